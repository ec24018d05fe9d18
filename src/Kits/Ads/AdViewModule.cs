/*
 * Runs and draws at most one full-screen ad and one banner strip, and tells their show listeners
 * what happens to them. SimulatedAdView calls ShowFullscreen, ShowBanner, HideBanner and Fail,
 * none of which calls a listener directly; EarlyUpdate later delivers the queued callbacks, then
 * advances the full-screen ad, then the banner. Fullscreen and BannerListener are the state the
 * rest follows: each is null when nothing of its kind shows, and Draw only reads them. State is
 * changed before a listener is called, because a listener may start the next show from inside its
 * callback.
 */
using System.Numerics;
using Raylib_cs;
using Slingtruck.Engine;
using RL = Raylib_cs.Raylib;
using Box = Slingtruck.Kits.RefBox;

namespace Slingtruck.Kits.Ads;

/// <summary>
/// The ads of <see cref="SimulatedAdView"/> on screen. Laid out in reference pixels (1080 × 1920, top-left origin, the
/// input script's coordinates) and scaled to the screen, as the consent dialog is. A full-screen ad owns the pointer
/// (<see cref="InputModule.PointerOwner"/>) while it shows, so nothing of the game below it is clicked, in both hosts;
/// the banner strip takes clicks on itself only. Drawing goes through the engine's overlay pass, windowed only.
/// </summary>
public sealed class AdViewModule : WorldModule
{
    public const float RefWidth = InputModule.ReferenceWidth, RefHeight = InputModule.ReferenceHeight;
    /// <summary>The banner strip's height in reference pixels, along the bottom of the screen.</summary>
    public const float BannerHeight = 150;

    /// <summary>
    /// Spans x 920 to 1030 and y 70 to 180, so its centre is (975, 125). These boxes serve both
    /// drawing and hit testing, so moving one moves the picture and the clickable area together.
    /// </summary>
    static readonly Box closeButton = new(920, 70, 110, 110);
    static readonly Box actionButton = new(190, 1480, 700, 150);
    static readonly Box bannerBox = new(0, RefHeight - BannerHeight, RefWidth, BannerHeight);

    /// <summary>One full-screen ad on screen.</summary>
    public sealed class FullscreenAd
    {
        /// <summary>
        /// Countdown and player are fixed here at show time, so a later change of the settings does
        /// not touch an ad already on screen.
        /// </summary>
        internal FullscreenAd(AdFormat format, string placement, IAdShowListener listener, double countdown, SimulatedAdView.PlayerBehaviour player)
        {
            Format = format; Placement = placement; Listener = listener; Countdown = countdown; Player = player;
        }
        public AdFormat Format { get; }
        public string Placement { get; }
        internal IAdShowListener Listener { get; }
        /// <summary>Seconds the ad runs before it may be closed without loss (rewarded: before it rewards).</summary>
        public double Countdown { get; }
        internal SimulatedAdView.PlayerBehaviour Player { get; }
        /// <summary>Seconds on screen so far (unscaled frame time).</summary>
        public double Elapsed { get; internal set; }
        /// <summary>
        /// One-way flags: Opened, Rewarded and PlayerActed each let their step in RunFullscreen
        /// happen once per ad.
        /// </summary>
        internal bool Opened, Rewarded, Clicked, PlayerActed;
        /// <summary>
        /// Clamped at zero because Elapsed grows by whole frames and usually passes the countdown
        /// by part of one.
        /// </summary>
        public double Remaining => Math.Max(0, Countdown - Elapsed);
        /// <summary>The countdown has run out: an interstitial may be closed, a rewarded ad has rewarded.</summary>
        public bool Done => Elapsed >= Countdown - 1e-9;
    }

    /// <summary>
    /// Non-null exactly while the delegate is registered with the overlay. The same instance is
    /// kept so that it can be handed back to Remove.
    /// </summary>
    Action? draw;
    /// <summary>
    /// The target under the pointer when it went down, or null if there was none. A release is
    /// compared with it, and the action button is drawn darker while it is "action".
    /// </summary>
    string? pressed;
    /// <summary>
    /// Set by Close and acted on by the next EarlyUpdate, so the pointer stays owned for the rest
    /// of the frame in which the ad closes.
    /// </summary>
    bool releasePointer;
    /// <summary>
    /// Callbacks waiting for the next EarlyUpdate, which keeps a listener from being called inside
    /// its own Show call.
    /// </summary>
    readonly List<Action> pending = new();
    string bannerPlacement = "";
    double bannerElapsed;
    bool bannerClicked;
    SimulatedAdView.PlayerBehaviour bannerPlayer;

