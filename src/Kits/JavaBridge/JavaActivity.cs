using Slingtruck.Engine;

namespace Slingtruck.Kits.Java;

/// <summary>
/// The engine's player class <c>com.unity3d.player.UnityPlayer</c> with its static field "currentActivity": the one
/// simulated Android activity that every kit reaches (the vibrator adds its system service to it). The activity
/// answers <c>getWindowManager()</c>, whose <c>getDefaultDisplay()</c> fills an <c>android.util.DisplayMetrics</c>
/// through <c>getMetrics(metrics)</c>: the engine's screen size in pixels and the densities of the "javaBridge"
/// section of kits.json (xdpi and ydpi, default 420, a phone's).
/// </summary>
public static class JavaActivity
{
    public const string PlayerClass = "com.unity3d.player.UnityPlayer";
    public const string ActivityClass = "android.app.Activity";
    public const string WindowManagerClass = "android.view.WindowManager";
    public const string DisplayClass = "android.view.Display";
    public const float DefaultDpi = 420f;

    static readonly object gate = new();

    /// <summary>Joins the player class and its activity to the bridge unless they are there; returns the activity's class.</summary>
    public static JavaClass EnsureInstalled()
    {
        lock (gate)
        {
            if (JavaVM.Find(ActivityClass) is { } existing && JavaVM.Find(PlayerClass) is not null) return existing;
            var display = JavaVM.Register(new JavaClass(DisplayClass));
            var displayInstance = new JavaInstance(display);
            display.Method("getMetrics", [typeof(AndroidJavaObject)], typeof(void), (_, a) =>
            {
                var metrics = a[0] as JavaInstance;
                if (metrics?.Class.Name != JavaAndroid.DisplayMetricsClass)
                    throw new AndroidJavaException("java.lang.NullPointerException", "getMetrics needs an android.util.DisplayMetrics");
                FillMetrics(metrics);
                return null;
            });
            var windowManager = JavaVM.Register(new JavaClass(WindowManagerClass));
            var windowManagerInstance = new JavaInstance(windowManager);
            windowManager.Method("getDefaultDisplay", [], typeof(JavaInstance), (_, _) => displayInstance);
            var activity = JavaVM.Register(new JavaClass(ActivityClass));
            activity.Method("getWindowManager", [], typeof(JavaInstance), (_, _) => windowManagerInstance);
            JavaVM.Register(new JavaClass(PlayerClass).StaticField("currentActivity", new JavaInstance(activity)));
            return activity;
        }
    }

    static void FillMetrics(JavaInstance metrics)
    {
        var s = KitSettings.Section("javaBridge", "xdpi", "ydpi");
        float xdpi = (float)s.GetNumber("xdpi", DefaultDpi, min: 1);
        float ydpi = (float)s.GetNumber("ydpi", DefaultDpi, min: 1);
        var screen = World.CurrentOrNull?.Screen;
        metrics.Fields["xdpi"] = xdpi;
        metrics.Fields["ydpi"] = ydpi;
        metrics.Fields["widthPixels"] = screen?.Width ?? 1080;
        metrics.Fields["heightPixels"] = screen?.Height ?? 1920;
        metrics.Fields["densityDpi"] = (int)MathF.Round(xdpi);
        metrics.Fields["density"] = xdpi / 160f;
        metrics.Fields["scaledDensity"] = xdpi / 160f;
    }
}
