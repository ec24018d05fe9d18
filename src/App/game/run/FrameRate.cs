using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// The frame-rate factor of the truck's per-frame forces: a slow device pushes harder per frame so that it launches
/// and pushes as far as a fast one. F(x) = x + x × (60 − a) / 40, where a is the average frame rate so far (frames
/// since start over the game clock), capped at 60: x at 60 frames a second and above, 1.75x at 30, 2x at 20. A clock
/// that has not advanced yet (or is not a usable number) gives the plain force.
/// </summary>
public static class FrameRate
{
    /// <summary>The frame rate the game asks of the host from its first frame.</summary>
    public const int Target = 60;

    /// <summary>The factor for the current world's frame count and game clock.</summary>
    public static float Apply(float force) => Apply(force, Time.FrameCount, Time.TimeAsDouble);

    /// <summary>The factor for <paramref name="frames"/> frames over <paramref name="seconds"/> seconds of game time.</summary>
    public static float Apply(float force, long frames, double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds) || frames <= 0) return force;
        double average = Math.Min(frames / seconds, Target);
        return (float)(force + force * (Target - average) / 40.0);
    }
}
