using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;
using Color = Slingtruck.Engine.Color;

namespace Slingtruck.Demos;

/// <summary>
/// A code-built scene, "UIElementsDemo", that shows a retained-mode document above a sky: a rich-text header, a
/// scroll view with foldouts holding a confirm and a cancel button, a toggle, a slider, a text field and a dropdown,
/// a second foldout with a button in its header, a virtualised console of 3 000 lines of varying height scrolled to
/// its end, and a status line. The layout, its style sheet and its panel settings are documents under
/// resources/UIElementsDemo.
/// </summary>
public static class UIElementsDemoScene
{
    public const string Name = "UIElementsDemo";
    public const string LayoutPath = "UIElementsDemo/UIElementsDemo_Layout";
    public const string PanelSettingsPath = "UIElementsDemo/UIElementsDemo_PanelSettings";
    public const int ConsoleLines = 3000;

    public static void Build(Scene scene)
    {
        AddSkyAndCamera();

        var go = new GameObject("UIElementsDemo");
        go.SetActive(false);
        var doc = go.AddComponent<UIDocument>();
        doc.visualTreeAsset = Resources.Load<VisualTreeAsset>(LayoutPath);
        doc.panelSettings = Resources.Load<PanelSettings>(PanelSettingsPath)?.Clone();
        go.AddComponent<UIElementsDemoBinder>();
        go.SetActive(true);
    }

    /// <summary>The backdrop of the code-built document demos: a gradient sky and the main camera.</summary>
    internal static void AddSkyAndCamera()
    {
        var lighting = new GameObject("Lighting").AddComponent<SceneLighting>();
        lighting.skyTopColor = new Color(0.25f, 0.55f, 0.95f);
        lighting.skyBottomColor = new Color(0.8f, 0.92f, 1f);
        lighting.Apply();
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 4f, -9f);
        camGo.AddComponent<Camera>();
    }

    /// <summary>The console's lines: every seventh is long enough to wrap, every tenth a coloured warning.</summary>
    public static List<string> MakeLines()
    {
        var lines = new List<string>(ConsoleLines);
        for (int i = 1; i <= ConsoleLines; i++)
        {
            string text = i % 10 == 0 ? $"<color=#FFEB3B>[{i:0000}] Warning: frame took longer than the budget</color>"
                : i % 7 == 3 ? $"[{i:0000}] [Advertisements:Interstitial] a longer message that wraps onto a second line of the console"
                : $"[{i:0000}] Log message number {i}";
            lines.Add(text);
        }
        return lines;
    }
}

/// <summary>Wires the demo document: fills the console, makes the buttons and controls report on the status line.</summary>
public sealed class UIElementsDemoBinder : Behaviour
{
    /// <summary>Where the immediate-mode frame-time graph is drawn (pixels of the 540 × 960 window, origin top-left).</summary>
    public static readonly Rect Graph = new(330, 928, 200, 28);
    public static readonly Color GraphBars = new(0.2f, 1f, 0.3f, 1f);

    [NonSerialized] List<string>? lines;
    [NonSerialized] Texture2D? graph;
    [NonSerialized] Action? drawGraph;
    [NonSerialized] GUIStyle? graphLabel;

    /// <summary>A frame-time graph as the tester overlay draws one: bars on a dark band, drawn into a rectangle with a label.</summary>
    void DrawGraph()
    {
        if (graph is null)
        {
            graph = new Texture2D(100, 20) { FilterMode = FilterMode.Point };
            graph.Fill(new Color(0.12f, 0.3f, 0.25f, 0.8f));
            for (int x = 0; x < graph.Width; x++)
            {
                int h = 6 + (int)(6 * (1 + MathF.Sin(x * 0.3f)));
                for (int y = graph.Height - h; y < graph.Height; y++) graph.SetPixel(x, y, GraphBars);
            }
            graph.Apply();
            graphLabel = new GUIStyle(GUI.skin.label) { fontSize = 11 };
            graphLabel.normal.textColor = Color.White;
        }
        GUI.DrawTexture(Graph, graph);
        GUI.Label(new Rect(Graph.X + 4, Graph.Y + 2, Graph.Width, 14), "Low: 17ms/58.8 FPS", graphLabel);
    }

    protected override void OnDisable()
    {
        if (drawGraph is not null) World.Current.GetModule<OverlayModule>().Remove(drawGraph);
        drawGraph = null;
    }

    protected override void OnEnable()
    {
        var doc = GetComponent<UIDocument>();
        if (doc?.rootVisualElement is not { } root) return;
        drawGraph ??= DrawGraph;
        World.Current.GetModule<OverlayModule>().Add(drawGraph);
        var status = root.Q<Label>("status");
        void Say(string s) { if (status is not null) status.text = s; }

        lines ??= UIElementsDemoScene.MakeLines();
        var console = root.Q<ListView>("Console");
        if (console is not null)
        {
            console.makeItem = () => new Label();
            console.bindItem = (e, i) => ((Label)e).text = lines[i];
            console.virtualizationMethod = CollectionVirtualizationMethod.DynamicHeight;
            console.selectionType = SelectionType.None;
            console.itemsSource = lines;
            console.ScrollToItem(-1);
        }
        if (root.Q<Button>("ConfirmButton") is { } confirm) confirm.clicked += () => Say("Confirmed");
        if (root.Q<Button>("CancelButton") is { } cancel) cancel.clicked += () => Say("Cancelled");
        root.Q<Toggle>("AutoScroll")?.RegisterValueChangedCallback(e => Say("Auto scroll " + (e.newValue ? "on" : "off")));
        root.Q<Slider>("ConsolePosSlider")?.RegisterValueChangedCallback(e => Say($"Layout split {e.newValue:0}"));
        root.Q<TextField>("CustomFilter")?.RegisterValueChangedCallback(e => Say("Filter: " + e.newValue));
        root.Q<DropdownField>("Environment")?.RegisterValueChangedCallback(e => Say("Environment: " + e.newValue));
        if (root.Q<Foldout>("MoreFoldout") is { } more)
        {
            var header = new Button(() => Say("Header button")) { text = "Clear" };
            header.style.height = 22; header.style.paddingTop = 0; header.style.paddingBottom = 0;
            more.toggleElement.Add(header);
        }
    }
}
