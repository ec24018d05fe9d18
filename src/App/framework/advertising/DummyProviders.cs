using Slingtruck.Engine;
using Slingtruck.Kits.Ads;

namespace Halcyra.Advertisements;

/// <summary>
/// The stand-in provider of one full-screen format over the simulated ad view (<see cref="SimulatedAdView"/>): a
/// prepare loads an ad there (its answer comes on the view's worker thread and is handed to the main thread), a show
/// puts the loaded ad over the game. States: Preparing, then Ready or PrepareFailed; on show Showing (Clicked), then
/// Finished with the result, or ShowFailed. Created only when the configuration allows dummy providers.
/// </summary>
public abstract class DummyFullscreenProvider<TResult> : StateEventBase, IAdUnitProvider<TResult>, IDummyProvider, IAdShowListener
    where TResult : class, IAdResult
{
    readonly AdFormat format;
    int generation;
    bool loaded;
    TResult? current;

    protected DummyFullscreenProvider(AdFormat format) { this.format = format; }

    /// <summary>A fresh result of this format for <paramref name="placement"/>.</summary>
    protected abstract TResult NewResult(string placement);

    public TResult? CurrentResult => current;
    public bool IsReady => loaded;
    public double ExpectedRevenue => 0;
    public string AdUnitId => "dummy-" + format.ToString().ToLowerInvariant();

    public void Initialize() => Log.InfoFormat("[Advertisements:{0}] Initialize ({1})", GetType().Name, AdUnitId);

    public void Deinitialize()
    {
        generation++;
        loaded = false;
    }

    public void Prepare(string placement)
    {
        if (state == AdState.Preparing) return;   // one load at a time; its answer reaches every listener
        int at = generation;
        var main = World.CurrentOrMain.Context;
        SetState(AdState.Preparing);
        SimulatedAdView.Load(format, AdUnitId, r => main.Post(_ => Loaded(r, at), null));
    }

    void Loaded(AdLoadResult r, int at)
    {
        if (at != generation) return;   // deinitialized meanwhile
        loaded = r.Loaded;
        if (!r.Loaded) Log.InfoFormat("[Advertisements:{0}] load failed: {1}", GetType().Name, r.Message);
        SetState(r.Loaded ? AdState.Ready : AdState.PrepareFailed);
    }

    public void Show(string placement)
    {
        current = NewResult(placement);
        loaded = false;
        SimulatedAdView.Show(format, placement, this);
    }

    void IAdShowListener.OnShown() => SetState(AdState.Showing);

    void IAdShowListener.OnShowFailed(string message)
    {
        if (current is not null) current.ErrorDescription = message;
        SetState(AdState.ShowFailed);
    }

    void IAdShowListener.OnClicked()
    {
        if (current is not null) current.WasClicked = true;
        SetState(AdState.Clicked);
    }

    void IAdShowListener.OnRewarded() => Rewarded(current);

    /// <summary>The rewarded ad was watched to its end.</summary>
    protected virtual void Rewarded(TResult? result) { }

    void IAdShowListener.OnClosed(bool watchedToEnd)
    {
        if (current is not null) current.WasSuccess = true;
        SetState(AdState.Finished);
    }
}

/// <summary>The stand-in interstitial provider.</summary>
public sealed class DummyInterstitialProvider : DummyFullscreenProvider<IInterstitialAdResult>
{
    public DummyInterstitialProvider() : base(AdFormat.Interstitial) { }
    protected override IInterstitialAdResult NewResult(string placement) => new InterstitialAdResult(placement);
}

/// <summary>The stand-in rewarded provider: a result is rewarded when the ad was watched to the end of its countdown.</summary>
public sealed class DummyRewardedProvider : DummyFullscreenProvider<IRewardedAdResult>
{
    public DummyRewardedProvider() : base(AdFormat.Rewarded) { }
    protected override IRewardedAdResult NewResult(string placement) => new RewardedAdResult(placement);
    protected override void Rewarded(IRewardedAdResult? result) { if (result is not null) result.WasRewarded = true; }
}

/// <summary>
/// The stand-in banner provider over the simulated ad view's banner strip. States: Preparing, then Ready or
/// PrepareFailed; Showing when shown (Clicked), ShowFailed, Hidden when hidden or destroyed. A loaded banner stays
/// ready while it shows; a destroyed one must be prepared again.
/// </summary>
public sealed class DummyBannerProvider : StateEventBase, IAdUnitProvider<IBannerAdResult>, IDummyProvider, IHideableAdProvider,
    IDestroyableAdProvider, IAdShowListener
{
    int generation;
    bool loaded, showing;
    IBannerAdResult? current;

    public const string AdUnitId = "dummy-banner";

    public IBannerAdResult? CurrentResult => current;
    public bool IsReady => loaded;
    public double ExpectedRevenue => 0;

    public void Initialize() => Log.InfoFormat("[Advertisements:{0}] Initialize ({1})", GetType().Name, AdUnitId);

    public void Deinitialize()
    {
        generation++;
        if (showing) SimulatedAdView.HideBanner();
        showing = loaded = false;
    }

    public void Prepare(string placement)
    {
        if (state == AdState.Preparing) return;
        int at = generation;
        var main = World.CurrentOrMain.Context;
        SetState(AdState.Preparing);
        SimulatedAdView.Load(AdFormat.Banner, AdUnitId, r => main.Post(_ =>
        {
            if (at != generation) return;
            loaded = r.Loaded;
            if (!r.Loaded) Log.InfoFormat("[Advertisements:{0}] load failed: {1}", GetType().Name, r.Message);
            SetState(r.Loaded ? AdState.Ready : AdState.PrepareFailed);
        }, null));
    }

    public void Show(string placement)
    {
        current = new BannerAdResult(placement);
        SimulatedAdView.Show(AdFormat.Banner, placement, this);
    }

    public void Hide()
    {
        if (!showing) return;
        showing = false;
        SimulatedAdView.HideBanner();
        SetState(AdState.Hidden);
    }

    public void Destroy()
    {
        bool was = showing || loaded;
        showing = loaded = false;
        SimulatedAdView.DestroyBanner();
        if (was) SetState(AdState.Hidden);
    }

    void IAdShowListener.OnShown()
    {
        showing = true;
        if (current is not null) current.WasSuccess = true;
        SetState(AdState.Showing);
    }

    void IAdShowListener.OnShowFailed(string message)
    {
        if (current is not null) current.ErrorDescription = message;
        SetState(AdState.ShowFailed);
    }

    void IAdShowListener.OnClicked()
    {
        if (current is not null) current.WasClicked = true;
        SetState(AdState.Clicked);
    }

    void IAdShowListener.OnRewarded() { }
    void IAdShowListener.OnClosed(bool watchedToEnd) { }
}
