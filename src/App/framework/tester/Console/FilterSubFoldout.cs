using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>
/// A group of console filter texts: a collapsible sub-panel with its own "Enabled" switch and one remembered toggle
/// per option (stored under the option followed by the group's <see cref="Name"/>). <see cref="CurrentFilter"/> holds
/// the chosen texts while the group is enabled; <see cref="onChanged"/> is raised whenever they may have changed.
/// </summary>
public abstract class FilterSubFoldout : IGetUiElement
{
    /// <summary>Raised whenever the group's effective texts may have changed.</summary>
    public Action? onChanged;
    protected Foldout? content;
    /// <summary>The group's "Enabled" switch.</summary>
    public bool enabled;
    protected Toggle? enableToggle;
    protected readonly List<Toggle> createdToggles = new();
    protected readonly IElementFactory factory;
    protected readonly List<string> currentFilter = new();
    protected bool defaultFilterValue = true;
    protected List<string> options = new();

    protected FilterSubFoldout(IElementFactory factory)
    {
        this.factory = factory;
    }

    VisualElement IGetUiElement.GetUiElement() => GetUiElement();

    /// <summary>The option texts, in order.</summary>
    public abstract List<string> GetFilterOptions();

    /// <summary>The group's name: title of its sub-panel and suffix of its options' stored keys.</summary>
    public abstract string Name { get; }

    /// <summary>The chosen texts while the group is enabled, otherwise a new empty list.</summary>
    public List<string> CurrentFilter => enabled ? currentFilter : new List<string>();

    /// <summary>The option toggles, in option order.</summary>
    public IReadOnlyList<Toggle> OptionToggles => createdToggles;

    /// <summary>The group's "Enabled" switch.</summary>
    public Toggle? EnableToggle => enableToggle;

    /// <summary>The group's sub-panel, once built.</summary>
    public Foldout? SubPanel => content;

    /// <summary>Builds the group: the switch (off), the label "Filters:" and one toggle per option at its stored value, not interactive yet.</summary>
    public virtual VisualElement GetUiElement()
    {
        content = factory.GetSubFoldout(Name);
        options = GetFilterOptions() ?? new List<string>();
        createdToggles.Clear();
        currentFilter.Clear();

        enableToggle = factory.GetToggle("Enabled", OnEnableSwitch, false);
        content.Add(enableToggle);
        content.Add(factory.GetLabel("Filters:"));

        for (int i = 0; i < options.Count; i++)
        {
            var option = options[i];
            var stored = new BoolParam(option + Name, defaultFilterValue);
            int index = i;
            var toggle = factory.GetToggle(option, v => OnOptionChanged(index, v), stored.Value);
            createdToggles.Add(toggle);
            toggle.SetEnabled(false);
            if (stored.Value) AddOnce(option);
            content.Add(toggle);
        }
        return content;
    }

    /// <summary>The "Enabled" switch: the options become interactive, the chosen texts follow the option toggles.</summary>
    protected virtual void OnEnableSwitch(bool value)
    {
        enabled = value;
        for (int i = 0; i < createdToggles.Count; i++)
        {
            createdToggles[i].SetEnabled(value);
            if (createdToggles[i].value) AddOnce(options[i]);
            else currentFilter.Remove(options[i]);
        }
        onChanged?.Invoke();
    }

    /// <summary>An option toggle changed: its text joins or leaves the chosen texts and the choice is stored.</summary>
    protected virtual void OnOptionChanged(int index, bool value)
    {
        var option = options[index];
        if (value) AddOnce(option);
        else currentFilter.Remove(option);
        new BoolParam(option + Name, defaultFilterValue).Value = value;
        onChanged?.Invoke();
    }

    protected void AddOnce(string text)
    {
        if (!currentFilter.Contains(text)) currentFilter.Add(text);
    }
}

/// <summary>
/// The console panel's "Text match" group: the predefined filter texts of the console section, plus one custom text
/// (remembered as "Custom Filter") that counts while "Use Custom Filter" is on.
/// </summary>
public sealed class StringFilter : FilterSubFoldout
{
    public const string CustomFilterKey = "Custom Filter";

    readonly ConsoleLineHandlerConfiguration? config;
    readonly string label;
    Toggle? useCustomToggle;
    TextField? customField;
    string customText = "";

    public StringFilter(IElementFactory factory, ConsoleLineHandlerConfiguration? config, string label) : base(factory)
    {
        this.config = config;
        this.label = label;
    }

    public override string Name => "Preconfigured Filters";

    public Toggle? UseCustomToggle => useCustomToggle;
    public TextField? CustomField => customField;

    public override List<string> GetFilterOptions()
    {
        if (config is null) { Debug.Log("no config"); return new List<string>(); }
        if (config.settings is null) { Debug.Log("no settings"); return new List<string>(); }
        if (config.settings.colorFilters is null) { Debug.Log("no colorFilters"); return new List<string>(); }
        var list = new List<string>();
        foreach (var f in config.settings.predefinedFilters ?? new List<string>())
            if (!string.IsNullOrEmpty(f)) list.Add(f);
        return list;
    }

