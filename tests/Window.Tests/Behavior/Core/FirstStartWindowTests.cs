namespace Slingtruck.Window.Tests.Behavior;

/// <summary>
/// A first start in a real window, from an empty data folder: the splash's bar part-way while the splash runs, and
/// the first level's pull hint, which shows before the launch and is gone after a scripted pull.
/// </summary>
public sealed class FirstStartWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-first-").FullName;

    public FirstStartWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    const string Fresh = """{"ints": {}, "floats": {}, "strings": {}}""";

    static bool Panel((int r, int g, int b) p) => Math.Abs(p.r - 0x2B) < 20 && Math.Abs(p.g - 0x3A) < 20 && Math.Abs(p.b - 0x67) < 25;

    [Fact]
    public async Task The_splash_bar_is_part_way_while_the_splash_shows()
    {
        x.RequireDisplay();
        var run = await ProgramRun.Screenshot(x.Display, dir, "splash", Fresh, 200, scene: null);
        var pic = run.Picture;
        int lit = pic.Count(82, 845, 376, 10, p => p.g > 190 && p.r < 110 && p.b < 130);   // the bright green fill
        Assert.InRange(lit, 376 * 10 / 5, 376 * 10 * 4 / 5);                           // neither empty nor full
    }

    [Fact]
    public async Task The_pull_hint_shows_before_the_launch_and_is_gone_after_it()
    {
        x.RequireDisplay();
        var before = await ProgramRun.Screenshot(x.Display, dir, "before", Fresh, 420, scene: null);
        int caption = before.Picture.Count(60, 395, 420, 60, p => Panel(p));
        Assert.True(caption > 4000, $"only {caption} pixels of the PULL BACK TO LAUNCH! caption");
        int hand = before.Picture.Count(220, 560, 100, 200, p => p.r > 245 && p.g > 245 && p.b > 245);
        Assert.True(hand > 1500, $"only {hand} white pixels of the hand");

        // the same first level, pulled straight back and let go (reference pixels, 1080 × 1920)
        var lines = new List<string> { "450 down 540 1300" };
        for (int i = 1; i <= 40; i++) lines.Add($"{450 + i} move 540 {1300 + i * 15}");
        lines.Add("580 up 540 1900");
        var after = await ProgramRun.Screenshot(x.Display, dir, "after", Fresh, 640, string.Join("\n", lines) + "\n", scene: null);
        Assert.Contains("Tutorial:SlingshotRelease", after.Output);
        int left = after.Picture.Count(60, 395, 420, 60, p => Panel(p));
        Assert.True(left < 800, $"{left} caption pixels remain over the flight");
    }
}
