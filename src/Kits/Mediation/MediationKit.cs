/*
 * Simulates the mediation kit: its start, one load slot and one held ad per format, full-screen
 * shows, a banner and impression reports. Init schedules the start; StartLoad asks the drawn view
 * for an ad, and Loaded, posted back to the main context, stores it and raises the event.
 * ShowFullscreen and DisplayLoadedBanner give the view a listener that turns its answers into
 * callbacks and impressions. Deferred work carries the epoch it began in and is dropped once Reset
 * has moved the epoch on. Loads and shows change the format states without the lock, so they
 * belong on the main thread.
 */
using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Kits.Ads;

namespace Slingtruck.Kits.Mediation;

/// <summary>
/// The simulated mediation kit (LevelPlay) behind <see cref="IronSource.Agent"/>. It starts some time after
/// <c>init</c> (never with neverInitializes) and reports it on the main thread; it loads interstitial, rewarded and
/// banner ads through the drawn ad view (<see cref="SimulatedAdView"/>: its loads answer on a worker thread, which
/// the kit hands to the main thread before any callback) and shows them there, as a person would see them. Ad
/// callbacks come on the main thread; every impression is reported on a thread of the kit's own, as the real kit
/// does. Rewarded ads load by themselves after the start and after every close (automatic loading) unless
/// <c>setManualLoadRewardedVideo(true)</c> was called. Every call, answer and callback is recorded
/// (<see cref="Calls"/>) and logged.
/// <para>
/// Switches of the "mediation" section of kits.json (defaults; the ones marked "adView" take that section's value
/// when absent, so the drawn view's switches keep working for the game's ads): initDelaySeconds (0),
/// neverInitializes (false), interstitialFillRate, rewardedFillRate, bannerFillRate (adView fillRate, 1),
/// loadLatencySeconds (adView, 0.5), loadFails (adView, false), loadErrorCode (510), noFillErrorCode (509),
/// showFails (adView, false), showErrorCode (520), player (adView, "watch"; "closeEarly", "click"),
/// rewardedCallbackOrder ("rewardedFirst"; "closedFirst"), rewardedCallbackDelaySeconds (0), autoReloadAfterClose
/// (true), automaticRetrySeconds (5), cappedPlacements ([]), impressions ("withRevenue"; "withoutRevenue", "none"),
/// interstitialRevenue (0.012), rewardedRevenue (0.025), bannerRevenue (0.0008), revenueSpread (0.2: each ad's revenue lies within that share of its format's), seed (1).
/// </para>
/// </summary>
public static class MediationKit
{
    public const string Section = "mediation";
    public const int NotInitializedErrorCode = 508;
    /// <summary>
    /// Also the default of noFillErrorCode, but that switch changes load errors alone; a show
    /// without a loaded ad keeps this code.
    /// </summary>
    public const int NoAdsToShowErrorCode = 509;
    public const int CappedErrorCode = 524;
    public const string NoFillDescription = "No ads to show";
    public const string NotInitializedDescription = "the mediation kit is not initialized";

    /// <summary>
    /// The names Read asks for, handed to KitSettings.Section with the section name. A switch added
    /// to Read belongs here too.
    /// </summary>
    static readonly string[] switches =
        ["initDelaySeconds", "neverInitializes", "interstitialFillRate", "rewardedFillRate", "bannerFillRate", "loadLatencySeconds",
         "loadFails", "loadErrorCode", "noFillErrorCode", "showFails", "showErrorCode", "player", "rewardedCallbackOrder",
         "rewardedCallbackDelaySeconds", "autoReloadAfterClose", "automaticRetrySeconds", "cappedPlacements", "impressions",
         "interstitialRevenue", "rewardedRevenue", "bannerRevenue", "revenueSpread", "seed"];

    /// <summary>
    /// The position matters: NewAdInfo draws an index from the seeded generator and builds the
    /// instance id from it, so reordering changes both for a given seed.
    /// </summary>
    static readonly string[] networks = ["ironSource", "UnityAds", "AppLovin", "Facebook", "Moloco", "AdMob"];

