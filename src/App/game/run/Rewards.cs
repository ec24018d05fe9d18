using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using IntVariable = BaseArchitecture.Variables.Int;

namespace Slingtruck.Game;

/// <summary>The reward arithmetic of a level end, in single precision as the screens compute it.</summary>
public static class LevelRewards
{
    /// <summary>
    /// R(L) = ceil(multiplier^L × reward); an event level multiplies it by L × L × 10. The reward is an int: a value
    /// beyond its range (the single-precision power overflowing, or the event factor) saturates at the nearest end,
    /// with a log line; a reward that is not a number pays 0.
    /// </summary>
    public static int RewardForLevel(LevelCompletionMeta meta, int level, bool eventLevel)
    {
        string at = level.ToString(CultureInfo.InvariantCulture);
        float r = MathF.Ceiling(MathF.Pow(meta.rewardMultiplier, level) * meta.levelCompleteReward);
        if (float.IsNaN(r))
        {
            Debug.LogWarning($"Level reward of level {at} is not a number; 0 is paid");
            return 0;
        }
        // a float at or beyond 2^31 does not fit (a cast would give int.MinValue); -2^31 itself does
        bool beyond = r >= 2147483648f || r < -2147483648f;
        int reward = !beyond ? (int)r : r > 0 ? int.MaxValue : int.MinValue;
        if (beyond) Debug.LogWarning($"Level reward of level {at} ({r.ToString(CultureInfo.InvariantCulture)}) is beyond the int range; {reward.ToString(CultureInfo.InvariantCulture)} is paid");
        if (!eventLevel) return reward;
        Int128 product = (Int128)reward * level * level * 10;
        if (product <= int.MaxValue && product >= int.MinValue) return (int)product;
        int saturated = product > 0 ? int.MaxValue : int.MinValue;
        Debug.LogWarning($"Event reward of level {at} ({reward.ToString(CultureInfo.InvariantCulture)} × {at} × {at} × 10) is beyond the int range; {saturated.ToString(CultureInfo.InvariantCulture)} is paid");
        return saturated;
    }

    /// <summary>The share of the track covered on a loss, |(z − start) / (end − start)| capped at 1; 0 (logged) when the track has no length.</summary>
    public static float DistanceShare(float z, float startZ, float endZ)
    {
        float f = MathF.Abs((z - startZ) / (endZ - startZ));
        if (!float.IsFinite(f))
        {
            Debug.LogWarning($"Distance share of a lost level cannot be computed (start z {startZ.ToString(CultureInfo.InvariantCulture)}, finish z {endZ.ToString(CultureInfo.InvariantCulture)}, truck z {z.ToString(CultureInfo.InvariantCulture)}); it pays 0");
            return 0f;
        }
        return MathF.Min(f, 1f);
    }

    /// <summary>A reward times a whole factor (the doubled and tripled payouts), saturating at the int range instead of wrapping.</summary>
    public static int Times(int reward, int factor) => (int)Math.Clamp((long)reward * factor, int.MinValue, int.MaxValue);

    /// <summary>Nearest whole number, ties to even; out-of-range values clamp.</summary>
    public static int RoundEven(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v, MidpointRounding.ToEven), int.MinValue, int.MaxValue) : 0;

    /// <summary>The income multiplier M = 1 + 0.1 × (income level − 1).</summary>
    public static float IncomeMultiplier(PowerupMeta? income) => 1f + 0.1f * ((income?.currentLevel ?? 1) - 1);

    /// <summary>The score a screen pays: M × the earned coins, rounded with ties to even.</summary>
    public static int Score(PowerupMeta? income, IntVariable? earned) => RoundEven(IncomeMultiplier(income) * (earned?.Value ?? 0));
}

/// <summary>On the truck: computes the level's coins when the result is final — the full reward on a win, the share covered on a loss.</summary>
public sealed class DistanceTracker : Behaviour
{
    public Transform? endPoint;
    public LevelCompletionMeta? LevelCompletionMeta;
    public IntVariable? earnedCoins;
    [NonSerialized] public float startingZPosition;
    [NonSerialized] public float endZPosition;

