using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>One reward of the pool: its icon and amount (for the upgrade types the number of free upgrades).</summary>
[Serializable]
public class Reward
{
    public Sprite? RewardIcon;
    public int RewardAmount;
}

/// <summary>One entry of the daily-quest reward pool.</summary>
[Serializable]
public class RewardMission
{
    public RewardMissionType RewardMissionType;
    public Reward Reward = new();
}

/// <summary>
/// The daily-quest reward pool and the day's draw: five pool indices under "ActiveReward" (decimal, joined by ","),
/// and one coin and one gem amount index under "CoinRewardMissionIndex" / "GemRewardMissionIndex" (−1 = not drawn).
/// The pool's records are shared: the panel writes the day's coin and gem amounts into the coin and gem entries it
/// hands out (in memory only).
/// </summary>
public class RewardMissionSystem : DataRecord
{
    public const string key = "ActiveReward";
    /// <summary>How many pool entries a day draws: one per active mission, at most five missions.</summary>
    public const int RewardsPerDay = 5;

    public List<int> CoinRewardAmount = new();
    public List<int> GemRewardAmount = new();
    public List<RewardMission> RewardMissions = new();

    [NonSerialized] public int coinRewardIndex = -1;
    [NonSerialized] public int gemRewardIndex = -1;

    public List<RewardMission> GetRewards() => RewardMissions;

    /// <summary>
    /// The day's pool indices. Pieces that do not parse are skipped; a list that is short, repeats an index or points
    /// outside the pool is logged and drawn again (and stored), so every active mission gets a valid, distinct entry.
    /// </summary>
    public List<int> GetStoredIndices()
    {
        string text = PreferenceHandler.QuestRewardIndex;
        var result = new List<int>();
        if (string.IsNullOrEmpty(text)) return result;
        foreach (var piece in text.Split(','))
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) result.Add(i);
        int wanted = Math.Min(RewardsPerDay, RewardMissions.Count);
        bool valid = result.Count >= wanted && result.All(i => i >= 0 && i < RewardMissions.Count) && result.Distinct().Count() == result.Count;
        if (!valid)
        {
            Debug.LogWarning($"Stored {key} '{text}' does not name {wanted} distinct rewards of the {RewardMissions.Count} in the pool; the day's rewards are drawn again");
            result.Clear();
        }
        return result;
    }

    /// <summary>
    /// Draws <paramref name="count"/> distinct values from 0 to <paramref name="max"/> − 1 (fewer when the pool is
    /// smaller), in draw order, and stores them under "ActiveReward" with a flush.
    /// </summary>
    public List<int> GetRandomUniqueIndices(int max, int count)
    {
        var left = Enumerable.Range(0, Math.Max(0, max)).ToList();
        var result = new List<int>();
        for (int i = 0; i < count && left.Count > 0; i++)
        {
            int at = GameRandom.Range(0, left.Count);
            result.Add(left[at]);
            left.RemoveAt(at);
        }
        PreferenceHandler.QuestRewardIndex = string.Join(",", result.Select(i => i.ToString(CultureInfo.InvariantCulture)));
        PlayerPrefs.Save();
        return result;
    }

    /// <summary>The day's coin amount: drawn once a day from <see cref="CoinRewardAmount"/>, stored as its index.</summary>
    public int GetRewardAmountForCoin() => DayAmount(CoinRewardAmount, "CoinRewardMissionIndex", ref coinRewardIndex);

    /// <summary>The day's gem amount: drawn once a day from <see cref="GemRewardAmount"/>, stored as its index.</summary>
    public int GetRewardAmountForGem() => DayAmount(GemRewardAmount, "GemRewardMissionIndex", ref gemRewardIndex);

    static int DayAmount(List<int> amounts, string storedKey, ref int index)
    {
        if (amounts.Count == 0)
        {
            Debug.LogWarning($"The daily-quest reward record has no amounts for {storedKey}; the reward is 0");
            return 0;
        }
        index = PlayerPrefs.GetInt(storedKey, -1);
        if (index >= amounts.Count || index < -1)
        {
            Debug.LogWarning($"Stored {storedKey} {index} is outside the {amounts.Count} amounts; drawn again");
            index = -1;
        }
        if (index == -1)
        {
            index = GameRandom.Range(0, amounts.Count);
            PlayerPrefs.SetInt(storedKey, index);
        }
        return amounts[index];
    }

    /// <summary>The first pool entry of that type, or null when the pool has none.</summary>
    public RewardMission? GetTypeReward(RewardMissionType type) => RewardMissions.FirstOrDefault(r => r?.RewardMissionType == type);

    /// <summary>Clears the day's draw: "ActiveReward" deleted (flushed), both amount indices back to −1.</summary>
    public void ResetRewardData()
    {
        PreferenceHandler.ClearQuestRewardIndex();
        PreferenceHandler.CoinRewardMissionIndex = -1;
        PreferenceHandler.GemRewardMissionIndex = -1;
        coinRewardIndex = -1;
        gemRewardIndex = -1;
    }

    /// <summary>One entry of each type, picked with a fresh generator. Nothing in the game calls it.</summary>
    public List<RewardMission> GetUniqueRandomRewardMissions()
    {
        var rng = new Random();
        return RewardMissions.Where(r => r is not null).GroupBy(r => r.RewardMissionType)
            .Select(g => { var l = g.ToList(); return l[rng.Next(l.Count)]; }).ToList();
    }
}