    /// <summary>
    /// Guards the call record, which the impression thread also writes, and the settings behind the
    /// public properties. Do not hold it while calling ReportImpression: that waits for a thread
    /// which needs this lock.
    /// </summary>
    static readonly object gate = new();
    static readonly List<string> calls = new();
    static readonly Dictionary<string, string> metaData = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexed by (int)AdFormat, as are the FillRates and Revenues arrays, which are laid out as
    /// interstitial, rewarded, banner.
    /// </summary>
    static readonly FormatState[] formats = [new(), new(), new()];
    /// <summary>
    /// Grows by one at each Reset. Timers, load answers and show listeners compare the value they
    /// started with against it and do nothing when it differs.
    /// </summary>
    static int epoch;
    static int initCalls;
    static bool initialized;
    static bool manualRewarded;
    static bool? consent;
    static string? userId;
    static string? segmentName;
    static string appKey = "";
    static Random? random;
    static int auction;
    static double lifetimeRevenue;
    /// <summary>
    /// bannerVisible is the caller's wish, set by loading or displaying and cleared by hiding or
    /// destroying; bannerShowing says that a show was handed to the view. They differ while a
    /// wanted banner is still loading.
    /// </summary>
    static bool bannerVisible, bannerShowing;
    static string bannerPlacement = "";

    sealed class FormatState
    {
        /// <summary>
        /// True from StartLoad until Loaded handles the answer or Reset clears it; it keeps a
        /// format to one load at a time.
        /// </summary>
        public bool Loading;
        /// <summary>
        /// The ad ready to be shown. A full-screen show takes it out, unless showFails is set; a
        /// banner stays here while it is shown or hidden.
        /// </summary>
        public IronSourceAdInfo? Ad;
    }

    /// <summary>
    /// One reading of the settings. A load or show passes its reading along to its later answers,
    /// so a change of settings in between does not mix two configurations within one ad.
    /// </summary>
    internal sealed record Switches(double InitDelay, bool NeverInitializes, double[] FillRates, double LoadLatency, bool LoadFails,
        int LoadErrorCode, int NoFillErrorCode, bool ShowFails, int ShowErrorCode, SimulatedAdView.PlayerBehaviour Player,
        bool ClosedFirst, double RewardedDelay, bool AutoReload, double RetrySeconds, IReadOnlyList<string> Capped, string Impressions,
        double[] Revenues, double Spread, int Seed, SimulatedAdView.Switches View);

