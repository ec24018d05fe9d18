/*
 * Tests how a tween sequence lays its items out on one timeline and then plays, loops, rewinds and
 * kills them. A test builds a sequence, advances the world with Step, whose default frame is 1/8
 * s, and compares box values, transforms or the shared log with numbers worked out from the frame
 * count. Note puts the frame number in front of its log entries, so one list comparison checks
 * both the frame and the order within it. Because expected values follow from the frames stepped
 * so far, changing one Step shifts the assertions after it.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class TweenSequenceTests : TweenFixture
{
    void Note(string what) => log.Add($"{Time.FrameCount}:{what}");

    /// <summary>
    /// A new box per call keeps timed tweens from competing for a value, so only their start and
    /// complete frames matter.
    /// </summary>
    Tween Timed(string name, float duration)
        => FloatTween(new Box(), duration: duration).OnStart(() => Note(name + ".start")).OnComplete(() => Note(name + ".complete"));

    [Fact]
    public void Append_join_insert_intervals_and_callbacks_fire_at_their_times()
    {
        // Frames are 1/8 s, so frame k ends at k/8 s of the sequence.
        var s = Tweens.Sequence()
            .Append(Timed("A", 0.5f))              // 0.25 .. 0.75 after the prepended interval
            .Join(Timed("B", 0.25f))               // 0.25 .. 0.5
            .AppendInterval(0.25f)                 // 0.75 .. 1.0
            .AppendCallback(() => Note("c1"))      // 1.0
            .Append(Timed("C", 0.25f))             // 1.0 .. 1.25
            .InsertCallback(0.25f, () => Note("c0")) // 0.5 (inserted before the shift below)
            .PrependInterval(0.25f);
        s.OnStart(() => Note("seq.start")).OnComplete(() => Note("seq.complete"));
        // Appended items add up: 0.25 prepended, 0.5 for A, 0.25 of interval and 0.25 for C make
        // 1.25 s, which is frame 10. B runs beside A and adds nothing.
        Assert.Equal(1.25f, s.Duration);
        Step(12);
        // Order within a frame counts too: B completes before c0, which sits at the same time, and
        // the sequence completes only after its last child.
        Assert.Equal(
            ["1:seq.start", "2:A.start", "2:B.start", "4:B.complete", "4:c0", "6:A.complete", "8:c1", "8:C.start",
             "10:C.complete", "10:seq.complete"], log);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Prepend_puts_a_tween_before_everything()
    {
        // Prepending moves what is already there: P takes 0 to 0.5 s and pushes A to 0.5 to 0.75
        // s. The callback then goes in at 0 ahead of P and takes no time.
        var s = Tweens.Sequence().Append(Timed("A", 0.25f)).Prepend(Timed("P", 0.5f)).PrependCallback(() => Note("first"));
        Step(6);
        Assert.Equal(["1:first", "1:P.start", "4:P.complete", "4:A.start", "6:A.complete"], log);
        Assert.Equal(0.75f, s.Duration);
    }

    [Fact]
    public void A_chain_on_one_transform_runs_each_step_from_where_the_last_ended()
    {
        var t = NewTransform();
        Tweens.Sequence()
            .Append(t.TweenScaleY(0.5f, 0.25f).SetEase(Ease.InQuad))
            .Append(t.TweenScaleX(0.5f, 0.25f).SetEase(Ease.InBack))
            .Append(t.TweenLocalMove(new Vector3(0, 2, 0), 0.5f).SetRelative().SetEase(Ease.Linear));
        t.LocalPosition = new Vector3(1, 0, 0); // set after building: start values are read when the chain reaches each tween
        Step(3);
        Assert.Equal(0.5f, t.LocalScale.Y);    // the first step is done; X is on its way
        Assert.NotEqual(1f, t.LocalScale.X);
        Assert.Equal(1f, t.LocalScale.Z);
        // Six frames are 0.75 s, halfway through the move that began at 0.5 s, so y is half of 2.
        // A start read while building would have left x at 0 instead of 1.
        Step(3);
        Near(new Vector3(1, 1, 0), t.LocalPosition);
        Step(2);
        Near(new Vector3(0.5f, 0.5f, 1f), t.LocalScale);
        Near(new Vector3(1, 2, 0), t.LocalPosition);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0f, 2)]   // each loop starts over from 0 and fires the callback at 0 again
    [InlineData(LoopType.Yoyo, 0f, 2)]      // back and forth: ends on the start; the turn-around fires the callback once
    public void Looping_sequences_replay_their_children_and_callbacks(LoopType type, float end, int callbacksAtZero)
    {
        var box = new Box();
        var other = new Box();
        int atZero = 0, atEnd = 0, steps = 0;
        // Two tweens on one value: 0 → 1, then 1 → 3; and one on another value in the second half.
        Tweens.Sequence()
            .AppendCallback(() => atZero++)
            .Append(FloatTween(box, end: 1f, duration: 0.5f))
            .Append(FloatTween(box, end: 3f, duration: 0.5f))
            .Join(FloatTween(other, end: 1f, duration: 0.5f))
            .AppendCallback(() => atEnd++)
            .SetLoops(2, type).OnStepComplete(() => steps++);
        Step(4);
        Assert.Equal(1f, box.Value);
        // 0.875 s is 0.375 s into the second tween: 1 + 2 * 0.375 / 0.5 = 2.5.
        Step(3);
        Assert.Equal(2.5f, box.Value);
        Step(3);                                   // 0.25 s into the second loop
        // Restart is at 0.25 s, halfway from 0 to 1; yoyo has come back to 0.75 s, halfway from 3
        // to 1.
        Assert.Equal(type == LoopType.Restart ? 0.5f : 2f, box.Value);
        Assert.Equal(type == LoopType.Restart ? 0f : 0.5f, other.Value); // a restart puts everything back at once
        Step(6);
        Assert.Equal(type == LoopType.Restart ? 3f : end, box.Value);
        Assert.Equal(callbacksAtZero, atZero);
        // A yoyo touches the end only where it turns, while a restart reaches it in both loops.
        Assert.Equal(type == LoopType.Restart ? 2 : 1, atEnd);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void Items_on_one_value_hand_over_in_time_order_whatever_order_they_were_added_in()
    {
        var box = new Box();
        Tweens.Sequence()
            .Insert(0.5f, FloatTween(box, end: 3f, duration: 0.5f))   // added first, plays second: starts from 1
            .Insert(0f, FloatTween(box, end: 1f, duration: 0.5f))
            .SetLoops(2, LoopType.Yoyo)
            .SetUpdate(unscaled: true);                              // real time: a long frame is not capped
        // 0.75 s is halfway through the later tween. Had it kept the 0 that the box held when it
        // was added, the value would be 1.5 instead of 2.
        Step(6);
        Assert.Equal(2f, box.Value);
        Step(2);
        Assert.Equal(3f, box.Value);
        // The loop turns at 1 s, so 0.75 s back lands on 0.25 s, halfway from 0 to 1. The later
        // tween has to be rewound before the earlier one writes, or its start value of 1 would
        // overwrite the 0.5.
        Step(1, 0.75);                             // one long frame back across both tweens
        Assert.Equal(0.5f, box.Value);
    }

    [Fact]
    public void Nested_sequences_and_looping_children_play_inside_the_parent()
    {
        var box = new Box();
        // Two loops of 0.25 s make inner 0.5 s long; being incremental, the second runs from 4 to
        // 8.
        var inner = Tweens.Sequence().Append(FloatTween(box, end: 4f, duration: 0.25f).SetLoops(2, LoopType.Incremental));
        var outer = Tweens.Sequence().AppendInterval(0.25f).Append(inner).AppendCallback(() => Note("done"));
        Assert.Equal(0.75f, outer.Duration);
        Step(4);
        Assert.Equal(4f, box.Value);
        Step(2);
        Assert.Equal(8f, box.Value);
        Assert.Equal(["6:done"], log);
        Assert.False(inner.IsActive());
    }

    [Fact]
    public void Kill_by_target_mutes_the_matching_tweens_inside_a_sequence()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        var s = Tweens.Sequence()
            .Append(a.TweenMoveX(4f, 1f).SetEase(Ease.Linear))
            .Join(b.TweenMoveX(4f, 1f).SetEase(Ease.Linear));
        Step(2);
        Assert.True(Tweens.IsTweening(a));
        // The count is the one matching child. Both transforms stand at 4 * 0.25 = 1 here, so a
        // stays at 1 while b goes on to 2.
        Assert.Equal(1, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Step(2);
        Assert.Equal(1f, a.Position.X);
        Assert.Equal(2f, b.Position.X);
        Assert.True(s.IsActive());
        // Killing the parent takes the remaining child with it.
        s.Kill();
        Assert.False(Tweens.IsTweening(b));
    }

    [Fact]
    public void A_destroyed_target_inside_a_sequence_is_skipped_silently()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        bool completed = false;
        Tweens.Sequence()
            .Append(a.TweenMoveX(4f, 0.5f))
            .Append(b.TweenMoveX(4f, 0.5f))
            .OnComplete(() => completed = true);
        Step(1);
        // The target goes after 0.125 s, in the middle of its tween. Nine frames in all cover the
        // 1 s length, so the sequence must still get through b and complete.
        EngineObject.DestroyImmediate(a.GameObject);
        Step(8);
        Assert.True(completed);
        Assert.Equal(4f, b.Position.X);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Goto_backwards_and_restart_rewind_every_child_in_order()
    {
        var box = new Box();
        var s = Tweens.Sequence()
            .Append(FloatTween(box, end: 1f, duration: 0.5f))
            .Append(FloatTween(box, end: 3f, duration: 0.5f))
            .AppendCallback(() => Note("end"))
            .SetAutoKill(false);
        // Auto kill is off, so the finished sequence can still be moved by Goto and Restart.
        Step(8);
        Assert.Equal(3f, box.Value);
        // Both children write the same value, so going back has to undo the second before placing
        // the first.
        s.Goto(0.25f);
        Assert.Equal(0.5f, box.Value);
        s.Goto(0.75f);
        Assert.Equal(2f, box.Value);
        Assert.Equal(["8:end"], log);       // gotos skip callbacks
        // Restart rewinds at once and plays again, so the callback is next due eight frames later,
        // on frame 16.
        s.Restart();
        Assert.Equal(0f, box.Value);
        Step(8);
        Assert.Equal(3f, box.Value);
        Assert.Equal(["8:end", "16:end"], log);
    }

    [Fact]
    public void Delayed_calls_wait_in_scaled_or_unscaled_time()
    {
        Tweens.DelayedCall(0.25f, () => Note("scaled"));
        Tweens.DelayedCall(0.25f, () => Note("unscaled"), unscaled: true);
        var cancelled = Tweens.DelayedCall(0.25f, () => Note("cancelled"));
        cancelled.Kill();
        tw.World.Time.TimeScale = 0f;
        // The scaled call gets no time in these three frames and needs frames 4 and 5 for its 0.25
        // s; the unscaled one is due on frame 2.
        Step(3);
        tw.World.Time.TimeScale = 1f;
        Step(2);
        Assert.Equal(["2:unscaled", "5:scaled"], log);
    }
}
