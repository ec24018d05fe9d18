using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Engine.UI;

namespace Slingtruck.Bench;

/// <summary>
/// Program worlds for the suites. The game keeps much of its state in statics (the event hubs <c>GameEvents</c>,
/// <c>GameCallback</c>, the one-per-process objects, the framework host), and handlers left there by a disposed world
/// would run against its freed physics; so every new program world starts from the state of a fresh process, reset by
/// the same helper the game tests use (tests/Game.Tests/Support/GameTestReset.cs, compiled into the bench).
/// </summary>
public static class ProgramWorlds
{
    /// <summary>Every process-wide static of the game, the framework and the kits back to its value at process start.</summary>
    public static void ResetProcessState() => Slingtruck.Game.Tests.GameTestReset.ResetAll();

    /// <summary>
    /// The program's world for <paramref name="options"/> after a reset of the process state. Headless, its UI also
    /// builds the draw list every frame (the CPU half of drawing, which the windowed host would do), so the figures
    /// of frames include it.
    /// </summary>
    public static World Create(HostOptions options)
    {
        ResetProcessState();
        var world = Boot.CreateWorld(options);
        if (options.Headless) world.GetModule<UiModule>().BuildDrawListHeadless = true;
        return world;
    }
}
