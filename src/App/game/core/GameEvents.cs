using System.Globalization;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// The static hub through which the game's components talk without holding references to each other: named multicast
/// callbacks, the operations that raise them, and six process-wide flags of the current run. Nothing here belongs to a
/// scene; it all lives for the process and survives the reload of the gameplay scene after every level.
/// <para>
/// Public callbacks are <see cref="GameCallback"/> lists: components subscribe with <c>+=</c> when enabled (or when they
/// start), unsubscribe with <c>-=</c> when disabled, and the few that the game raises directly are raised with
/// <c>Invoke</c>. Eight callbacks are events that only the hub raises. Every raise calls the handlers in subscription
/// order; a handler that throws is logged and the remaining handlers still run.
/// </para>
/// </summary>
public static class GameEvents
{
    // ---- level flow ----
    public static GameCallback? OnMainMenu;
    public static GameCallback? OnGameplay;
    public static GameCallback? OnLevelSelection;
    public static GameCallback? OnGarageSelection;
    /// <summary>The slingshot is being pulled: the pull fraction, 0 to 1.</summary>
    public static GameCallback<float>? OnDragSlingshot;
    /// <summary>The truck was launched; raised directly by the slingshot.</summary>
    public static GameCallback? OnSlingShotReleased;
    /// <summary>The run is over; raised at once, before the delay of <see cref="InvokeSessionComplete"/>.</summary>
    public static GameCallback? OnLevelEnd;
    /// <summary>The result may be shown (the argument: the level was won); the rate-us gate decides what comes first.</summary>
    public static GameCallback<bool>? OnShowRateUs;
    /// <summary>The level result is final (the argument: the level was won).</summary>
    public static GameCallback<bool>? OnCompleteLevel;
    public static GameCallback? OnInitializeNotifications;

    // ---- the run ----
    public static GameCallback<CameraType>? OnSwitchCamera;
    public static GameCallback<float>? SetVehicleDownForce;
    public static GameCallback<bool>? SetIsVehicleOnRamp;
    public static GameCallback? OnBoosterBtnPressed;
    public static GameCallback? OnCompleteBooster;
    public static GameCallback? OnEnterBoosterTrigger;
    public static GameCallback? OnExitBoosterTrigger;
    public static GameCallback? OnUpgradeSlingShotBooster;
    public static GameCallback? OnBreakingProp;
    /// <summary>An air-time bonus was earned: the bonus coins.</summary>
    public static GameCallback<int>? airTimeBonus;
    public static GameCallback<int>? OnAwardDestructionComboBonus;

    // ---- upgrades, trucks and tyres ----
    public static GameCallback? OnUpgradeBtn;
    public static GameCallback? OnUpgradeBtninFreedomEvent;
    public static GameCallback? OnUpdateTruck;
    public static GameCallback? OnUpdateSling;
    public static GameCallback? OnIncomeUpdate;
    public static GameCallback? OnUpdateSlingModel;
    public static GameCallback? OnUpdateTruckEvolution;
    public static GameCallback? OnUpgradeTruck;
    public static GameCallback? OnUpgradeBody;
    public static GameCallback? OnUpgradeTruckComplete;
    public static GameCallback? OnCompleteUpgradations;
    public static GameCallback? SetBodyAndSuspension;
    /// <summary>Show the given tyre (second argument: material id) on the given truck (first argument: truck id).</summary>
    public static GameCallback<int, int>? OnCustomizeTyre;
    public static GameCallback? UpdateUpgradeUi;
    /// <summary>The active truck record changed.</summary>
    public static GameCallback<TruckData>? SetActiveTruckData;
    /// <summary>Hands the scene's truck manager to the prop-strength logic.</summary>
    public static GameCallback<TruckManager>? BroadcastTruckManager;

