/*
 * Takes one service through its life: finding its class, creating it, starting it, stopping it and
 * letting it go. The base class holds the instance and the shared steps, while the two subclasses
 * differ in where the class comes from: given directly, or named by the configuration. The calls
 * build on each other: Initialize resolves a configurable class, CreateServiceInstance needs that
 * class, and InitializeService and DeinitializeService need the instance. Synchronous services
 * finish inside the call, whereas asynchronous ones answer through events that are turned back
 * into the caller's callback. ClearServiceInstance undoes the creation.
 */
using System.Reflection;
using Halcyra.Utility;

namespace Halcyra.Initialization;

/// <summary>Creates, starts and stops one service and reads its ordering declarations.</summary>
public abstract class CoreServiceInitializer
{
    /// <summary>
    /// Holds the caller's callback while an asynchronous service starts. Report empties it before
    /// calling it, so null means that no start is waiting for a result.
    /// </summary>
    Action<bool>? initializeCallback;
    Action? deinitializeCallback;

    public ICoreService? ServiceInstance { get; private set; }
    /// <summary>
    /// The static property that publishes the service. It has to be set before
    /// CreateServiceInstance, which writes the new instance to it once and skips the step when it
    /// is null.
    /// </summary>
    public PropertyInfo? CorePropertyInfo { get; internal set; }
    /// <summary>
    /// Null when the class carries no such attribute, otherwise the names from all its attributes
    /// joined in one list.
    /// </summary>
    public IReadOnlyList<string>? RequiredServices { get; protected set; }
    public IReadOnlyList<string>? InitializeAfterServices { get; protected set; }
    /// <summary>
    /// Null here means that at least one attribute gave names without types, so the names must be
    /// used. A class with no attribute gets an empty list instead, because All is true for an empty
    /// sequence.
    /// </summary>
    internal IReadOnlyList<Type>? RequiredTypes { get; private set; }
    internal IReadOnlyList<Type>? InitializeAfterTypes { get; private set; }
    public bool IsServiceInitialized { get; private set; }
    public IAsyncCoreService? AsyncService { get; private set; }

    /// <summary>The implementation class, or none when it could not be resolved.</summary>
    public abstract Type? ServiceType { get; }
    public abstract Type? ServiceIdentifyingType { get; }
    public virtual void Initialize() { }

    public bool CanCreateInstance => ServiceType is not null;

    /// <summary>
    /// The identifying type is asked first, without inheritance, and the implementation class
    /// second, including its base classes. If neither has the attribute the result is null.
    /// </summary>
    public ServiceInitializationConfigurationAttribute? ServiceInitializationConfiguration
        => ServiceIdentifyingType?.GetCustomAttribute<ServiceInitializationConfigurationAttribute>(false)
           ?? ServiceType?.GetCustomAttribute<ServiceInitializationConfigurationAttribute>(true);

    public bool FailCoreInitializationOnServiceInitializationFail => ServiceInitializationConfiguration?.FailCoreInitializationOnServiceInitializationFail ?? false;

    /// <summary>The identifying type: the first interface of the class marked as identifying, else the class.</summary>
    protected static Type IdentifyingTypeOf(Type serviceClass)
        => serviceClass.GetInterfaces().FirstOrDefault(i => i.IsDefined(typeof(ServiceIdentifyingTypeAttribute), false)) ?? serviceClass;

    /// <summary>
    /// Attributes inherited from base classes count too. For example, two attributes naming A, B
    /// and C give the single list A, B, C; duplicates are kept.
    /// </summary>
    protected void ReadDependencies(Type serviceClass)
    {
        var req = serviceClass.GetCustomAttributes<RequiredServicesAttribute>(true).ToArray();
        var after = serviceClass.GetCustomAttributes<InitializeAfterServicesAttribute>(true).ToArray();
        RequiredServices = req.Length == 0 ? null : req.SelectMany(a => a.RequiredServicesTypeNames).ToArray();
        InitializeAfterServices = after.Length == 0 ? null : after.SelectMany(a => a.ServicesTypeNames).ToArray();
        RequiredTypes = req.All(a => a.Types is not null) ? req.SelectMany(a => a.Types!).ToArray() : null;
        InitializeAfterTypes = after.All(a => a.Types is not null) ? after.SelectMany(a => a.Types!).ToArray() : null;
    }

