using System.Numerics;

namespace Slingtruck.Engine.UI;

/// <summary>Marker of the pointer handler interfaces.</summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>What a pointer is over: a UI graphic, or an object with a collider hit through the main camera.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Vector3 WorldPosition;
    public Vector2 ScreenPosition;
    public float Distance;
    public int SortingOrder;
    /// <summary>True for a UI graphic, false for a physics hit.</summary>
    public bool IsUi;
    public readonly bool IsValid => GameObject is not null && !GameObject.IsDestroyed;
}

public enum InputButton { Left, Right, Middle }

/// <summary>The state of the pointer that an event is about (one object per event system, reused).</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; } = -1;
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public InputButton Button { get; set; } = InputButton.Left;
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public bool EligibleForClick { get; set; }
    /// <summary>The object that took the press (its down handler, or else its click handler).</summary>
    public GameObject? PointerPress { get; set; }
    public GameObject? RawPointerPress { get; set; }
    public GameObject? LastPress { get; internal set; }
    public GameObject? PointerDrag { get; set; }
    public GameObject? PointerEnter { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>Objects the pointer is inside of (the entered object and its parents with enter handlers).</summary>
    public List<GameObject> Hovered { get; } = new();
    public Camera? PressEventCamera { get; internal set; }
    public Camera? EnterEventCamera { get; internal set; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;
}

/// <summary>Sends events to handler components, as the event system and widgets do.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="f"/> on every enabled <typeparamref name="T"/> of the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> f) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var list = target.components;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T h || !IsLive(list[i])) continue;
            any = true;
            try { f(h, data); }
            catch (Exception e) { Debug.LogException(e, list[i]); }
            if (target.IsDestroyed) break;
        }
        return any;
    }

    static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++) if (list[i] is T && IsLive(list[i])) return true;
        return false;
    }

    /// <summary>The object or the nearest parent with an enabled <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (!t.GameObject.IsDestroyed && CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Sends to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData data, Action<T, PointerEventData> f) where T : class, IEventSystemHandler
    {
        var go = GetEventHandler<T>(root);
        if (go is null) return null;
        Execute(go, data, f);
        return go;
    }

    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExitHandler = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDownHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUpHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> DragHandler = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDragHandler = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IDropHandler, PointerEventData> DropHandler = static (h, d) => h.OnDrop(d);
    public static readonly Action<IScrollHandler, PointerEventData> ScrollHandler = static (h, d) => h.OnScroll(d);
}