    // ---- currency, screens and services ----
    /// <summary>A counter should count to the target (text) over the duration (seconds). Nothing in the game listens.</summary>
    public static GameCallback<string, float>? onCoinsShow;
    public static GameCallback? OnCoinAnimationCompleted;
    public static GameCallback<int>? OnShowOfflineReward;
    public static GameCallback? OnUpdateDailyQuestRewardIndicator;
    /// <summary>Reopen consent management; raised directly by the settings popup, handled by the consent glue.</summary>
    public static GameCallback? UpdateGameConsent;

    // ---- the limited-time event ----
    public static GameCallback? OnShowFreedomEventPopUp;
    public static GameCallback? OnPressPlayFreedomEvent;
    public static GameCallback? OnFreedomEventEndCheck;
    public static GameCallback? OnShowFreedomCompletePopUp;

    // ---- callbacks that only the hub raises ----
    static Action<int, float>? onRewardUpdated;
    static Action<int>? onShopEnable;
    static Action<CurrencyType>? onUpdateCurrency;
    static Action? onSelect;
    static Action? onTutorialComplete;
    static Action<bool>? onShowLoadingScreen;
    static Action<bool>? onCurrencyInteractable;
    static Action<int>? fullyUpgradedTruck;

    /// <summary>The multiplier needle touched a zone: the earned score and the zone's reward multiplier.</summary>
    public static event Action<int, float>? OnRewardUpdated { add => onRewardUpdated += value; remove => onRewardUpdated -= value; }
    /// <summary>Open the shop on the given tab.</summary>
    public static event Action<int>? OnShopEnable { add => onShopEnable += value; remove => onShopEnable -= value; }
    /// <summary>A wallet balance changed.</summary>
    public static event Action<CurrencyType>? OnUpdateCurrency { add => onUpdateCurrency += value; remove => onUpdateCurrency -= value; }
    /// <summary>A truck was selected; nothing subscribes.</summary>
    public static event Action? OnSelect { add => onSelect += value; remove => onSelect -= value; }
    public static event Action? OnTutorialComplete { add => onTutorialComplete += value; remove => onTutorialComplete -= value; }
    public static event Action<bool>? OnShowLoadingScreen { add => onShowLoadingScreen += value; remove => onShowLoadingScreen -= value; }
    public static event Action<bool>? OnCurrencyInteractable { add => onCurrencyInteractable += value; remove => onCurrencyInteractable -= value; }
    /// <summary>A truck reached its last upgrade (the truck number); nothing raises or subscribes in the game.</summary>
    public static event Action<int>? FullyUpgradedTruck { add => fullyUpgradedTruck += value; remove => fullyUpgradedTruck -= value; }

    // ---- process-wide flags (never stored) ----
    /// <summary>Set when a run ends; cleared when the next gameplay scene's level manager wakes.</summary>
    public static bool hasLevelEnd;
    /// <summary>A truck upgrade is applied only while this is set; the evolution sequence clears and sets it.</summary>
    public static bool canUpgradeTruck = true;
    /// <summary>The last level from level 4 on was lost.</summary>
    public static bool wasLastLevelFailed;
    /// <summary>The slingshot booster showed its panel after a loss.</summary>
    public static bool IsLevelFailedBefore;
    /// <summary>The last finished progress fill ended above one half (from level 4 on).</summary>
    public static bool WasCrossMidPoint;
    /// <summary>A level of the limited-time event was completed in this process; never cleared.</summary>
    public static bool LevelCompleteSuccessfully;

    // ---- raise operations ----

    public static void InvokeOnLevelEnd()
    {
        hasLevelEnd = true;
        OnLevelEnd.Invoke();
    }

    public static void InvokeLevelComplete(bool status) => OnCompleteLevel.Invoke(status);
    public static void InvokeSessionFreedomEventComplete() => LevelCompleteSuccessfully = true;
    public static void ResetLevelEndStatus() => hasLevelEnd = false;
    public static bool GetLevelEndStatus() => hasLevelEnd;
    public static bool GetCanUpgradeTruck() => canUpgradeTruck;
    public static void SetCanUpgradeTruck(bool value) => canUpgradeTruck = value;

