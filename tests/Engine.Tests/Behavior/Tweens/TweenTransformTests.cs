/*
 * Tests tweens that move, scale, rotate, shake and punch transforms, alone and side by side, and
 * what becomes of them when their object is destroyed. Each test sets a starting pose, creates
 * tweens, steps the world and compares the pose with one worked out from the elapsed time; a
 * default frame is 1/8 s, while shakes and punches also use shorter frames to see the motion in
 * between. Near compares poses that may carry rounding, and plain equality is kept for values that
 * must be hit exactly. The last test drives the same machinery through the TweenAnimation
 * component and its settings.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class TweenTransformTests : TweenFixture
{
    [Fact]
    public void World_and_local_moves_and_single_axis_moves()
    {
        var parent = NewTransform("p");
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var world = NewTransform("w"); world.SetParent(parent, false);
        var local = NewTransform("l"); local.SetParent(parent, false);
        // Distinct Y and Z values make it visible if the single-axis move touches them.
        var axis = NewTransform("x"); axis.Position = new Vector3(1, 2, 3);
        world.TweenMove(new Vector3(14, 0, 0), 1f);
        local.TweenLocalMove(new Vector3(1, 0, 0), 1f);
        axis.TweenMoveX(5f, 1f);
        // The parent sits at 10 with scale 2, so world 14 is local (14 - 10) / 2 = 2, and local 1
        // is world 10 + 1 * 2 = 12.
        Step(8);
        Near(new Vector3(14, 0, 0), world.Position);
        Near(new Vector3(2, 0, 0), world.LocalPosition);
        Near(new Vector3(12, 0, 0), local.Position);
        Near(new Vector3(5, 2, 3), axis.Position);
    }

    [Fact]
    public void Several_tweens_on_one_transform_run_side_by_side()
    {
        var t = NewTransform();
        t.TweenMoveX(4f, 1f).SetEase(Ease.Linear);
        t.TweenMoveY(-2f, 0.5f).SetEase(Ease.Linear);
        t.TweenScale(3f, 1f).SetEase(Ease.OutBack);
        t.TweenRotate(new Vector3(0, 90, 0), 1f);
        // At 0.5 s the y move has ended, which leaves three active tweens. OutBack runs ahead of a
        // linear ease, whose scale would be exactly 2 here.
        Step(4);
        Near(new Vector3(2, -2, 0), t.Position);
        Assert.True(t.LocalScale.X > 2f);
        Assert.Equal(3, Tweens.ActiveCount);
        Step(4);
        Near(new Vector3(4, -2, 0), t.Position);
        Near(new Vector3(3, 3, 3), t.LocalScale);
        Near(VectorMath.Euler(0, 90, 0), t.Rotation);
        Assert.False(Tweens.IsTweening(t));
    }

    [Theory]
    [InlineData(RotateMode.Fast, 270f, 0.5f, -45f)]          // the short way round: -90 degrees
    [InlineData(RotateMode.FastBeyond360, 270f, 0.5f, 135f)] // the angles as given
    [InlineData(RotateMode.FastBeyond360, 720f, 0.25f, 180f)]
    [InlineData(RotateMode.Fast, 720f, 0.5f, 0f)]            // 720 is no rotation the short way
    public void Rotations_go_the_short_way_or_through_the_given_angles(RotateMode mode, float endY, float at, float expectedY)
    {
        var t = NewTransform();
        t.TweenRotate(new Vector3(0, endY, 0), 1f, mode).SetEase(Ease.Linear);
        // Turns the sampling time into frames: 0.5 s is 4 and 0.25 s is 2. The eight frames after
        // the first check run past the one-second end, where both modes must show the pose of the
        // given angles.
        Step((int)(at * 8));
        Near(VectorMath.Euler(0, expectedY, 0), t.Rotation);
        Step(8);
        Near(VectorMath.Euler(0, endY, 0), t.Rotation);
    }

    [Fact]
    public void Relative_and_incremental_rotations_keep_turning()
    {
        var spin = NewTransform("spin");
        var turn = NewTransform("turn");
        turn.LocalRotation = VectorMath.Euler(0, 30, 0);
        spin.TweenLocalRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetRelative()
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        turn.TweenLocalRotate(new Vector3(0, 90, 0), 1f).SetRelative();
        Step(10); // 1.25 turns
        // 450 degrees is the same pose as 90. The other tween ended after 1 s at 30 + 90 = 120.
        Near(VectorMath.Euler(0, 90, 0), spin.LocalRotation);
        Near(VectorMath.Euler(0, 120, 0), turn.LocalRotation);
        Assert.True(Tweens.IsTweening(spin));
    }

    [Fact]
    public void From_jumps_to_the_given_value_and_plays_back_to_the_current_one()
    {
        var t = NewTransform();
        t.LocalScale = new Vector3(2, 2, 2);
        // The 0 given as the end becomes the start and is written at once; the scale of 2 found at
        // this moment becomes the goal.
        t.TweenScale(0f, 0.5f).From();
        Near(Vector3.Zero, t.LocalScale);
        Step(4);
        Near(new Vector3(2, 2, 2), t.LocalScale);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_on_the_shaken_axes_and_ends_at_the_start()
    {
        var t = NewTransform();
        var start = new Vector3(5, 5, 5);
        t.LocalPosition = start;
        // No strength on Z allows the exact check for zero offset on that axis.
        var strength = new Vector3(2, 1, 0);
        t.TweenShakePosition(1f, strength, vibrato: 10, randomness: 90, fadeOut: true);
        var maxOffset = Vector3.Zero;
        // Frames of 1/60 s catch swings that 1/8 s frames would skip. These seven only feed
        // maxOffset; the next loop also checks the bound, and together they make 67 frames, past
        // the one-second end.
        for (int i = 0; i < 7; i++)
        {
            Step(1, 1.0 / 60);
            maxOffset = Vector3.Max(maxOffset, Vector3.Abs(t.LocalPosition - start));
        }
        for (int i = 0; i < 60; i++)
        {
            Step(1, 1.0 / 60);
            var off = Vector3.Abs(t.LocalPosition - start);
            Assert.True(off.X <= strength.X + 1e-4f && off.Y <= strength.Y + 1e-4f, $"offset {off} beyond {strength}");
            maxOffset = Vector3.Max(maxOffset, off);
        }
        // A shake that did nothing would pass the bound above, so some real movement is demanded
        // as well.
        Assert.True(maxOffset.X > 0.3f || maxOffset.Y > 0.3f, $"barely moved: {maxOffset}");
        Assert.Equal(0f, maxOffset.Z);
        Assert.Equal(start, t.LocalPosition);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void Scale_in_and_out_alongside_a_shake_both_finish_cleanly()
    {
        var t = NewTransform();
        t.LocalScale = Vector3.Zero;
        t.LocalPosition = new Vector3(0, 3, 0);
        Tweens.Sequence()
            .Append(t.TweenScale(1f, 0.5f).SetEase(Ease.OutBack))
            .Append(t.TweenScale(0f, 0.5f).SetEase(Ease.InBack));
        t.TweenShakePosition(1f, 0.5f, 10, 90f, true);
        // 0.5 s is the seam between the two scale tweens and the middle of the shake. Both eases
        // overshoot on the way, yet the scale must land on 1 here and on 0 at the end.
        Step(4);
        Near(Vector3.One, t.LocalScale);
        Assert.NotEqual(new Vector3(0, 3, 0), t.LocalPosition);
        Step(4);
        Near(Vector3.Zero, t.LocalScale);
        Assert.Equal(new Vector3(0, 3, 0), t.LocalPosition);
    }

    [Fact]
    public void A_punch_swings_towards_the_punch_first_and_settles_back()
    {
        var t = NewTransform();
        var rot = NewTransform("rot");
        rot.LocalRotation = VectorMath.Euler(0, 45, 0);
        t.TweenPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.5f, vibrato: 10, elasticity: 1f);
        rot.TweenPunchRotation(new Vector3(0, 0, 30), 0.5f);
        // A tenth of the punch has passed. A scale over 1.2 means that the first swing already
        // covers a good part of the 0.5 punch, in its direction.
        Step(1, 0.05);
        Assert.True(t.LocalScale.X > 1.2f, $"scale {t.LocalScale}");
        bool wentBelow = false;
        // The |= keeps a dip below the rest scale seen in any of these frames. They bring the time
        // to 0.55 s, past the 0.5 s punch, so the checks after the loop see the settled pose.
        for (int i = 0; i < 10; i++) { Step(1, 0.05); wentBelow |= t.LocalScale.X < 1f; }
        Assert.True(wentBelow);
        Assert.Equal(Vector3.One, t.LocalScale);
        Near(VectorMath.Euler(0, 45, 0), rot.LocalRotation);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_die_silently()
    {
        var t = NewTransform();
        var holder = new GameObject("holder").AddComponent<FillHolder>();
        holder.StartFill();
        // An interval and a callback animate no object, so SetLink is what ties this sequence to
        // one. Unlinked, its callback would fire at 1 s, within the 13 frames stepped here.
        var seq = Tweens.Sequence().AppendInterval(1f).AppendCallback(() => log.Add("seq callback")).SetLink(t.GameObject);
        Journal(t.TweenMoveX(10f, 1f), "move");
        Journal(seq, "seq");
        Step(2);
        log.Clear();
        EngineObject.Destroy(t.GameObject);           // carried out at the end of this frame
        EngineObject.Destroy(holder.GameObject);
        // The objects live through this frame, so their tweens may still report in it. Clearing
        // the log afterwards leaves the next ten frames to prove the silence.
        Step(1);
        log.Clear();
        Step(10);
        Assert.Empty(log);
        Assert.False(Tweens.IsTweening(t));
        Assert.Equal(0, Tweens.ActiveCount);
        // Three frames ran before the object went: 3 * 0.125 = 0.375.
        Assert.Equal(0.375f, holder.fill, 3);         // stopped where it was when the object went
        Assert.Empty(Problems);
    }

    sealed class FillHolder : Behaviour
    {
        /// <summary>
        /// Being a field, this is reached through the component itself; a local variable would add
        /// a second captured thing to the lambdas.
        /// </summary>
        public float fill;
        // The setter captures only this component, so the tween is tied to it without SetTarget.
        public void StartFill() => Tweens.To(() => fill, v => fill = v, 1f, 1f).SetEase(Ease.Linear);
    }

    [Fact]
    public void An_authored_tween_plays_pauses_restarts_and_is_killed()
    {
        var go = new GameObject("coin");
        var anim = go.AddComponent<TweenAnimation>();
        anim.animationType = TweenAnimationType.LocalMove;
        anim.endValue = new Vector3(0, 2, 0);
        anim.duration = 0.5f;
        anim.ease = Ease.Linear;
        anim.autoPlay = false;
        anim.autoKill = false;
        int starts = 0;
        anim.Started += () => starts++;
        // With autoPlay off, two frames must pass without any movement.
        Step(2);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        anim.Play();
        Step(2);
        Near(new Vector3(0, 1, 0), go.Transform.LocalPosition);
        anim.Pause();
        Step(2);
        Near(new Vector3(0, 1, 0), go.Transform.LocalPosition);
        // Restart moves the object back at once and also ends the pause, so four frames are enough
        // for the full 0.5 s.
        anim.Restart();
        Near(Vector3.Zero, go.Transform.LocalPosition);
        Step(4);
        Near(new Vector3(0, 2, 0), go.Transform.LocalPosition);
        Assert.Equal(2, starts);
        anim.Kill();
        Assert.Null(anim.Tween);
        // The rebuilt tween starts from where the object is, so it is put back to 0 first; a
        // quarter second later it is again halfway, at 1.
        go.Transform.LocalPosition = Vector3.Zero;
        anim.Restart();                                 // a killed authored tween is built again
        Step(2);
        Near(new Vector3(0, 1, 0), go.Transform.LocalPosition);
        // Play, the first Restart and the rebuilt tween each raised Started once; pausing added
        // nothing.
        Assert.Equal(3, starts);

        var copy = EngineObject.Instantiate(go);       // the copy gets the settings, not the tween
        var copyAnim = copy.GetComponent<TweenAnimation>()!;
        Assert.Null(copyAnim.Tween);
        Assert.Equal(new Vector3(0, 2, 0), copyAnim.endValue);
    }
}
