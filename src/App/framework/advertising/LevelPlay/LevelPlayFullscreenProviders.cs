/*
 * Drives the mediation kit's interstitial and rewarded ads, one provider per format. The base
 * class binds the kit's callbacks on the first Prepare, starts the kit and then calls
 * PrepareInternal; its Show puts a fresh result in place and calls ShowInternal. From there the
 * kit's callbacks fill that result and move the state on, with Finished or ShowFailed at the end.
 * An interstitial ends at its close, while a rewarded show uses showOpen and grace to bring close
 * and reward together in either order. Result fields are written before the state is set, because
 * the result is read at Finished.
 */
using Slingtruck.Engine;
using Slingtruck.Kits.Mediation;

namespace Halcyra.Advertisements.LevelPlay;

/// <summary>The interstitial ads of the mediation kit.</summary>
public sealed class LevelPlayInterstitialProvider : LevelPlayProviderBase<IInterstitialAdResult>, IPlacementCap
{
    static IronSourceAgent Kit => IronSource.Agent;

    public override bool IsReady => Kit.isInterstitialReady();

    protected override IInterstitialAdResult CreateResult(string placement) => new LevelPlayInterstitialAdResult(placement);

    /// <summary>
    /// The load is not tied to the placement, which matters only at the show. Ready is set here
    /// when the kit already holds an ad; otherwise OnReady sets it once the load ends.
    /// </summary>
    protected override void PrepareInternal(string placement)
    {
        Kit.loadInterstitial();
        if (IsReady) SetState(AdState.Ready);
    }

    protected override void ShowInternal(string placement)
    {
        if (!IsReady) Log.Info("[" + Name + ":ShowInternal] IronSource interstitial is not ready while calling show!");
        // Set before the kit is called: set afterwards, it would overwrite a state that a callback
        // raised during the call had already reached.
        SetState(AdState.WillShow);
        Kit.showInterstitial(placement);
    }

    public bool IsCapped(string placement) => Kit.isInterstitialPlacementCapped(placement);

    /// <summary>
    /// The cast gives access to adInfo, which the result interface does not offer here.
    /// CurrentResult creates a result when there is none, so a callback that comes before the first
    /// show still has one to write to.
    /// </summary>
    LevelPlayInterstitialAdResult? Result => CurrentResult as LevelPlayInterstitialAdResult;

    void StoreAdInfo(IronSourceAdInfo? info) { if (Result is { } r) r.adInfo = info; }

    protected override void BindEvents()
    {
        IronSourceInterstitialEvents.onAdReadyEvent += OnReady;
        IronSourceInterstitialEvents.onAdLoadFailedEvent += OnLoadFailed;
        IronSourceInterstitialEvents.onAdShowSucceededEvent += OnShowSucceeded;
        IronSourceInterstitialEvents.onAdShowFailedEvent += OnShowFailed;
        IronSourceInterstitialEvents.onAdClickedEvent += OnClicked;
        IronSourceInterstitialEvents.onAdOpenedEvent += OnOpened;
        IronSourceInterstitialEvents.onAdClosedEvent += OnClosed;
    }

    /// <summary>
    /// Must mirror BindEvents line for line. The base unbinds and binds again once the kit has
    /// started, so a handler missing here would then run twice for each callback.
    /// </summary>
    protected override void UnbindEvents()
    {
        IronSourceInterstitialEvents.onAdReadyEvent -= OnReady;
        IronSourceInterstitialEvents.onAdLoadFailedEvent -= OnLoadFailed;
        IronSourceInterstitialEvents.onAdShowSucceededEvent -= OnShowSucceeded;
        IronSourceInterstitialEvents.onAdShowFailedEvent -= OnShowFailed;
        IronSourceInterstitialEvents.onAdClickedEvent -= OnClicked;
        IronSourceInterstitialEvents.onAdOpenedEvent -= OnOpened;
        IronSourceInterstitialEvents.onAdClosedEvent -= OnClosed;
    }

