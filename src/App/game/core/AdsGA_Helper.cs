/*
 * Turns ad milestones into analytics event names and sends them. GA_Log asks TextOf for the
 * milestone's text, which is found by using the enum value as an index into texts, and LogGAEvent
 * adds the prefix and sends the result. The enum and the table must therefore stay in step,
 * position by position: both have 72 entries, 0 to 71. LogGAEvent can also be called directly, and
 * then its text is not checked against the table.
 */
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game;

/// <summary>The ad milestones that the ad manager reports as design events.</summary>
public enum AdsGAEvents
{
    /// <summary>
    /// No member has an explicit value, so its position is its index: LoadInterstitialAd is 2 and
    /// gives "iAd:Request". Inserting or moving a member without the same change in texts gives
    /// wrong texts to those after it; a new one is best appended to both.
    /// </summary>
    Initializing, Initialized, LoadInterstitialAd, LoadInterstitialAdAtLoadingScreen, LoadVideoAd, LoadRewardedAd,
    /// <summary>
    /// Groups of four run in one order, here and in texts: interstitial, interstitial at the
    /// loading screen, video, rewarded. ShowVideoAd, for example, is 12 and gives "vAd:ShowCall".
    /// </summary>
    InterstitialAdLoaded, InterstitialAdLoadedAtLoadingScreen, VideoAdLoaded, RewardedAdLoaded,
    ShowInterstitialAd, ShowInterstitialAdAtLoadingScreen, ShowVideoAd, ShowRewardedAd,
    InterstitialAdWillDisplay, InterstitialAdWillDisplayAtLoadingScreen, VideoAdWillDisplay, RewardedAdWillDisplay,
    InterstitialAdDisplayed, InterstitialAdDisplayedAtLoadingScreen, VideoAdDisplayed, RewardedAdDisplayed,
    InterstitialAdNoInventory, InterstitialAdNoInventoryAtLoadingScreen, VideoAdNoInventory, RewardedAdNoInventory,
    /// <summary>
    /// This group has two members, 26 and 27, so the next group of four starts at 28.
    /// </summary>
    RewardedAdStarted, RewardedAdReward,
    InterstitialAdClicked, InterstitialAdClickedAtLoadingScreen, VideoAdClicked, RewardedAdClicked,
    InterstitialAdClosed, InterstitialAdClosedAtLoadingScreen, VideoAdClosed, RewardedAdClosed,
    AdaptersInitialized, AdaptersNotInitialized,
    /// <summary>
    /// The order differs here: rewarded is 39 and the loading screen 40, and texts follows the same
    /// order.
    /// </summary>
    InterstitialAdPaidEvent, RewardedAdPaidEvent, InterstitialAd_AtLoadingScreen_PaidEvent,
    /// <summary>
    /// Texts cannot be derived from member names: AppOpenAd_Load (41) gives "AppOpenAd:Request" and
    /// AppOpenAd_DidDisplay (45) gives "AppOpenAd:Displayed".
    /// </summary>
    AppOpenAd_Load, AppOpenAd_Show, AppOpenAd_Loaded, AppOpenAd_WillDisplay, AppOpenAd_DidDisplay,
    AppOpenAd_DidRecordImpression, AppOpenAd_PaidEvent, AppOpenAd_NoInventory, AppOpenAd_Closed, AppOpenAd_Clicked,
    AppOpenAd_FailToShow,
    BannerAd_Load, BannerAd_Show, BannerAd_Loaded, BannerAd_PaidEvent, BannerAd_NoInventory, BannerAd_Closed,
    BannerAd_Clicked, BannerAd_FailToShow,
    Iad_RequestNoResponse, Rad_RequestNoResponse,
    iad_AplovinNotIntialized, iad_AlreadyRequestInProcess, iad_AlreadyLoaded,
    rad_AplovinNotIntialized, rad_AlreadyRequestInProcess, rad_AlreadyLoaded,
    iad_failedToShow, rad_failedToShow,
    /// <summary>
    /// These two, 70 and 71, have the same texts as 3 and 19, so the events sent cannot be told
    /// apart from those of LoadInterstitialAdAtLoadingScreen and
    /// InterstitialAdDisplayedAtLoadingScreen.
    /// </summary>
    iAdOnLoadingRequest, iAdOnLoadingDisplayed,
}

