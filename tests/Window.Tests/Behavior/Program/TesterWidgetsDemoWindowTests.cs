using System.Globalization;
using Halcyra.TesterGUI;
using Slingtruck.Demos;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Window.Tests.Behavior;

/// <summary>
/// The tester widgets demo in a real window: a press on a remembered toggle stores it in the data folder, a press
/// on a panel's header collapses it, and the panel below draws its value boxes, status boxes, progress bars and
/// log view in the style sheet's colours.
/// </summary>
public sealed class TesterWidgetsDemoWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-window-").FullName;

    public TesterWidgetsDemoWindowTests(XServer x) { this.x = x; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>Where the widgets land on the 540 × 960 screen (pixels, origin top-left), laid out headless: before and after the first panel collapses.</summary>
    static Dictionary<string, Rect> Expected()
    {
        Debug.WriteToConsole = false;
        using var world = new World("probe", headless: true);
        world.Screen.SetSize(540, 960);
        world.UseSettingsFolder(Directory.CreateTempSubdirectory("slingtruck-probe-").FullName);
        var scene = world.Scenes.CreateScene(TesterWidgetsDemoScene.Name);
        world.Scenes.SetActiveScene(scene);
        TesterWidgetsDemoScene.Build(scene);
        world.Step(1.0 / 60);
        world.Step(1.0 / 60);
        var doc = GameObject.Find(TesterWidgetsDemoScene.DocumentObject)!.GetComponent<UIDocument>()!;
        var root = doc.rootVisualElement!;
        var s = doc.Panel!.scale;
        Rect Px(VisualElement e) { var b = e.worldBound; return new Rect(b.X * s, b.Y * s, b.Width * s, b.Height * s); }
        var panels = root.Query<Foldout>(className: UIStyles.toolbarFoldout).ToList();
        var remembered = root.Query<Toggle>(className: UIStyles.toggleClass).ToList().First(t => t.label == "Remembered toggle");
        var r = new Dictionary<string, Rect>
        {
            ["header"] = Px(panels[0].toggleElement),
            ["remembered"] = Px(remembered.Q(className: "unity-toggle__checkmark")!),
        };
        panels[0].value = false;
        world.Step(1.0 / 60);
        var status = panels[1];
        r["on"] = Px(status.Query(className: UIStyles.statusBoxInactive).ToList()[0]);
        r["off"] = Px(status.Query(className: UIStyles.statusBoxInactive).ToList()[1]);
        var tracks = status.Query<Label>(className: ProgressBar.TrackClass).ToList();
        r["warningTrack"] = Px(tracks[1]);
        r["rtlTrack"] = Px(tracks[2]);
        // The demo adds a log line every half second of real time and the view keeps six, with a "lines removed"
        // line above them once it has dropped one; the window is past that by its screenshot frame (more so on a
        // loaded machine), so the log's region is measured once the view is full.
        for (int i = 0; i < 240; i++) world.Step(1.0 / 60);
        r["log"] = Px(status.Q<Foldout>(className: UIStyles.subFoldout)!.contentContainer);
        return r;
    }

    static string Reference(Rect r) => string.Create(CultureInfo.InvariantCulture, $"{r.Center.X * 2:0} {r.Center.Y * 2:0}");

    [Fact]
    public async Task The_widgets_demo_stores_a_pressed_toggle_collapses_a_pressed_panel_and_draws_the_status_widgets()
    {
        x.RequireDisplay();
        var at = Expected();
        var input = Path.Combine(dir, "taps.txt");
        File.WriteAllText(input, $"10 down {Reference(at["remembered"])}\n12 up {Reference(at["remembered"])}\n"
            + $"16 down {Reference(at["header"])}\n18 up {Reference(at["header"])}\n");
        var shot = Path.Combine(dir, "widgets.png");
        var data = Path.Combine(dir, "data");
        var run = await ProgramRun.Run(x.Display, ["--scene", TesterWidgetsDemoScene.Name, "--frames", "70", "--screenshot", shot, "--input", input,
            "--data-dir", data]);
        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        Assert.Contains("\"TesterGuiPrefs_demoToggle\"", File.ReadAllText(Path.Combine(data, "settings.json")));

        var pic = Picture.Load(shot);
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        Assert.True(pic.DistinctColours() > 150, "the picture is close to blank");
        // The true status box is green, the false one red (a spot at their left end, clear of the text).
        var on = pic.Mean((int)at["on"].X + 4, (int)at["on"].Center.Y, 2);
        var off = pic.Mean((int)at["off"].X + 4, (int)at["off"].Center.Y, 2);
        Assert.True(on.g > on.r * 1.4f && on.g > on.b * 1.4f, $"true status pixel is {on}");
        Assert.True(off.r > off.g * 1.4f && off.r > off.b * 1.4f, $"false status pixel is {off}");
        // The warning bar is filled yellow at its left end; the right-to-left bar is green at its right end and dark at its left.
        var w = at["warningTrack"];
        var wf = pic.Mean((int)w.X + 10, (int)w.Center.Y, 2);
        Assert.True(wf.r > 80 && wf.g > 80 && wf.b < wf.r * 0.5f, $"warning fill pixel is {wf}");
        var t = at["rtlTrack"];
        var rightEnd = pic.Mean((int)(t.X + t.Width - 10), (int)t.Center.Y, 2);
        var leftEnd = pic.Mean((int)t.X + 10, (int)t.Center.Y, 2);
        Assert.True(rightEnd.g > 100 && rightEnd.g > rightEnd.r * 2, $"right-to-left fill pixel is {rightEnd}");
        Assert.True(leftEnd.g < rightEnd.g * 0.6f, $"right-to-left bar's left end is {leftEnd}: filled from the wrong side?");
        // The open log view shows its lines as light text (the view rests at opacity 0.7).
        var l = at["log"];
        int text = pic.Count((int)l.X, (int)l.Y, (int)l.Width, (int)l.Height, p => p.r > 140 && p.g > 140 && p.b > 140);
        Assert.True(text > 400, $"{text} text pixels in the log view");
    }
}
