/*
 * Instantiates the authored rig prefab and steps it for five frames, failing if anything other
 * than a plain log message was recorded.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Run;

/// <summary>The authored truck half of the gameplay scene, built and played headless.</summary>
public sealed class RigContentTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void The_rig_builds_without_a_warning()
    {
        var prefab = Resources.Load<GameObject>("Gameplay/Rig");
        Assert.NotNull(prefab);
        var rig = EngineObject.Instantiate(prefab!);
        gw.Step(5);
        // Printed before the assertion, so a failing run shows the full text of each message.
        foreach (var l in gw.Logs) if (l.Type != LogType.Log) Console.WriteLine(l.Type + " " + l.Message);
        Assert.DoesNotContain(gw.Logs, l => l.Type != LogType.Log);
    }
}
