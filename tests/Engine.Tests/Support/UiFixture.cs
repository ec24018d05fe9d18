/*
 * Sets up a world with a screen, a canvas and an event system, so that UI tests can lay out
 * widgets and click them. Tests build rects under the canvas, step frames to let layout and input
 * run, and click at screen points taken from the laid-out corners. The probe sits on a UI object
 * and journals the pointer events that reach it.
 */
using System.Numerics;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.Tests;

/// <summary>A test world with a 540 × 960 screen, a scaled screen-space canvas (reference 1080 × 1920) and an event system.</summary>
public sealed class UiFixture : IDisposable
{
    public TestWorld Tw { get; } = new("ui");
    public World World => Tw.World;
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public InputModule Input => World.GetModule<InputModule>();

    public UiFixture(int width = 540, int height = 960, float match = 0f)
    {
        // The size is set before the canvas exists, so the canvas is not built against a different
        // screen.
        World.Screen.SetSize(width, height);
        Canvas = NewCanvas("Canvas", 0, match);
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public Canvas NewCanvas(string name, int sortingOrder, float match = 0f)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        var s = go.AddComponent<CanvasScaler>();
        s.matchWidthOrHeight = match;
        return c;
    }

    /// <summary>A child UI object with a rect: centred anchors, the given size and position.</summary>
    public static RectTransform Rect(string name, Component parent, Vector2 size, Vector2 pos = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        // The size and position belong to the RectTransform, so it is added before they can be
        // set.
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// The widget is added last, so its rect already has its parent, size and position when the
    /// component wakes.
    /// </summary>
    public static T Widget<T>(string name, Component parent, Vector2 size, Vector2 pos = default) where T : Component, new()
        => Rect(name, parent, size, pos).GameObject.AddComponent<T>();

    public void Step(int frames = 1) => Tw.Step(frames);

    /// <summary>Screen point (pixels, lower-left origin) of a rect's centre as laid out.</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 are diagonal, so their average is the centre: (100, 200) and (300, 260)
        // give (200, 230). Step a frame after building or moving a rect, or the corners may be out
        // of date.
        var m = (c[0] + c[2]) / 2;
        return new Vector2(m.X, m.Y);
    }

    /// <summary>
    /// Press and release each get their own frame, so the event system sees them as two separate
    /// changes.
    /// </summary>
    public void Click(Vector2 p) { Input.PointerDown(p); Step(); Input.PointerUp(p); Step(); }
    public void Click(RectTransform rt) => Click(Centre(rt));

    public void Dispose() => Tw.Dispose();
}

/// <summary>Records pointer events as "name.Kind".</summary>
public sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public List<string> log = new();
    public Vector2 lastDelta;
    void Note(string kind) => log.Add(Name + "." + kind);
    public void OnPointerDown(PointerEventData e) => Note("Down");
    public void OnPointerUp(PointerEventData e) => Note("Up");
    public void OnPointerClick(PointerEventData e) => Note("Click");
    public void OnPointerEnter(PointerEventData e) => Note("Enter");
    public void OnPointerExit(PointerEventData e) => Note("Exit");
    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag");
    /// <summary>
    /// Each drag event overwrites the delta, so only the latest one can be read.
    /// </summary>
    public void OnDrag(PointerEventData e) { Note("Drag"); lastDelta = e.Delta; }
    public void OnEndDrag(PointerEventData e) => Note("EndDrag");
    public void OnDrop(PointerEventData e) => Note("Drop");
}
