/*
 * Builds a daily-quest screen from code and drives it for tests. Build writes the two JSON texts
 * as record files in the test's resources folder, loads them, wires an inactive object tree to
 * them and then activates it. Any Seed call belongs before Build, and Open comes after it. Tests
 * then read rows through Rows, Row and the static helpers, and balances through the wallet fields,
 * which are the same instances the panel holds.
 */
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests;

/// <summary>
/// A code-built daily-quest panel on its own records: a five-mission catalogue, a six-entry reward pool, the wallets,
/// and the panel with its row template, back button and (optionally) its 24-hour countdown. <see cref="Seed"/> writes
/// a stored missions document in the stored layout before the records load.
/// </summary>
public sealed class QuestPanel
{
    /// <summary>
    /// Field text for WriteRecord, which wraps it with the record's type name. The titles and
    /// targets here are repeated in Titles, so change both together.
    /// </summary>
    public const string Catalogue = """
        { "activeMissionsAmount": 3, "allMissions": [
          { "MissionTitle": "LaunchTruck", "count": { "taskDetail": "Launch 3 times", "totalMissionCount": 3 } },
          { "MissionTitle": "CompleteLevels", "count": { "taskDetail": "Win 2 levels", "totalMissionCount": 2 } },
          { "MissionTitle": "Collect10kCoins", "count": { "taskDetail": "Collect 1000 coins", "totalMissionCount": 1000 } },
          { "MissionTitle": "TravelDistance", "count": { "taskDetail": "Travel 500 m", "totalMissionCount": 500 } },
          { "MissionTitle": "UpgradeTruck", "count": { "taskDetail": "Upgrade the truck twice", "totalMissionCount": 2 } } ] }
        """;

    /// <summary>Pool indices: 0 Coin, 1 Gem, 2 SlingshotUpgrade ×2, 3 TruckUpgrade ×1, 4 TyreUpgrade ×1, 5 BoosterUpgrade ×3.</summary>
    public const string Pool = """
        { "CoinRewardAmount": [100, 200, 300], "GemRewardAmount": [7, 9], "RewardMissions": [
          { "RewardMissionType": "Coin", "Reward": { "RewardAmount": 0 } },
          { "RewardMissionType": "Gem", "Reward": { "RewardAmount": 0 } },
          { "RewardMissionType": "SlingshotUpgrade", "Reward": { "RewardAmount": 2 } },
          { "RewardMissionType": "TruckUpgrade", "Reward": { "RewardAmount": 1 } },
          { "RewardMissionType": "TyreUpgrade", "Reward": { "RewardAmount": 1 } },
          { "RewardMissionType": "BoosterUpgrade", "Reward": { "RewardAmount": 3 } } ] }
        """;

    /// <summary>
    /// Gives Seed the title and target that belong to each mission type. Seeding a type missing
    /// from this table throws KeyNotFoundException.
    /// </summary>
    static readonly Dictionary<MissionType, (string title, int target)> Titles = new()
    {
        [MissionType.LaunchTruck] = ("Launch 3 times", 3),
        [MissionType.CompleteLevels] = ("Win 2 levels", 2),
        [MissionType.Collect10kCoins] = ("Collect 1000 coins", 1000),
        [MissionType.TravelDistance] = ("Travel 500 m", 500),
        [MissionType.UpgradeTruck] = ("Upgrade the truck twice", 2),
    };

