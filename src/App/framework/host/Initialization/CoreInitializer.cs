/*
 * Starts and stops a set of services for a facade class whose static properties are found by
 * reflection. Initialize loads the configuration, may wait for a remote-configuration handler, and
 * then InitializeServices collects, checks, sorts and creates the services. RunSequence walks the
 * sorted list, and OnServiceResult either leaves an answer for the running loop or restarts the
 * loop when the answer comes later. Finish ends a start-up and reports its result. Deinitialize
 * walks the same list backwards, and FinishDeinitialize resets the state so that Initialize can
 * run again.
 */
using System.Reflection;
using Halcyra.Config;
using Halcyra.Utility;

namespace Halcyra.Initialization;

/// <summary>
/// Finds the services (every concrete <see cref="ICoreService"/> of the program, or the types it is given), creates
/// one instance of each, binds them to the facade's typed static properties, orders them by their declared
/// dependencies and initializes them strictly one after the other, waiting for each asynchronous one.
/// Runs on the main thread; waits have no time-out.
/// </summary>
public sealed class CoreInitializer
{
    readonly Type coreClassType;
    readonly IReadOnlyList<Type>? serviceTypes;
    IRemoteConfigHandler? remoteConfigHandler;
    PropertyInfo? remoteConfigHandlerPropertyInfo;
    /// <summary>
    /// Replaced as a whole and never edited in place, so GetService can enumerate it while a
    /// start-up or a deinitialization swaps in another list.
    /// </summary>
    volatile List<CoreServiceInitializer> coreServiceInitializers = new();
    Action<bool>? initializationCallback;
    Action? deinitializationCallback;
    int currentlyInitializedServiceIndex;
    PropertyInfo[]? coreProperties;
    /// <summary>
    /// Belongs to the current Config, so it is cleared wherever Config is replaced or dropped.
    /// </summary>
    ServicesFacadeConfigNode? servicesFacadeConfigNode;
    /// <summary>
    /// Kept in a field because the last service or the handler may finish long after Deinitialize
    /// has returned.
    /// </summary>
    bool clearInstancesOnDeinit;

    // state of the current wait
    int waitId;
    /// <summary>
    /// waitDone: the current service has answered. waitInline: its InitializeService call is still
    /// on the stack. waitOk: the start-up may go on, which is also true for a failure that is
    /// tolerated.
    /// </summary>
    bool waitDone, waitInline, waitOk;

    public bool IsInitialized { get; private set; }
    public bool IsInitializing { get; private set; }
    public bool IsDeinitializing { get; private set; }
    public Halcyra.Config.Config? Config { get; private set; }

    /// <summary>An initializer for a facade class; <paramref name="serviceTypes"/> replaces discovery (tests hand their own services in).</summary>
    public CoreInitializer(Type coreClassType, IEnumerable<Type>? serviceTypes = null)
    {
        this.coreClassType = coreClassType ?? throw new ArgumentNullException(nameof(coreClassType));
        this.serviceTypes = serviceTypes?.ToArray();
    }

    public IReadOnlyList<CoreServiceInitializer> ServiceInitializers => coreServiceInitializers;
    public IRemoteConfigHandler? RemoteConfigHandler => remoteConfigHandler;

    /// <summary>
    /// Only writable properties count, private setters included. A read-only alias such as
    /// Core.Locale has the same type as Localization and must not be picked by the look-ups by
    /// type, because SetValue would fail on it.
    /// </summary>
    PropertyInfo[] CoreProperties => coreProperties ??= coreClassType
        .GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
        .Where(p => p.CanWrite).ToArray();

    ServicesFacadeConfigNode FacadeNode
    {
        get
        {
            // Only a node found in the configuration is cached; the default node is made anew on
            // each read, so one from a configuration loaded later still takes effect.
            servicesFacadeConfigNode ??= Config?.GetConfigNode<ServicesFacadeConfigNode>(ServicesFacadeConfigNode.ConfigKey);
            return servicesFacadeConfigNode ?? new ServicesFacadeConfigNode();
        }
    }

