using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Tests.Shared;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The authored main menu (quests, counters, buttons, attention wiggles) once it is up: no garbage, and wiggles that reuse their sequences still leave the buttons where the layout puts them.</summary>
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

        SteadyAllocation.AssertNone(() => gw.Step(300), "300 menu frames");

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

    [Fact]
    public void The_wiggles_leave_the_upgrade_buttons_where_the_layout_puts_them_also_after_a_resize()
    {
        PlayerPrefs.SetInt("rate", 1);
        new GameplayScene(gw).Load(level: 3);
        var shell = EngineObject.FindObjectOfType<UIManager>()!;
        Transform[] buttons = [shell.SlingShotObj!, shell.TruckUpgradeObj!, shell.IncomeUpgradeObj!];
        // a moment when all three are at rest between wiggles: upright for a few frames running
        Vector2[] AtRest()
        {
            int upright = 0;
            Assert.True(gw.StepUntil(() =>
            {
                upright = buttons.All(b => VectorMath.Angle(b.Rotation, Quaternion.Identity) < 1e-3f) ? upright + 1 : 0;
                return upright >= 3;
            }, 300));
            return buttons.Select(b => b.GameObject.RectTransform.anchoredPosition).ToArray();
        }
        gw.Step(300);                                   // each button has wiggled (and kept its sequence)
        var anchored = AtRest();
        var before = buttons[0].Position;
        gw.World.Screen.SetSize(600, 900);              // the layout moves the buttons between two wiggles
        gw.Step(2);
        Assert.NotEqual(before, buttons[0].Position);
        gw.Step(300);
        var after = AtRest();
        for (int i = 0; i < buttons.Length; i++)
            Assert.True(Vector2.Distance(anchored[i], after[i]) < 1e-3f, $"{buttons[i].GameObject.Name} moved from {anchored[i]} to {after[i]}");
    }
}
