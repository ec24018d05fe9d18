using Halcyra.TesterGUI;
using Slingtruck.Kits.Java;

namespace Halcyra.Firebase;

/// <summary>
/// The panel "FirebaseCrashlytics": the test crash. "Crash" hands a Java exception to the Java main thread's
/// uncaught-exception handler; the crash reporter installed there records it and the application ends as an
/// uncaught exception on its main thread ends it. The stored settings are left as they were last saved.
/// </summary>
public sealed class FirebaseCrashlyticsFoldout : ITesterGUIFoldout
{
    public const string TestCrashMessage = "This is a test crash, ignore.";

    public string Name => "FirebaseCrashlytics";

    public void FillContent(IElementFactory factory) => factory.AddButton("Crash", CrashTest);

    public static void CrashTest()
    {
        Log.Info("FirebaseCrashlyticsFoldout :: CrashTest");
        if (JavaMainThreadCrash.Raise(TestCrashMessage) is { } failed)
            Log.Error("FirebaseCrashlyticsFoldout :: CrashTest failed: " + failed);
    }
}

/// <summary>The panel "FirebaseRemoteConfig": fetches the remote values and logs every one of them.</summary>
public sealed class FirebaseRemoteConfigFoldout : ITesterGUIFoldout
{
    const string Tag = "FirebaseRemoteConfigFoldout :: ";

    public string Name => "FirebaseRemoteConfig";

    public void FillContent(IElementFactory factory) => factory.AddButton("Fetch Remote Config", Fetch);

    static void Fetch()
    {
        Log.Info(Tag + "Fetch Remote Config");
        if (Core.GetService<IFirebaseRemoteConfigService>() is not { } service)
        {
            Log.Info(Tag + "No FirebaseRemoteConfig");
            return;
        }
        service.FetchRemoteConfig(values =>
        {
            Log.Info(Tag + "Config Received :\n");
            foreach (var (key, value) in values) Log.Info(Tag + key + "=" + value);
        }, () => Log.Info(Tag + "Fetch failed"));
    }
}

/// <summary>The panel "FirebaseSDK": sends the analytics event "testEvent" with three parameters.</summary>
public sealed class FirebaseSDKFoldout : ITesterGUIFoldout
{
    public string Name => "FirebaseSDK";

    public void FillContent(IElementFactory factory) => factory.AddButton("Test Event", () =>
    {
        Log.Info("FirebaseSDKFoldout :: Test Event");
        Core.GetService<IFirebaseService>()?.LogEvent("testEvent", new Dictionary<string, object?>
        {
            ["keyA"] = 1.0f,
            ["keyB"] = "val2",
            ["keyC"] = 15,
        });
    });
}