/// <summary>
/// The daily-quest panel: one row per active, unclaimed mission of the mission record, each with the reward the day's
/// draw gives its place among the active missions; the back button closes it; the quest timer's end replaces the whole
/// set (the day change). The rows are built when the component starts (every load of the gameplay scene) and at every
/// day change.
/// </summary>
public sealed class DailyQuest : Behaviour
{
    public GameObject? dailyQuestUi;
    public Transform? Popup;
    public Button? BackButton;
    public Transform? Content;
    public Quest? Quest;
    public AllMissionsData? AllMissionData;
    public RewardMissionSystem? RewardMissionSystem;
    public CurrencyAnimationHandler? CoinAnimationHandler, GemAnimationHandler;
    public EconomyManager? EconomyManager;
    public GemManager? GemManager;
    public TruckManager? TruckManager;

    OrderedDictionary<MissionType, MissionCount> activeMissions = new();
    readonly List<Quest> activeQuests = new();
    List<RewardMission> rewards = new();
    List<int> rewardIndex = new();
    int rewardCounter;
    RectTransform? backBtnRect;

    /// <summary>The rows built for the day, claimed ones included until the day change.</summary>
    public IReadOnlyList<Quest> ActiveQuests => activeQuests;

    protected override void OnEnable()
    {
        backBtnRect = BackButton != null ? BackButton.GameObject.RectTransform : null;
        if (BackButton != null) BackButton.onClick.AddListener(OnBackButtonPressed);
        MissionSystemEvents.OnResetQuestData += ResetQuestData;
        MissionSystemEvents.OnQuestTimerFinished += DailyQuestFinished;
    }

    protected override void OnDisable()
    {
        if (BackButton != null) BackButton.onClick.RemoveListener(OnBackButtonPressed);
        MissionSystemEvents.OnResetQuestData -= ResetQuestData;
        MissionSystemEvents.OnQuestTimerFinished -= DailyQuestFinished;
    }

    protected override void Start()
    {
        if (PreferenceHandler.IsDailyQuestFinished) DailyQuestFinished();
        else ValidateContent();
    }

    /// <summary>Opens the panel: the window pops in and the back button slides up.</summary>
    public void ShowDailyQuestUi()
    {
        if (dailyQuestUi == null) { Debug.LogWarning("DailyQuest: no panel object is set"); return; }
        dailyQuestUi.SetActive(true);
        if (Popup != null)
        {
            Popup.KillTweens();
            Popup.LocalScale = new Vector3(0.6f);
            Popup.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetLink(Popup.GameObject);
        }
        BackButtonAnimation(true);
    }

