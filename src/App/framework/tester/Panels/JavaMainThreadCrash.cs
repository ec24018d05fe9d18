using Slingtruck.Kits.Java;

namespace Halcyra.TesterGUI;

/// <summary>The testers' crash: a Java exception handed to the Java main thread's uncaught-exception handler, which
/// ends the application as a crash, as a real crash on the phone does.</summary>
public static class JavaMainThreadCrash
{
    /// <summary>Raises the crash; returns null once the handler has it (the process is ending), or the reason it could
    /// not be raised (without a Java runtime there is nothing to crash).</summary>
    public static string? Raise(string message)
    {
        try
        {
            using var text = new AndroidJavaObject("java.lang.String", message);
            using var exception = new AndroidJavaObject("java.lang.Exception", text);
            using var looper = new AndroidJavaClass("android.os.Looper").CallStatic<AndroidJavaObject>("getMainLooper");
            using var thread = looper.Call<AndroidJavaObject>("getThread");
            using var handler = thread.Call<AndroidJavaObject>("getUncaughtExceptionHandler");
            handler.Call("uncaughtException", thread, exception);
            return null;
        }
        catch (AndroidJavaException e)
        {
            return e.Message;
        }
    }
}