    void OnReady(IronSourceAdInfo info)
    {
        LogIronSource(" I got {0}, state is {1}", "OnInterstitialAdReadyEvent", state);
        NoteExpectedRevenue(info);
        // True selects the interstitial switch of the configuration. With the default table, a
        // revenue of 0.08 is an eCPM of 80: on Android the walk passes 300, 150 and 90 and stops
        // at 60, which gives HighValuable; elsewhere it stops at 70 and gives HigherValuable.
        SetDynamicSegment(info, true);
        SetState(AdState.Ready);
    }

    void OnLoadFailed(IronSourceError error)
    {
        LogIronSource(" I got {0}, code: {1}", "OnInterstitialAdLoadFailedEvent", error?.code);
        LogIronSource(", description : {0} state is {1}", error?.description, state);
        SetState(AdState.PrepareFailed);
    }

    void OnShowSucceeded(IronSourceAdInfo info)
    {
        LogIronSource(" I got {0}  adInfo: {1} revenue {2}", "OnInterstitialAdShowSucceededEvent", info, Revenue(info));
        if (Result is { } r) r.WasSuccess = true;
        StoreAdInfo(info);
        // OnOpened may have come first and set Showing already; the state is then not set a second
        // time.
        if (state != AdState.Showing) SetState(AdState.Showing);
    }

    /// <summary>
    /// Copes with a null error or null ad information: the log line changes, the description is
    /// written only when there is an error, and the ad information is stored even when null.
    /// </summary>
    void OnShowFailed(IronSourceError error, IronSourceAdInfo info)
    {
        if (error is null || info is null) LogIronSource(" OnInterstitialAdShowFailedEvent error or adInfo is null");
        else
        {
            LogIronSource(" I got {0}, adIndo {1} code :  ", "OnInterstitialAdShowFailedEvent", info);
            LogIronSource("{0}, description : {1}", error.code, error.description);
        }
        if (Result is { } r)
        {
            r.WasSuccess = false;
            if (error is not null) r.ErrorDescription = error.description;
        }
        StoreAdInfo(info);
        SetState(AdState.ShowFailed);
    }

    void OnClicked(IronSourceAdInfo info)
    {
        LogIronSource(" I got {0}  adInfo: {1}", "OnInterstitialAdClickedEvent", info);
        if (Result is { } r) r.WasClicked = true;
        SetState(AdState.Clicked);
    }

    void OnOpened(IronSourceAdInfo info)
    {
        StoreAdInfo(info);
        LogIronSource(" I got {0}, not triggering the response  adInfo: {1}", "OnInterstitialAdOpenedEvent", info);
        if (Result is { } r) r.WasSuccess = true;
        SetState(AdState.Showing);
    }

    void OnClosed(IronSourceAdInfo info)
    {
        LogIronSource(" I got {0} adInfo: {1}", "OnInterstitialAdClosedEvent", info);
        StoreAdInfo(info);
        // Finished comes first so that this show is ended before the next ad is announced. Ready
        // follows only if the kit already holds another ad, and the next Show then skips Prepare.
        SetState(AdState.Finished);
        if (Kit.isInterstitialReady()) SetState(AdState.Ready);
    }
}

/// <summary>
/// The rewarded ads of the mediation kit. The kit may report "rewarded" before or after "closed": a show ends on the
/// later of the two. A close without a reward waits <see cref="RewardGraceSeconds"/> of unscaled time for a late
/// "rewarded" before it ends the show unrewarded, so a reward that arrives just after the close still reaches the player.
/// </summary>
public sealed class LevelPlayRewardedProvider : LevelPlayProviderBase<IRewardedAdResult>, IPlacementCap
{
    /// <summary>How long a close without a reward waits for a late "rewarded" callback.</summary>
    public const double RewardGraceSeconds = 1.0;

    static IronSourceAgent Kit => IronSource.Agent;
    /// <summary>
    /// Set from a close without a reward until FinishShow. It is both the sign that a show is
    /// waiting and the identity of that wait, which FinishAfterGrace compares.
    /// </summary>
    CancellationTokenSource? grace;
    /// <summary>A show was asked and has not ended: a "rewarded" callback belongs to it.</summary>
    bool showOpen;

