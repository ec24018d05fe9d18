/*
 * Checks how a program is started and ended: parsing of the command line, the hook after the first
 * scene load, and a headless run up to its quit path. The parsing tests need no world. The other
 * two create one of their own and dispose it at the end of the test, with small Behaviour classes
 * recording which callbacks the engine makes.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class HostTests
{
    /// <summary>
    /// A null error means the line must parse, and only then are headless and frames compared. In
    /// the second row the remaining options merely have to be accepted.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 5", true, 5, null)]
    [InlineData("--frames 3 --screenshot out.png --data-dir /tmp/x --scene Gameplay --input in.txt", false, 3, null)]
    [InlineData("--bogus", false, null, "unknown option '--bogus'")]
    [InlineData("--frames 0", false, null, "--frames needs a positive whole number")]
    [InlineData("--frames -1", false, null, "--frames needs a positive whole number")]
    [InlineData("--frames", false, null, "--frames needs a positive whole number")]
    [InlineData("--headless --frames 2 --screenshot a.png", false, null, "--screenshot needs a window; it cannot be used with --headless")]
    [InlineData("--screenshot a.png", false, null, "--screenshot needs --frames N")]
    [InlineData("--scene ../etc", false, null, "--scene needs a scene name")]
    public void Command_line_table(string args, bool headless, int? frames, string? error)
    {
        var o = HostOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var err);
        Assert.Equal(error, err);
        if (error is not null) { Assert.Null(o); return; }
        Assert.NotNull(o);
        Assert.Equal(headless, o!.Headless);
        Assert.Equal(frames, o.Frames);
    }

    [Fact]
    public void Options_start_from_the_program_defaults_and_the_usage_names_the_program()
    {
        var defaults = new HostOptions { Scene = "Intro" };
        Assert.Equal("Intro", HostOptions.Parse(["--headless"], defaults, out _)!.Scene);
        Assert.Equal("Level", HostOptions.Parse(["--scene", "Level"], defaults, out _)!.Scene);
        Assert.Null(HostOptions.Parse(["--headless"], out _)!.Scene);
        // This line breaks two rules, as --frames is missing too; the clash with --headless is the
        // one reported.
        Assert.Null(HostOptions.Parse(["--headless", "--screenshot", "a.png"], defaults, out var error));
        Assert.Equal("--screenshot needs a window; it cannot be used with --headless", error);

        var usage = HostOptions.UsageText("Toy", "Intro");
        Assert.StartsWith("usage: Toy [options]\n", usage);
        Assert.Contains("\n  --scene NAME        first scene (default: Intro)\n", usage);
        // Without a default scene the bracketed part is left out.
        Assert.Contains("\n  --scene NAME        first scene\n", HostOptions.UsageText("Toy"));
    }

    sealed class Waker : Behaviour
    {
        /// <summary>
        /// Static because the engine constructs the component, so the test cannot hand it a list.
        /// It outlives the test, hence the reset to null in the finally block; while null, nothing
        /// is recorded.
        /// </summary>
        public static List<string>? log;
        protected override void Awake() => log?.Add("Awake");
        protected override void OnEnable() => log?.Add("OnEnable");
        protected override void Start() => log?.Add("Start");
    }

    [Fact]
    public void The_load_hook_runs_once_after_the_first_scene_woke_and_before_its_first_frame()
    {
        using var world = new World("hook");
        var log = new List<string>();
        Waker.log = log;
        try
        {
            world.Scenes.RegisterBuilder("First", _ => new GameObject("w").AddComponent<Waker>());
            world.AfterFirstSceneLoad += () => log.Add("hook");
            world.Scenes.LoadScene("First");
            world.Step(1.0 / 60);
            // Loading the same scene again runs its builder again, so a second Waker wakes and
            // starts, but "hook" must not appear a second time.
            world.Scenes.LoadScene("First");
            world.Step(1.0 / 60);
            Assert.Equal(["Awake", "OnEnable", "hook", "Start", "Awake", "OnEnable", "Start"], log);
        }
        finally { Waker.log = null; }
    }

    sealed class Quitter : Behaviour
    {
        /// <summary>
        /// A counter rather than a flag, so that a second quit call would show.
        /// </summary>
        public int quits;
        protected override void OnApplicationQuit() => quits++;
    }

    [Fact]
    public void The_headless_host_runs_the_frame_count_then_the_quit_path()
    {
        using var world = new World("host");
        var q = new GameObject("q").AddComponent<Quitter>();
        bool quitting = false;
        world.Quitting += () => quitting = true;
        var host = new HeadlessHost(world, new HostOptions { Headless = true, Frames = 7 });
        // Run returns only after the seven frames and the quit path, with 0 as the exit code. A
        // frame count of exactly 7 shows that quitting steps no further frame.
        Assert.Equal(0, host.Run());
        Assert.Equal(7, world.Time.FrameCount);
        Assert.Equal(1, q.quits);
        Assert.True(quitting);
    }
}
