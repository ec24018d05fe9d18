using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>
/// The widget factory over one root element (<see cref="Content"/>): an empty plain element for a root factory, a
/// panel's tool foldout (<see cref="FoldoutFactory"/>), a sub-foldout, a row (<see cref="RowFactory"/>) or any given
/// element. Factories made from another keep it as <see cref="ParentFactory"/>, which <see cref="IsBranchExpanded"/>
/// walks. Every factory hears the overlay's hiding once (<see cref="NotifyOverlayHidden"/>) and then raises
/// <see cref="Destroyed"/>.
/// </summary>
public class ElementFactory : IElementFactory
{
    /// <summary>Raised once by the overlay service each time the overlay hides; every live factory then raises its <see cref="Destroyed"/>.</summary>
    static event Action? OverlayHidden;

    readonly string? panelName;
    readonly VisualElement? logTarget;
    readonly Action onHidden;

    public VisualElement Content { get; }
    public ElementFactory? ParentFactory { get; }
    public Action? Destroyed { get; set; }

    /// <summary>A root factory over a new empty plain element.</summary>
    public ElementFactory() : this(new VisualElement(), (IElementFactory?)null) { }

    /// <summary>A root factory over a new empty plain element, with a panel name for <see cref="LogResult"/>.</summary>
    public ElementFactory(string name) : this(new VisualElement(), (IElementFactory?)null) { panelName = name; }

    /// <summary>A factory over an existing element, made from <paramref name="parentFactory"/>.</summary>
    public ElementFactory(VisualElement element, IElementFactory? parentFactory)
    {
        Content = element ?? throw new ArgumentNullException(nameof(element));
        ParentFactory = parentFactory as ElementFactory;
        onHidden = OnOverlayHidden;
        OverlayHidden += onHidden;
    }

    /// <summary>A panel factory: <paramref name="logTargetFoldout"/> is both content and log target.</summary>
    protected ElementFactory(string panelName, Foldout logTargetFoldout) : this(logTargetFoldout, (IElementFactory?)null)
    {
        this.panelName = panelName;
        logTarget = logTargetFoldout;
    }

    public static implicit operator VisualElement(ElementFactory factory) => factory.Content;

