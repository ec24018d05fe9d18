using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Tests.Shared;

namespace Slingtruck.Engine.Tests.Behavior;

/// <summary>A kept tween replayed plays as a new one would: start values read afresh, after the running tweens, without allocating.</summary>
public sealed class TweenReplayTests : TweenFixture
{
    [Fact]
    public void A_replayed_sequence_reads_its_start_values_afresh_and_ends_where_the_object_now_is()
    {
        var t = NewTransform();
        var wiggle = Tweens.Sequence()
            .Append(t.TweenRotate(new Vector3(0, 0, -3), 0.25f))
            .Join(t.TweenShakePosition(0.25f, new Vector3(3, 0, 0), 10, 90, true))
            .Append(t.TweenRotate(Vector3.Zero, 0.25f))
            .SetAutoKill(false);
        Journal(wiggle, "w");
        Step(5);
        Assert.True(wiggle.IsComplete && wiggle.IsActive());
        Near(Vector3.Zero, t.LocalPosition);

        // the object was moved (a new layout) between two wiggles: the replay shakes around the new place
        t.LocalPosition = new Vector3(10, 2, 0);
        log.Clear();
        wiggle.Replay();
        Step(1);
        Assert.NotEqual(new Vector3(10, 2, 0), t.LocalPosition);
        Assert.Equal(2f, t.LocalPosition.Y, 4);
        Step(5);
        Near(new Vector3(10, 2, 0), t.LocalPosition);
        Near(Quaternion.Identity, t.Rotation);
        Assert.Equal(["w.start", "w.update"], log.Take(2));
        Assert.Equal("w.complete", log.Last());
        Assert.DoesNotContain("w.kill", log);
    }

    [Fact]
    public void A_replay_runs_after_the_tweens_already_running_and_a_relative_end_is_added_to_the_new_start()
    {
        var box = new Box();
        var kept = FloatTween(box, 4f, 0.5f).SetAutoKill(false);
        Step(5);
        Assert.Equal(4f, box.Value);
        // a newer tween on the same value; the replayed one writes after it, as a tween made now would
        var newer = FloatTween(box, 100f, 10f);
        kept.ChangeEndValue(-4f).Replay();
        Step(1);
        Assert.True(box.Value < 4f, $"the replayed tween should write last, got {box.Value}");
        Step(3);
        Assert.Equal(-4f, box.Value, 3);
        newer.Kill();

        var t = NewTransform();
        var move = t.TweenLocalMoveX(1f, 0.25f).SetRelative().SetAutoKill(false);
        Step(3);
        Assert.Equal(1f, t.LocalPosition.X, 4);
        move.Replay();
        Step(3);
        Assert.Equal(2f, t.LocalPosition.X, 4);
        move.ChangeEndValue(-5f).Replay();
        Step(3);
        Assert.Equal(-3f, t.LocalPosition.X, 4);
    }

    [Fact]
    public void Replaying_kept_tweens_allocates_nothing_and_kept_tweens_die_with_their_target()
    {
        var t = NewTransform();
        var seq = Tweens.Sequence()
            .Append(t.TweenRotate(new Vector3(0, 0, 3), 0.25f))
            .Join(t.TweenShakePosition(0.25f, new Vector3(3, 0, 0), 10, 90, true))
            .SetTarget(t)
            .SetAutoKill(false);
        var box = new Box();
        var fill = Tweens.To(box, static b => b.Value, static (b, v) => b.Value = v, 1f, 0.25f).SetAutoKill(false);
        Step(4);
        SteadyAllocation.AssertNone(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                seq.Replay();
                fill.ChangeEndValue(i).Replay();
                Step(3);
            }
        }, "20 replays");
        Assert.Equal(19f, box.Value, 3);

        // finished and paused kept tweens leave the world with their target instead of holding it
        fill.Pause();
        int live = Tweens.ActiveCount;
        EngineObject.DestroyImmediate(t.GameObject);
        Step(1);
        Assert.False(seq.IsActive());
        Assert.Equal(live - 1, Tweens.ActiveCount);
        Assert.Empty(Problems);
    }
}
