using Slingtruck.Engine;

namespace Halcyra.TesterGUI;

/// <summary>
/// What the console needs of the overlay around it: its configuration, the overlay's status line and visibility,
/// and the quit callback that closes a recording. Kept in one place so the console's own code reads the same
/// whether or not the overlay service runs (tests build a console alone).
/// </summary>
internal static class ConsoleHost
{
    /// <summary>The running console (the one set up last), for the tool panels.</summary>
    public static OutputPanel? Console { get; set; }

    /// <summary>The console section of the overlay configuration (defaults when there is none).</summary>
    public static ConsoleConfiguration ConsoleSection() => new();

    /// <summary>The overlay is switched off: the console captures nothing.</summary>
    public static bool TesterGUIDisabled => false;

    /// <summary>The console's header row carries its own "Auto Scroll" toggle.</summary>
    public static bool ShowAutoScrollOnMain => true;

    /// <summary>Runs <paramref name="handler"/> once when the application quits (registering it again replaces the earlier one).</summary>
    public static void OnQuit(Action handler)
    {
        var world = World.CurrentOrNull;
        if (world is null) return;
        world.Quitting -= handler;
        world.Quitting += handler;
    }

    public static void RemoveQuit(Action handler)
    {
        var world = World.CurrentOrNull;
        if (world is not null) world.Quitting -= handler;
    }
}
