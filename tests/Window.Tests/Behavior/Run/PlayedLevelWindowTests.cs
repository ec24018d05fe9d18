namespace Slingtruck.Window.Tests.Behavior;

/// <summary>Level 1 played in a real window by a scripted pull: the truck in the slingshot, in flight, and the level end.</summary>
public sealed class PlayedLevelWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-played-").FullName;

    public PlayedLevelWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>From a fresh install the first play goes straight to the slingshot; the pull starts on the truck.</summary>
    string PullScript()
    {
        var lines = new List<string> { "450 down 540 1250" };
        for (int i = 1; i <= 40; i++) lines.Add($"{450 + i} move 540 {1250 + i * 16}");
        lines.Add("580 up 540 1890");
        var path = Path.Combine(dir, "pull.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    async Task<Picture> Shoot(string name, int frames)
    {
        var data = Path.Combine(dir, name);
        var shot = Path.Combine(dir, name + ".png");
        // No ad network fills: no banner lifts the screens and no interstitial covers the level end.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "kits.json"), """{"adView": {"fillRate": 0}}""");
        var run = await ProgramRun.Run(x.Display, ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", PullScript(), "--screenshot", shot, "--data-dir", data],
            new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = ProgramRun.SilentAlsaConfig(dir) });
        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        return Picture.Load(shot);
    }

    static int Red(Picture pic, int y0, int h) => pic.Count(100, y0, 340, h, p => p.r > 200 && p.g < 90 && p.b < 90);

    [Fact]
    public async Task The_truck_waits_in_the_slingshot_flies_with_the_distance_bar_and_the_level_ends_with_its_reward()
    {
        x.RequireDisplay();
        var waiting = await Shoot("waiting", 420);
        // the red truck body in the lower half, the sky's gradient above (lighter towards the horizon)
        Assert.True(Red(waiting, 480, 300) > 3000, $"no truck in the slingshot ({Red(waiting, 480, 300)} red pixels)");
        var skyTop = waiting.Mean(20, 20);
        var skyLow = waiting.Mean(20, 240);
        Assert.True(skyTop.b > 180 && skyLow.g > skyTop.g, $"sky {skyTop} over {skyLow} is no gradient");

        var flying = await Shoot("flying", 680);
        // in flight: the truck, the distance bar filling in green at the top and the red skip pill at the bottom right
        Assert.True(Red(flying, 400, 300) > 2000, $"no truck in flight ({Red(flying, 400, 300)} red pixels)");
        int barGreen = flying.Count(80, 105, 120, 20, p => p.g > 170 && p.r < 120 && p.b < 120);
        Assert.True(barGreen > 500, $"the distance bar shows only {barGreen} green pixels");
        int skipRed = flying.Count(410, 855, 110, 50, p => p.r > 200 && p.g < 90 && p.b < 110);
        Assert.True(skipRed > 800, $"no skip button ({skipRed} red pixels)");

        var ended = await Shoot("ended", 1400);
        // The level-end banner at the top ("LEVEL COMPLETE!" on green; a slow machine's stronger launch may end the run
        // another way, which shows the same banner in another colour): a saturated pill, a darker rim, white text.
        var pill = ended.Mean(60, 160, 2);
        float Max((float r, float g, float b) c) => Math.Max(c.r, Math.Max(c.g, c.b));
        float Min((float r, float g, float b) c) => Math.Min(c.r, Math.Min(c.g, c.b));
        Assert.True(Max(pill) > 180 && Max(pill) - Min(pill) > 80, $"level-end banner is {pill}");
        int whiteText = ended.Count(70, 140, 400, 40, p => p.r > 235 && p.g > 235 && p.b > 235);
        Assert.True(whiteText > 300, $"only {whiteText} white text pixels on the banner");
        var rim = ended.Mean(28, 160, 1);
        Assert.True(Max(rim) < Max(pill) - 30, $"the banner's rim {rim} is not darker than its face {pill}");
        // the gold coin icon of the reward, on its card
        int gold = ended.Count(135, 500, 50, 50, p => p.r > 220 && p.g > 160 && p.b < 90);
        Assert.True(gold > 300, $"no coin icon on the reward ({gold} gold pixels)");
    }

    static bool Near((float r, float g, float b) c, int r, int g, int b, int tol = 30)
        => Math.Abs(c.r - r) < tol && Math.Abs(c.g - g) < tol && Math.Abs(c.b - b) < tol;

    [Fact]
    public async Task The_reward_screen_fills_its_card_down_to_a_collect_button_with_its_coin_and_word()
    {
        x.RequireDisplay();
        // the collect button shows four seconds after the reward screen; nothing leaves the screen before a tap
        var pic = await Shoot("reward", 1750);
        Assert.True(Near(pic.Mean(60, 600, 2), 0x2B, 0x3A, 0x67), $"the card's left side is {pic.Mean(60, 600, 2)}");
        Assert.True(Near(pic.Mean(270, 835, 2), 0x2B, 0x3A, 0x67), $"the card's foot is {pic.Mean(270, 835, 2)}");
        int ribbon = pic.Count(140, 300, 260, 30, p => p.r > 220 && p.g > 160 && p.b < 90);
        Assert.True(ribbon > 1500, $"the ribbon shows {ribbon} gold pixels");
        int pile = pic.Count(200, 380, 140, 100, p => p.r > 200 && p.g > 140 && p.b < 110);
        Assert.True(pile > 3000, $"the coin pile shows {pile} gold pixels");
        int double2x = pic.Count(140, 620, 260, 50, p => p.g > 180 && p.r < 120 && p.b < 140);
        Assert.True(double2x > 5000, $"the x2 button shows {double2x} green pixels");
        // the orange collect pill: the coin at its left end, the amount and the word in white
        int orange = pic.Count(110, 745, 320, 50, p => p.r > 230 && p.g is > 120 and < 180 && p.b < 80);
        int coin = pic.Count(115, 750, 40, 40, p => p.r > 230 && p.g > 180 && p.b < 90);
        int word = pic.Count(270, 755, 150, 30, p => p.r > 235 && p.g > 235 && p.b > 235);
        Assert.True(orange > 4000 && coin > 300 && word > 400, $"collect button: {orange} orange, {coin} coin, {word} white word pixels");
    }
}
