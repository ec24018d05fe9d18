using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>
/// One of the main menu's three upgrade buttons (slingshot, truck or income). It shows its upgrade's level, cost and
/// progress pips and buys one level when pressed: with a free upgrade won in the daily quests first, else with coins,
/// else through a rewarded ad, else it shows the no-ad toast. The bought level is stored at once and announced
/// 0.9 seconds later (<see cref="GameEvents.OnUpdateSling"/>, <see cref="GameEvents.OnUpdateTruck"/> or
/// <see cref="GameEvents.OnIncomeUpdate"/>) so that the upgrade manager can present it. While an upgrade is presented
/// the upgrade buttons and the play button are locked; <see cref="GameEvents.OnCompleteUpgradations"/>,
/// <see cref="GameEvents.OnIncomeUpdate"/> and any pause or resume of the application unlock them.
/// </summary>
public sealed class UpgradeBtn : Behaviour
{
    /// <summary>The main menu's play button, locked while an upgrade runs.</summary>
    public Button? Tap_ToPlay;
    public Text? lvlNumberTxt;
    /// <summary>The three progress pips.</summary>
    public List<GameObject> progressImages = new();
    /// <summary>The cost, "Free" or "MAX".</summary>
    public Text? coinRequired;
    public GameObject? adUpgrade, coinUpgrade;
    public Button? upgradeBtn;
    /// <summary>The income multiplier (income button only).</summary>
    public Text? incoinMultiplierTxt;
    /// <summary>Every upgrade button of the menu.</summary>
    public List<Button> upgradeBtns = new();
    public CurrencyAnimationHandler? currencyAnimationHandler;
    public bool isSlingshot, isCar, isIncome;
    /// <summary>The upgrade records; <see cref="truckUpdate"/> follows the truck in use.</summary>
    public PowerupMeta? slingshot, truckUpdate, income;
    public EconomyManager? economyManager;
    /// <summary>The record name of the button's own kind, written on each refresh; the delayed announcement compares against them.</summary>
    public string slingUpgradeName = "", truckUpgradeName = "", incomeUpgradeName = "";
    public float scaleFactor = 1.1f;
    public float duration = 0.2f;
    public float shakeStrength = 4f;
    public int shakeVibrato = 10;
    public float shakeDuration = 0.1f;
    public Vector3 initialScale = Vector3.One;
    /// <summary>Shown below the truck cap and hidden at it, and the reverse.</summary>
    public List<GameObject> maxOffObjects = new(), maxOnObjects = new();
    /// <summary>The daily-quest reward whose free upgrades this button spends; its name is the stored key of the count.</summary>
    public RewardMissionType rewardQuestType;
    public bool isFreeUpgrade;
    public int freeUpgradeAmount;

    /// <summary>The truck's last upgrade level.</summary>
    public const int TruckLevelCap = 100;
    /// <summary>How long the refresh of a capped truck button waits before it writes the multiplier and the pips.</summary>
    public const int CapWaitMilliseconds = 3000;
    /// <summary>Seconds from a bought level to its announcement.</summary>
    public const float AnnounceDelay = 0.9f;

    [NonSerialized] bool warnedNoRecord;

    static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The record a press buys: slingshot, else truck, else income.</summary>
    PowerupMeta? PressRecord => isSlingshot ? slingshot : isCar ? truckUpdate : income;

    MissionType Mission => isSlingshot ? MissionType.UpgradeSlingshot : isCar ? MissionType.UpgradeTruck : MissionType.UpgradeBonus;

    static bool TryingPremium => TruckManager.currentState == TruckSelectionState.TryPremium;

    /// <summary>The truck button at its cap: level 100 or more, or a premium truck on trial.</summary>
    bool TruckAtCap(PowerupMeta? truck) => isCar && ((truck is not null && truck.currentLevel >= TruckLevelCap) || TryingPremium);