    public Vector3 TruckPosition => Transform.Position;

    protected override void Start()
    {
        if (earnedCoins != null) earnedCoins.Value = 0;
        startingZPosition = Transform.Position.Z;
        if (endPoint != null) endZPosition = endPoint.Position.Z;
        else if (FindObjectOfType<CompletionTrigger>() is { } finish) endZPosition = finish.Transform.Position.Z;
        else { endZPosition = startingZPosition; Debug.LogWarning("DistanceTracker: no finish line found; a loss pays 0"); }
        GameEvents.OnCompleteLevel += LevelEnd;
    }

    protected override void OnDisable() => GameEvents.OnCompleteLevel -= LevelEnd;

    public int GetRewardForLevel(int level)
    {
        if (LevelCompletionMeta == null) { Debug.LogWarning("DistanceTracker: no level completion record; 0 is paid"); return 0; }
        return LevelRewards.RewardForLevel(LevelCompletionMeta, level, TruckManager.currentState == TruckSelectionState.FreedomEvent);
    }

    public void LevelEnd(bool status)
    {
        if (earnedCoins == null) { Debug.LogWarning("DistanceTracker: no earned-coins variable is set"); return; }
        bool eventLevel = TruckManager.currentState == TruckSelectionState.FreedomEvent;
        if (status)
        {
            int level = eventLevel ? PreferenceHandler.ActiveLevel : PreferenceHandler.ActiveLevel - 1;
            earnedCoins.Value = GetRewardForLevel(level);
        }
        else
        {
            float f = LevelRewards.DistanceShare(Transform.Position.Z, startingZPosition, endZPosition);
            earnedCoins.Value = LevelRewards.RoundEven(f * GetRewardForLevel(PreferenceHandler.ActiveLevel));
        }
    }
}

/// <summary>The level-end panel: the coins, the income multiplier, the multiplied coins, the result mark, then one of the two reward screens.</summary>
public sealed class LevelEnd : Behaviour
{
    public PowerupMeta? incomeMeta;
    public IntVariable? distanceTracker;
    [NonSerialized] public DistanceTracker? truckPosition;
    public Text? incomeMultiplierTxt, earnCoinTxt;
    public GameObject? passImg, failImg, earnCoins, incomMultiplierBG, coinsAnim, normalReward, blenderReward;

    /// <summary>Level-end panels shown in this process.</summary>
    public static int sessionCount;

    protected override void OnEnable()
    {
        if (incomeMultiplierTxt != null) incomeMultiplierTxt.text = "x" + LevelRewards.IncomeMultiplier(incomeMeta).ToString("F1", CultureInfo.InvariantCulture);
        if (earnCoinTxt != null) earnCoinTxt.text = (distanceTracker?.Value ?? 0).ToString(CultureInfo.InvariantCulture);
        truckPosition = FindObjectOfType<DistanceTracker>(includeInactive: true);
    }

    public void PassFail(bool status)
    {
        if (status)
        {
            MissionSystemEvents.InvokeUpdateMissionData(MissionType.CompleteLevels);
            SoundManager.OnPlaySound.Invoke("LevelUp");
            if (passImg != null) passImg.SetActive(true);
        }
        else
        {
            SoundManager.OnPlaySound.Invoke("LevelFail");
            if (failImg != null) failImg.SetActive(true);
        }
    }

    public void OnEarnCoinAnimCom() { if (incomMultiplierBG != null) incomMultiplierBG.SetActive(true); }

    public void OnMultiplierAnimCom()
    {
        if (coinsAnim != null)
        {
            if (truckPosition != null) coinsAnim.Transform.Position = truckPosition.TruckPosition;
            coinsAnim.SetActive(true);
        }
        if (earnCoinTxt != null) earnCoinTxt.text = LevelRewards.Score(incomeMeta, distanceTracker).ToString(CultureInfo.InvariantCulture);
        Tweens.DelayedCall(2f, ShowRewardScreen).SetLink(this);
    }

