using System.Text;
using Halcyra.Privacy.Configuration;
using Halcyra.Utility;

namespace Halcyra.Privacy;

/// <summary>
/// The consent service. It shows nothing itself: the "consent" configuration node names the consent views
/// (<see cref="IConsentView"/>) that serve each consent type; an ask creates a fresh instance of each view serving
/// the asked types, in priority order (legal first, then the advertising identifier), waits for each in turn, and
/// applies every consent they returned in one batch: <see cref="ConsentStatusChanged"/> once per consent, then
/// <see cref="ConsentChanged"/> once per type. It keeps the applied consents for the run only; the consent platform
/// behind the legal view keeps the decisions between runs, and every start asks again.
/// <para>
/// A view that throws, faults, returns nothing, or returns a success without a consent list counts as a failed view:
/// its error is logged and announced, and the other views still run. An ask has no time limit; whoever must not wait
/// for ever (the game's consent glue) bounds its own wait, reading <see cref="IsPresenting"/> so that it never cuts
/// short a dialog a person is reading. Everything runs on the main thread: views that answer from other threads
/// complete their tasks there, and the awaits here resume on the main thread.
/// </para>
/// </summary>
[RequiredServices]
public sealed class ConsentService : CoreService, IConsentService, IConsentPresentingView
{
    const string ServiceName = nameof(ConsentService);
    const string ConfigNodeName = nameof(ConsentConfigNode);

    /// <summary>The order in which views are asked; also the single types <see cref="DidAskForConsent"/> checks.</summary>
    public static readonly IReadOnlyList<ConsentType> ConsentPriority = [ConsentType.Legal, ConsentType.AdvertisingIdentifier];

    sealed class ConsentViewInfo
    {
        public readonly Type consentViewType;
        public ConsentType consentType;
        public ConsentViewInfo(Type type) { consentViewType = type; }
        public string ViewName => consentViewType.Name;
    }

    readonly ConsentType[] consentTypeValues;
    readonly Dictionary<string, Consent> consents = new(StringComparer.Ordinal);
    readonly Dictionary<ConsentType, bool> didAskForConsent = new();
    readonly List<IConsentView> askedViews = new();
    ConsentConfigNode? configNode;
    ConsentViewInfo[] consentViewInfos = [];
    ConsentType supportedConsentTypes;
    TaskCompletionSource automaticAskEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    bool presentingFaultLogged;

    public event Action<ConsentType>? ConsentChanged;
    public event Action<ConsentType, string, ConsentStatus>? ConsentStatusChanged;
    public event Action<string>? AskForConsentFailed;

    public ConsentService()
    {
        consentTypeValues = Enum.GetValues<ConsentType>().Where(t => t != ConsentType.None && t != ConsentType.All).ToArray();
    }

    /// <summary>
    /// Ends, never faulted, when the automatic ask of the latest start has ended in any way: answered, failed,
    /// faulted, or not started at all (no "consent" node, nothing to ask automatically).
    /// </summary>
    public Task AutomaticAskEnded => automaticAskEnded.Task;

