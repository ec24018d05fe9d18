using System.Numerics;

namespace Slingtruck.Engine;

/// <summary>A tween of one value (a position, a scale, a float, a colour ...). See <see cref="Tweener{T}"/>.</summary>
public abstract class Tweener : Tween
{
    /// <summary>The end value is an offset from the start value (set with <c>SetRelative</c>).</summary>
    internal bool relative;

    internal Tweener(TweenModule module) : base(module) { }

    public bool IsRelative => relative;
}

/// <summary>
/// A tween of a value of type <typeparamref name="T"/> (float, int, Vector2, Vector3, Quaternion or Color) read and
/// written through a getter and a setter. The start value is read on the first update; quaternions travel the
/// shortest way (spherical interpolation), ints are rounded.
/// </summary>
public abstract class Tweener<T> : Tweener where T : struct
{
    static readonly TweenMath<T> math = TweenMath<T>.Instance;

    internal T startValue, endValue, change;
    bool isFrom;
    // The end of a relative tween as given (an offset), kept for replays: endValue holds start + offset once started.
    T offset;
    bool hasOffset;

    internal Tweener(TweenModule module, T end, float duration) : base(module)
    {
        endValue = end;
        this.duration = duration;
    }

    internal abstract T GetValue();
    internal abstract void SetValue(T value);

    /// <summary>The start value (known from the first update on, or right after <see cref="From(bool)"/>).</summary>
    public T StartValue => startValue;
    /// <summary>The end value (before the first update of a relative tween: the offset).</summary>
    public T EndValue => endValue;

    /// <summary>Plays backwards: from the given end value to the current value, which the target jumps to at once.
    /// With <paramref name="relative"/> the from-value is the current value plus the given end value.</summary>
    public Tweener<T> From(bool relative = false)
    {
        if (!CanSetFrom()) return this;
        var current = GetValue();
        startValue = relative || this.relative ? math.Add(current, endValue) : endValue;
        endValue = current;
        FinishFrom(setNow: true);
        return this;
    }

    /// <summary>Plays from <paramref name="fromValue"/> (an offset from the current value with <paramref name="relative"/>)
    /// to the end value given at creation.</summary>
    public Tweener<T> From(T fromValue, bool setImmediately = true, bool relative = false)
    {
        if (!CanSetFrom()) return this;
        var current = GetValue();
        if (this.relative) endValue = math.Add(current, endValue);
        startValue = relative ? math.Add(current, fromValue) : fromValue;
        FinishFrom(setImmediately);
        return this;
    }

    bool CanSetFrom()
    {
        if (!active) return false;
        if (startupDone) { Debug.LogWarning("Tween.From: the tween has already started; From ignored"); return false; }
        if (IsTargetDead) return false;
        return true;
    }

    void FinishFrom(bool setNow)
    {
        relative = false;
        isFrom = true;
        startupDone = true;
        change = math.Change(startValue, endValue);
        if (!CheckFinite()) { KillInternal(fireOnKill: false); return; }
        if (setNow) SetValue(startValue);
    }

    /// <summary>
    /// Sets a new end value (for a relative tween: the offset from its start value). A running tween goes on from its
    /// start value toward the new end; a kept one (SetAutoKill(false)) heads for it on its next <see cref="Tween.Replay"/>.
    /// A non-finite end is logged and ignored.
    /// </summary>
    public Tweener<T> ChangeEndValue(T end)
    {
        if (!active) return this;
        if (!math.IsFinite(end)) { Debug.LogWarning($"Tween.ChangeEndValue: {end} is not finite; ignored ({this})"); return this; }
        if (relative)
        {
            offset = end;
            hasOffset = true;
            endValue = startupDone ? math.Add(startValue, end) : end;
        }
        else endValue = end;
        if (startupDone) change = math.Change(startValue, endValue);
        return this;
    }

    internal override void Rearm()
    {
        base.Rearm();
        if (!isFrom) return;
        // A from-tween's start was given, not read: it plays from there again, and the target jumps to it as at the From call.
        startupDone = true;
        if (!IsTargetDead) SetValue(startValue);
    }

    internal override bool Startup()
    {
        if (isFrom) return true;
        startValue = GetValue();
        if (relative)
        {
            if (!hasOffset) { offset = endValue; hasOffset = true; }
            endValue = math.Add(startValue, offset);
        }
        change = math.Change(startValue, endValue);
        return CheckFinite();
    }

    /// <summary>A NaN or infinite start or end would spread into the target every frame: such a tween is dropped with one warning.</summary>
    bool CheckFinite()
    {
        if (math.IsFinite(startValue) && math.IsFinite(endValue)) return true;
        Debug.LogWarning($"Tween of {typeof(T).Name} from {startValue} to {endValue} has a non-finite value; the tween is dropped ({this})");
        return false;
    }

    internal override void Render(int loop, double inLoop, bool update, bool internalCallbacks)
    {
        float e = Eased(CycleProgress(loop, inLoop));
        T a = startValue, b = endValue;
        if (loopType == LoopType.Incremental && loop > 0)
        {
            a = math.Offset(startValue, change, loop);
            b = math.Offset(endValue, change, loop);
        }
        SetValue(e == 1f ? b : e == 0f ? a : math.Lerp(a, b, e));
    }