    void ShowRewardScreen()
    {
        if (earnCoins != null) earnCoins.SetActive(false);
        if (incomMultiplierBG != null) incomMultiplierBG.SetActive(false);
        sessionCount++;
        var screen = sessionCount <= 2 ? normalReward : blenderReward;
        if (screen == null) Debug.LogWarning($"LevelEnd: no {(sessionCount <= 2 ? "normal" : "blender")} reward screen is set");
        else screen.SetActive(true);
    }

    internal static void ResetState() => sessionCount = 0;
}

/// <summary>
/// The level-end panel's own animation: the coin figure counts up from 0 and the multiplier badge pops in, and each
/// part reports to <see cref="LevelEnd"/> when it has finished.
/// </summary>
public sealed class LevelEndAnimation : Behaviour
{
    public LevelEnd? levelEnd;
    public float coinCountDuration = 0.8f;
    public float multiplierDuration = 0.5f;

    protected override void OnEnable() => StartCoroutine(Play());

    IEnumerator Play()
    {
        if (levelEnd == null) yield break;
        int coins = levelEnd.distanceTracker?.Value ?? 0;
        if (levelEnd.earnCoinTxt != null)
            CounterText.Count(levelEnd.earnCoinTxt, 0, coins, coinCountDuration, static v => v.ToString(CultureInfo.InvariantCulture));
        yield return new WaitForSeconds(coinCountDuration);
        levelEnd.OnEarnCoinAnimCom();
        if (levelEnd.incomMultiplierBG != null)
        {
            var t = levelEnd.incomMultiplierBG.Transform;
            t.LocalScale = Vector3.Zero;
            t.TweenScale(1f, multiplierDuration).SetEase(Ease.OutBack);
        }
        yield return new WaitForSeconds(multiplierDuration);
        levelEnd.OnMultiplierAnimCom();
    }
}

/// <summary>The reward screen of the first two level ends: collect, or a rewarded ad for double.</summary>
public sealed class NormalReward : Behaviour
{
    public SceneName SceneName = SceneName.Gameplay;
    public SceneLoader? sceneLoader;
    public Button? earnCoinBtn, twoXBtn;
    public Text? earnCoinEndTxt;
    public IntVariable? distanceTracker;
    public PowerupMeta? income;
    public CurrencyAnimationHandler? currencyAnimationHandler;
    public EconomyManager? economyManager;
    [NonSerialized] public int earnedScore;

    protected override void Start()
    {
        if (earnCoinBtn != null) earnCoinBtn.onClick.AddListener(OnPress_EarnCoin);
        if (twoXBtn != null) twoXBtn.onClick.AddListener(OnPress_2XBtn);
        earnedScore = LevelRewards.Score(income, distanceTracker);
        if (earnCoinEndTxt != null) earnCoinEndTxt.text = earnedScore.ToString(CultureInfo.InvariantCulture);
        Tweens.DelayedCall(4f, EnableEarnCoinBtn).SetLink(this);
    }

    void EnableEarnCoinBtn()
    {
        if (earnCoinBtn == null) return;
        earnCoinBtn.GameObject.SetActive(true);
        if (earnCoinBtn.GetComponentInChildren<Text>() is { } label && earnCoinEndTxt != null) label.text = earnCoinEndTxt.text;
    }

    void Disable() { if (earnCoinBtn != null) earnCoinBtn.Interactable = false; if (twoXBtn != null) twoXBtn.Interactable = false; }

    public void OnPress_EarnCoin()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        Disable();
        Pay(earnedScore, CurrencyPlacement.LevelReward, earnCoinBtn);
    }

    public void OnPress_2XBtn()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        var ads = MediationHandler.Instance;
        if (ads != null && ads.IsRewardedAdReady()) ads.ShowRewardedVideo(CurrencyPlacement.DoubleReward, Give2xCoins);
        else
        {
            GAHandler.LogDesignEvent("DoubleReward:NoAdsAvailable");
            if (ads != null) ads.LoadRewardedVideo();
        }
    }

    public void Give2xCoins()
    {
        Disable();
        Pay(LevelRewards.Times(earnedScore, 2), CurrencyPlacement.DoubleReward, twoXBtn);
    }

    void Pay(int amount, CurrencyPlacement placement, Button? from)
    {
        economyManager?.AddPrice(amount, placement, 1);
        if (currencyAnimationHandler != null && currencyAnimationHandler.currencySettingsList.FirstOrDefault() is { } s)
        {
            currencyAnimationHandler.AnimateCurrency(CurrencyType.Coins, s.SpawnPosition, s.TargetPosition, amount, true, CurrencyAnimationType.Circular, from);
            currencyAnimationHandler.UpgradeCoins();
        }
        Tweens.DelayedCall(1.5f, Leave).SetLink(this);
    }

    void Leave()
    {
        if (sceneLoader != null) sceneLoader.LoadWithUI(SceneName);
        else Debug.LogWarning("NormalReward: no scene loader is set");
        GameObject.SetActive(false);
    }
}