/// <summary>
/// Turns the pointer into events: down, up, click, begin-drag / drag / end-drag, drop, scroll, enter and exit, sent to
/// the top-most raycast-target UI graphic under the pointer (canvases by sorting order, later siblings above earlier
/// ones) and bubbling up to the nearest parent that handles each event; when no UI is hit, through a physics raycast
/// from the main camera to the object of the collider hit (see <see cref="UiModule.PhysicsRaycaster"/>).
/// It is a component on a scene object; the first enabled one is active, a second one logs a warning and stays
/// inert (it takes over when the active one goes away). Events run at the frame's EarlyUpdate, after input sampling.
/// The mouse is treated as the one touch: enter and exit follow the pointer whether pressed or not.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>Movement in screen pixels before a press becomes a drag.</summary>
    public int pixelDragThreshold = 10;
    /// <summary>Whether pointer events that miss the UI are sent to 3D objects through the physics raycast.</summary>
    public bool sendPhysicsEvents = true;

    [NonSerialized] readonly PointerEventData data = new() { PointerId = -1 };
    [NonSerialized] GameObject? selected;
    [NonSerialized] bool lastHitUi;

    /// <summary>The active event system of the current world.</summary>
    public static EventSystem? Current => World.CurrentOrNull is { } w ? UiModule.Of(w).ActiveEventSystem : null;

    /// <summary>Fallback for <see cref="UiModule.PhysicsRaycaster"/>: called with the world when a world has none set.</summary>
    public static Func<World, Ray, float, (GameObject hit, Vector3 point)?>? DefaultPhysicsRaycaster { get; set; } = PhysicsPointer.Raycast;

    /// <summary>The physics raycast of the current world (the seam the physics facility fills).</summary>
    public static Func<Ray, float, (GameObject hit, Vector3 point)?>? PhysicsRaycaster
    {
        get => UiModule.Of(World.Current).PhysicsRaycaster;
        set => UiModule.Of(World.Current).PhysicsRaycaster = value;
    }

    public GameObject? CurrentSelectedGameObject => selected is not null && !selected.IsDestroyed ? selected : null;
    public void SetSelectedGameObject(GameObject? go) => selected = go;

    /// <summary>True when the pointer was over a UI graphic at the last event pass.</summary>
    public bool IsPointerOverGameObject() => lastHitUi;
    public bool IsPointerOverGameObject(int pointerId) => lastHitUi;

    /// <summary>The pointer's state (the same object every frame).</summary>
    public PointerEventData PointerData => data;

    /// <summary>What is under a screen point: the top-most UI graphic, else the physics hit from the main camera.</summary>
    public RaycastResult Raycast(Vector2 screen)
    {
        var ui = UiModule.Of(gameObject.world);
        if (ui.RaycastUi(screen, out var r)) return r;
        if (!sendPhysicsEvents) return default;
        var cam = Camera.Main;
        if (cam is null) return default;
        var caster = ui.PhysicsRaycaster;
        var fallback = DefaultPhysicsRaycaster;
        if (caster is null && fallback is null) return default;
        var ray = cam.ScreenPointToRay(screen);
        float max = cam.farClipPlane - cam.nearClipPlane;
        (GameObject hit, Vector3 point)? hit;
        try { hit = caster is not null ? caster(ray, max) : fallback!(gameObject.world, ray, max); }
        catch (Exception e) { Debug.LogException(e, this); return default; }
        if (hit is not { } h || h.hit is null || h.hit.IsDestroyed) return default;
        return new RaycastResult
        {
            GameObject = h.hit, WorldPosition = h.point, ScreenPosition = screen,
            Distance = Vector3.Distance(ray.Origin, h.point), IsUi = false,
        };
    }

    protected override void OnEnable() => UiModule.Of(gameObject.world).RegisterEventSystem(this);
    protected override void OnDisable() => UiModule.Of(gameObject.world).UnregisterEventSystem(this);

    /// <summary>Ends a press or drag in progress (the event system is going away).</summary>
    internal void ReleasePointer()
    {
        if (data.PointerPress is not null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        if (data.Dragging && data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        HandleEnterExit(null);
        data.PointerPress = data.RawPointerPress = data.PointerDrag = null;
        data.Dragging = false; data.EligibleForClick = false;
    }

    [NonSerialized] bool wasHeld;

    internal void Process(InputModule input)
    {
        ForgetDestroyed();
        var pos = input.MousePosition;
        data.Reset();
        data.Delta = pos - data.Position;
        data.Position = pos;
        data.ScrollDelta = new Vector2(0, input.ScrollDelta);
        var hit = Raycast(pos);
        data.PointerCurrentRaycast = hit;
        lastHitUi = hit.IsUi && hit.IsValid;
        var over = hit.IsValid ? hit.GameObject : null;

        bool pressed = input.PointerDownThisFrame;
        bool released = input.PointerUpThisFrame;
        if (pressed) Press(over, hit);
        if (released && (pressed || wasHeld || data.PointerPress is not null || data.PointerDrag is not null)) Release(over);
        wasHeld = input.PointerHeld;

        HandleEnterExit(over);
        if (input.PointerHeld && !released) Drag();

        if (data.IsScrolling() && over is not null)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.ScrollHandler);
    }

    /// <summary>
    /// Drops what the pointer remembers of destroyed objects: the event system outlives scenes (it is made once by
    /// the input service), and the last pressed button of an unloaded scene would otherwise keep that whole scene alive.
    /// </summary>
    void ForgetDestroyed()
    {
        if (selected is { IsDestroyed: true }) selected = null;
        if (data.LastPress is { IsDestroyed: true }) data.LastPress = null;
        if (data.PointerPressRaycast.GameObject is { IsDestroyed: true }) data.PointerPressRaycast = default;
        if (data.PressEventCamera is { IsDestroyed: true }) data.PressEventCamera = null;
        if (data.EnterEventCamera is { IsDestroyed: true }) data.EnterEventCamera = null;
    }

    void Press(GameObject? over, RaycastResult hit)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.PressEventCamera = hit.IsUi ? null : Camera.Main;
        if (!ReferenceEquals(data.PointerEnter, over)) HandleEnterExit(over);

        var pressedGo = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = (float)gameObject.world.Time.UnscaledTimeAsDouble;
        if (pressedGo is not null && ReferenceEquals(pressedGo, data.LastPress) && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.PointerPress = pressedGo;
        data.RawPointerPress = over;
        data.ClickTime = now;
        data.LastPress = pressedGo;
        if (pressedGo is not null) selected = pressedGo;

        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
    }

    void Release(GameObject? over)
    {
        if (data.PointerPress is not null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (data.Dragging && data.PointerDrag is not null)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.Dragging && data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    void Drag()
    {
        var drag = data.PointerDrag;
        if (drag is null || drag.IsDestroyed) { data.PointerDrag = null; return; }
        if (!data.Dragging)
        {
            float threshold = pixelDragThreshold;
            if (!data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= threshold * threshold)
            {
                ExecuteEvents.Execute(drag, data, ExecuteEvents.BeginDragHandler);
                data.Dragging = true;
            }
            else return;
        }
        // A drag takes the pointer from the pressed object (a button in a scroll view no longer clicks).
        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, drag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        if (data.IsPointerMoving() && data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    void HandleEnterExit(GameObject? newEnter)
    {
        if (newEnter is not null && newEnter.IsDestroyed) newEnter = null;
        var hovered = data.Hovered;
        if (newEnter is null || data.PointerEnter is null || data.PointerEnter.IsDestroyed)
        {
            for (int i = hovered.Count - 1; i >= 0; i--)
            {
                var h = hovered[i];
                if (h is not null && !h.IsDestroyed) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            }
            hovered.Clear();
            if (newEnter is null) { data.PointerEnter = null; return; }
            data.PointerEnter = null;
        }
        if (ReferenceEquals(data.PointerEnter, newEnter)) return;

        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
                hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = newEnter;
        data.EnterEventCamera = data.PointerCurrentRaycast.IsUi ? null : Camera.Main;
        for (var t = newEnter.Transform; t is not null && !ReferenceEquals(t.GameObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            if (!hovered.Contains(t.GameObject)) hovered.Add(t.GameObject);
        }
    }

    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            for (var u = b.Transform; u is not null; u = u.Parent)
                if (ReferenceEquals(t, u)) return t.GameObject;
        return null;
    }
}