    /// <summary>
    /// Called by the overlay service when the overlay hides: every factory made since the last hide raises its
    /// <see cref="Destroyed"/> action once. Factories of an earlier showing are never used again, so each hears only one hide.
    /// </summary>
    public static void NotifyOverlayHidden()
    {
        var handlers = OverlayHidden;
        OverlayHidden = null;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Log.ErrorFormat("[TesterGUI] Exception in a panel's Destroyed action: {0}", ex); }
        }
    }

    /// <summary>Forgets every factory's subscription to the overlay's hiding (tests).</summary>
    internal static void ResetForTests() => OverlayHidden = null;

    void OnOverlayHidden() => Destroyed?.Invoke();

    public virtual string Text
    {
        get => Content switch
        {
            Foldout f => f.text,
            Button b => b.text,
            Toggle t => t.text,
            _ => "",
        };
        set
        {
            switch (Content)
            {
                case Foldout f: f.text = value; break;
                case Button b: b.text = value; break;
                case Toggle t: t.text = value; break;
            }
        }
    }

    public Foldout? Foldout => Content as Foldout;

    public bool IsExpanded
    {
        get => Content is Foldout { value: true };
        set { if (Content is Foldout f) f.value = value; }
    }

    public bool IsBranchExpanded
    {
        get
        {
            if (!IsExpanded) return false;
            for (var p = ParentFactory; p is not null; p = p.ParentFactory)
                if (!p.IsExpanded) return false;
            return true;
        }
    }

    public void Clear() => Content.Clear();
    public void Add(VisualElement element) => Content.Add(element);

    public void LogResult(string message)
    {
        // Only a panel factory has a log target; a factory made from it reports into the panel's foldout.
        var owner = this;
        while (owner.logTarget is null && owner.ParentFactory is not null) owner = owner.ParentFactory;
        (owner.logTarget ?? Content).Add(GetLabel(message));
        Debug.Log("[" + (owner.panelName ?? "") + "] " + message);
    }

    public IElementFactory GetSubFactory(string name) => new ElementFactory(GetSubFoldout(name), this);
    public IElementFactory GetFactory(VisualElement element) => new ElementFactory(element, this);

    public Label GetLabel(string name) => new(name ?? "");

    public Button GetButton(string buttonLabel, Action? callback)
    {
        var button = new Button { text = buttonLabel ?? "" };
        if (callback is not null) button.clicked += callback;
        return button;
    }

    public Toggle GetToggle(string label, Action<bool>? callback, bool defaultValue)
    {
        var toggle = new Toggle(label);
        toggle.SetValueWithoutNotify(defaultValue);
        toggle.AddToClassList(UIStyles.toggleClass);
        if (callback is not null) toggle.RegisterValueChangedCallback(e => { if (e.target == toggle) callback(e.newValue); });
        return toggle;
    }

    public Toggle GetToggle(string label, bool defaultValue, Action<bool>? callback) => GetToggle(label, callback, defaultValue);

    public Toggle GetToggle(string label, string prefKey, Action<bool>? callback, bool defaultValue)
    {
        var param = new BoolParam(prefKey, defaultValue);
        return GetToggle(label, v => { callback?.Invoke(v); param.Value = v; }, param.Value);
    }

    public TextField GetTextField(string textFieldLabel) => GetTextField(textFieldLabel, "", null);

    public TextField GetTextField(string textFieldLabel, string initialValue, Action<string>? onChanged)
    {
        var field = new TextField(textFieldLabel);
        field.SetValueWithoutNotify(initialValue ?? "");
        if (onChanged is not null) field.RegisterValueChangedCallback(e => { if (e.target == field) onChanged(e.newValue ?? ""); });
        return field;
    }

    public Slider GetSlider(string name)
    {
        var slider = new ValueSlider(name);
        slider.AddToClassList(UIStyles.sliderClass);
        slider.labelElement.AddToClassList(UIStyles.sliderLabelClass);
        return slider;
    }

    /// <summary>
    /// A 0..1 slider with a label of its value inside it. The label follows every value the slider takes, also
    /// one set without a change event or clamped by a new range, so it never shows a stale number.
    /// </summary>
    sealed class ValueSlider : Slider
    {
        readonly Label valueLabel;

        public ValueSlider(string name) : base(name, 0f, 1f)
        {
            valueLabel = new Label("") { pickingMode = PickingMode.Ignore };
            valueLabel.AddToClassList(UIStyles.sliderValueClass);
            Add(valueLabel);
            ShowValue();
        }

        public override void SetValueWithoutNotify(float newValue)
        {
            base.SetValueWithoutNotify(newValue);
            ShowValue();
        }

        void ShowValue()
        {
            if (valueLabel is not null) valueLabel.text = value.ToString("R", CultureInfo.InvariantCulture);
        }
    }

    public Slider GetSlider(string label, float lowValue, float highValue, float value)
    {
        var slider = GetSlider(label);
        slider.lowValue = lowValue;
        slider.highValue = highValue;
        slider.value = value;
        return slider;
    }

    public Slider GetSlider(string label, float defaultValue, Action<float>? callback)
    {
        var slider = GetSlider(label, 0f, 1f, defaultValue);
        if (callback is not null) slider.RegisterValueChangedCallback(e => { if (e.target == slider) callback(e.newValue); });
        return slider;
    }

    public Slider GetSlider(string label, string prefKey, float defaultValue, Action<float>? callback)
    {
        var slider = GetSlider(label);
        var param = new FloatParam(prefKey, defaultValue);
        slider.value = param.Value;
        slider.RegisterValueChangedCallback(e =>
        {
            if (e.target != slider) return;
            param.Value = e.newValue;
            callback?.Invoke(e.newValue);
        });
        return slider;
    }

    public DropdownField GetDropdownField(string label, Action<string> callback, List<string> choices)
    {
        var field = new DropdownField(label, choices ?? new List<string>(), 0);
        field.AddToClassList(UIStyles.dropdownFieldClass);
        field.RegisterValueChangedCallback(e => { if (e.target == field) callback?.Invoke(e.newValue ?? ""); });
        return field;
    }

    public Foldout GetSubFoldout(string name)
    {
        var foldout = new Foldout { text = name ?? "" };
        foldout.SetValueWithoutNotify(false);
        foldout.AddToClassList(UIStyles.subFoldout);
        return foldout;
    }

    public Foldout GetConfirmation(string foldoutName, Action? confirmed)
    {
        var foldout = GetSubFoldout(foldoutName);
        var cancel = GetButton("Cancel", () => foldout.value = false);
        cancel.AddToClassList(UIStyles.cancelButton);
        var confirm = GetButton("Confirm", confirmed);
        confirm.AddToClassList(UIStyles.confirmButton);
        foldout.Add(cancel);
        foldout.Add(confirm);
        return foldout;
    }

    public VisualElement GetCopiableValue(string name, string? value) => GetValueLabel(name, value, true);

    public VisualElement GetValueLabel(string name, string? value, bool copyable)
    {
        var box = new VisualElement();
        box.AddToClassList(UIStyles.valueBoxClass);
        var header = new VisualElement();
        header.style.flexDirection = FlexDirection.Row;
        var nameLabel = GetLabel(name);
        nameLabel.AddToClassList(UIStyles.dimText);
        header.Add(nameLabel);
        box.Add(header);
        if (value is null)
        {
            box.Add(GetValueLabel("no value"));
            return box;
        }
        box.Add(GetLabel(value));
        if (copyable)
        {
            var copy = GetButton("Copy", () => Clipboard.text = value);
            copy.AddToClassList(UIStyles.valueCopyClass);
            header.Add(copy);
        }
        return box;
    }

    /// <summary>A label with the "no value" look (class "valueDescription").</summary>
    public Label GetValueLabel(string name)
    {
        var label = GetLabel(name);
        label.AddToClassList(UIStyles.valueDescriptionClass);
        return label;
    }

    public IBoolStatusDisplay GetBoolStatus(string name, bool value) => new BoolStatusDisplay(name, value);
    public IProgressBar GetProgressBar(string name) => new ProgressBar(this, name);
    public IElementFactory GetRow(string name) => new RowFactory(name, this);
    public ILogFoldout GetLogFoldout(string name) => new LogFoldout(this, name, false);

    public VisualElement GetRoundedBox()
    {
        var box = new VisualElement();
        box.AddToClassList(UIStyles.roundedBox);
        return box;
    }

    /// <summary>
    /// A row "name : True|False" with an On and an Off button: each runs its action (when given) and then shows its
    /// state (its own button at full opacity, the other at 0.4). Starts in the state of <paramref name="defaultValue"/>
    /// without running either action. Returns the row's content, not added.
    /// </summary>
    public VisualElement GetOnOffToggle(string parameterName, bool defaultValue, Action? onAction, Action? offAction)
    {
        var row = new RowFactory(parameterName, this);
        string format = parameterName + " : {0}";
        Button on = null!, off = null!;
        void Show(bool state)
        {
            on.style.opacity = state ? 1f : 0.4f;
            off.style.opacity = state ? 0.4f : 1f;
            row.Text = string.Format(CultureInfo.InvariantCulture, format, state ? "True" : "False");
        }
        on = GetButton("On", () => { onAction?.Invoke(); Show(true); });
        on.AddToClassList(UIStyles.onClass);
        off = GetButton("Off", () => { offAction?.Invoke(); Show(false); });
        off.AddToClassList(UIStyles.offClass);
        Show(defaultValue);
        var spacer = new VisualElement();
        spacer.style.width = Length.Percent(100);
        row.Add(spacer);
        row.Add(on);
        row.Add(off);
        return row.Content;
    }

    /// <summary><see cref="GetOnOffToggle"/>, appended to the content.</summary>
    public VisualElement AddOnOffToggle(string parameterName, bool defaultValue, Action? onAction, Action? offAction)
    {
        var row = GetOnOffToggle(parameterName, defaultValue, onAction, offAction);
        Add(row);
        return row;
    }
}