/// <summary>Turns the ad manager's milestones into design events named "Tandrel:" followed by the milestone's text.</summary>
public static class AdsGA_Helper
{
    /// <summary>The text of each milestone, by value: the kind of ad ("iAd", "iAdOnLoading", "vAd", "rAd", "AppOpenAd",
    /// "Banner", "Adapters"), a colon and the milestone.</summary>
    static readonly string[] texts =
    [
        "Initializing", "Initialized", "iAd:Request", "iAdOnLoading:Request", "vAd:Request", "rAd:Request",
        "iAd:Loaded", "iAdOnLoading:Loaded", "vAd:Loaded", "rAd:Loaded",
        "iAd:ShowCall", "iAdOnLoading:ShowCall", "vAd:ShowCall", "rAd:ShowCall",
        "iAd:WillDisplay", "iAdOnLoading:WillDisplay", "vAd:WillDisplay", "rAd:WillDisplay",
        "iAd:Displayed", "iAdOnLoading:Displayed", "vAd:Displayed", "rAd:Displayed",
        "iAd:NoInventory", "iAdOnLoading:NoInventory", "vAd:NoInventory", "rAd:NoInventory",
        "rAd:Started", "rAd:Reward",
        "iAd:Clicked", "iAdOnLoading:Clicked", "vAd:Clicked", "rAd:Clicked",
        "iAd:Closed", "iAdOnLoading:Closed", "vAd:Closed", "rAd:Closed",
        "Adapters:Initialized", "Adapters:NotInitialized",
        "iAd:PaidEvent", "rAd:PaidEvent", "iAdOnLoading:PaidEvent",
        "AppOpenAd:Request", "AppOpenAd:ShowCall", "AppOpenAd:Loaded", "AppOpenAd:WillDisplay", "AppOpenAd:Displayed",
        "AppOpenAd:DidRecordImpression", "AppOpenAd:PaidEvent", "AppOpenAd:NoInventory", "AppOpenAd:Closed", "AppOpenAd:Clicked",
        "AppOpenAd:FailToShow",
        "Banner:Request", "Banner:ShowCall", "Banner:Loaded", "Banner:PaidEvent", "Banner:NoInventory", "Banner:Closed",
        "Banner:Clicked", "Banner:FailToShow",
        "iAd:ShowCallFailed:RequestNoResponse", "rAd:ShowCallFailed:RequestNoResponse",
        "iAd:RequestFailed:AplovinNotIntialized", "iAd:RequestFailed:AlreadyRequestInProcess", "iAd:RequestFailed:AlreadyLoaded",
        "rAd:RequestFailed:AplovinNotIntialized", "rAd:RequestFailed:AlreadyRequestInProcess", "rAd:RequestFailed:AlreadyLoaded",
        "iAd:ShowCallFailed", "rAd:ShowCallFailed",
        "iAdOnLoading:Request", "iAdOnLoading:Displayed",
    ];

    /// <summary>The text of a milestone, or null for a value outside the table.</summary>
    public static string? TextOf(AdsGAEvents log) => (uint)log < (uint)texts.Length ? texts[(int)log] : null;

    /// <summary>Sends the milestone's design event; a value outside 0..71 (also a negative one) sends nothing.</summary>
    public static void GA_Log(AdsGAEvents log)
    {
        // The uint cast in TextOf covers both ends with one comparison: 72 is not below 72, and -1
        // becomes 4294967295, so both give null and are dropped here.
        if (TextOf(log) is { } text) LogGAEvent(text);
    }

    /// <summary>
    /// ShowRewardedAd, value 13, arrives as "rAd:ShowCall" and is sent as "Tandrel:rAd:ShowCall";
    /// callers pass the text without the prefix.
    /// </summary>
    public static void LogGAEvent(string log) => GameAnalytics.NewDesignEvent("Tandrel:" + log);
}