    public void OnBackButtonPressed()
    {
        SoundManager.OnPlaySound.Invoke("PopPanel");
        MissionSystemEvents.InvokeOnCloseDailyQuest();
        if (Popup != null)
        {
            Popup.KillTweens();
            Popup.TweenScale(0f, 0.25f).SetLink(Popup.GameObject).OnComplete(Closed);
        }
        else Closed();
        BackButtonAnimation(false);
    }

    void Closed()
    {
        GameEvents.InvokeUpdateDailyQuestRewardIndicator();
        if (dailyQuestUi != null) dailyQuestUi.SetActive(false);
    }

    public void BackButtonAnimation(bool show)
    {
        if (backBtnRect == null) return;
        backBtnRect.TweenAnchorPosY(show ? 0f : -500f, 0.25f).SetLink(backBtnRect.GameObject);
    }

    /// <summary>The day change, when the timer ran out: every row's mission reset, the day's draw cleared, a new set of missions drawn and the rows built again.</summary>
    public void DailyQuestFinished()
    {
        DeleteAndClearList();
        PreferenceHandler.IsDailyQuestFinished = false;
        MissionSystemEvents.InvokeOnResetQuestData();
        AllMissionData?.GetNewActiveMissions();
        PreferenceHandler.CanResetQuestData = true;
        ValidateContent();
    }

    /// <summary>Resets the missions of the day's rows and removes the rows.</summary>
    public void DeleteAndClearList()
    {
        PreferenceHandler.CanResetQuestData = false;
        foreach (var q in activeQuests)
        {
            if (q == null) continue;
            var type = q.GetMissionType();
            MissionSystemEvents.InvokeResetMissionData(type);
            // Directly as well: the mission system that listens may not be enabled yet (it is switched on with the menu).
            AllMissionData?.ResetMission(type);
            Destroy(q.GameObject);
        }
        activeQuests.Clear();
    }

    /// <summary>Clears the day's reward draw.</summary>
    public void ResetQuestData() => RewardMissionSystem?.ResetRewardData();

    /// <summary>
    /// Builds the rows: the k-th active mission (in the mission record's order) gets the k-th drawn pool entry; claimed
    /// missions get no row but keep their place. Any rows already built are removed first.
    /// </summary>
    public void ValidateContent()
    {
        if (AllMissionData is null || RewardMissionSystem is null || Quest == null || Content == null)
        {
            Debug.LogWarning("DailyQuest: the mission record, reward record, row template or content is not set; no quests are shown");
            return;
        }
        foreach (var q in activeQuests) if (q != null) Destroy(q.GameObject);
        activeQuests.Clear();

        activeMissions = AllMissionData.GetData();
        rewards = RewardMissionSystem.GetRewards();
        rewardIndex = RewardMissionSystem.GetStoredIndices();
        if (rewardIndex.Count == 0) rewardIndex = RewardMissionSystem.GetRandomUniqueIndices(rewards.Count, RewardMissionSystem.RewardsPerDay);

        rewardCounter = 0;
        foreach (var (type, state) in activeMissions)
        {
            if (!state.isActive) continue;
            if (!state.IsRewardClaimed)
            {
                var row = Instantiate(Quest, Content);
                row.GameObject.Name = "Quest_" + type;
                row.SetRef(type, state, this, TruckManager, RewardMissionSystem);
                activeQuests.Add(row);
                if (rewardCounter < rewardIndex.Count && rewards[rewardIndex[rewardCounter]] is { } entry)
                {
                    entry.Reward ??= new Reward();
                    if (entry.RewardMissionType == RewardMissionType.Coin) entry.Reward.RewardAmount = RewardMissionSystem.GetRewardAmountForCoin();
                    else if (entry.RewardMissionType == RewardMissionType.Gem) entry.Reward.RewardAmount = RewardMissionSystem.GetRewardAmountForGem();
                    row.SetReward(entry);
                }
                else Debug.LogWarning($"DailyQuest: no reward is drawn for the quest {type}");
                row.GameObject.SetActive(true);
            }
            rewardCounter++;
        }
        GameEvents.InvokeUpdateDailyQuestRewardIndicator();
        if (PreferenceHandler.CanResetQuestData) ResetTheRewardForTheTask();
    }

