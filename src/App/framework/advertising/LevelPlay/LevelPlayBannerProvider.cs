using Slingtruck.Kits.Mediation;

namespace Halcyra.Advertisements.LevelPlay;

/// <summary>
/// The banner of the mediation kit, along the bottom of the screen. A show before any banner is loaded is queued
/// and starts a load (a second show meanwhile does nothing); a hide before the load ends hides the banner again
/// when it arrives. A destroy drops the loaded banner, and a load still under way then arrives hidden instead of
/// showing; after a failed load the next show loads again (it is not refused as queued behind a load that ended). A loaded banner stays ready: it is
/// shown again without a load.
/// </summary>
public sealed class LevelPlayBannerProvider : LevelPlayProviderBase<IBannerAdResult>, IHideableAdProvider, IDestroyableAdProvider
{
    static IronSourceAgent Kit => IronSource.Agent;

    bool bannerLoaded;
    bool showAfterLoad;
    bool hideRequested;
    /// <summary>A banner load was asked and has not answered yet.</summary>
    bool loadPending;

    public bool BannerLoaded => bannerLoaded;
    public bool ShowAfterLoad => showAfterLoad;
    public bool HideRequested => hideRequested;

    public override bool IsReady => true;

    protected override IBannerAdResult CreateResult(string placement) => new BannerAdResult(placement);

    protected override void PrepareInternal(string placement)
    {
        loadPending = true;
        Kit.loadBanner(IronSourceBannerSize.BANNER, IronSourceBannerPosition.BOTTOM, placement);
        Kit.hideBanner();
    }

    protected override void ShowInternal(string placement)
    {
        hideRequested = false;
        if (!bannerLoaded)
        {
            if (showAfterLoad && loadPending)
            {
                Log.Info("[LevelPlay] Banner showing queued already, aborting show (waiting for banner to load)");
                return;
            }
            Log.Info("[LevelPlay] Banner showing queued (preparing first)");
            showAfterLoad = true;
            PrepareInternal(placement);
            return;
        }
        Log.Info("[LevelPlay] Showing banner with bannerLoaded=true");
        if (CurrentResult is { } r) r.WasSuccess = true;
        SetState(AdState.Showing);
        Kit.displayBanner();
        showAfterLoad = false;
    }

    public void Hide()
    {
        Log.Info("[LevelPlay] Hiding banner");
        Kit.hideBanner();
        SetState(AdState.Hidden);
        hideRequested = true;
    }

    public void Destroy()
    {
        if (bannerLoaded) Kit.destroyBanner();
        bannerLoaded = false;
        // A load still under way must not put the destroyed banner back on screen.
        showAfterLoad = false;
        hideRequested = true;
        Log.Info("[LevelPlay] Destroying banner");
        SetState(AdState.Hidden);
    }

    protected override void BindEvents()
    {
        IronSourceBannerEvents.onAdLoadedEvent += OnLoaded;
        IronSourceBannerEvents.onAdLoadFailedEvent += OnLoadFailed;
        IronSourceBannerEvents.onAdClickedEvent += OnClicked;
        IronSourceBannerEvents.onAdScreenPresentedEvent += OnScreenPresented;
        IronSourceBannerEvents.onAdScreenDismissedEvent += OnScreenDismissed;
        IronSourceBannerEvents.onAdLeftApplicationEvent += OnLeftApplication;
    }

    protected override void UnbindEvents()
    {
        IronSourceBannerEvents.onAdLoadedEvent -= OnLoaded;
        IronSourceBannerEvents.onAdLoadFailedEvent -= OnLoadFailed;
        IronSourceBannerEvents.onAdClickedEvent -= OnClicked;
        IronSourceBannerEvents.onAdScreenPresentedEvent -= OnScreenPresented;
        IronSourceBannerEvents.onAdScreenDismissedEvent -= OnScreenDismissed;
        IronSourceBannerEvents.onAdLeftApplicationEvent -= OnLeftApplication;
    }

    void OnLoaded(IronSourceAdInfo info)
    {
        LogIronSource(" I got BannerAdLoadedEvent {0}", info);
        bannerLoaded = true;
        loadPending = false;
        NoteExpectedRevenue(info);
        if (CurrentResult is { } r) r.WasSuccess = true;
        SetState(AdState.Ready);
        if (hideRequested)
        {
            Hide();
            hideRequested = false;
        }
        else if (showAfterLoad)
        {
            showAfterLoad = false;
            ShowInternal(currentPlacement);
        }
    }

    void OnLoadFailed(IronSourceError error)
    {
        LogIronSource(" I got BannerAdLoadFailedEvent, code: " + error?.code + ", description : " + error?.description);
        // The queued show stays queued, but the next show loads anew instead of waiting for a load that ended.
        loadPending = false;
        SetState(AdState.ShowFailed);
    }

    void OnClicked(IronSourceAdInfo info)
    {
        LogIronSource(" I got BannerAdClickedEvent  {0}", info);
        SetState(AdState.Clicked);
    }

    void OnScreenPresented(IronSourceAdInfo info) => LogIronSource(" I got BannerAdScreenPresentedEvent  {0}", info);
    void OnScreenDismissed(IronSourceAdInfo info) => LogIronSource("I got BannerAdScreenDismissedEvent");
    void OnLeftApplication(IronSourceAdInfo info) => LogIronSource(" I got BannerAdLeftApplicationEvent");
}
