/*
 * Covers how a canvas's mode and enabled state decide what is hit and drawn, and how an Image
 * follows its sprite. The pointer tests put a PointerProbe on a widget, click a screen point and
 * read the probe's log. The sprite test reads ActiveSprite around a press, then calls Populate
 * directly to inspect the vertices of a sliced image without a frame.
 */
using System.Numerics;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class UiCanvasTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_world_space_canvas_takes_pointer_events_through_the_camera()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var go = new GameObject("WorldCanvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var root = go.GetComponent<RectTransform>()!;
        root.sizeDelta = new(400, 200);
        go.Transform.Position = new Vector3(0, 0, 10);
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f); // 4 × 2 world units
        // The widget spans 0 to 200 canvas units in x, which is 0 to 2 in the world at scale 0.01.
        // World x = 1 is therefore its centre, and x = -1 lies on the canvas but off the widget.
        var right = UiFixture.Widget<Image>("right", canvas, new(200, 200), new(100, 0)).GameObject.AddComponent<PointerProbe>();
        ui.Step();
        // the screen point of a world point on the right half of the canvas
        var s = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        ui.Click(new Vector2(s.X, s.Y));
        Assert.Contains("right.Click", right.log);
        var hit = ui.Events.PointerData.PointerPressRaycast;
        Assert.Equal(10f, hit.WorldPosition.Z, 3);
        Assert.True(hit.Distance > 9);
        var left = cam.WorldToScreenPoint(new Vector3(-1, 0, 10));
        right.log.Clear();
        ui.Click(new Vector2(left.X, left.Y));
        // The log was cleared after the first click, so the lone Exit shows that the pointer left
        // and that no press reached the widget.
        Assert.Equal(["right.Exit"], right.log);
        // screen-space canvases are above world-space ones
        var cover = UiFixture.Widget<Image>("cover", ui.Canvas, new(2000, 4000)).GameObject.AddComponent<PointerProbe>();
        // At 2000 by 4000 units the cover is larger than the screen, so it lies over the point
        // clicked before.
        ui.Step();
        ui.Click(new Vector2(s.X, s.Y));
        Assert.Contains("cover.Click", cover.log);
        Assert.DoesNotContain("right.Click", right.log);
    }

    [Fact]
    public void A_disabled_canvas_or_raycaster_takes_no_events_and_a_disabled_canvas_draws_nothing()
    {
        var probe = UiFixture.Widget<Image>("t", ui.Canvas, new(300, 300)).GameObject.AddComponent<PointerProbe>();
        ui.Step();
        var module = ui.World.GetModule<UiModule>();
        Assert.True(module.BuildDrawList().VertCount > 0);
        ui.Canvas.Enabled = false;
        ui.Step();
        // The fixture's screen centre, where the widget sits. The same point is used for each
        // click, so only the enabled flags differ between them.
        ui.Click(new Vector2(270, 480));
        Assert.Empty(probe.log);
        Assert.Equal(0, module.BuildDrawList().VertCount);
        ui.Canvas.Enabled = true;
        var raycaster = ui.Canvas.GameObject.AddComponent<GraphicRaycaster>();
        raycaster.Enabled = false;
        ui.Step();
        ui.Click(new Vector2(270, 480));
        Assert.Empty(probe.log);
        Assert.True(module.BuildDrawList().VertCount > 0); // still drawn
        raycaster.Enabled = true;
        ui.Click(new Vector2(270, 480));
        // The log is never cleared, so this last click also proves that the probe could have
        // recorded the earlier ones.
        Assert.Contains("t.Click", probe.log);
    }

    [Fact]
    public void Native_size_and_sprite_swap_follow_the_sprite()
    {
        var tex = new Texture2D(64, 32);
        var sprite = Sprite.Create(tex);
        var pressed = Sprite.Create(new Texture2D(8, 8));
        var img = UiFixture.Widget<Image>("img", ui.Canvas, new(10, 10));
        img.sprite = sprite;
        img.SetNativeSize();
        ui.Step();
        Assert.Equal(new Vector2(64, 32), img.RectTransform.Rect.Size);
        var button = img.GameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState { pressedSprite = pressed };
        ui.Step();
        var p = UiFixture.Centre(img.RectTransform);
        ui.Input.PointerDown(p); ui.Step();
        // The swap shows in ActiveSprite; the release must bring back the sprite assigned to the
        // image.
        Assert.Same(pressed, img.ActiveSprite);
        ui.Input.PointerUp(p); ui.Step();
        Assert.Same(sprite, img.ActiveSprite);
        // a nine-slice sprite keeps its borders at any size
        var sliced = UiFixture.Widget<Image>("panel", ui.Canvas, new(300, 200));
        sliced.sprite = Sprite.Create(new Texture2D(30, 30), new Vector4(10, 10, 10, 10));
        sliced.type = Image.Type.Sliced;
        var mb = new UiMeshBuilder();
        sliced.Populate(mb, new Rect(0, 0, 300, 200), Color.White, new UiDrawContext { PixelsPerUnit = 1 });
        // Nine cells of two triangles each, so 54 vertices.
        Assert.Equal(9 * 6, mb.Count);
        // Only the first Count entries of V are read. The cuts fall at 0, 10, 300 - 10 = 290 and
        // 300, and Distinct compares exactly, so neighbouring cells must share the very same x.
        var xs = Enumerable.Range(0, mb.Count).Select(i => mb.V[i].Pos.X).Distinct().Order().ToArray();
        Assert.Equal([0f, 10f, 290f, 300f], xs);
    }
}
