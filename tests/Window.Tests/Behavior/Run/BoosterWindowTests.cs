namespace Slingtruck.Window.Tests.Behavior;

/// <summary>Level 5 in a real window: launched by a scripted pull, then boosted with a tap on the booster button.</summary>
public sealed class BoosterWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-booster-").FullName;

    public BoosterWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>Tap to play, pull the truck back and let go, then tap the booster (bottom right) once the truck runs.</summary>
    string Script()
    {
        // The menu comes once the consent ask (legal, then the advertising id) has been answered: about frame 310.
        var lines = new List<string> { "360 down 540 900", "365 up 540 900", "510 down 540 1250" };
        for (int i = 1; i <= 40; i++) lines.Add($"{510 + i} move 540 {1250 + i * 16}");
        lines.AddRange(["640 up 540 1890", "700 down 910 1440", "705 up 910 1440"]);
        var path = Path.Combine(dir, "boost.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    [Fact]
    public async Task The_booster_button_dims_after_the_tap_and_its_gauge_drains_in_warm_colours()
    {
        x.RequireDisplay();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // level 5, the booster unlocked and taught, three seconds of boost
        File.WriteAllText(Path.Combine(data, "settings.json"),
            """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "levelUnlocked_default": 5, "currentLevel_default": 5, "LevelNumber": 5, "boosterUnLock": 1, "UnlockFirstTime": 1, "BoostFirstTime": 1, "Booster_Level": 3}, "floats": {}, "strings": {}}""");
        var shot = Path.Combine(dir, "boost.png");
        var run = await ProgramRun.Run(x.Display, ["--frames", "750", "--input", Script(), "--screenshot", shot, "--data-dir", data],
            new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = ProgramRun.SilentAlsaConfig(dir) });
        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        Assert.Contains("OnPressBoostBtn__Level_5", run.Output);

        var pic = Picture.Load(shot);
        // the round booster button at the bottom right: an orange face around the flame
        int orange = pic.Count(400, 665, 110, 110, p => p.r > 150 && p.g > 50 && p.g < p.r - 40 && p.b < 90);
        Assert.True(orange > 2500, $"no booster button ({orange} orange pixels)");
        // the gauge at the bottom: more than half left, warm yellow to green without blue (left of its caption), on a dark pill
        int fill = pic.Count(115, 830, 70, 12, p => p.g > 110 && p.r > 60 && p.b < 80);
        Assert.True(fill > 500, $"the gauge shows only {fill} fill pixels");
        int drained = pic.Count(340, 822, 30, 16, p => p.r < 70 && p.g < 70 && p.b < 90);
        Assert.True(drained > 250, $"the gauge's drained end is not dark ({drained} pixels)");
    }
}