    public override bool IsReady => Kit.isRewardedVideoAvailable();

    /// <summary>A close has come without a reward, and the show waits for a late one.</summary>
    public bool AwaitingLateReward => grace is not null;

    protected override IRewardedAdResult CreateResult(string placement) => new LevelPlayRewardedAdResult(placement);

    protected override void PrepareInternal(string placement)
    {
        currentPlacement = placement;
        // With automatic loading on and no ad available, nothing is asked here: the kit loads by
        // itself and OnReady or OnAvailable reports the ad through Loaded.
        if (IsReady) SetState(AdState.Ready);
        else if (!configNode.automaticRewardedLoading) Kit.loadRewardedVideo();
    }

    protected override void ShowInternal(string placement)
    {
        if (!IsReady) Log.Info("[" + Name + ":ShowInternal] IronSource rewarded is not ready while calling show!");
        SetState(AdState.WillShow);
        Kit.showRewardedVideo(placement);
    }

    public override void Show(string placement)
    {
        // A show still waiting for a late reward ends first, with what it has.
        if (grace is not null) FinishShow();
        // Set after FinishShow, which clears it, and before the base call, so that a callback
        // raised while the kit is being called counts for this show. The waiting show has to end
        // before the base call too, since that replaces the result.
        showOpen = true;
        base.Show(placement);
    }

    public bool IsCapped(string placement) => Kit.isRewardedVideoPlacementCapped(placement);

    LevelPlayRewardedAdResult? Result => CurrentResult as LevelPlayRewardedAdResult;

    void StoreAdInfo(IronSourceAdInfo? info) { if (Result is { } r) r.adInfo = info; }

    protected override void BindEvents()
    {
        IronSourceRewardedVideoEvents.onAdOpenedEvent += OnOpened;
        IronSourceRewardedVideoEvents.onAdClosedEvent += OnClosed;
        IronSourceRewardedVideoEvents.onAdReadyEvent += OnReady;
        IronSourceRewardedVideoEvents.onAdAvailableEvent += OnAvailable;
        IronSourceRewardedVideoEvents.onAdRewardedEvent += OnRewarded;
        IronSourceRewardedVideoEvents.onAdShowFailedEvent += OnShowFailed;
        IronSourceRewardedVideoEvents.onAdClickedEvent += OnClicked;
    }

    protected override void UnbindEvents()
    {
        IronSourceRewardedVideoEvents.onAdOpenedEvent -= OnOpened;
        IronSourceRewardedVideoEvents.onAdClosedEvent -= OnClosed;
        IronSourceRewardedVideoEvents.onAdReadyEvent -= OnReady;
        IronSourceRewardedVideoEvents.onAdAvailableEvent -= OnAvailable;
        IronSourceRewardedVideoEvents.onAdRewardedEvent -= OnRewarded;
        IronSourceRewardedVideoEvents.onAdShowFailedEvent -= OnShowFailed;
        IronSourceRewardedVideoEvents.onAdClickedEvent -= OnClicked;
    }

    void OnOpened(IronSourceAdInfo info)
    {
        LogIronSource(" I got {0} adInfo: {1}", "OnRewardedVideoAdOpenedEvent", info);
        if (Result is { } r) r.WasSuccess = true;
        StoreAdInfo(info);
        SetState(AdState.Showing);
    }

    void OnClosed(IronSourceAdInfo info)
    {
        LogIronSource(" I got {0} adInfo revenue: {1}", "OnRewardedVideoAdClosedEvent", Revenue(info));
        StoreAdInfo(info);
        // A reward that came before the close ends the show at once. Each show has its own result,
        // so a reward from an earlier show does not count here.
        if (Result is { WasRewarded: true }) { FinishShow(); return; }
        // A second close during the wait neither restarts nor lengthens it.
        if (grace is not null) return;
        var source = grace = new CancellationTokenSource();
        _ = FinishAfterGrace(source);
    }