    protected override void OnEnable()
    {
        if (upgradeBtn != null)
        {
            upgradeBtn.Transform.LocalScale = Vector3.One;
            initialScale = upgradeBtn.Transform.LocalScale;
            upgradeBtn.Interactable = true;
        }
        CheckFreeUpgrade();
        CheckUpgrade();
        GameEvents.OnUpgradeBtn += CheckUpgrade;
        GameEvents.OnUpgradeBtninFreedomEvent += CheckUpgrade;
        GameEvents.UpdateUpgradeUi += CheckUpgrade;
        GameEvents.OnCompleteUpgradations += EnableTapToPlay;
        GameEvents.OnIncomeUpdate += EnableTapToPlay;
        MissionSystemEvents.OnCloseDailyQuest += OnCloseDailyQuest;
        if (isCar) GameEvents.SetActiveTruckData += SetTruckUpdateMeta;
    }

    protected override void OnDisable()
    {
        GameEvents.OnUpgradeBtn -= CheckUpgrade;
        GameEvents.OnUpgradeBtninFreedomEvent -= CheckUpgrade;
        GameEvents.UpdateUpgradeUi -= CheckUpgrade;
        GameEvents.OnCompleteUpgradations -= EnableTapToPlay;
        GameEvents.OnIncomeUpdate -= EnableTapToPlay;
        MissionSystemEvents.OnCloseDailyQuest -= OnCloseDailyQuest;
        GameEvents.SetActiveTruckData -= SetTruckUpdateMeta;
        // Leaving the menu (the level selection opens while a bought level waits for its announcement) ends the
        // announcement with the object, and an unlock raised while the menu is away no longer reaches it; the menu
        // must not come back locked with nothing left to unlock it.
        EnableTapToPlay();
    }

    // A full-screen ad pauses the application around it; whatever the ad did, the menu is usable again afterwards.
    protected override void OnApplicationPause(bool paused) => EnableTapToPlay();

    // ---- press ----

    /// <summary>The button's press handler: free upgrade, else coins, else a rewarded ad, else the no-ad toast.</summary>
    public void UpgradeButton()
    {
        var record = PressRecord;
        if (record is null)
        {
            Debug.LogWarning($"{GameObject.Name}: the upgrade button has no upgrade record; the press does nothing");
            return;
        }
        if (TruckAtCap(record))
        {
            // The capped button is switched off; a press that still arrives (from code) buys nothing.
            Debug.Log($"{GameObject.Name}: the truck is at its last upgrade level");
            return;
        }

        if (Tap_ToPlay != null) Tap_ToPlay.Interactable = false;
        if (Onboarding.IsFirstTimePlay) PlayerPrefs.SetInt(Onboarding.SlingshotFirstTimeKey, 1);
        SoundManager.OnPlaySound.Invoke("UpgradeButton");

        if (isFreeUpgrade)
        {
            UpdateMissionCount();
            // The spent free upgrade and the raised level go to disk in one write: a crash between two flushes
            // would keep the one without the other.
            using (PlayerPrefs.HoldFlushes())
            {
                freeUpgradeAmount -= 1;
                PreferenceHandler.SetFreeUpgrade(rewardQuestType, freeUpgradeAmount);
                CheckFreeUpgrade();
                UpgradeButtonCallback(record);
            }
            return;
        }

        int cost = record.GetUpgradeCost();
        string placement = record.placement.ToString();
        string nextLevel = Number(record.currentLevel + 1);
        var ads = MediationHandler.Instance;
        if (economyManager != null && economyManager.HasEnoughPrice(cost))
        {
            GAHandler.LogDesignEvent("Upgrade:OnCurrency:" + placement + ":" + nextLevel);
            // The debit and the raised level go to disk in one write (each would flush on its own).
            using (PlayerPrefs.HoldFlushes())
            {
                economyManager.DeductPrice(cost, record.placement);
                AnimateDeduction(cost);
                UpdateMissionCount();
                UpgradeButtonCallback(record);
            }
        }
        else if (ads != null && ads.IsRewardedAdReady())
        {
            GAHandler.LogDesignEvent("Upgrade:OnRad:" + placement + ":" + nextLevel);
            ads.ShowRewardedVideo(record.placement, () => GrantAdUpgrade(record));
        }
        else
        {
            if (ads != null)
            {
                ads.ShowNoAdPanel(1f, Vector2.Zero, new Vector2(0, 400));
                ads.LoadRewardedVideo();
            }
            else Debug.Log($"{GameObject.Name}: no ad facade; the no-ad toast is not shown");
            GAHandler.LogDesignEvent("OnRad:" + placement + ":NoAdsAvailable");
            if (Tap_ToPlay != null) Tap_ToPlay.Interactable = true;
        }
        GameEvents.InvokeUpdateDailyQuestRewardIndicator();
    }

