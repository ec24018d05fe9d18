using System.Collections.Concurrent;

namespace Slingtruck.Engine;

/// <summary>
/// The synchronization context of a world's main thread. Continuations posted from any thread (an await on a task
/// completed elsewhere, a timer, <c>await Task.Yield()</c>) run on the main thread in the frame's drain, after Update
/// and the coroutines and before LateUpdate, in posting order. The drain runs what was posted before it began, so a
/// post made during the frame before the drain, also one made from an Update on the main thread, runs in that same
/// frame: <c>await Task.Yield()</c> started from an Update resumes later in the same frame, as on a phone engine. Only
/// a post made while draining waits for the next frame. To resume in the next frame, await
/// <see cref="FrameClock.NextFrame"/>.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> queue = new();
    readonly World world;
    int mainThreadId;

    internal MainThreadContext(World world) { this.world = world; mainThreadId = Environment.CurrentManagedThreadId; }

    public int MainThreadId => mainThreadId;
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;
    internal void SetMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim(false);
        Exception? error = null;
        queue.Enqueue((s =>
        {
            try { d(s); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, state));
        done.Wait();
        if (error is not null) throw new InvalidOperationException("Send callback failed on the main thread", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; later posts wait for the next drain.</summary>
    internal void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
