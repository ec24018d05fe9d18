using System.Diagnostics;
using System.Globalization;
using Halcyra.Host;
using Halcyra.Utility;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>
/// The tester overlay's framework service. It starts the log console as soon as it initializes, so start-up messages
/// are captured; once the whole framework start-up has succeeded it shows the overlay when the configuration or the
/// remembered state asks for it. A show switches the overlay's document on (<see cref="TesterGUIDocumentHandler"/>)
/// and builds it: a fresh status line and a fresh <see cref="DocumentBinding"/> with every tool panel, the panels
/// being created once per process from every <see cref="ITesterGUIFoldout"/> type. The visibility events tell the
/// console and the panels; the remembered visibility lives under <see cref="TesterGUIConfigNode.VisibilityPrefsKey"/>.
/// A show whose steps fail is logged and rolled back: the document is hidden again and the game has its input back.
/// </summary>
[RequiredServices(typeof(IFrameHostService))]
public sealed class TesterGUIService : ITesterGUIService
{
    const string ServiceName = nameof(TesterGUIService);

    /// <summary>Panel types added by tests (the type discovery reaches only the program's own libraries).</summary>
    internal static readonly List<Type> AddedFoldoutTypes = new();

    TesterGUIConfigNode? configNode;
    OutputPanel? console;
    List<ITesterGUIFoldout>? toolFoldouts;
    StatusDisplayer? statusDisplayHandler;
    bool serviceStarted;
    bool subscribedToStart;
    Action? onCoreDeinitialized;

    public Action<bool>? OnVisibilityChanged { get; set; }
    public Action? Hidden { get; set; }

    /// <summary>True from the moment the framework start-up has succeeded until deinitialization.</summary>
    public bool IsInitialized { get; private set; }
    public bool IsVisible { get; private set; }

    /// <summary>The configuration section, fetched on first use and kept.</summary>
    public TesterGUIConfigNode ConfigNode => configNode ??= TesterGUIConfigNode.Load();
    /// <summary>The log console, created at initialization.</summary>
    public OutputPanel? Console => console;
    /// <summary>The panel instances: none until the first show, then kept for the life of the process.</summary>
    public IReadOnlyList<ITesterGUIFoldout>? ToolFoldouts => toolFoldouts;
    /// <summary>The status line of the shown document.</summary>
    public StatusDisplayer? StatusDisplayHandler => statusDisplayHandler;

    void ICoreServiceBase.Initialize() => Initialize();
    void ICoreServiceBase.Deinitialize() => Deinitialize();

