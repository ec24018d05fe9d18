using System.Globalization;
using Slingtruck.Engine;

namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The shop opened by scripted taps in a real window: its tabs, the free currency page and the locked gem button.</summary>
public sealed class ShopWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-shop-").FullName;

    public ShopWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static bool Near((float r, float g, float b) c, int r, int g, int b, int tol = 40)
        => Math.Abs(c.r - r) < tol && Math.Abs(c.g - g) < tol && Math.Abs(c.b - b) < tol;

    [Fact]
    public async Task The_currency_tab_shows_free_coins_and_the_gem_countdown_under_the_counters()
    {
        x.RequireDisplay();
        // a gem cooldown with 40 minutes left, by the machine's clock
        long end = new ClockState().UtcNow.AddMinutes(40).ToBinary();
        var run = await ProgramRun.Screenshot(x.Display, dir, "shop",
            """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "TotalPrice": 1530, "TotalGem": 12, "levelUnlocked_default": 3, "currentLevel_default": 3, "LevelNumber": 3}, "floats": {}, "strings": {"TimerEndTime": "END"}}"""
                .Replace("END", end.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
            // the SHOP button of the main menu, then the FREE tab (reference coordinates)
            frames: 150, input: "100 down 930 370\n103 up 930 370\n115 down 870 400\n118 up 870 400\n");
        Assert.Contains("Store:Open:Tap", run.Output);

        var pic = run.Picture;
        var free = pic.Mean(435, 181, 1);       // the FREE tab, selected: gold
        var offers = pic.Mean(105, 181, 1);     // the OFFERS tab, unselected: dark blue
        Assert.True(Near(free, 0xFF, 0xC9, 0x33), $"selected tab is {free}");
        Assert.True(Near(offers, 0x26, 0x36, 0x6B), $"unselected tab is {offers}");

        var coinBtn = pic.Mean(230, 470, 2);    // the free-coin button: green
        Assert.True(Near(coinBtn, 0x3D, 0xDC, 0x5A), $"free-coin button is {coinBtn}");
        var locked = pic.Mean(230, 715, 2);     // the locked gem button: grey, with its countdown in white
        Assert.True(Near(locked, 0x8A, 0x90, 0xA6), $"locked gem button is {locked}");
        int digits = pic.Count(250, 715, 150, 30, p => p.r > 235 && p.g > 235 && p.b > 235);
        Assert.True(digits > 150, $"only {digits} white countdown pixels");

        var coin = pic.Mean(112, 28, 2);        // the coin counter stays drawn over the shop
        Assert.True(coin.r > 200 && coin.g > 150 && coin.b < 120, $"coin icon is {coin}");
    }
}