    public static void InvokeOnMainMenu() => OnMainMenu.Invoke();
    public static void InvokeOnGameplay() => OnGameplay.Invoke();
    public static void InvokeOnLevelSelection() => OnLevelSelection.Invoke();
    public static void InvokeOnGarageSelection() => OnGarageSelection.Invoke();

    public static void InvokeOnShowLoadingScreen(bool show) => CallbackList.RaiseEach(onShowLoadingScreen, show);
    public static void InvokeInitializeNotifications() => OnInitializeNotifications.Invoke();

    public static void InvokeSetVehicleDownForce(float downForce) => SetVehicleDownForce.Invoke(downForce);
    public static void InvokeOnBreakingProp() => OnBreakingProp.Invoke();
    public static void InvokeAirTimeBonus(int bonusAmount) => airTimeBonus.Invoke(bonusAmount);
    public static void InvokeAwardDestructionComboBonus(int bonusAmount) => OnAwardDestructionComboBonus.Invoke(bonusAmount);
    public static void TriggerRewardUpdated(int earnedScore, float rewardMultiplier) => CallbackList.RaiseEach(onRewardUpdated, earnedScore, rewardMultiplier);

    public static void InvokeOnUpgradeBtn() => OnUpgradeBtn.Invoke();
    public static void InvokeOnUpgradeBtnAfterLibertyCoins() => OnUpgradeBtninFreedomEvent.Invoke();
    public static void InvokOnUpdateTruck() => OnUpdateTruck.Invoke();
    public static void InvokeOnUpdateSling() => OnUpdateSling.Invoke();
    public static void InvokeOnIncomeUpdate() => OnIncomeUpdate.Invoke();
    public static void InvokeOnChangeSlingShot() => OnUpdateSlingModel.Invoke();
    public static void InvokeOnChangeTruckEvolution() => OnUpdateTruckEvolution.Invoke();

    public static void InvokeSetBodyAndSuspension() => SetBodyAndSuspension.Invoke();
    public static void InvokeOnSelectTruck() => CallbackList.RaiseEach(onSelect);
    public static void InvokeOnCustomizeTyre(int truckId, int matId) => OnCustomizeTyre.Invoke(truckId, matId);
    public static void InvokeUpdateUpgradeUi() => UpdateUpgradeUi.Invoke();
    public static void InvokeBroadcastTruckManager(TruckManager truckManager) => BroadcastTruckManager.Invoke(truckManager);
    public static void InvokeFullyUpgradedTruck(int truckNumber) => CallbackList.RaiseEach(fullyUpgradedTruck, truckNumber);

    public static void InvokeOnUpdateCurrency(CurrencyType type) => CallbackList.RaiseEach(onUpdateCurrency, type);
    public static void OnCoinsShow(string targetCoins, float duration) => onCoinsShow.Invoke(targetCoins, duration);
    public static void InvokeOnCoinAnimationCompleted() => OnCoinAnimationCompleted.Invoke();
    public static void InvokeOnCurrencyInteractable(bool interactable) => CallbackList.RaiseEach(onCurrencyInteractable, interactable);
    public static void InvokeOnShopEnable(int val) => CallbackList.RaiseEach(onShopEnable, val);
    public static void InvokeOnShowOfflineReward(int reward) => OnShowOfflineReward.Invoke(reward);
    public static void InvokeOnTutorialComplete() => CallbackList.RaiseEach(onTutorialComplete);
    public static void InvokeUpdateDailyQuestRewardIndicator() => OnUpdateDailyQuestRewardIndicator.Invoke();

    public static void InvokeShowFreedomEventPopUp() => OnShowFreedomEventPopUp.Invoke();
    public static void InvokeEndOfFreedomEvent() => OnFreedomEventEndCheck.Invoke();
    public static void InvokeFreedomEventCompletePopUp() => OnShowFreedomCompletePopUp.Invoke();

