using Halcyra;
using Halcyra.Advertisements;
using Halcyra.Assets;
using Halcyra.Audio;
using Halcyra.Config;
using Halcyra.Data;
using Halcyra.FilteredLoggerConfigurator;
using Halcyra.Host;
using Halcyra.Initialization;
using Halcyra.Input;
using Halcyra.Localization;
using Halcyra.Plugins;
using Halcyra.States;
using Halcyra.UI;
using Slingtruck.Engine;

/// <summary>
/// The framework's facade: owns the one service initializer, the configuration document, the framework's scene
/// "Core" and the typed service slots, and announces start-up and shutdown. Set-up is an explicit idempotent step
/// (<see cref="EnsureSetUp"/>): the engine's load hook runs it after the first scene woke, and any earlier use of
/// <c>Core</c> from the main thread (a component that asks for a service while it wakes) runs it then.
/// Subscribing to the events does not run it, so a handler added while waking still hears the start-up's result.
/// </summary>
public static class Core
{
    const string SceneName = "Core";

    static CoreInitializer? coreInitializer;
    static bool setUpStarted;
    static bool resultDelivered;
    static Scene? scene;
    static World? sceneWorld;

    static IFrameHostService? frameHost;
    static IActivityService? activity;
    static IStateService? states;
    static IInputService? input;
    static IAssetsService? assets;
    static IAdvertsService? adverts;
    static IAudioService? audio;
    static ILocalizationService? localization;
    static IPluginsService? plugins;
    static IUIService? ui;
    static ILoggerConfiguratorService? loggerConfigurator;
    static IDataService? data;
    static IRemoteConfigHandler? remoteConfigHandler;
    static Config? config;

    public static CoreInitializer? CoreInitializer { get { EnsureSetUp(); return coreInitializer; } }

    public static bool IsShuttingDown { get; set; }
    public static bool IsDeinitializing { get; private set; }
    public static bool IsInitialized { get { EnsureSetUp(); return coreInitializer?.IsInitialized ?? false; } }
    public static bool IsInitializing { get { EnsureSetUp(); return coreInitializer?.IsInitializing ?? false; } }

    /// <summary>The loaded configuration document; set before any service initializes, cleared by a deinitialization.</summary>
    public static Config? Config { get { EnsureSetUp(); return config; } private set => config = value; }

    public static IDataService? Data { get { EnsureSetUp(); return data; } private set => data = value; }
    public static IFrameHostService? FrameHost { get { EnsureSetUp(); return frameHost; } private set => frameHost = value; }
    public static IActivityService? Activity { get { EnsureSetUp(); return activity; } private set => activity = value; }
    public static IStateService? States { get { EnsureSetUp(); return states; } private set => states = value; }
    public static IInputService? Input { get { EnsureSetUp(); return input; } private set => input = value; }
    public static IAssetsService? Assets { get { EnsureSetUp(); return assets; } private set => assets = value; }
    public static IAdvertsService? Adverts { get { EnsureSetUp(); return adverts; } private set => adverts = value; }
    public static IAudioService? Audio { get { EnsureSetUp(); return audio; } private set => audio = value; }
    public static ILocalizationService? Localization { get { EnsureSetUp(); return localization; } private set => localization = value; }
    public static ILocalizationService? Locale => Localization;
    public static IPluginsService? Plugins { get { EnsureSetUp(); return plugins; } private set => plugins = value; }
    public static IUIService? UI { get { EnsureSetUp(); return ui; } private set => ui = value; }
    public static ILoggerConfiguratorService? LoggerConfigurator { get { EnsureSetUp(); return loggerConfigurator; } private set => loggerConfigurator = value; }
    public static IRemoteConfigHandler? RemoteConfigHandler { get { EnsureSetUp(); return remoteConfigHandler; } private set => remoteConfigHandler = value; }

    public static event Action? WillInitialize;
    public static event Action? InitializationSucceeded;
    public static event Action? InitializationFailed;
    public static event Action? WillDeinitialize;
    public static event Action? Deinitialized;

    /// <summary>The framework's own scene, created empty when the stored one is missing, unloaded or of another world.</summary>
    public static Scene Scene
    {
        get
        {
            var world = World.Current;
            if (scene is null || !scene.IsLoaded || !scene.IsValid || !ReferenceEquals(sceneWorld, world))
            {
                scene = world.Scenes.GetSceneByName(SceneName) ?? world.Scenes.CreateScene(SceneName);
                sceneWorld = world;
            }
            return scene;
        }
    }

    /// <summary>The engine's load hook: after the first scene's components woke, before their first frame.</summary>
    [AfterFirstSceneLoad]
    public static void OnAppLoad() => EnsureSetUp();

