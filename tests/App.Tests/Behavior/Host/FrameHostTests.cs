/*
 * Checks when the frame host runs callbacks posted from other threads, how delayed calls count
 * time, how routines advance and end, and in what order frame and application events arrive. The
 * constructor boots the framework on the test's thread, which then plays the main thread. Frames
 * run only when a test calls Step, so the state between two frames can be inspected. Several tests
 * append to one shared list and compare its order.
 */
using System.Collections;
using Halcyra;
using Halcyra.Host;
using Halcyra.Utility;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior;

public sealed class FrameHostTests : AppTest
{
    readonly List<string> seen = new();
    IFrameHostService Host => Core.FrameHost!;

    public FrameHostTests() { Boot(); }

    [Fact]
    public void Callbacks_posted_from_workers_run_after_the_next_frame_update_in_posting_order()
    {
        Host.FrameUpdate += () => seen.Add("frame " + Time.FrameCount);
        // The copy in n is needed because all lambdas share the loop variable. They run after the
        // loop has ended, so without it each would add "cb500".
        var worker = new Thread(() => { for (int i = 0; i < 500; i++) { int n = i; ThreadUtility.ExecuteOnMainThread(() => seen.Add("cb" + n)); } });
        worker.Start();
        worker.Join();
        Assert.Empty(seen);
        Step();
        // One line from the frame handler and 500 callbacks, all drained in a single frame.
        Assert.Equal(501, seen.Count);
        Assert.StartsWith("frame ", seen[0], StringComparison.Ordinal);
        Assert.Equal(Enumerable.Range(0, 500).Select(i => "cb" + i), seen.Skip(1));
    }

    [Fact]
    public void Several_threads_posting_at_once_keep_each_thread_in_order_and_lose_nothing()
    {
        // A plain list without a lock is enough, because the callbacks that fill it run on this
        // thread during Step and not on the posting threads.
        var got = new List<(int thread, int n)>();
        var threads = Enumerable.Range(0, 6).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 300; i++) { int n = i; ThreadUtility.ExecuteOnMainThread(() => got.Add((t, n))); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Step();
        Assert.Equal(1800, got.Count);
        // Order is promised only within one thread; how the six threads interleave is left open.
        // Each must deliver 0 to 299 without a gap, 1800 in all.
        foreach (var g in got.GroupBy(x => x.thread)) Assert.Equal(Enumerable.Range(0, 300), g.Select(x => x.n));
    }

    [Fact]
    public void On_the_main_thread_a_callback_runs_at_once()
    {
        bool ran = false;
        // No Step follows: on the main thread the callback runs inside the call and is not queued.
        ThreadUtility.ExecuteOnMainThread(() => ran = true);
        Assert.True(ran);
        Assert.True(ThreadUtility.IsMainThread);
        bool onWorker = true;
        var t = new Thread(() => onWorker = ThreadUtility.IsMainThread);
        t.Start();
        t.Join();
        Assert.False(onWorker);
    }

    [Fact]
    public void A_callback_posted_while_draining_waits_for_the_next_frame()
    {
        // Both posts must come from workers, since a post from the main thread would run at once
        // and never enter the queue.
        var t = new Thread(() => ThreadUtility.ExecuteOnMainThread(() =>
        {
            seen.Add("first");
            // Post from a worker during this drain and wait until it has posted.
            var inner = new Thread(() => ThreadUtility.ExecuteOnMainThread(() => seen.Add("second")));
            inner.Start();
            // Waiting here, inside a callback, also requires that other threads can post during a
            // drain. If posting were blocked until the drain ended, this join would never return.
            inner.Join();
        }));
        t.Start();
        t.Join();
        Step();
        Assert.Equal(["first"], seen);
        Step();
        Assert.Equal(["first", "second"], seen);
    }

    [Theory]
    [InlineData(0f, 0.2, 1)]      // a delay of 0 calls back in the next frame, never inside the call
    [InlineData(0.5f, 0.2, 3)]    // progress 0.4, 0.8, 1.2 after frames N, N+1, N+2: called back in N+3
    [InlineData(1f, 0.25, 4)]
    public void A_delayed_call_runs_in_the_first_later_frame_whose_summed_steps_reach_the_delay(float delay, double dt, int framesLater)
    {
        // Gives the current frame a step of dt before the call is made, because that frame already
        // counts towards the delay. For 1 second at 0.25 the progress is 0.25, 0.5, 0.75 and 1
        // after frames N to N+3, so the call comes in N+4.
        Step(1, dt);
        int calledAt = -1;
        int start = Time.FrameCount;
        Host.InvokeAfter(() => calledAt = Time.FrameCount, delay);
        Assert.Equal(-1, calledAt);
        // Two frames more than expected, so a call that comes late or twice shows up as a wrong
        // frame number.
        Step(framesLater + 2, dt);
        Assert.Equal(start + framesLater, calledAt);
    }

