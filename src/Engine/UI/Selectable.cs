using System.Numerics;

namespace Slingtruck.Engine.UI;

/// <summary>Tints of a selectable's states, multiplied with its target graphic's colour.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>Sprites of a selectable's states for the sprite-swap transition.</summary>
[Serializable]
public struct SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

/// <summary>
/// Base of the interactive widgets: an <see cref="Interactable"/> flag (separate from the component's
/// <see cref="Behaviour.Enabled"/>, and combined with enclosing canvas groups), a transition of its target graphic
/// between normal, highlighted, pressed and disabled (colour tint or sprite swap), and a brief scale-down while
/// pressed (<see cref="pressedScale"/>, 1 for none).
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint, SpriteSwap }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [SerializeField] bool interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.Default;
    public SpriteState spriteState;
    public Graphic? targetGraphic;
    /// <summary>Scale of the widget while pressed (eased in and out); 1 turns the effect off.</summary>
    public float pressedScale = 1f;
    /// <summary>Seconds the press scale takes to ease in or out.</summary>
    public float pressScaleDuration = 0.08f;

    [NonSerialized] bool pointerInside, pointerDown;
    [NonSerialized] SelectionState shown = (SelectionState)(-1);
    [NonSerialized] float scaleFrom = 1f, scaleTo = 1f, scaleTime, scaleDuration;

    public bool Interactable
    {
        get => interactable;
        set { if (interactable == value) return; interactable = value; Refresh(false); }
    }

    /// <summary>Interactable, and no enclosing canvas group turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    protected bool IsPressed => pointerDown && pointerInside && IsInteractable();

    protected override void Awake()
    {
        base.Awake();
        if (targetGraphic is null) targetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable() { shown = (SelectionState)(-1); Refresh(true); }

    protected override void OnDisable()
    {
        pointerDown = pointerInside = false;
        if (targetGraphic is not null && !targetGraphic.IsDestroyed) targetGraphic.tint = Color.White;
        if (targetGraphic is Image img) img.overrideSprite = null;
        var rt = RectTransform;
        rt.visualScale = 1f; scaleTo = 1f;
    }

    protected override void Update() { Refresh(false); }

    SelectionState CurrentState()
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (pointerDown && pointerInside) return SelectionState.Pressed;
        if (pointerInside) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    /// <summary>Applies the state's transition when the state changed.</summary>
    protected void Refresh(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        var state = CurrentState();
        if (state == shown) return;
        shown = state;
        // A graphic added after the selectable is found on first use.
        if (targetGraphic is null) targetGraphic = GetComponent<Graphic>();
        var g = targetGraphic is not null && !targetGraphic.IsDestroyed ? targetGraphic : null;
        switch (transition)
        {
            case Transition.ColorTint when g is not null:
                var tint = state switch
                {
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                } * colors.colorMultiplier;
                g.CrossFadeColor(tint, instant ? 0f : colors.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap when g is Image img:
                img.overrideSprite = state switch
                {
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                };
                break;
        }
        float wantScale = state == SelectionState.Pressed && float.IsFinite(pressedScale) && pressedScale > 0 ? pressedScale : 1f;
        if (wantScale != scaleTo)
        {
            scaleFrom = RectTransform.visualScale; scaleTo = wantScale; scaleTime = 0;
            scaleDuration = instant ? 0 : Math.Max(0, pressScaleDuration);
            Ui.AddAnimating(this);
        }
    }

    /// <summary>Eases the press scale; false when it reached its target.</summary>
    internal bool StepAnimation(float dt)
    {
        if (IsDestroyed) return false;
        var rt = RectTransform;
        scaleTime += dt;
        float t = scaleDuration > 0 ? Mathf.Clamp01(scaleTime / scaleDuration) : 1f;
        float e = 1f - (1f - t) * (1f - t); // ease out
        rt.visualScale = scaleFrom + (scaleTo - scaleFrom) * e;
        return t < 1f;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        pointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        Refresh(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        Refresh(false);
    }
}

/// <summary>
/// A pressable widget: a click (press and release on it) that is interactable invokes <see cref="onClick"/> after
/// raising <see cref="ClickSound"/> (the audio layer plays its click there). A non-interactable button still takes the
/// click (nothing below it gets it) but does nothing.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    /// <summary>Raised for every accepted click of any button, before its listeners.</summary>
    public static event Action<Button>? ClickSound;

    public Button() { pressedScale = 0.93f; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        Press();
    }

    void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        try { ClickSound?.Invoke(this); } catch (Exception e) { Debug.LogException(e, this); }
        onClick.Invoke();
    }

    /// <summary>Clicks the button from code (the same checks as a pointer click).</summary>
    public void SimulateClick() => Press();
}

