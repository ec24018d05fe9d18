using System.Numerics;

namespace Slingtruck.Engine;

/// <summary>
/// Tweens of a transform (the tween's target is the transform, so it dies with its object and
/// <c>Tweens.Kill(transform)</c> or <c>transform.KillTweens()</c> stops it). Single-axis tweens write only their axis,
/// so an X move and a Y move on the same object run side by side.
/// </summary>
public static class TransformTweens
{
    // ---- position ----

    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration)
        => Tweens.To(t, static x => x.Position, static (x, v) => x.Position = v, end, duration);
    public static Tweener<float> TweenMoveX(this Transform t, float end, float duration)
        => Tweens.To(t, static x => x.Position.X, static (x, v) => { var p = x.Position; p.X = v; x.Position = p; }, end, duration);
    public static Tweener<float> TweenMoveY(this Transform t, float end, float duration)
        => Tweens.To(t, static x => x.Position.Y, static (x, v) => { var p = x.Position; p.Y = v; x.Position = p; }, end, duration);
    public static Tweener<float> TweenMoveZ(this Transform t, float end, float duration)
        => Tweens.To(t, static x => x.Position.Z, static (x, v) => { var p = x.Position; p.Z = v; x.Position = p; }, end, duration);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration)
        => Tweens.To(t, static x => x.LocalPosition, static (x, v) => x.LocalPosition = v, end, duration);
    public static Tweener<float> TweenLocalMoveX(this Transform t, float end, float duration)
        => Tweens.To(t, static x => x.LocalPosition.X, static (x, v) => { var p = x.LocalPosition; p.X = v; x.LocalPosition = p; }, end, duration);
    public static Tweener<float> TweenLocalMoveY(this Transform t, float end, float duration)
        => Tweens.To(t, static x => x.LocalPosition.Y, static (x, v) => { var p = x.LocalPosition; p.Y = v; x.LocalPosition = p; }, end, duration);
    public static Tweener<float> TweenLocalMoveZ(this Transform t, float end, float duration)
        => Tweens.To(t, static x => x.LocalPosition.Z, static (x, v) => { var p = x.LocalPosition; p.Z = v; x.LocalPosition = p; }, end, duration);

    // ---- scale (local) ----

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration)
        => Tweens.To(t, static x => x.LocalScale, static (x, v) => x.LocalScale = v, end, duration);
    /// <summary>Uniform scale to <paramref name="end"/> on every axis.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);
    public static Tweener<float> TweenScaleX(this Transform t, float end, float duration)
        => Tweens.To(t, static x => x.LocalScale.X, static (x, v) => { var s = x.LocalScale; s.X = v; x.LocalScale = s; }, end, duration);
    public static Tweener<float> TweenScaleY(this Transform t, float end, float duration)
        => Tweens.To(t, static x => x.LocalScale.Y, static (x, v) => { var s = x.LocalScale; s.Y = v; x.LocalScale = s; }, end, duration);
    public static Tweener<float> TweenScaleZ(this Transform t, float end, float duration)
        => Tweens.To(t, static x => x.LocalScale.Z, static (x, v) => { var s = x.LocalScale; s.Z = v; x.LocalScale = s; }, end, duration);

    // ---- rotation ----

    /// <summary>World rotation to <paramref name="end"/> the shortest way. Relative: rotates by <paramref name="end"/> in the object's own frame.</summary>
    public static Tweener<Quaternion> TweenRotate(this Transform t, Quaternion end, float duration)
        => Tweens.To(t, static x => x.Rotation, static (x, v) => x.Rotation = v, end, duration);

    /// <summary>World rotation to Euler angles (degrees). <see cref="RotateMode.Fast"/> takes the shortest way (a
    /// <c>Tweener&lt;Quaternion&gt;</c>); <see cref="RotateMode.FastBeyond360"/> interpolates the angles themselves
    /// from the current Euler angles (a <c>Tweener&lt;Vector3&gt;</c>), so with SetRelative (0, 360, 0) is one full turn.</summary>
    public static Tweener TweenRotate(this Transform t, Vector3 eulerEnd, float duration, RotateMode mode = RotateMode.Fast)
        => mode == RotateMode.FastBeyond360
            ? Tweens.To(t, static x => x.EulerAngles, static (x, v) => x.EulerAngles = v, eulerEnd, duration)
            : t.TweenRotate(VectorMath.Euler(eulerEnd), duration);

    public static Tweener<Quaternion> TweenLocalRotate(this Transform t, Quaternion end, float duration)
        => Tweens.To(t, static x => x.LocalRotation, static (x, v) => x.LocalRotation = v, end, duration);

    /// <summary>Local rotation to Euler angles; see <see cref="TweenRotate(Transform, Vector3, float, RotateMode)"/>.</summary>
    public static Tweener TweenLocalRotate(this Transform t, Vector3 eulerEnd, float duration, RotateMode mode = RotateMode.Fast)
        => mode == RotateMode.FastBeyond360
            ? Tweens.To(t, static x => x.LocalEulerAngles, static (x, v) => x.LocalEulerAngles = v, eulerEnd, duration)
            : t.TweenLocalRotate(VectorMath.Euler(eulerEnd), duration);

    // ---- shakes and punches (local values; each ends exactly where it started) ----

    /// <summary>Shakes the local position: <paramref name="vibrato"/> jumps per second, each within
    /// <paramref name="randomness"/> degrees (0..180) of the opposite of the last, shrinking to nothing with <paramref name="fadeOut"/>.</summary>
    public static Tweener TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => t.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);
    /// <summary>Shakes the local position with a strength per axis (an axis with 0 does not move).</summary>
    public static Tweener TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => ShakeTweener.Shake(Tweens.Module, t, ShakeProperty.Position, Tweens.ValidDuration(duration, "ShakePosition"), strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees per axis.</summary>
    public static Tweener TweenShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => t.TweenShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);
    public static Tweener TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => ShakeTweener.Shake(Tweens.Module, t, ShakeProperty.Rotation, Tweens.ValidDuration(duration, "ShakeRotation"), strength, vibrato, randomness, fadeOut);

    public static Tweener TweenShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => t.TweenShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);
    public static Tweener TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => ShakeTweener.Shake(Tweens.Module, t, ShakeProperty.Scale, Tweens.ValidDuration(duration, "ShakeScale"), strength, vibrato, randomness, fadeOut);

    /// <summary>Punches the local position towards <paramref name="punch"/> and swings back and forth, <paramref name="vibrato"/>
    /// swings per second, each smaller; <paramref name="elasticity"/> 0..1 is how far it swings past the start.</summary>
    public static Tweener TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => ShakeTweener.Punch(Tweens.Module, t, ShakeProperty.Position, Tweens.ValidDuration(duration, "PunchPosition"), punch, vibrato, elasticity);
    public static Tweener TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => ShakeTweener.Punch(Tweens.Module, t, ShakeProperty.Scale, Tweens.ValidDuration(duration, "PunchScale"), punch, vibrato, elasticity);
    /// <summary>Punches the local rotation by <paramref name="punch"/> Euler degrees.</summary>
    public static Tweener TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => ShakeTweener.Punch(Tweens.Module, t, ShakeProperty.Rotation, Tweens.ValidDuration(duration, "PunchRotation"), punch, vibrato, elasticity);

    // ---- control ----

    /// <summary>Kills the tweens whose target is this component (for a transform: its move, scale, rotate, shake ... tweens).</summary>
    public static int KillTweens(this Component c, bool complete = false) => Tweens.Kill(c, complete);
}
