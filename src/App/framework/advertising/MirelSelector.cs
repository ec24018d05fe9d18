/*
 * Picks which ad provider serves the next impression and counts past impressions to steer that
 * choice. The constructor loads the settings and may start the remote import, which later writes
 * into the same settings object that the selector reads. SelectProvider ranks one mediation and
 * one cross-promotion provider, waits briefly for remote values, then tries the two through
 * PrepareOrTimeout. OnFinished closes the loop: it updates the counters that the next
 * SelectProvider call reads, so the cross-promotion rhythm advances only when finished results are
 * reported here.
 */
using System.Globalization;
using Halcyra.Utility;
using Slingtruck.Engine;

namespace Halcyra.Advertisements.Selectors;

/// <summary>
/// The default selector of every ad unit. It chooses between the first mediation provider and the first
/// cross-promotion provider of the unit: cross-promotion is preferred once <c>cpAdInterval</c> successful mediation
/// impressions were counted since the last cross-promotion one (up to <c>crossPromoMaxNumber</c>, optionally before
/// the first mediation impression), and serves as fallback when mediation does not get ready, is capped for the
/// placement or promises an eCPM below the floor. Every attempt is bounded by <c>mediationTimeout</c> and repeated
/// <c>retryCount</c> times. Without a cross-promotion provider (the only case in this program, whose providers are
/// all mediation providers) a selection prepares the mediation provider once and returns it when it got ready.
/// The settings are the format's section of "MirelSelectorConfigNode", updated from remote configuration by
/// <see cref="MirelFirebaseConfigurationImporter{T}"/>. The counters live in memory, one selector per ad unit.
/// Main thread only.
/// </summary>
public class MirelSelector<T> : ISelector<T>, ISelectorMarker where T : IAdResult
{
    public const string TrackingKey = "af_sub3";

    readonly string logPreamble;
    /// <summary>
    /// Successful mediation impressions since the last successful cross-promotion one; OnFinished
    /// raises it and sets it back to 0.
    /// </summary>
    int nonCrossPromoAdCounter;
    /// <summary>
    /// Only grows, so once crossPromoMaxNumber is reached, cross-promotion stays out of first
    /// choice for this selector's life unless the maximum itself changes.
    /// </summary>
    int crossPromoAdCounter;
    MirelSelectorAdUnitConfig? adUnitConfig;
    /// <summary>
    /// Set by the first successful mediation impression and never cleared, unlike the counter
    /// above, which restarts after each cross-promotion impression.
    /// </summary>
    bool firstNonCpFired;
    readonly MirelSelectorConfigNode configNode;
    readonly MirelFirebaseConfigurationImporter<T> importer;

    public MirelSelector()
    {
        configNode = MirelSelectorConfigNode.Fetch();
        importer = new MirelFirebaseConfigurationImporter<T>();
        if (configNode.importFirebaseConfig) importer.ImportConfig(configNode);
        // The prefix is left without its closing bracket because FormatSuffix supplies it, giving
        // for example "[MirelSelector:Banner]".
        logPreamble = "[MirelSelector" + FormatSuffix(typeof(T));
        adUnitConfig = configNode.ForResult(typeof(T));
        // Without a section the importer has stopped early as well, so the default created here
        // receives no remote values and selections do not wait for any.
        if (adUnitConfig is null)
        {
            Log.Info("[MirelSelector] No configuration found for " + typeof(T).Name + ", creating default");
            adUnitConfig = new MirelSelectorAdUnitConfig();
        }
    }

    static string FormatSuffix(Type resultType)
    {
        if (resultType == typeof(IInterstitialAdResult)) return ":Interstitial]";
        if (resultType == typeof(IRewardedAdResult)) return ":Rewarded]";
        if (resultType == typeof(IBannerAdResult)) return ":Banner]";
        return ":" + (AdUnitNameAttribute.Of(resultType) ?? resultType.Name) + "]";
    }

