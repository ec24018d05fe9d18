using System.Globalization;
using Slingtruck.Engine;

namespace Slingtruck.Kits.Java;

/// <summary>
/// The platform classes of the Java side that plug-ins and the game reach through the bridge: Java strings and
/// exceptions, <c>android.os.Bundle</c> with its typed puts, Java lists, <c>android.util.DisplayMetrics</c> and
/// <c>android.os.Looper</c> with the main thread and its uncaught-exception handler. They are built-in classes of
/// <see cref="JavaVM"/>, registered again after every reset.
/// </summary>
public static class JavaAndroid
{
    public const string StringClass = "java.lang.String";
    public const string ExceptionClass = "java.lang.Exception";
    public const string RuntimeExceptionClass = "java.lang.RuntimeException";
    public const string BundleClass = "android.os.Bundle";
    public const string ListClass = "java.util.ArrayList";
    public const string DisplayMetricsClass = "android.util.DisplayMetrics";
    public const string LooperClass = "android.os.Looper";
    public const string ThreadClass = "java.lang.Thread";
    public const string UncaughtHandlerClass = "com.android.internal.os.RuntimeInit$KillApplicationHandler";

    /// <summary>The exit code of a process that the platform ends after an uncaught exception on its main thread.</summary>
    public const int CrashExitCode = 10;

    /// <summary>
    /// Raised by the main thread's uncaught-exception handler just before it ends the process, with the exception's
    /// Java type and message: a crash reporter installed on the Java side records the crash here.
    /// </summary>
    public static event Action<string, string>? MainThreadCrashing;

    internal static IEnumerable<JavaClass> Create()
    {
        yield return new JavaClass(StringClass)
            .Constructor([typeof(string)], (self, a) => { self!.State = a[0] ?? ""; return null; })
            .Method("toString", [], typeof(string), (self, _) => (string)self!.State!)
            .Method("length", [], typeof(int), (self, _) => ((string)self!.State!).Length);

        foreach (var name in new[] { ExceptionClass, RuntimeExceptionClass })
            yield return new JavaClass(name)
                .Constructor([], (self, _) => { self!.State = null; return null; })
                .Constructor([typeof(string)], (self, a) => { self!.State = a[0]; return null; })
                // A java.lang.String object made through the bridge.
                .Constructor([typeof(AndroidJavaObject)], (self, a) => { self!.State = TextOf(a[0]); return null; })
                .Method("getMessage", [], typeof(string), (self, _) => (string?)self!.State)
                .Method("toString", [], typeof(string), (self, _) => Describe(self!));

        yield return new JavaClass(BundleClass)
            .Constructor([], (self, _) => { self!.State = new Dictionary<string, object?>(StringComparer.Ordinal); return null; })
            .Method("putString", [typeof(string), typeof(string)], typeof(void), Put)
            .Method("putBoolean", [typeof(string), typeof(bool)], typeof(void), Put)
            .Method("putInt", [typeof(string), typeof(int)], typeof(void), Put)
            .Method("putLong", [typeof(string), typeof(long)], typeof(void), Put)
            .Method("putFloat", [typeof(string), typeof(float)], typeof(void), Put)
            .Method("putDouble", [typeof(string), typeof(double)], typeof(void), Put)
            .Method("size", [], typeof(int), (self, _) => BundleValues(self!).Count)
            .Method("containsKey", [typeof(string)], typeof(bool), (self, a) => BundleValues(self!).ContainsKey((string?)a[0] ?? ""))
            .Method("get", [typeof(string)], typeof(object), (self, a) => BundleValues(self!).GetValueOrDefault((string?)a[0] ?? ""));

        yield return new JavaClass(ListClass)
            .Constructor([], (self, _) => { self!.State = new List<object?>(); return null; })
            .Method("add", [typeof(object)], typeof(bool), (self, a) => { ListItems(self!).Add(a[0]); return true; })
            .Method("size", [], typeof(int), (self, _) => ListItems(self!).Count)
            .Method("get", [typeof(int)], typeof(object), (self, a) =>
            {
                var items = ListItems(self!);
                int i = (int)a[0]!;
                if (i < 0 || i >= items.Count)
                    throw new AndroidJavaException("java.lang.IndexOutOfBoundsException", string.Create(CultureInfo.InvariantCulture, $"Index {i} out of bounds for length {items.Count}"));
                return items[i];
            });

        yield return new JavaClass(DisplayMetricsClass)
            .Constructor([], (self, _) =>
            {
                foreach (var f in new[] { "xdpi", "ydpi", "density", "scaledDensity" }) self!.Fields[f] = 0f;
                foreach (var f in new[] { "widthPixels", "heightPixels", "densityDpi" }) self!.Fields[f] = 0;
                return null;
            });

        var handlerClass = new JavaClass(UncaughtHandlerClass);
        var handler = new JavaInstance(handlerClass);
        handlerClass.Method("uncaughtException", [typeof(AndroidJavaObject), typeof(AndroidJavaObject)], typeof(void), (_, a) =>
        {
            Crash(a[0], a[1]);
            return null;
        });
        yield return handlerClass;

        var threadClass = new JavaClass(ThreadClass);
        var mainThread = new JavaInstance(threadClass, "main");
        mainThread.Fields["uncaughtExceptionHandler"] = handler;
        threadClass
            .Method("getName", [], typeof(string), (self, _) => (string?)self!.State)
            .Method("getUncaughtExceptionHandler", [], typeof(JavaInstance), (self, _) => self!.Fields.GetValueOrDefault("uncaughtExceptionHandler"))
            .Method("setUncaughtExceptionHandler", [typeof(AndroidJavaObject)], typeof(void), (self, a) => { self!.Fields["uncaughtExceptionHandler"] = a[0]; return null; });
        yield return threadClass;

        var looperClass = new JavaClass(LooperClass);
        var mainLooper = new JavaInstance(looperClass, mainThread);
        looperClass
            .Static("getMainLooper", [], typeof(JavaInstance), (_, _) => mainLooper)
            .Method("getThread", [], typeof(JavaInstance), (self, _) => (JavaInstance)self!.State!);
        yield return looperClass;
    }