    /// <summary>
    /// The static set-up, once: creates the initializer, loads the local configuration and, when "servicesFacade"
    /// asks for it (the default), starts the framework. A failure is logged and raised as <see cref="InitializationFailed"/>.
    /// Calls from other threads before the set-up ran are only look-ups and leave it to the main thread.
    /// </summary>
    public static void EnsureSetUp()
    {
        if (setUpStarted) return;
        var world = World.CurrentOrNull;
        if (world is not null && !world.IsMainThread) return;
        // With no world yet a pool thread (a fetch still running from an earlier world) cannot tell whether it is
        // the main thread; it only looks up and never sets the framework up.
        if (world is null && Thread.CurrentThread.IsThreadPoolThread) return;
        setUpStarted = true;
        try
        {
            coreInitializer = new CoreInitializer(typeof(Core));
            coreInitializer.InitializeLocalConfig();
            var node = config?.GetConfigNode<ServicesFacadeConfigNode>(ServicesFacadeConfigNode.ConfigKey) ?? new ServicesFacadeConfigNode();
            if (node.initializeCoreAutomatically) Initialize();
        }
        catch (Exception e)
        {
            Log.Error("Framework start-up failed: " + e.Message + "\n" + e);
            ConfigTools.DiscardStoredPatchAfterFailedStart();
            if (!resultDelivered)
            {
                resultDelivered = true;
                Raise(InitializationFailed, nameof(InitializationFailed));
            }
        }
    }

    public static void Initialize() => Initialize(null);

    /// <summary>Starts the framework; returns at once, without calling back, when it is initialized or initializing.</summary>
    public static void Initialize(Action<bool>? callback)
    {
        EnsureSetUp();
        var init = coreInitializer;
        if (init is null || init.IsInitialized || init.IsInitializing) return;
        resultDelivered = false;
        try
        {
            Raise(WillInitialize, nameof(WillInitialize));
            init.InitializeLocalConfig();
            init.Initialize(result =>
            {
                resultDelivered = true;
                if (result) OnInitializationSucceeded();
                else OnInitializationFailed();
                callback?.Invoke(result);
            });
        }
        catch (Exception)
        {
            if (!resultDelivered)
            {
                resultDelivered = true;
                OnInitializationFailed();
                callback?.Invoke(false);
            }
            throw;
        }
    }

    static void OnInitializationSucceeded()
    {
        try { states?.StartStateMachine(); }
        catch (Exception e) { Log.Error("The state service failed to start: " + e); }
        Raise(InitializationSucceeded, nameof(InitializationSucceeded));
    }

    static void OnInitializationFailed()
    {
        // A stored patch can break the start-up (it may name the services and the start-up handler); it is dropped
        // so that the next start runs on the shipped configuration.
        ConfigTools.DiscardStoredPatchAfterFailedStart();
        Raise(InitializationFailed, nameof(InitializationFailed));
    }

    /// <summary>Calls every handler; one that throws is logged and the others still run.</summary>
    static void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"A handler of Core.{name} failed:\n{e}"); }
        }
    }

    public static void Deinitialize() => Deinitialize(null);

    /// <summary>Deinitializes the services in reverse start order, then calls back.</summary>
    public static void Deinitialize(Action? callback)
    {
        EnsureSetUp();
        Raise(WillDeinitialize, nameof(WillDeinitialize));
        IsDeinitializing = true;
        var st = states;
        if (st is not null)
        {
            try { st.ShutDown(() => DeinitializeServices(callback)); }
            catch (Exception e) { Log.Error("The state service failed to shut down: " + e); DeinitializeServices(callback); }
        }
        else DeinitializeServices(callback);
    }

    static void DeinitializeServices(Action? callback)
    {
        if (World.CurrentOrNull is not null && scene is not null && scene.IsLoaded && scene.IsValid)
            foreach (var root in scene.GetRootGameObjects()) EngineObject.Destroy(root);
        void Done()
        {
            IsDeinitializing = false;
            Raise(Deinitialized, nameof(Deinitialized));
            callback?.Invoke();
        }
        if (coreInitializer is null) Done();
        else coreInitializer.Deinitialize(Done);
    }

    public static void ShutDown(bool clearServiceInstances) => ShutDown(clearServiceInstances, null);

    /// <summary>Deinitializes the services without destroying the framework scene's objects, then calls back.</summary>
    public static void ShutDown(bool clearServiceInstances, Action? callback)
    {
        EnsureSetUp();
        IsShuttingDown = true;
        Raise(WillDeinitialize, nameof(WillDeinitialize));
        IsDeinitializing = true;
        void Done()
        {
            IsDeinitializing = false;
            IsShuttingDown = false;
            Raise(Deinitialized, nameof(Deinitialized));
            callback?.Invoke();
        }
        if (coreInitializer is null) Done();
        else coreInitializer.Deinitialize(Done, clearServiceInstances);
    }

    /// <summary>The instance of the first service (in start order) whose class is a <typeparamref name="T"/>, or none.</summary>
    public static T? GetService<T>() where T : class
    {
        EnsureSetUp();
        return coreInitializer?.GetService<T>();
    }

    public static T? GetModule<T>() where T : class => GetService<T>();

    /// <summary>Hands a back request to the UI service, else the state service; without either it has no effect.</summary>
    public static void RequestBack()
    {
        if (ui?.HandleBackRequest() == true) return;
        states?.HandleBackRequest();
    }

    /// <summary>Forgets everything, so that the next use sets the framework up again (tests).</summary>
    internal static void ResetForTests()
    {
        coreInitializer = null;
        setUpStarted = false;
        resultDelivered = false;
        scene = null;
        sceneWorld = null;
        frameHost = null; activity = null; states = null; input = null; assets = null; adverts = null; audio = null;
        localization = null; plugins = null; ui = null; loggerConfigurator = null; data = null; remoteConfigHandler = null;
        config = null;
        IsShuttingDown = false;
        IsDeinitializing = false;
        WillInitialize = null; InitializationSucceeded = null; InitializationFailed = null; WillDeinitialize = null; Deinitialized = null;
    }
}
