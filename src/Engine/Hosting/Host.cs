using System.Diagnostics;

namespace Slingtruck.Engine.Hosting;

/// <summary>
/// Runs the frame loop of a world until it is asked to quit or the frame count of the command line ran out, then the
/// quit path (OnApplicationQuit, settings saved). The headless host steps with a fixed frame time and draws nothing;
/// the windowed host paces real frames and draws them. Both run the same frame.
/// </summary>
public abstract class Host
{
    protected readonly World world;
    protected readonly HostOptions options;

    protected Host(World world, HostOptions options) { this.world = world; this.options = options; }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; protected set; }

    public abstract int Run();

    protected bool ShouldStop() => world.QuitRequested || (options.Frames is int n && FramesRun >= n);

    protected int Finish()
    {
        world.RunQuit();
        return world.ExitCode;
    }
}

public sealed class HeadlessHost : Host
{
    public HeadlessHost(World world, HostOptions options) : base(world, options) { }

    public override int Run()
    {
        var sw = Stopwatch.StartNew();
        while (!ShouldStop())
        {
            // Fixed frame time: the target frame rate's step, whatever the machine's speed.
            int fps = world.Time.TargetFrameRate > 0 ? world.Time.TargetFrameRate : 60;
            world.Step(1.0 / fps, render: false);
            FramesRun++;
        }
        Debug.Log($"Headless run ended after {FramesRun} frames ({sw.Elapsed.TotalMilliseconds:F0} ms)");
        return Finish();
    }
}