    [Fact]
    public void At_a_time_scale_of_zero_game_time_delays_never_end_while_real_time_ones_do()
    {
        Time.TimeScale = 0;
        bool game = false, real = false;
        Host.InvokeAfter(() => game = true, 1f);
        Host.InvokeAfterRealtime(() => real = true, 1f);
        // The 90 frames must add up to at least one second of real time for the second call to
        // fire.
        Step(90);
        Assert.False(game);
        Assert.True(real);
    }

    [Fact]
    public void Cancelling_stops_a_pending_call_and_cancelling_one_that_ran_warns()
    {
        int calls = 0;
        // Kept in a variable because cancelling looks the call up by its delegate; a second lambda
        // with the same body would not match.
        Action cb = () => calls++;
        Host.InvokeAfter(cb, 0.1f);
        Host.CancelInvokeAfter(cb);
        Step(20);
        Assert.Equal(0, calls);
        Host.InvokeAfter(cb, 0f);
        Step(2);
        Assert.Equal(1, calls);
        Host.CancelInvokeAfter(cb);
        Assert.Equal(1, CountLogs("Could not find delegate. Impossible to cancel invokation.", LogType.Warning));
    }

    /// <summary>
    /// Yields n times and so needs n + 1 advances: with n = 2 these write step 0, step 1 and the
    /// end line. The frame number in each line shows when it ran.
    /// </summary>
    static IEnumerator Steps(List<string> into, int n)
    {
        for (int i = 0; i < n; i++)
        {
            into.Add("step " + i + " @" + Time.FrameCount);
            yield return null;
        }
        into.Add("end @" + Time.FrameCount);
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_its_completion_in_its_last_frame()
    {
        var r = Steps(seen, 2);
        int start = Time.FrameCount;
        IEnumerator? finished = null;
        Host.StartRoutine(r, done => { finished = done; seen.Add("done @" + Time.FrameCount); });
        Assert.Equal(["step 0 @" + start], seen);
        Step(3);
        Assert.Same(r, finished);
        Assert.Equal(["step 0 @" + start, "step 1 @" + (start + 1), "end @" + (start + 2), "done @" + (start + 2)], seen);
    }

    [Fact]
    public void A_stopped_routine_never_completes()
    {
        var r = Steps(seen, 5);
        bool done = false;
        Host.StartRoutine(r, _ => done = true);
        Step();
        Host.StopRoutine(r);
        Step(10);
        Assert.False(done);
        // Step 0 ran inside StartRoutine and step 1 in the one frame before the stop; the ten
        // later frames add nothing.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Frame_late_pause_focus_and_quit_reach_the_handlers_in_frame_order()
    {
        var probe = new GameObject("late").AddComponent<OrderProbe>();
        probe.Into = seen;
        Host.FrameUpdate += () => seen.Add("FrameUpdate");
        Host.LateFrameUpdate += () => seen.Add("LateFrameUpdate");
        Host.ApplicationPause += p => seen.Add("pause " + p);
        Host.ApplicationFocus += f => seen.Add("focus " + f);
        Host.ApplicationQuit += () => seen.Add("quit");
        // The first frame is run and discarded, so the comparison sees exactly one full frame.
        Step();
        seen.Clear();
        Step();
        Assert.Equal(["Update", "FrameUpdate", "LateUpdate", "LateFrameUpdate"], seen);
        seen.Clear();
        world!.SetPaused(true);
        world.SetFocused(false);
        world.RunQuit();
        // Lines from frame updates are filtered out, so only the order of pause, focus and quit is
        // checked.
        Assert.Equal(["pause True", "focus False", "quit"], seen.Where(s => !s.EndsWith("Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_throwing_frame_handler_is_logged_and_the_others_still_run()
    {
        // The throwing handler is registered first on purpose: a plain multicast call would stop
        // there, so the host has to guard each handler separately.
        Host.FrameUpdate += () => throw new InvalidOperationException("bad handler");
        Host.FrameUpdate += () => seen.Add("second");
        Step();
        Assert.Equal(["second"], seen);
        Assert.Equal(1, CountLogs("bad handler", LogType.Error));
    }

    public sealed class OrderProbe : Behaviour
    {
        /// <summary>
        /// Stays null between AddComponent and the assignment in the test, which is why the methods
        /// below use a null-conditional call.
        /// </summary>
        public List<string>? Into;
        protected override void Update() => Into?.Add("Update");
        protected override void LateUpdate() => Into?.Add("LateUpdate");
    }
}
