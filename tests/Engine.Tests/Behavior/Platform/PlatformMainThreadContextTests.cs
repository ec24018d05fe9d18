/*
 * Steps a TestWorld frame by frame and checks when, where and in what order work queued on its
 * context runs. Work gets there through awaits begun in a Probe's Update, or through Post and
 * Send, and it waits until Step drains the queue. Tests that depend on real time or on a blocked
 * worker therefore keep stepping in a loop, with a limit of 20 seconds.
 */
using System.Diagnostics;

namespace Slingtruck.Engine.Tests.Behavior;

/// <summary>The world's main-thread synchronization context: awaits resume on the main thread, posts run in order.</summary>
public sealed class PlatformMainThreadContextTests : IDisposable
{
    readonly TestWorld tw = new();
    /// <summary>
    /// Holds the order of events across frames; RunFromUpdate adds the frame markers and a test
    /// body adds its own entries between them.
    /// </summary>
    readonly List<string> journal = new();
    public void Dispose() => tw.Dispose();

    int MainThread => tw.World.Context.MainThreadId;

    /// <summary>Starts <paramref name="body"/> from a behaviour's Update, then steps frames until it finished (real time bounded).</summary>
    Task RunFromUpdate(Func<Task> body)
    {
        var probe = new GameObject("runner").AddComponent<Probe>();
        Task? task = null;
        // Update runs each frame, but ??= starts the body only once. Starting it here lets its
        // awaits capture the context that is current during a frame.
        probe.onUpdate = _ => { task ??= body(); journal.Add("Update"); };
        probe.onLateUpdate = _ => journal.Add("LateUpdate");
        // The limit turns a body that never finishes into a failed assertion below instead of a
        // hang.
        var watch = Stopwatch.StartNew();
        while ((task is null || !task.IsCompleted) && watch.Elapsed < TimeSpan.FromSeconds(20)) tw.Step();
        Assert.NotNull(task);
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        return task;
    }

    [Fact]
    public void A_timed_await_resumes_on_the_main_thread_in_a_later_frame_between_update_and_late_update()
    {
        int started = 0, resumed = 0, thread = 0;
        RunFromUpdate(async () =>
        {
            started = Time.FrameCount;
            // The delay runs in real time, so the number of frames it spans varies; the test asks
            // only for a later frame, not an exact one.
            await Task.Delay(30);
            resumed = Time.FrameCount;
            thread = Environment.CurrentManagedThreadId;
            journal.Add("resumed");
        });
        Assert.Equal(MainThread, thread);
        Assert.True(resumed > started);
        int i = journal.IndexOf("resumed");
        // The neighbours of the entry show its place in the frame: after that frame's Update and
        // before its LateUpdate.
        Assert.Equal(("Update", "LateUpdate"), (journal[i - 1], journal[i + 1]));
    }

    [Fact]
    public void An_await_of_a_task_completed_on_a_worker_thread_resumes_on_the_main_thread_in_a_later_frame()
    {
        var tcs = new TaskCompletionSource<int>(); // continuations would run inline on the completing thread without the context
        int started = 0, resumed = 0, thread = 0, value = 0;
        var probe = new GameObject("waiter").AddComponent<Probe>();
        Task? task = null;
        probe.onUpdate = _ => task ??= Wait();
        async Task Wait()
        {
            started = Time.FrameCount;
            value = await tcs.Task;
            resumed = Time.FrameCount;
            thread = Environment.CurrentManagedThreadId;
        }
        // The first step starts Wait, which stops at the await because the source has no result
        // yet.
        tw.Step();
        var worker = new Thread(() => tcs.SetResult(7));
        worker.Start();
        // Joining guarantees that the result is set before the next step, which makes the exact
        // frame count below possible.
        worker.Join();
        Assert.Equal(0, thread); // not run on the worker
        tw.Step();
        Assert.True(task!.IsCompletedSuccessfully);
        Assert.Equal(7, value);
        Assert.Equal(MainThread, thread);
        Assert.Equal(started + 1, resumed);
    }

    [Fact]
    public void Work_posted_from_many_threads_runs_on_the_main_thread_in_posting_order()
    {
        const int threads = 6, perThread = 300;
        // The list needs no lock of its own as long as the callbacks run on one thread, which the
        // last assertion checks.
        var ran = new List<(int seq, int thread)>();
        var gate = new object();
        int next = 0;
        var ctx = tw.World.Context;
        // The barrier releases the six threads together so that their posts compete.
        var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                // The number is taken and the post made under one lock, so the numbers are the posting order.
                lock (gate)
                {
                    // Declared inside the loop, so each callback captures its own number.
                    int seq = next++;
                    ctx.Post(_ => ran.Add((seq, Environment.CurrentManagedThreadId)), null);
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.Empty(ran); // nothing runs until the frame drains the queue
        tw.Step();
        // One step must run the whole backlog: 6 * 300 = 1800 callbacks, numbered 0 to 1799.
        Assert.Equal(Enumerable.Range(0, threads * perThread), ran.Select(r => r.seq));
        Assert.All(ran, r => Assert.Equal(MainThread, r.thread));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_rest_still_run_and_posts_made_while_draining_wait_a_frame()
    {
        var ctx = tw.World.Context;
        var ran = new List<string>();
        ctx.Post(_ => ran.Add("first"), null);
        ctx.Post(_ => throw new InvalidOperationException("posted callback failed"), null);
        // The inner post arrives during the drain and must wait for the next step; otherwise a
        // callback that posts itself again could keep a frame from ending.
        ctx.Post(_ => { ran.Add("third"); ctx.Post(_ => ran.Add("posted while draining"), null); }, null);
        tw.Step();
        Assert.Equal(["first", "third"], ran);
        var error = Assert.Single(tw.Logs, l => l.Type == LogType.Exception);
        Assert.Contains("posted callback failed", error.Message);
        tw.Step();
        Assert.Equal(["first", "third", "posted while draining"], ran);
    }

    [Fact]
    public void Send_from_a_worker_runs_on_the_main_thread_and_returns_when_done()
    {
        int ranOn = 0;
        // Send blocks the worker until a step on the main thread has run the callback.
        var worker = new Thread(() => tw.World.Context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        worker.Start();
        // The main thread has to keep stepping while the worker lives; joining straight away would
        // leave the two waiting for each other.
        var watch = Stopwatch.StartNew();
        while (worker.IsAlive && watch.Elapsed < TimeSpan.FromSeconds(20)) tw.Step();
        worker.Join();
        Assert.Equal(MainThread, ranOn);
    }
}
