/*
 * Runs a broad mix of tweens, sequences and callbacks on twenty transforms and asserts that, once
 * warmed up, 240 frames allocate nothing. The loops are endless so that tweens keep running and
 * restarting throughout the measurement.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Tests.Shared;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class TweenAllocationTests : TweenFixture
{
    [Fact]
    public void Steady_frames_of_running_tweens_allocate_nothing()
    {
        var box = new Box();
        int updates = 0;
        for (int i = 0; i < 20; i++)
        {
            var t = NewTransform("t" + i);
            t.TweenMove(new Vector3(i, 1, 0), 0.7f).SetLoops(-1, LoopType.Yoyo);
            t.TweenScaleY(2f, 0.3f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutElastic);
            t.TweenLocalRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetRelative().SetLoops(-1, LoopType.Incremental);
            t.TweenRotate(VectorMath.Euler(0, 90, 0), 0.4f).SetLoops(-1, LoopType.Incremental);
            t.TweenShakePosition(100f, 0.5f);
            Tweens.Sequence()
                .Append(t.TweenLocalMoveX(3f, 0.2f).SetEase(Ease.InBack))
                .Join(Tweens.To(() => box.Int, v => box.Int = v, 100, 0.3f))
                .AppendInterval(0.1f)
                .AppendCallback(() => updates++)
                .SetLoops(-1, LoopType.Yoyo);
        }
        Color c = Color.Black;
        Tweens.To(() => c, v => c = v, Color.White, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Flash, 4).SetUpdate(true)
            .OnUpdate(() => updates++);
        Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.25f).SetLoops(-1, LoopType.Restart).SetDelay(0.1f);

        // These frames come before the measurement so that start-up allocations are not counted.
        Step(30, 1.0 / 60);
        SteadyAllocation.AssertNone(() => Step(240, 1.0 / 60), "240 frames");
        Assert.True(updates > 240);
        // Each of the 20 transforms has five tweens and one sequence, whose inner tweens are not
        // counted separately: 20 * 6 + 2 = 122. The total also shows that nothing ended early.
        Assert.Equal(122, Tweens.ActiveCount);
    }
}
