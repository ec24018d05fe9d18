using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// Millisecond waits for the game's asynchronous routines, measured on the world's unscaled frame clock (real time in
/// the program, the fixed frame time in the headless host and in tests), so a wait is not slowed by the time scale.
/// A wait of 0 ms or less is already complete: <c>await</c> on it goes on at once, inside the caller's call. A longer
/// wait ends in the first frame whose clock has reached its end, and the awaiting code resumes on the main thread in
/// that frame's drain of posted work (after the components' per-frame work).
/// </summary>
public static class GameDelay
{
    public static Task Milliseconds(int milliseconds)
    {
        if (milliseconds <= 0) return Task.CompletedTask;
        return World.Current.GetModule<GameDelayModule>().Add(milliseconds / 1000.0);
    }
}

/// <summary>Completes the pending waits of <see cref="GameDelay"/> at the start of each frame.</summary>
public sealed class GameDelayModule : WorldModule
{
    readonly List<(double due, TaskCompletionSource done)> pending = new();

    internal Task Add(double seconds)
    {
        // Continuations go through the main-thread context, so they run in the frame's drain, not inside this module.
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        pending.Add((World.Time.RealtimeSinceStartup + seconds, tcs));
        return tcs.Task;
    }

    public int Pending => pending.Count;

    protected override void EarlyUpdate()
    {
        if (pending.Count == 0) return;
        double now = World.Time.RealtimeSinceStartup + 1e-6; // frame steps of 1/60 s add up with rounding error
        for (int i = 0; i < pending.Count; i++)
        {
            var (due, done) = pending[i];
            if (now < due) continue;
            pending.RemoveAt(i--);
            done.TrySetResult();
        }
    }
}
