using System.Numerics;
using Slingtruck.Engine.Hosting;

namespace Slingtruck.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}

/// <summary>One raw input event as a backend (the window, a script, a test) reports it. Positions are screen pixels, lower-left origin.</summary>
/// <summary>One frame's pointer: position (screen pixels, lower-left origin), the down and up edges, held.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Down, bool Up, bool Held);

public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, KeyCode Key = KeyCode.None, float Scroll = 0f);
public enum InputEventKind { PointerMove, PointerDown, PointerUp, KeyDown, KeyUp, Scroll, Text }

/// <summary>
/// The input state of one world for the current frame. The mouse acts as one touch. Backends queue raw events; at the
/// start of each frame they are applied in order, giving the pointer position, held flag, the down and up edges of
/// this frame, per-frame "Mouse X" / "Mouse Y" axis deltas (scaled by <see cref="AxisScale"/>) and the keys. The
/// axes count the pointer's movement in reference pixels (<see cref="ReferenceHeight"/> to the screen's height, on both
/// axes), so the same share of the screen gives the same axis values in a window of any size.
/// </summary>
public sealed class InputModule : WorldModule
{
    readonly Queue<InputEvent> queue = new();
    readonly object gate = new();
    readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    IReadOnlyList<ScriptedInput>? script;
    int scriptIndex;

    public override int Order => -1000;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta => PointerOwner is null ? mouseDelta : default;
    public bool PointerHeld => PointerOwner is null && pointerHeld;
    public bool PointerDownThisFrame => PointerOwner is null && pointerDown;
    public bool PointerUpThisFrame => PointerOwner is null && pointerUp;
    public float ScrollDelta => PointerOwner is null ? scrollDelta : 0f;
    Vector2 mouseDelta;
    bool pointerHeld, pointerDown, pointerUp;
    float scrollDelta;

    /// <summary>
    /// A surface drawn over everything that takes the pointer for itself (a kit's full-screen dialog, as a phone's
    /// native dialog takes the touches from the game). While set, the game, its widgets and the event system see an
    /// idle pointer (no presses, releases, hold, movement or scroll; the position still follows), and the owner reads
    /// <see cref="RawPointer"/>. Release it a frame after the surface closed, so its last release reaches nothing below.
    /// </summary>
    public object? PointerOwner { get; set; }

    /// <summary>The pointer of this frame whoever owns it: position (screen pixels, lower-left origin), the down and up edges, held.</summary>
    public PointerSample RawPointer => new(MousePosition, pointerDown, pointerUp, pointerHeld);
    public bool MousePresent { get; set; } = true;
    /// <summary>
    /// Scale of the "Mouse X" / "Mouse Y" axes: reference pixels of movement times this factor (0.05: one axis unit
    /// per 20 reference pixels, a tenth of a unit per pixel of a 960-pixel-high screen).
    /// </summary>
    public float AxisScale { get; set; } = 0.05f;
    public string InputString { get; private set; } = "";
    System.Text.StringBuilder text = new();
    Vector2 touchStart;
    bool hadPointerThisFrame;

    /// <summary>Queues a raw event; safe from any thread. Applied at the start of the next frame.</summary>
    public void Enqueue(InputEvent e) { lock (gate) queue.Enqueue(e); }

    public void PointerDown(Vector2 screen) { Enqueue(new(InputEventKind.PointerMove, screen)); Enqueue(new(InputEventKind.PointerDown, screen)); }
    public void PointerMove(Vector2 screen) => Enqueue(new(InputEventKind.PointerMove, screen));
    public void PointerUp(Vector2 screen) { Enqueue(new(InputEventKind.PointerMove, screen)); Enqueue(new(InputEventKind.PointerUp, screen)); }
    public void KeyDown(KeyCode k) => Enqueue(new(InputEventKind.KeyDown, default, k));
    public void KeyUp(KeyCode k) => Enqueue(new(InputEventKind.KeyUp, default, k));

    /// <summary>Feeds a script of events by frame (reference coordinates 1080 × 1920, origin top-left).</summary>
    public void SetScript(IReadOnlyList<ScriptedInput> events) { script = events; scriptIndex = 0; }

    /// <summary>True when a script feeds the pointer (a scripted run, where nobody clicks).</summary>
    public bool HasScript => script is not null;

    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;

    /// <summary>Reference pixels in one screen pixel, by the screen's height (the axes' unit of movement).</summary>
    float ReferencePixelsPerPixel => ReferenceHeight / Math.Max(1, World.Screen.Height);

    /// <summary>Screen pixels (lower-left origin) of a point in reference coordinates (top-left origin).</summary>
    public Vector2 FromReference(float x, float y)
        => new(x / ReferenceWidth * World.Screen.Width, World.Screen.Height - y / ReferenceHeight * World.Screen.Height);

