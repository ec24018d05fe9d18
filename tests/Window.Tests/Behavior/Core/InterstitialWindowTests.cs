namespace Slingtruck.Window.Tests.Behavior;

/// <summary>
/// An interstitial in a real window: a first play's pull ends the level, the ad break follows, the default selector
/// hands the show to the LevelPlay provider, and the simulated mediation kit shows its ad through the drawn ad view over
/// the level end (its countdown made long here, so it is still up for the picture).
/// </summary>
public sealed class InterstitialWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-interstitial-").FullName;

    public InterstitialWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static bool Near((int r, int g, int b) p, int r, int g, int b, int tol = 40)
        => Math.Abs(p.r - r) < tol && Math.Abs(p.g - g) < tol && Math.Abs(p.b - b) < tol;

    [Fact]
    public async Task The_interstitial_is_drawn_over_the_level_end()
    {
        x.RequireDisplay();
        Directory.CreateDirectory(Path.Combine(dir, "ad"));
        File.WriteAllText(Path.Combine(dir, "ad", "kits.json"), """{"adView": {"interstitialSeconds": 60}}""");
        var lines = new List<string> { "450 down 540 1300" };                   // the first play's pull on the truck
        for (int i = 1; i <= 40; i++) lines.Add($"{450 + i} move 540 {1300 + i * 15}");
        lines.Add("580 up 540 1900");
        var shot = await ProgramRun.Screenshot(x.Display, dir, "ad", """{"ints": {"LevelNumber": 3}, "floats": {}, "strings": {}}""", 1250,
            input: string.Join("\n", lines) + "\n", scene: null);
        Assert.Contains("show iad", shot.Output);                               // the level end asked for it
        Assert.Contains("[MirelSelector:Interstitial] Selecting from 1 providers", shot.Output);
        Assert.Contains("Calling Show() using provider 'LevelPlayInterstitialProvider'", shot.Output);
        Assert.Contains("LevelPlay: showInterstitial 'default'", shot.Output);     // the mediation kit was asked
        Assert.Contains("I got OnInterstitialAdOpenedEvent", shot.Output);         // and its callback reached the provider
        Assert.Contains("AdView: Interstitial shown (placement 'default', 60 s)", shot.Output);
        Assert.DoesNotContain("AdView: Interstitial closed", shot.Output);
        var pic = shot.Picture;

        // The creative at 540 × 960 (reference pixels halved): the orange top of its sunset, the violet bottom, the
        // yellow tiles and the green "Play now" button; nothing of the game shows through.
        int orange = pic.Count(20, 115, 500, 20, p => Near(p, 255, 122, 89));
        Assert.True(orange > 500 * 20 * 2 / 3, $"only {orange} pixels of the sunset's top");
        int violet = pic.Count(20, 680, 500, 15, p => Near(p, 120, 60, 200, 50));
        Assert.True(violet > 500 * 15 / 2, $"only {violet} pixels of the sunset's bottom");
        int tile = pic.Count(130, 265, 75, 75, p => Near(p, 255, 214, 64));
        Assert.True(tile > 75 * 75 * 2 / 3, $"only {tile} pixels of the first tile");
        int button = pic.Count(110, 745, 320, 65, p => Near(p, 46, 204, 113));
        Assert.True(button > 320 * 65 / 2, $"only {button} pixels of the Play now button");
        int backdrop = pic.Count(0, 20, 540, 60, p => p.r < 30 && p.g < 30 && p.b < 45);
        Assert.True(backdrop > 540 * 60 / 2, $"only {backdrop} dark backdrop pixels above the creative");
    }
}
