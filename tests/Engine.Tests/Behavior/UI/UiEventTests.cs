using System.Numerics;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class UiEventTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    static (Image img, PointerProbe probe) Target(string name, Component parent, Vector2 size, Vector2 pos = default)
    {
        var img = UiFixture.Widget<Image>(name, parent, size, pos);
        return (img, img.GameObject.AddComponent<PointerProbe>());
    }

    [Fact]
    public void The_top_most_widget_gets_the_click_by_sibling_order_and_canvas_sorting_order()
    {
        var (_, below) = Target("below", ui.Canvas, new(300, 300));
        var (_, above) = Target("above", ui.Canvas, new(300, 300));
        ui.Step();
        ui.Click(new Vector2(270, 480));
        Assert.Contains("above.Click", above.log);
        Assert.DoesNotContain(below.log, l => l.EndsWith("Click"));

        // moving the lower sibling to the end puts it on top
        below.Transform.SetAsLastSibling();
        above.log.Clear();
        ui.Step();
        ui.Click(new Vector2(270, 480));
        Assert.Contains("below.Click", below.log);
        Assert.DoesNotContain("above.Click", above.log);

        // a canvas with a higher sorting order is above, even when created first... and a lower one is below
        var top = ui.NewCanvas("Top", 5);
        var low = ui.NewCanvas("Low", -5);
        var (_, onTop) = Target("onTop", top, new(100, 100));
        var (_, onLow) = Target("onLow", low, new(600, 600));
        ui.Step();
        ui.Click(new Vector2(270, 480));
        Assert.Contains("onTop.Click", onTop.log);
        Assert.Empty(onLow.log);
        ui.Click(new Vector2(270 + 60, 480)); // outside onTop (50 px wide on screen) but inside the default canvas's widgets
        Assert.Contains("below.Click", below.log);
        Assert.Empty(onLow.log);
    }

    [Fact]
    public void Clicks_bubble_to_the_nearest_handler_and_canvas_groups_and_interactable_decide()
    {
        var button = UiFixture.Widget<Image>("button", ui.Canvas, new(300, 120)).GameObject.AddComponent<Button>();
        var label = UiFixture.Widget<Text>("label", button, new(300, 120));
        label.text = "Play";
        int clicks = 0, sounds = 0;
        button.onClick.AddListener(() => clicks++);
        Action<Button> sound = b => { if (b == button) sounds++; };
        Button.ClickSound += sound;
        try
        {
            ui.Step();
            ui.Click(button.RectTransform); // lands on the label, bubbles to the button
            Assert.Equal(1, clicks);
            Assert.Equal(1, sounds);

            button.Interactable = false;
            ui.Click(button.RectTransform);
            Assert.Equal(1, clicks);

            // a non-interactable button still takes the click: the panel behind gets nothing
            var (_, behind) = Target("behind", ui.Canvas, new(600, 600));
            behind.Transform.SetAsFirstSibling();
            ui.Step();
            ui.Click(button.RectTransform);
            Assert.DoesNotContain("behind.Click", behind.log);

            // a group that does not block raycasts lets the pointer through to what is below
            button.Interactable = true;
            var group = button.GameObject.AddComponent<CanvasGroup>();
            group.blocksRaycasts = false;
            ui.Step();
            ui.Click(button.RectTransform);
            Assert.Equal(1, clicks);
            Assert.Contains("behind.Click", behind.log);

            // a group that is not interactable keeps the button from clicking
            group.blocksRaycasts = true;
            group.interactable = false;
            ui.Step();
            ui.Click(button.RectTransform);
            Assert.Equal(1, clicks);
            Assert.False(button.IsInteractable());
            Assert.True(button.Interactable);

            // disabling the component is separate from interactable
            group.interactable = true;
            button.Enabled = false;
            ui.Step();
            ui.Click(button.RectTransform);
            Assert.Equal(1, clicks);
            button.Enabled = true;
            ui.Step();
            ui.Click(button.RectTransform);
            Assert.Equal(2, clicks);
        }
        finally { Button.ClickSound -= sound; }
    }

    [Fact]
    public void Drag_events_follow_the_threshold_and_a_drag_takes_the_press_from_a_button()
    {
        var (_, a) = Target("a", ui.Canvas, new(400, 400));
        var (_, b) = Target("b", ui.Canvas, new(400, 400), new(600, 0));
        ui.Step();
        var start = new Vector2(270, 480);
        ui.Input.PointerDown(start);
        ui.Step();
        ui.Input.PointerMove(start + new Vector2(4, 0)); // under the 10 px threshold
        ui.Step();
        Assert.DoesNotContain("a.BeginDrag", a.log);
        ui.Input.PointerMove(start + new Vector2(220, 0)); // onto b
        ui.Step();
        ui.Input.PointerMove(start + new Vector2(230, 0));
        ui.Step();
        Assert.Equal(new Vector2(10, 0), a.lastDelta);
        ui.Input.PointerUp(start + new Vector2(230, 0));
        ui.Step();
        Assert.Equal(["a.Enter", "a.Down", "a.Exit", "a.BeginDrag", "a.Drag", "a.Drag", "a.Up", "a.EndDrag"], a.log);
        // the pointer entered b while dragging and the drop landed there; no click anywhere
        Assert.Equal(["b.Enter", "b.Drop"], b.log);

        // a scroll view under a button: dragging scrolls and the button does not click
        var view = UiFixture.Widget<Image>("view", ui.Canvas, new(400, 400), new(0, -600)).GameObject.AddComponent<ScrollRect>();
        var content = UiFixture.Rect("content", view, new(400, 1200));
        view.content = content;
        view.horizontal = false;
        var button = UiFixture.Widget<Image>("item", content, new(400, 100)).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Step();
        var p = UiFixture.Centre(button.RectTransform);
        ui.Input.PointerDown(p); ui.Step();
        ui.Input.PointerMove(p + new Vector2(0, 20)); ui.Step(); // past the threshold: the drag starts here
        ui.Input.PointerMove(p + new Vector2(0, 60)); ui.Step();
        ui.Input.PointerUp(p + new Vector2(0, 60)); ui.Step();
        Assert.Equal(0, clicks);
        Assert.True(content.anchoredPosition.Y >= 80f, $"content at {content.anchoredPosition.Y}"); // 40 px = 80 units, then coasting
    }

    [Fact]
    public void Enter_and_exit_go_to_the_widget_and_its_parents_up_to_the_common_parent()
    {
        var (panelImg, panel) = Target("panel", ui.Canvas, new(600, 600));
        var (_, left) = Target("left", panelImg, new(200, 200), new(-200, 0));
        var (_, right) = Target("right", panelImg, new(200, 200), new(200, 0));
        ui.Step();
        ui.Input.PointerMove(new Vector2(270 - 100, 480)); ui.Step();
        ui.Input.PointerMove(new Vector2(270 + 100, 480)); ui.Step();
        ui.Input.PointerMove(new Vector2(10, 10)); ui.Step();
        Assert.Equal(["panel.Enter", "panel.Exit"], panel.log);
        Assert.Equal(["left.Enter", "left.Exit"], left.log);
        Assert.Equal(["right.Enter", "right.Exit"], right.log);
        // an object that goes inactive under the pointer gets its exit
        ui.Input.PointerMove(new Vector2(270 + 100, 480)); ui.Step();
        right.GameObject.SetActive(false);
        ui.Step(2);
        Assert.Equal(["right.Enter", "right.Exit", "right.Enter"], right.log); // inactive objects hear nothing
        Assert.Equal(["panel.Enter", "panel.Exit", "panel.Enter"], panel.log);
    }

    [Fact]
    public void A_second_event_system_stays_inert_and_takes_over_when_the_first_goes()
    {
        var second = new GameObject("EventSystem2").AddComponent<EventSystem>();
        Assert.Equal(1, ui.Tw.CountLogs("2 event systems"));
        Assert.Same(ui.Events, UiModule_(ui).ActiveEventSystem);
        var (_, probe) = Target("t", ui.Canvas, new(300, 300));
        ui.Step();
        ui.Click(new Vector2(270, 480));
        Assert.Single(probe.log, "t.Click"); // one click, not one per event system
        EngineObject.Destroy(ui.Events.GameObject);
        ui.Step();
        Assert.Same(second, UiModule_(ui).ActiveEventSystem);
        ui.Click(new Vector2(270, 480));
        Assert.Equal(2, probe.log.Count(l => l == "t.Click"));
        // no event system at all: nothing happens, nothing breaks
        EngineObject.Destroy(second.GameObject);
        ui.Step();
        ui.Click(new Vector2(270, 480));
        Assert.Equal(2, probe.log.Count(l => l == "t.Click"));
    }

    static UiModule UiModule_(UiFixture f) => f.World.GetModule<UiModule>();

    [Fact]
    public void Pointer_events_that_miss_the_UI_go_through_the_physics_raycast_from_the_main_camera()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var box = new GameObject("box");
        var probe = box.AddComponent<PointerProbe>();
        var child = new GameObject("collider");
        child.Transform.SetParent(box.Transform);
        Ray? seen = null;
        UiModule_(ui).PhysicsRaycaster = (ray, max) =>
        {
            seen = ray;
            // a fake collider: anything right of the screen's centre line hits the child object
            return ray.Direction.X > 0 ? (child, new Vector3(1, 0, 5)) : null;
        };
        var (_, panel) = Target("panel", ui.Canvas, new(200, 200), new(300, 0)); // covers part of the right half
        ui.Step();
        ui.Click(new Vector2(400, 200)); // right half, below the panel
        Assert.Equal(["box.Enter", "box.Down", "box.Up", "box.Click"], probe.log);
        Assert.NotNull(seen);
        Assert.Equal(cam.ScreenPointToRay(new Vector2(400, 200)).Direction, seen!.Value.Direction);
        Assert.False(ui.Events.IsPointerOverGameObject());
        probe.log.Clear();
        ui.Click(UiFixture.Centre(panel.GameObject.GetComponent<RectTransform>()!)); // the UI is in front of the 3D object
        Assert.Contains("panel.Click", panel.log);
        Assert.Equal(["box.Exit"], probe.log);
        Assert.True(ui.Events.IsPointerOverGameObject());
        // a raycaster that throws is logged and the pointer hits nothing
        UiModule_(ui).PhysicsRaycaster = (_, _) => throw new InvalidOperationException("boom");
        ui.Click(new Vector2(400, 200));
        Assert.True(ui.Tw.CountLogs("boom") >= 1);
    }

    [Fact]
    public void Button_listeners_add_remove_and_clear_leaving_authored_ones()
    {
        var button = UiFixture.Widget<Image>("b", ui.Canvas, new(200, 200)).GameObject.AddComponent<Button>();
        var target = button.GameObject.AddComponent<ClickTarget>();
        button.onClick.AddPersistentListener(target, nameof(ClickTarget.Hit));
        int a = 0, b = 0;
        Action la = () => a++, lb = () => { b++; throw new InvalidOperationException("listener fault"); };
        button.onClick.AddListener(la);
        button.onClick.AddListener(lb);
        ui.Step();
        ui.Click(button.RectTransform);
        Assert.Equal((1, 1, 1), (a, b, target.hits)); // a throwing listener is logged and does not stop the others
        Assert.Equal(1, ui.Tw.CountLogs("listener fault"));
        button.onClick.RemoveListener(la);
        ui.Click(button.RectTransform);
        Assert.Equal((1, 2, 2), (a, b, target.hits));
        button.onClick.RemoveAllListeners();
        ui.Click(button.RectTransform);
        Assert.Equal((1, 2, 3), (a, b, target.hits));
        Assert.Equal(1, button.onClick.GetPersistentEventCount());

        // a copy has its own event: the authored listener points at the copy's target, run-time ones are not copied
        button.onClick.AddListener(la);
        var copy = EngineObject.Instantiate(button.GameObject, ui.Canvas.Transform).GetComponent<Button>()!;
        Assert.NotSame(button.onClick, copy.onClick);
        Assert.Equal(0, copy.onClick.RuntimeListenerCount);
        Assert.Same(copy.GetComponent<ClickTarget>(), copy.onClick.persistentCalls[0].target);
    }

    public sealed class ClickTarget : Behaviour
    {
        public int hits;
        public void Hit() => hits++;
    }

    [Fact]
    public void A_press_tints_the_target_and_scales_the_button_down_briefly()
    {
        var img = UiFixture.Widget<Image>("b", ui.Canvas, new(200, 200));
        var button = img.GameObject.AddComponent<Button>();
        button.colors.fadeDuration = 0;
        ui.Step();
        var p = UiFixture.Centre(button.RectTransform);
        ui.Input.PointerDown(p);
        ui.Step(10);
        Assert.Equal(button.colors.pressedColor, img.tint);
        Assert.Equal(button.pressedScale, button.RectTransform.visualScale, 3);
        ui.Input.PointerUp(p);
        ui.Step(10);
        Assert.Equal(button.colors.highlightedColor, img.tint); // the pointer is still over it
        Assert.Equal(1f, button.RectTransform.visualScale, 3);
        button.Interactable = false;
        ui.Step();
        Assert.Equal(button.colors.disabledColor, img.tint);
    }

    [Fact]
    public void Toggles_and_sliders_take_clicks_and_drags_and_report_changes()
    {
        var t1 = UiFixture.Widget<Image>("t1", ui.Canvas, new(100, 100), new(-200, 400)).GameObject.AddComponent<Toggle>();
        var t2 = UiFixture.Widget<Image>("t2", ui.Canvas, new(100, 100), new(200, 400)).GameObject.AddComponent<Toggle>();
        var group = new GameObject("group").AddComponent<ToggleGroup>();
        t1.SetIsOnWithoutNotify(true); t2.SetIsOnWithoutNotify(false);
        t1.Group = group; t2.Group = group;
        var changes = new List<(string, bool)>();
        t1.onValueChanged.AddListener(v => changes.Add(("t1", v)));
        t2.onValueChanged.AddListener(v => changes.Add(("t2", v)));
        ui.Step();
        ui.Click(t2.RectTransform);
        Assert.Equal([("t1", false), ("t2", true)], changes);
        ui.Click(t2.RectTransform); // the only one on cannot switch off in a group that does not allow it
        Assert.True(t2.IsOn);

        var slider = UiFixture.Widget<Image>("slider", ui.Canvas, new(800, 60), new(0, -400)).GameObject.AddComponent<Slider>();
        var area = UiFixture.Rect("fill area", slider, Vector2.Zero); area.Stretch();
        var fill = UiFixture.Widget<Image>("fill", area, Vector2.Zero).RectTransform;
        fill.sizeDelta = Vector2.Zero;
        slider.fillRect = fill;
        slider.MinValue = 0; slider.MaxValue = 10; slider.WholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        ui.Step();
        var c = UiFixture.Centre(slider.RectTransform); // 800 units = 400 px wide, centred
        ui.Input.PointerDown(c + new Vector2(-200 + 40, 0)); ui.Step(); // 10 % along
        ui.Input.PointerMove(c + new Vector2(100, 0)); ui.Step();       // 75 %: a drag with no threshold
        ui.Input.PointerUp(c + new Vector2(100, 0)); ui.Step();
        Assert.Equal([1f, 8f], values);
        Assert.Equal(new Vector2(0.8f, 1f), fill.anchorMax);
        slider.SetValueWithoutNotify(3);
        slider.Value = 42; // clamped
        Assert.Equal([1f, 8f, 10f], values);
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }
}
