using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Kits.Mediation;

namespace Halcyra.Advertisements.LevelPlay;

/// <summary>The interstitial result of a LevelPlay show, with the kit's ad information of that show.</summary>
public class LevelPlayInterstitialAdResult : InterstitialAdResult
{
    public IronSourceAdInfo? adInfo;
    public LevelPlayInterstitialAdResult(string placement) : base(placement) { }
}

/// <summary>The rewarded result of a LevelPlay show, with the kit's ad information of that show.</summary>
public class LevelPlayRewardedAdResult : RewardedAdResult
{
    public IronSourceAdInfo? adInfo;
    public LevelPlayRewardedAdResult(string placement) : base(placement) { }
}

/// <summary>
/// Base of the LevelPlay providers: one per format. It turns the controller's prepare and show into calls of the
/// mediation kit, starts the kit on the first prepare (<see cref="LevelPlayUtils.EnsureIronSourceIsInitialized"/>),
/// binds the kit's callbacks of its format and turns them into ad states and result fields. It keeps the expected
/// revenue of the loaded ad and, when the section asks for it, moves the user into the dynamic segment of that ad's
/// eCPM. Main thread only: the kit hands its ad callbacks to the main thread.
/// </summary>
public abstract class LevelPlayProviderBase<T> : StateEventBase, IAdUnitProvider<T>, IAdState where T : class, IAdResult
{
    protected string currentPlacement = "default";
    protected T? currentResult;
    protected LevelPlayConfigNode configNode = new();
    protected bool eventBindingComplete;
    protected bool wereEventsAttached;
    /// <summary>A prepare waits for the kit's start; later prepares before it ends add no second callback.</summary>
    bool waitingForKit;

    public double ExpectedRevenue { get; protected set; }

    public virtual T? CurrentResult => currentResult ??= CreateResult(currentPlacement);

    public virtual void Initialize() => configNode = LevelPlayConfigNode.Fetch();

    /// <summary>Does nothing: the kit's events stay bound.</summary>
    public virtual void Deinitialize() { }

    public abstract bool IsReady { get; }
    protected abstract T CreateResult(string placement);
    protected abstract void PrepareInternal(string placement);
    protected abstract void ShowInternal(string placement);
    protected abstract void BindEvents();
    protected abstract void UnbindEvents();

    protected string Name => GetType().Name;

    public virtual void Prepare(string placement)
    {
        Log.InfoFormat("[{0}]: prepare starting (state {1})", Name, state);
        currentPlacement = placement;
        if (!wereEventsAttached)
        {
            try { UnbindEvents(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
            BindEvents();
            wereEventsAttached = true;
        }
        if (IsReady && state != AdState.PreInitialization)
        {
            Log.InfoFormat("[{0}]: Prepare not starting (already in state {1})", Name, state);
            return;
        }
        SetState(AdState.Preparing);
        if (LevelPlayUtils.IronSourceInitialized)
        {
            PrepareInternal(placement);
            return;
        }
        Log.InfoFormat("[{0}]: prepare starting, Initializing IronSource (state {1})", Name, state);
        if (waitingForKit) return;
        waitingForKit = true;
        LevelPlayUtils.EnsureIronSourceIsInitialized(() =>
        {
            waitingForKit = false;
            if (!eventBindingComplete)
            {
                UnbindEvents();
                BindEvents();
                eventBindingComplete = true;
            }
            PrepareInternal(currentPlacement);
        });
    }

    public virtual void Show(string placement)
    {
        Log.InfoFormat("[{0}]: {1} starting (state {2})", Name, "Show", state);
        if (state != AdState.Ready) Prepare(placement);
        if (string.IsNullOrEmpty(placement)) placement = currentPlacement;
        currentResult = CreateResult(placement);
        ShowInternal(placement);
    }

    public void LogIronSource(string description) => Log.InfoFormat("[{0}:IS] {1}", Name, description);

    protected void LogIronSource(string format, params object?[] args)
        => LogIronSource(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>Keeps the ad's revenue per impression when the kit tells one.</summary>
    protected void NoteExpectedRevenue(IronSourceAdInfo? info)
    {
        if (info?.revenue is { } revenue) ExpectedRevenue = revenue;
    }

    /// <summary>
    /// With dynamic segmentation on for this format and a revenue on the ad, sets the segment whose threshold is the
    /// smallest still at least the ad's eCPM (the table is sorted highest first); an eCPM above every threshold keeps the segment.
    /// </summary>
    protected void SetDynamicSegment(IronSourceAdInfo? info, bool isInterstitial)
    {
        bool on = isInterstitial ? configNode.interstitialDynamicSegmentation : configNode.rewardedDynamicSegmentation;
        if (!on || info?.revenue is not { } revenue) return;
        double ecpm = revenue * 1000;
        Log.InfoFormat("[{0}:IS] :: {1} :: eCPM => {2}", Name, "SetDynamicSegment", ecpm.ToString(CultureInfo.InvariantCulture));
        bool android = Application.Platform == RuntimePlatform.Android;
        DynamicSegment? chosen = null;
        foreach (var row in configNode.dynamicSegments ?? new())
        {
            if (row is null) continue;
            double threshold = android ? row.androidThreshold : row.appleThreshold;
            if (!(ecpm <= threshold)) break;
            chosen = row;
        }
        if (chosen is null) return;
        IronSource.Agent.setSegment(new IronSourceSegment { segmentName = chosen.segmentName });
        Log.InfoFormat("[{0}:IS] :: {1} :: set new segment => {2}", Name, "SetDynamicSegment", chosen.segmentName);
    }

    protected static string Revenue(IronSourceAdInfo? info)
        => info?.revenue is { } r ? r.ToString(CultureInfo.InvariantCulture) : "null";
}
