namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The gameplay scene's main menu in a real window, from a seeded data folder (level 6, the evening environment).</summary>
public sealed class MainMenuWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-menu-").FullName;

    public MainMenuWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public async Task Main_menu_shows_pill_buttons_with_a_rim_outlined_text_and_the_environment_sky()
    {
        x.RequireDisplay();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // (the booster's unlock step is done, so its guide does not dim the menu)
        File.WriteAllText(Path.Combine(data, "settings.json"),
            """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "TotalPrice": 1530, "TotalGem": 12, "levelUnlocked_default": 6, "currentLevel_default": 6, "LevelNumber": 6, "UnlockFirstTime": 1}, "floats": {}, "strings": {}}""");
        var shot = Path.Combine(dir, "menu.png");
        var run = await ProgramRun.Run(x.Display, ["--scene", "Gameplay", "--frames", "120", "--screenshot", shot, "--data-dir", data],
            new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = ProgramRun.SilentAlsaConfig(dir) });
        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        Assert.Contains("Environment scene: Evening", run.Output);

        var pic = Picture.Load(shot);
        Assert.Equal((540, 960), (pic.Width, pic.Height));

        // The LEVELS pill (top right): a blue face and, on its left edge, a darker blue rim.
        var face = pic.Mean(465, 104, 2);
        Assert.True(face.b > 200 && face.b > face.r * 2, $"button face is {face}");
        int rim = pic.Count(404, 112, 12, 16, p => p.b > 120 && p.b < face.b - 50 && p.b > p.r * 2);
        Assert.True(rim > 4, $"only {rim} rim pixels on the button's left edge");

        // "LEVEL 6": big white letters with a dark outline around them.
        int white = pic.Count(160, 125, 220, 50, p => p.r > 235 && p.g > 235 && p.b > 235);
        int dark = pic.Count(160, 125, 220, 50, p => p.r < 60 && p.g < 60 && p.b < 70);
        Assert.True(white > 300 && dark > 150, $"title has {white} white and {dark} outline pixels");

        // The evening sky: violet at the top of the screen, warmer toward the horizon.
        var top = pic.Mean(530, 8, 2);
        var low = pic.Mean(532, 150, 2);
        Assert.True(top.b > top.g, $"sky top is {top}");
        Assert.True(low.r > top.r + 20 && low.b < top.b, $"sky gets no warmer toward the horizon: {top} → {low}");

        // The counters: a gold coin icon and the abbreviated balance.
        var coin = pic.Mean(112, 28, 2);
        Assert.True(coin.r > 200 && coin.g > 150 && coin.b < 120, $"coin icon is {coin}");
    }
    [Fact]
    public async Task Tap_to_play_dims_while_an_upgrade_keeps_it_locked()
    {
        x.RequireDisplay();
        // level 3 of the truck: its upgrade to level 4 evolves the truck, and the play button stays locked meanwhile
        const string Settings = """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "UnlockFirstTime": 1, "UpgradeFirstTime": 1, "TruckFirstTime": 1, "TotalPrice": 5000, "Truck1_Level": 3, "levelUnlocked_default": 6, "currentLevel_default": 6, "LevelNumber": 6}, "floats": {}, "strings": {}}""";
        static int White(Picture p) => p.Count(100, 425, 340, 90, c => c.r > 235 && c.g > 235 && c.b > 235);
        var idle = await ProgramRun.Screenshot(x.Display, dir, "idle", Settings, 90);
        var busy = await ProgramRun.Screenshot(x.Display, dir, "busy", Settings, 140, "100 down 540 1600\n102 up 540 1600\n");   // the TRUCK card
        Assert.Contains("Upgrade:OnCurrency:TruckUpgrade:4", busy.Output);
        int lit = White(idle.Picture), dimmed = White(busy.Picture);
        Assert.True(lit > 2000, $"TAP TO PLAY shows only {lit} white pixels");
        Assert.True(dimmed < lit / 5, $"the locked TAP TO PLAY still shows {dimmed} white pixels (of {lit})");
    }
}
