using Slingtruck.Engine;

namespace Slingtruck.Kits.Tests;

/// <summary>
/// A headless engine world for one kit test, on a temporary data folder: the kits read their kits.json and keep their
/// phone state there. Every simulated kit is put back to its process-start state first (recorded calls, handlers, the
/// kits.json read last), so each test starts like a fresh phone. Log messages are captured, and the world steps at 60
/// frames a second, which runs the kits' delayed answers (<see cref="KitTimers"/>). Dispose ends the world, gives the
/// data folder back to what it was and deletes the temporary one.
/// </summary>
public sealed class KitWorld : IDisposable
{
    public World World { get; }
    public string DataDir { get; }
    readonly string previousDataDir;
    readonly List<LogEntry> logs = new();
    readonly object gate = new();

    static KitWorld() { Debug.WriteToConsole = false; }

    public KitWorld()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "slingtruck-kit-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        previousDataDir = Application.PersistentDataPath;
        Application.PersistentDataPath = DataDir;
        ResetKits();
        Debug.MessageLogged += OnLog;
        World = new World("kit-test", headless: true, makeMain: true);
    }

    /// <summary>Every simulated kit back to its state at process start.</summary>
    public static void ResetKits()
    {
        KitSettings.Reset();
        Analytics.GameAnalytics.Reset();
        Review.ReviewManager.Reset();
        Consent.ConsentPlatform.Reset();
        Vibrator.SimulatedVibrator.Reset();
        Notifications.LocalNotifications.Reset();
        AdvertisingId.AdvertisingIdPlugin.Reset();
        Firebase.FirebaseAnalyticsPlugin.Reset();
        Firebase.CrashlyticsPlugin.Reset();
        Firebase.RemoteConfigPlugin.Reset();
        Ads.SimulatedAdView.Reset();
        Attribution.AppsFlyer.Reset();
        Social.FB.Reset();
        Mediation.MediationKit.Reset();
        Mediation.AdQualityKit.Reset();
        Mediation.AudienceNetworkSettings.Reset();
        Java.JavaVM.Reset();
        Java.JavaLocale.DefaultOverride = null;
    }

    void OnLog(LogEntry e)
    {
        lock (gate) logs.Add(e);
    }

    public IReadOnlyList<LogEntry> Logs { get { lock (gate) return logs.ToArray(); } }
    public int CountLogs(string contains) => Logs.Count(l => l.Message.Contains(contains, StringComparison.Ordinal));

    public void Step(int frames = 1, double dt = 1.0 / 60) { for (int i = 0; i < frames; i++) World.Step(dt); }

    /// <summary>Steps frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(double seconds, double dt = 1.0 / 60) => Step((int)Math.Ceiling(seconds / dt - 1e-6), dt);

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        World.Dispose();
        ResetKits();
        Application.PersistentDataPath = previousDataDir;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