    /// <summary>The quest counters start over: travel distance, replay counter and the coin counters of the day's coin quests.</summary>
    public void ResetTheRewardForTheTask()
    {
        PreferenceHandler.CanResetQuestData = false;
        PreferenceHandler.TruckTravelDistance = 0f;
        PreferenceHandler.DailyQuestReplayLevelCount = 0;
        foreach (var q in activeQuests)
        {
            if (q == null) continue;
            switch (q.GetMissionType())
            {
                case MissionType.Collect10kCoins:
                    PreferenceHandler.IsDailyQuest10KTask = true;
                    PreferenceHandler.DailyQuest10kCoinCount = 0;
                    break;
                case MissionType.Collect20kCoins:
                    PreferenceHandler.IsDailyQuest20KTask = true;
                    PreferenceHandler.DailyQuest20kCoinCount = 0;
                    break;
            }
        }
    }

    /// <summary>Flies the pieces from the row to the counter, then credits the amount to the wallet.</summary>
    public void PlayCurrencyAnimation(CurrencyAnimationHandler? handler, CurrencyType currencyType, int amount, RectTransform? spawnPoint, Button? button)
    {
        if (handler != null && handler.currencySettingsList.Count > 0 && spawnPoint != null)
        {
            var s = handler.currencySettingsList[0];
            var from = spawnPoint.Transform.Position;
            if (s.SpawnTransform != null) s.SpawnTransform.Transform.Position = from;
            var to = s.targetTransform != null ? s.targetTransform.Transform.Position : from;
            handler.AnimateCurrency(currencyType, from, to, amount, false, CurrencyAnimationType.Circular, button);
        }
        if (currencyType == CurrencyType.Gems)
        {
            if (GemManager is null) Debug.LogWarning("DailyQuest: no gem wallet is set; the reward is lost");
            else GemManager.AddPrice(amount, CurrencyPlacement.DailyQuest, 0.5f);
        }
        else
        {
            if (EconomyManager is null) Debug.LogWarning("DailyQuest: no coin wallet is set; the reward is lost");
            else EconomyManager.AddPrice(amount, CurrencyPlacement.DailyQuest, 0.5f);
        }
    }

    public void PlayAnimation(CurrencyType currencyType, int amount, RectTransform? spawnPoint, Button? button)
        => PlayCurrencyAnimation(currencyType == CurrencyType.Gems ? GemAnimationHandler : CoinAnimationHandler, currencyType, amount, spawnPoint, button);

    public void InitialzeQuest() => ValidateContent();
    public void SavePrefs() => AllMissionData?.SaveMissions();
    public int GetCurrentCoinAmount() => EconomyManager?.totalPrice ?? 0;
    public int GetCurrentGemAmount() => GemManager?.totalPrice ?? 0;

    /// <summary>The truck manager given, or the scene's one.</summary>
    internal TruckManager? Trucks => TruckManager != null ? TruckManager : TruckManager = FindObjectOfType<TruckManager>();
}

/// <summary>
/// One daily-quest row: the mission's title, its progress bar with "current/target", the reward's icon and amount and
/// the claim button, which turns green once progress reaches the target. A claim pays at once (coins and gems fly to
/// their counters) and the row shrinks away.
/// </summary>
public sealed class Quest : Behaviour
{
    public Text? TaskTitleText;
    public Text? TaskNumberContainer;
    public Image? FillBar;
    public Image? RewardIcon;
    public Text? RewardNumberContainer;
    public Button? ClaimRewardButton;
    /// <summary>Drawn in the claim button's place while the quest is not finished (the grey, inactive look).</summary>
    public GameObject? LockedClaim;
    /// <summary>The mark on the reward icon ("$", "♦", ...).</summary>
    public Text? RewardMark;
    /// <summary>Shown where the progress bar was once the quest is finished.</summary>
    public GameObject? CompleteMark;