    /// <summary>Loads the local configuration into the facade's Config property, unless it holds one already.</summary>
    public void InitializeLocalConfig()
    {
        if (Config is not null) return;
        var prop = CoreProperties.FirstOrDefault(p => p.PropertyType == typeof(Halcyra.Config.Config));
        if (prop is null)
            throw new ArgumentException($"Type '{coreClassType}' does not contain public static Config property and as such is not fit to be treated as 'Core' class.");
        // A document already held by the facade wins over loading. With Core, this read calls
        // EnsureSetUp again, which returns at once because its flag is set before the initializer
        // exists.
        var preset = prop.GetValue(null) as Halcyra.Config.Config;
        Config = preset ?? ConfigTools.LoadConfig();
        servicesFacadeConfigNode = null;
        if (preset is null) prop.SetValue(null, Config);
    }

    /// <summary>
    /// On an exception the callback gets false and the exception is then rethrown, so a caller can
    /// hear of one failure twice; Core.Initialize guards against that with resultDelivered.
    /// </summary>
    public void Initialize(Action<bool>? callback)
    {
        if (IsInitialized)
        {
            Log.Info("Core is already initialized. Cannot initialize it again until it's deinitialized.");
            callback?.Invoke(true);
            return;
        }
        if (IsInitializing)
        {
            Log.Info("Core is in process of initialization. Cannot Initialize it again until current initialization process fails or until it's deinitialized.");
            // This second callback is neither kept nor called; only the one given to the running
            // start-up hears the result.
            return;
        }
        // Set before anything that can throw, because FailWith ignores errors while this flag is
        // false.
        IsInitializing = true;
        initializationCallback = callback;
        try
        {
            InitializeLocalConfig();
            var node = FacadeNode;
            remoteConfigHandlerPropertyInfo = CoreProperties.FirstOrDefault(p => p.PropertyType == typeof(IRemoteConfigHandler));
            if (remoteConfigHandlerPropertyInfo is not null)
            {
                // Only a handler class of the program is created; any other name (a stored patch can set it) is refused first.
                var handlerType = ConfiguredTypes.Resolve(node.remoteConfigHandlerTypeName, typeof(IRemoteConfigHandler), out var refused);
                if (refused is not null)
                    Log.ErrorFormat("The remote-configuration handler '{0}' is refused: {1}. The framework starts without one.", node.remoteConfigHandlerTypeName, refused);
                var handler = handlerType is null ? null : ReflectionUtility.CreateInstance(handlerType) as IRemoteConfigHandler;
                if (handler is not null)
                {
                    // Stored and bound to the facade before it is initialized, so code that runs
                    // during its initialization can already find it there.
                    remoteConfigHandler = handler;
                    remoteConfigHandlerPropertyInfo.SetValue(null, handler);
                    if (handler.IsAwaitable && node.waitForRemoteConfig)
                    {
                        // IsInitializing stays true after the return, and the continuation goes on
                        // with InitializeServices. The handler may also call it before Initialize
                        // returns.
                        handler.Initialize(StartUpContinuation());
                        return;
                    }
                    handler.Initialize(null);
                }
            }
            InitializeServices();
        }
        catch (Exception e)
        {
            // When the exception comes from the callback called in Finish, IsInitializing is
            // already false, so this does nothing and the callback is not called a second time.
            FailWith(e);
            throw;
        }
    }

    int startUpNumber;

    /// <summary>
    /// The continuation handed to a waiting remote-configuration handler: it starts the services once, and only
    /// for the start-up that made it while that start-up still waits. A second call, or one after that start-up
    /// ended or a later one began, is logged and ignored (it would replace the running services with new ones).
    /// </summary>
    Action StartUpContinuation()
    {
        // If start-up 1 fails while waiting and the next one waits as number 2, a late call from
        // the first finds 1 against 2 and is ignored.
        int number = ++startUpNumber;
        bool called = false;
        return () =>
        {
            if (called || number != startUpNumber || !IsInitializing)
            {
                Log.Warning("The remote-configuration handler called the start-up continuation again, or for a start-up that is over; the call is ignored.");
                return;
            }
            called = true;
            Guarded(InitializeServices);
        };
    }

