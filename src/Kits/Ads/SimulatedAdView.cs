using System.Globalization;
using Slingtruck.Engine;

namespace Slingtruck.Kits.Ads;

/// <summary>The ad formats the simulated ad view loads and shows.</summary>
public enum AdFormat { Interstitial, Rewarded, Banner }

/// <summary>How a load ended: an ad is held for a show, no ad was to be had (no fill), or the load failed.</summary>
public enum AdLoadOutcome { Loaded, NoFill, Failed }

/// <summary>The answer to one load.</summary>
public sealed record AdLoadResult(AdFormat Format, AdLoadOutcome Outcome, string Message)
{
    public bool Loaded => Outcome == AdLoadOutcome.Loaded;
}

/// <summary>
/// What a show reports, on the main thread, never inside the call that asked. A full-screen ad reports
/// <see cref="OnShown"/>, maybe <see cref="OnClicked"/>, <see cref="OnRewarded"/> (rewarded ads watched to the end of
/// their countdown), then <see cref="OnClosed"/>; or only <see cref="OnShowFailed"/>. A banner reports
/// <see cref="OnShown"/>, maybe <see cref="OnClicked"/>, or <see cref="OnShowFailed"/>.
/// </summary>
public interface IAdShowListener
{
    void OnShown();
    void OnShowFailed(string message);
    void OnClicked();
    void OnRewarded();
    /// <summary>The ad was closed; <paramref name="watchedToEnd"/> is false when it was closed before its countdown ended.</summary>
    void OnClosed(bool watchedToEnd);
}

/// <summary>
/// A stand-in for an ad network's ad, as a person sees it on a phone: a full-screen interstitial or rewarded ad drawn
/// over the game that takes the pointer until it is closed (a rewarded ad counts down; closed before the end, it does
/// not reward), and a banner strip along the bottom of the screen. Ad kits built over it (the dummy providers, the
/// mediation kit) load through <see cref="Load"/> and show through <see cref="Show"/>.
/// <para>
/// A load answers after "loadLatencySeconds" of frame time, on a worker thread as a real ad kit's load does (the
/// caller hands the answer to its main thread; the view waits for that hand-over, so the answer reaches the game on
/// the same frame in every run of the same input). A filled load holds one ad of its format for the next show. A
/// person at the windowed, unscripted program closes a full-screen ad with its close button; scripted runs
/// (<c>--frames</c>, <c>--input</c>), headless runs and tests play it through by themselves: the "player" switch
/// watches it to the end of its countdown, closes it after one second, or clicks it after one second and then watches.
/// </para>
/// Switches of the "adView" section of kits.json (defaults): fillRate (1; the share of loads that fill, every load in
/// order: 0.5 fills the first, third, fifth...), loadLatencySeconds (0.5), loadFails (false), showFails (false),
/// player ("watch"; "closeEarly", "click"), interstitialSeconds (5), rewardedSeconds (15).
/// </summary>
public static class SimulatedAdView
{
    public const string Section = "adView";
    public const string NoFillMessage = "No fill";
    public const string LoadFailedMessage = "the ad request failed (network error)";
    public const string ShowFailedMessage = "the ad could not be shown";
    public const string NotLoadedMessage = "no ad was loaded for this show";
    /// <summary>The player's early close and click come this long after the ad appeared (at most half its countdown).</summary>
    public const double PlayerActsAfterSeconds = 1.0;

    static readonly string[] switches =
        ["fillRate", "loadLatencySeconds", "loadFails", "showFails", "player", "interstitialSeconds", "rewardedSeconds"];

    static readonly object gate = new();
    static readonly List<string> calls = new();
    static readonly int[] loadsAsked = new int[3];
    static readonly int[] held = new int[3];
    static int epoch;

    /// <summary>Every call and answer, oldest first ("load Rewarded ...", "Rewarded loaded", "show Interstitial ...", ...).</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }

    /// <summary>The loaded ads of a format waiting for a show.</summary>
    public static int Held(AdFormat format) { lock (gate) return held[(int)format]; }

    internal static void Note(string call)
    {
        lock (gate) calls.Add(call);
        Debug.Log("AdView: " + call);
    }

    /// <summary>The player's behaviour in a run that plays ads through by itself.</summary>
    public enum PlayerBehaviour { Watch, CloseEarly, Click }

    internal sealed record Switches(double FillRate, double LoadLatency, bool LoadFails, bool ShowFails, PlayerBehaviour Player,
        double InterstitialSeconds, double RewardedSeconds);

    internal static Switches Read()
    {
        var s = KitSettings.Section(Section, switches);
        double fill = s.GetNumber("fillRate", 1, min: 0);
        if (fill > 1)
        {
            KitSettings.ReportOnce("range:adView.fillRate", $"{KitSettings.FileName}: 'adView.fillRate' should be between 0 and 1; using 1");
            fill = 1;
        }
        string player = s.GetChoice("player", "watch", "watch", "closeEarly", "click");
        return new Switches(fill, s.GetNumber("loadLatencySeconds", 0.5, min: 0), s.GetBool("loadFails", false), s.GetBool("showFails", false),
            player switch { "closeEarly" => PlayerBehaviour.CloseEarly, "click" => PlayerBehaviour.Click, _ => PlayerBehaviour.Watch },
            s.GetNumber("interstitialSeconds", 5, min: 0), s.GetNumber("rewardedSeconds", 15, min: 0));
    }

