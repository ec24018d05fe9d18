using Slingtruck.Engine;
using Slingtruck.Kits.Java;

namespace Slingtruck.Kits.Mediation;

/// <summary>
/// The mediation kit's Android ad-quality library on the Java bridge: the class
/// <c>com.ironsource.adqualitysdk.sdk.IronSourceAdQuality</c> (static <c>getInstance()</c>; on the instance
/// <c>initialize(activity, appKey, config)</c> and <c>changeUserId(userId)</c>) and its configuration builder
/// <c>com.ironsource.adqualitysdk.sdk.ISAdQualityConfig$Builder</c> (constructor <c>()</c>, <c>setUserId(userId)</c>
/// returning the builder, <c>build()</c> returning an <c>ISAdQualityConfig</c>). Nothing leaves the process: every
/// call is recorded (<see cref="Calls"/>) and logged.
/// <para>
/// Switches of the "adQuality" section of kits.json (defaults): initializeFails (false; <c>initialize</c> throws
/// <c>java.lang.IllegalStateException</c>), missing (false; the library is not in the build: its classes are not
/// found).
/// </para>
/// </summary>
public static class AdQualityKit
{
    public const string Section = "adQuality";
    public const string InstanceClass = "com.ironsource.adqualitysdk.sdk.IronSourceAdQuality";
    public const string BuilderClass = "com.ironsource.adqualitysdk.sdk.ISAdQualityConfig$Builder";
    public const string ConfigClass = "com.ironsource.adqualitysdk.sdk.ISAdQualityConfig";
    public const string InitializeFailureMessage = "the ad-quality library could not start";

    static readonly object gate = new();
    static readonly List<string> calls = new();
    static string? initializedAppKey;
    static string? userId;
    static int initializeCalls;

    /// <summary>Every call, oldest first ("getInstance", "initialize 'key' user 'id'", "changeUserId 'id'", ...).</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }
    /// <summary>The application key of the last successful <c>initialize</c>; none before.</summary>
    public static string? InitializedAppKey { get { lock (gate) return initializedAppKey; } }
    /// <summary>The user id the library follows: the configuration's at <c>initialize</c>, then each <c>changeUserId</c>.</summary>
    public static string? UserId { get { lock (gate) return userId; } }
    public static int InitializeCalls { get { lock (gate) return initializeCalls; } }

    static void Note(string call)
    {
        lock (gate) calls.Add(call);
        Debug.Log("AdQuality: " + call);
    }

    /// <summary>Joins the library's classes to the bridge unless they are there (or the "missing" switch leaves them out).</summary>
    public static void EnsureInstalled()
    {
        var s = KitSettings.Section(Section, "initializeFails", "missing");
        if (s.GetBool("missing", false)) { JavaVM.Unregister(InstanceClass); JavaVM.Unregister(BuilderClass); return; }
        lock (gate)
        {
            if (JavaVM.Find(InstanceClass) is not null && JavaVM.Find(BuilderClass) is not null) return;
            JavaActivity.EnsureInstalled();
            var config = JavaVM.Register(new JavaClass(ConfigClass));
            config.Method("getUserId", [], typeof(string), (self, _) => self!.State as string);

            var builder = new JavaClass(BuilderClass);
            builder.Constructor([], (self, _) => { self!.State = null; return null; })
                .Method("setUserId", [typeof(string)], typeof(JavaInstance), (self, a) => { self!.State = a[0] as string; return self; })
                .Method("build", [], typeof(JavaInstance), (self, _) => new JavaInstance(config, self!.State as string));
            JavaVM.Register(builder);

            var cls = new JavaClass(InstanceClass);
            var instance = new JavaInstance(cls);
            cls.Static("getInstance", [], typeof(JavaInstance), (_, _) => { Note("getInstance"); return instance; })
                .Method("initialize", [typeof(AndroidJavaObject), typeof(string), typeof(AndroidJavaObject)], typeof(void), (_, a) =>
                {
                    Initialize(a[0] as JavaInstance, a[1] as string, a[2] as JavaInstance);
                    return null;
                })
                .Method("changeUserId", [typeof(string)], typeof(void), (_, a) =>
                {
                    lock (gate) userId = a[0] as string;
                    Note($"changeUserId '{a[0]}'");
                    return null;
                });
            JavaVM.Register(cls);
        }
    }