    static object? Put(JavaInstance? self, object?[] a)
    {
        BundleValues(self!)[(string?)a[0] ?? "null"] = a[1];
        return null;
    }

    static Dictionary<string, object?> BundleValues(JavaInstance bundle) => (Dictionary<string, object?>)bundle.State!;
    static List<object?> ListItems(JavaInstance list) => (List<object?>)list.State!;

    static string? TextOf(object? value) => value switch
    {
        JavaInstance { Class.Name: StringClass } s => (string?)s.State,
        JavaInstance other => other.ToString(),
        _ => value?.ToString(),
    };

    static string Describe(JavaInstance exception)
        => exception.State is string m ? exception.Class.Name + ": " + m : exception.Class.Name;

    /// <summary>What the platform does with an exception nobody caught on the main thread: log it, let crash reporters see it, end the process.</summary>
    static void Crash(object? thread, object? throwable)
    {
        var ex = throwable as JavaInstance;
        string type = ex?.Class.Name ?? "java.lang.NullPointerException";
        string message = ex?.State as string ?? "";
        string threadName = (thread as JavaInstance)?.State as string ?? "?";
        Debug.LogError($"JavaBridge: FATAL EXCEPTION: {threadName}\n{type}: {message}");
        var hooks = MainThreadCrashing;
        if (hooks is not null)
            foreach (var d in hooks.GetInvocationList())
            {
                try { ((Action<string, string>)d)(type, message); }
                catch (Exception e) { Debug.LogWarning("JavaBridge: a crash reporter failed: " + e.Message); }
            }
        Console.Out.Flush();
        Console.Error.Flush();
        // As the platform's kill handler does: the process ends here, whatever thread the game was on.
        Environment.Exit(CrashExitCode);
    }

    /// <summary>The values put into a Bundle made through the bridge, by key (for kits that receive one, and tests).</summary>
    public static IReadOnlyDictionary<string, object?> BundleContents(JavaInstance bundle)
    {
        if (bundle.Class.Name != BundleClass) throw new ArgumentException("not an android.os.Bundle: " + bundle.Class.Name, nameof(bundle));
        return new Dictionary<string, object?>(BundleValues(bundle), StringComparer.Ordinal);
    }

    /// <summary>A Java list holding these items (texts as java.lang.String objects), for simulated Java methods that return one.</summary>
    public static JavaInstance NewList(IEnumerable<object?> items)
        => new(JavaVM.FindOrThrow(ListClass), items.Select(i => i is string text ? NewString(text) : i).ToList());

    /// <summary>A java.lang.String object holding the text.</summary>
    public static JavaInstance NewString(string text) => new(JavaVM.FindOrThrow(StringClass), text);

    /// <summary>Forgets the crash reporters (tests).</summary>
    public static void ResetHooks() => MainThreadCrashing = null;
}
