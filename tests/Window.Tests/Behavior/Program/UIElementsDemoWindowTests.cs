using System.Globalization;
using Slingtruck.Demos;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The retained-mode document demo in a real window: it draws every widget above the sky, and presses reach it.</summary>
public sealed class UIElementsDemoWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-window-").FullName;

    public UIElementsDemoWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>Where the demo's widgets land on the 540 × 960 screen (pixels, origin top-left), from the document laid out headless.</summary>
    static Dictionary<string, Rect> Expected()
    {
        Debug.WriteToConsole = false;
        using var world = new World("probe", headless: true);
        world.Screen.SetSize(540, 960);
        var scene = world.Scenes.CreateScene(UIElementsDemoScene.Name);
        world.Scenes.SetActiveScene(scene);
        UIElementsDemoScene.Build(scene);
        world.Step(1.0 / 60);
        world.Step(1.0 / 60);
        var doc = GameObject.Find("UIElementsDemo")!.GetComponent<UIDocument>()!;
        var root = doc.rootVisualElement!;
        var s = doc.Panel!.scale;
        Rect Px(VisualElement e) { var b = e.worldBound; return new Rect(b.X * s, b.Y * s, b.Width * s, b.Height * s); }
        var more = root.Q<Foldout>("MoreFoldout")!;
        var r = new Dictionary<string, Rect>
        {
            ["confirm"] = Px(root.Q<Button>("ConfirmButton")!),
            ["cancel"] = Px(root.Q<Button>("CancelButton")!),
            ["check"] = Px(root.Q<Toggle>("AutoScroll")!.Q(className: "unity-toggle__checkmark")!),
            ["arrow"] = Px(more.Q(className: "unity-foldout__arrow")!),
            ["console"] = Px(root.Q<ListView>("Console")!.scrollView.contentViewport),
        };
        more.value = true;
        world.Step(1.0 / 60);
        r["moreContent"] = Px(more.contentContainer);
        return r;
    }

    static string Reference(Rect r) => string.Create(CultureInfo.InvariantCulture, $"{r.Center.X * 2:0} {r.Center.Y * 2:0}");

    [Fact]
    public async Task The_demo_document_draws_its_widgets_over_the_sky_and_presses_toggle_and_expand_them()
    {
        x.RequireDisplay();
        var at = Expected();
        var input = Path.Combine(dir, "taps.txt");
        File.WriteAllText(input, $"20 down {Reference(at["check"])}\n22 up {Reference(at["check"])}\n26 down {Reference(at["arrow"])}\n28 up {Reference(at["arrow"])}\n");
        var shot = Path.Combine(dir, "uielements.png");
        var run = await ProgramRun.Run(x.Display, ["--scene", UIElementsDemoScene.Name, "--frames", "45", "--screenshot", shot, "--input", input,
            "--data-dir", Path.Combine(dir, "data")]);
        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        var pic = Picture.Load(shot);
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        Assert.True(pic.DistinctColours() > 200, "the picture is close to blank");

        // The document's dark veil lies over the sky at the left edge.
        var veil = pic.Mean(4, 480);
        Assert.True(veil.r < 110 && veil.b < 140, $"edge pixel is ({veil.r}, {veil.g}, {veil.b})");
        // The confirm button is green, the cancel button red (a spot left of their labels).
        var c = at["confirm"]; var (cr, cg, cb) = pic.Mean((int)(c.X + 10), (int)c.Center.Y, 2);
        Assert.True(cg > cr * 1.5f && cg > cb * 1.5f, $"confirm pixel is ({cr}, {cg}, {cb})");
        var k = at["cancel"]; var (kr, kg, kb) = pic.Mean((int)(k.X + 8), (int)k.Center.Y, 2);
        Assert.True(kr > kg * 1.8f && kr > kb * 1.8f, $"cancel pixel is ({kr}, {kg}, {kb})");
        // The press on the auto-scroll box turned it off: it is no longer blue.
        var ch = at["check"]; var (hr, hg, hb) = pic.Mean((int)ch.Center.X, (int)ch.Center.Y, 2);
        Assert.True(hb < 90, $"check box pixel is ({hr}, {hg}, {hb}): still on");
        // The press on the second foldout's arrow expanded it: its content's text shows.
        var m = at["moreContent"];
        int light = pic.Count((int)m.X, (int)m.Y, (int)m.Width, (int)MathF.Max(18, m.Height), p => p.r > 180 && p.g > 180 && p.b > 180);
        Assert.True(light > 30, $"{light} light pixels in the expanded foldout");
        // The console shows its last lines: light text and yellow warnings.
        var con = at["console"];
        int text = pic.Count((int)con.X, (int)con.Y, (int)con.Width, (int)con.Height, p => p.r > 190 && p.g > 190 && p.b > 190);
        int yellow = pic.Count((int)con.X, (int)con.Y, (int)con.Width, (int)con.Height, p => p.r > 200 && p.g > 190 && p.b < 120);
        Assert.True(text > 1500, $"{text} text pixels in the console");
        Assert.True(yellow > 150, $"{yellow} yellow pixels in the console");
        // The immediate-mode frame-time graph on the overlay hook: its texture's green bars fill the bottom of its rectangle.
        var g = UIElementsDemoBinder.Graph;
        int bars = pic.Count((int)g.X, (int)(g.Y + g.Height / 2), (int)g.Width, (int)(g.Height / 2), p => p.g > 200 && p.r < 120 && p.b < 140);
        int barsTop = pic.Count((int)g.X, (int)g.Y, (int)g.Width, 3, p => p.g > 200 && p.r < 120 && p.b < 140);
        Assert.True(bars > 800, $"{bars} bar pixels in the graph's lower half");
        Assert.True(barsTop < bars / 10, $"{barsTop} bar pixels at the graph's top: drawn upside down?");
    }
}