/// <summary>
/// The reward screen from the third level end on: a needle sweeps over multiplier zones; collect, watch a rewarded ad
/// for the best multiplier the needle touched, or pay gems for triple.
/// </summary>
public sealed class BlenderReward : Behaviour
{
    public SceneName SceneName = SceneName.Gameplay;
    public SceneLoader? sceneLoader;
    public Button? earnCoinBtn, rewardBtn, GemButton;
    public Text? earnCoinTxt, earnCoinEndTxt;
    public Transform? Needel;
    [NonSerialized] public Tween? needleTween, GemTween;
    public IntVariable? distanceTracker;
    public PowerupMeta? income;
    public CurrencyAnimationHandler? currencyAnimationHandler, GemAnimationHandler;
    public EconomyManager? economyManager;
    public GemManager? GemManager;
    public int GemPrice = 10;
    [NonSerialized] public int earnedScore;
    [NonSerialized] public float bestRewardMultiplier = 1f;
    [NonSerialized] public int bestEarnedScore;
    /// <summary>The needle's sweep: from −<see cref="needleAngle"/> to +<see cref="needleAngle"/> degrees and back, each way in <see cref="needleSweepTime"/>.</summary>
    public float needleAngle = 70f, needleSweepTime = 1.1f;

    protected override void OnEnable()
    {
        GameEvents.OnRewardUpdated += CompareAndSetBestReward;
        ReplayCheck();
    }

    protected override void OnDisable() => GameEvents.OnRewardUpdated -= CompareAndSetBestReward;

