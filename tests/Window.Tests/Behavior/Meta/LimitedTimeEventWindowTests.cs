namespace Slingtruck.Window.Tests.Behavior;

/// <summary>
/// The limited-time event in a real window, opened by its stored switch: the popup on the main menu, and the event
/// scene entered from it by scripted taps, with its liberty-coin offer open.
/// </summary>
public sealed class LimitedTimeEventWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-event-").FullName;

    public LimitedTimeEventWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    const string Settings = """
        {"ints": {"CheckEventComplete": 0, "LunchFirstTime": 1, "SlingshotFirstTime": 1, "IncomeFirstTime": 1, "TruckFirstTime": 1, "UpgradeFirstTime": 1,
                  "UnlockFirstTime": 1, "BoostFirstTime": 1, "levelUnlocked_default": 4, "currentLevel_default": 4, "LevelNumber": 4}, "floats": {}, "strings": {}}
        """;

    async Task<Picture> Shoot(string name, int frames, string input)
    {
        var run = await ProgramRun.Screenshot(x.Display, dir, name, Settings, frames, input);
        Assert.DoesNotContain("[exception]", run.Output);
        return run.Picture;
    }

    static bool Near((float r, float g, float b) c, int r, int g, int b, int tol = 40)
        => Math.Abs(c.r - r) < tol && Math.Abs(c.g - g) < tol && Math.Abs(c.b - b) < tol;

    // Taps in reference pixels (1080 × 1920, origin top-left); the pictures are 540 × 960.
    // The event button sits under the RANKS pill, at the top left.
    const string TapEvent = "100 down 150 500\n103 up 150 500\n";

    [Fact]
    public async Task The_event_button_opens_the_popup_over_the_main_menu()
    {
        x.RequireDisplay();
        var pic = await Shoot("popup", 160, TapEvent);
        var window = pic.Mean(75, 620, 3);       // the navy window, left of the text
        var play = pic.Mean(180, 665, 3);        // the green PLAY button
        var flagRed = pic.Mean(240, 320, 2);     // the flag's red stripe
        var flagBlue = pic.Mean(240, 360, 2);    // ... and its blue one
        Assert.True(Near(window, 0x28, 0x46, 0xA8), $"window is {window}");
        Assert.True(Near(play, 0x3D, 0xDC, 0x5A), $"play button is {play}");
        Assert.True(Near(flagRed, 0xE5, 0x33, 0x40), $"flag red is {flagRed}");
        Assert.True(Near(flagBlue, 0x33, 0x73, 0xE6), $"flag blue is {flagBlue}");
        int title = pic.Count(60, 215, 420, 50, p => p.r > 220 && p.g > 180 && p.b < 120);   // the gold FREEDOM EVENT title
        Assert.True(title > 800, $"only {title} pixels of title");
        var coin = pic.Mean(112, 44, 2);         // the HUD counters are hidden while the popup is open: no gold coin icon there
        Assert.False(Near(coin, 0xFF, 0xC9, 0x33, 60), $"coin counter still shows: {coin}");
    }

    [Fact]
    public async Task While_the_event_runs_the_menu_shows_both_the_ranks_and_the_event_pill()
    {
        x.RequireDisplay();
        var pic = await Shoot("menu", 140, "");
        var ranks = pic.Mean(120, 200, 2);       // the teal RANKS pill, under QUESTS
        var ev = pic.Mean(120, 262, 2);          // the red EVENT pill, under RANKS
        Assert.True(Near(ranks, 0x22, 0xC1, 0xC3), $"ranks pill is {ranks}");
        Assert.True(Near(ev, 0xE5, 0x33, 0x40), $"event pill is {ev}");
    }

    [Fact]
    public async Task Playing_enters_the_event_scene_with_its_liberty_counter_exit_and_offer()
    {
        x.RequireDisplay();
        // the event button, PLAY in the popup, GO on the introduction, then the FREE offer button of the event menu
        var pic = await Shoot("scene", 380, TapEvent + "130 down 540 1330\n133 up 540 1330\n300 down 540 1240\n303 up 540 1240\n330 down 930 240\n333 up 930 240\n");
        var exit = pic.Mean(122, 185, 2);        // the red EXIT button where the event button was, behind the offer's backdrop
        var offerIcon = pic.Mean(245, 405, 3);   // the offer's liberty coin
        var free = pic.Mean(240, 570, 2);        // the green ad button
        var gems = pic.Mean(435, 570, 2);        // the purple gem button
        Assert.True(Near(exit, 0xFF / 3, 0x4D / 3, 0x5E / 3, 20), $"exit button is {exit}");
        Assert.True(Near(offerIcon, 0xE5, 0x33, 0x40), $"offer coin is {offerIcon}");      // the event's coin: red with a white rim
        int white = pic.Count(222, 357, 96, 96, p => p.r > 235 && p.g > 235 && p.b > 235);
        Assert.True(white > 400, $"only {white} white pixels on the offer coin's rim and star");
        Assert.True(Near(free, 0x3D, 0xDC, 0x5A), $"ad button is {free}");
        Assert.True(Near(gems, 0xB2, 0x5B, 0xFF), $"gem button is {gems}");
        int amount = pic.Count(200, 460, 140, 60, p => p.r > 235 && p.g > 235 && p.b > 235);   // "500" for event level 1
        Assert.True(amount > 300, $"only {amount} white pixels of the amount");
    }
}
