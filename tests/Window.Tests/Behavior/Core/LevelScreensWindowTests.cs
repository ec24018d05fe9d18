/*
 * Starts the program on a real X display and judges its screenshot by mean colours and pixel
 * counts in fixed regions. Both tests go through Shoot, which prepares a data folder, runs the
 * program and returns the picture only after a clean exit. The display comes from the class
 * fixture and is shared, while xUnit builds a new instance, and so a new temporary folder, for
 * each test. RequireDisplay comes first in each test, before Shoot reads the display.
 */
namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The level-selection screen opened by a scripted tap, and the splash with its filling bar, in a real window.</summary>
public sealed class LevelScreensWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-levels-").FullName;

    public LevelScreensWindowTests(XServer x) { this.x = x; }
    /// <summary>
    /// An IOException during clean-up is swallowed so that a leftover folder doesn't fail the test;
    /// other exceptions still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// The name keys both the data folder and the picture. With null settings the folder stays
    /// empty, so the program starts without saved progress.
    /// </summary>
    async Task<Picture> Shoot(string name, string[] args, string? settings = null)
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        if (settings is not null) File.WriteAllText(Path.Combine(data, "settings.json"), settings);
        var shot = Path.Combine(dir, name + ".png");
        var run = await ProgramRun.Run(x.Display, [.. args, "--screenshot", shot, "--data-dir", data],
            new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = ProgramRun.SilentAlsaConfig(dir) });
        // The timeout is checked first, so a hung run is reported as one and not as a bad exit
        // code.
        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        return Picture.Load(shot);
    }

    static bool Near((float r, float g, float b) c, int r, int g, int b, int tol = 40)
        => Math.Abs(c.r - r) < tol && Math.Abs(c.g - g) < tol && Math.Abs(c.b - b) < tol;

    [Fact]
    public async Task Level_selection_shows_unlocked_selected_and_locked_levels()
    {
        x.RequireDisplay();
        var input = Path.Combine(dir, "tap.txt");
        // Reference coordinates are twice the picture's, so this tap lands at (465, 120) there.
        // Release at frame 103 leaves 47 frames for the screen to open.
        File.WriteAllText(input, "100 down 930 240\n103 up 930 240\n");   // the LEVELS button, reference coordinates
        var pic = await Shoot("select", ["--scene", "Gameplay", "--frames", "150", "--input", input],
            """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "levelUnlocked_default": 6, "currentLevel_default": 6, "LevelNumber": 6}, "floats": {}, "strings": {}}""");
        // Sample points lie 110 pixels apart in rows of four, which puts level 6 second in the
        // second row.
        var one = pic.Mean(105, 285, 2);      // level 1: unlocked (green)
        var six = pic.Mean(215, 395, 2);      // level 6: the active level (gold)
        var seven = pic.Mean(325, 395, 2);    // level 7: locked (grey)
        Assert.True(Near(one, 0x3D, 0xDC, 0x5A), $"level 1 is {one}");
        Assert.True(Near(six, 0xFF, 0xC9, 0x33), $"level 6 is {six}");
        Assert.True(Near(seven, 0x7A, 0x81, 0x95), $"level 7 is {seven}");
        // a locked level shows its gold padlock with the dark outline round it
        int padlock = pic.Count(305, 415, 40, 30, p => p.r > 220 && p.g > 160 && p.b < 90);
        int outline = pic.Count(300, 395, 50, 55, p => p.r < 50 && p.g < 50 && p.b < 70);
        Assert.True(padlock > 250 && outline > 80, $"level 7's padlock: {padlock} gold, {outline} outline pixels");
    }

    [Fact]
    public async Task Splash_shows_its_items_and_fills_its_bar()
    {
        x.RequireDisplay();
        var pic = await Shoot("splash", ["--frames", "150"]);
        var logo = pic.Mean(120, 350, 2);                 // the orange title plate
        Assert.True(logo.r > 220 && logo.g > 120 && logo.b < 80, $"title plate is {logo}");
        // under the title, the truck logo: a red body over dark tyres
        int red = pic.Count(180, 500, 180, 60, p => p.r > 200 && p.g < 110 && p.b < 120);
        int tyres = pic.Count(170, 550, 200, 70, p => p.r < 70 && p.g < 70 && p.b < 90);
        Assert.True(red > 3000 && tyres > 2000, $"truck logo: {red} red, {tyres} tyre pixels");
        // The region holds 7600 pixels, so a bar about 7% full already passes.
        int filled = pic.Count(80, 840, 380, 20, p => p.g > 200 && p.r < 120);
        Assert.True(filled > 500, $"only {filled} pixels of the loading bar are filled");
    }
}