    /// <summary>Stores a missions document (in the given key order) as the game writes it.</summary>
    public static void Seed(params (MissionType type, bool active, int count, bool claimed)[] missions)
    {
        // Keys and values are parallel arrays: the entry at one index of keys describes the
        // mission at the same index of values. Each key is the enum's integer, not its name.
        var keys = string.Join(",", missions.Select(m => ((int)m.type).ToString(CultureInfo.InvariantCulture)));
        var values = string.Join(",", missions.Select(m =>
        {
            var (title, target) = Titles[m.type];
            string b(bool v) => v ? "true" : "false";
            // Completion is derived, not passed in: LaunchTruck has target 3, so a count of 2
            // stores false and 3 stores true. The count is written unclamped, and the title goes
            // in without JSON escaping, so it must hold no quotes or backslashes.
            return $"{{\"taskDetail\":\"{title}\",\"isActive\":{b(m.active)},\"totalMissionCount\":{target},\"IsRewardClaimed\":{b(m.claimed)},\"currentCount\":{m.count},\"isCompleted\":{b(m.count >= target)}}}";
        }));
        // Replaces the whole stored document; with no missions passed it stores two empty arrays.
        PlayerPrefs.SetString(AllMissionsData.ACTIVE_MISSIONS, $"{{\"keys\":[{keys}],\"values\":[{values}]}}");
    }

    public AllMissionsData Missions = null!;
    public RewardMissionSystem Rewards = null!;
    public EconomyManager Coins = null!;
    public GemManager Gems = null!;
    public DailyQuest Panel = null!;
    /// <summary>
    /// Stays null when Build is called with timer false, while TimerText is created either way.
    /// </summary>
    public QuestTimerCountdown? Timer;
    public Button Back = null!;
    public Text? TimerText;
    readonly GameWorld gw;

    QuestPanel(GameWorld gw) { this.gw = gw; }

    public static QuestPanel Build(GameWorld gw, bool timer = true)
    {
        var p = new QuestPanel(gw);
        // WriteRecord must run before the load because it creates the file and, on first use,
        // points the world's resource store at the test's own folder.
        p.Missions = Resources.Load<AllMissionsData>(gw.WriteRecord("Missions/All", "AllMissionsData", Catalogue))!;
        p.Rewards = Resources.Load<RewardMissionSystem>(gw.WriteRecord("Missions/Rewards", "RewardMissionSystem", Pool))!;
        p.Coins = DataRecord.CreateInstance<EconomyManager>();
        p.Gems = DataRecord.CreateInstance<GemManager>();

        var canvas = Ui.Canvas(gw);
        var root = Ui.Rect("DailyQuest", canvas, new Vector2(1080, 1920)).GameObject;
        // Kept inactive during the wiring so that the components added below have their fields set
        // before the root is activated at the end.
        root.SetActive(false);
        var ui = Ui.Rect("DailyQuestUi", root.Transform, new Vector2(1080, 1920)).GameObject;
        // Build never activates this object, so the panel starts hidden even though its root
        // becomes active.
        ui.SetActive(false);
        var popup = Ui.Rect("Popup", ui.Transform, new Vector2(960, 1500), new Vector2(0, 100));
        var content = Ui.Rect("Content", popup, new Vector2(900, 1100));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 20; layout.childAlignment = TextAnchor.UpperCenter;
        // With size control and expansion off, the group only positions the rows and they keep
        // their own 880 by 200 size. Five rows need 5 × 200 + 4 × 20 = 1080 units, which still
        // fits the content's 1100.
        layout.childControlWidth = layout.childControlHeight = layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        p.Back = Ui.Widget<Button>("Back", ui.Transform, new Vector2(400, 140), new Vector2(0, -850));
        p.Back.GameObject.AddComponent<Image>();
        p.TimerText = Ui.Widget<Text>("Time", popup, new Vector2(300, 80), new Vector2(0, 650));

        // The template sits under the root, outside Content, and stays inactive, so it takes no
        // place in the list's layout.
        var row = Ui.Rect("Row", root.Transform, new Vector2(880, 200)).GameObject;
        row.SetActive(false);
        row.AddComponent<Image>();
        var q = row.AddComponent<Quest>();
        q.TaskTitleText = Ui.Widget<Text>("Title", row.Transform, new Vector2(500, 60), new Vector2(-150, 50));
        var bar = Ui.Rect("Bar", row.Transform, new Vector2(500, 50), new Vector2(-150, -40));
        q.FillBar = Ui.Widget<Image>("Fill", bar, new Vector2(500, 50));
        q.FillBar.type = Image.Type.Filled; q.FillBar.fillMethod = Image.FillMethod.Horizontal; q.FillBar.fillAmount = 0;
        q.TaskNumberContainer = Ui.Widget<Text>("Progress", bar, new Vector2(500, 50));
        q.RewardIcon = Ui.Widget<Image>("Icon", row.Transform, new Vector2(70, 70), new Vector2(220, 50));
        q.RewardMark = Ui.Widget<Text>("Mark", q.RewardIcon, new Vector2(70, 70));
        q.RewardNumberContainer = Ui.Widget<Text>("Amount", row.Transform, new Vector2(150, 70), new Vector2(340, 50));
        q.LockedClaim = Ui.Rect("Locked", row.Transform, new Vector2(250, 90), new Vector2(300, -45)).GameObject;
        q.ClaimRewardButton = Ui.Widget<Button>("Claim", row.Transform, new Vector2(250, 90), new Vector2(300, -45));
        q.ClaimRewardButton.GameObject.AddComponent<Image>();
        Ui.Widget<Text>("Label", q.ClaimRewardButton, new Vector2(240, 80)).text = "CLAIM";
        // The row starts as not claimable: the button is hidden, while the locked mark at the same
        // position and the bar are left on.
        q.ClaimRewardButton.GameObject.SetActive(false);

        p.Panel = root.AddComponent<DailyQuest>();
        p.Panel.dailyQuestUi = ui;
        p.Panel.Popup = popup.Transform;
        p.Panel.BackButton = p.Back;
        p.Panel.Content = content.Transform;
        p.Panel.Quest = q;
        p.Panel.AllMissionData = p.Missions;
        p.Panel.RewardMissionSystem = p.Rewards;
        p.Panel.EconomyManager = p.Coins;
        p.Panel.GemManager = p.Gems;
        if (timer)
        {
            p.Timer = root.AddComponent<QuestTimerCountdown>();
            p.Timer.startTimeInHours = 24;
            p.Timer.timerText = p.TimerText;
        }
        // Activation comes after every field is assigned, and the single step gives the components
        // one frame before the test uses the panel.
        root.SetActive(true);
        gw.Step();
        return p;
    }

