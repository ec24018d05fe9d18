using System.Numerics;

namespace Slingtruck.Engine;

/// <summary>
/// Entry point for tweens in the current world: generic value tweens through a getter and a setter, sequences,
/// delayed calls, and control of tweens by target or id. Transform tweens are extension methods
/// (<see cref="TransformTweens"/>); new kinds of value (UI values, materials) are one-line wrappers around
/// <c>To(target, getter, setter, end, duration)</c> with static lambdas.
/// </summary>
public static class Tweens
{
    /// <summary>The tween module of the current world (created on first use).</summary>
    public static TweenModule Module => World.Current.GetModule<TweenModule>();

    /// <summary>The ease new tweens get in the current world; OutQuad unless changed.</summary>
    public static Ease DefaultEase
    {
        get => Module.DefaultEase;
        set => Module.DefaultEase = value;
    }

    // ---- value tweens through closures ----

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Make(getter, setter, endValue, duration);

    // ---- value tweens of a target's property (closure-free with static lambdas; the tween's target is set) ----

    public static Tweener<float> To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float endValue, float duration) where TTarget : class
        => Make(target, getter, setter, endValue, duration);
    public static Tweener<int> To<TTarget>(TTarget target, Func<TTarget, int> getter, Action<TTarget, int> setter, int endValue, float duration) where TTarget : class
        => Make(target, getter, setter, endValue, duration);
    public static Tweener<Vector2> To<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, Vector2 endValue, float duration) where TTarget : class
        => Make(target, getter, setter, endValue, duration);
    public static Tweener<Vector3> To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 endValue, float duration) where TTarget : class
        => Make(target, getter, setter, endValue, duration);
    public static Tweener<Quaternion> To<TTarget>(TTarget target, Func<TTarget, Quaternion> getter, Action<TTarget, Quaternion> setter, Quaternion endValue, float duration) where TTarget : class
        => Make(target, getter, setter, endValue, duration);
    public static Tweener<Color> To<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, Color endValue, float duration) where TTarget : class
        => Make(target, getter, setter, endValue, duration);

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="onValue"/> every update.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        float v = from;
        return Make(() => v, x => { v = x; onValue(x); }, to, duration);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (scaled time unless
    /// <paramref name="unscaled"/>). It is a tween: kill it to cancel, give it a target to tie it to an object.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Sequence();
        s.AppendInterval(ValidDuration(delay, nameof(DelayedCall))).AppendCallback(callback);
        s.unscaled = unscaled;
        return s;
    }

    /// <summary>An empty sequence to fill with Append, Join, Insert and the interval and callback helpers.</summary>
    public static Sequence Sequence() => new(Module);

    // ---- control by target or id ----

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>, also those nested in sequences; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => Module.Kill(targetOrId, complete);
    public static int KillAll(bool complete = false) => Module.KillAll(complete);
    public static bool IsTweening(object targetOrId, bool alsoPlaying = false) => Module.IsTweening(targetOrId, alsoPlaying);
    public static int Pause(object targetOrId) => Module.ForEach(targetOrId, static t => t.Pause());
    public static int Play(object targetOrId) => Module.ForEach(targetOrId, static t => t.Play());
    public static int Restart(object targetOrId) => Module.ForEach(targetOrId, static t => t.Restart());
    public static int Complete(object targetOrId) => Module.ForEach(targetOrId, static t => t.Complete());
    /// <summary>Live tweens in the current world.</summary>
    public static int ActiveCount => Module.ActiveCount;

    // ---- construction ----

    static Tweener<T> Make<T>(Func<T> getter, Action<T> setter, T end, float duration) where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new FuncTweener<T>(Module, getter, setter, end, ValidDuration(duration, "To"));
    }

    static Tweener<T> Make<TTarget, T>(TTarget target, Func<TTarget, T> getter, Action<TTarget, T> setter, T end, float duration)
        where TTarget : class where T : struct
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new TargetTweener<TTarget, T>(Module, target, getter, setter, end, ValidDuration(duration, "To"));
    }

    /// <summary>A duration that is NaN, infinite or negative is logged and replaced by 0 (the tween jumps to its end).</summary>
    internal static float ValidDuration(float duration, string what)
    {
        if (float.IsFinite(duration) && duration >= 0f) return duration;
        Debug.LogWarning($"Tween {what}: duration {duration} is invalid; using 0");
        return 0f;
    }
}