    public override int Order => 9;

    /// <summary>The full-screen ad on screen, or none.</summary>
    public FullscreenAd? Fullscreen { get; private set; }

    public bool BannerShowing => BannerListener is not null;
    internal IAdShowListener? BannerListener { get; private set; }

    /// <summary>The names of the targets a person can click now: "close" (once the ad may be closed), "action", "banner".</summary>
    public IReadOnlyList<string> Targets
    {
        // The banner is left out while a full-screen ad covers it. Hit relies on this list too, so
        // an interstitial's close button does not react before its countdown ends, while a
        // rewarded ad's does from the start.
        get
        {
            var t = new List<string>();
            if (Fullscreen is { } ad)
            {
                if (ad.Format == AdFormat.Rewarded || ad.Done) t.Add("close");
                t.Add("action");
            }
            else if (BannerShowing) t.Add("banner");
            return t;
        }
    }

    /// <summary>The centre of a target in reference pixels (1080 × 1920, top-left origin), as an input script clicks it.</summary>
    public Vector2 Centre(string target) => target switch
    {
        "close" => closeButton.Centre,
        "action" => actionButton.Centre,
        "banner" => bannerBox.Centre,
        _ => throw new ArgumentException($"'{target}' is not a target of the ad view", nameof(target)),
    };

    /// <summary>
    /// Both the note and the callback wait in the queue, so a failure is recorded when it is
    /// delivered, not when the show was asked for.
    /// </summary>
    internal void Fail(IAdShowListener listener, AdFormat format, string message)
        => pending.Add(() => { SimulatedAdView.Note($"{format} show failed: {message}"); listener.OnShowFailed(message); });

    internal void ShowFullscreen(AdFormat format, string placement, IAdShowListener listener, SimulatedAdView.Switches s)
    {
        if (Fullscreen is not null)
        {
            Fail(listener, format, "another full-screen ad is on screen");
            return;
        }
        Fullscreen = new FullscreenAd(format, placement, listener, format == AdFormat.Rewarded ? s.RewardedSeconds : s.InterstitialSeconds, s.Player);
        // Clears what the previous ad left behind. If this show comes from that ad's OnClosed,
        // releasePointer is still set, and leaving it set would be wrong for an ad that needs the
        // pointer itself.
        pressed = null;
        releasePointer = false;
        World.GetModule<InputModule>().PointerOwner = this;
        EnsureDrawn();
    }

    internal void ShowBanner(string placement, IAdShowListener listener, SimulatedAdView.Switches s)
    {
        // Showing over a banner that is already up swaps listener, placement and player but keeps
        // the elapsed time and the clicked flag, so the strip carries on as the same showing.
        // After HideBanner, a new show starts both afresh.
        bool again = BannerListener is not null;
        BannerListener = listener;
        bannerPlacement = placement;
        bannerPlayer = s.Player;
        if (!again) { bannerElapsed = 0; bannerClicked = false; }
        EnsureDrawn();
        // The listener is compared on delivery, so one that was replaced by another show in the
        // meantime hears nothing either.
        pending.Add(() =>
        {
            if (BannerListener != listener) return;   // hidden again before it appeared
            SimulatedAdView.Note($"Banner shown (placement '{placement}')");
            listener.OnShown();
        });
    }

    internal void HideBanner()
    {
        BannerListener = null;
        DropDrawIfIdle();
    }

    void EnsureDrawn()
    {
        if (draw is not null) return;
        draw = Draw;
        World.GetModule<OverlayModule>().Add(draw);
    }

    void DropDrawIfIdle()
    {
        // The full-screen ad and the banner share one registration, so it must stay until neither
        // is showing. Callers therefore clear their own state before calling this.
        if (draw is null || Fullscreen is not null || BannerShowing) return;
        World.FindModule<OverlayModule>()?.Remove(draw);
        draw = null;
    }