    /// <summary>
    /// Reads the drawn view's switches first, because they serve as defaults for the shared ones,
    /// and then lets the mediation section override them.
    /// </summary>
    internal static Switches Read()
    {
        var view = SimulatedAdView.Read();
        var s = KitSettings.Section(Section, switches);
        double Fill(string name)
        {
            // A rate missing here falls back to the view's. A value such as 1.5 is reported and
            // becomes 1, while 0.3 passes unchanged.
            double f = s.GetNumber(name, view.FillRate, min: 0);
            if (f <= 1) return f;
            KitSettings.ReportOnce("range:mediation." + name, $"{KitSettings.FileName}: 'mediation.{name}' should be between 0 and 1; using 1");
            return 1;
        }
        // The view's behaviour is turned into its text form so that it can be the default of a
        // text choice; the result is mapped back below.
        string player = s.GetChoice("player", view.Player switch
        {
            SimulatedAdView.PlayerBehaviour.CloseEarly => "closeEarly",
            SimulatedAdView.PlayerBehaviour.Click => "click",
            _ => "watch",
        }, "watch", "closeEarly", "click");
        var behaviour = player switch { "closeEarly" => SimulatedAdView.PlayerBehaviour.CloseEarly, "click" => SimulatedAdView.PlayerBehaviour.Click, _ => SimulatedAdView.PlayerBehaviour.Watch };
        // Number switches that end up as int lose their fraction in the cast. Spread is capped at
        // 1 so that the price factor in NewAdInfo cannot fall below 0.
        return new Switches(
            InitDelay: s.GetNumber("initDelaySeconds", 0, min: 0),
            NeverInitializes: s.GetBool("neverInitializes", false),
            FillRates: [Fill("interstitialFillRate"), Fill("rewardedFillRate"), Fill("bannerFillRate")],
            LoadLatency: s.GetNumber("loadLatencySeconds", view.LoadLatency, min: 0),
            LoadFails: s.GetBool("loadFails", view.LoadFails),
            LoadErrorCode: (int)s.GetNumber("loadErrorCode", 510),
            NoFillErrorCode: (int)s.GetNumber("noFillErrorCode", NoAdsToShowErrorCode),
            ShowFails: s.GetBool("showFails", view.ShowFails),
            ShowErrorCode: (int)s.GetNumber("showErrorCode", 520),
            Player: behaviour,
            ClosedFirst: s.GetChoice("rewardedCallbackOrder", "rewardedFirst", "rewardedFirst", "closedFirst") == "closedFirst",
            RewardedDelay: s.GetNumber("rewardedCallbackDelaySeconds", 0, min: 0),
            AutoReload: s.GetBool("autoReloadAfterClose", true),
            RetrySeconds: s.GetNumber("automaticRetrySeconds", 5, min: 0),
            Capped: s.GetTextList("cappedPlacements"),
            Impressions: s.GetChoice("impressions", "withRevenue", "withRevenue", "withoutRevenue", "none"),
            Revenues: [s.GetNumber("interstitialRevenue", 0.012, min: 0), s.GetNumber("rewardedRevenue", 0.025, min: 0), s.GetNumber("bannerRevenue", 0.0008, min: 0)],
            Spread: Math.Min(1, s.GetNumber("revenueSpread", 0.2, min: 0)),
            Seed: (int)s.GetNumber("seed", 1),
            View: view);
    }

    /// <summary>The drawn view's switches for a load or show of <paramref name="format"/> under this kit's switches.</summary>
    static SimulatedAdView.Switches ViewSwitches(Switches s, AdFormat format)
        => s.View with { FillRate = s.FillRates[(int)format], LoadLatency = s.LoadLatency, LoadFails = s.LoadFails, ShowFails = s.ShowFails, Player = s.Player };

    // ---- records ----

    /// <summary>Every call, answer and callback, oldest first ("init 'key'", "initialization completed", "event interstitial onAdReadyEvent", ...).</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }
    /// <summary>How many times <c>init</c> was called.</summary>
    public static int InitCalls { get { lock (gate) return initCalls; } }
    public static bool IsInitialized { get { lock (gate) return initialized; } }
    public static string AppKey { get { lock (gate) return appKey; } }
    /// <summary>The consent handed over last; none before the first <c>setConsent</c>.</summary>
    public static bool? Consent { get { lock (gate) return consent; } }
    public static string? UserId { get { lock (gate) return userId; } }
    public static string? Segment { get { lock (gate) return segmentName; } }
    public static bool ManualRewardedLoading { get { lock (gate) return manualRewarded; } }
    /// <summary>
    /// Returns a copy made under the lock, so a caller can walk it while the kit goes on changing
    /// its own.
    /// </summary>
    public static IReadOnlyDictionary<string, string> MetaData { get { lock (gate) return new Dictionary<string, string>(metaData, StringComparer.Ordinal); } }
    /// <summary>The revenue of every impression reported so far, in US dollars.</summary>
    public static double LifetimeRevenue { get { lock (gate) return lifetimeRevenue; } }

    /// <summary>
    /// Runs on the main thread and on the impression thread. The log call is outside the lock, so
    /// logging does not hold up other users of the state.
    /// </summary>
    internal static void Note(string call)
    {
        lock (gate) calls.Add(call);
        Debug.Log("LevelPlay: " + call);
    }

    internal static void Call(string name) => Note(name);

