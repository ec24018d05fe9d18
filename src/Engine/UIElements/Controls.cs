/*
 * Implements the basic controls: texts, buttons, and fields that hold a value. The field types
 * share BaseField's path: the value setter compares, calls the virtual SetValueWithoutNotify,
 * compares again and sends a ChangeEvent if the stored value differs. Subclasses override
 * SetValueWithoutNotify to limit the value or refresh their look, so user input and code
 * assignments pass through the same steps. Texts measure themselves for the layout and are
 * generated again for drawing with the box they received.
 */
using System.Numerics;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.UIElements;

/// <summary>An element that shows a text (with colour, bold, italic and size tags when <see cref="enableRichText"/>).</summary>
public class TextElement : VisualElement, INotifyValueChanged<string>
{
    string textValue = "";
    /// <summary>
    /// Two generators, so that measuring does not overwrite the text generated for drawing.
    /// </summary>
    internal readonly TextGenerator gen = new(), measureGen = new();
    public bool enableRichText { get; set; } = true;

    public virtual string text
    {
        get => textValue;
        set
        {
            value ??= "";
            // An equal text returns early and causes no new layout.
            if (value == textValue) return;
            textValue = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>
    /// A text element sends no change event, so both interface members simply set the text.
    /// </summary>
    string INotifyValueChanged<string>.value { get => text; set => text = value; }
    void INotifyValueChanged<string>.SetValueWithoutNotify(string newValue) => text = newValue;

    internal override bool HasMeasure => true;

    /// <summary>
    /// Builds generator settings from the computed style. NaN means unconstrained and becomes
    /// infinity; when measuring, the height is left open too and the alignment is fixed, as it
    /// should not affect the size.
    /// </summary>
    internal TextGenerator.Settings Settings(float w, float h, bool measure)
    {
        var s = computed;
        var fs = s.unityFontStyleAndWeight;
        return new TextGenerator.Settings
        {
            Font = Font.Default,
            Size = s.fontSize > 0 ? s.fontSize : 14f,
            Style = fs,
            Width = float.IsNaN(w) ? float.PositiveInfinity : w,
            Height = float.IsNaN(h) || measure ? float.PositiveInfinity : h,
            Alignment = measure ? TextAnchor.UpperLeft : s.unityTextAlign,
            HorizontalOverflow = s.whiteSpace == WhiteSpace.NoWrap ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap,
            VerticalOverflow = VerticalWrapMode.Overflow,
            LineSpacing = 1f,
            Rich = enableRichText,
        };
    }

    internal virtual string DisplayText => textValue;

    /// <summary>
    /// An empty text still takes one line of height, so an element does not collapse when its text
    /// is cleared.
    /// </summary>
    internal override Vector2 Measure(float width, float height)
    {
        var t = DisplayText;
        float size = computed.fontSize > 0 ? computed.fontSize : 14f;
        if (t.Length == 0) return new Vector2(0, Font.Default.LineHeight(size));
        measureGen.Populate(t, Settings(width, height, true));
        // Half a unit is added and the width rounded up, 40.2 becoming 41 and 40.7 becoming 42,
        // which leaves slack against wrapping at the measured width.
        return new Vector2(MathF.Ceiling(measureGen.Width + 0.5f), MathF.Max(measureGen.Height, Font.Default.LineHeight(size)));
    }

    /// <summary>Size the text needs (panel units) at the given width (NaN: no wrapping).</summary>
    public Vector2 MeasureTextSize(string textToMeasure, float width)
    {
        // Gives the unrounded size, unlike Measure, which adds slack for the layout.
        measureGen.Populate(textToMeasure ?? "", Settings(width, float.NaN, true));
        return new Vector2(measureGen.Width, measureGen.Height);
    }

    internal override void DrawContent(PanelPainter painter, in DrawState state)
    {
        var t = DisplayText;
        if (t.Length == 0) return;
        var cr = contentRect;
        // Generated again with the final content box, since wrapping and alignment depend on it.
        gen.Populate(t, Settings(cr.Width, cr.Height, false));
        var c = computed.color;
        painter.DrawText(gen, LocalToWorld(new Vector2(cr.X, cr.Y)), worldScale.X, c.WithAlpha(c.A * state.Opacity));
    }
}

/// <summary>A text.</summary>
public class Label : TextElement
{
    public Label() : this("") { }
    public Label(string text) { AddToClassList("unity-label"); this.text = text; }
}

/// <summary>A pressable text: <see cref="clicked"/> runs when a press is released over it.</summary>
public class Button : TextElement
{
    public event Action? clicked;
    public Button() : this(null) { }
    public Button(Action? clickEvent)
    {
        AddToClassList("unity-button");
        AddToClassList("unity-text-element");
        if (clickEvent is not null) clicked += clickEvent;
        RegisterCallback<ClickEvent>(OnClick);
    }

    void OnClick(ClickEvent e)
    {
        // A disabled button leaves the event alone, so it travels on to its ancestors; an enabled
        // one stops it even without listeners.
        if (!enabledInHierarchy) return;
        e.StopPropagation();
        if (clicked is not { } handlers) return;
        // One throwing listener is logged; the others still run.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }
}

/// <summary>A control with a label in front of its input part; changes of <see cref="value"/> send a <see cref="ChangeEvent{T}"/>.</summary>
public abstract class BaseField<T> : VisualElement, INotifyValueChanged<T>
{
    /// <summary>
    /// The stored value; writing it directly skips the event, the limits and the refresh of the
    /// look.
    /// </summary>
    protected T rawValue;
    public Label labelElement { get; }
    protected VisualElement visualInput { get; }

    protected BaseField(string? label, T initial)
    {
        // Assigned directly, because the virtual SetValueWithoutNotify would run overrides before
        // the subclass constructor has made its elements.
        rawValue = initial;
        AddToClassList("unity-base-field");
        // Label and input ignore the pointer, so presses land on the field itself; subclasses that
        // need presses on the input turn its picking back on.
        labelElement = new Label(label ?? "") { pickingMode = PickingMode.Ignore };
        labelElement.AddToClassList("unity-base-field__label");
        visualInput = new VisualElement { pickingMode = PickingMode.Ignore };
        visualInput.AddToClassList("unity-base-field__input");
        hierarchy.Add(labelElement);
        hierarchy.Add(visualInput);
        // Goes through the property so that a missing label is hidden and takes no room.
        this.label = label;
    }

    public string? label
    {
        get => labelElement.text.Length == 0 ? null : labelElement.text;
        set
        {
            labelElement.text = value ?? "";
            labelElement.style.display = string.IsNullOrEmpty(value) ? DisplayStyle.None : DisplayStyle.Flex;
        }
    }

    public virtual T value
    {
        get => rawValue;
        set
        {
            if (EqualityComparer<T>.Default.Equals(rawValue, value)) return;
            var old = rawValue;
            SetValueWithoutNotify(value);
            // An override may limit the new value back to the old one. A text field with maxLength
            // 3 holding abc and given abcd still holds abc, so no event is sent.
            if (EqualityComparer<T>.Default.Equals(old, rawValue)) return;
            // The event comes from a pool and is disposed after sending, so callbacks should copy
            // what they need from it and not keep it.
            using var e = ChangeEvent<T>.GetPooled(old, rawValue);
            e.target = this;
            SendEvent(e);
        }
    }

    /// <summary>
    /// Stores the value and marks the layout without sending an event. Overrides call it with the
    /// value they have already limited.
    /// </summary>
    public virtual void SetValueWithoutNotify(T newValue)
    {
        rawValue = newValue;
        MarkLayoutDirty();
    }
}

/// <summary>A check box with a text beside it; a click flips <see cref="BaseField{T}.value"/>.</summary>
public class Toggle : BaseField<bool>
{
    readonly VisualElement checkmark;
    readonly Label textLabel;

    public Toggle() : this(null) { }
    public Toggle(string? label) : base(label, false)
    {
        AddToClassList("unity-toggle");
        checkmark = new VisualElement { pickingMode = PickingMode.Ignore };
        checkmark.AddToClassList("unity-toggle__checkmark");
        visualInput.Add(checkmark);
        textLabel = new Label("") { pickingMode = PickingMode.Ignore };
        textLabel.AddToClassList("unity-toggle__text");
        // Hidden until the text property receives something, so an empty text takes no room.
        textLabel.style.display = DisplayStyle.None;
        visualInput.Add(textLabel);
        RegisterCallback<ClickEvent>(OnClick);
    }

    /// <summary>The text beside the check mark.</summary>
    public string text
    {
        get => textLabel.text;
        set { textLabel.text = value ?? ""; textLabel.style.display = string.IsNullOrEmpty(value) ? DisplayStyle.None : DisplayStyle.Flex; }
    }

    void OnClick(ClickEvent e)
    {
        if (!enabledInHierarchy) return;
        e.StopPropagation();
        // Uses the property, so a click sends the same change event as an assignment from code.
        value = !value;
    }

    public override void SetValueWithoutNotify(bool newValue)
    {
        base.SetValueWithoutNotify(newValue);
        // Set on the toggle and on its check mark, so style rules can match the checked state on
        // either.
        SetPseudoState(PseudoStates.Checked, newValue);
        checkmark.SetPseudoState(PseudoStates.Checked, newValue);
    }
}

public enum SliderDirection { Horizontal, Vertical }

/// <summary>A value between <see cref="lowValue"/> and <see cref="highValue"/>, set by pressing or dragging along its track.</summary>
public class Slider : BaseField<float>
{
    /// <summary>
    /// The ends of the range; low may be greater than high, which reverses the slider.
    /// </summary>
    float low, high = 10f;
    readonly VisualElement track, fill, dragger;
    public SliderDirection direction { get; set; }
    public float pageSize { get; set; }

    public Slider() : this(null) { }
    public Slider(string? label, float start = 0, float end = 10, SliderDirection direction = SliderDirection.Horizontal, float pageSize = 0) : base(label, start)
    {
        low = start; high = end; this.direction = direction; this.pageSize = pageSize;
        AddToClassList("unity-slider");
        track = new VisualElement { name = "unity-tracker", pickingMode = PickingMode.Ignore };
        track.AddToClassList("unity-base-slider__tracker");
        fill = new VisualElement { pickingMode = PickingMode.Ignore };
        fill.AddToClassList("unity-base-slider__fill");
        dragger = new VisualElement { name = "unity-dragger", pickingMode = PickingMode.Ignore };
        dragger.AddToClassList("unity-base-slider__dragger");
        visualInput.Add(track);
        track.Add(fill);
        visualInput.Add(dragger);
        // The input area takes the pointer here, and its events reach the handlers registered on
        // the slider.
        visualInput.pickingMode = PickingMode.Position;
        RegisterCallback<PointerDownEvent>(OnDown);
        RegisterCallback<PointerMoveEvent>(OnMove);
        RegisterCallback<PointerUpEvent>(OnUp);
        UpdateDragger();
    }

    /// <summary>
    /// Changing an end limits the current value again without an event: a value of 8 becomes 5 when
    /// highValue is set to 5.
    /// </summary>
    public float lowValue { get => low; set { low = value; SetValueWithoutNotify(rawValue); } }
    public float highValue { get => high; set { high = value; SetValueWithoutNotify(rawValue); } }
    public float range => high - low;

    public override float value
    {
        get => rawValue;
        // Limited before the comparison in the base setter, so pushing past an end that is already
        // reached sends no event.
        set => base.value = Clamp(value);
    }

    /// <summary>
    /// NaN keeps the current value. The ends are sorted first because Math.Clamp throws when its
    /// minimum exceeds its maximum.
    /// </summary>
    float Clamp(float v)
    {
        if (float.IsNaN(v)) return rawValue;
        float lo = MathF.Min(low, high), hi = MathF.Max(low, high);
        return Math.Clamp(v, lo, hi);
    }

    public override void SetValueWithoutNotify(float newValue)
    {
        base.SetValueWithoutNotify(Clamp(newValue));
        UpdateDragger();
    }

    void UpdateDragger()
    {
        if (dragger is null) return;
        // The share of the range that is filled. It also holds for reversed ends: low 10, high 0
        // and value 7.5 give 0.25. Equal ends give 0 instead of a division by zero.
        float t = high == low ? 0 : (rawValue - low) / (high - low);
        t = Math.Clamp(t, 0, 1);
        dragger.style.left = Length.Percent(t * 100f);
        fill.style.width = Length.Percent(t * 100f);
    }

    bool dragging;

    void OnDown(PointerDownEvent e)
    {
        if (!enabledInHierarchy) return;
        dragging = true;
        // Capture keeps the drag going when the pointer leaves the slider; the press itself
        // already sets the value.
        panel?.CapturePointer(this);
        SetFromPointer(e.position);
        e.StopPropagation();
    }

    void OnMove(PointerMoveEvent e)
    {
        if (!dragging) return;
        SetFromPointer(e.position);
        e.StopPropagation();
    }

    void OnUp(PointerUpEvent e)
    {
        // A release without a press that began here changes nothing and leaves the capture alone.
        if (!dragging) return;
        dragging = false;
        panel?.ReleasePointer(this);
    }

    /// <summary>
    /// Maps the pointer's X within the input area to the range: a quarter of the way along a 0 to
    /// 10 slider gives 2.5, and positions outside give the nearer end. An area without width sets
    /// nothing.
    /// </summary>
    void SetFromPointer(Vector2 world)
    {
        var wb = visualInput.worldBound;
        if (wb.Width <= 0) return;
        float t = Math.Clamp((world.X - wb.X) / wb.Width, 0, 1);
        value = low + (high - low) * t;
    }
}

/// <summary>
/// A one-line text input. Focus it by a press; then typed characters insert at the caret, Backspace and Delete
/// remove, Left / Right / Home / End move the caret (with Shift they select), Ctrl+A selects all, Ctrl+C / Ctrl+X /
/// Ctrl+V copy, cut and paste through the <see cref="Clipboard"/>. Every change of the text sends a change event.
/// </summary>
public class TextField : BaseField<string>
{
    readonly TextInput input;
    public int maxLength { get; set; } = -1;
    public bool isReadOnly { get; set; }
    public bool isDelayed { get; set; }
    /// <summary>
    /// The caret. Together with selectIndex, the fixed end of a selection, it spans the selected
    /// text; equal indices mean no selection, and the caret may lie before or after the other end.
    /// </summary>
    public int cursorIndex { get; private set; }
    public int selectIndex { get; private set; }

    public TextField() : this(null) { }
    public TextField(string? label) : base(label, "")
    {
        AddToClassList("unity-text-field");
        // OnKey acts only while this field has the focus, so it must be able to receive it.
        focusable = true;
        input = new TextInput(this) { pickingMode = PickingMode.Ignore };
        input.AddToClassList("unity-text-field__input");
        visualInput.Add(input);
        visualInput.pickingMode = PickingMode.Position;
        RegisterCallback<KeyDownEvent>(OnKey);
        RegisterCallback<FocusEvent>(_ => input.MarkDirtyRepaint());
        // Losing the focus collapses the selection onto the caret.
        RegisterCallback<BlurEvent>(_ => { selectIndex = cursorIndex; input.MarkDirtyRepaint(); });
    }

    public string text { get => value ?? ""; set => this.value = value ?? ""; }

    public override void SetValueWithoutNotify(string newValue)
    {
        newValue ??= "";
        // A negative maxLength means no limit; otherwise the excess at the end is cut.
        if (maxLength >= 0 && newValue.Length > maxLength) newValue = newValue[..maxLength];
        base.SetValueWithoutNotify(newValue);
        input.text = newValue;
        // A shorter text could leave both indices past its end, where slicing would throw.
        cursorIndex = Math.Min(cursorIndex, newValue.Length);
        selectIndex = Math.Min(selectIndex, newValue.Length);
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll() { selectIndex = 0; cursorIndex = text.Length; input.MarkDirtyRepaint(); }
    /// <summary>
    /// Both indices are limited to the text, so any numbers are accepted.
    /// </summary>
    public void SelectRange(int cursor, int selection)
    {
        cursorIndex = Math.Clamp(cursor, 0, text.Length); selectIndex = Math.Clamp(selection, 0, text.Length);
        input.MarkDirtyRepaint();
    }
    public bool HasSelection => cursorIndex != selectIndex;
    public string SelectedText => HasSelection ? text[Math.Min(cursorIndex, selectIndex)..Math.Max(cursorIndex, selectIndex)] : "";

    /// <summary>
    /// Puts the given text in place of the selection, or inserts it at the caret when nothing is
    /// selected. Typing, deleting, cutting and pasting go through here, so the read-only check and
    /// the length limit sit in one place.
    /// </summary>
    void Replace(string with)
    {
        if (isReadOnly) return;
        var t = text;
        int a = Math.Min(cursorIndex, selectIndex), b = Math.Max(cursorIndex, selectIndex);
        // Cuts the insertion to the room left once the selection is gone. With maxLength 5, the
        // text abcd and one character selected, 3 characters remain and 2 fit.
        if (maxLength >= 0) with = with[..Math.Min(with.Length, Math.Max(0, maxLength - (t.Length - (b - a))))];
        var next = t[..a] + with + t[b..];
        // Set before the value, so change callbacks already see the caret behind the inserted
        // text.
        cursorIndex = selectIndex = a + with.Length;
        value = next;
        input.MarkDirtyRepaint();
    }

    /// <summary>
    /// With extend, the other end of the selection stays put and the selection grows or shrinks;
    /// without it, the selection collapses.
    /// </summary>
    void Move(int to, bool extend)
    {
        cursorIndex = Math.Clamp(to, 0, text.Length);
        if (!extend) selectIndex = cursorIndex;
        input.MarkDirtyRepaint();
    }

    void OnKey(KeyDownEvent e)
    {
        if (panel?.focusController.focusedElement != this) return;
        var t = text;
        bool ctrl = e.ctrlKey;
        // Events that carry a character insert text; those without one are handled as keys below.
        if (e.character != '\0')
        {
            char c = e.character;
            // Control characters are neither inserted nor stopped, so the event travels on.
            if (c == '\n' || c == '\r' || c == '\t' || char.IsControl(c)) return;
            Replace(c.ToString());
            e.StopPropagation();
            return;
        }
        switch (e.keyCode)
        {
            // With nothing selected, the character before the caret is selected and then replaced
            // by nothing; Delete does the same with the one after it.
            case KeyCode.Backspace:
                if (HasSelection) Replace("");
                else if (cursorIndex > 0) { selectIndex = cursorIndex - 1; Replace(""); }
                break;
            case KeyCode.Delete:
                if (HasSelection) Replace("");
                else if (cursorIndex < t.Length) { selectIndex = cursorIndex + 1; Replace(""); }
                break;
            // Without Shift, an arrow key first collapses a selection to its end on that side:
            // with 2 to 5 selected, Left goes to 2 and Right to 5.
            case KeyCode.LeftArrow: Move(!e.shiftKey && HasSelection ? Math.Min(cursorIndex, selectIndex) : cursorIndex - 1, e.shiftKey); break;
            case KeyCode.RightArrow: Move(!e.shiftKey && HasSelection ? Math.Max(cursorIndex, selectIndex) : cursorIndex + 1, e.shiftKey); break;
            case KeyCode.Home: Move(0, e.shiftKey); break;
            case KeyCode.End: Move(t.Length, e.shiftKey); break;
            // Without Ctrl the letter cases do not match and fall through to default; the letter
            // itself arrives as a character.
            case KeyCode.A when ctrl: SelectAll(); break;
            case KeyCode.C when ctrl: if (HasSelection) Clipboard.text = SelectedText; break;
            case KeyCode.X when ctrl: if (HasSelection) { Clipboard.text = SelectedText; Replace(""); } break;
            case KeyCode.V when ctrl:
                // Keeps the field on one line: carriage returns are dropped and line feeds become
                // spaces, so a Windows line break becomes a single space.
                var paste = (Clipboard.text ?? "").Replace("\r", "").Replace("\n", " ");
                if (paste.Length > 0) Replace(paste);
                break;
            case KeyCode.Return or KeyCode.Escape: Blur(); break;
            // Returns before StopPropagation, so keys the field does not use reach its ancestors.
            default: return;
        }
        e.StopPropagation();
    }

    /// <summary>The text part: the text, the selection behind it and the caret while focused.</summary>
    sealed class TextInput : TextElement
    {
        readonly TextField field;
        /// <summary>
        /// Rich text is off so that typed tags appear as plain characters and X, which counts each
        /// character, matches what is drawn.
        /// </summary>
        public TextInput(TextField field) { this.field = field; enableRichText = false; }

        internal override void DrawContent(PanelPainter painter, in DrawState state)
        {
            var cr = contentRect;
            bool focused = field.panel?.focusController.focusedElement == field;
            var s = computed;
            float size = s.fontSize > 0 ? s.fontSize : 14f;
            // Distance from the text's start to an index, found by adding up the advances of the
            // characters before it.
            float X(int index)
            {
                float x = 0;
                var t = field.text;
                for (int i = 0; i < index && i < t.Length; i++) x += Font.Default.GetAdvance(t[i], size);
                return x;
            }
            if (focused && field.HasSelection)
            {
                float a = X(Math.Min(field.cursorIndex, field.selectIndex)), b = X(Math.Max(field.cursorIndex, field.selectIndex));
                var sel = new Rect(cr.X + a, cr.Y, b - a, cr.Height);
                painter.FillRect(ToWorld(sel), new Color(0.25f, 0.5f, 1f, 0.45f * state.Opacity));
            }
            // Drawn after the selection and before the caret, so the highlight lies behind the
            // letters and the caret on top.
            base.DrawContent(painter, state);
            if (focused)
            {
                float cx = X(field.cursorIndex);
                var caret = new Rect(cr.X + cx, cr.Y, 1.5f, cr.Height);
                var c = s.color;
                painter.FillRect(ToWorld(caret), c.WithAlpha(c.A * state.Opacity));
            }
        }

        /// <summary>
        /// Converts the corner by position and the size by scale, since FillRect is given world
        /// coordinates.
        /// </summary>
        Rect ToWorld(Rect local)
        {
            var p = LocalToWorld(new Vector2(local.X, local.Y));
            return new Rect(p.X, p.Y, local.Width * worldScale.X, local.Height * worldScale.Y);
        }
    }
}

/// <summary>A choice among texts: a press opens a popup listing <see cref="choices"/>; picking one sets <see cref="BaseField{T}.value"/>.</summary>
public class DropdownField : BaseField<string>
{
    readonly Label shown;
    List<string> choiceList = new();
    /// <summary>
    /// The full-panel layer of the open popup, or null when closed.
    /// </summary>
    VisualElement? popup;

    public DropdownField() : this(null) { }
    public DropdownField(string? label) : base(label, "")
    {
        AddToClassList("unity-dropdown-field");
        shown = new Label("") { pickingMode = PickingMode.Ignore };
        shown.AddToClassList("unity-dropdown-field__text");
        visualInput.Add(shown);
        var arrow = new Label("\u25BE") { pickingMode = PickingMode.Ignore };
        arrow.AddToClassList("unity-dropdown-field__arrow");
        visualInput.Add(arrow);
        visualInput.pickingMode = PickingMode.Position;
        RegisterCallback<ClickEvent>(OnClick);
    }

    public DropdownField(string? label, List<string> choices, int defaultIndex) : this(label)
    {
        // Must precede the index, whose setter looks the value up in this list.
        this.choices = choices;
        index = defaultIndex;
    }

    /// <summary>
    /// The given list is kept, not copied, so items added to it later show up the next time the
    /// popup opens.
    /// </summary>
    public List<string> choices { get => choiceList; set => choiceList = value ?? new List<string>(); }

    /// <summary>The position of the value among the choices (-1: none).</summary>
    public int index
    {
        // Looks up by text, so among equal choices the first position is returned.
        get => choiceList.IndexOf(value ?? "");
        // An index outside the list clears the value to an empty string.
        set => this.value = value >= 0 && value < choiceList.Count ? choiceList[value] : "";
    }

    public override void SetValueWithoutNotify(string newValue)
    {
        base.SetValueWithoutNotify(newValue ?? "");
        // Keeps the visible text in step on both paths, as the value setter also comes through
        // here.
        shown.text = newValue ?? "";
    }

    /// <summary>Whether the popup of choices is open.</summary>
    public bool IsPopupOpen => popup?.panel is not null;

    void OnClick(ClickEvent e)
    {
        if (!enabledInHierarchy) return;
        e.StopPropagation();
        // A second click on the field closes the popup again.
        if (IsPopupOpen) { ClosePopup(); return; }
        OpenPopup();
    }

    /// <summary>Opens the popup: a full-panel layer with the choices below the field; a press outside closes it.</summary>
    public void OpenPopup()
    {
        // The popup hangs on the panel's root rather than inside the field, so the field's
        // ancestors do not clip it; without a panel nothing opens.
        var root = panel?.visualTree;
        if (root is null) return;
        ClosePopup();
        var layer = new VisualElement { name = "unity-dropdown-popup-layer" };
        layer.style.position = Position.Absolute;
        layer.style.left = 0; layer.style.top = 0; layer.style.right = 0; layer.style.bottom = 0;
        // The layer covers the panel, so a click beside the menu lands on it and closes the popup.
        layer.RegisterCallback<ClickEvent>(_ => ClosePopup());
        var menu = new VisualElement { name = "unity-dropdown-menu" };
        menu.AddToClassList("unity-dropdown-menu");
        var wb = visualInput.worldBound;
        menu.style.position = Position.Absolute;
        menu.style.left = wb.X;
        menu.style.top = wb.YMax;
        // As wide as the input, but at least 80.
        menu.style.width = MathF.Max(80, wb.Width);
        for (int i = 0; i < choiceList.Count; i++)
        {
            // A copy per iteration, so each item's callback captures its own choice.
            var choice = choiceList[i];
            var item = new Label(choice);
            item.AddToClassList("unity-dropdown-menu__item");
            if (choice == value) item.AddToClassList("unity-dropdown-menu__item--checked");
            // Stopping the event keeps it from the layer's handler. The popup closes before the
            // value changes, so change callbacks find it closed.
            item.RegisterCallback<ClickEvent>(ev => { ev.StopPropagation(); ClosePopup(); value = choice; });
            menu.Add(item);
        }
        layer.Add(menu);
        root.Add(layer);
        popup = layer;
    }

    /// <summary>
    /// Can be called with no popup open; it then does nothing.
    /// </summary>
    public void ClosePopup()
    {
        popup?.RemoveFromHierarchy();
        popup = null;
    }
}