    protected override void Shutdown()
    {
        // Both must be null before DropDrawIfIdle, which otherwise keeps the draw registration.
        // Listeners get no OnClosed here, and callbacks still queued are dropped.
        Fullscreen = null;
        BannerListener = null;
        pending.Clear();
        DropDrawIfIdle();
        // Ownership is given up only if it is still this module's, so another owner's claim
        // survives.
        if (World.FindModule<InputModule>() is { } input && ReferenceEquals(input.PointerOwner, this)) input.PointerOwner = null;
    }

    // ---- the frame ----

    protected override void EarlyUpdate()
    {
        if (pending.Count > 0)
        {
            // The queue is copied and emptied first because a callback may ask for another show
            // and add to it; what it adds waits for the next frame instead of disturbing this
            // loop.
            var now = pending.ToArray();
            pending.Clear();
            foreach (var a in now) Guard(a);
        }
        var input = World.FindModule<InputModule>();
        if (Fullscreen is null)
        {
            // The ad closed last frame: from now on the game has the pointer again (the click that closed it reached
            // nothing below).
            if (releasePointer && input is not null && ReferenceEquals(input.PointerOwner, this)) input.PointerOwner = null;
            releasePointer = false;
        }
        else RunFullscreen(Fullscreen, input);
        // Read after the callbacks above have run, so a banner that one of them hid is not
        // advanced.
        if (BannerListener is { } banner) RunBanner(banner, input);
    }

    void RunFullscreen(FullscreenAd ad, InputModule? input)
    {
        // Claimed again every frame, so a change of owner since ShowFullscreen does not outlast
        // this step.
        if (input is not null) input.PointerOwner = this;
        if (!ad.Opened)
        {
            // The first frame on screen.
            ad.Opened = true;
            SimulatedAdView.Note($"{ad.Format} shown (placement '{ad.Placement}', {SimulatedAdView.Seconds(ad.Countdown)} s)");
            Guard(ad.Listener.OnShown);
            // The opening frame adds no time: the countdown starts with the following frame, and
            // even an ad with a countdown of 0 is shown for one update before it can close.
            return;
        }
        ad.Elapsed += World.Time.UnscaledDeltaTime;
        // Done allows 1e-9 s for rounding in the summed frame times. The reward is handled before
        // any closing below, so OnRewarded comes ahead of OnClosed even when both fall in one
        // frame.
        if (ad.Format == AdFormat.Rewarded && ad.Done && !ad.Rewarded)
        {
            ad.Rewarded = true;
            SimulatedAdView.Note("Rewarded: reward earned");
            Guard(ad.Listener.OnRewarded);
        }
        if (Fullscreen != ad) return;   // a listener closed it

        if (SimulatedAdView.PersonWatching)
        {
            if (input is null) return;
            var pointer = input.RawPointer;
            var p = KitOverlay.ToReference(World, pointer.Position);
            // Down is handled before Up, so a press and release that arrive in the same frame
            // still count as a click.
            if (pointer.Down) pressed = Hit(p);
            if (pointer.Up)
            {
                var target = pressed;
                pressed = null;
                // The pointer must come up on the target it went down on; sliding off a button
                // before letting go cancels the click.
                if (target is not null && Hit(p) == target)
                {
                    if (target == "close") Close(ad, "closed by the player");
                    else if (target == "action") Click(ad);
                }
            }
            return;
        }

        // Nobody watches: the player of the "player" switch.
        double acts = Math.Min(SimulatedAdView.PlayerActsAfterSeconds, ad.Countdown / 2);
        if (!ad.PlayerActed && ad.Elapsed >= acts - 1e-9 && ad.Player != SimulatedAdView.PlayerBehaviour.Watch)
        {
            ad.PlayerActed = true;
            if (ad.Player == SimulatedAdView.PlayerBehaviour.Click) Click(ad);
            else if (!ad.Done) { Close(ad, "closed early by the script"); return; }
        }
        if (ad.Done) Close(ad, "closed by the script");
    }