    // ---- settings before the start ----

    internal static void SetManualRewarded(bool on) { lock (gate) manualRewarded = on; Note("setManualLoadRewardedVideo " + on); }
    internal static void SetAdaptersDebug(bool on) => Note("setAdaptersDebug " + on);
    internal static void SetTrackNetworkState(bool on) => Note("shouldTrackNetworkState " + on);

    /// <summary>
    /// A null key or value is stored as an empty text, and a repeated key replaces the earlier
    /// value.
    /// </summary>
    internal static void SetMetaData(string key, string value)
    {
        lock (gate) metaData[key ?? ""] = value ?? "";
        Note($"setMetaData '{key}' = '{value}'");
    }

    internal static void SetSegment(IronSourceSegment segment)
    {
        // Takes the name alone, at the time of the call: later changes to the segment object have
        // no effect, and a null segment clears the name. Ads loaded afterwards carry it in their
        // info.
        lock (gate) segmentName = segment?.segmentName;
        Note($"setSegment '{segment?.segmentName}'");
    }

    internal static void SetUserId(string id) { lock (gate) userId = id; Note($"setUserId '{id}'"); }
    internal static void SetConsent(bool on) { lock (gate) consent = on; Note("setConsent " + on); }

    /// <summary>Starts the kit once; later calls are recorded and ignored.</summary>
    internal static void Init(string key)
    {
        bool again;
        lock (gate)
        {
            initCalls++;
            // Counted and tested under one lock, so just the first call since the last Reset goes
            // on. That holds with neverInitializes too: a second init does not bring the kit to
            // life.
            again = initCalls > 1;
            if (!again) appKey = key ?? "";
        }
        Note($"init '{key}'" + (again ? " (called again: ignored)" : ""));
        if (again) return;
        var s = Read();
        if (s.NeverInitializes) { Note("init: the kit will never report its initialization"); return; }
        int at = Epoch;
        // Even with a delay of 0 the answer waits for a later frame, so handlers subscribed right
        // after init in the same frame still get the event.
        KitTimers.After(s.InitDelay, () =>
        {
            if (at != Epoch) return;
            lock (gate)
            {
                // Set before the event is raised, so that a handler calling loadInterstitial is
                // not turned away with code 508.
                initialized = true;
                random = new Random(s.Seed);
            }
            Note("initialization completed");
            IronSourceEvents.RaiseInitialized();
            // Checked after the handlers have run, so one that switches to manual loading still
            // prevents this first automatic load.
            if (!ManualRewardedLoading) StartLoad(AdFormat.Rewarded);
        });
    }

    static int Epoch { get { lock (gate) return epoch; } }

    // ---- loads ----

    /// <summary>A load of <paramref name="format"/> is under way.</summary>
    public static bool IsLoading(AdFormat format) { lock (gate) return formats[(int)format].Loading; }

    /// <summary>
    /// Turns false as soon as a show takes the ad, not when the show ends.
    /// </summary>
    internal static bool IsReady(AdFormat format) { lock (gate) return initialized && formats[(int)format].Ad is not null; }

    internal static bool IsCapped(AdFormat format, string placement)
    {
        // Matches the placement name exactly, with null treated as the empty name. Asking does not
        // count as a use of the placement.
        bool capped = Read().Capped.Contains(placement ?? "");
        Note($"is{(format == AdFormat.Interstitial ? "Interstitial" : "RewardedVideo")}PlacementCapped '{placement}' = {capped}");
        return capped;
    }

    internal static void LoadInterstitial()
    {
        Note("loadInterstitial");
        if (!IsInitialized) { Later(() => IronSourceInterstitialEvents.LoadFailed(new IronSourceError(NotInitializedErrorCode, NotInitializedDescription))); return; }
        // An ad at hand is announced again instead of being replaced, so repeated calls do not use
        // up new auctions.
        if (formats[(int)AdFormat.Interstitial].Ad is { } held) { Later(() => IronSourceInterstitialEvents.Ready(held)); return; }
        StartLoad(AdFormat.Interstitial);
    }