    MissionType missionType;
    MissionCount missionCount = new();
    int totalTask, currentTask;
    string taskDetail = "";
    RewardMissionType rewardMissionType;
    Sprite? rewardIcon;
    int RewardAmount;
    DailyQuest? handler;
    TruckManager? truckMeta;
    RewardMissionSystem? rewardSystem;
    RectTransform? rect;

    public void SetRef(MissionType type, MissionCount count, DailyQuest panel, TruckManager? truckManager, RewardMissionSystem rewards)
    {
        missionType = type;
        missionCount = count;
        handler = panel;
        truckMeta = truckManager;
        rewardSystem = rewards;
        taskDetail = count.taskDetail ?? "";
        totalTask = count.totalMissionCount;
        currentTask = count.currentCount;
        if (TaskTitleText != null) TaskTitleText.text = taskDetail;
        ShowProgressText();
    }

    public void SetReward(RewardMission entry)
    {
        rewardMissionType = entry.RewardMissionType;
        rewardIcon = entry.Reward?.RewardIcon;
        RewardAmount = entry.Reward?.RewardAmount ?? 0;
        ShowReward();
    }

    void ShowReward()
    {
        if (RewardIcon != null)
        {
            if (rewardIcon != null)
            {
                // an authored picture is the whole badge: drawn as it is, with no tint, rim or mark over it
                RewardIcon.sprite = rewardIcon;
                RewardIcon.color = Color.White;
                RewardIcon.rimWidth = 0;
                if (RewardMark != null) RewardMark.text = "";
            }
            else
            {
                var (fill, rim, mark) = Look(rewardMissionType);
                RewardIcon.color = Color.FromHex(fill);
                RewardIcon.rimColor = Color.FromHex(rim);
                if (RewardMark != null) RewardMark.text = mark;
            }
        }
        if (RewardNumberContainer != null) RewardNumberContainer.text = "+" + RewardAmount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The badge of a reward without a picture: gold coin, cyan-violet gem, and for a free upgrade whose pool entry has
    /// no picture the colour of its upgrade button on the main menu with a letter for what is upgraded.
    /// </summary>
    static (string fill, string rim, string mark) Look(RewardMissionType t) => t switch
    {
        RewardMissionType.Coin => ("#FFC933", "#B8860B", "$"),
        RewardMissionType.Gem => ("#7FD8FF", "#7A4DD8", "\u2666"),
        RewardMissionType.SlingshotUpgrade => ("#FF9B21", "#B85E00", "Y"),
        RewardMissionType.TruckUpgrade => ("#3BA4FF", "#1A5FB0", "T"),
        RewardMissionType.IncomeUpgrade => ("#3DDC5A", "#1E8E36", "%"),
        RewardMissionType.BoosterUpgrade => ("#FF4D5E", "#A8202E", "\u00BB"),
        _ => ("#555566", "#22222C", "\u25CE"),
    };

    protected override void OnEnable()
    {
        if (ClaimRewardButton != null) ClaimRewardButton.onClick.AddListener(OnClaimRewardButtonPressed);
        StartCoroutine(AfterEnable());
    }

    protected override void OnDisable() { if (ClaimRewardButton != null) ClaimRewardButton.onClick.RemoveListener(OnClaimRewardButtonPressed); }

    protected override void Start() => rect = GameObject.RectTransform;

    IEnumerator AfterEnable()
    {
        yield return new WaitForSeconds(0.1f);
        SetCurrentTaskForMissions();
        CheckRewardIsValid();
        yield return new WaitForSeconds(0.25f);
        FillProgressBar();
    }

    /// <summary>The counted-elsewhere quests copy their progress: travel distance and the coins counted since the quest started.</summary>
    public void SetCurrentTaskForMissions()
    {
        switch (missionType)
        {
            case MissionType.TravelDistance:
                missionCount.currentCount = (int)PreferenceHandler.TruckTravelDistance;
                break;
            case MissionType.Collect10kCoins:
                if (PreferenceHandler.DailyQuest10kCoinCount >= 1) missionCount.currentCount = PreferenceHandler.DailyQuest10kCoinCount;
                break;
            case MissionType.Collect20kCoins:
                if (PreferenceHandler.DailyQuest20kCoinCount >= 1) missionCount.currentCount = PreferenceHandler.DailyQuest20kCoinCount;
                break;
        }
    }

    /// <summary>
    /// A free truck upgrade for a truck at level 100 or more, or a free tyre when every tyre is bought, is worth
    /// nothing: the row shows gems (two times in three) or coins instead, drawn again each time the row is enabled.
    /// </summary>
    public void CheckRewardIsValid()
    {
        bool invalid = rewardMissionType switch
        {
            RewardMissionType.TruckUpgrade => SelectedTruckIsAtCap(),
            RewardMissionType.TyreUpgrade => PreferenceHandler.IsAllTireBought,
            _ => false,
        };
        if (!invalid) return;
        var type = GameRandom.Range(0, 3) == 0 ? RewardMissionType.Coin : RewardMissionType.Gem;
        var entry = rewardSystem?.GetTypeReward(type);
        if (entry is null)
        {
            Debug.LogWarning($"The daily-quest reward pool has no {type} entry to replace an unusable {rewardMissionType} reward");
            return;
        }
        SetReward(entry);
    }

    /// <summary>The selected truck is at level 100 or more, by the row's truck manager, else the panel's (found on first use).</summary>
    bool SelectedTruckIsAtCap()
    {
        var trucks = truckMeta != null ? truckMeta : handler != null ? handler.Trucks : null;
        return trucks != null && trucks.GetSelectedTruckMeta() is { currentLevel: >= 100 };
    }

    /// <summary>Shows the progress and fills the bar; when the target is reached the claim button replaces the bar.</summary>
    public void FillProgressBar()
    {
        UpdateTaskProgress();
        ShowProgressText();
        if (FillBar == null) { ShowClaimState(); return; }
        FillBar.TweenFillAmount(GetFillerValue(), 0.5f).SetLink(FillBar.GameObject).OnComplete(ShowClaimState);
    }

    void ShowClaimState()
    {
        if (currentTask < totalTask) return;
        if (ClaimRewardButton != null) ClaimRewardButton.GameObject.SetActive(true);
        if (LockedClaim != null) LockedClaim.SetActive(false);
        if (CompleteMark != null) CompleteMark.SetActive(true);
        if (FillBar != null) FillBar.Transform.Parent?.GameObject.SetActive(false);
    }

    void ShowProgressText()
    {
        if (TaskNumberContainer != null)
            TaskNumberContainer.text = currentTask.ToString(CultureInfo.InvariantCulture) + "/" + totalTask.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClaimRewardButtonPressed()
    {
        if (ClaimRewardButton != null)
        {
            if (!ClaimRewardButton.Interactable) return;
            ClaimRewardButton.Interactable = false;
            if (ClaimRewardButton.GetComponent<Image>() is { } look) { look.color = Color.FromHex("#8A90A0"); look.rimColor = Color.FromHex("#5A6070"); }
            if (ClaimRewardButton.GetComponentInChildren<Text>() is { } caption) caption.text = "CLAIMED";
        }
        missionCount.IsRewardClaimed = true;
        if (handler != null) handler.AllMissionData?.SaveMissions();
        PlayerPrefs.SetInt(rewardMissionType.ToString(), RewardAmount);
        if (rewardMissionType is RewardMissionType.Coin or RewardMissionType.Gem)
        {
            bool gem = rewardMissionType == RewardMissionType.Gem;
            if (handler != null) handler.PlayCurrencyAnimation(gem ? handler.GemAnimationHandler : handler.CoinAnimationHandler, gem ? CurrencyType.Gems : CurrencyType.Coins,
                RewardAmount, rect != null ? rect : GameObject.RectTransform, ClaimRewardButton);
            // A delayed call, not a routine: closing the panel must not leave a claimed row standing.
            Tweens.DelayedCall(1.5f, DisableQuest).SetLink(GameObject);
        }
        else
        {
            // The free-upgrade count is replaced by the claimed amount, not added to.
            PreferenceHandler.SetFreeUpgrade(rewardMissionType, RewardAmount);
            DisableQuest();
        }
        GAHandler.LogDesignEvent("DailyQuest:Claim:" + rewardMissionType);
    }

    /// <summary>Shrinks the row away and deactivates it.</summary>
    public void DisableQuest()
    {
        Transform.TweenScale(0f, 0.25f).SetLink(GameObject).OnComplete(() => GameObject.SetActive(false));
    }

    /// <summary>Progress has reached the target (progress read from the mission first).</summary>
    public bool CanClaimReward()
    {
        currentTask = missionCount.currentCount;
        return currentTask >= totalTask;
    }

    public bool IsRewardClaimed() => missionCount.IsRewardClaimed;
    public MissionType GetMissionType() => missionType;
    public RewardMissionType GetRewardType() => rewardMissionType;
    public int GetRewardAmount() => RewardAmount;
    public void UpdateTaskProgress() => currentTask = missionCount.currentCount;
    public float GetFillerValue() => totalTask == 0 ? 1f : (float)currentTask / totalTask;
    public bool IsTaskCompleted() => currentTask >= totalTask;
    public void SetCoinCurrentTask(int amount) { if (amount > 0) missionCount.currentCount = amount; }
}

/// <summary>
/// The countdown to the next set of quests: an absolute end time in UTC under "QuestTimerEndTime" (so it runs on
/// while the game is closed), shown as hours:minutes:seconds. When it runs out it marks the day change due, raises
/// <see cref="MissionSystemEvents.OnQuestTimerFinished"/> and starts a new period.
/// </summary>
public class QuestTimerCountdown : Behaviour
{
    public float startTimeInHours = 1.0f;
    public GameObject? adFreeBtn;
    public Text? timerText;

    [NonSerialized] DateTime endTime;
    [NonSerialized] float remainingTime;
    readonly CountdownText label = new();

    public float RemainingTime => remainingTime;

    protected override void OnEnable()
    {
        if (timerText == null)
        {
            Debug.LogError("TimerCountdown requires a Text component reference.");
            Enabled = false;
            return;
        }
        Begin();
    }

    void Begin()
    {
        if (!PreferenceHandler.TryLoadQuestTimerEndTime(out endTime))
        {
            float hours = startTimeInHours;
            if (!float.IsFinite(hours) || hours <= 0f)
            {
                Debug.LogWarning($"QuestTimerCountdown: a period of {hours} hours is not usable; the quests last 24 hours");
                hours = 24f;
            }
            endTime = Clock.UtcNow.AddHours(hours);
            PreferenceHandler.SaveQuestTimerEndTime(endTime);
        }
        remainingTime = Remaining();
        StartCoroutine(Tick());
    }

    float Remaining() => (float)Math.Max(0, (endTime.ToUniversalTime() - Clock.UtcNow).TotalSeconds);

    IEnumerator Tick()
    {
        while (true)
        {
            if (remainingTime > 0)
            {
                remainingTime = Remaining();
                Show();
                yield return null;
            }
            else
            {
                OnTimerFinished();
                yield break;
            }
        }
    }

    void Show()
    {
        if (timerText != null) label.Show(timerText, remainingTime);
    }

    /// <summary>Whole hours (two digits at least, more when needed), minutes and seconds: "05:12:33".</summary>
    public static string Format(float seconds) => CountdownText.Format(seconds);

    protected virtual void OnTimerFinished()
    {
        PreferenceHandler.IsDailyQuestFinished = true;
        PreferenceHandler.ClearQuestTimerEndTime();
        MissionSystemEvents.InvokeOnQuestTimerFinished();
        Begin();
        if (adFreeBtn != null) adFreeBtn.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (remainingTime > 0) PreferenceHandler.SaveQuestTimerEndTime(endTime);
    }
}