    /// <summary>
    /// A continuation can run after Initialize has returned and its catch is gone; here the error
    /// becomes a failed start-up instead of reaching the handler.
    /// </summary>
    void Guarded(Action a)
    {
        try { a(); }
        catch (Exception e) { FailWith(e); }
    }

    /// <summary>Ends a start-up that raised an error: logged, the flag cleared and the waiting callback told, so nobody waits for ever.</summary>
    void FailWith(Exception e)
    {
        if (!IsInitializing) return;
        Log.Error("Core initialization failed with an error:\n" + e);
        Finish(false);
    }

    /// <summary>
    /// The given types are searched first, by their own full name and then by those of their
    /// interfaces, so a dependency may name either. The program-wide look-up is only the fallback.
    /// </summary>
    Type? Resolve(string name)
    {
        if (serviceTypes is not null)
        {
            foreach (var t in serviceTypes)
            {
                if (t.FullName == name) return t;
                foreach (var i in t.GetInterfaces()) if (i.FullName == name) return i;
            }
        }
        return ReflectionUtility.GetTypeIncludingFormerNames(name);
    }

    /// <summary>
    /// The implementation class that configuration names for a facade interface: one of the types this initializer
    /// was given, else one of the program's own classes, and in both cases a concrete class implementing the facade.
    /// A refused name is logged and gives none.
    /// </summary>
    Type? ResolveConfigured(string name, Type facade)
    {
        Type? type = null;
        string? refused = null;
        if (serviceTypes is not null) type = serviceTypes.FirstOrDefault(t => t.FullName == name);
        if (type is not null)
        {
            if (!ConfiguredTypes.Fulfils(type, facade) || !typeof(ICoreService).IsAssignableFrom(type)) refused = $"'{type.FullName}' is not a concrete {facade.FullName}";
        }
        else
        {
            // A name that is not found is recognised below by the opening words of the refusal
            // text, so that text and the prefix test must change together.
            type = ConfiguredTypes.Resolve(name, facade, out refused);
            if (type is not null && !typeof(ICoreService).IsAssignableFrom(type)) refused = $"'{type.FullName}' is not a service";
            // A name that is not found at all is reported by the initializer itself, as before.
            if (type is null && refused is not null && refused.StartsWith("there is no class", StringComparison.Ordinal)) return null;
        }
        // The refusal decides, not the type: a class can be found and still be refused, for
        // example when it fits the facade but is not an ICoreService.
        if (refused is null) return type;
        Log.ErrorFormat("The service class '{0}' configured for {1} is refused: {2}.", name, facade.FullName, refused);
        return null;
    }

    /// <summary>
    /// A dependency must name the service's class or its identifying type exactly; a mere base type
    /// does not match. The exception is a type itself marked obsolete, which also matches when it
    /// is related to the identifying type by inheritance in either direction.
    /// </summary>
    static bool Matches(CoreServiceInitializer si, Type dep)
    {
        if (dep == si.ServiceType || dep == si.ServiceIdentifyingType) return true;
        var id = si.ServiceIdentifyingType;
        if (id is not null && dep.IsDefined(typeof(ObsoleteAttribute), false) && (dep.IsAssignableFrom(id) || id.IsAssignableFrom(dep))) return true;
        return false;
    }

    /// <summary>
    /// Types win over names. Resolved names keep their order and count, with null for an unknown
    /// one, because InitializeServices uses the same index to find the name for its message.
    /// </summary>
    IReadOnlyList<Type?> DependencyTypes(IReadOnlyList<Type>? types, IReadOnlyList<string>? names)
    {
        if (types is not null) return types;
        if (names is null) return [];
        return names.Select(Resolve).ToArray();
    }

