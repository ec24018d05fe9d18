using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The authored main menu (quests, counters, buttons, attention wiggles) makes no garbage once it is up.</summary>
public sealed class MainMenuAllocationTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void Steady_menu_frames_allocate_nothing_on_the_main_thread_and_the_countdown_makes_one_string_a_second()
    {
        gw.World.Clock.SetUtc(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        PlayerPrefs.SetInt("rate", 1);
        new GameplayScene(gw).Load(level: 3);
        var countdown = EngineObject.FindObjectOfType<QuestTimerCountdown>(includeInactive: true)!;
        Assert.True(countdown.IsActiveAndEnabled);
        Assert.Equal("24:00:00", countdown.timerText!.text);
        gw.Step(600);                                   // every wiggle has run at least twice

        long before = GC.GetAllocatedBytesForCurrentThread();
        gw.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // with the clock running as in play, the label changes once per shown second and not in between
        var shown = new List<string>();
        for (int i = 0; i < 150; i++)
        {
            gw.World.Clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            gw.Step();
            if (shown.Count == 0 || !ReferenceEquals(shown[^1], countdown.timerText.text)) shown.Add(countdown.timerText.text);
        }
        Assert.Equal(["23:59:59", "23:59:58", "23:59:57"], shown);
    }
}
