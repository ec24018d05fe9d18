/*
 * Runs the program from level 3 settings and counts coloured pixels in fixed rectangles of its
 * last frame. Each test hands a touch script to ProgramRun.Screenshot, which seeds the data
 * folder, runs the given number of frames and returns the picture with the output. Both tests
 * check the back button with the same rectangle and Red rule, once for absence and once for
 * presence.
 */
namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The slingshot's read-outs in a real window: the stretch indicator during a scripted pull, the back button and the idle hand.</summary>
public sealed class SlingshotWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-sling-").FullName;

    public SlingshotWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    const string Level3 = """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "levelUnlocked_default": 3, "currentLevel_default": 3, "LevelNumber": 3}, "floats": {}, "strings": {}}""";
    /// <summary>
    /// Each script line is frame, action, x, y; this press ends at frame 305, well before the pull
    /// begins at 560.
    /// </summary>
    const string TapToPlay = "300 down 540 900\n305 up 540 900\n";

    static bool Orange((int r, int g, int b) p) => p.r > 230 && p.g is > 120 and < 190 && p.b < 80;
    /// <summary>
    /// The blue band rejects pure red: (255, 0, 0) fails, while (240, 60, 90) passes.
    /// </summary>
    static bool Red((int r, int g, int b) p) => p.r > 220 && p.g < 110 && p.b is > 60 and < 130;
    static bool White((int r, int g, int b) p) => p.r > 235 && p.g > 235 && p.b > 235;

    [Fact]
    public async Task A_held_pull_shows_the_power_pill_with_its_percentage_and_hides_the_back_button()
    {
        x.RequireDisplay();
        // The moves go down 10 units a frame, from 1310 at frame 561 to 1600 at frame 590. No up
        // line follows, so the pull is still held when the run ends at 640.
        var lines = TapToPlay + "560 down 540 1300\n" + string.Concat(Enumerable.Range(1, 30).Select(i => $"{560 + i} move 540 {1300 + i * 10}\n"));
        var shot = await ProgramRun.Screenshot(x.Display, dir, "pull", Level3, 640, lines);
        var pic = shot.Picture;
        // the orange pill above the truck, with white figures inside it
        int pill = pic.Count(195, 340, 150, 55, Orange);
        Assert.True(pill > 3000, $"no stretch pill ({pill} orange pixels)");
        int figures = pic.Count(215, 350, 110, 35, White);
        Assert.True(figures > 300, $"no percentage in the pill ({figures} white pixels)");
        Assert.True(pic.Count(15, 15, 60, 60, Red) < 50, "the back button shows during the pull");
    }

    [Fact]
    public async Task After_ten_idle_seconds_the_hand_points_at_the_truck_and_the_back_button_waits_top_left()
    {
        x.RequireDisplay();
        // The last touch is at frame 305, so about 695 frames pass without input before the
        // screenshot.
        var shot = await ProgramRun.Screenshot(x.Display, dir, "idle", Level3, 1000, TapToPlay);
        Assert.Contains("Enable hand", shot.Output);
        var pic = shot.Picture;
        int back = pic.Count(15, 15, 60, 60, Red);
        Assert.True(back > 1200, $"no back button at the top left ({back} red pixels)");
        // the hint's dark caption across the slingshot and its white hand on the truck
        int caption = pic.Count(80, 430, 380, 30, p => p.r < 60 && p.g < 80 && p.b is > 40 and < 120);
        Assert.True(caption > 3000, $"no hint caption ({caption} dark blue pixels)");
        int hand = pic.Count(220, 560, 100, 200, p => p.r > 245 && p.g > 245 && p.b > 245);
        Assert.True(hand > 1500, $"no hand ({hand} white pixels)");
    }
}