    internal override void ApplyStart(bool rearm) => SetValue(startValue);
}

/// <summary>A tween through a getter and a setter (usually closures).</summary>
internal sealed class FuncTweener<T> : Tweener<T> where T : struct
{
    readonly Func<T> getter;
    readonly Action<T> setter;

    public FuncTweener(TweenModule module, Func<T> getter, Action<T> setter, T end, float duration) : base(module, end, duration)
    {
        this.getter = getter;
        this.setter = setter;
        // A setter that captures only an engine object (a component's own field) dies with that object.
        if (setter.Target is EngineObject eo) link = eo;
    }

    internal override T GetValue() => getter();
    internal override void SetValue(T value) => setter(value);
}

/// <summary>A tween of a target's property through static accessors (no closure; the target is the tween's target).</summary>
internal sealed class TargetTweener<TTarget, T> : Tweener<T> where TTarget : class where T : struct
{
    readonly TTarget obj;
    readonly Func<TTarget, T> getter;
    readonly Action<TTarget, T> setter;

    public TargetTweener(TweenModule module, TTarget obj, Func<TTarget, T> getter, Action<TTarget, T> setter, T end, float duration)
        : base(module, end, duration)
    {
        this.obj = obj;
        this.getter = getter;
        this.setter = setter;
        target = obj;
    }

    internal override T GetValue() => getter(obj);
    internal override void SetValue(T value) => setter(obj, value);
}

/// <summary>Interpolation, offsets and relative ends for each tweenable value type.</summary>
internal abstract class TweenMath<T>
{
    public static readonly TweenMath<T> Instance = Create();

    static TweenMath<T> Create()
    {
        object m = typeof(T) == typeof(float) ? new FloatMath()
            : typeof(T) == typeof(int) ? new IntMath()
            : typeof(T) == typeof(Vector2) ? new Vector2Math()
            : typeof(T) == typeof(Vector3) ? new Vector3Math()
            : typeof(T) == typeof(Quaternion) ? new QuaternionMath()
            : typeof(T) == typeof(Color) ? new ColorMath()
            : throw new NotSupportedException($"Tweening values of type {typeof(T).Name} is not supported");
        return (TweenMath<T>)m;
    }

    /// <summary>Unclamped interpolation (eases may overshoot).</summary>
    public abstract T Lerp(T a, T b, float t);
    /// <summary>The relative end: <paramref name="a"/> moved by <paramref name="by"/>.</summary>
    public abstract T Add(T a, T by);
    /// <summary>What one loop changes: the offset with which <see cref="Offset"/> moves a value.</summary>
    public abstract T Change(T from, T to);
    /// <summary><paramref name="value"/> moved <paramref name="times"/> times by <paramref name="change"/> (incremental loops).</summary>
    public abstract T Offset(T value, T change, int times);
    public abstract bool IsFinite(T value);
}

sealed class FloatMath : TweenMath<float>
{
    public override float Lerp(float a, float b, float t) => a + (b - a) * t;
    public override float Add(float a, float by) => a + by;
    public override float Change(float from, float to) => to - from;
    public override float Offset(float v, float c, int k) => v + c * k;
    public override bool IsFinite(float v) => float.IsFinite(v);
}

sealed class IntMath : TweenMath<int>
{
    public override int Lerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
    public override int Add(int a, int by) => a + by;
    public override int Change(int from, int to) => to - from;
    public override int Offset(int v, int c, int k) => v + c * k;
    public override bool IsFinite(int v) => true;
}

sealed class Vector2Math : TweenMath<Vector2>
{
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public override Vector2 Add(Vector2 a, Vector2 by) => a + by;
    public override Vector2 Change(Vector2 from, Vector2 to) => to - from;
    public override Vector2 Offset(Vector2 v, Vector2 c, int k) => v + c * k;
    public override bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

sealed class Vector3Math : TweenMath<Vector3>
{
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public override Vector3 Add(Vector3 a, Vector3 by) => a + by;
    public override Vector3 Change(Vector3 from, Vector3 to) => to - from;
    public override Vector3 Offset(Vector3 v, Vector3 c, int k) => v + c * k;
    public override bool IsFinite(Vector3 v) => v.IsFinite();
}

/// <summary>Rotations: a relative end rotates by the offset in the start rotation's own frame (start * by);
/// incremental loops repeat the start-to-end turn.</summary>
sealed class QuaternionMath : TweenMath<Quaternion>
{
    public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public override Quaternion Add(Quaternion a, Quaternion by) => Quaternion.Normalize(a * by);
    public override Quaternion Change(Quaternion from, Quaternion to) => Quaternion.Normalize(Quaternion.Inverse(from) * to);
    public override Quaternion Offset(Quaternion v, Quaternion c, int k)
    {
        VectorMath.ToAngleAxis(c, out float angle, out var axis);
        return Quaternion.Normalize(v * VectorMath.AngleAxis(angle * k, axis));
    }
    public override bool IsFinite(Quaternion q) => q.IsFinite();
}

sealed class ColorMath : TweenMath<Color>
{
    public override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public override Color Add(Color a, Color by) => a + by;
    public override Color Change(Color from, Color to) => new(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A);
    public override Color Offset(Color v, Color c, int k) => v + c * k;
    public override bool IsFinite(Color c) => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A);
}
