namespace Slingtruck.Window.Tests.Behavior;

/// <summary>
/// The consent platform's dialog in a real window, over the splash of a first start (shown in this scripted run
/// through kits.json's showDialog switch): the first layer's panel, text and buttons; a scripted click on Accept all
/// ends it, and the next launch is answered from the stored decisions without showing anything.
/// </summary>
public sealed class ConsentDialogWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-consent-").FullName;

    public ConsentDialogWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    const string Fresh = """{"ints": {}, "floats": {}, "strings": {}}""";
    const string ShowDialog = """{"consent": {"showDialog": true}}""";

    void Seed(string name, string kits)
    {
        Directory.CreateDirectory(Path.Combine(dir, name));
        File.WriteAllText(Path.Combine(dir, name, "kits.json"), kits);
    }

    static bool White((int r, int g, int b) p) => p.r > 245 && p.g > 245 && p.b > 245;
    static bool AcceptBlue((int r, int g, int b) p) => Math.Abs(p.r - 29) < 25 && Math.Abs(p.g - 111) < 25 && Math.Abs(p.b - 224) < 25;
    static bool Ink((int r, int g, int b) p) => p.r < 90 && p.g < 100 && p.b < 120;

    [Fact]
    public async Task The_first_layer_is_drawn_over_the_splash_and_a_click_on_accept_all_ends_it_for_good()
    {
        x.RequireDisplay();
        Seed("first", ShowDialog);
        var run = await ProgramRun.Screenshot(x.Display, dir, "first", Fresh, 90, scene: null);
        Assert.Contains("ConsentPlatform: first layer shown", run.Output);
        var pic = run.Picture;

        // The white panel across the lower half (540 × 960: reference pixels halved), with the blue Accept all button
        // and dark title and body text on it; the splash above is dimmed by the backdrop.
        int panel = pic.Count(30, 530, 480, 230, White);
        Assert.True(panel > 480 * 230 / 2, $"only {panel} white panel pixels");
        int accept = pic.Count(60, 785, 420, 45, AcceptBlue);
        Assert.True(accept > 420 * 45 * 2 / 3, $"only {accept} pixels of the Accept all button");
        int title = pic.Count(55, 555, 300, 35, Ink);
        Assert.True(title > 600, $"only {title} dark pixels of the title");
        int body = pic.Count(55, 600, 430, 130, p => p.r + p.g + p.b < 450);   // grey text on white
        Assert.True(body > 1500, $"only {body} dark pixels of the text");
        int deny = pic.Count(60, 850, 200, 45, p => Math.Abs(p.r - 226) < 12 && Math.Abs(p.g - 232) < 12 && Math.Abs(p.b - 242) < 12);
        Assert.True(deny > 200 * 45 / 2, $"only {deny} pixels of the Deny button");
        var above = pic.Mean(270, 200, 10);
        Assert.True(above.r + above.g + above.b < 3 * 200, "the splash above the panel is not dimmed");

        // Accept all, clicked by the script (reference pixels 1080 × 1920): the dialog closes and the choice is kept.
        var clicked = await ProgramRun.Screenshot(x.Display, dir, "first", Fresh, 90, "40 down 540 1615\n42 up 540 1615\n", scene: null);
        Assert.Contains("ConsentPlatform: dialog closed: first layer: Accept all", clicked.Output);
        Assert.True(File.Exists(Path.Combine(clicked.DataDir, "usercentrics.json")));
        Assert.True(clicked.Picture.Count(30, 530, 480, 230, White) < 480 * 230 / 4, "the panel is still on screen after the click");

        // The next launch asks again and is answered from the stored decisions: nothing shows, though showDialog is set.
        var again = await ProgramRun.Screenshot(x.Display, dir, "first", Fresh, 90, scene: null);
        Assert.Contains("ConsentPlatform: answered from the stored decisions", again.Output);
        Assert.DoesNotContain("ConsentPlatform: first layer shown", again.Output);
        Assert.True(again.Picture.Count(30, 530, 480, 230, White) < 480 * 230 / 4, "a panel shows on the second launch");
    }
}
