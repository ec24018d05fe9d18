using Halcyra.Advertisements.Events;
using Halcyra.Advertisements.Selectors;
using Halcyra.Host;
using Halcyra.Utility;

namespace Halcyra.Advertisements;

/// <summary>
/// The advertising framework service. At its start it finds the ad-unit kinds that have a controller class, creates
/// one controller per kind and starts it; afterwards it hands the controllers out by result kind, creates each
/// unit's selector, routes the full-screen ad events to the controllers that handle them and carries the two
/// process-wide callbacks. Main thread only. A query before the framework's start starts it at once; the framework's
/// own start then does nothing. Its deinitialization stops the controllers and keeps the service's maps.
/// </summary>
[InitializeAfterServices("Halcyra.Host.IFrameHostService", "Halcyra.Attribution.IAttributionService",
    "Halcyra.Privacy.IConsentService", "Halcyra.Advertisements.UserJourney.IUserJourneyService")]
public sealed class AdvertisementsService : IAdvertisementsService
{
    const string ServiceName = nameof(AdvertisementsService);
    public static readonly string DefaultPlacement = "default";

    OrderedDictionary<Type, IAdUnitControllerBase>? controllerDict;
    AdvertisementsConfigNode? configNode;
    readonly Dictionary<Type, Action> adEventDelegates = new();
    IFrameHostService? quitSource;

    /// <summary>The service whose start is under way, for the controllers it starts (the framework may not list it yet).</summary>
    internal static AdvertisementsService? Starting { get; private set; }

    public bool IsInitialized { get; private set; }
    public Action<IAdImpressionInfo>? AdImpression { get; set; }
    public Action<bool>? FullscreenAdShown { get; set; }

    /// <summary>The kinds and their controllers, in start order (empty before the start).</summary>
    public IReadOnlyDictionary<Type, IAdUnitControllerBase> Controllers => controllerDict ?? new OrderedDictionary<Type, IAdUnitControllerBase>();

    public void Initialize()
    {
        if (IsInitialized) return;
        configNode = AdvertisementsConfigNode.Fetch();
        if (configNode.adUnitConfigs is null || configNode.adUnitConfigs.Count == 0)
        {
            Log.InfoFormat("[{0}] No ad unit configurations found, creating defaults", ServiceName);
            configNode.InitializeTypes();
        }
        // A record per kind, so that one kind missing from the document (or a patch) cannot fail the whole start.
        configNode.AddMissingUnitRecords();
        controllerDict = new();
        var outer = Starting;
        Starting = this;
        try
        {
            foreach (var kind in AdUnitDiscovery.GetAdResultTypes())
            {
                var controller = CreateControllerFor(kind);
                if (controller is not null)
                {
                    controllerDict[kind] = controller;
                    controller.Initialize();
                }
                else Log.InfoFormat("[{0}] Controller not created for {1}", ServiceName, kind);
                if (controllerDict.Count == 0) Log.InfoFormat("[{0}] No suitable providers found", ServiceName);
            }
        }
        finally { Starting = outer; }
        IsInitialized = true;
        var host = Core.GetService<IFrameHostService>();
        if (host is not null && quitSource is null)
        {
            quitSource = host;
            host.ApplicationQuit += Deinitialize;
        }
    }

    IAdUnitControllerBase? CreateControllerFor(Type adResultType)
    {
        var types = AdUnitDiscovery.GetControllerTypes(adResultType);
        if (types.Count > 1) Log.InfoFormat("[{0}:{1}] Multiple controller types found for {2},", ServiceName, "Initialize", adResultType.Name);
        if (types.Count == 0)
        {
            Log.InfoFormat("[{0}:{1}] Failed creating a type of controller for {2}", ServiceName, "Initialize", adResultType.Name);
            return null;
        }
        if (ReflectionUtility.CreateInstance(types[0]) is IAdUnitControllerBase made) return made;
        Log.InfoFormat("[{0}:{1}] Failed creating an instance of {2}", ServiceName, "Initialize", GetTypeLabel(AdUnitDiscovery.ControllerBaseFor(adResultType)));
        return null;
    }