    /// <summary>The rows still shown (built and not claimed away), in list order.</summary>
    public List<Quest> Rows => Panel.ActiveQuests.Where(r => r != null && r.GameObject.ActiveSelf).ToList();

    /// <summary>
    /// Unlike Rows, this also finds a row that has been switched off, and it throws when no row has
    /// that type.
    /// </summary>
    public Quest Row(MissionType type) => Panel.ActiveQuests.First(r => r != null && r.GetMissionType() == type);

    /// <summary>Opens the panel and waits until every row has filled its bar.</summary>
    public void Open()
    {
        Panel.ShowDailyQuestUi();
        // One second is 60 frames at the default step.
        gw.StepSeconds(1.0);
    }

    public void Close()
    {
        Ui.Click(gw, Back);
        // Steps 24 frames after the click, so closing has time to play out before the caller
        // checks anything.
        gw.StepSeconds(0.4);
    }

    public static string Progress(Quest q) => q.TaskNumberContainer!.text;
    public static string RewardText(Quest q) => q.GetRewardType() + " " + q.RewardNumberContainer!.text;
    /// <summary>
    /// Checks three objects that must agree: button on, locked mark off, and the fill's parent, the
    /// whole bar, off. ActiveSelf ignores the parents' state, so the answer does not depend on
    /// whether the panel is open.
    /// </summary>
    public static bool Claimable(Quest q) => q.ClaimRewardButton!.GameObject.ActiveSelf && !q.LockedClaim!.ActiveSelf && !q.FillBar!.Transform.Parent!.GameObject.ActiveSelf;
}
