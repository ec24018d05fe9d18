using System.Numerics;

namespace Slingtruck.Engine.UIElements;

public delegate void EventCallback<in TEvent>(TEvent evt);
public enum TrickleDown { NoTrickleDown, TrickleDown }
public enum PropagationPhase { None, TrickleDown, AtTarget, BubbleUp, DefaultAction }

/// <summary>
/// An event sent through a panel: down from the root to the target for callbacks registered with
/// <see cref="TrickleDown.TrickleDown"/>, then at the target and up through its parents (for events that bubble),
/// then to the controls' default handling unless <see cref="PreventDefault"/> was called. Events are pooled: take one
/// with <c>GetPooled</c> and dispose it after sending.
/// </summary>
public abstract class EventBase : IDisposable
{
    public VisualElement? target { get; set; }
    public VisualElement? currentTarget { get; internal set; }
    public PropagationPhase propagationPhase { get; internal set; }
    public bool isPropagationStopped { get; private set; }
    public bool isImmediatePropagationStopped { get; private set; }
    public bool isDefaultPrevented { get; private set; }
    public virtual bool bubbles => true;
    public virtual bool tricklesDown => true;
    public long timestamp { get; internal set; }
    /// <summary>Input events pass disabled elements by (they reach the enabled parents).</summary>
    internal virtual bool SkipsDisabled => false;

    public void StopPropagation() => isPropagationStopped = true;
    public void StopImmediatePropagation() { isPropagationStopped = true; isImmediatePropagationStopped = true; }
    public void PreventDefault() => isDefaultPrevented = true;

    internal abstract void InvokeCallback(Delegate cb);
    protected virtual void ResetFields()
    {
        target = null; currentTarget = null; propagationPhase = PropagationPhase.None;
        isPropagationStopped = isImmediatePropagationStopped = isDefaultPrevented = false;
    }
    internal void ResetBase() => ResetFields();
    public abstract void Dispose();
}

public abstract class EventBase<T> : EventBase where T : EventBase<T>, new()
{
    [ThreadStatic] static Stack<T>? pool;
    bool pooled;

    public static T GetPooled()
    {
        pool ??= new Stack<T>();
        var e = pool.Count > 0 ? pool.Pop() : new T();
        e.ResetBase();
        e.pooled = false;
        return e;
    }

    internal sealed override void InvokeCallback(Delegate cb) => ((EventCallback<T>)cb)((T)this);

    public sealed override void Dispose()
    {
        if (pooled) return;
        pooled = true;
        ResetBase();
        (pool ??= new Stack<T>()).Push((T)this);
    }
}

/// <summary>Pointer events: position in panel coordinates, the element's own coordinates, the button and modifier keys.</summary>
public abstract class PointerEventBase<T> : EventBase<T> where T : PointerEventBase<T>, new()
{
    public Vector2 position { get; internal set; }
    public Vector2 localPosition { get; internal set; }
    public Vector2 deltaPosition { get; internal set; }
    public int button { get; internal set; }
    public int pressedButtons { get; internal set; }
    public int pointerId { get; internal set; }
    public int clickCount { get; internal set; }
    public bool shiftKey { get; internal set; }
    public bool ctrlKey { get; internal set; }
    public bool actionKey => ctrlKey;
    internal override bool SkipsDisabled => true;

    internal static T Make(Vector2 pos, Vector2 delta, int button, bool held)
    {
        var e = GetPooled();
        e.position = pos; e.localPosition = pos; e.deltaPosition = delta; e.button = button; e.pressedButtons = held ? 1 : 0; e.clickCount = 1;
        return e;
    }
}

public sealed class PointerDownEvent : PointerEventBase<PointerDownEvent> { }
public sealed class PointerUpEvent : PointerEventBase<PointerUpEvent> { }
public sealed class PointerMoveEvent : PointerEventBase<PointerMoveEvent> { }
public sealed class PointerCancelEvent : PointerEventBase<PointerCancelEvent> { }
public sealed class ClickEvent : PointerEventBase<ClickEvent> { }
/// <summary>Sent to each element the pointer enters; it does not bubble.</summary>
public sealed class PointerEnterEvent : PointerEventBase<PointerEnterEvent> { public override bool bubbles => false; }
public sealed class PointerLeaveEvent : PointerEventBase<PointerLeaveEvent> { public override bool bubbles => false; }

/// <summary>The mouse wheel over an element; <see cref="delta"/>.y is positive when the content should move up (scrolling down).</summary>
public sealed class WheelEvent : EventBase<WheelEvent>
{
    public Vector2 delta { get; internal set; }
    public Vector2 mousePosition { get; internal set; }
    internal override bool SkipsDisabled => true;
}

public sealed class KeyDownEvent : EventBase<KeyDownEvent>
{
    public KeyCode keyCode { get; internal set; }
    /// <summary>The typed character, or '\0' for a key press without one.</summary>
    public char character { get; internal set; }
    public bool shiftKey { get; internal set; }
    public bool ctrlKey { get; internal set; }
    public bool actionKey => ctrlKey;
    internal override bool SkipsDisabled => true;
}

public sealed class FocusInEvent : EventBase<FocusInEvent> { public VisualElement? relatedTarget { get; internal set; } }
public sealed class FocusOutEvent : EventBase<FocusOutEvent> { public VisualElement? relatedTarget { get; internal set; } }
public sealed class FocusEvent : EventBase<FocusEvent> { public override bool bubbles => false; }
public sealed class BlurEvent : EventBase<BlurEvent> { public override bool bubbles => false; }

public sealed class AttachToPanelEvent : EventBase<AttachToPanelEvent> { public override bool bubbles => false; public override bool tricklesDown => false; }
public sealed class DetachFromPanelEvent : EventBase<DetachFromPanelEvent> { public override bool bubbles => false; public override bool tricklesDown => false; }

public sealed class GeometryChangedEvent : EventBase<GeometryChangedEvent>
{
    public override bool bubbles => false;
    public override bool tricklesDown => false;
    public Rect oldRect { get; private set; }
    public Rect newRect { get; private set; }
    public static GeometryChangedEvent GetPooled(Rect oldRect, Rect newRect)
    {
        var e = GetPooled();
        e.oldRect = oldRect; e.newRect = newRect;
        return e;
    }
}

/// <summary>A control's value changed (sent only when the new value differs from the old one).</summary>
public sealed class ChangeEvent<T> : EventBase<ChangeEvent<T>>
{
    public T? previousValue { get; private set; }
    public T? newValue { get; private set; }
    public static ChangeEvent<T> GetPooled(T? previousValue, T? newValue)
    {
        var e = GetPooled();
        e.previousValue = previousValue; e.newValue = newValue;
        return e;
    }
    protected override void ResetFields() { base.ResetFields(); previousValue = default; newValue = default; }
}

/// <summary>Registration helpers in the shape controls are used with.</summary>
public static class NotifyValueChangedExtensions
{
    public static bool RegisterValueChangedCallback<T>(this INotifyValueChanged<T> control, EventCallback<ChangeEvent<T>> callback)
    {
        if (control is not VisualElement e) return false;
        e.RegisterCallback(callback);
        return true;
    }

    public static bool UnregisterValueChangedCallback<T>(this INotifyValueChanged<T> control, EventCallback<ChangeEvent<T>> callback)
    {
        if (control is not VisualElement e) return false;
        e.UnregisterCallback(callback);
        return true;
    }
}

public interface INotifyValueChanged<T>
{
    T value { get; set; }
    void SetValueWithoutNotify(T newValue);
}
