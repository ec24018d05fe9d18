using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>The overlay's document component, its layout and its panel settings.</summary>
public sealed class AssetCollection
{
    public UIDocument? doc;
    public VisualTreeAsset? visualTreeAsset;
    public PanelSettings? panelSettings;

    /// <summary>Sets both assets on the document, when there is one.</summary>
    public void ApplyCollection()
    {
        if (doc is null) return;
        doc.visualTreeAsset = visualTreeAsset;
        doc.panelSettings = panelSettings;
    }
}

/// <summary>
/// Owns the tester overlay's retained-mode document on the persistent object "TesterGUI" and switches it on and off.
/// While the document shows, the game's 2D event systems are switched off (and the engine gives the shown document
/// the pointer), so touches reach only the overlay; hiding gives the game its input back. A show that cannot build
/// the overlay is rolled back the same way, so the game never stays untouchable behind a broken overlay. Escape hides
/// the overlay as its close button does. The component also raises the immediate-mode draw pass (the frame-time
/// graph draws there) and the application's quit (the console's recording closes there).
/// </summary>
public sealed class TesterGUIDocumentHandler : Behaviour
{
    public const string TesterGUIObjectName = "TesterGUI";
    /// <summary>The folder under resources/ that holds the overlay's layout, panel settings and style sheet.</summary>
    public const string ResourceFolder = "TesterGUI";

    static TesterGUIDocumentHandler? instance;
    /// <summary>True while a handler shows its document.</summary>
    public static bool isVisible;
    /// <summary>The game's event systems this handler switched off, to be switched on again at the hide.</summary>
    static readonly List<EventSystem> disabledEventSystems = new();

    /// <summary>Authored: show the document as soon as the component starts.</summary>
    public bool showOnStart;

    [NonSerialized] bool wasChecked;
    [NonSerialized] AssetCollection? collection;
    [NonSerialized] bool isShowing;
    [NonSerialized] bool isDocumentValid;
    [NonSerialized] Action? drawPass;

    /// <summary>Raised from every immediate-mode drawing pass while the component is enabled.</summary>
    public event Action? onImmediateDrawEvent;
    /// <summary>Raised when the application quits.</summary>
    public event Action? onApplicationQuitEvent;

    /// <summary>
    /// The single handler: the known one, else the first found among the loaded objects, else a new one on a new
    /// persistent object "TesterGUI" that carries a (disabled) document component next to it.
    /// </summary>
    public static TesterGUIDocumentHandler Instance
    {
        get
        {
            if (instance is not null && !instance.IsDestroyed) return instance;
            instance = EngineObject.FindObjectOfType<TesterGUIDocumentHandler>(includeInactive: true);
            if (instance is not null) { instance.EnsureDocument(); return instance; }
            var go = new GameObject(TesterGUIObjectName);
            go.SetActive(false);
            EngineObject.DontDestroyOnLoad(go);
            var doc = go.AddComponent<UIDocument>();
            doc.Enabled = false;
            instance = go.AddComponent<TesterGUIDocumentHandler>();
            go.SetActive(true);
            return instance;
        }
    }

    /// <summary>The document component, once the document check ran.</summary>
    public UIDocument? Doc => collection?.doc;
    public bool IsShowing => isShowing;
    public bool IsDocumentValid => isDocumentValid;

    /// <summary>Shows the document of <see cref="Instance"/>; logs when that fails.</summary>
    public static void ShowStatic()
    {
        if (!Instance.ShowDocument()) Log.Error("[TesterGUI] Could not show UI Document.");
    }

    /// <summary>Hides the document of <see cref="Instance"/>.</summary>
    public static void HideStatic() => Instance.HideDocument();

    void EnsureDocument()
    {
        if (GetComponent<UIDocument>() is null)
        {
            var doc = GameObject.AddComponent<UIDocument>();
            doc.Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        drawPass ??= RaiseImmediateDraw;
        World.Current.GetModule<OverlayModule>().Add(drawPass);
    }

    protected override void OnDisable()
    {
        if (drawPass is not null) World.CurrentOrNull?.FindModule<OverlayModule>()?.Remove(drawPass);
    }

    protected override void Start()
    {
        if (!Application.IsPlaying) return;
        if (instance is null || instance.IsDestroyed) instance = this;
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(this);
            return;
        }
        if (showOnStart) ShowDocument();
    }

    protected override void Update()
    {
        if (!isShowing || !Slingtruck.Engine.Input.GetKeyDown(KeyCode.Escape)) return;
        Core.GetService<ITesterGUIService>()?.Hide();
        if (isShowing) HideDocument();
    }

