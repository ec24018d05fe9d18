using System.Globalization;
using System.Text.Json;

namespace Slingtruck.Engine.UIElements;

public enum PanelScaleMode { ConstantPhysicalSize, ConstantPixelSize }

/// <summary>
/// How a document is shown: its sorting order among documents (higher draws above and gets the pointer first), its
/// reference density (dots per inch: the screen's density over it scales the whole document, so a higher reference
/// draws smaller) or a constant scale, and an optional theme sheet. Loaded from a panel-settings document.
/// </summary>
public sealed class PanelSettings : EngineObject
{
    public float sortingOrder;
    public float referenceDpi = 160f;
    /// <summary>The screen density used when the screen reports none.</summary>
    public float fallbackDpi = 160f;
    public float scale = 1f;
    public PanelScaleMode scaleMode = PanelScaleMode.ConstantPhysicalSize;
    public StyleSheet? themeStyleSheet;

    /// <summary>A copy with the same values (a document that changes its order or density without touching the shared asset).</summary>
    public PanelSettings Clone() => new()
    {
        Name = Name, sortingOrder = sortingOrder, referenceDpi = referenceDpi, fallbackDpi = fallbackDpi,
        scale = scale, scaleMode = scaleMode, themeStyleSheet = themeStyleSheet,
    };

    /// <summary>Screen pixels per panel unit for a screen of the given density.</summary>
    public float ScaleFor(float screenDpi)
    {
        float s = float.IsFinite(scale) && scale > 0 ? scale : 1f;
        if (scaleMode == PanelScaleMode.ConstantPixelSize) return s;
        float dpi = screenDpi > 0 && float.IsFinite(screenDpi) ? screenDpi : fallbackDpi;
        float reference = referenceDpi > 0 && float.IsFinite(referenceDpi) ? referenceDpi : 160f;
        return s * dpi / reference;
    }

    internal static PanelSettings? FromJson(JsonElement root, string origin)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("kind", out var k) || k.GetString() != "panelSettings")
        {
            Debug.LogError($"UI panel settings {origin}: not a panel-settings document (it needs \"kind\": \"panelSettings\")");
            return null;
        }
        var p = new PanelSettings { Name = Path.GetFileNameWithoutExtension(origin) };
        foreach (var prop in root.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "kind": break;
                case "sortingOrder" when prop.Value.TryGetSingle(out var so): p.sortingOrder = so; break;
                case "referenceDpi" when prop.Value.TryGetSingle(out var rd): p.referenceDpi = rd; break;
                case "fallbackDpi" when prop.Value.TryGetSingle(out var fd): p.fallbackDpi = fd; break;
                case "scale" when prop.Value.TryGetSingle(out var sc): p.scale = sc; break;
                case "scaleMode":
                    p.scaleMode = prop.Value.GetString() == "constantPixelSize" ? PanelScaleMode.ConstantPixelSize : PanelScaleMode.ConstantPhysicalSize;
                    break;
                case "themeStyleSheet" when prop.Value.ValueKind == JsonValueKind.String:
                    p.themeStyleSheet = Resources.Load<StyleSheet>(prop.Value.GetString()!);
                    break;
                default: Debug.LogWarning($"UI panel settings {origin}: unknown or malformed field '{prop.Name}'; ignored"); break;
            }
        }
        return p;
    }
}

/// <summary>The element a layout asset clones into: it holds the asset's style sheets.</summary>
public class TemplateContainer : VisualElement
{
    public TemplateContainer() { }
    public TemplateContainer(string templateId) { name = templateId; }
}

/// <summary>
/// An authored layout: a tree of elements by type, with names, classes, inline styles and the values of controls,
/// plus the style sheets it uses. Each <see cref="CloneTree()"/> makes a new tree of elements. Loaded from a layout
/// document (the folder's README gives the format); an unknown element type or attribute is logged and replaced by a
/// plain element or skipped.
/// </summary>
public sealed class VisualTreeAsset : EngineObject
{
    internal readonly List<ElementTemplate> Roots = new();
    public readonly List<StyleSheet> stylesheets = new();

    internal sealed class ElementTemplate
    {
        public string Type = "VisualElement";
        public string? ElementName;
        public List<string> Classes = new();
        public List<(StyleProperty, StyleValue)> Style = new();
        public List<(string Key, JsonElement Value)> Attributes = new();
        public List<ElementTemplate> Children = new();
    }

    /// <summary>A new tree of the asset's elements inside a <see cref="TemplateContainer"/> that holds its style sheets.</summary>
    public TemplateContainer CloneTree()
    {
        var c = new TemplateContainer(Name);
        c.style.flexGrow = 1;
        CloneTree(c);
        return c;
    }

    public TemplateContainer Instantiate() => CloneTree();

    /// <summary>Adds the asset's elements (and its style sheets) to <paramref name="target"/>.</summary>
    public void CloneTree(VisualElement target)
    {
        foreach (var s in stylesheets) target.styleSheets.Add(s);
        foreach (var r in Roots) target.Add(Make(r));
    }

