using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game;

/// <summary>
/// The offline earnings of the gameplay scene. It records the time of every pause and of the quit (in UTC, flushed
/// at the quit), and on the first gameplay scene after the splash — once per process — turns the time away into a
/// coin offer in five steps up to one day, announced through <see cref="GameEvents.OnShowOfflineReward"/>.
/// </summary>
public sealed class OfflineEarning : Behaviour
{
    /// <summary>The last computed reward.</summary>
    [NonSerialized] public int earning;

    /// <summary>The cap of the time away, in minutes: one day.</summary>
    public const double MaxMinutes = 1440;

    protected override void Start()
    {
        if (PreferenceHandler.isFromSplash) GetOfflineTime();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveLogOutTime();
    }

    protected override void OnApplicationQuit()
    {
        SaveLogOutTime();
        PlayerPrefs.Save();
    }

    public void SaveLogOutTime() => PreferenceHandler.SaveLastExitTime(Clock.UtcNow);

    /// <summary>The offer check: an offer when a time of exit is known and none was made in this process.</summary>
    public void GetOfflineTime()
    {
        if (PreferenceHandler.LastExitTime.Length == 0 || PreferenceHandler.showOfflineReward)
        {
            SetOfflineRewardStatus();
            return;
        }
        if (!PreferenceHandler.TryLoadLastExitTime(out var exit))
        {
            Debug.LogWarning($"Offline earnings: the stored exit time '{PreferenceHandler.LastExitTime}' is not a date; no offer");
            SetOfflineRewardStatus();
            return;
        }
        CalculateEarnings(WholeMinutesAway(exit, Clock.UtcNow));
    }

    /// <summary>No offer in this process any more: the scene was not reached from the splash.</summary>
    public void SetOfflineRewardStatus() => PreferenceHandler.isFromSplash = false;

    /// <summary>Minutes from <paramref name="exit"/> to <paramref name="now"/>, capped at a day, rounded to two decimals (halves to even), then floored.</summary>
    public static int WholeMinutesAway(DateTime exit, DateTime now)
    {
        // the lower bound only keeps absurd dates inside the integer range: every negative time pays the same
        double t = Math.Clamp((now - exit).TotalMinutes, -MaxMinutes, MaxMinutes);
        return (int)Math.Floor(Math.Round(t, 2, MidpointRounding.ToEven));
    }

    /// <summary>The coins for <paramref name="minutes"/> whole minutes away (negative when the clock was set back).</summary>
    public static int EarningsFor(int minutes) => minutes switch
    {
        <= 4 => 500,
        <= 30 => 1500,
        <= 60 => 5000,
        <= 720 => 12500,
        _ => 15000,
    };

    public void CalculateEarnings(int time)
    {
        PreferenceHandler.showOfflineReward = true;
        earning = EarningsFor(time);
        PreferenceHandler.LastExitTime = "";
        GameEvents.InvokeOnShowOfflineReward(earning);
    }
}

/// <summary>
/// The offline-earnings popup: the offered coins, a claim button that pays through a rewarded ad and a later button
/// that drops the offer. While it is open the currency counters are not interactive. The ad-watched event is sent
/// from the reward itself; an ad that closes without its reward pays nothing and leaves the popup and both buttons
/// usable.
/// </summary>
public sealed class OfflineReward : Behaviour
{
    public Text? Earning;
    public Button? GetIt;
    public Button? LooseIt;
    public EconomyManager? EconomyManager;
    public CurrencyAnimationHandler? currencyAnimationHandler;
    /// <summary>The offered coins.</summary>
    [NonSerialized] public int offlineEarning;
    [NonSerialized] bool rewarded;

    static readonly Vector2 NoAdTarget = new(0, 250);

    protected override void OnEnable()
    {
        // the closing shrinks the popup to nothing; an opening grows it back (at once, unless it pops in)
        if (GetComponent<PopIn>() == null) Transform.LocalScale = Vector3.One;
        GameEvents.InvokeOnCurrencyInteractable(false);
    }

    protected override void OnDisable() => GameEvents.InvokeOnCurrencyInteractable(true);

    protected override void Start()
    {
        PreferenceHandler.isFromSplash = false;
        GameAnalytics.NewDesignEvent("OfflineReward:Show");
        ButtonInteractablehandler(true);
        AddListeners();
    }

    public void AddListeners()
    {
        if (GetIt != null) GetIt.onClick.AddListener(OnPress_GetIt);
        if (LooseIt != null) LooseIt.onClick.AddListener(OnPress_LooseIt);
    }

    public void SetOfflineTime(int earning)
    {
        offlineEarning = earning;
        SetEarning(earning);
    }

    void SetEarning(int earning)
    {
        if (Earning != null) Earning.text = DevUtility.AbbreviateNumber(earning);
    }

    public void ButtonInteractablehandler(bool status)
    {
        if (GetIt != null) GetIt.Interactable = status;
        if (LooseIt != null) LooseIt.Interactable = status;
    }

    public void OnPress_GetIt()
    {
        GameAnalytics.NewDesignEvent("OfflineReward:Claim");
        SoundManager.OnPlaySound.Invoke("PopPanel");
        var ads = MediationHandler.Instance;
        if (ads != null && ads.IsRewardedAdReady()) ads.ShowRewardedVideo(CurrencyPlacement.OfflineReward, Reward);
        else
        {
            if (ads == null) Debug.LogWarning("OfflineReward: no ad facade; the claim waits for an ad");
            if (ads != null)
            {
                ads.ShowNoAdPanel(1f, Vector2.Zero, NoAdTarget);
                ads.LoadRewardedVideo();
            }
            GameAnalytics.NewDesignEvent("OfflineReward:Claim:NoAdsAvailable");
        }
    }

    /// <summary>Pays the offer (the rewarded ad granted its reward), flies the coins and closes 1.25 seconds later.</summary>
    public void Reward()
    {
        if (rewarded) return;
        rewarded = true;
        GameAnalytics.NewDesignEvent("OfflineReward:Claim:AdWatched");
        ButtonInteractablehandler(false);
        if (EconomyManager == null) Debug.LogWarning("OfflineReward: no coin wallet is set; the offer is lost");
        else EconomyManager.AddPrice(offlineEarning, CurrencyPlacement.OfflineReward, 0.15f);
        if (currencyAnimationHandler != null)
        {
            if (currencyAnimationHandler.currencySettingsList.FirstOrDefault() is { SpawnTransform: { } from, targetTransform: { } to })
                currencyAnimationHandler.AnimateCurrency(CurrencyType.Coins, from.Transform.Position, to.Transform.Position, offlineEarning, true, CurrencyAnimationType.Circular, GetIt);
            currencyAnimationHandler.UpgradeCoins();
        }
        Tweens.DelayedCall(1.25f, ClosePopup).SetLink(this);
    }

    public void OnPress_LooseIt()
    {
        GameAnalytics.NewDesignEvent("OfflineReward:Later");
        SoundManager.OnPlaySound.Invoke("PopPanel");
        ButtonInteractablehandler(false);
        ClosePopup();
    }

    /// <summary>Shrinks the popup to nothing in a quarter of a second, then hides its parent.</summary>
    public void ClosePopup()
    {
        var root = Transform.Parent?.GameObject ?? GameObject;
        Transform.TweenScale(0f, 0.25f).SetLink(this).OnComplete(() => { if (root != null) root.SetActive(false); });
    }
}