    /// <summary>A person may be watching: the windowed program, not scripted by a frame count or an input script.</summary>
    internal static bool PersonWatching
        => Application.IsWindowed && !Application.IsScripted && World.CurrentOrNull?.FindModule<InputModule>() is not { HasScript: true };

    /// <summary>
    /// Asks for an ad of <paramref name="format"/> for the ad unit <paramref name="adUnitId"/>. After the load latency
    /// <paramref name="answer"/> is called once on a worker thread; its caller hands the result to its main thread.
    /// </summary>
    public static void Load(AdFormat format, string adUnitId, Action<AdLoadResult> answer) => LoadWith(format, adUnitId, Read(), answer);

    /// <summary>A load under another kit's switches (the mediation kit's per-format fill rate and latency).</summary>
    internal static void LoadWith(AdFormat format, string adUnitId, Switches s, Action<AdLoadResult> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        int n, at;
        lock (gate) { n = loadsAsked[(int)format]++; at = epoch; }
        Note($"load {format} (ad unit '{adUnitId}')");
        // The share of fills is exact and the same in every run: load n fills when ceil((n + 1) × rate) passes ceil(n × rate).
        bool fills = Math.Ceiling((n + 1) * s.FillRate - 1e-9) > Math.Ceiling(n * s.FillRate - 1e-9);
        KitTimers.After(s.LoadLatency, () =>
        {
            lock (gate) if (at != epoch) return;   // asked before a reset: nobody waits for it any more
            AdLoadResult result;
            if (s.LoadFails) result = new(format, AdLoadOutcome.Failed, LoadFailedMessage);
            else if (!fills) result = new(format, AdLoadOutcome.NoFill, NoFillMessage);
            else
            {
                lock (gate) held[(int)format]++;
                result = new(format, AdLoadOutcome.Loaded, "");
            }
            Note(result.Outcome switch
            {
                AdLoadOutcome.Loaded => $"{format} loaded",
                AdLoadOutcome.NoFill => $"{format} load: no fill",
                _ => $"{format} load failed: {result.Message}",
            });
            var worker = new Thread(() =>
            {
                try { answer(result); }
                catch (Exception e) { Debug.LogWarning($"AdView: the {format} load listener failed: {e.Message}"); }
            }) { IsBackground = true, Name = "AdView-load" };
            worker.Start();
            if (!worker.Join(TimeSpan.FromSeconds(2)))
                Debug.LogWarning($"AdView: the {format} load listener did not return within 2 s; the view goes on");
        });
    }

    /// <summary>
    /// Shows a loaded ad of <paramref name="format"/> for <paramref name="placement"/>. A full-screen ad covers the game
    /// until closed; a banner shows along the bottom until <see cref="HideBanner"/> or <see cref="DestroyBanner"/>
    /// (showing a banner again while one shows keeps the one strip). The listener hears from the next frame on.
    /// </summary>
    public static void Show(AdFormat format, string placement, IAdShowListener listener) => ShowWith(format, placement, listener, Read());

    /// <summary>A show under another kit's switches (the mediation kit's show failure and player).</summary>
    internal static void ShowWith(AdFormat format, string placement, IAdShowListener listener, Switches s)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Note($"show {format} (placement '{placement}')");
        var view = World.CurrentOrMain.GetModule<AdViewModule>();
        bool had;
        lock (gate)
        {
            // A banner stays loaded while it shows (it refreshes itself); a full-screen ad is used up by its show.
            had = held[(int)format] > 0 || (format == AdFormat.Banner && view.BannerListener is not null);
            if (had && format != AdFormat.Banner && !s.ShowFails) held[(int)format]--;
        }
        if (!had) { view.Fail(listener, format, NotLoadedMessage); return; }
        if (s.ShowFails) { view.Fail(listener, format, ShowFailedMessage); return; }
        if (format == AdFormat.Banner) view.ShowBanner(placement, listener, s);
        else view.ShowFullscreen(format, placement, listener, s);
    }

    /// <summary>Takes the banner strip off the screen; the loaded banner stays for the next show.</summary>
    public static void HideBanner()
    {
        Note("hide Banner");
        World.CurrentOrNull?.FindModule<AdViewModule>()?.HideBanner();
    }

    /// <summary>Takes the banner strip off the screen and forgets the loaded banner.</summary>
    public static void DestroyBanner()
    {
        Note("destroy Banner");
        lock (gate) held[(int)AdFormat.Banner] = 0;
        World.CurrentOrNull?.FindModule<AdViewModule>()?.HideBanner();
    }

    /// <summary>The height of the banner strip on screen now, as a share of the screen's height (0 without one).</summary>
    public static float BannerScreenShare
        => World.CurrentOrNull?.FindModule<AdViewModule>() is { BannerShowing: true } ? AdViewModule.BannerHeight / AdViewModule.RefHeight : 0f;

    /// <summary>The full-screen ad on screen, or none.</summary>
    public static AdViewModule? FullscreenView
        => World.CurrentOrNull?.FindModule<AdViewModule>() is { Fullscreen: not null } v ? v : null;

    internal static string Seconds(double s) => s.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Forgets the recorded calls, the loads under way and the loaded ads. For tests.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            calls.Clear();
            Array.Clear(loadsAsked);
            Array.Clear(held);
            epoch++;
        }
    }
}