    protected override void OnDestroy()
    {
        if (isShowing) HideDocument();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnApplicationQuit() => Raise(onApplicationQuitEvent, nameof(onApplicationQuitEvent));

    /// <summary>The immediate-mode pass of this component (the engine calls it on every drawn frame).</summary>
    internal void RaiseImmediateDraw() => Raise(onImmediateDrawEvent, nameof(onImmediateDrawEvent));

    static void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget)
        {
            // The draw pass raises every frame: one listener (the usual case) is called without listing the handlers.
            try { handlers(); }
            catch (Exception e) { Log.Error($"[TesterGUI] A handler of {name} failed: {e}"); }
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"[TesterGUI] A handler of {name} failed: {e}"); }
        }
    }

    /// <summary>
    /// Shows the document and builds the overlay on it; returns whether it shows. A document whose check failed never
    /// shows. When the overlay cannot be built on the shown document, the show is rolled back (document hidden, the
    /// game's input restored) and false is returned.
    /// </summary>
    public bool ShowDocument()
    {
        if (isShowing) return true;
        if (collection?.doc is null)
        {
            isDocumentValid = CheckDocument();
            if (!isDocumentValid) return false;
        }
        else if (!isDocumentValid) return false;

        collection!.doc!.Enabled = true;
        isShowing = true;
        isVisible = true;
        SetGameInput(false);
        if (BuildUI()) return isShowing;
        HideDocument();
        return false;
    }

    /// <summary>
    /// The document check, once: the document component (found or added), the layout and the panel settings by the
    /// names the display section gives (a private copy of the settings, with the configured sorting order). A failed
    /// check is final for the process.
    /// </summary>
    bool CheckDocument()
    {
        if (wasChecked) return isDocumentValid;
        collection ??= new AssetCollection();
        collection.doc = GetComponent<UIDocument>() ?? GameObject.AddComponent<UIDocument>();
        var display = TesterGUIConfigNode.Load().DisplayConfiguration;
        collection.visualTreeAsset = collection.doc.visualTreeAsset;
        if (collection.visualTreeAsset is null)
        {
            collection.visualTreeAsset = Resources.Load<VisualTreeAsset>(ResourcePath(display.layoutFileName));
            if (collection.visualTreeAsset is null)
            {
                Log.ErrorFormat("[{0}:{1}] Failed to load Layout document.", nameof(TesterGUIDocumentHandler), nameof(CheckDocument));
                return false;
            }
        }
        if (collection.panelSettings is null)
        {
            var loaded = Resources.Load<PanelSettings>(ResourcePath(display.panelSettingsFileName));
            if (loaded is null)
            {
                Log.InfoFormat("[{0}:{1}] Failed to load panel settings.", nameof(TesterGUIDocumentHandler), nameof(CheckDocument));
                return false;
            }
            var copy = loaded.Clone();
            copy.Name = TesterGUIObjectName;
            copy.sortingOrder = display.sortingOrder;
            collection.panelSettings = copy;
        }
        collection.ApplyCollection();
        wasChecked = true;
        return true;
    }

    /// <summary>A bare resource name is looked up in the overlay's folder; a path with a folder is taken as it is.</summary>
    static string ResourcePath(string name)
        => string.IsNullOrEmpty(name) || name.Contains('/') ? name ?? "" : ResourceFolder + "/" + name;

    bool BuildUI()
    {
        var doc = collection?.doc;
        if (doc?.rootVisualElement is null)
        {
            Log.Error("[TesterGUI] Could not find root visual element, loading document failed?");
            return false;
        }
        Core.GetService<ITesterGUIService>()?.AttachToDocument(doc);
        return true;
    }

    /// <summary>Hides the document and gives the game its input back.</summary>
    public void HideDocument()
    {
        if (collection?.doc is { IsDestroyed: false } doc) doc.Enabled = false;
        isShowing = false;
        isVisible = false;
        SetGameInput(true);
    }

    /// <summary>Switches the game's 2D event systems off (every enabled one, so an inert second one cannot take over) or back on.</summary>
    static void SetGameInput(bool on)
    {
        if (on)
        {
            foreach (var es in disabledEventSystems)
                if (!es.IsDestroyed) es.Enabled = true;
            disabledEventSystems.Clear();
            return;
        }
        foreach (var es in EngineObject.FindObjectsOfType<EventSystem>())
        {
            if (!es.Enabled || disabledEventSystems.Contains(es)) continue;
            disabledEventSystems.Add(es);
            es.Enabled = false;
        }
    }

    /// <summary>Forgets the handler and the switched-off event systems (tests start each as a fresh process).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        isVisible = false;
        disabledEventSystems.Clear();
    }
}