    // ---- the level end ----

    /// <summary>
    /// The level-end routine. It runs asynchronously and the caller does not wait for it: the call returns at the first
    /// real wait and the rest runs later on the main thread. Steps: wait <paramref name="delay"/> seconds (whole
    /// milliseconds; a delay of 0 runs everything that follows inside this call); when the ad facade allows an
    /// interstitial, show it and wait 3 more seconds; update the failure flags; raise <see cref="OnShowRateUs"/>, or,
    /// when no rate-us gate listens, pass the result on at once (<see cref="InvokeLevelComplete"/>) with a log line.
    /// A missing ad facade, or one that throws, counts as "no interstitial", so the flags and the rate-us raise always
    /// follow. Nothing cancels a pending routine, not even a scene change.
    /// </summary>
    public static async void InvokeSessionComplete(float delay, bool status)
    {
        try
        {
            await GameDelay.Milliseconds(DelayMilliseconds(delay));

            if (AskForInterstitial())
            {
                Debug.Log("show iad");
                await GameDelay.Milliseconds(3000);
            }

            if (status)
            {
                wasLastLevelFailed = false;
                IsLevelFailedBefore = false;
            }
            else if (PreferenceHandler.ActiveLevel > 3)
            {
                wasLastLevelFailed = true;
            }

            Debug.Log("new level 1 is completed and current  active level is " + PreferenceHandler.ActiveLevel.ToString(CultureInfo.InvariantCulture));
            if (OnShowRateUs is null)
            {
                // The rate-us gate passes the result on; a scene without one would otherwise never end its level.
                Debug.Log("InvokeSessionComplete: no rate-us gate is listening; the level result goes straight on");
                InvokeLevelComplete(status);
            }
            else OnShowRateUs.Invoke(status);
        }
        catch (Exception e)
        {
            // Nothing above is expected to throw (handlers are isolated); keep the routine from ever failing silently.
            Debug.LogException(e);
        }
    }

    /// <summary>Seconds to whole milliseconds, truncated toward zero; a delay that is not a finite, non-negative number of
    /// milliseconds within the 32-bit range is logged and replaced by 0, so the level end never stalls.</summary>
    internal static int DelayMilliseconds(float delay)
    {
        float ms = delay * 1000f;
        if (float.IsFinite(ms) && ms >= 0f && ms < int.MaxValue) return (int)ms;
        Debug.LogWarning($"InvokeSessionComplete: delay {delay.ToString(CultureInfo.InvariantCulture)} s is not a usable wait; going on at once");
        return 0;
    }

    /// <summary>Asks the process-wide ad facade for an interstitial and shows one when allowed; any failure means "no interstitial".</summary>
    static bool AskForInterstitial()
    {
        var ads = MediationHandler.Instance;
        if (ads == null) return false;
        try
        {
            if (!ads.CanShowIAD()) return false;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Ad facade failed in CanShowIAD ({e.GetType().Name}: {e.Message}); no interstitial this time");
            return false;
        }
        try
        {
            ads.ShowInterstitial();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Ad facade failed in ShowInterstitial ({e.GetType().Name}: {e.Message}); no interstitial this time");
            return false;
        }
        return true;
    }

    /// <summary>Back to the state at process start: no handlers, flags at their start values. For tests.</summary>
    internal static void ResetState()
    {
        foreach (var f in typeof(GameEvents).GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            if (f.IsLiteral || f.IsInitOnly) continue;
            if (f.FieldType == typeof(bool)) continue;
            f.SetValue(null, null);
        }
        hasLevelEnd = false;
        canUpgradeTruck = true;
        wasLastLevelFailed = false;
        IsLevelFailedBefore = false;
        WasCrossMidPoint = false;
        LevelCompleteSuccessfully = false;
    }
}
