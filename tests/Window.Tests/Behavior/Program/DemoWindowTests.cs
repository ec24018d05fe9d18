/*
 * Starts the real program on an X display with command-line options, then checks its exit code,
 * its printed output and, in three of the tests, the pixels of a screenshot it saved. Where the
 * demo's box and ball should appear is not written down as numbers: the same scene is built inside
 * the test process and projected through its own camera. Input is scripted through small text
 * files of frame-stamped events. xUnit makes a new instance of the class per test, so each test
 * has its own temporary folder, while the X server fixture is shared by the class.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Demos;

namespace Slingtruck.Window.Tests.Behavior;

/// <summary>The real program in a real window: it draws the demo scene and the picture shows what the scene holds.</summary>
public sealed class DemoWindowTests : IClassFixture<XServer>, IDisposable
{
    readonly XServer x;
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-window-").FullName;

    public DemoWindowTests(XServer x) { this.x = x; }
    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind, so cleanup trouble
    /// of that kind does not fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// ALSA reads its configuration from the path in this variable, so the run opens the configured
    /// silent device and needs no sound card.
    /// </summary>
    Dictionary<string, string> SilentAudio() => new() { ["ALSA_CONFIG_PATH"] = ProgramRun.SilentAlsaConfig(dir) };

    /// <summary>Where the demo's objects land on the 540 × 960 screen (pixels, origin top-left), from the scene's own camera.</summary>
    static (Vector2 box, Vector2 ball) ExpectedPositions(int width = 540, int height = 960)
    {
        Debug.WriteToConsole = false;
        using var world = new World("probe");
        // The size must be set before projecting: the camera's result and the flip below both
        // depend on it.
        world.Screen.SetSize(width, height);
        var scene = world.Scenes.CreateScene(DemoScene.Name);
        world.Scenes.SetActiveScene(scene);
        DemoScene.Build(scene);
        // Only valid after Build, which puts the main camera in the scene.
        var cam = Camera.Main!;
        // Screen points count Y from the bottom, pictures from the top: at height 960 a point with
        // Y 240 lands on picture row 720.
        Vector2 Top(Vector3 p) { var s = cam.WorldToScreenPoint(p); return new Vector2(s.X, world.Screen.Height - s.Y); }
        return (Top(DemoScene.BoxPosition), Top(DemoScene.BallPosition));
    }

    [Fact]
    public async Task The_demo_scene_draws_a_lit_box_on_a_plane_under_the_sky_with_a_caption_and_a_button()
    {
        x.RequireDisplay();
        var shot = Path.Combine(dir, "demo.png");
        var run = await ProgramRun.Run(x.Display, ["--scene", "Demo", "--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")], SilentAudio());
        Assert.False(run.TimedOut, run.Output);
        // The exit code is checked through Assert.True so that a failure prints the program's
        // output too.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        Assert.Contains("Screenshot saved", run.Output);
        Assert.Contains("Audio device ready", run.Output);
        Assert.Contains("Demo: playing PopPanel", run.Output);

        var pic = Picture.Load(shot);
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        Assert.True(pic.DistinctColours() > 200, "the picture is close to blank");

        var (box, ball) = ExpectedPositions();
        // The box: saturated orange, lit (its faces differ only in brightness).
        var (r, g, b) = pic.Mean((int)box.X, (int)box.Y);
        // Ratios between channels identify the hue whatever the lighting: (200, 110, 40) passes,
        // as 200 > 165, 110 > 40 and 40 / 200 = 0.2. The test r > 120 comes first, so the division
        // never sees a zero.
        Assert.True(r > 120 && r > g * 1.5f && g > b && b / r < 0.35f, $"box pixel at {box} is ({r}, {g}, {b})");
        // The ball stands at +X: it must appear right of the middle, and blue.
        Assert.True(ball.X > pic.Width / 2f, $"ball expected right of centre, at {ball}");
        var (br, bg, bb) = pic.Mean((int)ball.X, (int)ball.Y);
        Assert.True(bb > br * 1.5f && bb > bg, $"ball pixel at {ball} is ({br}, {bg}, {bb})");
        // Sky at the top (blue), ground at the bottom (green).
        var sky = pic.Mean(20, 20);
        Assert.True(sky.b > sky.r && sky.b > 150, $"sky is ({sky.r}, {sky.g}, {sky.b})");
        var ground = pic.Mean(30, 700);
        Assert.True(ground.g > ground.r && ground.g > ground.b, $"ground is ({ground.r}, {ground.g}, {ground.b})");
        // The caption: white glyph pixels inside its box, none a little below it.
        int textWhite = pic.Count(DemoScene.CaptionX, DemoScene.CaptionY, 300, DemoScene.CaptionSize, p => p.r > 235 && p.g > 235 && p.b > 235);
        // An equally large area 30 pixels under the caption must be nearly free of white, which
        // shows that the white counted above is text and not a bright background.
        int belowWhite = pic.Count(DemoScene.CaptionX, DemoScene.CaptionY + DemoScene.CaptionSize + 30, 300, DemoScene.CaptionSize, p => p.r > 235 && p.g > 235 && p.b > 235);
        Assert.True(textWhite > 500, $"caption has {textWhite} white pixels");
        Assert.True(belowWhite < 20, $"{belowWhite} white pixels below the caption");
        // The button: green pill with its white label.
        var btn = DemoScene.Button;
        // Sampled 15 pixels in from the left edge at mid-height, to hit the pill's green and not
        // its white label.
        var (pr, pg, pb) = pic.Mean((int)(btn.X + 15), (int)(btn.Y + btn.Height / 2));
        Assert.True(pg > pr * 1.5f && pg > pb * 1.5f, $"button pixel is ({pr}, {pg}, {pb})");
    }

    [Fact]
    public async Task The_effects_demo_draws_particles_a_textured_line_and_a_render_texture_thumbnail_the_right_way_up()
    {
        x.RequireDisplay();
        var shot = Path.Combine(dir, "effects.png");
        var run = await ProgramRun.Run(x.Display, ["--scene", EffectsDemoScene.Name, "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")], SilentAudio());
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        var pic = Picture.Load(shot);
        var t = EffectsDemoScene.Thumbnail;
        // the thumbnail camera clears to pink above its horizon and sees the sand below it: upside down would swap them
        var top = pic.Mean((int)(t.X + 10), (int)(t.Y + 8), 2);
        Assert.True(top.r > 200 && top.b > top.g + 40, $"thumbnail top is ({top.r}, {top.g}, {top.b})");
        var bottom = pic.Mean((int)(t.X + t.Width / 2), (int)(t.Y + t.Height - 10), 2);
        Assert.True(bottom.r > bottom.g && bottom.g > bottom.b && bottom.b < 150, $"thumbnail bottom is ({bottom.r}, {bottom.g}, {bottom.b})");
        // cyan confetti and the yellow aiming line are somewhere on screen
        int cyan = pic.Count(0, 0, pic.Width, pic.Height, p => p.b > 200 && p.g > 180 && p.r < 120);
        // Both colours are counted over the whole picture, so the test does not depend on where
        // the moving particles are.
        int yellow = pic.Count(0, 0, pic.Width, pic.Height, p => p.r > 220 && p.g > 220 && p.b < 120);
        Assert.True(cyan > 100, $"{cyan} confetti pixels");
        Assert.True(yellow > 500, $"{yellow} line pixels");
    }

    [Fact]
    public async Task After_the_window_is_resized_the_picture_and_the_screen_size_follow()
    {
        x.RequireDisplay();
        var shot = Path.Combine(dir, "small.png");
        var script = Path.Combine(dir, "resize.txt");
        // F5 goes down on frame 2 and up on frame 3; the rest of the 15 frames lets the new size
        // take effect before the run ends.
        File.WriteAllText(script, "2 key F5\n3 keyup F5\n");
        var run = await ProgramRun.Run(x.Display, ["--scene", "Demo", "--frames", "15", "--input", script, "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")], SilentAudio());
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        var pic = Picture.Load(shot);
        Assert.Equal((360, 640), (pic.Width, pic.Height));
        // Both sizes are 9:16, so positions shrink by a third: (270, 480) becomes (180, 320).
        // Finding the box and ball there shows that the scene was redrawn for the new size, not
        // cropped.
        var (box, ball) = ExpectedPositions(360, 640);
        var (r, g, b) = pic.Mean((int)box.X, (int)box.Y);
        Assert.True(r > 120 && r > g * 1.5f && g > b, $"box pixel at {box} is ({r}, {g}, {b})");
        var (br, bg, bb) = pic.Mean((int)ball.X, (int)ball.Y);
        Assert.True(bb > br * 1.5f && bb > bg, $"ball pixel at {ball} is ({br}, {bg}, {bb})");
    }

    [Fact]
    public async Task Without_an_x_display_the_windowed_program_says_so_and_exits_with_the_fatal_code()
    {
        // No RequireDisplay here: the run names a display that is expected not to exist, so the
        // test needs no X server.
        var run = await ProgramRun.Run(":987654", ["--scene", "Demo", "--frames", "3", "--data-dir", Path.Combine(dir, "data")], SilentAudio());
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Could not open a window (the X display ':987654' cannot be opened)", run.Output);
    }

    [Fact]
    public async Task A_scripted_click_on_the_button_reaches_the_scene_and_without_a_sound_card_the_program_runs_silently()
    {
        x.RequireDisplay();
        var script = Path.Combine(dir, "click.txt");
        // reference coordinates are 1080 x 1920: twice the 540 x 960 window
        var c = DemoScene.Button.Center * 2f;
        File.WriteAllText(script, $"3 down {c.X} {c.Y}\n4 up {c.X} {c.Y}\n");
        var noCard = Path.Combine(dir, "asound-none.conf");
        // The "!" replaces the default device defined by the system file, which is listed first in
        // the path below. The test relies on the machine having no sound card numbered 9.
        File.WriteAllText(noCard, "pcm.!default { type hw card 9 }\n");
        var run = await ProgramRun.Run(x.Display, ["--scene", "Demo", "--frames", "8", "--input", script, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = "/usr/share/alsa/alsa.conf:" + noCard });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        Assert.Contains("Demo: button pressed (1)", run.Output);
        // Exactly one line may carry the message, so repeating it during the run would fail the
        // test.
        Assert.Single(run.Output.Split('\n'), l => l.Contains("No audio device could be opened", StringComparison.Ordinal));
    }
}
