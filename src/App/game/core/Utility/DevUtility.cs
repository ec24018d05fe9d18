/*
 * Formats numbers and does the arithmetic for colours, ranges, curves and per-frame motion,
 * keeping no state between calls. The curve samplers take a start, an end and a step count, and
 * feed evenly spaced t values to the matching single-point formula. The turning methods build a
 * goal rotation and hand it to TurnTowards, while the spinning ones advance one Euler angle
 * through Advance. Both kinds scale by Time.DeltaTime and move a transform by one frame's share,
 * so a caller repeats them every frame for continuous motion.
 */
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>Small stateless helpers: short number texts, colour and value arithmetic, curves, smooth turning and spinning.</summary>
public static class DevUtility
{
    /// <summary>
    /// Its role depends on the method: LookAt ignores the offset along this axis, ObjectRotator
    /// spins about it, and FollowAnchoredPosition moves along it.
    /// </summary>
    public enum Axis { X = 0, Y = 1, Z = 2 }

    /// <summary>Thresholds and suffixes of the short number text, largest first.</summary>
    static readonly (float Threshold, string Suffix)[] abbreviations = [(1000000000, "B"), (1000000, "M"), (1000, "K")];

    /// <summary>1500 → "1.50K", 999 → "999"; in the current culture's number format. Makes the one string it returns.</summary>
    public static string AbbreviateNumber(float number)
    {
        var culture = CultureInfo.CurrentCulture;
        foreach (var (t, suffix) in abbreviations)
        {
            // The first threshold reached wins, so the table must stay in descending order. The
            // magnitude is compared, so -2500 skips B and M and becomes "-2.50K".
            if (MathF.Abs(number) < t) continue;
            Span<char> buffer = stackalloc char[64];
            if (!(number / t).TryFormat(buffer, out int n, "F2", culture) || n + suffix.Length > buffer.Length)
                return (number / t).ToString("F2", culture) + suffix;
            suffix.AsSpan().CopyTo(buffer[n..]);
            return new string(buffer[..(n + suffix.Length)]);
        }
        // Below 1000 in magnitude the number keeps its own decimals: 12.5 stays 12.5, not 12.50.
        return number.ToString(culture);
    }

    /// <summary>
    /// Averages each channel, alpha included. At least one colour is needed, since an empty array
    /// divides zero by zero and yields NaN channels.
    /// </summary>
    public static Color CombineColors(params Color[] colors)
    {
        var sum = new Vector4();
        foreach (var c in colors) sum += new Vector4(c.R, c.G, c.B, c.A);
        sum /= colors.Length;
        return new Color(sum.X, sum.Y, sum.Z, sum.W);
    }

    /// <summary>
    /// Nothing is clamped: from (0, 10) to (100, 200), 5 gives 150 and 15 gives 250. The two ends
    /// of OldRange must differ, as their difference is the divisor.
    /// </summary>
    public static float Remap(float OldValue, Vector2 OldRange, Vector2 NewRange)
        => NewRange.X + (OldValue - OldRange.X) * (NewRange.Y - NewRange.X) / (OldRange.Y - OldRange.X);

    /// <summary>
    /// Each unit of intensity doubles the channels: 2 multiplies them by 4, -1 halves them. The
    /// input alpha is replaced by 1.
    /// </summary>
    public static Color ConvertHDRColor(float HDRIntensity, Color color)
    {
        float f = MathF.Pow(2f, HDRIntensity);
        return new Color(color.R * f, color.G * f, color.B * f, 1f);
    }

    /// <summary>
    /// Maps 0..360 to -180..180: 350 becomes -10, and 180 stays. Only one turn is taken off, so
    /// larger angles are not fully wrapped.
    /// </summary>
    public static float ConvertAngle(float angle) => angle > 180f ? angle - 360f : angle;

    public static Vector3 CalculateLinearCurve(float t, Vector3 start, Vector3 end) => start + (end - start) * t;

    /// <summary>
    /// The weights sum to 1; at t = 0.5 they are 1/4, 1/2 and 1/4, so the curve is pulled towards
    /// mid without generally reaching it.
    /// </summary>
    public static Vector3 CalculateBazierCurve(float t, Vector3 start, Vector3 mid, Vector3 end)
    {
        float u = 1 - t;
        return u * u * start + 2 * u * t * mid + t * t * end;
    }

    public static Vector3 CalculateCubicCurve(float t, Vector3 start, Vector3 mid1, Vector3 mid2, Vector3 end)
    {
        float u = 1 - t;
        return u * u * u * start + 3 * u * u * t * mid1 + 3 * u * t * t * mid2 + t * t * t * end;
    }

    /// <summary>
    /// Returns smoothPoints + 1 points, both ends included; smoothPoints must be at least 1,
    /// because 0 makes t NaN. The control point sits at x = 0, halfway in z, with its height
    /// counted from the end point. With both ends at y = 0 and a height of 4, the middle of the
    /// curve rises only to 2.
    /// </summary>
    public static List<Vector3> CalculateBeziarCurve(Vector3 StartPosition, Transform EndPosition, int smoothPoints, float bazierCurveHeight)
    {
        var list = new List<Vector3>();
        for (int i = 0; i <= smoothPoints; i++)
        {
            var e = EndPosition.Position;
            var control = new Vector3(0f, e.Y + bazierCurveHeight, (StartPosition.Z + e.Z) / 2f);
            list.Add(CalculateBazierCurve(i / (float)smoothPoints, StartPosition, control, e));
        }
        return list;
    }