    /// <summary>True while a view of a running ask shows a dialog a person is reading.</summary>
    public bool IsPresenting
    {
        get
        {
            foreach (var v in askedViews)
            {
                try { if (v is IConsentPresentingView { IsPresenting: true }) return true; }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Asked every frame while the game waits; one line is enough.
                    if (!presentingFaultLogged) Log.Error($"{ServiceName} :: IsPresenting of {v.GetType().Name} failed; it counts as not presenting:\n{e}");
                    presentingFaultLogged = true;
                }
            }
            return false;
        }
    }

    protected override void Initialize()
    {
        if (automaticAskEnded.Task.IsCompleted) automaticAskEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
        var config = Core.Config;
        if (config is null || !config.ContainsPropertyTreeKey(ConsentConfigNode.ConfigKey))
        {
            Log.ErrorFormat("'{0}' is not set up. This is required for {1} to work.", ConfigNodeName, ServiceName);
            configNode = null;
            automaticAskEnded.TrySetResult();
            return;
        }
        configNode = config.GetDeserializedPropertyTree<ConsentConfigNode>(ConsentConfigNode.ConfigKey);
        BuildViewList();
        // Runs until its first view waits for an answer; the framework start-up does not wait for the user.
        _ = AskForConsentAutomatically(automaticAskEnded);
    }

    protected override void Deinitialize()
    {
        consentViewInfos = [];
        supportedConsentTypes = ConsentType.None;
        didAskForConsent.Clear();
    }

    void BuildViewList()
    {
        var lines = configNode?.consentTypeViewConfigurations;
        if (lines is null) return;
        var byName = new Dictionary<string, ConsentViewInfo>(StringComparer.Ordinal);
        var byType = new Dictionary<Type, ConsentViewInfo>();
        var found = new List<ConsentViewInfo>();
        foreach (var line in lines)
        {
            if (line is null || string.IsNullOrEmpty(line.consentViewTypeName)) continue;
            var name = line.consentViewTypeName;
            if (!byName.TryGetValue(name, out var info))
            {
                var type = ResolveViewType(name);
                if (type is null) continue;
                if (!byType.TryGetValue(type, out info))
                {
                    info = new ConsentViewInfo(type);
                    byType[type] = info;
                    found.Add(info);
                }
                byName[name] = info;
            }
            info.consentType |= line.consentType;
            supportedConsentTypes |= line.consentType;
        }
        // Stable: entries of equal priority keep their order of first appearance.
        consentViewInfos = found.OrderBy(i => PriorityIndex(i.consentType)).ToArray();
    }

    static Type? ResolveViewType(string name)
    {
        Type? type;
        try { type = ReflectionUtility.GetTypeIncludingFormerNames(name); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{ServiceName} could not read the consent view type name '{name}': {e.Message}");
            type = null;
        }
        if (type is null)
        {
            Log.ErrorFormat("{0} consent view type '{1}' not found. Check '{2}'.", ServiceName, name, ConfigNodeName);
            return null;
        }
        if (!typeof(IConsentView).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface)
        {
            Log.ErrorFormat("{0} type '{1}' is not a consent view class. Check '{2}'.", ServiceName, name, ConfigNodeName);
            return null;
        }
        return type;
    }

    static int PriorityIndex(ConsentType type)
    {
        for (int i = 0; i < ConsentPriority.Count; i++)
            if ((ConsentPriority[i] & type) != 0) return i;
        return int.MaxValue;
    }

    async Task AskForConsentAutomatically(TaskCompletionSource ended)
    {
        try
        {
            Log.InfoFormat("{0} {1}", ServiceName, "AskForConsentAutomatically");
            var lines = configNode?.consentTypeViewConfigurations;
            if (lines is null) return;
            var mask = ConsentType.None;
            foreach (var line in lines)
                if (line is not null && line.askForConsentAutomatically && !string.IsNullOrEmpty(line.consentViewTypeName))
                    mask |= line.consentType;
            if (mask != ConsentType.None) await AskForConsentAsync(mask);
        }
        catch (Exception e)
        {
            // Nothing awaits the automatic ask; its fault would be lost without this line.
            Log.Error($"{ServiceName} :: AskForConsentAutomatically ended with an error:\n{e}");
        }
        finally
        {
            ended.TrySetResult();
        }
    }

    public async Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType)
    {
        const string op = nameof(AskForConsentAsync);
        var collected = new List<Consent>();
        Dictionary<ConsentType, string>? consentErrors = null;

        var unsupported = consentType & ~supportedConsentTypes;
        if (unsupported != ConsentType.None)
        {
            Log.ErrorFormat("{0} {1} unable to ask for consent of type '{2}'. Supported consent types are '{3}'. Configure consent views for missing types in '{4}'.",
                ServiceName, op, unsupported, supportedConsentTypes, ConfigNodeName);
            const string error = "Unable to ask for consent. Unsupported consent type.";
            RaiseAskForConsentFailed(error);
            return new ConsentViewResult(error);
        }

        foreach (var info in consentViewInfos)
        {
            if ((info.consentType & consentType) == 0) continue;
            Log.InfoFormat("{0} {1} for type {2} using view {3}.", ServiceName, op, info.consentType, info.ViewName);

            var view = CreateView(info, out var createError);
            ConsentViewResult result;
            if (view is null) result = new ConsentViewResult(createError!);
            else
            {
                ConsentType viewTypes;
                try { viewTypes = view.SupportedConsentTypes; }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error($"{ServiceName} {op} '{info.ViewName}' failed to tell its consent types:\n{e}");
                    viewTypes = ConsentType.None;
                }
                var missing = info.consentType & ~viewTypes;
                if (missing != ConsentType.None)
                {
                    Log.ErrorFormat("{0} {1} '{2}' does not support consent types '{3}'. Asking for consent type '{4}' failed. Fix configuration in '{5}'.",
                        ServiceName, op, info.ViewName, missing, consentType, ConfigNodeName);
                    const string error = "Configuration error. Invalid consent type for view.";
                    RaiseAskForConsentFailed(error);
                    return new ConsentViewResult(error);
                }
                result = await ShowView(view, info, static v => v.Show(), "Show");
            }

            var shown = result;
            Log.Info(() => DescribeResult(op, info, shown));
            if (result.IsSuccessful) collected.AddRange(result.Consents!);
            else
            {
                didAskForConsent[info.consentType] = true;
                RaiseAskForConsentFailed(result.Error);
                (consentErrors ??= new())[info.consentType] = result.Error;
            }
        }

        ApplyConsents(collected);
        return consentErrors is null
            ? new ConsentViewResult(collected)
            : new ConsentViewResult(collected, "Error while showing consents in at least one consent view.", consentErrors);
    }

    static string DescribeResult(string op, ConsentViewInfo info, ConsentViewResult result)
    {
        var sb = new StringBuilder();
        sb.Append(ServiceName).Append(' ').Append(op).Append(" for type ").Append(info.consentType)
          .Append(" using view ").Append(info.ViewName).Append(". Result is ");
        if (result.IsSuccessful)
            foreach (var c in result.Consents!)
                sb.Append('\n').Append(c.Type).Append(" : ").Append(c.ServiceIdentifier).Append(" : ").Append(c.Status);
        else sb.Append("an error: '").Append(result.Error).Append("'.");
        return sb.ToString();
    }

    /// <summary>A fresh instance of the entry's view; none (with the error text) when its constructor fails.</summary>
    static IConsentView? CreateView(ConsentViewInfo info, out string? error)
    {
        try
        {
            error = null;
            return (IConsentView)ReflectionUtility.CreateInstance(info.consentViewType)!;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{ServiceName} could not create consent view '{info.ViewName}':\n{e}");
            error = $"Consent view '{info.ViewName}' could not be created: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Asks a view and waits for it; a view that throws, faults, is cancelled, returns no task or no result, or
    /// returns a success without a consent list gives a failed result instead.
    /// </summary>
    async Task<ConsentViewResult> ShowView(IConsentView view, ConsentViewInfo info, Func<IConsentView, Task<ConsentViewResult>> show, string what)
    {
        askedViews.Add(view);
        try
        {
            var task = show(view);
            if (task is null) return Failed("returned no task");
            var result = await task;
            if (result is null) return Failed("returned no result");
            if (result.IsSuccessful && result.Consents is null) return Failed("returned neither consents nor an error");
            return result;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{ServiceName} :: {what} of consent view '{info.ViewName}' failed:\n{e}");
            return new ConsentViewResult($"Consent view '{info.ViewName}' failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            askedViews.Remove(view);
        }

        ConsentViewResult Failed(string why)
        {
            Log.ErrorFormat("{0} :: {1} of consent view '{2}' {3}; it counts as a failed view.", ServiceName, what, info.ViewName, why);
            return new ConsentViewResult($"Consent view '{info.ViewName}' {why}.");
        }
    }

    /// <summary>Stores and announces consents in order: a status change per consent, then a change per type met.</summary>
    void ApplyConsents(IReadOnlyList<Consent>? batch)
    {
        if (batch is null || batch.Count == 0) return;
        var met = new List<ConsentType>();
        foreach (var c in batch)
        {
            if (!met.Contains(c.Type))
            {
                didAskForConsent[c.Type] = true;
                met.Add(c.Type);
            }
            if (c.ServiceIdentifier.Length > 0) consents[c.ServiceIdentifier] = c;
            var consent = c;
            Raise(ConsentStatusChanged, h => h(consent.Type, consent.ServiceIdentifier, consent.Status));
        }
        foreach (var t in met) Raise(ConsentChanged, h => h(t));
    }

    void RaiseAskForConsentFailed(string error) => Raise(AskForConsentFailed, h => h(error));

    /// <summary>Calls every handler; one that throws is logged and the others still run.</summary>
    static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e) { Log.Error($"{ServiceName} :: a consent event handler failed:\n{e}"); }
        }
    }

    public IReadOnlyCollection<Consent> GetConsents(ConsentType consentType)
    {
        if (Array.IndexOf(consentTypeValues, consentType) < 0)
        {
            Log.WarningFormat("{0} {1} invalid '{2}'. {1} method does not support '{2}' parameter in form of bitmask.", ServiceName, nameof(GetConsents), "consentType");
            return [];
        }
        if (consentType == ConsentType.AdvertisingIdentifier)
        {
            // The advertising-id service's cached status answers here (unknown until its first answer, or without
            // that service). The stored consents are not consulted for this type.
            bool notAsked = configNode?.consentTypeViewConfigurations?.Any(l =>
                l is not null && l.consentType == ConsentType.AdvertisingIdentifier && string.IsNullOrEmpty(l.consentViewTypeName)) == true;
            var status = notAsked ? ConsentStatus.Unavailable
                : Core.GetService<Halcyra.AdvertisingId.IAdvertisingIdService>()?.GetCachedConsentStatus() ?? ConsentStatus.Unknown;
            return [new Consent(ConsentType.AdvertisingIdentifier, status)];
        }
        return consents.Values.Where(c => c.Type == consentType).ToArray();
    }

    public ConsentStatus GetConsentStatus(string serviceId)
        => consents.TryGetValue(serviceId ?? "", out var c) ? c.Status : ConsentStatus.Unknown;

    public bool DidAskForConsent(ConsentType consentType)
    {
        if (consentType == ConsentType.None) return false;
        foreach (var type in ConsentPriority)
            if ((consentType & type) != 0 && !(didAskForConsent.TryGetValue(type, out var asked) && asked)) return false;
        return true;
    }

    public async Task<ConsentViewResult> OpenConsentManagementAsync()
    {
        var info = consentViewInfos.FirstOrDefault(i => i.consentType == ConsentType.Legal);
        if (info is null) return new ConsentViewResult("Unable to open consent management: legal consent view is not configured.");
        var view = CreateView(info, out var createError);
        if (view is null) return new ConsentViewResult(createError!);
        var result = await ShowView(view, info, static v => v.ShowLegalConsentManagement(), "ShowLegalConsentManagement");
        if (result.IsSuccessful) ApplyConsents(result.Consents);
        return result;
    }
}