    internal static void LoadRewarded()
    {
        Note("loadRewardedVideo");
        // Comes before the initialization check, so in automatic mode an early call is just
        // recorded and raises no failure event.
        if (!ManualRewardedLoading) { Note("loadRewardedVideo: ignored, rewarded ads load automatically"); return; }
        if (!IsInitialized) { Later(() => IronSourceRewardedVideoEvents.LoadFailed(new IronSourceError(NotInitializedErrorCode, NotInitializedDescription))); return; }
        if (formats[(int)AdFormat.Rewarded].Ad is { } held) { Later(() => IronSourceRewardedVideoEvents.Ready(held)); return; }
        StartLoad(AdFormat.Rewarded);
    }

    /// <summary>Runs <paramref name="callback"/> on the main thread at the next frame, unless the kit was reset meanwhile.</summary>
    static void Later(Action callback, double seconds = 0)
    {
        // The epoch is taken now, not when the timer fires; taken there, it would equal the
        // current one and let a stale callback through.
        int at = Epoch;
        KitTimers.After(seconds, () => { if (at == Epoch) callback(); });
    }

    static string AdUnit(AdFormat format) => format switch { AdFormat.Interstitial => "interstitial", AdFormat.Rewarded => "rewarded_video", _ => "banner" };

    static void StartLoad(AdFormat format)
    {
        var st = formats[(int)format];
        // The caller gets no event of its own here; the answer to the running load serves both
        // calls.
        if (st.Loading) { Note($"load {AdUnit(format)}: already under way"); return; }
        st.Loading = true;
        var s = Read();
        int at = Epoch;
        // Captured here because the answer arrives on a worker thread, from which it has to be
        // posted back to this world.
        var main = World.CurrentOrMain.Context;
        SimulatedAdView.LoadWith(format, "levelplay-" + AdUnit(format), ViewSwitches(s, format), r => main.Post(_ => Loaded(format, r, at, s), null));
    }

    static void Loaded(AdFormat format, AdLoadResult r, int at, Switches s)
    {
        // Must come before any change: an answer from before a Reset would otherwise clear the
        // Loading mark of a newer load or store an ad nobody asked for.
        if (at != Epoch) return;
        var st = formats[(int)format];
        // Cleared before the events below, so a handler may start the next load straight away
        // instead of being told that one is under way.
        st.Loading = false;
        if (r.Loaded)
        {
            var info = NewAdInfo(format, s);
            // Stored before the event, so that a ready check inside the handler already returns
            // true.
            st.Ad = info;
            Note($"{AdUnit(format)} loaded: {info}");
            switch (format)
            {
                case AdFormat.Interstitial: IronSourceInterstitialEvents.Ready(info); break;
                case AdFormat.Rewarded:
                    if (ManualRewardedLoading) IronSourceRewardedVideoEvents.Ready(info);
                    else IronSourceRewardedVideoEvents.Available(info);
                    break;
                default:
                    IronSourceBannerEvents.Loaded(info);
                    // If hideBanner came during the load, the banner is kept and waits for
                    // displayBanner.
                    if (bannerVisible) DisplayLoadedBanner();
                    break;
            }
            return;
        }
        // An empty answer gets the no-fill code (509 by default) and a fixed text; other failures
        // get loadErrorCode (510 by default) with the view's own message.
        var error = r.Outcome == AdLoadOutcome.NoFill
            ? new IronSourceError(s.NoFillErrorCode, NoFillDescription)
            : new IronSourceError(s.LoadErrorCode, r.Message);
        Note($"{AdUnit(format)} load failed: {error}");
        switch (format)
        {
            case AdFormat.Interstitial: IronSourceInterstitialEvents.LoadFailed(error); break;
            case AdFormat.Rewarded:
                if (ManualRewardedLoading) IronSourceRewardedVideoEvents.LoadFailed(error);
                else
                {
                    IronSourceRewardedVideoEvents.Unavailable();
                    // With automaticRetrySeconds at 0 there is no retry. The mode is checked again
                    // when the timer fires, because manual loading may have been switched on
                    // during the wait.
                    if (s.RetrySeconds > 0) Later(() => { if (!ManualRewardedLoading) StartLoad(AdFormat.Rewarded); }, s.RetrySeconds);
                }
                break;
            default: IronSourceBannerEvents.LoadFailed(error); break;
        }
    }