    void InitializeServices()
    {
        // Not null here: Initialize has loaded it, and Deinitialize refuses to run, and so to
        // clear it, until a start-up has succeeded.
        var config = Config!;
        Exceptions.Initialize(config.GetPropertyTree(DiagnosticsConfig.ConfigKey));

        var collected = serviceTypes ?? ReflectionUtility.GetInheritingTypes(typeof(ICoreService), true, true);
        // Types that carry the attribute themselves act as facades: configuration names the class
        // that implements each of them.
        var configurable = collected.Where(t => t.IsDefined(typeof(ServiceTypeKeyAttribute), false)).ToArray();
        var configInits = new List<CoreServiceInitializer>();
        foreach (var t in configurable)
        {
            var ci = new TypeConfigurableCoreServiceInitializer(t, config, name => ResolveConfigured(name, t));
            ci.Initialize();
            configInits.Add(ci);
        }
        // Classes that fit a configurable type are left out here and enter only through
        // configInits. With two classes behind one such interface, only the configured one joins
        // the list; otherwise both would, and a service requiring the interface would be reported
        // as having redundant implementations.
        var plain = collected
            .Where(t => !t.IsInterface && !t.IsAbstract && typeof(ICoreService).IsAssignableFrom(t) && !configurable.Any(c => c.IsAssignableFrom(t)))
            .Select(t => (CoreServiceInitializer)new TypeCoreServiceInitializer(t));
        // A configurable type without a resolved class is dropped. ToList also fixes the set of
        // objects: the query would make new initializers on each pass, and the map below is keyed
        // by reference.
        var list = plain.Concat(configInits.Where(c => c.ServiceType is not null)).ToList();

        foreach (var si in list) si.CorePropertyInfo = CoreProperties.FirstOrDefault(p => p.PropertyType == si.ServiceIdentifyingType);

        var deps = new Dictionary<CoreServiceInitializer, List<CoreServiceInitializer>>(ReferenceEqualityComparer.Instance);
        var problems = new List<string>();
        foreach (var si in list)
        {
            var d = new List<CoreServiceInitializer>();
            // These dependencies only affect the order: a type that is unknown or matches no
            // service is passed over, and several matches are all placed earlier.
            foreach (var t in DependencyTypes(si.InitializeAfterTypes, si.InitializeAfterServices))
                if (t is not null) d.AddRange(list.Where(o => !ReferenceEquals(o, si) && Matches(o, t)));
            var missing = new List<string>();
            var redundant = new List<string>();
            var reqTypes = DependencyTypes(si.RequiredTypes, si.RequiredServices);
            for (int i = 0; i < reqTypes.Count; i++)
            {
                var t = reqTypes[i];
                var name = t?.FullName ?? si.RequiredServices?[i] ?? "?";
                // A required type needs exactly one other service: none is reported as missing,
                // one is right, two or more are redundant.
                var found = t is null ? [] : list.Where(o => !ReferenceEquals(o, si) && Matches(o, t)).ToList();
                if (found.Count == 0) missing.Add(name);
                else if (found.Count > 1) redundant.Add($"'{name}': {string.Join(", ", found.Select(f => f.ServiceType))}");
                d.AddRange(found);
            }
            deps[si] = d;
            // Problems are gathered rather than thrown, so one start-up can report those of
            // several services.
            if (missing.Count > 0 || redundant.Count > 0)
            {
                var msg = "Cannot Initialize Core. Services required by '" + si.ServiceType + "' are not set up correctly.";
                if (missing.Count > 0) msg += "\nMissing required services: " + string.Join(", ", missing);
                if (redundant.Count > 0) msg += "\nRedundant implementations found of required service types:" + string.Concat(redundant.Select(r => "\n" + r));
                msg += "\nCheck Service Facade Config Node, install missing services or remove redundant implementations of services.";
                problems.Add(msg);
            }
        }

        List<CoreServiceInitializer> sorted;
        try { sorted = list.TopologicalSort(si => deps[si], true); }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException("Core initialization failed. Cyclic dependency between services found. " +
                                                $"Details can be found in inner exception:\n'{e.Message}'", e);
        }
        // Published before the instances exist, so services can find each other through GetService
        // during creation and initialization; an entry without an instance is skipped there.
        coreServiceInitializers = sorted;

