using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Robustness;

public sealed class TweenRobustnessTests : TweenFixture
{
    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_carries_on()
    {
        var box = new Box();
        bool completed = false;
        FloatTween(box, duration: 0.25f).OnStart(() => throw new InvalidOperationException("boom")).OnComplete(() => completed = true);
        Step(2);
        Assert.True(completed);
        Assert.Equal(10f, box.Value);
        Assert.Single(Problems, p => p.Type == LogType.Exception && p.Message.Contains("boom"));
    }

    [Fact]
    public void A_throwing_setter_kills_only_its_own_tween_with_one_error()
    {
        var box = new Box();
        var bad = Tweens.To(() => 0f, v => throw new InvalidOperationException("setter"), 1f, 1f);
        FloatTween(box);
        Step(8);
        Assert.False(bad.IsActive());
        Assert.Equal(10f, box.Value);
        Assert.Single(Problems);
    }

    [Fact]
    public void Killing_and_creating_tweens_inside_callbacks_is_safe()
    {
        var a = new Box(); var b = new Box(); var c = new Box();
        Tweener<float>? later = null, chained = null;
        // a kills itself and a tween further down the list in its first update, and chains a new tween on completion.
        var first = FloatTween(a, duration: 0.25f);
        first.OnUpdate(() =>
        {
            later!.Kill();
            if (a.Value > 4f) first.Kill(complete: true);
        }).OnComplete(() => chained = FloatTween(c, duration: 0.25f));
        later = FloatTween(b);
        Step(1);
        Assert.Equal(0f, b.Value);     // killed before its turn in this frame
        Assert.Equal(10f, a.Value);    // killed with complete from inside its own update
        Assert.NotNull(chained);
        Assert.Equal(0f, c.Value);     // made during the tween pass: first runs next frame
        Step(2);
        Assert.Equal(10f, c.Value);
        Tweens.To(() => 0f, _ => Tweens.KillAll(), 1f, 1f);
        FloatTween(new Box());
        Step(1);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Invalid_numbers_get_one_warning_and_a_safe_fallback()
    {
        var box = new Box();
        var t = NewTransform();
        bool done = false;
        FloatTween(box, duration: float.NaN).OnComplete(() => done = true);   // duration 0: ends at once
        t.TweenMove(new Vector3(float.NaN, 0, 0), 1f);                         // dropped, transform untouched
        FloatTween(new Box()).SetDelay(float.PositiveInfinity);               // no delay
        Step(3);
        Assert.True(done);
        Assert.Equal(10f, box.Value);
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.Equal(3, Problems.Count());
        Assert.All(Problems, p => Assert.Equal(LogType.Warning, p.Type));
    }

    [Fact]
    public void Misused_sequences_warn_and_ignore_the_bad_call()
    {
        var box = new Box();
        var running = FloatTween(box);
        Step(1);
        var member = FloatTween(new Box(), duration: 0.25f);
        var s = Tweens.Sequence().Append(running).Append(member).Append(member).Append(null!);
        Assert.Equal(0.25f, s.Duration);          // only the fresh tween joined
        Step(1);
        s.Append(FloatTween(new Box()));          // too late: the sequence runs
        member.Pause(); member.Goto(0f);          // a nested tween's own controls are ignored
        Step(1);
        Assert.Equal(0.25f, s.Duration);
        Assert.False(s.IsActive());
        Assert.Equal(3.75f, box.Value);           // the running tween went on by itself
        Assert.Equal(4, Problems.Count());
    }

    [Fact]
    public void Disposing_the_world_releases_waiters_without_callbacks()
    {
        var world = new TestWorld("short");
        var box = new Box();
        bool killed = false;
        var t = Tweens.To(() => box.Value, v => box.Value = v, 1f, 10f).OnKill(() => killed = true);
        var wait = t.AsyncWaitForCompletion();
        world.Dispose();
        tw.World.MakeCurrent();
        Assert.True(wait.IsCompleted);
        Assert.False(killed);
        Assert.False(t.IsActive());
    }
}