    VisualElement Make(ElementTemplate t)
    {
        var e = Create(t.Type);
        if (t.ElementName is not null) e.name = t.ElementName;
        foreach (var c in t.Classes) e.AddToClassList(c);
        if (t.Style.Count > 0)
        {
            var inline = e.style;
            foreach (var (p, v) in t.Style)
            {
                if (inline.Values[(int)p].Set != v.Set) inline.SetCount += v.Set ? 1 : -1;
                inline.Values[(int)p] = v;
            }
            e.MarkStyleDirty();
        }
        foreach (var (key, value) in t.Attributes) ApplyAttribute(e, key, value);
        foreach (var c in t.Children) e.Add(Make(c));
        return e;
    }

    static VisualElement Create(string type) => type switch
    {
        "Label" => new Label(),
        "Button" => new Button(),
        "Toggle" => new Toggle(),
        "Slider" => new Slider(),
        "TextField" => new TextField(),
        "DropdownField" => new DropdownField(),
        "Foldout" => new Foldout(),
        "ScrollView" => new ScrollView(),
        "ListView" => new ListView(),
        "TemplateContainer" => new TemplateContainer(),
        _ => new VisualElement(),
    };

    internal static readonly HashSet<string> KnownTypes = ["VisualElement", "Label", "Button", "Toggle", "Slider", "TextField", "DropdownField", "Foldout", "ScrollView", "ListView", "TemplateContainer"];

    void ApplyAttribute(VisualElement e, string key, JsonElement v)
    {
        string origin = Name;
        string S() => v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
        float F() => v.ValueKind == JsonValueKind.Number ? v.GetSingle() : float.TryParse(S(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
        bool B() => v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.String && S() == "true");
        switch (key)
        {
            case "text" when e is TextElement te: te.text = S(); return;
            case "text" when e is Toggle tg: tg.text = S(); return;
            case "text" when e is Foldout fo: fo.text = S(); return;
            case "label" when e is BaseField<bool> bf: bf.label = S(); return;
            case "label" when e is BaseField<float> ff: ff.label = S(); return;
            case "label" when e is BaseField<string> sf: sf.label = S(); return;
            case "value" when e is Toggle tg: tg.SetValueWithoutNotify(B()); return;
            case "value" when e is Foldout fo: fo.SetValueWithoutNotify(B()); return;
            case "value" when e is Slider sl: sl.SetValueWithoutNotify(F()); return;
            case "value" when e is TextField tf: tf.SetValueWithoutNotify(S()); return;
            case "value" when e is DropdownField df: df.SetValueWithoutNotify(S()); return;
            case "lowValue" when e is Slider sl: sl.lowValue = F(); return;
            case "highValue" when e is Slider sl: sl.highValue = F(); return;
            case "choices" when e is DropdownField df && v.ValueKind == JsonValueKind.Array:
                df.choices = v.EnumerateArray().Select(x => x.GetString() ?? "").ToList(); return;
            case "index" when e is DropdownField df: df.SetValueWithoutNotify(df.choices.ElementAtOrDefault((int)F()) ?? ""); return;
            case "mode" when e is ScrollView sv:
                sv.mode = S() switch { "horizontal" => ScrollViewMode.Horizontal, "both" => ScrollViewMode.VerticalAndHorizontal, _ => ScrollViewMode.Vertical };
                return;
            case "fixedItemHeight" when e is ListView lv: lv.fixedItemHeight = F(); return;
            case "focusable": e.focusable = B(); return;
            case "enabled": e.SetEnabled(B()); return;
            case "pickingMode": e.pickingMode = S() == "ignore" ? PickingMode.Ignore : PickingMode.Position; return;
            case "tooltip": e.tooltip = S(); return;
        }
        Debug.LogWarning($"UI layout {origin}: the attribute '{key}' does not apply to a {e.GetType().Name}; ignored");
    }

    internal static VisualTreeAsset? FromJson(JsonElement root, string origin)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("kind", out var k) || k.GetString() != "layout")
        {
            Debug.LogError($"UI layout {origin}: not a layout document (it needs \"kind\": \"layout\")");
            return null;
        }
        var asset = new VisualTreeAsset { Name = Path.GetFileNameWithoutExtension(origin) };
        if (root.TryGetProperty("styleSheets", out var sheets) && sheets.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in sheets.EnumerateArray())
            {
                var path = s.GetString();
                var sheet = path is null ? null : Resources.Load<StyleSheet>(path);
                if (sheet is null) Debug.LogWarning($"UI layout {origin}: the style sheet '{path}' is missing; the layout goes without it");
                else asset.stylesheets.Add(sheet);
            }
        }
        if (root.TryGetProperty("root", out var one)) { if (ReadElement(one, origin) is { } t) asset.Roots.Add(t); }
        if (root.TryGetProperty("elements", out var many) && many.ValueKind == JsonValueKind.Array)
            foreach (var el in many.EnumerateArray()) if (ReadElement(el, origin) is { } t) asset.Roots.Add(t);
        if (asset.Roots.Count == 0) Debug.LogWarning($"UI layout {origin}: it holds no elements");
        return asset;
    }

    static ElementTemplate? ReadElement(JsonElement el, string origin)
    {
        if (el.ValueKind != JsonValueKind.Object) { Debug.LogWarning($"UI layout {origin}: an element must be an object; skipped"); return null; }
        var t = new ElementTemplate();
        foreach (var prop in el.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "type":
                    t.Type = prop.Value.GetString() ?? "VisualElement";
                    if (!KnownTypes.Contains(t.Type)) { Debug.LogWarning($"UI layout {origin}: unknown element type '{t.Type}'; a plain element stands in"); t.Type = "VisualElement"; }
                    break;
                case "name": t.ElementName = prop.Value.GetString(); break;
                case "classes":
                    if (prop.Value.ValueKind == JsonValueKind.Array) foreach (var c in prop.Value.EnumerateArray()) { if (c.GetString() is { } cs) t.Classes.Add(cs); }
                    else if (prop.Value.GetString() is { } list) t.Classes.AddRange(list.Split(' ', StringSplitOptions.RemoveEmptyEntries));
                    break;
                case "style": StyleParser.ReadStyleObject(prop.Value, t.Style, origin); break;
                case "children":
                    if (prop.Value.ValueKind == JsonValueKind.Array)
                        foreach (var c in prop.Value.EnumerateArray()) if (ReadElement(c, origin) is { } ct) t.Children.Add(ct);
                    break;
                default: t.Attributes.Add((prop.Name, prop.Value.Clone())); break;
            }
        }
        return t;
    }
}

