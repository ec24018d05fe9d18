using System.Globalization;
using Halcyra.TesterGUI;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Window.Tests.Behavior;

/// <summary>
/// The tester overlay remembered open over the game, its "FPS Counter" panel remembered expanded: the console shows
/// the captured start-up log scrolled to its end, and a press on "Show Fps Counter" draws the frame-time graph.
/// </summary>
public sealed class TesterConsoleAndGraphWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-console-").FullName;

    public TesterConsoleAndGraphWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>Overlay open at start (remembered), the frame-time panel expanded (remembered), the menu's first-start prompts done.</summary>
    const string Settings = """
        {"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "rate": 1, "TesterGUIVisibilityKey": 1},
         "floats": {}, "strings": {"TesterGuiPrefs_FoldoutPref": "FPS Counter"}}
        """;

    /// <summary>
    /// Where the overlay puts the show button, the console and the graph on the 540 × 960 screen (pixels, origin
    /// top-left): the overlay built headless on the same stored settings, the button pressed there too.
    /// </summary>
    static Dictionary<string, Rect> Expected()
    {
        Debug.WriteToConsole = false;
        var data = Directory.CreateTempSubdirectory("slingtruck-overlay-probe-").FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), Settings);
        try
        {
            using var world = Slingtruck.Boot.CreateWorld(new HostOptions { Headless = true, DataDir = data, Scene = "OverlayProbe" });
            world.Screen.SetSize(540, 960);
            world.Scenes.RegisterBuilder("OverlayProbe", _ => new GameObject("probe"));
            world.Scenes.LoadScene("OverlayProbe");
            Assert.True(world.StepUntil(() => Core.GetService<ITesterGUIService>()?.IsVisible == true, 300), "the overlay did not open headless");
            world.Step(1.0 / 60);
            var doc = TesterGUIDocumentHandler.Instance.Doc!;
            var root = doc.rootVisualElement!;
            var s = doc.Panel!.scale;
            Rect Px(VisualElement e) { var b = e.worldBound; return new Rect(b.X * s, b.Y * s, b.Width * s, b.Height * s); }
            var show = root.Query<Button>().ToList().Single(b => b.text == "Show Fps Counter");
            var r = new Dictionary<string, Rect>
            {
                ["show"] = Px(show),
                ["console"] = Px(root.Q("OutputPanel")!),
            };
            using (var click = ClickEvent.GetPooled()) { click.target = show; show.SendEvent(click); }
            world.Step(1.0 / 60);
            var graph = Core.GetService<FpsCounterService>()!.displayer!;
            Assert.True(Core.GetService<FpsCounterService>()!.IsVisible, "the show button did not show the graph headless");
            r["graph"] = graph.CurrentRect;
            return r;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static string Reference(Rect r) => string.Create(CultureInfo.InvariantCulture, $"{r.Center.X * 2:0} {r.Center.Y * 2:0}");

    [Fact]
    public async Task The_console_shows_the_log_to_its_end_and_the_frame_time_graph_draws_its_bars_over_the_game()
    {
        x.RequireDisplay();
        var at = Expected();
        var press = Reference(at["show"]);
        var shot = await ProgramRun.Screenshot(x.Display, dir, "console", Settings, frames: 240, input: $"150 down {press}\n152 up {press}\n");
        var pic = shot.Picture;
        Assert.Contains("foldouts", shot.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[TesterGUI] Exception", shot.Output, StringComparison.Ordinal);

        // The console: light text lines down to the bottom of its area, where auto-scroll keeps the newest ones.
        static bool Light((int r, int g, int b) p) => p.r > 190 && p.g > 190 && p.b > 190;
        var c = at["console"];
        int third = (int)(c.Height / 3);
        int top = pic.Count((int)c.X, (int)c.Y + 40, (int)c.Width, third, Light);
        int bottom = pic.Count((int)c.X, (int)(c.Y + c.Height) - third, (int)c.Width, third, Light);
        Assert.True(top > 800, $"only {top} text pixels in the console's upper third");
        Assert.True(bottom > 800, $"only {bottom} text pixels in the console's lower third: not scrolled to the newest lines");

        // The graph: green bars rise from the bottom of its rectangle; its top rows stay free of them.
        static bool Green((int r, int g, int b) p) => p.g > 150 && p.g > p.r * 1.6f && p.g > p.b * 1.4f;
        var g = at["graph"];
        int lower = pic.Count((int)g.X, (int)(g.Y + g.Height * 0.75f), (int)g.Width, (int)(g.Height / 4), Green);
        int upper = pic.Count((int)g.X, (int)g.Y, (int)g.Width, (int)(g.Height / 8), Green);
        Assert.True(lower > g.Width * g.Height / 4 * 0.3f, $"only {lower} bar pixels in the graph's bottom quarter ({g})");
        Assert.True(upper < lower / 4, $"{upper} bar pixels at the graph's top against {lower} at its bottom: drawn upside down?");
        // Its statistics text is drawn in light letters at the rectangle's top left.
        int stats = pic.Count((int)g.X + 3, (int)g.Y + 3, 220, 44, Light);
        Assert.True(stats > 60, $"only {stats} light pixels of the graph's statistics");
    }
}
