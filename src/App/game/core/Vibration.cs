using Slingtruck.Engine;
using Slingtruck.Kits.Java;

namespace Slingtruck.Game;

/// <summary>
/// Drives the phone's vibrator through the bridge to Java: the current activity of the engine's player class, its
/// "vibrator" system service, and <c>vibrate(long)</c> or <c>vibrate(long[], -1)</c>. On any platform other than
/// Android every call returns at once. A bridge failure is logged and the game goes on.
/// </summary>
public static class Vibration
{
    public static void Vibrate(long milliseconds)
    {
        if (Application.Platform != RuntimePlatform.Android) return;
        Call(vibrator => vibrator.Call("vibrate", milliseconds));
    }

    public static void LightVibrate() => Vibrate(50);
    public static void MediumVibrate() => Vibrate(70);
    public static void HeavyVibrate() => Vibrate(100);

    /// <summary>Android's pattern form: alternating off and on durations in milliseconds, starting with the delay before the first buzz; played once.</summary>
    public static void PatternVibrate(long[] pattern)
    {
        if (Application.Platform != RuntimePlatform.Android) return;
        if (pattern is null || pattern.Length == 0) return;
        Call(vibrator => vibrator.Call("vibrate", pattern, -1));
    }

    static void Call(Action<AndroidJavaObject> vibrate)
    {
        try
        {
            // On this machine the phone's Java side is the simulated one; it joins the bridge when first needed.
            Kits.Vibrator.SimulatedVibrator.EnsureInstalled();
            using var player = new AndroidJavaClass("com.unity3d.player.UnityPlayer");
            using var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
            using var vibrator = activity.Call<AndroidJavaObject>("getSystemService", "vibrator");
            vibrate(vibrator);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Vibration failed: {e.Message}");
        }
    }
}

/// <summary>A test component for the vibrator: H, M and L vibrate 100, 70 and 50 ms; P plays the pattern 0, 100, 200, 300.</summary>
public sealed class VibrationExample : Behaviour
{
    static readonly long[] pattern = [0, 100, 200, 300];

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.H)) HeavyVibrate();
        if (Input.GetKeyDown(KeyCode.M)) MediumVibrate();
        if (Input.GetKeyDown(KeyCode.L)) LowVibrate();
        if (Input.GetKeyDown(KeyCode.P)) PatternVibrate();
    }

    public void HeavyVibrate() => Vibration.Vibrate(100);
    public void MediumVibrate() => Vibration.Vibrate(70);
    public void LowVibrate() => Vibration.Vibrate(50);
    public void PatternVibrate() => Vibration.PatternVibrate(pattern);
    /// <summary>The engine's default device vibration.</summary>
    public void handHeldVibrate() => Application.Vibrate();
}