    protected override void Start()
    {
        if (earnCoinBtn != null) earnCoinBtn.onClick.AddListener(OnPress_EarnCoin);
        if (rewardBtn != null) rewardBtn.onClick.AddListener(OnPress_RewardBtn);
        if (GemButton != null) GemButton.onClick.AddListener(OnPress_GemButton);
        earnedScore = LevelRewards.Score(income, distanceTracker);
        bestEarnedScore = earnedScore;
        if (earnCoinTxt != null) earnCoinTxt.text = earnedScore.ToString(CultureInfo.InvariantCulture) + " Is Enough";
        Tweens.DelayedCall(4f, () => { if (earnCoinBtn != null) earnCoinBtn.GameObject.SetActive(true); }).SetLink(this);
        if (Needel != null)
        {
            Needel.LocalRotation = VectorMath.Euler(new Vector3(0, 0, needleAngle));
            needleTween = Needel.TweenLocalRotate(new Vector3(0, 0, -needleAngle), needleSweepTime, RotateMode.FastBeyond360)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        if (GemButton != null) GemTween = GemButton.Transform.TweenScale(1.08f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    void ReplayCheck()
    {
        if (PreferenceHandler.ActiveLevel == PreferenceHandler.DailyQuestStartLevel)
        {
            PreferenceHandler.DailyQuestReplayLevelCount++;
            if (PreferenceHandler.DailyQuestReplayLevelCount == 5) MissionSystemEvents.InvokeUpdateMissionData(MissionType.ReplayLevel);
        }
        else PreferenceHandler.DailyQuestReplayLevelCount = 0;
    }

    public void CompareAndSetBestReward(int score, float multiplier)
    {
        if (multiplier > bestRewardMultiplier) { bestEarnedScore = score; bestRewardMultiplier = multiplier; }
        if (earnCoinEndTxt != null) earnCoinEndTxt.text = AmountText(LevelRewards.RoundEven(score * multiplier));
    }

    // The needle sweeps to and fro over a few multipliers: each amount's text is made once and shown again after.
    [NonSerialized] readonly Dictionary<int, string> amountTexts = new();

    string AmountText(int amount)
    {
        if (amountTexts.TryGetValue(amount, out var text)) return text;
        if (amountTexts.Count >= 32) amountTexts.Clear();
        return amountTexts[amount] = amount.ToString(CultureInfo.InvariantCulture);
    }

    void StopTweens() { GemTween?.Kill(); needleTween?.Kill(); }

    void DisableButtons()
    {
        foreach (var b in new[] { earnCoinBtn, rewardBtn, GemButton }) if (b != null) b.Interactable = false;
    }

    public void OnPress_EarnCoin()
    {
        StopTweens();
        DisableButtons();
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        economyManager?.AddPrice(earnedScore, CurrencyPlacement.LevelReward, 1);
        FlyCoins(currencyAnimationHandler, true, earnedScore, earnCoinBtn, null);
        Tweens.DelayedCall(1.5f, Leave).SetLink(this);
    }

    public void OnPress_RewardBtn()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        needleTween?.Kill();
        var ads = MediationHandler.Instance;
        if (ads != null && ads.IsRewardedAdReady()) ads.ShowRewardedVideo(CurrencyPlacement.DoubleReward, GiveBlenderReward);
        else
        {
            if (ads != null)
            {
                ads.ShowNoAdPanel(1.5f, Vector2.Zero, new Vector2(0, 900));
                ads.LoadRewardedVideo();
            }
        }
    }

    public void GiveBlenderReward()
    {
        StopTweens();
        DisableButtons();
        int pay = LevelRewards.RoundEven(bestRewardMultiplier * bestEarnedScore);
        economyManager?.AddPrice(pay, CurrencyPlacement.DoubleReward, 1);
        FlyCoins(currencyAnimationHandler, true, pay, rewardBtn, null);
        Tweens.DelayedCall(1.5f, Leave).SetLink(this);
    }

    public void OnPress_GemButton()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        if (GemManager == null || GemManager.totalPrice < GemPrice)
        {
            GameEvents.InvokeOnShopEnable(2);
            return;
        }
        StopTweens();
        DisableButtons();
        // The gems and the tripled reward are stored together at the press, in one write: a quit or a crash while
        // the coins are still on their way keeps both. Only the coins' flight waits.
        int pay = LevelRewards.Times(bestEarnedScore, 3);
        using (PlayerPrefs.HoldFlushes())
        {
            GemManager.DeductPrice(GemPrice, CurrencyPlacement.ThreeXReward);
            if (economyManager != null) economyManager.AddPrice(pay, CurrencyPlacement.ThreeXReward, 1);
        }
        if (GemAnimationHandler != null && GemAnimationHandler.currencySettingsList.FirstOrDefault() is { } g)
        {
            GemAnimationHandler.AnimateCurrency(CurrencyType.Gems, g.TargetPosition, g.SpawnPosition, GemPrice, true, CurrencyAnimationType.Circular, GemButton);
            GemAnimationHandler.UpgradeCoins();
        }
        Tweens.DelayedCall(1.5f, () => GiveCashCurrency(pay)).SetLink(this);
    }

    /// <summary>The tripled reward's coins fly in (it was credited at the press), and the screen leaves 1.5 s later.</summary>
    void GiveCashCurrency(int pay)
    {
        Vector3? spawn = GemAnimationHandler != null && GemAnimationHandler.currencySettingsList.FirstOrDefault() is { } gems && gems.SpawnTransform != null ? gems.SpawnPosition : null;
        FlyCoins(currencyAnimationHandler, false, pay, GemButton, spawn);
        Tweens.DelayedCall(1.5f, Leave).SetLink(this);
    }

    static void FlyCoins(CurrencyAnimationHandler? h, bool isDeduction, int amount, Button? from, Vector3? spawnOverride)
    {
        if (h == null || h.currencySettingsList.FirstOrDefault() is not { } s) return;
        var spawn = spawnOverride ?? s.SpawnPosition;
        h.AnimateCurrency(CurrencyType.Coins, spawn, s.TargetPosition, amount, isDeduction, CurrencyAnimationType.Circular, from);
        h.UpgradeCoins();
    }

    void Leave()
    {
        if (GameEvents.LevelCompleteSuccessfully && TruckManager.currentState == TruckSelectionState.FreedomEvent && PreferenceHandler.ActiveLevel > 2)
            GameEvents.InvokeFreedomEventCompletePopUp();
        else
        {
            GameEvents.InvokeOnShowLoadingScreen(true);
            if (sceneLoader != null) sceneLoader.LoadWithUI(SceneName);
            else Debug.LogWarning("BlenderReward: no scene loader is set");
        }
        GameObject.SetActive(false);
    }
}

/// <summary>A multiplier zone of the blender screen: reports its multiplier when the needle enters it.</summary>
public sealed class RewardColliderController : Behaviour, ITriggerEnter2DHandler
{
    public float colliderMultiplier = 1f;
    [NonSerialized] public float rewardMultiplier = 1f;
    public PowerupMeta? income;
    public IntVariable? distanceTracker;
    [NonSerialized] public int earnedScore;

