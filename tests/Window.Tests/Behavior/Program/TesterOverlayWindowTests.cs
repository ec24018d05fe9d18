namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The tester overlay in a real window: the corner gesture over the main menu opens it above the game.</summary>
public sealed class TesterOverlayWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-overlay-").FullName;

    public TesterOverlayWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public async Task The_corner_gesture_opens_the_overlay_over_the_menu_with_its_close_button_tinted_column_and_console()
    {
        x.RequireDisplay();
        // One drag through the default sequence: top-left, top-right, bottom-left, bottom-right, top-right.
        const string gesture = """
            160 down 40 40
            163 move 40 40
            166 move 1040 40
            169 move 40 1880
            172 move 1040 1880
            175 move 1040 40
            178 up 1040 40
            """;
        var shot = await ProgramRun.Screenshot(x.Display, dir, "overlay",
            """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "rate": 1}, "floats": {}, "strings": {}}""",
            frames: 230, input: gesture);
        var pic = shot.Picture;
        Assert.Contains("foldouts", shot.Output, StringComparison.Ordinal);             // the panels were made: the overlay was shown
        Assert.DoesNotContain("[TesterGUI] Exception", shot.Output, StringComparison.Ordinal);
        Assert.Contains("\"TesterGUIVisibilityKey\": 1", File.ReadAllText(Path.Combine(shot.DataDir, "settings.json")), StringComparison.Ordinal);

        static bool Red((int r, int g, int b) p) => p.r > 150 && p.g < 90 && p.b < 90;
        int close = pic.Count(440, 8, 95, 45, Red);
        Assert.True(close > 1200, $"only {close} red pixels of the close button at the top right");

        // The foot of the panel column, over the menu's bright SLING card: the game shows through the tint and the
        // column's shade only darkly. The column's titles reach down here (every module has a panel); their white and
        // grey text is not the game, so only bright coloured pixels count.
        static bool Bright((int r, int g, int b) p)
            => (p.r > 110 || p.g > 110 || p.b > 110) && Math.Max(p.r, Math.Max(p.g, p.b)) - Math.Min(p.r, Math.Min(p.g, p.b)) > 50;
        int bright = pic.Count(15, 650, 150, 230, Bright);
        Assert.True(bright < 50, $"{bright} bright pixels in the tinted panel column: the game is not under the overlay's tint");

        // The console's white lines fill the output area.
        static bool White((int r, int g, int b) p) => p.r > 200 && p.g > 200 && p.b > 200;
        int text = pic.Count(195, 140, 335, 760, White);
        Assert.True(text > 3000, $"only {text} white pixels of console text");
    }
}