    /// <summary>
    /// For a close at 10.0 s, a reward at 10.4 s ends the show through OnRewarded and cancels this
    /// wait; with no reward, the show ends here at about 11.0 s. Nobody awaits the task, so
    /// exceptions are caught and logged inside it.
    /// </summary>
    async Task FinishAfterGrace(CancellationTokenSource source)
    {
        try
        {
            await FrameClock.Delay(RewardGraceSeconds, source.Token);
            // The delay may run out just as its show ends another way. Comparing the sources keeps
            // an old wait from ending a newer show.
            if (ReferenceEquals(grace, source))
            {
                LogIronSource(" no reward came within {0} s of the close, the show ends without one", RewardGraceSeconds);
                FinishShow();
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Log.ErrorFormat("[{0}] Exception while ending a rewarded show: {1}", Name, e); }
    }

    /// <summary>Ends the current show: the controller reads the result at Finished.</summary>
    void FinishShow()
    {
        // The fields are cleared before Cancel and SetState because both can run other code. A
        // Finished handler that calls Show again must find no wait pending, and the showOpen it
        // sets must not be wiped afterwards. With no wait running, source is null and there is
        // nothing to cancel.
        var source = grace;
        grace = null;
        showOpen = false;
        source?.Cancel();
        SetState(AdState.Finished);
    }

    void OnReady(IronSourceAdInfo info)
    {
        LogIronSource(" I got {0}, adInfo: {1}", "OnRewardedReadyEvent", info);
        Loaded(info);
    }

    void OnAvailable(IronSourceAdInfo info)
    {
        LogIronSource(" I got {0}, adInfo: {1}", "OnRewardedVideoAvailabilityChangedEvent", info);
        Loaded(info);
    }

    void Loaded(IronSourceAdInfo info)
    {
        NoteExpectedRevenue(info);
        SetDynamicSegment(info, false);
        // The kit can report an ad while another is on screen. Only Preparing and Finished move to
        // Ready, so a state such as Showing or Clicked stays, though the revenue and segment are
        // updated all the same.
        if (state is AdState.Preparing or AdState.Finished) SetState(AdState.Ready);
    }

    void OnRewarded(IronSourcePlacement placement, IronSourceAdInfo info)
    {
        LogIronSource(" I got OnRewardedVideoAdRewardedEvent, amount = " + placement?.rewardAmount + " name = " + placement?.rewardName + " adInfo = " + info);
        if (!showOpen)
        {
            // Its show has ended and its result was handed over: a reward this late changes nothing.
            LogIronSource(" the reward came after its show had ended; it is ignored");
            return;
        }
        // If the close has not come yet, only the result is marked and the state stays as it is;
        // OnClosed then finds WasRewarded and ends the show.
        if (Result is { } r) r.WasRewarded = true;
        StoreAdInfo(info);
        // The close came first: the show ends now, rewarded.
        if (grace is not null) FinishShow();
    }

    void OnShowFailed(IronSourceError error, IronSourceAdInfo info)
    {
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} description : {1} adInfo = {2}", error?.code, error?.description, info);
        LogIronSource(" I got OnRewardedVideoAdShowFailedEvent, code :  " + text);
        if (Result is { } r)
        {
            r.WasSuccess = false;
            StoreAdInfo(info);
            r.ErrorDescription = error is null ? "" : text;
        }
        // Cleared before the state is set, so that a handler of ShowFailed that starts a new show
        // keeps its flag. A "rewarded" callback arriving after the failure is ignored.
        showOpen = false;
        SetState(AdState.ShowFailed);
    }

    void OnClicked(IronSourcePlacement placement, IronSourceAdInfo info)
    {
        LogIronSource("I got OnRewardedVideoAdClickedEvent, name = " + placement?.rewardName + " adInfo = " + info);
        // Marks the result only; the click does not end the show, which still waits for its close.
        if (Result is { } r) r.WasClicked = true;
        SetState(AdState.Clicked);
    }
}