/// <summary>An on/off widget: a click flips <see cref="IsOn"/>, shows or hides <see cref="graphic"/>, and raises <see cref="onValueChanged"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool isOn = true;
    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? graphic;
    [SerializeField] ToggleGroup? group;
    public UiEvent<bool> onValueChanged = new();

    public bool IsOn { get => isOn; set => Set(value, true); }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            if (group is not null && IsActiveAndEnabled) { group.Register(this); if (isOn) group.NotifyOn(this); }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group is not null && group.IsActiveAndEnabled && !group.allowSwitchOff && group.IsOnlyOn(this)) return;
        isOn = value;
        if (value && group is not null) group.NotifyOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(isOn);
    }

    void ShowGraphic()
    {
        if (graphic is not null && !graphic.IsDestroyed) graphic.CrossFadeAlpha(isOn ? 1f : 0f, 0f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (group is not null) { group.Register(this); if (isOn) group.NotifyOn(this); }
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive() || !IsInteractable()) return;
        IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (none, when <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : UIBehaviour
{
    public bool allowSwitchOff;
    [NonSerialized] readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (!ReferenceEquals(toggles[i], on) && toggles[i].IsOn) toggles[i].IsOn = false;
    }

    internal bool IsOnlyOn(Toggle t)
    {
        for (int i = 0; i < toggles.Count; i++) if (!ReferenceEquals(toggles[i], t) && toggles[i].IsOn) return false;
        return true;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.IsOn) return true;
        return false;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray()) { if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = old;
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rect and a handle rect (their
/// anchors follow the value); pressing or dragging in the slider's area sets the value. <see cref="onValueChanged"/>
/// fires when the value changes, except through <see cref="SetValueWithoutNotify"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    [SerializeField] float minValue;
    [SerializeField] float maxValue = 1f;
    [SerializeField] bool wholeNumbers;
    [SerializeField] float value;
    public UiEvent<float> onValueChanged = new();

    public Slider() { transition = Transition.ColorTint; }

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); UpdateVisuals(); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } }

    public float Value { get => Clamp(value); set => Set(value, true); }

    public float NormalizedValue
    {
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, Value);
        set => Value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = minValue;
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Mathf.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        float nv = Clamp(v);
        if (value == nv) { UpdateVisuals(); return; }
        value = nv;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(nv);
    }

    int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (Reversed) { if (axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float p = Reversed ? 1 - n : n;
            if (axis == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
    }

    protected override void OnEnable() { base.OnEnable(); value = Clamp(value); UpdateVisuals(); }

    RectTransform? ClickRect => handleRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>()
        ?? fillRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>();

    void UpdateDrag(PointerEventData e)
    {
        var area = ClickRect ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;
        var r = area.LaidOutRect;
        float along = Axis == 0 ? (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0);
        along = Mathf.Clamp01(along);
        NormalizedValue = Reversed ? 1 - along : along;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActive() || !IsInteractable() || eventData.Button != InputButton.Left) return;
        UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || eventData.Button != InputButton.Left) return;
        UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}

/// <summary>Clips its children to its rect (drawing and pointer hits); <see cref="showMaskGraphic"/> false hides its own graphic.</summary>
public sealed class Mask : UIBehaviour
{
    public bool showMaskGraphic = true;
}

/// <summary>Clips its children to its rect (drawing and pointer hits).</summary>
public sealed class RectMask2D : UIBehaviour { }
