using Slingtruck.Engine;

namespace Slingtruck.Kits;

/// <summary>
/// Delayed answers of the simulated kits, on the world's unscaled frame clock: real time in the program, the fixed
/// frame time in the headless host and in tests. An answer runs on the main thread at the start of the first frame
/// whose clock has reached its time (never inside the call that scheduled it).
/// </summary>
public static class KitTimers
{
    public static void After(double seconds, Action answer)
    {
        var world = World.CurrentOrMain;
        world.GetModule<KitTimerModule>().Add(world.Time.RealtimeSinceStartup + Math.Max(0, seconds), answer);
    }
}

public sealed class KitTimerModule : WorldModule
{
    readonly List<(double due, Action answer)> pending = new();

    internal void Add(double due, Action answer) => pending.Add((due, answer));

    public int Pending => pending.Count;

    protected override void EarlyUpdate()
    {
        if (pending.Count == 0) return;
        double now = World.Time.RealtimeSinceStartup + 1e-6;
        var due = new List<Action>();
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].due > now) continue;
            due.Add(pending[i].answer);
            pending.RemoveAt(i--);
        }
        foreach (var a in due)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