/// <summary>
/// The document component: shows a layout asset's tree (<see cref="rootVisualElement"/>) on a panel of its own while
/// the component is enabled, above the game's canvases, and takes the pointer while it shows (the canvases' event
/// system gets none). Each enable clones the layout anew; disabling detaches the tree (its elements get their detach
/// events and their scheduled items stop). The panel's scale follows the settings' density every frame.
/// </summary>
public sealed class UIDocument : Behaviour
{
    [SerializeField] PanelSettings? settings;
    [SerializeField] VisualTreeAsset? layoutAsset;
    /// <summary>Order among documents on the same settings (added to the settings' order).</summary>
    public float sortingOrder;

    [NonSerialized] Panel? livePanel;
    [NonSerialized] VisualElement? root;
    [NonSerialized] bool enabledNow, warned;

    /// <summary>How the document shows; without settings it shows nothing. Setting it while enabled shows the document anew.</summary>
    public PanelSettings? panelSettings
    {
        get => settings;
        set { if (ReferenceEquals(settings, value)) return; settings = value; Reshow(); }
    }

    /// <summary>The layout; setting it while enabled clones the new layout.</summary>
    public VisualTreeAsset? visualTreeAsset
    {
        get => layoutAsset;
        set { if (ReferenceEquals(layoutAsset, value)) return; layoutAsset = value; Reshow(); }
    }

    /// <summary>The root of the shown tree (null before the first show).</summary>
    public VisualElement? rootVisualElement => root;
    /// <summary>The panel while the document shows.</summary>
    public Panel? Panel => livePanel;

    protected override void OnEnable() { enabledNow = true; Show(); }
    protected override void OnDisable() { enabledNow = false; Hide(); }

    void Reshow()
    {
        if (!enabledNow) return;
        Hide();
        Show();
    }

    void Show()
    {
        if (settings is null)
        {
            if (!warned) Debug.Log($"UIDocument '{Name}' has no panel settings; it shows once it has some", this);
            warned = true;
            return;
        }
        var world = GameObject.world;
        var module = world.GetModule<UIElementsModule>();
        world.GetModule<UIElementsRenderModule>();
        livePanel ??= new Panel(world);
        livePanel.ThemeSheet = settings.themeStyleSheet;
        root = new TemplateContainer(layoutAsset?.Name ?? Name) { name = "root" };
        root.style.position = Position.Absolute;
        root.style.left = 0; root.style.top = 0; root.style.right = 0; root.style.bottom = 0;
        root.pickingMode = PickingMode.Ignore;
        if (layoutAsset is null) Debug.LogWarning($"UIDocument '{Name}' has no layout asset; it shows an empty root", this);
        else layoutAsset.CloneTree(root);
        livePanel.visualTree.Add(root);
        module.Add(this);
    }

    void Hide()
    {
        GameObject.world.FindModule<UIElementsModule>()?.Remove(this);
        if (livePanel is not null)
        {
            livePanel.ReleaseAll();
            livePanel.visualTree.Clear();
        }
    }

    internal float Order => (settings?.sortingOrder ?? 0) + sortingOrder;
}
