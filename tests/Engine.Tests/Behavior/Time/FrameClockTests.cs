/*
 * Pins down when and where awaits resume in the frame loop. A probe behaviour starts an async body
 * from its first Update, and the journal records how continuations fall between Update and
 * LateUpdate of each frame. The other tests step the world by a counted number of frames and check
 * the frame, the order or the thread in which a delay ends. Delays count unscaled time and end on
 * the main thread, even when a worker started or cancelled them.
 */
namespace Slingtruck.Engine.Tests.Behavior;

/// <summary>Awaits on the frame clock and on the main-thread context: which frame and which thread they resume in.</summary>
public sealed class FrameClockTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly List<string> journal = new();
    public void Dispose() => tw.Dispose();

    /// <summary>Starts <paramref name="body"/> from a behaviour's first Update; the journal notes every Update and LateUpdate.</summary>
    Func<Task> StartFromUpdate(Func<Task> body)
    {
        var probe = new GameObject("runner").AddComponent<Probe>();
        Task? task = null;
        probe.onUpdate = _ => { journal.Add("Update " + Time.FrameCount); task ??= body(); };
        probe.onLateUpdate = _ => journal.Add("LateUpdate " + Time.FrameCount);
        // The task does not exist until a frame has run the probe's Update, so a getter is
        // returned; call it only after the first Step.
        return () => task!;
    }

    [Fact]
    public void Yield_from_an_update_resumes_in_the_same_frame_and_next_frame_waits_for_the_next_one()
    {
        var task = StartFromUpdate(async () =>
        {
            await Task.Yield();                  // posted from the Update: runs in this frame's drain
            journal.Add("yielded " + Time.FrameCount);
            await Task.Yield();                  // posted while draining: the next frame's drain
            journal.Add("yielded again " + Time.FrameCount);
            await FrameClock.NextFrame();
            journal.Add("next frame " + Time.FrameCount + " on main " + tw.World.IsMainThread);
            // A zero delay does not complete at once: awaited in frame 3, it resumes in frame 4.
            await FrameClock.Delay(0);
            journal.Add("zero delay " + Time.FrameCount);
        });
        tw.Step(5);
        Assert.True(task().IsCompletedSuccessfully);
        Assert.Equal(
        [
            "Update 1", "yielded 1", "LateUpdate 1",
            "Update 2", "yielded again 2", "LateUpdate 2",
            "Update 3", "next frame 3 on main True", "LateUpdate 3",
            "Update 4", "zero delay 4", "LateUpdate 4",
            "Update 5", "LateUpdate 5",
        ], journal);
    }

    [Fact]
    public void A_long_delay_runs_on_the_unscaled_frame_clock_whatever_the_time_scale()
    {
        Time.TimeScale = 0;                      // a paused game still counts down
        int endedAt = 0;
        var task = StartFromUpdate(async () => { await FrameClock.Delay(128); endedAt = Time.FrameCount; });
        tw.Step();                               // frame 1 starts it at 1/60 s
        // Together with the step above this makes 7680 frames. The delay began in frame 1, so 7679
        // / 60 = 127.98 s have passed; frame 7681 is the first to reach 128 s.
        tw.Step(128 * 60 - 1);
        Assert.False(task().IsCompleted);        // 127.98 s have passed since the start
        tw.Step();
        Assert.True(task().IsCompletedSuccessfully);
        Assert.Equal(128 * 60 + 1, endedAt);
        Assert.Equal(0, tw.World.Waits.Pending);
    }

    [Fact]
    public void A_cancelled_delay_ends_cancelled_on_the_main_thread_in_the_next_frame()
    {
        using var cts = new CancellationTokenSource();
        int resumedOn = 0;
        var task = StartFromUpdate(async () =>
        {
            try { await FrameClock.Delay(60, cts.Token); }
            finally { resumedOn = Environment.CurrentManagedThreadId; }
        });
        tw.Step(3);
        var worker = new Thread(cts.Cancel);
        worker.Start();
        // Join makes sure the cancel has happened before the next assert, which then shows that
        // cancelling does not finish the task on the worker's thread.
        worker.Join();
        Assert.False(task().IsCompleted);
        tw.Step();
        Assert.True(task().IsCanceled);
        Assert.Equal(tw.World.Context.MainThreadId, resumedOn);

        Assert.True(FrameClock.Delay(1, cts.Token).IsCanceled);   // an already cancelled token ends at once
        Assert.Equal(0, tw.World.Waits.Pending);
    }

    [Fact]
    public void Delays_due_in_the_same_frame_end_earliest_first_and_a_wait_started_on_a_worker_ends_on_the_main_thread()
    {
        var order = new List<string>();
        async Task After(double s, string name) { await FrameClock.Delay(s); order.Add(name); }
        // The longer delay is started first, so ending in start order would fail. At 60 frames a
        // second both fall due in frame 30: 29 / 60 = 0.483 is short of 0.49, and 30 / 60 = 0.5
        // reaches both.
        _ = After(0.5, "half");
        _ = After(0.49, "just under half");
        int endedOn = 0;
        // ExecuteSynchronously runs the continuation on the thread that completes the delay, so
        // endedOn records that thread; without it the thread pool could run the continuation and
        // the check would mean nothing.
        Task? fromWorker = null;
        var worker = new Thread(() => fromWorker = tw.World.Waits.Delay(0.1)
            .ContinueWith(_ => endedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously));
        worker.Start();
        worker.Join();
        tw.Step(20);
        Assert.Empty(order);
        Assert.True(fromWorker!.IsCompletedSuccessfully);
        Assert.Equal(tw.World.Context.MainThreadId, endedOn);
        tw.Step(20);
        Assert.Equal(["just under half", "half"], order);
    }
}
