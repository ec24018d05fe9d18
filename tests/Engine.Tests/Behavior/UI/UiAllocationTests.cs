/*
 * Measures managed memory used by the UI once it has warmed up. One test replays the same pointer
 * script over a large menu, first to grow every buffer and then under SteadyAllocation, so the
 * second pass must need nothing new. The other lays out a label after an equal one was destroyed
 * and bounds the bytes that takes. BuildMenu is also the menu that UiDrawCacheTests draws, and
 * those tests find widgets by the names given here.
 */
using System.Numerics;
using Slingtruck.Engine.UI;
using Slingtruck.Tests.Shared;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class UiAllocationTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>A menu of about 100 widgets: a scroll list of rows with buttons and labels, a header, sliders and toggles.</summary>
    internal static void BuildMenu(Canvas canvas)
    {
        var header = UiFixture.Widget<Image>("header", canvas, new(1000, 200), new(0, 800));
        header.cornerRadius = 40; header.rimWidth = 8;
        var title = UiFixture.Widget<Text>("title", header, new(900, 160));
        title.text = "<color=#FFD700>Level</color> 12"; title.alignment = TextAnchor.MiddleCenter; title.fontSize = 80;
        title.GameObject.AddComponent<Outline>();
        var view = UiFixture.Widget<Image>("view", canvas, new(1000, 1200)).GameObject.AddComponent<ScrollRect>();
        view.GameObject.AddComponent<RectMask2D>();
        var content = UiFixture.Rect("content", view, Vector2.Zero);
        // Anchored to the view's top edge with its pivot there, the content grows downwards as the
        // fitter sets its height.
        content.anchorMin = new(0, 1); content.anchorMax = new(1, 1); content.pivot = new(0.5f, 1);
        var vg = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vg.spacing = 10; vg.childForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        view.content = content; view.horizontal = false;
        // Each row adds four widgets, so 24 rows give 96 of the menu's 104. At 140 high with 10
        // between them they need 24 * 140 + 23 * 10 = 3590 units against a view of 1200, which
        // leaves plenty to scroll and to mask.
        for (int i = 0; i < 24; i++)
        {
            var row = UiFixture.Widget<Image>("row" + i, content, Vector2.Zero);
            row.cornerRadius = 20;
            row.GameObject.AddComponent<LayoutElement>().preferredHeight = 140;
            var label = UiFixture.Widget<Text>("label", row, new(600, 100), new(-150, 0));
            label.text = "Mission " + i + ": collect coins";
            label.resizeTextForBestFit = true;
            var b = UiFixture.Widget<Image>("claim", row, new(240, 100), new(330, 0));
            b.cornerRadius = 50;
            b.GameObject.AddComponent<Button>();
            b.GameObject.AddComponent<Shadow>();
            var bl = UiFixture.Widget<Text>("text", b, new(240, 100));
            bl.text = "Claim"; bl.alignment = TextAnchor.MiddleCenter;
        }
        var slider = UiFixture.Widget<Image>("slider", canvas, new(800, 60), new(0, -750)).GameObject.AddComponent<Slider>();
        var fill = UiFixture.Widget<Image>("fill", slider, Vector2.Zero);
        slider.fillRect = fill.RectTransform;
        slider.Value = 0.4f;
        var ring = UiFixture.Widget<Image>("ring", canvas, new(200, 200), new(-400, -850));
        ring.type = Image.Type.Filled; ring.fillAmount = 0.6f;
        UiFixture.Widget<Image>("toggle", canvas, new(100, 100), new(400, -850)).GameObject.AddComponent<Toggle>();
    }

    [Fact]
    public void Steady_frames_allocate_nothing_in_layout_hit_testing_events_or_draw_lists()
    {
        BuildMenu(ui.Canvas);
        var module = ui.World.GetModule<UiModule>();
        var a = new Vector2(400, 500); var b = new Vector2(100, 300);
        int clicks = 0;
        // The listeners are added before the measured run, so their delegates are not counted in
        // it.
        foreach (var button in ui.Canvas.GetComponentsInChildren<Button>()) button.onClick.AddListener(() => clicks++);
        // pointer moves between widgets (enter / exit) and, every few frames, taps a row's button and drags the list
        void Frame(int i)
        {
            var p = i % 2 == 0 ? a : b;
            // Eight frames make one cycle: press and release at a, move to a, move to b, press at
            // b, drag up and then down by 30 px, move back to b. Even frames have p = a, so case 0
            // presses where case 1 releases, which makes a click.
            switch (i % 8)
            {
                case 0: ui.Input.PointerDown(p); break;
                case 1: ui.Input.PointerUp(a); break;
                case 4: ui.Input.PointerDown(b); break;
                case 5: ui.Input.PointerMove(b + new Vector2(0, 30)); break;
                case 6: ui.Input.PointerUp(b - new Vector2(0, 30)); break;
                default: ui.Input.PointerMove(p); break;
            }
            ui.Step();
            module.BuildDrawList();
        }
        // warm up: glyphs rasterised, lists grown, the pointer has been over everything it will be over
        for (int i = 0; i < 80; i++) Frame(i);
        // 80 frames are ten whole cycles, so the measured run repeats exactly the input that the
        // warm-up made.
        SteadyAllocation.AssertNone(() => { for (int i = 0; i < 80; i++) Frame(i); }, "80 frames");
        // Without a click the taps would have missed the buttons and the zero would say nothing
        // about event dispatch.
        Assert.True(clicks > 0);
    }

    [Fact]
    public void A_label_shown_after_a_destroyed_one_reuses_its_layout_and_lays_out_the_same()
    {
        const string words = "A long label of forty words wraps over several lines here, " + "and on and on until the rect is full of them all, ";
        Text Label(string name)
        {
            var t = UiFixture.Widget<Text>(name, ui.Canvas, new(400, 600));
            t.text = words + words + words;
            return t;
        }
        var first = Label("first");
        ui.Step();
        int lines = first.LineCount;
        Assert.True(lines > 5);
        EngineObject.Destroy(first.GameObject);
        // This frame lets the destroyed label go before the next one asks for a layout.
        ui.Step();

        var next = Label("next");
        // Counting starts after the label and its string exist and before any Step, so the
        // difference covers only the layout that LineCount triggers. The counter is per thread, so
        // tests running on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int again = next.LineCount;                            // lays it out
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(lines, again);
        // the layout's lists kept their room: no list of 150 characters and glyphs is grown again
        Assert.InRange(bytes, 0, 1024);
    }
}