    /// <summary>The settings in use (the configuration's section for the format, or a private default one).</summary>
    public MirelSelectorAdUnitConfig AdUnitConfig => adUnitConfig ??= new MirelSelectorAdUnitConfig();
    public MirelFirebaseConfigurationImporter<T> Importer => importer;
    public int NonCrossPromoAdCounter => nonCrossPromoAdCounter;
    public int CrossPromoAdCounter => crossPromoAdCounter;
    public bool FirstNonCpFired => firstNonCpFired;

    /// <summary>"Time since startup 12.345s": the real time since the process started, for log lines.</summary>
    public string TimeSinceStartup()
        => "Time since startup " + Time.RealtimeSinceStartup.ToString("F3", CultureInfo.InvariantCulture) + "s";

    /// <summary>
    /// The text is formatted before it reaches the log, in the invariant culture, so numbers look
    /// alike on every device. A literal brace in the format has to be doubled, or string.Format
    /// throws into the caller.
    /// </summary>
    void Info(string format, params object?[] args) => Log.Info(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>
    /// A returned provider is not a promise of readiness: a capped provider, or mediation with
    /// cross-promotion switched off, can come back after failed attempts. Null means that there
    /// were no usable providers, that cancellation was seen at the start of a cycle, or that every
    /// cycle failed. Callers therefore check both.
    /// </summary>
    public async Task<IAdUnitProvider<T>?> SelectProvider(IReadOnlyList<IAdUnitProvider<T>> providers, string placement, bool immediate, CancellationToken token)
    {
        if (providers is null || providers.Count == 0)
        {
            Log.Info(logPreamble + " No providers found, returning null.");
            return null;
        }
        Info("{0} Selecting from {1} providers, {2}", logPreamble, providers.Count, TimeSinceStartup());
        if (adUnitConfig is null)
        {
            adUnitConfig = new MirelSelectorAdUnitConfig();
            Log.Error(logPreamble + " No configuration, creating a new one");
        }
        // This is the object the importer writes into, not a snapshot, so a setting read after the
        // wait below can differ from the same setting read before it.
        var config = adUnitConfig;

        IAdUnitProvider<T>? nonCrossPromo = null, crossPromo = null;
        // List order matters: the first provider of each kind wins, later ones of that kind are
        // ignored, and null entries are skipped.
        foreach (var p in providers)
        {
            if (p is null) continue;
            if (p is ICrossPromoProvider) crossPromo ??= p;
            else nonCrossPromo ??= p;
        }

        if (nonCrossPromo is null)
        {
            Log.Warning(logPreamble + " No mediation provider found for result " + typeof(T).Name);
            return crossPromo is null ? null : await crossPromo.PrepareAsync(placement, token);
        }
        // With one kind of provider there is nothing to rank, so the remote wait, the eCPM floor,
        // the cap check, mediationTimeout and the retries are all bypassed, and the outcome is
        // whatever PrepareAsync returns.
        if (crossPromo is null)
        {
            Log.Warning(logPreamble + " No cross promo provider found for result " + typeof(T).Name);
            return await nonCrossPromo.PrepareAsync(placement, token);
        }

        // An interval of -1 turns cross-promotion off. Mediation gets retryCount attempts straight
        // away; if they fail and the interval is still -1 after the wait, MediationOnly runs its
        // own cycles, so a retryCount of 3 gives up to 6 attempts.
        if (config.cpAdInterval == -1)
        {
            for (int i = 0; i < config.retryCount; i++)
                if (await PrepareOrTimeout(nonCrossPromo, placement, config.mediationTimeout, token)) return nonCrossPromo;
            Info("{0} Cross-Promo interval is set to -1, but we failed to prepare non-crosspromo after {1} retries. ", logPreamble, config.retryCount);
        }

        // A maximum below 1 means unlimited. With a maximum of 2, counts 0 and 1 pass and count 2
        // does not. The result is fixed before the wait, so a maximum arriving during it first
        // counts in the next selection.
        bool crossPromoMaxImpressionsNotReached = config.crossPromoMaxNumber < 1 || crossPromoAdCounter < config.crossPromoMaxNumber;
        bool crossPromoAllowedNow = config.crossPromoPossibleFirst || firstNonCpFired;
        // With an interval of 3, the third successful mediation impression brings the counter to
        // 3, and 3 >= 3 prefers cross-promotion for the next selection. Its success resets the
        // counter, so three more mediation impressions are needed. Intervals 0 and -1 are excluded
        // explicitly because a counter of 0 would already satisfy the comparison.
        bool preferCrossPromo = crossPromoMaxImpressionsNotReached && crossPromoAllowedNow
                                && config.cpAdInterval != -1 && config.cpAdInterval != 0
                                && nonCrossPromoAdCounter >= config.cpAdInterval;
        var selectedProvider = preferCrossPromo ? crossPromo : nonCrossPromo;
        var fallbackProvider = preferCrossPromo ? nonCrossPromo : crossPromo;
        // An interval of 0 keeps mediation first at all times and leaves cross-promotion only the
        // fallback role.
        bool crossPromoNoFillOnly = config.cpAdInterval == 0;

        // Called before the wait so that the preparation can progress while remote settings are
        // still awaited.
        selectedProvider.Prepare(placement);

        await WaitForRemoteSettings(token);

        // Read again because the import may have switched cross-promotion off during the wait.
        if (config.cpAdInterval == -1) return await MediationOnly(selectedProvider, placement, immediate, config, token);

        double revenue = selectedProvider.ExpectedRevenue;
        // A floor of 0 or less disables the check. ExpectedRevenue is multiplied by 1000 to
        // compare per thousand impressions: 0.002 becomes 2, which is below a floor of 2.5. Only
        // mediation is held to the floor, and if the fallback does not get ready in time,
        // selection carries on with mediation despite its low value.
        if (config.revenueThreshold > 0)
        {
            Info("{0} Ad expected revenue (cpm) is {1}, compared to set revenue threshold {2}.", logPreamble, revenue * 1000, config.revenueThreshold);
            if (ReferenceEquals(selectedProvider, nonCrossPromo) && revenue * 1000 < config.revenueThreshold)
            {
                Log.Info(logPreamble + " Ad expected revenue (cpm) is below revenue threshold for " + selectedProvider.GetType().Name + ", it will now fallback to another provider.");
                if (await PrepareOrTimeout(fallbackProvider, placement, config.mediationTimeout, token))
                {
                    if (fallbackProvider is ICrossPromoProvider cp) cp.AddTrackingParameter(TrackingKey, "ecpm-fill");
                    return fallbackProvider;
                }
            }
        }

        // Has to run before any return below, so that a cross-promotion provider handed out from
        // here on already carries its reason.
        SetTrackingParameters(selectedProvider, fallbackProvider, config, crossPromoNoFillOnly);

        // Immediate is a shortcut, not a guarantee: it returns a provider that is ready now, the
        // selected one first, and otherwise falls into the normal cycles, which can take long.
        if (immediate)
        {
            if (selectedProvider.IsReady) return selectedProvider;
            if (fallbackProvider.IsReady)
            {
                Log.Info(logPreamble + " Immediate call is true, and fallback provider is ready, returning fallback provider: " + TimeSinceStartup());
                return fallbackProvider;
            }
            Log.Info(logPreamble + " Immediate call is true, but fallback provider is not ready, proceeding with normal procedure: " + TimeSinceStartup());
        }

        // Each cycle can cost two time-outs plus the pause. With 3 cycles, a 5000 ms time-out and
        // a 1000 ms pause, the worst case is about 3 × 11 = 33 seconds. A retryCount of 0 runs no
        // cycle and yields null.
        for (int cycle = 1; cycle <= config.retryCount; cycle++)
        {
            if (token.IsCancellationRequested)
            {
                Log.Info(logPreamble + " Cancellation requested, returning null " + TimeSinceStartup());
                return null;
            }
            Info("{0} starting cycle {1} of {2} preferred provider is {3} {4} immediate={5}", logPreamble, cycle, config.retryCount, selectedProvider.GetType().Name, TimeSinceStartup(), immediate);
            if (await PrepareOrTimeout(selectedProvider, placement, config.mediationTimeout, token))
            {
                // Readiness does not rule out a cap on this placement, so a capped provider gives
                // way to the fallback; if that one is not ready in time, the capped provider is
                // returned after all.
                if (selectedProvider is IPlacementCap cap && cap.IsCapped(placement))
                {
                    Log.Info(logPreamble + " Mediation cap reached for " + selectedProvider.GetType().Name + ", trying callback");
                    return await PrepareOrTimeout(fallbackProvider, placement, config.mediationTimeout, token) ? fallbackProvider : selectedProvider;
                }
                return selectedProvider;
            }
            Log.Info(logPreamble + " Selected provider was not ready, " + TimeSinceStartup() + ", trying fallback provider");
            bool fallbackIsMediation = ReferenceEquals(fallbackProvider, nonCrossPromo);
            // Mediation as fallback is always tried. Cross-promotion as fallback must be under its
            // maximum and, unless crossPromoPossibleFirst is set, must follow a first successful
            // mediation impression.
            if ((crossPromoMaxImpressionsNotReached && (config.crossPromoPossibleFirst || firstNonCpFired)) || fallbackIsMediation)
            {
                Info("{0} conditions crossPromoMaxImpressionsNotReached={1} crossPromoPossibleFirst={2} firstNonCpFired={3} fallbackProvider == nonCrossPromo {4}",
                    logPreamble, crossPromoMaxImpressionsNotReached, config.crossPromoPossibleFirst, firstNonCpFired, fallbackIsMediation);
                if (await PrepareOrTimeout(fallbackProvider, placement, config.mediationTimeout, token))
                {
                    Info("{0} Selector returns fallback provider {1}, fallback provider ready: {2}.", logPreamble, TimeSinceStartup(), fallbackProvider.IsReady);
                    return fallbackProvider;
                }
            }
            // Cancelled during the pause: the selection ends cancelled, which the controller takes as an aborted prepare.
            await FrameClock.Delay(configNode.waitBeforeRetry / 1000.0, token);
        }
        Info("{0} Selector failed to find a provider after {1} retries, {2}", logPreamble, config.retryCount, TimeSinceStartup());
        return null;
    }

    /// <summary>While the remote settings are awaited, one frame at a time, at most the configured wait of real time.</summary>
    async Task WaitForRemoteSettings(CancellationToken token)
    {
        // The start is local to the call, so each selection made while the import is pending waits
        // up to the full limit again.
        float start = Time.RealtimeSinceStartup;
        float limit = configNode.firebaseConfigWaitTimeoutMs / 1000f;
        while (!token.IsCancellationRequested && importer.IsWaitingForFirebaseConfig)
        {
            // Tested before the first frame wait, so a limit of 0 does not delay the selection at
            // all.
            if (Time.RealtimeSinceStartup - start >= limit) break;
            // Cancellation ends the wait quietly instead of throwing; the cycles that follow check
            // the token themselves.
            try { await FrameClock.NextFrame(token); }
            catch (OperationCanceledException) { break; }
        }
    }

    /// <summary>Cross-promotion switched off (by the remote settings during the wait): the selected provider, cycle after cycle.</summary>
    async Task<IAdUnitProvider<T>?> MediationOnly(IAdUnitProvider<T> selectedProvider, string placement, bool immediate, MirelSelectorAdUnitConfig config, CancellationToken token)
    {
        Log.Info(logPreamble + " CrossPromo is disabled " + TimeSinceStartup());
        for (int cycle = 1; cycle <= config.retryCount; cycle++)
        {
            if (token.IsCancellationRequested)
            {
                Log.Info(logPreamble + " Cancellation requested, returning null " + TimeSinceStartup());
                return null;
            }
            Info("{0} (CrossPromo is disabled)  starting cycle {1} of {2} preferred provider is {3} {4} immediate={5}", logPreamble, cycle, config.retryCount, selectedProvider.GetType().Name, TimeSinceStartup(), immediate);
            if (await PrepareOrTimeout(selectedProvider, placement, config.mediationTimeout, token)) return selectedProvider;
        }
        Log.Info(logPreamble + " (CrossPromo is disabled) Prepare has failed, but we still return mediation, as Cross-Promo is disbled " + TimeSinceStartup());
        // Returned even though no attempt succeeded, so the caller still has a mediation provider
        // to work with; here null comes only from cancellation.
        return selectedProvider;
    }

    /// <summary>Tells the cross-promotion provider(s) why they are shown ("af_sub3").</summary>
    void SetTrackingParameters(IAdUnitProvider<T> selectedProvider, IAdUnitProvider<T> fallbackProvider, MirelSelectorAdUnitConfig config, bool crossPromoNoFillOnly)
    {
        // The first matching case wins: "pre-fill" before any mediation success, then "no-fill"
        // for interval 0 after one, else "internal-fill". Since one of the two providers is
        // cross-promotion, the last two casts reach exactly one of them.
        if (config.crossPromoPossibleFirst && !firstNonCpFired && selectedProvider is ICrossPromoProvider first)
        {
            first.AddTrackingParameter(TrackingKey, "pre-fill");
            return;
        }
        if (firstNonCpFired && crossPromoNoFillOnly && fallbackProvider is ICrossPromoProvider noFill)
        {
            noFill.AddTrackingParameter(TrackingKey, "no-fill");
            return;
        }
        (selectedProvider as ICrossPromoProvider)?.AddTrackingParameter(TrackingKey, "internal-fill");
        (fallbackProvider as ICrossPromoProvider)?.AddTrackingParameter(TrackingKey, "internal-fill");
    }

    /// <summary>
    /// Prepares <paramref name="provider"/> and waits at most <paramref name="ms"/> milliseconds: true when it became
    /// ready in time. A time-out leaves the preparation running; errors and cancellation count as a failed attempt.
    /// </summary>
    public async Task<bool> PrepareOrTimeout(IAdUnitProvider<T> provider, string placement, int ms, CancellationToken token)
    {
        try
        {
            if (token.IsCancellationRequested)
            {
                Log.Info(logPreamble + " Cancellation requested");
                return false;
            }
            // Linked to the caller's token so that cancellation also ends the delay, yet separate
            // so that the delay can be stopped without touching the preparation.
            using var delaySource = CancellationTokenSource.CreateLinkedTokenSource(token);
            var delay = FrameClock.Delay(ms / 1000.0, delaySource.Token);
            // Receives the caller's token, not the delay's, which is why a time-out does not stop
            // it and a later cycle may call PrepareAsync again while it is still running.
            var preparation = provider.PrepareAsync(placement, token);
            var first = await Task.WhenAny(preparation, delay);
            if (first == preparation)
            {
                // Stops the delay that is no longer needed. Success is then judged by IsReady,
                // because WhenAny does not rethrow a failed preparation and a completed one need
                // not have an ad.
                delaySource.Cancel();
                return provider.IsReady;
            }
            Info("{0} PrepareOrTimeout: Timeout occured after {1} ms for {2} isReady={3}, provider task {4} ",
                logPreamble, AdUnitConfig.mediationTimeout, provider.GetType().Name, provider.IsReady, preparation.Status);
            return false;
        }
        catch (Exception e)
        {
            Log.Error(logPreamble + " Exception in PrepareOrTimeout: " + e.Message + ". " + TimeSinceStartup() + ", StackTrace: " + e.StackTrace);
            return false;
        }
    }

    public void OnFinished(T result)
    {
        if (result is null) return;
        Info("{0} Selector got Finished signal, result was success: {1}, {2}", logPreamble, result.WasSuccess, TimeSinceStartup());
        // Failed impressions change no counter, so they neither bring cross-promotion closer nor
        // use up its maximum.
        if (!result.WasSuccess) return;
        // The kind is judged from the provider type in the result, matching the interface test
        // that SelectProvider applies to the instances.
        if (ReflectionUtility.InheritsOrImplements(result.ProviderType, typeof(ICrossPromoProvider)))
        {
            crossPromoAdCounter++;
            Info("{0}  Selector discovered successful Cross-Promo impression (total of {1})", logPreamble, crossPromoAdCounter);
            nonCrossPromoAdCounter = 0;
            return;
        }
        nonCrossPromoAdCounter++;
        // Checked before the flag is set, so the line is logged once per selector.
        if (!firstNonCpFired)
            Info("{0} Selector discovered first successful non-Cross-Promo impression (nr {1})", logPreamble, nonCrossPromoAdCounter);
        firstNonCpFired = true;
    }
}