        // Ends the start-up before any instance is created.
        if (problems.Count > 0)
        {
            foreach (var p in problems) Log.Error(p);
            Finish(false);
            return;
        }

        // All instances are created before the first is initialized. A failed creation is only
        // logged here; its entry stays in the list and RunSequence still calls it.
        foreach (var si in sorted)
        {
            try { si.CreateServiceInstance(); }
            catch (Exception e) { Log.Error($"Service {si} could not be created:\n{e}"); }
        }

        currentlyInitializedServiceIndex = 0;
        RunSequence();
    }

    /// <summary>
    /// Services that answer at once are handled by the loop, without deeper recursion. With
    /// services 0 and 2 synchronous and 1 asynchronous, the loop runs 0, starts 1 and returns; the
    /// answer of 1 raises the index to 2 and calls this method again, which runs 2 and finishes.
    /// </summary>
    void RunSequence()
    {
        var list = coreServiceInitializers;
        while (IsInitializing && currentlyInitializedServiceIndex < list.Count)
        {
            var si = list[currentlyInitializedServiceIndex];
            // The callback captures this number, so a late answer from an earlier service is not
            // taken for the current one.
            int id = ++waitId;
            waitDone = false;
            // Must be set before the call, since the service may answer inside it.
            waitInline = true;
            // Only the log line is left out for this name; the service is initialized like the
            // others.
            if (si.ServiceType?.Name != "EditorLoggerConfiguratorService")
                Log.InfoFormat(si.AsyncService is not null ? "Will initialize service asynchronously: {0}" : "Will initialize service synchronously: {0}", si);
            try { si.InitializeService(r => OnServiceResult(id, si, r)); }
            catch (Exception e)
            {
                // A throwing Initialize is that service's failure; the fail-start-up rule decides what follows.
                Log.Error("Exception while initializing services:\n" + e);
                // If the service answered before it threw, that answer stands and the exception is
                // only logged.
                if (!waitDone) OnServiceResult(id, si, false);
            }
            waitInline = false;
            if (!waitDone) return; // an asynchronous service answers later; OnServiceResult goes on from there
            if (!waitOk) { Finish(false); return; }
            currentlyInitializedServiceIndex++;
        }
        // Also reached with an empty list, which counts as success. The test prevents a second
        // Finish when the start-up has ended meanwhile.
        if (IsInitializing) Finish(true);
    }

    void OnServiceResult(int id, CoreServiceInitializer si, bool result)
    {
        if (id != waitId || waitDone)
        {
            Log.ErrorFormat("Service {0} reported a second initialization result.", si);
            return;
        }
        waitDone = true;
        Log.InfoFormat("Initialize service of type '{0}'", si.ServiceType);
        bool ok = true;
        // A failure stops the start-up only if the service demands it and its full class name,
        // compared with case, is not on the configured ignore list. Otherwise false is treated
        // like success and the next service runs.
        if (!result && si.FailCoreInitializationOnServiceInitializationFail
            && !FacadeNode.ignoredInitializationFailureTypes.Contains(si.ServiceType?.FullName ?? "", StringComparer.Ordinal))
        {
            Log.ErrorFormat("Core initialization failed. Service that failed to initialize is '{0}'", si.ServiceType?.FullName);
            ok = false;
        }
        waitOk = ok;
        // RunSequence is still on the stack and reads waitOk when the call returns; going on from
        // here as well would advance the index twice.
        if (waitInline) return;
        if (!ok) { Finish(false); return; }
        currentlyInitializedServiceIndex++;
        // This runs on the service's callback, outside the try in Initialize, so an error must end
        // the start-up here or the caller would go on waiting.
        try { RunSequence(); }
        catch (Exception e) { FailWith(e); }
    }

    void Finish(bool result)
    {
        Log.InfoFormat("'{0}' initialization finished with {1}.", coreClassType.Name, result ? "success" : "failure");
        IsInitializing = false;
        IsInitialized = result;
        currentlyInitializedServiceIndex = 0;
        // The flags are final and the field is empty before the call, so the callback sees the
        // result and may start or stop the framework itself.
        var cb = initializationCallback;
        initializationCallback = null;
        cb?.Invoke(result);
    }

    /// <summary>The running instance of the first service (in start order) whose class is assignable to <typeparamref name="T"/>.</summary>
    public T? GetService<T>() where T : class
    {
        foreach (var si in coreServiceInitializers)
            if (si.ServiceType is not null && typeof(T).IsAssignableFrom(si.ServiceType) && si.ServiceInstance is T t) return t;
        return null;
    }

    /// <summary>
    /// When the call is refused, the callback still runs at once; it then does not mean that the
    /// services have stopped. A start-up still in progress is not interrupted.
    /// </summary>
    public void Deinitialize(Action? callback, bool clearServiceInstances = false)
    {
        if (!IsInitialized)
        {
            Log.Warning("Cannot start deinitialization process until Core is initialized.");
            callback?.Invoke();
            return;
        }
        if (IsDeinitializing)
        {
            Log.Warning("Core is being deinitialized. Cannot start another deinitialization process until current one is finished.");
            callback?.Invoke();
            return;
        }
        deinitializationCallback = callback;
        clearInstancesOnDeinit = clearServiceInstances;
        IsDeinitializing = true;
        Log.InfoFormat("Deinitializing Core class of type '{0}'", coreClassType);
        // The last started goes first, so a service stops before those it depends on. An empty
        // list gives -1, which skips the loop and goes straight to the handler.
        DeinitializeFrom(coreServiceInitializers.Count - 1);
    }

    void DeinitializeFrom(int index)
    {
        var list = coreServiceInitializers;
        while (index >= 0)
        {
            var si = list[index];
            // Declared inside the loop so that each service's callback has its own set, and a late
            // call cannot touch the state of another service.
            bool inline = true, done = false;
            int next = index - 1;
            Log.InfoFormat("Deinitialize service of type '{0}'", si.ServiceType);
            try
            {
                si.DeinitializeService(() =>
                {
                    // A repeated call would otherwise deinitialize the remaining services twice.
                    if (done) return;
                    done = true;
                    if (!inline) DeinitializeFrom(next);
                });
            }
            catch (Exception e)
            {
                Log.Error($"Exception while deinitializing service {si}:\n{e}");
                // A service that throws counts as stopped, so the others still get their turn; a
                // later callback from it is then ignored.
                done = true;
            }
            inline = false;
            if (!done) return;
            index = next;
        }
        // The handler was started before the services and is stopped after them. The called flag
        // lets only one of its callback and the catch finish the work.
        if (remoteConfigHandler is not null)
        {
            var h = remoteConfigHandler;
            bool called = false;
            try { h.Deinitialize(() => { if (!called) { called = true; FinishDeinitialize(); } }); }
            catch (Exception e)
            {
                Log.Error("Exception while deinitializing the remote-configuration handler:\n" + e);
                if (!called) { called = true; FinishDeinitialize(); }
            }
        }
        else FinishDeinitialize();
    }

    void FinishDeinitialize()
    {
        // Must come before the list is replaced below, or there would be no entries left to clear.
        if (clearInstancesOnDeinit) foreach (var si in coreServiceInitializers) si.ClearServiceInstance();
        var prop = CoreProperties.FirstOrDefault(p => p.PropertyType == typeof(Halcyra.Config.Config));
        // If the facade kept the document, InitializeLocalConfig would take it as a preset and the
        // next start-up would not load the configuration again.
        prop?.SetValue(null, null);
        Config = null;
        servicesFacadeConfigNode = null;
        // Without the clear request the facade keeps its reference to the stopped handler; the
        // initializer drops its own in both cases.
        if (clearInstancesOnDeinit && remoteConfigHandlerPropertyInfo is not null) remoteConfigHandlerPropertyInfo.SetValue(null, null);
        remoteConfigHandler = null;
        coreServiceInitializers = new List<CoreServiceInitializer>();
        IsInitialized = false;
        IsDeinitializing = false;
        // Called last, when the state is reset, so the callback may start the framework again.
        var cb = deinitializationCallback;
        deinitializationCallback = null;
        cb?.Invoke();
    }
}
