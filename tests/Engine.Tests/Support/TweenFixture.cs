using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests;

/// <summary>A test world with its tween module in place from the first frame; frames of 1/8 s (exact in binary)
/// so that tween times add up without rounding.</summary>
public abstract class TweenFixture : IDisposable
{
    public const double Dt = 0.125;

    protected readonly TestWorld tw = new();
    protected readonly TweenModule tweens;
    /// <summary>Journal of callbacks, for order checks.</summary>
    protected readonly List<string> log = new();

    protected TweenFixture() { tweens = tw.World.GetModule<TweenModule>(); }

    public virtual void Dispose() => tw.Dispose();

    protected void Step(int frames = 1, double dt = Dt) => tw.Step(frames, dt);

    /// <summary>A float tween 0 → <paramref name="end"/> over <paramref name="duration"/> on a box the test reads.</summary>
    protected Tweener<float> FloatTween(Box box, float end = 10f, float duration = 1f, Ease ease = Ease.Linear)
        => Tweens.To(() => box.Value, v => box.Value = v, end, duration).SetEase(ease);

    protected Tween Journal(Tween t, string name)
        => t.OnStart(() => log.Add(name + ".start")).OnUpdate(() => log.Add(name + ".update"))
            .OnStepComplete(() => log.Add(name + ".step")).OnComplete(() => log.Add(name + ".complete"))
            .OnKill(() => log.Add(name + ".kill"));

    protected static Transform NewTransform(string name = "t") => new GameObject(name).Transform;

    protected static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    protected static void Near(Quaternion expected, Quaternion actual, float tolDegrees = 0.05f)
        => Assert.True(VectorMath.Angle(expected, actual) < tolDegrees, $"expected {VectorMath.ToEuler(expected)}, got {VectorMath.ToEuler(actual)}");

    /// <summary>Warnings and errors logged in this world.</summary>
    protected IEnumerable<LogEntry> Problems => tw.Logs.Where(l => l.Type != LogType.Log);

    public sealed class Box { public float Value; public int Int; }
}