    static void Initialize(JavaInstance? activity, string? appKey, JavaInstance? config)
    {
        lock (gate) initializeCalls++;
        string? user = config?.State as string;
        Note($"initialize '{appKey}' user '{user}' (activity {(activity?.Class.Name ?? "none")})");
        if (KitSettings.Section(Section, "initializeFails", "missing").GetBool("initializeFails", false))
        {
            Note("initialize failed: " + InitializeFailureMessage);
            throw new AndroidJavaException("java.lang.IllegalStateException", InitializeFailureMessage);
        }
        if (activity?.Class.Name != JavaActivity.ActivityClass)
            throw new AndroidJavaException("java.lang.NullPointerException", "initialize needs the current activity");
        if (config?.Class.Name != ConfigClass)
            throw new AndroidJavaException("java.lang.NullPointerException", "initialize needs an ISAdQualityConfig");
        lock (gate) { initializedAppKey = appKey; userId = user; }
    }

    /// <summary>Forgets the records (the bridge's classes go with <see cref="JavaVM.Reset"/>). For tests.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            calls.Clear();
            initializedAppKey = null;
            userId = null;
            initializeCalls = 0;
        }
    }
}

/// <summary>
/// The Audience Network settings class on the Java bridge: <c>com.facebook.ads.AdSettings</c> with the static
/// <c>setDataProcessingOptions(String[] options, int country, int state)</c>, and the platform class
/// <c>java.lang.reflect.Array</c> with the static <c>newInstance(Class, int)</c> that the caller makes the (empty)
/// option array with. Installed by whoever calls it first; a test takes it away again with <see cref="JavaVM.Unregister"/>.
/// </summary>
public static class AudienceNetworkSettings
{
    public const string SettingsClass = "com.facebook.ads.AdSettings";
    public const string ArrayClass = "java.lang.reflect.Array";
    public const string StringArrayClass = "[Ljava.lang.String;";

    static readonly object gate = new();
    static readonly List<string> calls = new();
    static string[]? options;

    /// <summary>Every call, oldest first.</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }
    /// <summary>The data-processing options set last; none before the first call.</summary>
    public static IReadOnlyList<string>? DataProcessingOptions { get { lock (gate) return options; } }

    static void Note(string call)
    {
        lock (gate) calls.Add(call);
        Debug.Log("AudienceNetwork: " + call);
    }

    /// <summary>Joins the settings class and the array helper to the bridge unless they are there.</summary>
    public static void EnsureInstalled()
    {
        lock (gate)
        {
            if (JavaVM.Find(ArrayClass) is null)
            {
                var arrayType = JavaVM.Register(new JavaClass(StringArrayClass));
                JavaVM.Register(new JavaClass(ArrayClass)
                    .Static("newInstance", [typeof(AndroidJavaObject), typeof(int)], typeof(JavaInstance), (_, a) =>
                    {
                        if (a[0] is not AndroidJavaClass { ClassName: JavaAndroid.StringClass })
                            throw new AndroidJavaException("java.lang.IllegalArgumentException", "only java.lang.String arrays are simulated");
                        int length = (int)a[1]!;
                        if (length < 0) throw new AndroidJavaException("java.lang.NegativeArraySizeException", length.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        return new JavaInstance(arrayType, new string[length]);
                    }));
            }
            if (JavaVM.Find(SettingsClass) is not null) return;
            JavaVM.Register(new JavaClass(SettingsClass)
                .Static("setDataProcessingOptions", [typeof(AndroidJavaObject), typeof(int), typeof(int)], typeof(void), (_, a) =>
                {
                    if (a[0] is not JavaInstance { State: string[] values })
                        throw new AndroidJavaException("java.lang.ClassCastException", "setDataProcessingOptions needs a String[]");
                    lock (gate) options = values.Select(v => v ?? "").ToArray();
                    Note($"setDataProcessingOptions [{string.Join(", ", values)}] {a[1]} {a[2]}");
                    return null;
                }));
        }
    }

    /// <summary>Forgets the records. For tests.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            calls.Clear();
            options = null;
        }
    }
}
