using System.Numerics;

namespace Slingtruck.Engine;

internal enum ShakeProperty { Position, Rotation, Scale }

/// <summary>
/// Shakes and punches of a transform's local position, rotation (Euler offsets) or scale. On its first update the
/// tween lays out a path of offsets from the start value, from zero back to zero, and plays along it; so it always
/// ends where it started. A shake jumps between random directions (each within <c>randomness</c> degrees of the
/// opposite of the previous one), a punch swings along the punch vector with a decaying amplitude.
/// </summary>
internal sealed class ShakeTweener : Tweener
{
    const int MaxPoints = 2000;

    readonly Transform tr;
    readonly ShakeProperty property;
    readonly bool punch;
    readonly Vector3 amount;      // strength per axis, or the punch vector
    readonly int vibrato;
    readonly float randomness;    // degrees (shake)
    readonly bool fadeOut;        // shake
    readonly float elasticity;    // punch: 0 swings only forward, 1 swings back as far
    Vector3[] points = [];
    int segments;
    Vector3 startVector;
    Quaternion startRotation;

    ShakeTweener(TweenModule module, Transform tr, ShakeProperty property, bool punch, float duration, Vector3 amount, int vibrato,
        float randomness, bool fadeOut, float elasticity) : base(module)
    {
        this.tr = tr;
        this.property = property;
        this.punch = punch;
        this.duration = duration;
        this.amount = amount;
        this.vibrato = vibrato;
        this.randomness = randomness;
        this.fadeOut = fadeOut;
        this.elasticity = elasticity;
        target = tr;
        ease = Ease.Linear;
    }

    public static ShakeTweener Shake(TweenModule module, Transform tr, ShakeProperty property, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
        => new(module, tr, property, punch: false, duration, Sanitize(strength, "strength"), vibrato, Math.Clamp(Finite(randomness, 90f), 0f, 180f), fadeOut, 0f);

    public static ShakeTweener Punch(TweenModule module, Transform tr, ShakeProperty property, float duration, Vector3 punchVector, int vibrato, float elasticity)
        => new(module, tr, property, punch: true, duration, Sanitize(punchVector, "punch"), vibrato, 0f, true, Math.Clamp(Finite(elasticity, 1f), 0f, 1f));

    static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    static Vector3 Sanitize(Vector3 v, string what)
    {
        if (v.IsFinite()) return v;
        Debug.LogWarning($"Tween shake: non-finite {what} {v}; using zero");
        return Vector3.Zero;
    }

    internal override bool Startup()
    {
        switch (property)
        {
            case ShakeProperty.Position: startVector = tr.LocalPosition; break;
            case ShakeProperty.Scale: startVector = tr.LocalScale; break;
            default: startRotation = tr.LocalRotation; break;
        }
        BuildPath();
        return true;
    }

    void BuildPath()
    {
        int n = (int)MathF.Round(Math.Max(vibrato, 1) * duration);
        n = Math.Clamp(n, 2, MaxPoints);
        segments = n;
        if (points.Length < n + 1) points = new Vector3[n + 1];
        points[0] = Vector3.Zero;
        points[n] = Vector3.Zero;
        if (punch)
        {
            for (int i = 1; i < n; i++)
            {
                float decay = (float)(n - i) / (n - 1);
                points[i] = (i & 1) == 1 ? amount * decay : -amount * (elasticity * decay);
            }
            return;
        }
        var rng = module.Random;
        var mask = new Vector3(amount.X != 0 ? 1 : 0, amount.Y != 0 ? 1 : 0, amount.Z != 0 ? 1 : 0);
        var dir = Masked(RandomUnit(rng), mask);
        for (int i = 1; i < n; i++)
        {
            if (i > 1)
            {
                // Roughly the opposite way, turned by up to 'randomness' degrees about a random perpendicular axis.
                var axis = Vector3.Cross(dir, RandomUnit(rng));
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
                float angle = ((float)rng.NextDouble() * 2f - 1f) * randomness;
                var turned = Vector3.Transform(-dir, VectorMath.AngleAxis(angle, axis));
                var next = Masked(turned, mask);
                dir = next == Vector3.Zero ? Masked(-dir, mask) : next;
            }
            float fade = fadeOut ? (float)(n - i) / n : 1f;
            points[i] = dir * amount * fade;
        }
    }

    static Vector3 Masked(Vector3 v, Vector3 mask)
    {
        var m = v * mask;
        float l = m.Length();
        if (l > 1e-4f) return m / l;
        // Direction fell outside the shaken axes: take the first shaken axis.
        return mask.X != 0 ? Vector3.UnitX : mask.Y != 0 ? Vector3.UnitY : mask.Z != 0 ? Vector3.UnitZ : Vector3.Zero;
    }

    static Vector3 RandomUnit(Random rng)
    {
        // Uniform on the sphere: z uniform in [-1, 1], azimuth uniform.
        float z = (float)rng.NextDouble() * 2f - 1f;
        float a = (float)rng.NextDouble() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    internal override void Render(int loop, double inLoop, bool update, bool internalCallbacks)
    {
        float t = Eased(CycleProgress(loop, inLoop));
        Vector3 offset;
        if (t <= 0f || t >= 1f) offset = Vector3.Zero;
        else
        {
            float x = t * segments;
            int i = Math.Min((int)x, segments - 1);
            float f = x - i;
            if (punch) f = f * f * (3f - 2f * f); // smooth swings
            offset = Vector3.Lerp(points[i], points[i + 1], f);
        }
        Apply(offset);
    }

    internal override void ApplyStart(bool rearm) => Apply(Vector3.Zero);

    void Apply(Vector3 offset)
    {
        switch (property)
        {
            case ShakeProperty.Position: tr.LocalPosition = startVector + offset; break;
            case ShakeProperty.Scale: tr.LocalScale = startVector + offset; break;
            default: tr.LocalRotation = offset == Vector3.Zero ? startRotation : startRotation * VectorMath.Euler(offset); break;
        }
    }
}