    void GrantAdUpgrade(PowerupMeta record)
    {
        UpdateMissionCount();
        if (this == null)
        {
            // The reward arrived after the menu was gone (a scene change during the ad): the level is still granted.
            record.Upgrade();
            return;
        }
        UpgradeButtonCallback(record);
    }

    void AnimateDeduction(int cost)
    {
        if (currencyAnimationHandler == null) return;
        var s = currencyAnimationHandler.currencySettingsList.FirstOrDefault();
        Vector3 from = s?.SpawnTransform != null ? s.SpawnTransform.Transform.Position : Vector3.Zero;
        Vector3 to = s?.targetTransform != null ? s.targetTransform.Transform.Position : Vector3.Zero;
        currencyAnimationHandler.AnimateCurrency(CurrencyType.Coins, from, to, cost, true, CurrencyAnimationType.Circular, upgradeBtn);
    }

    /// <summary>Buys the level (stored at once), announces it after <see cref="AnnounceDelay"/>, plays the press animation and locks the buttons, and refreshes every upgrade button.</summary>
    public void UpgradeButtonCallback(PowerupMeta record)
    {
        record.Upgrade();
        StartCoroutine(CheckMetaName(record.powerupName));
        AnimateButton();
        GameEvents.InvokeOnUpgradeBtn();
    }

    /// <summary>Announces the bought level to whoever presents it: the truck, the slingshot, or (no presentation) the income.</summary>
    public IEnumerator CheckMetaName(string name)
    {
        yield return new WaitForSeconds(AnnounceDelay);
        if (name == truckUpgradeName) GameEvents.InvokOnUpdateTruck();
        else if (name == slingUpgradeName) GameEvents.InvokeOnUpdateSling();
        else GameEvents.InvokeOnIncomeUpdate();
    }

    public void AnimateButton()
    {
        PlayAnimation();
        foreach (var b in upgradeBtns) if (b != null) b.Interactable = false;
    }

    public void EnableTapToPlay()
    {
        foreach (var b in upgradeBtns) if (b != null) b.Interactable = true;
        if (Tap_ToPlay != null) Tap_ToPlay.Interactable = true;
    }

    /// <summary>A pop of the button's scale and a short shake of its position.</summary>
    public void PlayAnimation()
    {
        if (upgradeBtn == null) return;
        var t = upgradeBtn.Transform;
        // A previous pop still running is finished first, so its shake puts the button back where the layout has it.
        Tweens.Kill(t, complete: true);
        Tweens.Sequence()
            .Append(t.TweenScale(initialScale * scaleFactor, duration).SetEase(Ease.OutBack))
            .Append(t.TweenScale(initialScale, duration).SetEase(Ease.InBack))
            .SetTarget(t);
        t.TweenShakePosition(shakeDuration, shakeStrength, shakeVibrato, 90f, fadeOut: true);
    }

    // ---- display ----

    /// <summary>Refreshes the display from the button's record (income, else slingshot, else truck) and writes the record's name.</summary>
    public void CheckUpgrade()
    {
        if (isIncome && income is not null) { Upgrade(income); incomeUpgradeName = income.powerupName; }
        else if (isSlingshot && slingshot is not null) { Upgrade(slingshot); slingUpgradeName = slingshot.powerupName; }
        else if (isCar && truckUpdate is not null) { Upgrade(truckUpdate); truckUpgradeName = truckUpdate.powerupName; }
        else if (!warnedNoRecord)
        {
            warnedNoRecord = true;
            Debug.LogWarning($"{GameObject.Name}: the upgrade button has no kind or no record for its kind; it shows nothing");
        }
    }

