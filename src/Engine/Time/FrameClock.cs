namespace Slingtruck.Engine;

/// <summary>
/// Awaitable waits on the frame clock of the current world (from a worker thread: the program's world).
/// <see cref="Delay"/> waits for the world's unscaled time, which the windowed host advances by real time and the
/// headless host and tests by the fixed frame time, so a wait of minutes takes frames, not minutes, in a test.
/// Every wait ends on the main thread, in the frame pass after Update and the coroutines (before LateUpdate), and
/// never in the frame that started it. A cancelled wait ends, cancelled, at that same point of the next frame.
/// A wait still pending when its world is disposed never ends.
/// </summary>
public static class FrameClock
{
    /// <summary>Ends in the first frame whose unscaled time has passed <paramref name="seconds"/> (zero or less: the next frame).</summary>
    public static Task Delay(double seconds, CancellationToken cancellationToken = default)
        => World.CurrentOrMain.Waits.Delay(seconds, cancellationToken);

    /// <summary>Ends in the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default)
        => World.CurrentOrMain.Waits.Delay(0, cancellationToken);
}

/// <summary>The pending frame-clock waits of one world; safe to add to from any thread.</summary>
public sealed class FrameWaits
{
    sealed class Wait
    {
        public readonly TaskCompletionSource Source = new();
        public double Due;
        public int StartFrame;
        public long Sequence;
        public CancellationToken Token;
        public volatile bool Cancelled;
        public CancellationTokenRegistration Registration;
    }

    readonly World world;
    readonly object gate = new();
    readonly List<Wait> pending = new();
    readonly List<Wait> due = new();
    long sequence;

    internal FrameWaits(World world) { this.world = world; }

    /// <summary>Waits not yet ended (for tools and tests).</summary>
    public int Pending { get { lock (gate) return pending.Count; } }

    public Task Delay(double seconds, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        if (double.IsNaN(seconds)) seconds = 0;
        var w = new Wait { Token = cancellationToken };
        // Registered before the wait is listed, so the frame that ends it always finds its registration to release.
        if (cancellationToken.CanBeCanceled)
            w.Registration = cancellationToken.Register(static o => ((Wait)o!).Cancelled = true, w);
        lock (gate)
        {
            // The clock of the frame under way; a wait started from a worker between frames counts from the last one.
            w.Due = world.Time.UnscaledTimeAsDouble + Math.Max(0, seconds);
            w.StartFrame = world.Time.FrameCount;
            w.Sequence = sequence++;
            pending.Add(w);
        }
        return w.Source.Task;
    }

    /// <summary>Ends the waits that are due or cancelled, earliest due first; called by the frame on the main thread.</summary>
    internal void Run()
    {
        double now = world.Time.UnscaledTimeAsDouble + 1e-9;
        int frame = world.Time.FrameCount;
        lock (gate)
        {
            if (pending.Count == 0) return;
            for (int i = 0; i < pending.Count; i++)
            {
                var w = pending[i];
                if (w.StartFrame >= frame) continue;
                if (!w.Cancelled && w.Due > now) continue;
                due.Add(w);
                pending.RemoveAt(i--);
            }
        }
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        var ending = due.ToArray();
        due.Clear();
        // Completed here on the main thread, so an await resumes inline, in this frame.
        foreach (var w in ending)
        {
            w.Registration.Dispose();
            try
            {
                if (w.Cancelled) w.Source.TrySetCanceled(w.Token);
                else w.Source.TrySetResult();
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
