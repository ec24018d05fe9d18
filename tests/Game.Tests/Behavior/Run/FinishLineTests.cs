/*
 * Tests the finish trigger with a hand-built line and bodies that physics carries through it. The
 * constructor subscribes a journal to the events and sounds before anything moves, and Truck()
 * launches a body whose tag decides whether it counts. The tests then step the world and compare
 * the journal and the flags on GameEvents.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class FinishLineTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly List<string> journal = new();
    public void Dispose() => gw.Dispose();

    CompletionTrigger finish = null!;
    GameObject confetti = null!, effects = null!;

    /// <summary>
    /// Confetti starts inactive and the effects active, so the win test can see both switch over.
    /// </summary>
    public FinishLineTests()
    {
        GameEvents.OnLevelEnd += () => journal.Add("OnLevelEnd");
        GameEvents.OnShowRateUs += won => journal.Add("OnShowRateUs " + won);
        SoundManager.OnPlaySound += s => journal.Add("sound " + s);

        var line = new GameObject("Finish");
        var box = line.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 4, 1);
        box.IsTrigger = true;
        finish = line.AddComponent<CompletionTrigger>();
        confetti = new GameObject("Confetti");
        confetti.SetActive(false);
        effects = new GameObject("Effects");
        finish.confetti = confetti;
        finish.Effects = effects;
    }

    /// <summary>A body gliding along +Z through the finish line, starting 3 units before it.</summary>
    GameObject Truck(string tag)
    {
        var truck = new GameObject("Truck") { Tag = tag };
        truck.Transform.Position = new Vector3(0, 0, -3);
        truck.AddComponent<BoxCollider>();
        var rb = truck.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // At 10 units a second the centre reaches the line after 0.3 seconds, about 18 frames, so
        // the 40 and 60 frame waits leave ample time to cross. Gravity is off to keep the body
        // level with the trigger.
        rb.Velocity = new Vector3(0, 0, 10);
        return truck;
    }

    [Fact]
    public void The_first_vehicle_collider_wins_the_level_and_the_result_follows_three_seconds_later()
    {
        TruckManager.SetTemporaryTruck(6, TruckSelectionState.FreedomEvent);
        PreferenceHandler.ActiveLevel = 3;
        Truck("VehicleCollider");
        Assert.True(gw.StepUntil(() => finish.isTriggered, 60));
        Assert.Equal(["OnLevelEnd", "sound Confetti", "sound lvlFinished2"], journal);
        Assert.True(confetti.ActiveSelf);
        Assert.False(effects.ActiveSelf);
        Assert.True(GameEvents.hasLevelEnd);
        Assert.True(GameEvents.LevelCompleteSuccessfully);

        Truck("VehicleCollider");                          // a second truck crossing changes nothing
        gw.StepSeconds(2.9);
        // Still three entries after 2.9 seconds: the second truck has crossed and added nothing,
        // and the result is not due yet. The next 0.2 seconds pass the three-second mark.
        Assert.Equal(3, journal.Count);
        gw.StepSeconds(0.2);
        Assert.Equal("OnShowRateUs True", journal[^1]);
        Assert.Single(journal, "OnLevelEnd");
    }

    [Fact]
    public void Other_objects_and_a_run_that_already_ended_are_ignored()
    {
        Truck("Untagged");
        gw.Step(40);
        Assert.False(finish.isTriggered);

        GameEvents.InvokeOnLevelEnd();                     // the truck stalled first
        // The hand-raised end has just been journaled by this class's own handler; clearing it
        // lets the empty check below speak for the truck alone.
        journal.Clear();
        Truck("VehicleCollider");
        gw.Step(40);
        Assert.False(finish.isTriggered);
        Assert.Empty(journal);
        Assert.False(GameEvents.LevelCompleteSuccessfully);
    }
}
