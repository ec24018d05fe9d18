namespace Halcyra;

/// <summary>A framework service: initialized once in dependency order at start-up, deinitialized in reverse order.</summary>
public interface ICoreServiceBase
{
    bool IsInitialized { get; }
    void Initialize();
    void Deinitialize();
}

/// <summary>Every concrete class implementing this is a service that <c>Core</c> discovers and starts.</summary>
public interface ICoreService : ICoreServiceBase { }

/// <summary>A service whose start-up ends later, with its success or failure event.</summary>
public interface IAsyncCoreService : ICoreService
{
    event Action? WillInitialize;
    event Action? InitializationSucceeded;
    event Action? InitializationFailed;
    event Action? WillDeinitialize;
    event Action? Deinitialized;
}

/// <summary>Base of synchronous services: the subclass implements the protected Initialize and Deinitialize.</summary>
public abstract class CoreService : ICoreService
{
    public bool IsInitialized { get; private set; }

    void ICoreServiceBase.Initialize()
    {
        if (IsInitialized)
        {
            Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().FullName);
            return;
        }
        Initialize();
        IsInitialized = true;
    }

    void ICoreServiceBase.Deinitialize()
    {
        if (!IsInitialized)
        {
            Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().FullName);
            return;
        }
        Deinitialize();
        IsInitialized = false;
    }

    protected abstract void Initialize();
    protected virtual void Deinitialize() { }
}

/// <summary>Base of asynchronous services: the subclass reports its start-up result through the callback it is given.</summary>
public abstract class AsyncCoreService : IAsyncCoreService
{
    public bool IsInitialized { get; private set; }

    public event Action? WillInitialize;
    public event Action? InitializationSucceeded;
    public event Action? InitializationFailed;
    public event Action? WillDeinitialize;
    public event Action? Deinitialized;

    void ICoreServiceBase.Initialize()
    {
        if (IsInitialized)
        {
            Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().FullName);
            return;
        }
        WillInitialize?.Invoke();
        Initialize(OnInitializationFinished);
    }

    protected void OnInitializationFinished(bool result)
    {
        IsInitialized = result;
        if (result) InitializationSucceeded?.Invoke();
        else InitializationFailed?.Invoke();
    }

    void ICoreServiceBase.Deinitialize()
    {
        if (IsInitialized)
        {
            WillDeinitialize?.Invoke();
            Deinitialize(OnDeinitialized);
            return;
        }
        Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().FullName);
        IsInitialized = false;
        Deinitialized?.Invoke();
    }

    protected void OnDeinitialized()
    {
        IsInitialized = false;
        Deinitialized?.Invoke();
    }

    protected abstract void Initialize(Action<bool> callback);
    protected virtual void Deinitialize(Action callback) => callback();
}

/// <summary>Names services that must exist, exactly once each, and start before the marked one.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = true)]
public sealed class RequiredServicesAttribute : Attribute
{
    public IReadOnlyList<string> RequiredServicesTypeNames { get; }
    internal IReadOnlyList<Type>? Types { get; }

    public RequiredServicesAttribute() { RequiredServicesTypeNames = []; Types = []; }
    public RequiredServicesAttribute(params Type[] types) { Types = types; RequiredServicesTypeNames = types.Select(t => t.FullName!).ToArray(); }
    public RequiredServicesAttribute(params string[] typeNames) { RequiredServicesTypeNames = typeNames; }
}

/// <summary>Names services that start before the marked one when they exist.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = true)]
public sealed class InitializeAfterServicesAttribute : Attribute
{
    public IReadOnlyList<string> ServicesTypeNames { get; }
    internal IReadOnlyList<Type>? Types { get; }

    public InitializeAfterServicesAttribute() { ServicesTypeNames = []; Types = []; }
    public InitializeAfterServicesAttribute(params Type[] types) { Types = types; ServicesTypeNames = types.Select(t => t.FullName!).ToArray(); }
    public InitializeAfterServicesAttribute(params string[] typeNames) { ServicesTypeNames = typeNames; }
}

/// <summary>On a facade interface: the configuration path naming the implementation class, and the class used when it names none.</summary>
[AttributeUsage(AttributeTargets.Interface)]
public sealed class ServiceTypeKeyAttribute : Attribute
{
    public string TypeKey { get; }
    public string DefaultType { get; }
    public ServiceTypeKeyAttribute(string typeKey, string defaultType = "") { TypeKey = typeKey; DefaultType = defaultType ?? ""; }
}

/// <summary>Marks the interface under which a service is registered and found.</summary>
[AttributeUsage(AttributeTargets.Interface)]
public sealed class ServiceIdentifyingTypeAttribute : Attribute { }

/// <summary>Whether a failed start-up of the service fails the whole framework start-up.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface)]
public sealed class ServiceInitializationConfigurationAttribute : Attribute
{
    public bool FailCoreInitializationOnServiceInitializationFail { get; set; }
}

public static class ExtensionMethods
{
    public static IEnumerable<T> Yield<T>(this T item) { yield return item; }

    /// <summary>
    /// Depth-first topological sort: every dependency comes before its dependants, otherwise input order is kept.
    /// With <paramref name="throwOnCycle"/> a cycle raises an error naming the item where it closed and the cycle.
    /// </summary>
    public static List<T> TopologicalSort<T>(this IEnumerable<T> items, Func<T, IEnumerable<T>> dependencies, bool throwOnCycle) where T : notnull
    {
        var sorted = new List<T>();
        var visited = new HashSet<T>();
        var done = new HashSet<T>();
        var path = new List<T>();
        foreach (var item in items) Visit(item);
        return sorted;

        void Visit(T item)
        {
            if (!visited.Add(item))
            {
                if (throwOnCycle && !done.Contains(item))
                {
                    int from = path.IndexOf(item);
                    var cycle = string.Join(" -> ", path.Skip(Math.Max(0, from)).Append(item).Select(x => x.ToString()));
                    throw new InvalidOperationException($"Cyclic dependency found on item '{item}' (cycle: {cycle})");
                }
                return;
            }
            path.Add(item);
            foreach (var d in dependencies(item)) Visit(d);
            path.RemoveAt(path.Count - 1);
            done.Add(item);
            sorted.Add(item);
        }
    }
}
