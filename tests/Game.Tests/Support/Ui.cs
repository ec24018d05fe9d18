/*
 * Builds small UI trees in code and drives them through the world's input module as a pointer
 * would. Canvas comes first, since it fixes the screen size and makes sure there is an event
 * system; Rect and Widget then hang objects below it. Click and Hover find their target through
 * Centre, so the widget must already be laid out when they are called.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests;

/// <summary>Building code-made screens for tests: a 540 × 960 screen with a canvas (reference 1080 × 1920) and an event system.</summary>
public static class Ui
{
    public static Canvas Canvas(GameWorld gw, string name = "Canvas")
    {
        gw.World.Screen.SetSize(540, 960);
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        // Inactive event systems count too, so a second canvas in the same world does not add
        // another one.
        if (gw.World.FindObjectOfType<EventSystem>(includeInactive: true) is null) new GameObject("EventSystem").AddComponent<EventSystem>();
        return c;
    }

    public static RectTransform Rect(string name, Component parent, Vector2 size, Vector2 pos = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    public static T Widget<T>(string name, Component parent, Vector2 size, Vector2 pos = default) where T : Component, new()
        => Rect(name, parent, size, pos).GameObject.AddComponent<T>();

    /// <summary>Screen point (pixels, lower-left origin) of a rect's centre as laid out.</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        // Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre whatever the
        // pivot.
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        var m = (c[0] + c[2]) / 2;
        return new Vector2(m.X, m.Y);
    }

    public static void Click(GameWorld gw, Component widget)
    {
        // The point is taken once, so the release lands where the press did even if the widget
        // moves during the frame between them.
        var p = Centre(widget.GameObject.GetComponent<RectTransform>()!);
        var input = gw.World.GetModule<InputModule>();
        input.PointerDown(p);
        gw.Step();
        input.PointerUp(p);
        gw.Step();
    }

    public static void Hover(GameWorld gw, Component widget)
    {
        gw.World.GetModule<InputModule>().PointerMove(Centre(widget.GameObject.GetComponent<RectTransform>()!));
        gw.Step();
    }

    public static Sprite Sprite(string name) => new(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)) { Name = name };
}