    public void Initialize()
    {
        if (serviceStarted)
        {
            Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().FullName);
            return;
        }
        serviceStarted = true;
        if (Core.IsInitialized) OnCoreInitializationSucceeded();
        else
        {
            Core.InitializationSucceeded += OnCoreInitializationSucceeded;
            subscribedToStart = true;
        }
        var factory = new ElementFactory();
        console = new OutputPanel(factory);
        console.Setup();
        onCoreDeinitialized ??= () => Hide(false);
        Core.Deinitialized -= onCoreDeinitialized;
        Core.Deinitialized += onCoreDeinitialized;
    }

    public void Deinitialize()
    {
        if (!serviceStarted)
        {
            Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().FullName);
            return;
        }
        serviceStarted = false;
        if (subscribedToStart) Core.InitializationSucceeded -= OnCoreInitializationSucceeded;
        subscribedToStart = false;
        if (toolFoldouts is not null)
            foreach (var panel in toolFoldouts)
            {
                if (panel is not IStartOnTesterGUIServiceInitialize p) continue;
                try { p.OnDeinitialize(); }
                catch (Exception e) { Log.Error($"[TesterGUI] {panel.GetType().Name}.OnDeinitialize failed: {e}"); }
            }
        console?.Teardown();
        IsInitialized = false;
    }

    void OnCoreInitializationSucceeded()
    {
        Core.InitializationSucceeded -= OnCoreInitializationSucceeded;
        subscribedToStart = false;
        IsInitialized = true;
        if (ConfigNode.ShouldShowOnStart) Show();
    }

    /// <summary>Shows the overlay unless it is visible already; the show steps run within this call.</summary>
    public void Show()
    {
        if (IsVisible) return;
        TesterGUIDocumentHandler.ShowStatic();
    }

    public void Hide() => Hide(true);

    /// <summary>Hides the overlay; with <paramref name="savePreference"/> the hidden state is remembered.</summary>
    public void Hide(bool savePreference)
    {
        if (!IsVisible) return;
        if (savePreference)
        {
            PlayerPrefs.SetInt(TesterGUIConfigNode.VisibilityPrefsKey, 0);
            PlayerPrefs.Save();
        }
        IsVisible = false;
        TesterGUIDocumentHandler.HideStatic();
        ElementFactory.NotifyOverlayHidden();
        RaiseVisibility(false);
        Raise(Hidden, nameof(Hidden));
    }

    /// <summary>
    /// The show steps on the shown document: status line, panels (once), binding, visibility (remembered), events,
    /// status. A failure is logged and the show is rolled back, so the game is never left without its input.
    /// </summary>
    public void AttachToDocument(UIDocument document)
    {
        try
        {
            statusDisplayHandler = new StatusDisplayer(document);
            if (toolFoldouts is null) CreateToolInstances();
            _ = new DocumentBinding(document, this);
            IsVisible = true;
            PlayerPrefs.SetInt(TesterGUIConfigNode.VisibilityPrefsKey, 1);
            PlayerPrefs.Save();
        }
        catch (Exception e)
        {
            Log.Error("[TesterGUI] Exception " + e);
            IsVisible = false;
            TesterGUIDocumentHandler.HideStatic();
            return;
        }
        RaiseVisibility(true);
        DisplayStatus(string.Format(CultureInfo.InvariantCulture, "TesterGUI started with {0} foldouts.", toolFoldouts?.Count ?? 0));
    }

    /// <summary>Shows a text in the status line while the overlay is visible; nothing otherwise.</summary>
    public void DisplayStatus(string message)
    {
        if (!IsVisible || statusDisplayHandler is null) return;
        try { statusDisplayHandler.DisplayStatus(message); }
        catch (Exception e) { Log.Error("[TesterGUI] The status line failed: " + e); }
    }

    void RaiseVisibility(bool visible)
    {
        var handlers = OnVisibilityChanged;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<bool>)d)(visible); }
            catch (Exception e) { Log.Error($"[TesterGUI] A handler of {nameof(OnVisibilityChanged)} failed: {e}"); }
        }
    }

    static void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"[TesterGUI] A handler of {name} failed: {e}"); }
        }
    }

    /// <summary>
    /// Creates the panels once: every concrete <see cref="ITesterGUIFoldout"/> type, ordered by simple name in the
    /// invariant culture, less those the configuration hides; one that fails to be made is logged and left out.
    /// </summary>
    void CreateToolInstances()
    {
        var watch = Stopwatch.StartNew();
        var made = new List<ITesterGUIFoldout>();
        toolFoldouts = made;
        var types = ReflectionUtility.GetInheritingTypes(typeof(ITesterGUIFoldout))
            .Concat(AddedFoldoutTypes)
            .Where(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters)
            .Distinct()
            .ToList();
        var compare = CultureInfo.InvariantCulture.CompareInfo;
        types.Sort((a, b) =>
        {
            int c = compare.Compare(a.Name, b.Name, CompareOptions.None);
            return c != 0 ? c : string.CompareOrdinal(a.FullName, b.FullName);
        });
        var visibility = ConfigNode.EnabledStatusConfiguration;
        var hidden = new List<string>();
        foreach (var type in types)
        {
            if (!visibility.ShouldDisplayFoldout(type))
            {
                hidden.Add(type.Name);
                continue;
            }
            try
            {
                var panel = (ITesterGUIFoldout)Activator.CreateInstance(type)!;
                if (panel is IStartOnTesterGUIServiceInitialize starting) starting.OnInitialize();
                made.Add(panel);
            }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                Log.ErrorFormat("[{0}] Error while  creating foldout of type {1}: {2}.", ServiceName, type, inner.Message);
            }
        }
        long ms = watch.ElapsedMilliseconds;
        if (hidden.Count == 0)
            Log.InfoFormat("[TesterGUI] Generation for {0} foldouts took {1} ms.", types.Count, ms);
        else
            Log.InfoFormat("[TesterGUI] not displaying {0} foldouts ({1}) as they were disabled in ConfigNode. Generation took {2} ms.",
                hidden.Count, string.Join(",  ", hidden), ms);
    }

    // ---- the frame-time counter ----

    static FpsCounterService? FpsCounter => Core.GetService<FpsCounterService>();

    public void ShowFPSCounter() => FpsCounter?.SetVisbile(true);
    public void HideFPSCounter() => FpsCounter?.SetVisbile(false);
    public void PlaceFPSMarker(string description) => FpsCounter?.PlaceFPSMarker(description);

    /// <summary>Places the graph (shares of the screen, y from the top); nothing without the frame-time service.</summary>
    public void SetFPSPosition(Rect normalizedRect)
    {
        if (FpsCounter?.displayer is not { } d) return;
        d.SetRect(normalizedRect, normalized: true);
    }

    /// <summary>Forgets the test-added panel types and the document handler (tests start each as a fresh process).</summary>
    internal static void ResetForTests()
    {
        AddedFoldoutTypes.Clear();
        TesterGUIDocumentHandler.ResetForTests();
    }
}
