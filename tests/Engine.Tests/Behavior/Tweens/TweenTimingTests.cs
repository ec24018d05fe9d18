/*
 * Tests the clock and life of single tweens: delays, loops, time scale, callback order, pausing,
 * jumping, killing and waiting for the end. Unless told otherwise, FloatTween runs linearly to 10
 * in one second, so a default frame of 1/8 s adds 1.25 to a box that starts at 0, and expected
 * values follow from the frame count. Callbacks are checked through counters, captured frame
 * numbers or the shared log. Two nested behaviours tie tweens to the engine's frame: one makes a
 * tween in Update, the other hosts a coroutine that waits for tweens.
 */
using System.Collections;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class TweenTimingTests : TweenFixture
{
    [Fact]
    public void A_tween_waits_out_its_delay_then_starts_and_runs_its_duration()
    {
        var box = new Box();
        // -1 means not called yet, since it cannot be mistaken for a frame that was stepped.
        int startFrame = -1, completeFrame = -1;
        FloatTween(box).SetDelay(0.5f)
            .OnStart(() => startFrame = Time.FrameCount)
            .OnComplete(() => completeFrame = Time.FrameCount);
        Step(3);
        Assert.Equal(-1, startFrame);
        Assert.Equal(0f, box.Value);
        Step(1);                       // 0.5 s: the delay is over, the tween starts at 0
        Assert.Equal(4, startFrame);
        Assert.Equal(0f, box.Value);
        Step(4);
        Assert.Equal(5f, box.Value);
        Step(4);
        // The delay comes on top of the duration: 0.5 s + 1 s = 1.5 s, which is frame 12.
        Assert.Equal(12, completeFrame);
        Assert.Equal(10f, box.Value);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 7.5f, 0f)]          // the second loop runs back to the start
    [InlineData(LoopType.Incremental, 12.5f, 20f)] // the second loop continues from 10
    public void Two_loops_of_each_loop_type(LoopType type, float at1_25, float end)
    {
        var box = new Box();
        int steps = 0, completes = 0;
        FloatTween(box).SetLoops(2, type).OnStepComplete(() => steps++).OnComplete(() => completes++);
        // Ten frames are 1.25 s, a quarter into the second loop: 2.5 after a restart, 10 - 2.5 on
        // the way back, 10 + 2.5 when continuing. Only one loop has ended by then.
        Step(10);
        Assert.Equal(at1_25, box.Value, 4);
        Assert.Equal(1, steps);
        Step(6);
        Assert.Equal(end, box.Value, 4);
        Assert.Equal(2, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Infinite_loops_never_complete_and_stay_in_range()
    {
        var box = new Box();
        bool completed = false;
        // Starting from the far extremes lets the first update set both. A loop lasts exactly
        // eight frames, so the turning points 10 (frame 8) and 0 (frame 16) are hit and can be
        // compared without a tolerance.
        float min = float.MaxValue, max = float.MinValue;
        var t = FloatTween(box).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true)
            .OnUpdate(() => { min = MathF.Min(min, box.Value); max = MathF.Max(max, box.Value); });
        Step(100);
        Assert.False(completed);
        Assert.True(t.IsActive());
        Assert.Equal(12, t.CompletedLoops);            // 12.5 s of one-second loops
        Assert.Equal(0f, min);
        Assert.Equal(10f, max);
    }

    [Fact]
    public void Scaled_tweens_freeze_at_time_scale_0_while_unscaled_ones_run()
    {
        var scaled = new Box();
        var unscaled = new Box();
        FloatTween(scaled);
        FloatTween(unscaled).SetUpdate(unscaled: true);
        tw.World.Time.TimeScale = 0f;
        Step(4);
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(5f, unscaled.Value);
        // At double speed two frames give the scaled tween 0.5 s, so 5. The unscaled one only goes
        // from 0.5 s to 0.75 s, so 7.5.
        tw.World.Time.TimeScale = 2f;
        Step(2);
        Assert.Equal(5f, scaled.Value);
        Assert.Equal(7.5f, unscaled.Value);
    }

    [Fact]
    public void Callbacks_fire_start_update_step_complete_kill_in_order()
    {
        Journal(FloatTween(new Box(), duration: 0.25f), "t");
        Step(1);
        Assert.Equal(["t.start", "t.update"], log);
        // This frame reaches the end at 0.25 s. It still reports its update, then the loop step,
        // the completion and the kill that follows because auto kill is on.
        Step(1);
        Assert.Equal(["t.start", "t.update", "t.update", "t.step", "t.complete", "t.kill"], log);
        Step(2);
        Assert.Equal(6, log.Count); // dead tweens are left alone
    }

    /// <summary>
    /// Makes a single tween in its first Update and journals when it was made, when it started and
    /// when LateUpdate ran, so the order within a frame can be read from one list.
    /// </summary>
    sealed class PanelActivator : Behaviour
    {
        public readonly List<string> journal = new();
        public Tween? tween;
        protected override void Update()
        {
            if (tween is not null) return;
            // "Activation" of a reward panel: its text is set in OnStart, which must run before this frame is shown.
            tween = Transform.TweenScale(2f, 1f).OnStart(() => journal.Add("start " + Time.FrameCount));
            journal.Add("made " + Time.FrameCount);
        }
        protected override void LateUpdate() => journal.Add("late " + Time.FrameCount);
    }

    [Fact]
    public void A_tween_made_in_Update_starts_in_the_same_frame_before_LateUpdate()
    {
        var a = new GameObject("panel").AddComponent<PanelActivator>();
        Step(1);
        // The tween pass lies between Update and LateUpdate, which is why a tween made in Update
        // needs no extra frame to start.
        Assert.Equal(["made 1", "start 1", "late 1"], a.journal);
        Assert.True(a.Transform.LocalScale.X > 1f); // and it already moved by that frame's time
    }

    /// <summary>
    /// Two frames bring the value to 2.5. A plain kill leaves it there and reports only the kill; a
    /// completing kill first jumps to 10 and reports the step and completion too.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f, "t.kill")]
    [InlineData(true, 10f, "t.step,t.complete,t.kill")]
    public void Kill_stops_the_tween_where_it_is_or_completes_it_first(bool complete, float value, string callbacks)
    {
        var box = new Box();
        var t = FloatTween(box);
        Step(2);
        // Journalling begins after the tween has started, so the log holds only what Kill itself
        // causes.
        log.Clear();
        Journal(t, "t");
        t.Kill(complete);
        Assert.Equal(value, box.Value);
        // Updates are filtered out, so the test does not settle whether completing reports one.
        Assert.Equal(callbacks, string.Join(",", log.Where(l => !l.EndsWith(".update"))));
        Assert.False(t.IsActive());
        Step(4);
        Assert.Equal(value, box.Value);
        t.Kill(); t.Play(); t.Restart(); t.Complete(); // all ignored on a dead tween
        Assert.Equal(value, box.Value);
    }

    [Fact]
    public void Pause_play_goto_complete_and_restart()
    {
        var box = new Box();
        int starts = 0, completes = 0;
        // With auto kill on, Complete would end the tween and the later Restart would be ignored.
        var t = FloatTween(box).SetAutoKill(false).OnStart(() => starts++).OnComplete(() => completes++);
        Step(2);
        t.Pause();
        Step(4);
        Assert.Equal(2.5f, box.Value);
        Assert.False(t.IsPlaying());
        t.Play();
        Step(2);
        Assert.Equal(5f, box.Value);
        t.Goto(0.25f);                                  // jumps and pauses
        Assert.Equal(2.5f, box.Value);
        Assert.False(t.IsPlaying());
        // One frame on from 0.5 s is 0.625 s, hence 6.25.
        t.Goto(0.5f, andPlay: true);
        Step(1);
        Assert.Equal(6.25f, box.Value);
        t.Complete();
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completes);
        Assert.True(t.IsActive());                     // auto kill is off: it stays for a restart
        Assert.False(t.IsPlaying());
        t.Restart();
        Assert.Equal(0f, box.Value);
        Step(1);
        // One start came from the first run and one from Restart; Play and both Gotos added none.
        Assert.Equal(2, starts);                        // a restart starts again
        Assert.Equal(1.25f, box.Value);
        Step(7);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void Relative_and_from_values()
    {
        var rel = new Box { Value = 5f };
        var from = new Box { Value = 5f };
        var fromValue = new Box { Value = 5f };
        FloatTween(rel).SetRelative();
        FloatTween(from, end: 1f).From();               // jumps to 1 now, plays back to 5
        FloatTween(fromValue, end: 8f).From(2f);        // plays 2 → 8
        Assert.Equal(1f, from.Value);
        Assert.Equal(2f, fromValue.Value);
        // Halfway, rel is at 5 + 10 / 2, from at 1 + 4 / 2 and fromValue at 2 + 6 / 2.
        Step(4);
        Assert.Equal(10f, rel.Value);
        Assert.Equal(3f, from.Value);
        Assert.Equal(5f, fromValue.Value);
        Step(4);
        Assert.Equal(15f, rel.Value);
        Assert.Equal(5f, from.Value);
        Assert.Equal(8f, fromValue.Value);
    }

    [Fact]
    public void Int_colour_and_vector_tweens_interpolate_their_own_way()
    {
        var box = new Box();
        var seen = new List<int>();
        Color colour = Color.Black;
        Tweens.To(() => box.Int, v => box.Int = v, 4, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => { if (seen.Count == 0 || seen[^1] != box.Int) seen.Add(box.Int); });
        Tweens.To(() => colour, c => colour = c, Color.White, 1f).SetEase(Ease.Linear);
        Step(4);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), colour);
        Step(4);
        Assert.Equal([1, 2, 3, 4], seen); // rounded, every step shown once
        Assert.Equal(Color.White, colour);
    }

    [Fact]
    public void Tweens_can_be_awaited_and_yielded_from_coroutines()
    {
        var box = new Box();
        var t = FloatTween(box, duration: 0.5f);
        string? awaited = null;
        // Calling this runs it only as far as the await; the rest is a continuation that needs
        // later frames.
        async void Wait()
        {
            await t;
            awaited = $"{box.Value} on frame {Time.FrameCount}";
        }
        Wait();

        var runner = new GameObject("r").AddComponent<CoroutineRunner>();
        var killed = FloatTween(new Box(), duration: 5f);
        var resumed = new List<string>();
        runner.StartCoroutine(Routine());
        IEnumerator Routine()
        {
            yield return t.WaitForCompletion();
            resumed.Add("completed " + Time.FrameCount);
            // A kill has to release the waiter just as completion does, because this 5 s tween is
            // stopped long before its end.
            yield return killed.WaitForCompletion();
            resumed.Add("killed " + Time.FrameCount);
        }

        Step(4);                    // completes in frame 4's tween pass
        Assert.Null(awaited);       // continuations run from the main-thread queue, next frame
        Step(1);
        Assert.Equal("10 on frame 5", awaited);
        Assert.Equal(["completed 5"], resumed);
        killed.Kill();
        Step(1);
        Assert.Equal(["completed 5", "killed 6"], resumed);
        // Waiting on a tween that is already dead gives a finished task, so a late caller does not
        // hang.
        Assert.True(killed.AsyncWaitForCompletion().IsCompleted);
    }

    /// <summary>
    /// Needs no members: it only gives the test a component to start the coroutine on.
    /// </summary>
    sealed class CoroutineRunner : Behaviour { }
}