    protected override void Start() => earnedScore = LevelRewards.Score(income, distanceTracker);

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other == null || !other.GameObject.CompareTag("RewardNeedle")) return;
        rewardMultiplier = colliderMultiplier;
        GameEvents.TriggerRewardUpdated(earnedScore, colliderMultiplier);
    }
}

/// <summary>The level-end panel's distance bar: fills to the share covered and adds the distance to the stored travel.</summary>
public sealed class LevelEndProgressBar : Behaviour
{
    public Image? filBarAmount;
    public Text? DistanceText;
    public RectTransform? fillBarRect, DistanceTextRect, DistanceTireRect, Tire;
    public float progressSpeed = 1.5f;

    protected override void Start()
    {
        PreferenceHandler.TruckTravelDistance += ProgressBar.CoverDistance;
        StartCoroutine(Fill(ProgressBar.lastProgress));
    }

    IEnumerator Fill(float target)
    {
        float start = filBarAmount != null ? filBarAmount.fillAmount : 0f;
        float e = 0f;
        while (e < progressSpeed)
        {
            e += Time.DeltaTime;
            Show(start + (target - start) * Mathf.Clamp01(e / progressSpeed));
            yield return null;
        }
        Show(target);
        if (target > 0.5f && PreferenceHandler.ActiveLevel >= 4) GameEvents.WasCrossMidPoint = true;
    }

    void Show(float p)
    {
        if (filBarAmount != null) filBarAmount.fillAmount = p;
        if (DistanceText != null) DistanceText.text = PercentText.Of(LevelRewards.RoundEven(p * 100f));
        if (DistanceTextRect == null || fillBarRect == null) return;
        var r = fillBarRect.Rect;
        float x = r.X + Mathf.Clamp01(p) * r.Width;
        Place(DistanceTextRect, x);
        Place(DistanceTireRect, x);
        Place(Tire, x);
    }

    static void Place(RectTransform? marker, float x)
    {
        if (marker != null) marker.anchoredPosition = new Vector2(x, marker.anchoredPosition.Y);
    }
}

/// <summary>
/// Gives the truck of the truck half of the scene its distance tracker when the scene wakes: the truck is a nested
/// prefab that this scene's document cannot add components to.
/// </summary>
public sealed class DistanceTrackerHook : Behaviour
{
    public LevelCompletionMeta? levelCompletionMeta;
    public IntVariable? earnedCoins;

    protected override void Awake()
    {
        var truck = FindObjectOfType<VehicleController>(includeInactive: true);
        if (truck == null) { Debug.LogWarning("DistanceTrackerHook: no truck (vehicle controller) in the scene; the level pays nothing"); return; }
        var tracker = truck.GetComponent<DistanceTracker>() ?? truck.GameObject.AddComponent<DistanceTracker>();
        tracker.LevelCompletionMeta ??= levelCompletionMeta;
        tracker.earnedCoins ??= earnedCoins;
    }
}
