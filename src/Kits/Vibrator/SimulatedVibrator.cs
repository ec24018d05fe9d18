using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Kits.Java;

namespace Slingtruck.Kits.Vibrator;

/// <summary>
/// The phone's vibrator on the simulated Java side: the bridge's activity (<see cref="JavaActivity"/>, the static
/// field "currentActivity" of "com.unity3d.player.UnityPlayer"), whose <c>getSystemService("vibrator")</c> gives an "android.os.Vibrator" with
/// <c>vibrate(long)</c> and <c>vibrate(long[], int)</c>. Nothing buzzes: each request is recorded and logged.
/// Switch of the "vibrator" section of kits.json (default): present (true; false makes the activity answer no
/// vibrator, as a device without one does).
/// </summary>
public static class SimulatedVibrator
{
    public const string PlayerClass = JavaActivity.PlayerClass;
    public const string ActivityClass = JavaActivity.ActivityClass;
    public const string VibratorClass = "android.os.Vibrator";

    static readonly object gate = new();
    static readonly List<string> buzzes = new();

    /// <summary>Each request: the duration in milliseconds, or "pattern a,b,c repeat r".</summary>
    public static IReadOnlyList<string> Buzzes { get { lock (gate) return buzzes.ToArray(); } }

    /// <summary>Joins the vibrator to the Java bridge's activity unless it is there already.</summary>
    public static void EnsureInstalled()
    {
        if (JavaVM.Find(VibratorClass) is not null) return;
        var activity = JavaActivity.EnsureInstalled();
        var vibrator = JavaVM.Register(new JavaClass(VibratorClass)
            .Method("vibrate", [typeof(long)], typeof(void), (_, a) => Buzz(Convert.ToInt64(a[0], CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)))
            .Method("vibrate", [typeof(long[]), typeof(int)], typeof(void), (_, a) =>
                Buzz("pattern " + string.Join(",", ((long[])a[0]!).Select(v => v.ToString(CultureInfo.InvariantCulture))) + " repeat " + Convert.ToString(a[1], CultureInfo.InvariantCulture))));
        activity.Method("getSystemService", [typeof(string)], typeof(object), (_, a) =>
        {
            if ((string?)a[0] != "vibrator") return null;
            bool present = KitSettings.Section("vibrator", "present").GetBool("present", true);
            return present ? new JavaInstance(vibrator) : null;
        });
    }

    static object? Buzz(string what)
    {
        lock (gate) buzzes.Add(what);
        Debug.Log("Vibrator: " + (what.StartsWith("pattern", StringComparison.Ordinal) ? what : what + " ms"));
        return null;
    }

    /// <summary>Forgets the recorded requests. For tests.</summary>
    public static void Reset() { lock (gate) buzzes.Clear(); }
}