    /// <summary>
    /// Writes the icons, level, cost (or "Free" / "MAX"), income multiplier and pips of a record. At the truck cap the
    /// multiplier and pips are written after <see cref="CapWaitMilliseconds"/>.
    /// </summary>
    public async void Upgrade(PowerupMeta meta)
    {
        try
        {
            int level = meta.currentLevel;
            int cost = meta.GetUpgradeCost();
            bool covered = economyManager != null && economyManager.HasEnoughPrice(cost);
            CheckAdButton(!isFreeUpgrade && !covered);
            SetText(lvlNumberTxt, Number(level));
            if (TruckAtCap(meta))
            {
                if (TryingPremium) SetText(lvlNumberTxt, Number(TruckLevelCap));
                SetMaxUi(true);
                if (upgradeBtn != null) upgradeBtn.Enabled = false;
                await GameDelay.Milliseconds(CapWaitMilliseconds);
                if (this == null) return;
            }
            else
            {
                if (isCar)
                {
                    SetMaxUi(false);
                    if (upgradeBtn != null) upgradeBtn.Enabled = true;
                }
                SetText(coinRequired, isFreeUpgrade ? "Free" : Number(cost));
            }
            if (incoinMultiplierTxt != null) incoinMultiplierTxt.text = IncomeMultiplier(level).ToString("0.0", CultureInfo.InvariantCulture) + "X";
            ResetProgress(meta);
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    /// <summary>The level-end reward multiplier of an income level: (level − 1) × 0.1 + 1.</summary>
    public static double IncomeMultiplier(int level) => (level - 1) * 0.1 + 1;

    /// <summary>The number of lit pips for a level: level mod 3, or 3 at a positive multiple of 3.</summary>
    public static int LitPips(int level) => level > 0 && level % 3 == 0 ? 3 : Math.Max(0, level % 3);

    public void ResetProgress(PowerupMeta meta)
    {
        int lit = LitPips(meta.currentLevel);
        for (int i = 0; i < progressImages.Count; i++)
            if (progressImages[i] != null) progressImages[i].SetActive(i < lit);
    }

    public void SetMaxUi(bool isMax)
    {
        foreach (var o in maxOffObjects) if (o != null) o.SetActive(!isMax);
        foreach (var o in maxOnObjects) if (o != null) o.SetActive(isMax);
        if (isMax) SetText(coinRequired, "MAX");
    }

    /// <summary>Shows the ad icon instead of the coin icon, or the reverse.</summary>
    public void CheckAdButton(bool showAd)
    {
        if (adUpgrade != null) adUpgrade.SetActive(showAd);
        if (coinUpgrade != null) coinUpgrade.SetActive(!showAd);
    }

    public void SetTextToFree() => SetText(coinRequired, "Free");

    public void SetFreeUpgradeUI()
    {
        if (adUpgrade != null) adUpgrade.SetActive(false);
        SetTextToFree();
    }

    static void SetText(Text? t, string s) { if (t != null) t.text = s; }

    // ---- free upgrades and the truck in use ----

    /// <summary>Reads the stored free-upgrade count; the truck button at its cap (or on trial) forfeits its stored free upgrades.</summary>
    public void CheckFreeUpgrade()
    {
        if (TruckAtCap(truckUpdate))
        {
            isFreeUpgrade = false;
            PreferenceHandler.SetFreeUpgrade(rewardQuestType, 0);
        }
        freeUpgradeAmount = PreferenceHandler.GetUpgradeStatus(rewardQuestType);
        isFreeUpgrade = freeUpgradeAmount > 0;
    }

    public void SetTruckUpdateMeta(TruckData truckData)
    {
        if (truckData?.powerupMeta is null)
        {
            Debug.LogWarning($"{GameObject.Name}: the announced truck has no upgrade record; the button keeps the previous one");
            return;
        }
        truckUpdate = truckData.powerupMeta;
        CheckUpgrade();
    }

    public void OnCloseDailyQuest()
    {
        CheckFreeUpgrade();
        if (isFreeUpgrade) CheckUpgrade();
    }

    public void UpdateMissionCount() => MissionSystemEvents.InvokeUpdateMissionData(Mission);

    /// <summary>The index itself for a range of 0, 0 for a range of −1, else the index modulo the range. Nothing in the game calls it.</summary>
    public static int MapToRange(int inputIndex, int maxRange) => maxRange switch
    {
        0 => inputIndex,
        -1 => 0,
        _ => inputIndex % maxRange,
    };
}