    public virtual void CreateServiceInstance()
    {
        // A second call keeps the existing instance, and an unresolved class leaves
        // ServiceInstance null, which InitializeService later reports as a failure.
        if (ServiceInstance is not null || ServiceType is null) return;
        var id = ServiceIdentifyingType;
        // The contract is checked on the class, before its constructor can run.
        if ((id is not null && !id.IsAssignableFrom(ServiceType)) || !typeof(ICoreService).IsAssignableFrom(ServiceType))
        {
            // The return below keeps the constructor from running even if Throw comes back
            // normally.
            Exceptions.Throw(new InvalidOperationException($"'{ServiceType}' is not an implementation of '{id ?? typeof(ICoreService)}'. Invalid 'Services Facade Config'."));
            return;
        }
        var made = ReflectionUtility.CreateInstance(ServiceType);
        if (made is not ICoreService service) return;
        ServiceInstance = service;
        // The handlers are attached before the service can be started, so a result raised from
        // inside its Initialize is not lost.
        if (service is IAsyncCoreService a)
        {
            AsyncService = a;
            a.InitializationSucceeded += OnAsyncSucceeded;
            a.InitializationFailed += OnAsyncFailed;
            a.Deinitialized += OnAsyncDeinitialized;
        }
        CorePropertyInfo?.SetValue(null, service);
    }

    /// <summary>
    /// Detaches and forgets the instance without stopping it; stopping is the work of
    /// DeinitializeService. Afterwards CreateServiceInstance can make a new one.
    /// </summary>
    public virtual void ClearServiceInstance()
    {
        if (AsyncService is not null)
        {
            AsyncService.InitializationSucceeded -= OnAsyncSucceeded;
            AsyncService.InitializationFailed -= OnAsyncFailed;
            AsyncService.Deinitialized -= OnAsyncDeinitialized;
        }
        // The static property is emptied only if it still holds this instance, so a service that
        // has since taken the slot stays published.
        if (CorePropertyInfo is not null && ServiceInstance is not null && ReferenceEquals(CorePropertyInfo.GetValue(null), ServiceInstance))
            CorePropertyInfo.SetValue(null, null);
        ServiceInstance = null;
        AsyncService = null;
        IsServiceInitialized = false;
    }

    /// <summary>Starts the service; the callback runs once with its result (at once for a synchronous service).</summary>
    internal void InitializeService(Action<bool> callback)
    {
        var s = ServiceInstance;
        if (s is null) { callback(false); return; }
        if (AsyncService is not null)
        {
            // Stored before Initialize runs, because the service may raise its result event during
            // that call and Report would then find no callback.
            initializeCallback = callback;
            s.Initialize();
            return;
        }
        s.Initialize();
        IsServiceInitialized = true;
        callback(true);
    }

    internal void DeinitializeService(Action callback)
    {
        var s = ServiceInstance;
        // With nothing to stop, the callback still runs, so a shutdown sequence waiting for it can
        // go on.
        if (s is null) { callback(); return; }
        if (AsyncService is not null)
        {
            deinitializeCallback = callback;
            s.Deinitialize();
            return;
        }
        s.Deinitialize();
        IsServiceInitialized = false;
        callback();
    }

    void OnAsyncSucceeded() => Report(true);
    void OnAsyncFailed() => Report(false);

