/*
 * Checks game time, fixed steps, coroutines and await against frames of a chosen length. Nothing
 * advances until tw.Step runs, so a test sets the time scale or a flag, steps a known number of
 * frames and compares counters or logs with values worked out by hand. Time is set through
 * tw.World.Time and read back through the static Time members. A coroutine runs up to its first
 * yield inside StartCoroutine, so its counts begin at one before any step.
 */
using System.Collections;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class TimeAndCoroutineTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    sealed class Runner : Behaviour
    {
        public int fixedSteps;
        protected override void FixedUpdate() => fixedSteps++;
    }

    Runner NewRunner(string name = "r") => new GameObject(name).AddComponent<Runner>();

    [Theory]
    [InlineData(0.02, 1f, 1)]    // one step per 20 ms frame
    [InlineData(0.05, 1f, 2)]    // a late frame catches up (2.5 -> 2, the rest carried)
    [InlineData(0.02, 0.5f, 0)]  // half speed: the first frame has only 10 ms of game time
    [InlineData(0.02, 0f, 0)]    // time scale 0 freezes physics time
    [InlineData(2.0, 1f, 16)]    // a very long frame is capped at a third of a second of catch-up
    public void Fixed_steps_follow_scaled_time_with_a_catch_up_cap(double frame, float scale, int expectedSteps)
    {
        var r = NewRunner();
        tw.World.Time.TimeScale = scale;
        // With a fixed step of 20 ms, the capped case gives 0.333 / 0.02 = 16.7, hence 16 whole
        // steps, where an uncapped frame of 2 s would need 100.
        tw.Step(1, frame);
        Assert.Equal(expectedSteps, r.fixedSteps);
    }

    [Fact]
    public void Scaled_and_unscaled_time_advance_separately()
    {
        tw.World.Time.TimeScale = 0.5f;
        // Ten frames of 0.1 s make 1.0 s of unscaled time and, at half scale, 0.5 s of game time
        // with a delta of 0.05 s.
        tw.Step(10, 0.1);
        Assert.Equal(0.5f, Time.GameTime, 3);
        Assert.Equal(1.0f, Time.UnscaledTime, 3);
        Assert.Equal(0.05f, Time.DeltaTime, 4);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 4);
        Assert.Equal(10, Time.FrameCount);
    }

    /// <summary>
    /// Walks one routine through the wait kinds in sequence. The number of steps before each check
    /// depends on where the previous wait ended, so adding or moving a yield shifts the checks
    /// after it.
    /// </summary>
    [Fact]
    public void Wait_kinds_resume_when_their_condition_holds()
    {
        var r = NewRunner();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Routine()
        {
            log.Add("start");                       // runs inside StartCoroutine
            yield return null;
            log.Add("frame " + Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            log.Add("seconds");
            yield return new WaitForSecondsRealtime(0.5f);
            log.Add("realtime");
            yield return new WaitUntil(() => flag);
            log.Add("until");
            yield return new WaitWhile(() => flag);
            log.Add("while");
            yield return WaitForFixedUpdate.Instance;
            log.Add("fixed " + Time.InFixedTimeStep);
            yield return WaitForEndOfFrame.Instance;
            log.Add("end of frame");
        }
        r.StartCoroutine(Routine());
        Assert.Equal(["start"], log);
        tw.Step(1, 0.1);
        Assert.Equal("frame 1", log[^1]);
        tw.World.Time.TimeScale = 0f;
        // Two seconds of real time pass here, four times the wait, but no game time, so the scaled
        // wait makes no progress.
        tw.Step(20, 0.1);
        Assert.Equal("frame 1", log[^1]); // scaled wait frozen at time scale 0
        tw.World.Time.TimeScale = 1f;
        // Five frames of 0.1 s supply the 0.5 s of game time that the scaled wait still needs in
        // full.
        tw.Step(5, 0.1);
        Assert.Contains("seconds", log);
        // Six frames give 0.6 s for a real-time wait of 0.5 s, leaving a margin of one frame. The
        // routine then stops at WaitUntil because the flag is still false.
        tw.Step(6, 0.1);
        Assert.Contains("realtime", log);
        Assert.DoesNotContain("until", log);
        flag = true;
        // The flag stays true during this frame, so the routine passes WaitUntil and is then held
        // by WaitWhile.
        tw.Step(1, 0.1);
        Assert.Equal("until", log[^1]);
        flag = false;
        tw.Step(1, 0.1);
        Assert.Equal("while", log[^1]);
        tw.Step(1, 0.1);
        // Both lines come from a single step: the routine resumes within a fixed step, then waits
        // again and resumes at the end of that same frame.
        Assert.Equal(["fixed True", "end of frame"], log.TakeLast(2));
    }

    [Fact]
    public void Time_scale_zero_still_runs_real_time_waits()
    {
        var r = NewRunner();
        bool done = false;
        IEnumerator R() { yield return new WaitForSecondsRealtime(0.2f); done = true; }
        tw.World.Time.TimeScale = 0;
        r.StartCoroutine(R());
        // Three frames add up to 0.3 s of real time, enough for the 0.2 s wait although game time
        // stands still.
        tw.Step(3, 0.1);
        Assert.True(done);
    }

    [Fact]
    public void A_finished_nested_routine_resumes_its_parent_in_the_same_frame()
    {
        var r = NewRunner();
        var log = new List<string>();
        IEnumerator Child() { log.Add("child " + Time.FrameCount); yield return null; log.Add("child end " + Time.FrameCount); }
        // The parent waits in two ways: on a bare enumerator, which the engine runs as a nested
        // routine, and on the handle of a coroutine started separately. Both must resume the
        // parent in the frame in which the child ends.
        IEnumerator Parent() { yield return Child(); log.Add("parent " + Time.FrameCount); yield return r.StartCoroutine(Child()); log.Add("parent2 " + Time.FrameCount); }
        r.StartCoroutine(Parent());
        tw.Step(3);
        // The first child starts in frame 0, inside StartCoroutine, and ends in frame 1. The
        // parent goes on in that frame and starts the second child at once, which ends in frame 2.
        Assert.Equal(["child 0", "child end 1", "parent 1", "child 1", "child end 2", "parent2 2"], log);
    }

    [Fact]
    public void Coroutines_stop_on_deactivation_destroy_and_stop_calls_but_not_on_disable()
    {
        var a = NewRunner("a"); var b = NewRunner("b"); var c = NewRunner("c"); var d = NewRunner("d");
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0, ["d"] = 0 };
        IEnumerator Count(string k) { while (true) { counts[k]++; yield return null; } }
        a.StartCoroutine(Count("a"));
        b.StartCoroutine(Count("b"));
        var handle = c.StartCoroutine(Count("c"));
        d.StartCoroutine(Count("d"));
        // After this step the four counters stand at 2: one from StartCoroutine and one from the
        // frame.
        tw.Step();
        a.GameObject.SetActive(false);
        EngineObject.Destroy(b.GameObject);
        c.StopCoroutine(handle);
        d.Enabled = false; // disabling a behaviour does not stop its coroutines
        tw.Step(3);
        Assert.Equal(2, counts["a"]);
        Assert.Equal(3, counts["b"]); // destroyed at the end of the frame: its coroutine ran in that frame
        Assert.Equal(2, counts["c"]);
        // Two counts from before plus three further frames make 5.
        Assert.Equal(5, counts["d"]);
        a.GameObject.SetActive(true);
        tw.Step();
        Assert.Equal(2, counts["a"]); // not restarted
    }

    [Fact]
    public void Starting_a_coroutine_on_an_inactive_object_logs_and_returns_null()
    {
        var r = NewRunner();
        r.GameObject.SetActive(false);
        static IEnumerator R() { yield break; }
        // The caller gets null instead of a handle, so code that may start coroutines on inactive
        // objects has to allow for it.
        Assert.Null(r.StartCoroutine(R()));
        Assert.Equal(1, tw.CountLogs("inactive"));
    }

    [Fact]
    public void An_exception_inside_a_coroutine_ends_it_with_a_log_line()
    {
        var r = NewRunner();
        int after = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("coroutine failed"); }
        IEnumerator Good() { while (true) { after++; yield return null; } }
        r.StartCoroutine(Bad());
        r.StartCoroutine(Good());
        tw.Step(3);
        Assert.Equal(1, tw.CountLogs("coroutine failed"));
        // One run inside StartCoroutine and three in the frames make 4, so the failure of the
        // first routine in frame 1 held up neither the second routine nor the step.
        Assert.Equal(4, after);
    }

    [Fact]
    public void Await_resumes_on_the_main_thread_in_a_later_frame()
    {
        var r = NewRunner();
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedThread = -1, resumedFrame = -1;
        async void Go()
        {
            await Task.Run(() => { });
            resumedThread = Environment.CurrentManagedThreadId;
            resumedFrame = Time.FrameCount;
        }
        // Moves to frame 1 before the await starts, so that a resumed frame above 1 proves that
        // the continuation waited for a later step.
        tw.Step();
        Go();
        // Frames take no real time here; give the worker real time to finish between frames.
        for (int i = 0; i < 500 && resumedFrame < 0; i++) { tw.Step(); if (resumedFrame < 0) Thread.Yield(); SpinWait.SpinUntil(() => false, 5); }
        Assert.True(resumedFrame >= 0);
        Assert.Equal(mainThread, resumedThread);
        Assert.True(resumedFrame > 1);
    }
}
