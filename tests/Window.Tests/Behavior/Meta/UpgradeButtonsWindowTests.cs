namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The main menu's three upgrade cards in a real window: one the coins cover, two they do not.</summary>
public sealed class UpgradeButtonsWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-upgrades-").FullName;

    public UpgradeButtonsWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static bool Gold((int r, int g, int b) p) => p.r > 200 && p.g > 150 && p.b < 110;
    static bool Violet((int r, int g, int b) p) => p.b > 190 && p.r > 120 && p.g < 130;

    [Fact]
    public async Task Affordable_card_shows_the_coin_icon_and_a_short_one_the_ad_icon_with_its_level_pips()
    {
        x.RequireDisplay();
        // 300 coins: the slingshot's level 1 costs 200, the truck's level 5 costs 768, the income's level 3 costs 337.
        // the booster unlock guide that the menu offers from level 3 on is done here: it would dim the cards
        var pic = (await ProgramRun.Screenshot(x.Display, dir, "menu",
            """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "UnlockFirstTime": 1, "TotalPrice": 300, "TotalGem": 12, "Truck1_Level": 5, "Income_Level": 3, "levelUnlocked_default": 6, "currentLevel_default": 6, "LevelNumber": 6}, "floats": {}, "strings": {}}""",
            frames: 120)).Picture;

        // The cost pills' icons (left end of each pill): gold coin on the slingshot card, violet ad icon on the others.
        int slingGold = pic.Count(45, 831, 28, 28, Gold), slingViolet = pic.Count(45, 831, 28, 28, Violet);
        int truckGold = pic.Count(215, 831, 28, 28, Gold), truckViolet = pic.Count(215, 831, 28, 28, Violet);
        int incomeViolet = pic.Count(385, 831, 28, 28, Violet);
        Assert.True(slingGold > 150 && slingViolet < 20, $"slingshot icon: {slingGold} gold, {slingViolet} violet pixels");
        Assert.True(truckViolet > 150 && truckGold < 20, $"truck icon: {truckGold} gold, {truckViolet} violet pixels");
        Assert.True(incomeViolet > 150, $"income icon: {incomeViolet} violet pixels");

        // The pips: level 1 lights the first of three, level 5 the first two, level 3 all three.
        int Lit(int cx) => pic.Count(cx - 7, 795, 14, 14, Gold);
        Assert.Equal([true, false, false], new[] { Lit(72), Lit(100), Lit(128) }.Select(n => n > 60));
        Assert.Equal([true, true, false], new[] { Lit(242), Lit(270), Lit(298) }.Select(n => n > 60));
        Assert.Equal([true, true, true], new[] { Lit(412), Lit(440), Lit(468) }.Select(n => n > 60));

        // The income card's multiplier badge: violet, above the card's top edge.
        Assert.True(pic.Count(470, 690, 30, 20, Violet) > 100, "no multiplier badge on the income card");
    }
}
