using System.Diagnostics;
using Slingtruck.Engine;

namespace Slingtruck.Bench;

/// <summary>Steady frames of a headless world: the cost of each frame and the managed bytes allocated meanwhile.</summary>
public readonly record struct FrameStats(double MeanMs, double P95Ms, double BytesPerFrame, int Frames)
{
    public double MeanBudget => MeanMs / Program.FrameBudgetMs;
    public double P95Budget => P95Ms / Program.FrameBudgetMs;

    /// <summary>Steps <paramref name="warm"/> frames, collects garbage, then times <paramref name="measure"/> frames of 1/60 s.</summary>
    public static FrameStats Measure(World world, int warm, int measure)
    {
        for (int i = 0; i < warm; i++) world.Step(1.0 / 60);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var times = new double[measure];
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < measure; i++)
        {
            sw.Restart();
            world.Step(1.0 / 60);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Array.Sort(times);
        return new FrameStats(times.Average(), times[(int)(measure * 0.95)], (double)bytes / measure, measure);
    }
}