    static IronSourceAdInfo NewAdInfo(AdFormat format, Switches s)
    {
        string network;
        double? revenue;
        int id;
        lock (gate)
        {
            // Both draws below happen even when no revenue is reported, so a seed gives the same
            // sequence of networks whatever the impressions switch says.
            var rnd = random ??= new Random(s.Seed);
            network = networks[rnd.Next(networks.Length)];
            // The network's price of this ad: the format's revenue, give or take the spread.
            double factor = 1 + s.Spread * (2 * rnd.NextDouble() - 1);
            // With a spread of 0.2 and a draw of 0.75 the factor is 1 + 0.2 * (1.5 - 1) = 1.1, so
            // an interstitial at 0.012 earns 0.0132. Over the range of draws the factor runs from
            // 0.8 to just under 1.2.
            revenue = s.Impressions == "withRevenue" ? Math.Round(s.Revenues[(int)format] * factor, 9) : null;
            id = ++auction;
        }
        // The instance id is 1000 plus the network's position: AppLovin, at index 2, gets "1002".
        return new IronSourceAdInfo(string.Create(CultureInfo.InvariantCulture, $"auction-{id}"), AdUnit(format), network, network + " Bidding",
            string.Create(CultureInfo.InvariantCulture, $"{1000 + Array.IndexOf(networks, network)}"), "US", revenue, revenue is null ? "" : "BID", Segment ?? "");
    }

    // ---- full-screen shows ----

    internal static void ShowFullscreen(AdFormat format, string placement)
    {
        string name = format == AdFormat.Interstitial ? "showInterstitial" : "showRewardedVideo";
        Note($"{name} '{placement}'");
        var s = Read();
        var st = formats[(int)format];
        // A failure callback needs an ad info even when no ad is held, hence the blank one with
        // just the ad unit and segment name.
        var info = st.Ad ?? new IronSourceAdInfo("", AdUnit(format), "", "", "", "", null, "", Segment ?? "");
        if (!IsInitialized) { Later(() => ShowFailed(format, new IronSourceError(NotInitializedErrorCode, NotInitializedDescription), info)); return; }
        // Turned away before the ad is taken, so it stays ready for another placement.
        if (s.Capped.Contains(placement ?? "")) { Later(() => ShowFailed(format, new IronSourceError(CappedErrorCode, $"placement '{placement}' is capped"), info)); return; }
        // Taken before the view is called, so the same ad cannot be offered again during its own
        // show. When shows are set to fail, nothing is used up and the ad stays ready.
        if (!s.ShowFails) st.Ad = null;
        SimulatedAdView.ShowWith(format, placement ?? "", new FullscreenShow(format, placement ?? "", info, s, Epoch), ViewSwitches(s, format));
    }

    static void ShowFailed(AdFormat format, IronSourceError error, IronSourceAdInfo info)
    {
        Note($"{AdUnit(format)} show failed: {error}");
        if (format == AdFormat.Interstitial) IronSourceInterstitialEvents.ShowFailed(error, info);
        else IronSourceRewardedVideoEvents.ShowFailed(error, info);
    }

    /// <summary>
    /// Recognises a missing ad by the view's message text and reports 509 for it; other failures
    /// get showErrorCode, 520 by default.
    /// </summary>
    static IronSourceError ShowError(string message, Switches s)
        => message == SimulatedAdView.NotLoadedMessage ? new IronSourceError(NoAdsToShowErrorCode, "Show Fail - " + message) : new IronSourceError(s.ShowErrorCode, "Show Fail - " + message);