    /// <summary>
    /// The two control points stand at the start's and the end's z, which gives a fuller arch than
    /// the single one: with both ends at y = 0 and a height of 4, the middle reaches 3.
    /// </summary>
    public static List<Vector3> CalculateCubicBeziarCurve(Vector3 StartPosition, Transform EndPosition, int smoothPoints, float bazierCurveHeight)
    {
        var list = new List<Vector3>();
        for (int i = 0; i <= smoothPoints; i++)
        {
            var e = EndPosition.Position;
            var m1 = new Vector3(0f, e.Y + bazierCurveHeight, StartPosition.Z);
            var m2 = new Vector3(0f, e.Y + bazierCurveHeight, e.Z);
            list.Add(CalculateCubicCurve(i / (float)smoothPoints, StartPosition, m1, m2, e));
        }
        return list;
    }

    public static List<Vector3> CalculateLinearCurve(Vector3 StartPosition, Transform EndPosition, int smoothPoints)
    {
        var list = new List<Vector3>();
        for (int i = 0; i <= smoothPoints; i++) list.Add(CalculateLinearCurve(i / (float)smoothPoints, StartPosition, EndPosition.Position));
        return list;
    }

    public static List<Vector3> CalculateLinearCurve(Vector3 StartPosition, Vector3 EndPosition, int smoothPoints)
    {
        var list = new List<Vector3>();
        for (int i = 0; i <= smoothPoints; i++) list.Add(CalculateLinearCurve(i / (float)smoothPoints, StartPosition, EndPosition));
        return list;
    }

    static Vector3 Drop(Vector3 v, Axis axis) => axis switch
    {
        Axis.X => v with { X = 0 },
        Axis.Y => v with { Y = 0 },
        Axis.Z => v with { Z = 0 },
        _ => v,
    };

    /// <summary>
    /// Covers a fraction of the remaining angle, so the turn eases out: speed 5 in a 0.02 s frame
    /// covers 10 %. The clamp makes a long frame land on the goal instead of overshooting.
    /// </summary>
    static void TurnTowards(Transform trans, Quaternion goal, float speed)
        => trans.Rotation = Quaternion.Slerp(trans.Rotation, goal, Mathf.Clamp01(Time.DeltaTime * speed));

    public static void LookAt(Transform trans, Vector3 target, float speed, Axis axis)
        => TurnTowards(trans, VectorMath.LookRotation(Drop(target - trans.Position, axis), Vector3.UnitY), speed);

    public static void LookAt(Transform trans, Quaternion target, float speed) => TurnTowards(trans, target, speed);

    public static void LookAt(Transform trans, Transform target, Vector3 offset, float speed, Axis axis)
    {
        var dir = Drop(target.Position - trans.Position, axis);
        // With the target practically at the same place once the axis is dropped, there is no
        // direction to face, so the rotation is left alone.
        if (dir.LengthSquared() < 1e-10f) return;
        // Multiplying the offset on the right applies it in the axes of the facing rotation, not
        // in world axes.
        TurnTowards(trans, VectorMath.LookRotation(dir, Vector3.UnitY) * VectorMath.Euler(offset), speed);
    }

    public static void FollowRotation(Transform trans, Transform target, Vector3 offset, float speed)
        => TurnTowards(trans, target.Rotation * VectorMath.Euler(offset), speed);

    /// <summary>
    /// The remainder keeps the sign, so a negative speed runs through negative angles; 359 advanced
    /// by 2 becomes 1.
    /// </summary>
    static float Advance(float angle, float speed) => (angle + Time.DeltaTime * speed) % 360f;

    public static void ObjectRotator(Transform trans, float speed, Axis axis)
    {
        var e = VectorMath.ToEuler(trans.LocalRotation);
        switch (axis)
        {
            case Axis.X: e.X = Advance(e.X, speed); break;
            case Axis.Y: e.Y = Advance(e.Y, speed); break;
            case Axis.Z: e.Z = Advance(e.Z, speed); break;
            default: return;
        }
        trans.LocalRotation = VectorMath.Euler(e);
    }

    public static void ObjectRotator(Transform trans, float speed, Axis axis, Vector3 offset)
    {
        var e = VectorMath.ToEuler(trans.LocalRotation);
        // The axes that do not spin take their angles from the offset, replacing whatever the
        // transform had there.
        var o = offset;
        switch (axis)
        {
            case Axis.X: o.X = offset.X + Advance(e.X, speed); break;
            case Axis.Y: o.Y = offset.Y + Advance(e.Y, speed); break;
            case Axis.Z: o.Z = Advance(e.Z, speed); break;
            default: return;
        }
        trans.LocalRotation = VectorMath.Euler(o);
    }

    /// <summary>
    /// Places the edge at the filled length less the margin: width 200, fill 0.5 and margin 10 give
    /// x = 90. The other coordinate is kept and z becomes 0; Axis.Z moves nothing.
    /// </summary>
    public static void FollowAnchoredPosition(Engine.UI.RectTransform edgeRect, float fillAmount, Engine.UI.RectTransform fillAmountImage, float endMargin, Axis axis)
    {
        var lp = edgeRect.Transform.LocalPosition;
        var size = fillAmountImage.Rect.Size;
        switch (axis)
        {
            case Axis.X: edgeRect.Transform.LocalPosition = new Vector3(size.X * fillAmount - endMargin, lp.Y, 0f); break;
            case Axis.Y: edgeRect.Transform.LocalPosition = new Vector3(lp.X, size.Y * fillAmount - endMargin, 0f); break;
        }
    }
}
