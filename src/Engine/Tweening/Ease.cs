namespace Slingtruck.Engine;

/// <summary>Easing curves. <see cref="Unset"/> stands for the world's default ease (<see cref="Tweens.DefaultEase"/>).</summary>
public enum Ease
{
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Blinks between the start and the end value; the overshoot parameter is the number of blinks (an even
    /// count ends back at the start value), the period parameter (0..1) fades the blinks out towards the final value.</summary>
    Flash, InFlash, OutFlash, InOutFlash,
}

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,
    /// <summary>Plays back and forth: every odd loop runs from the end value back to the start value.</summary>
    Yoyo,
    /// <summary>Every loop starts where the previous one ended (start and end both move by the change each loop).</summary>
    Incremental,
}

/// <summary>How a rotation tween given in Euler angles travels.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Interpolates the Euler angles as given, so (0, 720, 0) spins twice around Y.</summary>
    FastBeyond360,
}

/// <summary>The easing functions. Each maps normalised time 0..1 to progress, 0 at the start and 1 at the end
/// (back and elastic eases overshoot in between).</summary>
public static class Easing
{
    /// <summary>Default overshoot of the back eases.</summary>
    public const float DefaultOvershoot = 1.70158f;
    /// <summary>Default number of blinks of the flash eases.</summary>
    public const int DefaultFlashes = 2;

    const float HalfPi = MathF.PI / 2f, TwoPi = MathF.PI * 2f;

    /// <summary>Evaluates <paramref name="ease"/> at <paramref name="t"/>. <paramref name="overshoot"/> is the back
    /// ease's overshoot, the elastic ease's amplitude or the flash ease's blink count; <paramref name="period"/> is the
    /// elastic ease's period or the flash ease's fade. NaN picks each ease's default. <see cref="Ease.Unset"/> evaluates as OutQuad.</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = float.NaN)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = -2f * t + 2f; return 1f - u * u * u / 2f; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = -2f * t + 2f; return 1f - u * u * u * u / 2f; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = 1f - t; return 1f - u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = -2f * t + 2f; return 1f - u * u * u * u * u / 2f; }
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow2(-2f * t + 2f))) + 1f) / 2f;
            case Ease.InElastic: return InElastic(t, overshoot, float.IsNaN(period) ? 0.3f : period);
            case Ease.OutElastic: return 1f - InElastic(1f - t, overshoot, float.IsNaN(period) ? 0.3f : period);
            case Ease.InOutElastic:
                {
                    float p = float.IsNaN(period) ? 0.45f : period;
                    return t < 0.5f ? InElastic(2f * t, overshoot, p) / 2f : 1f - InElastic(2f - 2f * t, overshoot, p) / 2f;
                }
            case Ease.InBack: { float s = Overshoot(overshoot); return (s + 1f) * t * t * t - s * t * t; }
            case Ease.OutBack: { float s = Overshoot(overshoot); float u = t - 1f; return 1f + (s + 1f) * u * u * u + s * u * u; }
            case Ease.InOutBack:
                {
                    float s = Overshoot(overshoot) * 1.525f;
                    return t < 0.5f
                        ? Pow2(2f * t) * ((s + 1f) * 2f * t - s) / 2f
                        : (Pow2(2f * t - 2f) * ((s + 1f) * (2f * t - 2f) + s) + 2f) / 2f;
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash: return Flash(t, overshoot, period);
            case Ease.InFlash: return Flash(t * t, overshoot, period);
            case Ease.OutFlash: return Flash(1f - (1f - t) * (1f - t), overshoot, period);
            case Ease.InOutFlash: return Flash(t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f, overshoot, period);
            default: return t;
        }
    }

    static float Pow2(float x) => x * x;
    static float Overshoot(float o) => float.IsNaN(o) ? DefaultOvershoot : o;

    // Penner's elastic: amplitude below 1 is raised to 1 (it could not reach the end value otherwise).
    static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (period <= 0f) period = 0.3f;
        float a = float.IsNaN(amplitude) || amplitude < 1f ? 1f : amplitude;
        float s = a <= 1f ? period / 4f : period / TwoPi * MathF.Asin(1f / a);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / period));
    }

    static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    // Triangle wave with 'flashes' half-waves: odd counts end on the end value, even counts back on the start value.
    static float Flash(float t, float flashesParam, float fade)
    {
        int n = float.IsNaN(flashesParam) ? DefaultFlashes : Math.Max(1, (int)MathF.Round(flashesParam));
        if (t <= 0f) return 0f;
        float final = (n & 1) == 1 ? 1f : 0f;
        if (t >= 1f) return final;
        float x = t * n;
        int k = Math.Min((int)x, n - 1);
        float s = x - k;
        float raw = (k & 1) == 0 ? s : 1f - s;
        if (!float.IsNaN(fade) && fade > 0f)
        {
            float damp = MathF.Pow(1f - t, Math.Min(fade, 1f));
            raw = final + (raw - final) * damp;
        }
        return raw;
    }
}
