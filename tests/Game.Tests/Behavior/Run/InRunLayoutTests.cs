using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Run;

/// <summary>
/// What the authored in-run screens show at once stands clear of each other: the distance bar with its riding percent
/// label, the level caption, the level banner, the floating combo count, the combo and air-time pills and the booster
/// lesson; and the banner never covers the truck, or the road ahead of it, from the launch through its flight.
/// </summary>
public sealed class InRunLayoutTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    static void Clear(string what, ScreenBox a, string other, ScreenBox b)
        => Assert.False(a.Overlaps(b), $"{what} {a} overlaps {other} {b}");

    static ScreenBox Shown(string name) => Layout.Box(Layout.Named(name));

    /// <summary>The union of a widget's boxes over the next frames (a tween or an animation moving it).</summary>
    ScreenBox Sweep(Func<GameObject?> widget, double seconds)
    {
        var b = ScreenBox.Empty;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            gw.Step();
            if (widget() is { ActiveInHierarchy: true } w) b = b.Union(Layout.Box(w));
        }
        return b;
    }

    static void Fits(Text t, string text)
    {
        var old = t.text;
        t.text = text;
        Assert.True(t.PreferredWidth <= t.RectTransform.sizeDelta.X + 1, $"'{text}' ({t.PreferredWidth:0}) is wider than its box ({t.RectTransform.sizeDelta.X:0}) at {Layout.PathOf(t)}");
        t.text = old;
    }

    [Fact]
    public void The_top_band_the_combo_count_its_pills_and_the_booster_lesson_never_overlap()
    {
        PlayerPrefs.SetInt("rate", 1);
        PlayerPrefs.SetInt("boosterUnLock", 1);
        PlayerPrefs.SetInt("UnlockFirstTime", 1);
        PlayerPrefs.SetInt("BoostFirstTime", 1);
        var scene = new GameplayScene(gw).Load(5, "Evening").Play();   // two seconds in: the banner rests in place
        var banner = Shown("Banner");
        var bannerRoot = Layout.Named("LevelReveal");
        foreach (var t in bannerRoot.GetComponentsInChildren<Text>(includeInactive: true)) Fits(t, t.text);

        scene.Launch();
        gw.StepSeconds(1);
        var bar = Shown("ProgressBar");
        var marker = Shown("Handle");
        var label = Layout.Box(Layout.Named("Percent"));
        // the label rides along the bar at its own height: the whole width it can take
        float half = (label.XMax - label.XMin) / 2;
        var riding = new ScreenBox(bar.XMin - half, label.YMin, bar.XMax + half, label.YMax);
        Fits(Layout.Named("Percent").GetComponent<Text>()!, "100%");
        var topBand = new (string, ScreenBox)[] { ("the distance bar", bar), ("its marker", marker), ("its percent label", riding) };

        var journey = Layout.Named("Journey");
        var caption = Layout.Box(Layout.Named(journey, "Caption"));
        var dots = Layout.Box(Layout.Named(journey, "Dots"));
        Assert.True(journey.ActiveInHierarchy, "the level caption is not shown in the run");
        Fits(Layout.Named(journey, "Caption").GetComponent<Text>()!, "LEVEL 20");
        foreach (var (name, box) in topBand)
        {
            Clear("the banner", banner, name, box);
            Clear("the level caption", caption, name, box);
            Clear("the level dots", dots, name, box);
        }

        // the floating count, the longest a run makes, from its start to its end (it rises and swells)
        var bonus = EngineObject.FindObjectOfType<DestructionBonus>()!;
        bonus.ShowComboText("X99");
        Fits(bonus.currentComboObj!.GetComponent<Text>()!, "X99");
        var combo = Sweep(() => bonus.currentComboObj, 1.2);
        Assert.False(combo.IsEmpty, "the combo count never showed");

        // the payout pills, brought in as the run brings them
        GameEvents.InvokeAwardDestructionComboBonus(150);
        var payout = Sweep(() => Layout.Named("ComboBonus"), 0.6);
        GameEvents.InvokeAirTimeBonus(20);
        var airRoot = Layout.Named("AirTimeBonus");
        var air = Sweep(() => airRoot.ActiveInHierarchy ? Layout.Named(airRoot, "Pill") : null, 1.2);
        Assert.False(payout.IsEmpty || air.IsEmpty, "a payout pill never showed");

        // the booster lesson's words and the booster button
        var lesson = Layout.Named("BoosterOnboardingOverlay");
        lesson.SetActive(true);
        Layout.Named("BoosterButton").SetActive(true);
        gw.Step();
        var lessonTitle = Layout.Box(Layout.Named(lesson, "Title"));
        var lessonHint = Layout.Box(Layout.Named(lesson, "Hint"));
        var boostButton = Shown("BoosterButton");

        var others = topBand.Concat([("the banner", banner), ("the level caption", caption), ("the level dots", dots),
            ("TAP TO BOOST!", lessonTitle), ("the lesson's hint", lessonHint), ("the booster button", boostButton),
            ("the combo payout", payout), ("the air-time pill", air)]).ToArray();
        foreach (var (name, box) in others) Clear("the combo count", combo, name, box);
        foreach (var (name, box) in others.Where(o => o.Item1 != "the combo payout")) Clear("the combo payout", payout, name, box);
    }

    public static TheoryData<int, string> Levels => new() { { 2, "Day" }, { 6, "Evening" }, { 10, "LAScene" }, { 14, "MonsterCity" }, { 18, "NYEnv" } };

    /// <summary>The truck's drawn box on the screen: its renderers' bounds seen by the main camera.</summary>
    static ScreenBox TruckOnScreen(Transform truck)
    {
        var b = ScreenBox.Empty;
        foreach (var r in truck.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            var bb = r.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = bb.Center + bb.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                var p = Camera.Main!.WorldToScreenPoint(corner);
                if (p.Z > 0) b = b.Union(new ScreenBox(p.X, p.Y, p.X, p.Y));
            }
        }
        return b;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_banner_never_covers_the_truck_or_its_way_from_the_launch_through_its_flight(int level, string environment)
    {
        PlayerPrefs.SetInt("rate", 1);
        var scene = new GameplayScene(gw).Load(level, environment);
        scene.Click("TapToPlay");
        var reveal = Layout.Named("LevelReveal");
        var banner = Layout.Named("Banner");
        // a quick player: pulls at once and lets go while the banner is still in
        gw.StepSeconds(0.3);
        scene.Press();
        scene.Move(new Vector2(0, -70), 30);
        scene.Release();
        int frames = 0;
        while (reveal.ActiveInHierarchy && frames++ < 6 * 60)
        {
            var b = Layout.Box(banner);
            var truck = TruckOnScreen(scene.Truck);
            Assert.False(b.Overlaps(truck), $"level {level}, frame {frames} after the release: the banner {b} covers the truck {truck}");
            // and the road it takes: straight on down the track, as far as the eye reaches
            for (float ahead = 2; ahead <= 60; ahead += 2)
            {
                var p = Camera.Main!.WorldToScreenPoint(scene.Truck.Position + new Vector3(0, 0.5f, ahead));
                if (p.Z <= 0) continue;
                var dot = new ScreenBox(p.X - 2, p.Y - 2, p.X + 2, p.Y + 2);
                Assert.False(b.Overlaps(dot, 0), $"level {level}, frame {frames} after the release: the banner {b} covers the truck's way {ahead} units ahead {dot}");
            }
            gw.Step();
        }
        Assert.True(frames > 60, "the banner was gone before the truck flew");
        Assert.False(reveal.ActiveInHierarchy, "the banner never left");
    }
}