    /// <summary>One full-screen show on the drawn view, turned into the kit's callbacks.</summary>
    sealed class FullscreenShow(AdFormat format, string placement, IronSourceAdInfo info, Switches s, int at) : IAdShowListener
    {
        /// <summary>
        /// Set when a reward was earned but is held back until the close, in the "closedFirst"
        /// order.
        /// </summary>
        bool rewardPending;
        IronSourcePlacement Placement => new(placement, "coins", 1);
        bool Live => at == Epoch;

        public void OnShown()
        {
            if (!Live) return;
            if (format == AdFormat.Interstitial)
            {
                IronSourceInterstitialEvents.Opened(info);
                IronSourceInterstitialEvents.ShowSucceeded(info);
            }
            else IronSourceRewardedVideoEvents.Opened(info);
            // Comes after the opening events, so their handlers have finished before the
            // impression thread starts.
            ReportImpression(format, placement, info, s);
        }

        public void OnShowFailed(string message) { if (Live) ShowFailed(format, ShowError(message, s), info); }

        public void OnClicked()
        {
            if (!Live) return;
            if (format == AdFormat.Interstitial) IronSourceInterstitialEvents.Clicked(info);
            else IronSourceRewardedVideoEvents.Clicked(Placement, info);
        }

        public void OnRewarded()
        {
            if (!Live) return;
            // Without this mark OnClosed gives no reward, so a viewer who closes early and never
            // reaches OnRewarded gets none in either order.
            if (s.ClosedFirst) { rewardPending = true; return; }
            IronSourceRewardedVideoEvents.Rewarded(Placement, info);
        }

        public void OnClosed(bool watchedToEnd)
        {
            if (!Live) return;
            if (format == AdFormat.Interstitial)
            {
                IronSourceInterstitialEvents.Closed(info);
                return;
            }
            IronSourceRewardedVideoEvents.Closed(info);
            if (rewardPending)
            {
                var p = Placement;
                // Runs in a later frame even with a delay of 0, so the reward arrives separately
                // from the close. The delay switch has no effect in the "rewardedFirst" order.
                Later(() => IronSourceRewardedVideoEvents.Rewarded(p, info), s.RewardedDelay);
            }
            // Started without waiting for a delayed reward, so the next ad may become available
            // before that reward comes.
            if (!ManualRewardedLoading && s.AutoReload) StartLoad(AdFormat.Rewarded);
        }
    }

    // ---- banner ----

    internal static void LoadBanner(IronSourceBannerSize size, IronSourceBannerPosition position, string placement)
    {
        Note($"loadBanner {size} {position} '{placement}'");
        if (!IsInitialized) { Later(() => IronSourceBannerEvents.LoadFailed(new IronSourceError(NotInitializedErrorCode, NotInitializedDescription))); return; }
        bannerVisible = true;
        bannerPlacement = placement ?? "";
        // The old ad is dropped at once, so displayBanner cannot start a show with it while the
        // new one loads.
        formats[(int)AdFormat.Banner].Ad = null;
        StartLoad(AdFormat.Banner);
    }

    internal static void DisplayBanner()
    {
        Note("displayBanner");
        bannerVisible = true;
        if (formats[(int)AdFormat.Banner].Ad is not null) DisplayLoadedBanner();
    }

    static void DisplayLoadedBanner()
    {
        // A further displayBanner, or a load that finishes while a banner is up, starts no second
        // show and so reports no second impression.
        if (bannerShowing) return;
        bannerShowing = true;
        var s = Read();
        SimulatedAdView.ShowWith(AdFormat.Banner, bannerPlacement, new BannerShow(bannerPlacement, formats[(int)AdFormat.Banner].Ad!, s, Epoch), ViewSwitches(s, AdFormat.Banner));
    }