    void Click(FullscreenAd ad)
    {
        ad.Clicked = true;
        SimulatedAdView.Note($"{ad.Format} clicked (the advertiser's page would open)");
        Guard(ad.Listener.OnClicked);
    }

    void Close(FullscreenAd ad, string how)
    {
        // Fullscreen is cleared before OnClosed runs, so the listener can show the next ad at once
        // without being refused because this one is still up.
        bool watched = ad.Done;
        Fullscreen = null;
        pressed = null;
        releasePointer = true;
        DropDrawIfIdle();
        SimulatedAdView.Note($"{ad.Format} {how} after {SimulatedAdView.Seconds(ad.Elapsed)} s" + (watched ? "" : " (before its countdown ended)"));
        Guard(() => ad.Listener.OnClosed(watched));
    }

    void RunBanner(IAdShowListener banner, InputModule? input)
    {
        // Time also passes while a full-screen ad covers the strip.
        bannerElapsed += World.Time.UnscaledDeltaTime;
        // One click is reported per showing.
        if (bannerClicked) return;
        bool click = false;
        if (SimulatedAdView.PersonWatching)
        {
            if (Fullscreen is null && input is not null && input.RawPointer.Up)
            {
                click = bannerBox.Contains(KitOverlay.ToReference(World, input.RawPointer.Position));
            }
        }
        else click = bannerPlayer == SimulatedAdView.PlayerBehaviour.Click && bannerElapsed >= SimulatedAdView.PlayerActsAfterSeconds;
        if (!click) return;
        bannerClicked = true;
        SimulatedAdView.Note($"Banner clicked (placement '{bannerPlacement}')");
        Guard(banner.OnClicked);
    }

    string? Hit(Vector2 p)
    {
        // The banner is skipped because the choice below knows only two boxes and would test it
        // against the action button.
        foreach (var t in Targets)
            if (t != "banner" && (t == "close" ? closeButton : actionButton).Contains(p)) return t;
        return null;
    }

    static void Guard(Action a)
    {
        // An exception is logged and goes no further, so one failing listener cannot stop the
        // other callbacks or the rest of the frame.
        try { a(); }
        catch (Exception e) { Debug.LogWarning($"AdView: a show listener failed: {e.Message}"); }
    }

    // ---- drawing ----

    static readonly Raylib_cs.Color backdrop = new(10, 12, 24, 255);
    static readonly Raylib_cs.Color skyTop = new(255, 122, 89, 255);
    static readonly Raylib_cs.Color skyBottom = new(120, 60, 200, 255);
    static readonly Raylib_cs.Color tile = new(255, 214, 64, 255);
    static readonly Raylib_cs.Color action = new(46, 204, 113, 255);
    static readonly Raylib_cs.Color actionPressed = new(34, 160, 88, 255);
    static readonly Raylib_cs.Color white = new(255, 255, 255, 255);
    static readonly Raylib_cs.Color shade = new(0, 0, 0, 150);
    static readonly Raylib_cs.Color bannerBack = new(32, 40, 64, 255);
    static readonly Raylib_cs.Color bannerAccent = new(255, 196, 0, 255);

    /// <summary>
    /// Set at the start of each Draw; R and the text helpers depend on them. Positions stretch per
    /// axis, while text sizes, radii and line widths use the smaller scale s to keep their shape.
    /// On a 540 × 1200 screen sx is 0.5, sy is 0.625 and s is 0.5.
    /// </summary>
    float sx, sy, s;

    Rectangle R(Box b) => new(b.X * sx, b.Y * sy, b.W * sx, b.H * sy);

    void Draw()
    {
        if (!Gpu.Available) return;
        int w = World.Screen.Width, h = World.Screen.Height;
        sx = w / RefWidth;
        sy = h / RefHeight;
        s = Math.Min(sx, sy);
        if (Fullscreen is { } ad) DrawFullscreen(ad, w, h);
        else if (BannerShowing) DrawBanner();
    }

