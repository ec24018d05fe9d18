using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Slingtruck.Engine;

/// <summary>
/// The windowed host's input backend: every frame, before <see cref="InputModule"/> applies its queue, it reads
/// Raylib's mouse and keyboard and queues the same raw events a test or an input script would (the mouse as one
/// touch, positions converted from Raylib's top-left origin to the engine's lower-left one).
/// </summary>
public sealed class RaylibInputModule : WorldModule
{
    public override int Order => -2000; // before InputModule (-1000)

    static readonly (KeyCode code, KeyboardKey key)[] keys = BuildKeyTable();
    Vector2 lastPosition = new(float.NaN, float.NaN);
    bool held;

    static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
        };
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    /// <summary>The Raylib key of an engine key code (None when it has none).</summary>
    public static KeyboardKey ToRaylib(KeyCode code)
    {
        foreach (var (c, k) in keys) if (c == code) return k;
        return KeyboardKey.Null;
    }

    protected internal override void EarlyUpdate()
    {
        if (!Gpu.Available) return;
        var input = World.GetModule<InputModule>();
        var m = RL.GetMousePosition();
        var p = new Vector2(m.X, World.Screen.Height - m.Y);
        if (RL.IsMouseButtonPressed(MouseButton.Left) && !held) { held = true; input.PointerDown(p); }
        else if (RL.IsMouseButtonReleased(MouseButton.Left) && held) { held = false; input.PointerUp(p); }
        else if (p != lastPosition) input.PointerMove(p);
        // A release outside the window can be missed; the held state then follows the button.
        if (held && !RL.IsMouseButtonDown(MouseButton.Left) && !RL.IsMouseButtonReleased(MouseButton.Left)) { held = false; input.PointerUp(p); }
        lastPosition = p;

        foreach (var (code, key) in keys)
        {
            if (RL.IsKeyPressed(key)) input.KeyDown(code);
            else if (RL.IsKeyReleased(key)) input.KeyUp(code);
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.Enqueue(new InputEvent(InputEventKind.Scroll, p, KeyCode.None, wheel));
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
            if (c <= char.MaxValue) input.TypeChar((char)c);
    }
}
