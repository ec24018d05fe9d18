namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The settings popup, the rate-us prompt and the no-ad toast in a real window, each reached by scripted taps.</summary>
public sealed class PopupsWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-popups-").FullName;

    public PopupsWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>No ad network fills in the data folder <paramref name="name"/>: no interstitial, banner or rewarded ad.</summary>
    void NoAds(string name)
    {
        Directory.CreateDirectory(Path.Combine(dir, name));
        File.WriteAllText(Path.Combine(dir, name, "kits.json"), """{"adView": {"fillRate": 0}}""");
    }

    static bool White((int r, int g, int b) p) => p.r > 230 && p.g > 230 && p.b > 230;
    static bool Gold((int r, int g, int b) p) => p.r > 220 && p.g > 160 && p.b < 100;

    [Fact]
    public async Task Settings_shows_its_icons_and_haptic_switch_and_its_privacy_link_is_recorded_but_never_handed_to_the_desktop()
    {
        x.RequireDisplay();
        // a stand-in for the desktop's opener that would leave a mark if the program ever started it
        var bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
        var mark = Path.Combine(dir, "opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\necho \"$@\" >> '{mark}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var data = Path.Combine(dir, "settings");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "UnlockFirstTime": 1, "Haptic": 1}, "floats": {"SFXVolume": 0}, "strings": {}}""");
        var input = Path.Combine(dir, "settings-input.txt");
        // the settings button (top left), then the privacy-policy button of the popup
        File.WriteAllText(input, "60 down 90 90\n62 up 90 90\n90 down 340 1110\n92 up 340 1110\n");
        var shot = Path.Combine(dir, "settings.png");
        var run = await ProgramRun.Run(x.Display, ["--scene", "Gameplay", "--frames", "120", "--input", input, "--screenshot", shot, "--data-dir", data],
            new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = ProgramRun.SilentAlsaConfig(dir), ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") });
        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        Assert.Contains("OpenURL: https://www.halcyra.example/legal/privacy", run.Output);
        Assert.False(File.Exists(mark), "a scripted run handed the address to the desktop");

        var pic = Picture.Load(shot);
        // the haptic switch, on: a green pill with its white knob on the right
        int green = pic.Count(350, 460, 30, 30, p => p.g > 180 && p.r < 120 && p.b < 140);
        int knob = pic.Count(410, 465, 20, 20, White);
        Assert.True(green > 300 && knob > 250, $"haptic switch: {green} green, {knob} white knob pixels");
        // the music slider, full: its white knob stands at the bar's right end, above and below the bar
        int musicKnob = pic.Count(440, 336, 30, 10, White);
        Assert.True(musicKnob > 60, $"the music slider's knob shows {musicKnob} white pixels");
        // the music icon in white beside its slider; the silent sound's icon dimmed
        int music = pic.Count(70, 335, 40, 40, White);
        int sound = pic.Count(70, 395, 40, 40, White);
        Assert.True(music > 150 && sound < music / 4, $"music icon {music}, sound icon {sound} white pixels");
    }

    [Fact]
    public async Task A_won_level_with_the_counter_at_three_asks_for_a_rating_with_five_gold_stars()
    {
        x.RequireDisplay();
        var lines = new List<string> { "450 down 540 1300" };                   // the first play's pull on the truck
        for (int i = 1; i <= 40; i++) lines.Add($"{450 + i} move 540 {1300 + i * 15}");
        lines.Add("580 up 540 1900");
        NoAds("rate");                                                            // no interstitial over the level end
        var shot = await ProgramRun.Screenshot(x.Display, dir, "rate", """{"ints": {"LevelNumber": 3}, "floats": {}, "strings": {}}""", 1250,
            input: string.Join("\n", lines) + "\n", scene: null);
        Assert.Contains("RateUs:Show:3", shot.Output);
        for (int i = 0; i < 4; i++)
        {
            int gold = shot.Picture.Count(100 + 75 * i, 400, 40, 40, Gold);
            Assert.True(gold > 300, $"star {i + 1} shows {gold} gold pixels");
        }
        // the last star blinks between lit and unlit until a star is touched
        int lit = shot.Picture.Count(400, 400, 40, 40, Gold);
        int unlit = shot.Picture.Count(400, 400, 40, 40, p => p.b > 140 && p.r is > 70 and < 140 && p.g < 110);
        Assert.True(lit > 300 || unlit > 300, $"star 5 shows {lit} gold and {unlit} violet pixels");
        int rate = shot.Picture.Count(200, 515, 140, 40, p => p.g > 180 && p.r < 120 && p.b < 140);
        Assert.True(rate > 2000, $"no green rate button ({rate} pixels)");
    }

    [Fact]
    public async Task An_upgrade_card_tapped_without_coins_or_an_ad_shows_the_no_ad_toast()
    {
        x.RequireDisplay();
        NoAds("toast");
        var shot = await ProgramRun.Screenshot(x.Display, dir, "toast",
            """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "UnlockFirstTime": 1, "TotalPrice": 0}, "floats": {}, "strings": {}}""", 426,
            input: "420 down 200 1590\n422 up 200 1590\n", scene: null);
        Assert.Contains("OnRad:SlingshotUpgrade:NoAdsAvailable", shot.Output);
        // a dark pill with white text across the middle of the screen, somewhere on its way up; the picture is taken a
        // few frames after the tap because the toast's one-second slide runs on real time and a loaded machine's slow
        // frames would otherwise see it finished and hidden
        int best = 0;
        for (int y = 200; y < 480; y += 10)
        {
            int dark = shot.Picture.Count(120, y, 300, 10, p => p.r < 50 && p.g < 50 && p.b < 70);
            int white = shot.Picture.Count(120, y, 300, 10, White);
            if (white > 60) best = Math.Max(best, Math.Min(dark, white * 4));
        }
        Assert.True(best > 500, $"no toast ({best})");
    }
}
