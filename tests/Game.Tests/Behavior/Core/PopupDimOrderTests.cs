using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>
/// Every popup of the main menu, opened through the authored screens, dims everything under it: each other shown
/// widget that its dim covers is drawn before the dim, except what the popup deliberately leaves lit above it.
/// </summary>
public sealed class PopupDimOrderTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>The main menu of a level (the first play done, the rate-us prompt answered), with more stored values.</summary>
    void LoadMenu(int level, params (string key, int value)[] prefs)
    {
        foreach (var key in new[] { "LunchFirstTime", "SlingshotFirstTime", "rate" }) PlayerPrefs.SetInt(key, 1);
        foreach (var key in new[] { "levelUnlocked_default", "currentLevel_default", "LevelNumber" }) PlayerPrefs.SetInt(key, level);
        foreach (var (k, v) in prefs) PlayerPrefs.SetInt(k, v);
        gw.LoadGameplay(level <= 4 ? "Day" : "Evening");
        gw.Step(10);
    }

    /// <summary>The shown graphics outside the popup and the lit objects that lie under the dim but are drawn after it.</summary>
    static List<string> DrawnOverDim(GameObject popup, Graphic dim, params string[] lit)
    {
        var order = Layout.DrawOrder();
        int at = order.IndexOf(dim);
        Assert.True(at >= 0, $"the dim {Layout.PathOf(dim)} is not on the screen");
        var box = Layout.Box(dim.RectTransform);
        var litRoots = lit.Select(n => Layout.Named(n)).ToList();
        return order.Skip(at + 1)
            .Where(g => !Layout.IsUnder(g, popup) && !litRoots.Any(r => Layout.IsUnder(g, r)) && Layout.Box(g.RectTransform).Overlaps(box))
            .Select(Layout.PathOf).ToList();
    }

    /// <summary>The shown popup of that name (not a menu button of the same name).</summary>
    static GameObject? ShownNamed(string name)
    {
        var menu = Layout.Named("MainMenu");
        return EngineObject.FindObjectsOfType<RectTransform>()
            .FirstOrDefault(r => r.GameObject.Name == name && r.GameObject.ActiveInHierarchy && (name.StartsWith("Booster", StringComparison.Ordinal) || !Layout.IsUnder(r, menu)))?.GameObject;
    }

    [Theory]
    [InlineData("Settings", "Settings(Clone)", "")]
    [InlineData("Quests", "DailyQuestUi", "")]
    [InlineData("Ranks", "Leaderboard", "")]
    [InlineData("LevelSelect", "LevelSelection", "")]
    [InlineData("Garage", "TruckPanel", "")]
    // the shop keeps the coin and gem counters above it: its purchases fly into them
    [InlineData("Shop", "Shop", "HUD")]
    public void A_popup_opened_from_the_menu_dims_every_other_widget(string button, string popupName, string lit)
    {
        LoadMenu(5, ("UnlockFirstTime", 1), ("UpgradeFirstTime", 1));
        gw.Tap(Screens.Find<Button>(button));
        Assert.True(gw.StepUntil(() => ShownNamed(popupName) is not null, 120), popupName + " never opened");
        gw.Step(30);                                         // pop-in tweens settle
        var popup = ShownNamed(popupName)!;
        var over = DrawnOverDim(popup, popup.GetComponent<Image>()!, lit.Length > 0 ? [lit] : []);
        Assert.True(over.Count == 0, $"{popupName}: drawn over its dim: {string.Join(", ", over.Take(8))}");
    }

    [Fact]
    public void The_booster_unlock_guide_dims_the_whole_menu_but_its_lock()
    {
        LoadMenu(3);
        var guide = ShownNamed("BoosterUnlockOverlay")!;
        // the guide belongs to the menu layer, which the coin and gem counters are drawn above (the level end and the
        // shop need them there); it leaves the lock lit on purpose
        var over = DrawnOverDim(guide, guide.GetComponent<Image>()!, "BoosterPanel", "HUD");
        Assert.True(over.Count == 0, $"drawn over the guide's dim: {string.Join(", ", over.Take(8))}");
        // its words and arrow stand clear of every lit or shown menu widget drawn near them
        var menu = Layout.Named("MainMenu");
        foreach (var word in guide.GetComponentsInChildren<Text>())
        {
            var box = Layout.Box(word.RectTransform);
            Assert.True(word.PreferredWidth <= word.RectTransform.Rect.Width + 1, $"'{word.text}' ({word.PreferredWidth:0}) is wider than its box ({word.RectTransform.Rect.Width:0})");
            foreach (var name in new[] { "BoosterPanel", "Garage", "Tyres", "LevelBars", "Ranks", "Quests", "Shop", "LevelSelect" })
            {
                foreach (var g in Layout.Named(menu, name).GetComponentsInChildren<Graphic>().Where(Layout.Shows))
                    Assert.False(box.Overlaps(Layout.Box(g.RectTransform)), $"the guide's '{word.text}' {box} runs into {Layout.PathOf(g)} {Layout.Box(g.RectTransform)}");
            }
        }
    }

    [Fact]
    public void The_upgrade_lesson_leaves_only_the_taught_card_open_its_pill_included()
    {
        LoadMenu(2, ("LunchFirstTime", 1), ("UpgradeFirstTime", 1), ("IsgamePlayActive", 1), ("SlingshotFirstTime", 0), ("TotalPrice", 5000));
        Assert.True(gw.StepUntil(() => Screens.Shown("TutorialOverlay"), 300), "no upgrade lesson");
        var overlay = ShownNamed("TutorialOverlay")!;
        var steps = new[] { ("TutorialSling", "SlingUpgrade"), ("TutorialTruck", "TruckUpgrade"), ("TutorialIncome", "IncomeUpgrade") };
        var cards = steps.Select(s => s.Item2).ToArray();
        foreach (var (panelName, taught) in steps)
        {
            Assert.True(gw.StepUntil(() => Screens.Shown(panelName), 200), panelName + " never showed");
            gw.Step(5);
            var panel = ShownNamed(panelName)!;
            var caption = Layout.Named(Layout.Named(panel, "Caption"), "Text").GetComponent<Text>()!;
            Assert.True(caption.PreferredWidth <= caption.RectTransform.Rect.Width + 1, $"{panelName}: '{caption.text}' ({caption.PreferredWidth:0}) is wider than its box ({caption.RectTransform.Rect.Width:0})");
            var dims = overlay.GetComponentsInChildren<Image>().Concat(panel.GetComponentsInChildren<Image>().Where(i => i.GameObject.Name.StartsWith("Dim", StringComparison.Ordinal))).ToList();
            foreach (var dim in dims)
            {
                var over = DrawnOverDim(dim.GameObject, dim);
                over.RemoveAll(p => p.Contains("/" + panelName + "/", StringComparison.Ordinal));
                Assert.True(over.Count == 0, $"{panelName}: drawn over {dim.GameObject.Name}: {string.Join(", ", over.Take(8))}");
            }
            foreach (var card in cards)
            {
                var drawn = Layout.Drawn(Layout.Named(card));
                if (card == taught)
                    Assert.True(dims.All(d => !Layout.Box(d.RectTransform).Overlaps(drawn)), $"{panelName}: a dim lies over the taught card {card} {drawn}");
                else
                {
                    var own = dims.First(d => d.GameObject.Name == "Dim" + card[..^"Upgrade".Length]);
                    Assert.True(Layout.Box(own.RectTransform).Contains(drawn), $"{panelName}: {card} {drawn} pokes out of its dim {Layout.Box(own.RectTransform)}");
                }
            }
            Ui.Click(gw, Layout.Named(Layout.Named(taught), "Button").GetComponent<Button>()!);
        }
    }
}