    /// <summary>Stops every controller; the service keeps its maps and its initialized flag.</summary>
    public void Deinitialize()
    {
        if (controllerDict is null) return;
        foreach (var c in controllerDict.Values.ToArray())
        {
            if (c is null) continue;
            try { c.Deinitialize(); }
            catch (Exception e) { Log.Error($"[{ServiceName}:Deinitialize] {c.GetType().Name} failed to stop: {e}"); }
        }
    }

    public IAdUnitController<T>? GetAdUnitController<T>() where T : IAdResult
    {
        if (controllerDict is null) Initialize();
        if (controllerDict!.TryGetValue(typeof(T), out var c) && c is IAdUnitController<T> typed) return typed;
        Log.InfoFormat("[{0}:{1}] could not find an instance of controller for result type {2}", ServiceName, "GetAdUnitController", typeof(T).Name);
        return null;
    }

    public IAdUnitController<T>? GetController<T>() where T : IAdResult => GetAdUnitController<T>();

    /// <summary>A new selector for result kind <typeparamref name="T"/>; the first-ready selector when the configured one cannot be made.</summary>
    public ISelector<T> GetSelector<T>() where T : IAdResult
    {
        var node = configNode ?? AdvertisementsConfigNode.Fetch();
        var selectorType = node.GetSelectorTypeForAdUnit<T>();
        Type? closed = null;
        if (selectorType is null) Log.ErrorFormat("[Advertisements:{0}] NO SELECTOR TYPE FOUND for {1}.", "GetSelector", typeof(T).Name);
        else
        {
            try
            {
                closed = selectorType.IsGenericTypeDefinition ? selectorType.MakeGenericType(typeof(T)) : selectorType;
                if (ReflectionUtility.CreateInstance(closed) is ISelector<T> made) return made;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"[Advertisements:GetSelector] {selectorType.FullName} could not be created for {typeof(T).Name}: {e.Message}");
            }
        }
        var fallback = new FirstReadySelector<T>();
        Log.InfoFormat("[{0}:{1}] Failed creating selector instance of '{2}', using '{3}' as fallback.", ServiceName, "GetSelector",
            closed is null ? "" : GetTypeLabel(closed), fallback.GetType().Name);
        return fallback;
    }

    /// <summary>
    /// Delivers the ad event <typeparamref name="TEvent"/> to every controller that handles it (the list is made on the
    /// first raise of the kind and kept), then tells <see cref="FullscreenAdShown"/>.
    /// </summary>
    public void RaiseEvent<TEvent>() where TEvent : IAdEvent, new()
    {
        if (!adEventDelegates.TryGetValue(typeof(TEvent), out var handler))
        {
            handler = static () => { };
            var adEvent = new TEvent();
            if (controllerDict is not null)
                foreach (var c in controllerDict.Values)
                    if (c is IAdEventHandler<TEvent> h) handler += () => h.OnAdEvent(adEvent);
            adEventDelegates[typeof(TEvent)] = handler;
        }
        handler();
        bool? shown = typeof(TEvent) == typeof(FullscreenAdShownEvent) ? true : typeof(TEvent) == typeof(FullscreenAdHiddenEvent) ? false : null;
        if (shown is null) return;
        try { FullscreenAdShown?.Invoke(shown.Value); }
        catch (Exception e) { Log.ErrorFormat("[{0}:{1}] Exception while invoking event {2}.", ServiceName, "FullscreenAdShown", e.Message); }
    }

    /// <summary>The ad-unit kinds that have a controller: interstitial, rewarded and banner.</summary>
    public static IReadOnlyList<Type> GetAdResultTypes() => AdUnitDiscovery.GetAdResultTypes();

    /// <summary>"AdUnitController&lt;IInterstitialAdResult&gt;": the short name without its arity mark, with its type arguments.</summary>
    public static string GetTypeLabel(Type type)
    {
        var name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        if (!type.IsGenericType) return name;
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(a => a.Name)) + ">";
    }
}
