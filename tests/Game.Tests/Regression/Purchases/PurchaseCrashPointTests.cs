using System.Text.Json;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using static Slingtruck.Game.Tests.GarageKit;

namespace Slingtruck.Game.Tests.Regression.Purchases;

/// <summary>
/// No stored state, not even the backup, may hold a purchase's payment without the thing bought: a crash or a kill
/// can stop the program after any write. Each purchase is pressed in the authored scenes while the store reports every
/// text it writes (settings file and backup); every one of them, and the two files left on disk, must hold the bought
/// thing wherever they hold the payment. Upgrades used to flush the debit and the level in two writes, the gem-paid
/// rewards credited their coins 1.5 seconds after the gems were spent and flushed, and the free tyre flushed the spent
/// free upgrade before the tyre was owned.
/// </summary>
public sealed class PurchaseCrashPointTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    static readonly DateTime EventEnd = new(2027, 7, 9, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The int and string sections of one stored settings text.</summary>
    sealed class Stored
    {
        readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
        readonly HashSet<string> strings = new(StringComparer.Ordinal);

        public Stored(string text)
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var p in doc.RootElement.GetProperty("ints").EnumerateObject()) ints[p.Name] = p.Value.GetInt32();
            foreach (var p in doc.RootElement.GetProperty("strings").EnumerateObject()) strings.Add(p.Name);
        }

        public int Int(string key, int absent) => ints.TryGetValue(key, out int v) ? v : absent;
        public bool HasString(string key) => strings.Contains(key);
    }

    /// <summary>A purchase ready to be pressed: the press, and what its payment and its goods look like in a stored text.</summary>
    sealed record Purchase(Action Press, Func<Stored, bool> Spent, Func<Stored, bool> Bought);

    void Tap(Button b)
    {
        Assert.True(gw.StepUntil(() => b.GameObject.ActiveInHierarchy && b.Interactable, 900), b.GameObject.Name + " never showed");
        Ui.Click(gw, b);
    }

    static int Stock(string key) => PlayerPrefs.GetInt(key, 0);

    Purchase Upgrade(bool free)
    {
        if (free) PreferenceHandler.SetFreeUpgrade(RewardMissionType.SlingshotUpgrade, 1);
        else PlayerPrefs.SetInt(PreferenceHandler.TotalPriceKey, 1000);
        LoadScene(gw, gems: 0);
        var card = EngineObject.FindObjectOfType<UIManager>()!.slingshotUpgradeBtn!;
        int level = card.slingshot!.currentLevel, coins = Stock(PreferenceHandler.TotalPriceKey);
        return new Purchase(() => Ui.Click(gw, card.upgradeBtn!),
            s => free ? s.Int(nameof(RewardMissionType.SlingshotUpgrade), 1) < 1 : s.Int(PreferenceHandler.TotalPriceKey, coins) < coins,
            s => s.Int("Slingshot_Level", level) > level);
    }

    Purchase Truck()
    {
        LoadScene(gw, gems: 500);
        Ui.Click(gw, Find<Button>("Garage"));
        return new Purchase(() => Ui.Click(gw, Card(3).buyButton!),
            s => s.Int(PreferenceHandler.TotalGemKey, 500) < 500,
            s => s.Int("TruckPurchase_3", 0) == 1);
    }

    Purchase Tyre(bool free)
    {
        if (free) PreferenceHandler.SetFreeUpgrade(RewardMissionType.TyreUpgrade, 1);
        LoadScene(gw, gems: free ? 0 : 30);
        Ui.Click(gw, Find<Button>("Tyres"));
        gw.Step();
        var card = EngineObject.FindObjectOfType<TyreCustomizationManager>(includeInactive: true)!.spawnedTyres.Single(c => c.MatId == 2);
        return new Purchase(() => Ui.Click(gw, free ? card.FreeBtn! : card.buyBtn!),
            s => free ? s.Int(nameof(RewardMissionType.TyreUpgrade), 1) < 1 : s.Int(PreferenceHandler.TotalGemKey, 30) < 30,
            s => s.Int("Tyre_Buy_2", 0) == 1);
    }

    /// <summary>A won level whose reward is tripled with gems on the blender screen (the third level end of the process).</summary>
    Purchase TripleReward()
    {
        LevelEnd.sessionCount = 2;
        LoadScene(gw, gems: 50);
        var tracker = new GameObject("Truck").AddComponent<DistanceTracker>();
        tracker.LevelCompletionMeta = Resources.Load<LevelCompletionMeta>("Economy/LevelCompletion");
        tracker.earnedCoins = Resources.Load<BaseArchitecture.Variables.Int>("Variables/EarnedCoins");
        Tap(Find<Button>("TapToPlay"));
        GameEvents.OnSlingShotReleased.Invoke();
        EngineObject.FindObjectOfType<UIManager>()!.levelcompletemanualy();
        var screen = Find<BlenderReward>("BlenderReward");
        Assert.True(gw.StepUntil(() => screen.GameObject.ActiveInHierarchy && screen.GemButton!.Interactable, 900), "no blender reward screen");
        int coins = Stock(PreferenceHandler.TotalPriceKey);
        return new Purchase(() => Ui.Click(gw, screen.GemButton!),
            s => s.Int(PreferenceHandler.TotalGemKey, 50) < 50,
            s => s.Int(PreferenceHandler.TotalPriceKey, coins) > coins);
    }

    /// <summary>The event scene's liberty-coin offer on the first event level, paid with gems.</summary>
    Purchase LibertyOffer()
    {
        gw.World.Clock.SetUtc(EventEnd.AddDays(-2));
        PreferenceHandler.CheckEventComplete = 0;
        PlayerPrefs.SetInt("levelUnlocked_default", 4);
        PlayerPrefs.SetInt("LevelNumber", 4);
        LoadScene(gw, gems: 50);
        Tap(Find<Button>("FreedomEventBtn"));
        Tap(Find<Button>("Play"));
        Assert.True(gw.StepUntil(() => SceneManager.GetSceneByName("FreedomEvent") is not null && SceneManager.GetActiveScene().Name == "NYEnv", 900), "the event scene never loaded");
        Tap(Find<Button>("Go"));
        Tap(Find<Button>("LibertyOfferBtn"));
        var offer = Find<GiveLibertyCoins>("LibertyOffer");
        Assert.True(offer.RewardAmount > 0);
        int liberty = Stock(LibertyManager.TotalLibertyCoinsKey);
        return new Purchase(() => Tap(offer.GemButton!),
            s => s.Int(PreferenceHandler.TotalGemKey, 50) < 50,
            s => s.Int(LibertyManager.TotalLibertyCoinsKey, liberty) > liberty);
    }

    /// <summary>The shop's free gems for a rewarded ad: the hour's cooldown they start is their price.</summary>
    Purchase ShopFreeGems()
    {
        TestAds.Install().rewardedReady = true;
        LoadScene(gw, gems: 7);
        GameEvents.InvokeOnShopEnable(2);
        gw.Step();
        var shop = EngineObject.FindObjectOfType<Shop>()!;
        return new Purchase(() => Ui.Click(gw, shop.adFreeBtn!.GetComponent<Button>()!),
            s => s.HasString(PreferenceHandler.TimerEndTimeKey),
            s => s.Int(PreferenceHandler.TotalGemKey, 7) > 7);
    }

    public static TheoryData<string> Kinds() => ["upgrade paid", "upgrade free", "truck", "tyre with gems", "free tyre", "3x reward", "liberty offer", "shop free gems"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_state_a_purchase_leaves_on_disk_holds_the_goods_wherever_it_holds_the_payment(string kind)
    {
        var purchase = kind switch
        {
            "upgrade paid" => Upgrade(free: false),
            "upgrade free" => Upgrade(free: true),
            "truck" => Truck(),
            "tyre with gems" => Tyre(free: false),
            "free tyre" => Tyre(free: true),
            "3x reward" => TripleReward(),
            "liberty offer" => LibertyOffer(),
            _ => ShopFreeGems(),
        };
        var store = gw.World.Settings;
        var written = new List<(string file, string text)>();
        store.FileWritten += (path, text) => { lock (written) written.Add((Path.GetFileName(path), text)); };

        purchase.Press();
        gw.StepSeconds(4);            // every delayed step of the purchase, and the store's timed flushes
        PlayerPrefs.Save();

        var states = written.Select(w => (w.file, stored: new Stored(w.text))).ToList();
        foreach (var name in new[] { SettingsStore.FileName, SettingsStore.FileName + SettingsStore.BackupSuffix })
        {
            var f = Path.Combine(gw.DataDir, name);
            if (File.Exists(f)) states.Add((name + " left on disk", new Stored(File.ReadAllText(f))));
        }
        for (int i = 0; i < states.Count; i++)
            Assert.False(purchase.Spent(states[i].stored) && !purchase.Bought(states[i].stored),
                $"{kind}: write {i + 1} of {states.Count} ({states[i].file}) holds the payment without the goods");
        Assert.Contains(states, s => purchase.Spent(s.stored) && purchase.Bought(s.stored));   // the purchase did happen
    }
}