/// <summary>The factory of one panel: its content and log target is the panel's tool foldout, collapsed and titled with the panel's name.</summary>
public class FoldoutFactory : ElementFactory
{
    public FoldoutFactory(ITesterGUIFoldout panel) : this(panel.Name) { }

    /// <summary>A panel factory titled <paramref name="name"/>, for a panel shown outside the overlay's column (the widgets demo).</summary>
    public FoldoutFactory(string name) : base(name, MakeFoldout(name)) { }

    static Foldout MakeFoldout(string name)
    {
        var foldout = new Foldout { text = name ?? "" };
        foldout.SetValueWithoutNotify(false);
        foldout.AddToClassList(UIStyles.toolbarFoldout);
        return foldout;
    }
}

/// <summary>A horizontal row (class "rowClass") whose first child is a label with the row's name, hidden while the name is empty.</summary>
public class RowFactory : ElementFactory
{
    readonly Label rowLabel;

    public RowFactory(string name, IElementFactory? parent) : base(new VisualElement(), parent)
    {
        Content.style.flexDirection = FlexDirection.Row;
        Content.AddToClassList(UIStyles.rowClass);
        rowLabel = new Label("");
        Content.Add(rowLabel);
        Text = name ?? "";
    }

    public override string Text
    {
        get => rowLabel.text;
        set
        {
            rowLabel.text = value ?? "";
            rowLabel.style.display = string.IsNullOrEmpty(value) ? DisplayStyle.None : DisplayStyle.Flex;
        }
    }
}