    /// <summary>
    /// The ad is kept, so displayBanner can bring it back without a load; that goes through a new
    /// show on the view.
    /// </summary>
    internal static void HideBanner()
    {
        Note("hideBanner");
        bannerVisible = false;
        if (!bannerShowing) return;
        bannerShowing = false;
        SimulatedAdView.HideBanner();
    }

    /// <summary>
    /// Drops the ad as well, so a new loadBanner is needed. A load already under way still answers,
    /// but its banner is not shown unless it is asked for.
    /// </summary>
    internal static void DestroyBanner()
    {
        Note("destroyBanner");
        bannerVisible = false;
        bannerShowing = false;
        formats[(int)AdFormat.Banner].Ad = null;
        SimulatedAdView.DestroyBanner();
    }

    sealed class BannerShow(string placement, IronSourceAdInfo info, Switches s, int at) : IAdShowListener
    {
        bool Live => at == Epoch;
        public void OnShown() { if (Live) ReportImpression(AdFormat.Banner, placement, info, s); }
        public void OnShowFailed(string message) { if (Live) Note("banner display failed: " + message); }

        public void OnClicked()
        {
            if (!Live) return;
            IronSourceBannerEvents.Clicked(info);
            IronSourceBannerEvents.LeftApplication(info);
        }

        public void OnRewarded() { }
        public void OnClosed(bool watchedToEnd) { }
    }

    // ---- impressions ----

    /// <summary>Reports one impression from a thread of the kit's own and waits for that thread's hand-over.</summary>
    static void ReportImpression(AdFormat format, string placement, IronSourceAdInfo info, Switches s)
    {
        if (s.Impressions == "none") return;
        // Uses the price drawn at load time. An ad loaded while revenue was off has none, so the
        // format's configured revenue stands in; with "withoutRevenue" the report carries null.
        double? revenue = s.Impressions == "withRevenue" ? info.revenue ?? s.Revenues[(int)format] : null;
        double lifetime;
        // Added and copied in one step, so the report holds the total including this impression:
        // after 0.0132, a banner at 0.0008 reports 0.014. A missing revenue adds 0.
        lock (gate) { lifetimeRevenue += revenue ?? 0; lifetime = lifetimeRevenue; }
        var data = new IronSourceImpressionData(info.auctionId, AdUnit(format), info.country, info.segmentName, placement, info.adNetwork,
            info.instanceName, info.instanceId, revenue, info.precision, lifetime);
        // A background thread does not keep the process alive if a handler hangs.
        var thread = new Thread(() =>
        {
            Note("impression from the kit's thread: " + data);
            IronSourceEvents.RaiseImpression(data);
        }) { IsBackground = true, Name = "LevelPlay impressions" };
        thread.Start();
        // Waiting means that the handlers have normally finished before the show goes on. The
        // limit ends the standstill when a handler itself waits for the main thread; the report
        // thread is left running.
        if (!thread.Join(TimeSpan.FromSeconds(2)))
            Debug.LogWarning("LevelPlay: the impression thread did not hand its report over within 2 s; the kit goes on");
    }

    /// <summary>Back to a phone on which the kit never ran: no records, no handlers, no ads; answers under way are dropped. For tests.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            calls.Clear();
            metaData.Clear();
            // Raised under the same lock as the clearing, so a reader of the epoch sees either the
            // old state or the fully cleared one.
            epoch++;
            // Back to 0 so that the next init counts as the first again.
            initCalls = 0;
            initialized = false;
            manualRewarded = false;
            consent = null;
            userId = null;
            segmentName = null;
            appKey = "";
            random = null;
            auction = 0;
            lifetimeRevenue = 0;
            bannerVisible = bannerShowing = false;
            bannerPlacement = "";
            foreach (var f in formats) { f.Loading = false; f.Ad = null; }
        }
        // The event classes clear their own handlers, since the events cannot be assigned from
        // here.
        IronSourceEvents.Reset();
        IronSourceInterstitialEvents.Reset();
        IronSourceRewardedVideoEvents.Reset();
        IronSourceBannerEvents.Reset();
    }
}
