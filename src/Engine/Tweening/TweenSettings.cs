namespace Slingtruck.Engine;

/// <summary>
/// Chained settings of tweens; each returns the tween it was given with its own type, so
/// <c>t.TweenScale(0, 0.3f).SetEase(Ease.InBack).OnComplete(Hide)</c> stays a <c>Tweener&lt;Vector3&gt;</c>.
/// Settings that shape timing (delay, loops) should be given before the tween first runs or joins a sequence.
/// </summary>
public static class TweenSettings
{
    /// <summary>Null-safe: false for null and for killed tweens. A completed tween kept with SetAutoKill(false) stays active.</summary>
    public static bool IsActive(this Tween? tween) => tween is not null && tween.active;

    /// <summary>Null-safe: true while the tween is alive, not paused and not complete.</summary>
    public static bool IsPlaying(this Tween? tween) => tween is not null && tween.active && tween.playing && !tween.complete;

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease == Ease.Unset ? tween.module.DefaultEase : ease;
        tween.customEase = null;
        tween.easeOvershoot = float.NaN;
        tween.easePeriod = float.NaN;
        return tween;
    }

    /// <summary>Ease with an overshoot (back eases), an amplitude (elastic) or a blink count (flash).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot) where T : Tween
    {
        tween.SetEase(ease);
        tween.easeOvershoot = float.IsFinite(overshoot) ? overshoot : float.NaN;
        return tween;
    }

    /// <summary>Ease with an amplitude and a period (elastic), or a blink count and a fade 0..1 (flash).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float amplitude, float period) where T : Tween
    {
        tween.SetEase(ease, amplitude);
        tween.easePeriod = float.IsFinite(period) ? period : float.NaN;
        return tween;
    }

    /// <summary>A custom curve from normalised time (0..1) to progress (0 at the start, 1 at the end).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.customEase = curve;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Debug.LogWarning($"Tween.SetDelay: {seconds} is invalid; using 0");
            seconds = 0f;
        }
        if (tween.HasRun || tween.parent is not null) return tween;
        tween.delay = seconds;
        tween.elapsedDelay = 0f;
        tween.delayDone = seconds <= 0f;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever) with the given loop type.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (tween.parent is not null) return tween;
        tween.loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        tween.loopType = loopType;
        return tween;
    }

    /// <summary>With true the tween runs on unscaled (real) time and ignores the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.unscaled = unscaled;
        return tween;
    }

    /// <summary>The object the tween belongs to: <see cref="Tweens.Kill"/> finds it by it, and when it is a destroyed
    /// engine object the tween dies silently.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>Ties the tween's life to an engine object: once it is destroyed the tween dies silently.</summary>
    public static T SetLink<T>(this T tween, EngineObject? link) where T : Tween
    {
        tween.link = link;
        return tween;
    }

    /// <summary>An id (string, number or object) for <see cref="Tweens.Kill"/> and the other by-id controls.</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.id = id;
        return tween;
    }

    /// <summary>With false the tween stays alive after it completes, so it can be restarted or rewound.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        if (tween.parent is null) tween.autoKill = autoKill;
        return tween;
    }

    /// <summary>The end value is an offset from the start value read on the first update.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tweener
    {
        if (tween.startupDone) { Debug.LogWarning("Tween.SetRelative: the tween has already started; ignored"); return tween; }
        tween.relative = relative;
        return tween;
    }

    // ---- callbacks (each setter replaces the previous callback of its kind) ----

    /// <summary>Fires on the tween's first update, that is the first frame it runs after its delay (again after a restart).</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween { tween.onStart = callback; return tween; }
    public static T OnPlay<T>(this T tween, Action? callback) where T : Tween { tween.onPlay = callback; return tween; }
    public static T OnPause<T>(this T tween, Action? callback) where T : Tween { tween.onPause = callback; return tween; }
    /// <summary>Fires every time the tween applied its value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween { tween.onUpdate = callback; return tween; }
    /// <summary>Fires at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween { tween.onStepComplete = callback; return tween; }
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween { tween.onComplete = callback; return tween; }
    /// <summary>Fires when the tween is killed (also by its auto kill after completing), not when it dies with its target.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween { tween.onKill = callback; return tween; }
}