    public override VisualElement GetUiElement()
    {
        var element = base.GetUiElement();
        content!.text = label;

        var stored = new StringParam(CustomFilterKey, "");
        customText = stored.Value ?? "";
        useCustomToggle = factory.GetToggle("Use Custom Filter", OnUseCustomChanged, false);
        useCustomToggle.style.left = 4;
        useCustomToggle.SetEnabled(false);
        content.Add(useCustomToggle);
        customField = factory.GetTextField("Custom:", customText, OnCustomTextChanged);
        customField.SetEnabled(false);
        content.Add(customField);
        return element;
    }

    protected override void OnEnableSwitch(bool value)
    {
        useCustomToggle?.SetEnabled(value);
        customField?.SetEnabled(value);
        if (value && useCustomToggle is { value: true } && customText.Length > 0) AddOnce(customText);
        base.OnEnableSwitch(value);
    }

    void OnUseCustomChanged(bool value)
    {
        if (customText.Length > 0)
        {
            if (value) AddOnce(customText);
            else currentFilter.Remove(customText);
        }
        onChanged?.Invoke();
    }

    void OnCustomTextChanged(string newText)
    {
        newText ??= "";
        var previous = customText;
        customText = newText;
        useCustomToggle?.SetValueWithoutNotify(newText.Length > 0);
        if (newText.Length > 0) AddOnce(newText);
        if (previous.Length > 0 && previous != newText) currentFilter.Remove(previous);
        onChanged?.Invoke();
        new StringParam(CustomFilterKey, "").Value = newText;
    }

    /// <summary>A toggle labelled with <paramref name="item"/> that does nothing when changed.</summary>
    public Toggle GetToggleFor(string item) => factory.GetToggle(item, null, false);
}

/// <summary>
/// The console panel's colour group ("Custom colors"): one toggle per colour preset of the console section, with the
/// preset's colour as a swatch; a toggle switches its preset, and the group's switch turns colouring by presets on.
/// </summary>
public sealed class ColorSubFilter : FilterSubFoldout
{
    readonly ConsoleLineHandlerConfiguration? config;

    public ColorSubFilter(IElementFactory factory, ConsoleLineHandlerConfiguration? config) : base(factory)
    {
        this.config = config;
    }

    public override string Name => "Custom colors";

    List<ColorFilterConfiguration>? Presets => config?.settings?.colorFilters;

    public override List<string> GetFilterOptions()
    {
        if (config is null) { Log.Error("[TesterGUI] no config"); return new List<string>(); }
        if (config.settings is null) { Log.Error("[TesterGUI] no settings"); return new List<string>(); }
        if (config.settings.colorFilters is null) { Log.Error("[TesterGUI] no colorFilters"); return new List<string>(); }
        var list = new List<string>();
        foreach (var preset in config.settings.colorFilters) list.Add(preset?.filterString ?? "");
        return list;
    }

    public override VisualElement GetUiElement()
    {
        var element = base.GetUiElement();
        if (options.Count == 0)
        {
            content!.Add(factory.GetLabel("No color filtering presets found."));
            content.Add(factory.GetLabel("Please add color filters in config node"));
            if (enableToggle is not null) enableToggle.style.display = DisplayStyle.None;
            return element;
        }
        for (int i = 0; i < createdToggles.Count; i++)
        {
            var toggle = createdToggles[i];
            var preset = PresetFor(options[i]);
            if (preset is null) continue;
            var swatch = new VisualElement { name = "ColorSwatch", pickingMode = PickingMode.Ignore };
            swatch.style.backgroundColor = preset.color;
            swatch.style.width = 10;
            swatch.style.top = 1;
            swatch.style.bottom = 1;
            swatch.style.position = Position.Absolute;
            swatch.style.left = 2;
            toggle.Add(swatch);
            toggle.style.paddingLeft = 20;
            preset.enabled = toggle.value;
        }
        return element;
    }

    ColorFilterConfiguration? PresetFor(string option)
    {
        var presets = Presets;
        if (presets is null) return null;
        foreach (var p in presets) if (p is not null && (p.filterString ?? "") == option) return p;
        return null;
    }

    protected override void OnOptionChanged(int index, bool value)
    {
        var preset = PresetFor(options[index]);
        if (preset is not null) preset.enabled = value;
        base.OnOptionChanged(index, value);
    }

    protected override void OnEnableSwitch(bool value)
    {
        base.OnEnableSwitch(value);
        bool any = false;
        if (Presets is { } presets) foreach (var p in presets) if (p is { enabled: true }) { any = true; break; }
        enabled = value && any;
        if (config is not null) config.enableColorFiltering = enabled;
        onChanged?.Invoke();
    }
}

/// <summary>A group without options; its element is only an empty sub-panel titled "Custom". Not placed in the console panel.</summary>
public sealed class CustomStringSubFilter : FilterSubFoldout
{
    public CustomStringSubFilter(IElementFactory factory, ConsoleLineHandlerConfiguration? config) : base(factory) { }

    public override string Name => "Custom";

    public override List<string> GetFilterOptions() => new();

    public override VisualElement GetUiElement()
    {
        content = factory.GetSubFoldout(Name);
        return content;
    }
}
