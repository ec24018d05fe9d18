/*
 * Checks that bad stored or authored data is neutralised with a single log line rather than an
 * exception. Each case first puts the bad value in place, in the preferences or in a level
 * document, then wakes the objects that read it, and last steps the world and compares state and
 * logs. That order matters, since the value is read as the objects wake.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Game.Tests.Run;

namespace Slingtruck.Game.Tests.Regression;

public sealed class TrackVariantAndPadForceTests : IDisposable
{
    /// <summary>
    /// xunit constructs the class anew for each data row, so no two rows share a world or its log
    /// counts.
    /// </summary>
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_track_variant_outside_the_list_counts_as_0_and_is_stored_as_0(int stored)
    {
        PlayerPrefs.SetInt("currentTrack", stored);
        var (manager, tracks, button) = TrackTriggerTests.Tracks(gw, 3);
        manager.GameObject.SetActive(true);
        gw.Step(2);
        Assert.Equal([true, false, false], tracks.Select(t => t.ActiveSelf));
        // The default of -9 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("currentTrack", -9));
        Assert.Equal(1, gw.CountLogs("is not one of the 3 variants"));

        // A stored value that goes bad while the layout is up (another writer) is mended on the next press as well.
        PlayerPrefs.SetInt("currentTrack", stored);
        Ui.Click(gw, button);
        // With -1 stored, a plain increment would show track 0; track 1 shows that the bad value
        // became 0 before the press advanced it.
        Assert.Equal([false, true, false], tracks.Select(t => t.ActiveSelf));
        Assert.Equal(1, manager.currentTrack);
    }

    [Fact]
    public void An_empty_track_list_does_nothing()
    {
        PlayerPrefs.SetInt("currentTrack", 2);
        var (manager, _, button) = TrackTriggerTests.Tracks(gw, 0);
        manager.GameObject.SetActive(true);
        gw.Step(2);
        manager.ChangeTrack();
        Assert.False(button.GameObject.ActiveSelf);
        // With no tracks, the stored 2 is left alone instead of being reset to 0.
        Assert.Equal(2, PlayerPrefs.GetInt("currentTrack", -9));
        Assert.DoesNotContain(gw.Logs, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Theory]
    [InlineData("BoostTrigger", 0f)]
    [InlineData("BoostTrigger", -4f)]
    [InlineData("BoostTriggerWithLevel", 0f)]
    [InlineData("BoostTriggerWithLevel", -4f)]
    public void A_pad_force_of_0_or_less_is_rejected_when_the_level_loads(string type, float force)
    {
        // Authored as a layout: at Hard the scaled pad's range [force / 3, force] would be upside down.
        var f = force.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var fields = type == "BoostTrigger" ? $"\"force\": {f}" : $"\"force\": {f}, \"strengthHandler\": {{\"ref\": \"s\"}}";
        gw.WriteResource("Levels/bad_pad.json", $$"""
            { "name": "bad_pad", "children": [
              { "name": "Pad", "position": [0, 0, 5],
                "components": [ { "type": "BoxCollider", "fields": { "isTrigger": true, "size": [6, 2.4, 3.6] } },
                                { "type": "StrengthHandler", "id": "s", "fields": { "strength": "Hard" } },
                                { "type": "{{type}}", "fields": { {{fields}} } } ] } ] }
            """);
        var layout = EngineObject.Instantiate(Resources.Load<GameObject>("Levels/bad_pad")!);
        Assert.Equal(1, gw.CountLogs("is not above 0; the pad is ignored"));

        // At 10 units a second the truck goes from z = -2 to 8 and so crosses the pad, which spans
        // z = 3.2 to 6.8.
        var truck = RunRig.Truck(new Vector3(0, 1, -2)).vehicleRigidbody!;
        truck.Velocity = new Vector3(0, 0, 10);
        gw.StepSeconds(1);
        Assert.Equal(new Vector3(0, 0, 10), truck.Velocity);
        // This lookup serves both rows' types, so BoostTriggerWithLevel has to remain a
        // BoostTrigger.
        Assert.False(layout.GetComponentInChildren<BoostTrigger>()!.isTriggered);
        // Still one line after the crossing: contact must not log again.
        Assert.Equal(1, gw.CountLogs("is not above 0; the pad is ignored"));
        Assert.DoesNotContain(gw.Logs, l => l.Type is LogType.Exception or LogType.Error);
    }
}