    void Report(bool result)
    {
        // The flag follows the latest report even when nobody is waiting: a failure reported after
        // a success turns it back to false and logs the error below.
        IsServiceInitialized = result;
        var cb = initializeCallback;
        // Cleared before the call, so a callback that starts the service again can store a new one
        // without it being wiped here.
        initializeCallback = null;
        if (cb is null)
        {
            Log.ErrorFormat("Service {0} reported its initialization result ({1}) again, or outside a start-up.", this, result ? "success" : "failure");
            return;
        }
        cb(result);
    }

    void OnAsyncDeinitialized()
    {
        IsServiceInitialized = false;
        // Unlike a start result, a stop that nobody asked for is accepted silently; the flag is
        // cleared all the same.
        var cb = deinitializeCallback;
        deinitializeCallback = null;
        cb?.Invoke();
    }

    public override string ToString() => (ServiceType?.ToString() ?? ServiceIdentifyingType?.ToString() ?? "?") + " - " + GetType().Name;
}

/// <summary>For a concrete service class.</summary>
public sealed class TypeCoreServiceInitializer : CoreServiceInitializer
{
    readonly Type serviceClass;
    readonly Type identifyingType;

    public TypeCoreServiceInitializer(Type serviceClass)
    {
        this.serviceClass = serviceClass ?? throw new ArgumentNullException(nameof(serviceClass));
        // The class is known at construction, so its identity and dependencies are read here and
        // the inherited empty Initialize suffices.
        identifyingType = IdentifyingTypeOf(serviceClass);
        ReadDependencies(serviceClass);
    }

    public override Type ServiceType => serviceClass;
    public override Type ServiceIdentifyingType => identifyingType;
}

/// <summary>For a facade interface whose implementation class the configuration names.</summary>
public sealed class TypeConfigurableCoreServiceInitializer : CoreServiceInitializer
{
    readonly Type serviceIdentifyingType;
    readonly PropertyTree config;
    readonly Func<string, Type?> resolve;
    /// <summary>
    /// Null until Initialize resolves a name, and still null afterwards if that fails;
    /// CanCreateInstance reflects this.
    /// </summary>
    Type? serviceClass;

    /// <summary>
    /// The resolver turns a class name into a type or null. Without one, ReflectionUtility.GetType
    /// is used.
    /// </summary>
    public TypeConfigurableCoreServiceInitializer(Type serviceIdentifyingType, PropertyTree config, Func<string, Type?>? resolve = null)
    {
        this.serviceIdentifyingType = serviceIdentifyingType ?? throw new ArgumentNullException(nameof(serviceIdentifyingType));
        this.config = config;
        this.resolve = resolve ?? ReflectionUtility.GetType;
    }

    public override Type? ServiceType => serviceClass;
    public override Type ServiceIdentifyingType => serviceIdentifyingType;

    public override void Initialize()
    {
        var key = serviceIdentifyingType.GetCustomAttribute<ServiceTypeKeyAttribute>(false);
        if (key is null || string.IsNullOrEmpty(key.TypeKey))
        {
            Log.ErrorFormat("Cannot Initialize Service of type {0}. No 'ServiceTypeKeyAttribute' found on it.", serviceIdentifyingType);
            return;
        }
        // A missing value, an empty one and the literal text "null" all count as not configured
        // and lead to the default class. A configured name that cannot be resolved is logged and
        // does not fall back to the default.
        var configured = config.GetProperty(key.TypeKey, null)?.Value;
        if (!string.IsNullOrEmpty(configured) && configured != "null")
        {
            serviceClass = resolve(configured);
            if (serviceClass is null)
                Log.ErrorFormat("The reflected type {0} was not found in Assembly. This might have happened because of namespace change. Please verify your 'Services Facade Config'", configured);
        }
        else if (!string.IsNullOrEmpty(key.DefaultType)) serviceClass = resolve(key.DefaultType);
        // Dependencies are declared on the implementation class, so they can be read only after it
        // is resolved; until then the four lists stay null.
        if (serviceClass is not null) ReadDependencies(serviceClass);
    }
}