    void DrawFullscreen(FullscreenAd ad, int w, int h)
    {
        RL.DrawRectangle(0, 0, w, h, backdrop);
        // The advertiser's creative: a made-up puzzle game on a sunset gradient.
        RL.DrawRectangleGradientV(0, (int)(220 * sy), w, (int)(1180 * sy), skyTop, skyBottom);
        // Tiles of 170 at steps of 200 leave gaps of 30, and the parity of i + j makes a
        // checkerboard with the tile colour at the corners and centre.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                RL.DrawRectangleRounded(R(new Box(250 + i * 200, 520 + j * 200, 170, 170)), 0.25f, 8,
                    (i + j) % 2 == 0 ? tile : white);
        Centred("TILE TOWN", 300, 96, white);
        Centred("Match, build, relax. Free to play!", 1180, 44, white);
        Centred(ad.Format == AdFormat.Rewarded ? "Rewarded ad" : "Advertisement", 1290, 34, white);
        RL.DrawRectangleRounded(R(actionButton), 1f, 16, pressed == "action" ? actionPressed : action);
        // The y passed to Centred is the top of the text, so half the text size of 56 is taken off
        // the button's centre.
        Centred("Play now", actionButton.Centre.Y - 28, 56, white);

        // The countdown and the close button in the top corner.
        var c = new Vector2(closeButton.Centre.X * sx, closeButton.Centre.Y * sy);
        float r = closeButton.W / 2 * s;
        RL.DrawCircleV(c, r, shade);
        // A rewarded ad can be closed at any time (its counter is the button); an interstitial once its counter ran out.
        bool closeable = ad.Format == AdFormat.Rewarded || ad.Done;
        if (!ad.Done)
        {
            // Rounded up, so 4.2 s left reads "5" and the counter does not reach "0" before the ad
            // is done.
            string n = Math.Ceiling(ad.Remaining).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Label(n, c, 48, white);
        }
        else if (closeable) Cross(c, r * 0.45f);
        if (ad.Format == AdFormat.Rewarded)
            Centred(ad.Done ? "Reward granted" : $"Reward in {Math.Ceiling(ad.Remaining)} s", 1700, 44, white);
    }

    void DrawBanner()
    {
        var b = R(bannerBox);
        RL.DrawRectangleRec(b, bannerBack);
        RL.DrawRectangleRec(new Rectangle(b.X, b.Y, b.Width, 6 * sy), bannerAccent);
        RL.DrawRectangleRounded(R(new Box(30, bannerBox.Y + 30, 90, 90)), 0.25f, 8, tile);
        RL.DrawTextEx(KitFonts.Get(true, 44 * s), "TILE TOWN  Play free!", new Vector2(150 * sx, (bannerBox.Y + 30) * sy), 44 * s, 0, white);
        RL.DrawTextEx(KitFonts.Get(false, 28 * s), "Ad", new Vector2(150 * sx, (bannerBox.Y + 88) * sy), 28 * s, 0, bannerAccent);
    }

    /// <summary>
    /// Takes screen pixels, already scaled, unlike the line width, which is scaled here. r is half
    /// the side of the square the cross fills.
    /// </summary>
    void Cross(Vector2 c, float r)
    {
        RL.DrawLineEx(c - new Vector2(r, r), c + new Vector2(r, r), 6 * s, white);
        RL.DrawLineEx(c + new Vector2(-r, r), c + new Vector2(r, -r), 6 * s, white);
    }

    void Centred(string text, float y, float size, Raylib_cs.Color colour)
    {
        // The font is requested at the final pixel size and measured with that same size, or the
        // centring would be off. The text is centred on the screen's width, and y is in reference
        // pixels.
        var font = KitFonts.Get(true, size * s);
        var m = RL.MeasureTextEx(font, text, size * s, 0);
        RL.DrawTextEx(font, text, new Vector2(World.Screen.Width / 2f - m.X / 2, y * sy), size * s, 0, colour);
    }

    /// <summary>
    /// Centres the text both ways on a point given in screen pixels, where Centred takes a
    /// reference y.
    /// </summary>
    void Label(string text, Vector2 centre, float size, Raylib_cs.Color colour)
    {
        var font = KitFonts.Get(true, size * s);
        var m = RL.MeasureTextEx(font, text, size * s, 0);
        RL.DrawTextEx(font, text, centre - m / 2, size * s, 0, colour);
    }
}
