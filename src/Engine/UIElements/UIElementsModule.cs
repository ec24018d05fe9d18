using System.Numerics;
using System.Text.Json;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.UIElements;

/// <summary>
/// The documents of a world, their own pointer path and their frame work. At EarlyUpdate (order 90, after the input
/// module and before the canvases' event system) the pointer and the keys go to the shown documents, the top-most
/// first; while any document shows, the canvases' event system is told to send nothing, so the game's widgets get
/// no touch until every document hides. At PostLateUpdate each panel runs its scheduled items, then styles, layout
/// and placement as needed. Drawing is <see cref="UIElementsRenderModule"/>'s.
/// </summary>
public sealed class UIElementsModule : WorldModule
{
    public override int Order => 90;
    readonly List<UIDocument> documents = new();
    static readonly KeyCode[] keys = Enum.GetValues<KeyCode>().Where(k => k is not KeyCode.None and not KeyCode.Mouse0 and not KeyCode.Mouse1 and not KeyCode.Mouse2).ToArray();
    bool tookPointer;

    /// <summary>Headless only: build the draw lists every frame (benchmarks measure the CPU half of drawing).</summary>
    public bool BuildDrawListHeadless { get; set; }

    /// <summary>The shown documents, lowest sorting order first.</summary>
    public IReadOnlyList<UIDocument> Documents => documents;
    /// <summary>Whether a shown document holds the pointer this frame.</summary>
    public bool TakesPointer => documents.Count > 0;

    internal void Add(UIDocument d)
    {
        if (documents.Contains(d)) return;
        documents.Add(d);
        Sort();
    }

    internal void Remove(UIDocument d) => documents.Remove(d);

    void Sort()
    {
        for (int i = 1; i < documents.Count; i++)
        {
            var d = documents[i];
            int j = i - 1;
            while (j >= 0 && documents[j].Order > d.Order) { documents[j + 1] = documents[j]; j--; }
            documents[j + 1] = d;
        }
    }

    void SizePanels()
    {
        var screen = World.Screen;
        for (int i = 0; i < documents.Count; i++)
        {
            var d = documents[i];
            if (d.Panel is not { } p) continue;
            float scale = d.panelSettings?.ScaleFor(screen.Dpi) ?? 1f;
            p.SetScreen(screen.Width, screen.Height, scale);
            p.sortingOrder = d.Order;
            p.ThemeSheet = d.panelSettings?.themeStyleSheet;
        }
    }

    protected internal override void EarlyUpdate()
    {
        Sort();
        bool take = documents.Count > 0;
        if (World.FindModule<UiModule>() is { } ui) ui.PointerTakenAbove = take;
        if (!take) { tookPointer = false; return; }
        tookPointer = true;
        SizePanels();
        var input = World.GetModule<InputModule>();
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        // The pointer: the top-most document with an element under it (or holding the pointer) takes it.
        Panel? target = null;
        for (int i = documents.Count - 1; i >= 0; i--)
        {
            var p = documents[i].Panel;
            if (p is null) continue;
            p.Validate();
            var pos = ToPanel(p, input.MousePosition);
            if (p.HasCapture || p.Pointer.Held || p.Pick(pos) is not null) { target = p; break; }
        }
        target ??= documents[^1].Panel;
        if (target is not null)
        {
            var pos = ToPanel(target, input.MousePosition);
            target.ProcessPointer(pos, input.PointerDownThisFrame, input.PointerUpThisFrame, input.PointerHeld, input.ScrollDelta, shift, ctrl);
        }
        // Keys: the document with a focused element, else the top-most one.
        Panel? keysTo = null;
        for (int i = documents.Count - 1; i >= 0 && keysTo is null; i--)
            if (documents[i].Panel is { } p && p.focusController.focusedElement is not null) keysTo = p;
        keysTo ??= documents[^1].Panel;
        if (keysTo is null) return;
        for (int i = 0; i < keys.Length; i++)
            if (input.GetKeyDown(keys[i])) keysTo.ProcessKey(keys[i], '\0', shift, ctrl);
        var typed = input.InputString;
        for (int i = 0; i < typed.Length; i++) keysTo.ProcessKey(KeyCode.None, typed[i], shift, ctrl);
    }

    /// <summary>Panel coordinates (top-left origin, panel units) of a screen point (pixels, lower-left origin).</summary>
    Vector2 ToPanel(Panel p, Vector2 screen) => new(screen.X / p.scale, (World.Screen.Height - screen.Y) / p.scale);

    protected internal override void PostLateUpdate()
    {
        if (documents.Count == 0) return;
        SizePanels();
        for (int i = 0; i < documents.Count; i++)
        {
            if (documents[i].Panel is not { } p) continue;
            try { p.Update(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    protected internal override void EndOfFrame()
    {
        if (!World.Headless || !BuildDrawListHeadless) return;
        for (int i = 0; i < documents.Count; i++) documents[i].Panel?.BuildDrawList();
    }

    /// <summary>Whether the module told the canvases to leave the pointer alone this frame (tests).</summary>
    internal bool TookPointer => tookPointer;
}

/// <summary>Draws the shown documents after the canvases (order 150) and before the immediate-mode overlays (200).</summary>
public sealed class UIElementsRenderModule : WorldModule
{
    public override int Order => 150;

    protected internal override void Render()
    {
        if (!Gpu.Available || World.FindModule<UIElementsModule>() is not { } m) return;
        var docs = m.Documents;
        for (int i = 0; i < docs.Count; i++)
        {
            if (docs[i].Panel is not { } p) continue;
            p.BuildDrawList();
            p.Painter.Output.Submit();
        }
    }

    protected internal override void Shutdown()
    {
        if (World.FindModule<UIElementsModule>() is not { } m) return;
        foreach (var d in m.Documents) d.Panel?.Painter.Output.Release();
    }
}

/// <summary>The resource loaders of layout, style-sheet and panel-settings documents (JSON with a "kind").</summary>
public static class UIElementsResources
{
    static int registered;

    public static void RegisterLoaders()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        Resources.RegisterLoader<VisualTreeAsset>([".json"], path => Read(path, VisualTreeAsset.FromJson));
        Resources.RegisterLoader<StyleSheet>([".json"], path => Read(path, StyleSheet.FromJson));
        Resources.RegisterLoader<PanelSettings>([".json"], path => Read(path, PanelSettings.FromJson));
    }

    static T? Read<T>(string path, Func<JsonElement, string, T?> parse) where T : class
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return parse(doc.RootElement, path);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"UI document {path} could not be read: {e.Message}");
            return null;
        }
    }
}