    protected internal override void EarlyUpdate()
    {
        var prev = MousePosition;
        pointerDown = false;
        pointerUp = false;
        scrollDelta = 0;
        down.Clear();
        up.Clear();
        text.Clear();
        hadPointerThisFrame = pointerHeld;

        if (script is not null)
        {
            int frame = World.Time.FrameCount;
            while (scriptIndex < script.Count && script[scriptIndex].Frame <= frame)
            {
                var s = script[scriptIndex++];
                var p = FromReference(s.X, s.Y);
                switch (s.Kind)
                {
                    case ScriptedInputKind.Down: PointerDown(p); break;
                    case ScriptedInputKind.Move: PointerMove(p); break;
                    case ScriptedInputKind.Up: PointerUp(p); break;
                    case ScriptedInputKind.KeyDown:
                    case ScriptedInputKind.KeyUp:
                        if (Enum.TryParse<KeyCode>(s.Key, true, out var k)) { if (s.Kind == ScriptedInputKind.KeyDown) KeyDown(k); else KeyUp(k); }
                        else Debug.LogWarning($"input script: unknown key '{s.Key}'");
                        break;
                }
            }
        }

        lock (gate)
        {
            while (queue.TryDequeue(out var e)) Apply(e);
        }
        mouseDelta = MousePosition - prev;
        InputString = text.ToString();
    }

    void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove: MousePosition = e.Position; break;
            case InputEventKind.PointerDown:
                MousePosition = e.Position;
                if (!pointerHeld) { pointerHeld = true; pointerDown = true; touchStart = e.Position; hadPointerThisFrame = true; }
                break;
            case InputEventKind.PointerUp:
                MousePosition = e.Position;
                if (pointerHeld) { pointerHeld = false; pointerUp = true; }
                break;
            case InputEventKind.KeyDown:
                if (held.Add(e.Key)) down.Add(e.Key);
                break;
            case InputEventKind.KeyUp:
                if (held.Remove(e.Key)) up.Add(e.Key);
                break;
            case InputEventKind.Scroll: scrollDelta += e.Scroll; break;
            case InputEventKind.Text: if (e.Key == KeyCode.None && e.Scroll > 0) text.Append((char)(int)e.Scroll); break;
        }
    }

    /// <summary>Queues a typed character (text fields read them through <see cref="InputString"/>).</summary>
    public void TypeChar(char c) => Enqueue(new(InputEventKind.Text, default, KeyCode.None, c));

    public bool GetKey(KeyCode k) => k switch { KeyCode.Mouse0 => PointerHeld, _ => held.Contains(k) };
    public bool GetKeyDown(KeyCode k) => k switch { KeyCode.Mouse0 => PointerDownThisFrame, _ => down.Contains(k) };
    public bool GetKeyUp(KeyCode k) => k switch { KeyCode.Mouse0 => PointerUpThisFrame, _ => up.Contains(k) };
    public bool AnyKey => held.Count > 0 || PointerHeld;
    public bool AnyKeyDown => down.Count > 0 || PointerDownThisFrame;

    public int TouchCount => PointerHeld || PointerUpThisFrame ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        var phase = PointerDownThisFrame ? TouchPhase.Began
            : PointerUpThisFrame ? TouchPhase.Ended
            : MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch { FingerId = 0, Position = MousePosition, DeltaPosition = MouseDelta, Phase = phase, TapCount = 1 };
    }

    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * ReferencePixelsPerPixel * AxisScale,
        "Mouse Y" => MouseDelta.Y * ReferencePixelsPerPixel * AxisScale,
        "Horizontal" => (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1f : 0f),
        "Vertical" => (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1f : 0f) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1f : 0f),
        "Mouse ScrollWheel" => ScrollDelta,
        _ => 0f,
    };
}

/// <summary>The current world's input, as game code reads it.</summary>
public static class Input
{
    static InputModule M => World.Current.GetModule<InputModule>();
    public static Vector2 MousePosition => M.MousePosition;
    public static bool GetMouseButton(int button) => button == 0 && M.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && M.PointerDownThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && M.PointerUpThisFrame;
    public static float GetAxis(string name) => M.GetAxis(name);
    public static float GetAxisRaw(string name) => M.GetAxis(name);
    public static bool GetKey(KeyCode k) => M.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => M.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => M.GetKeyUp(k);
    public static bool AnyKey => M.AnyKey;
    public static bool AnyKeyDown => M.AnyKeyDown;
    public static int TouchCount => M.TouchCount;
    public static Touch GetTouch(int index) => M.GetTouch(index);
    public static bool MousePresent => M.MousePresent;
    public static bool TouchSupported => false;
    public static string InputString => M.InputString;
    public static Vector2 MouseScrollDelta => new(0, M.ScrollDelta);
}
