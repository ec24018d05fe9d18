using Slingtruck.Engine;
using Slingtruck.Kits.Firebase;
using Slingtruck.Kits.Java;

namespace Slingtruck.JavaCrashChild;

/// <summary>
/// Raises the tester overlay's test crash through the Java bridge, as the game does: a java.lang.String, a
/// java.lang.Exception from it, the main looper's thread and that thread's uncaught-exception handler. A crash
/// reporter hook prints "reported TYPE: MESSAGE" and what the crash-report plug-in (installed, collection on) collected;
/// "still running" is printed only if the process survived the crash. Usage: JavaCrashChild DATA_FOLDER
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: JavaCrashChild DATA_FOLDER"); return 2; }
        Application.PersistentDataPath = args[0];
        CrashlyticsPlugin.EnsureInstalled();
        using (var crashlytics = new AndroidJavaClass(CrashlyticsPlugin.PluginClass)) crashlytics.CallStatic("setCrashlyticsCollectionEnabled", true);
        JavaAndroid.MainThreadCrashing += (type, message) =>
        {
            Console.Out.WriteLine("reported " + type + ": " + message);
            Console.Out.WriteLine("collected: " + string.Join(" | ", CrashlyticsPlugin.Reports));
            Console.Out.Flush();
        };
        using var text = new AndroidJavaObject("java.lang.String", "This is a test crash, ignore.");
        using var exception = new AndroidJavaObject("java.lang.Exception", text);
        using var looper = new AndroidJavaClass("android.os.Looper").CallStatic<AndroidJavaObject>("getMainLooper");
        using var thread = looper.Call<AndroidJavaObject>("getThread");
        using var handler = thread.Call<AndroidJavaObject>("getUncaughtExceptionHandler");
        handler.Call("uncaughtException", thread, exception);
        Console.Out.WriteLine("still running");
        return 0;
    }
}
