using Halcyra.Privacy;
using Halcyra.Utility;

namespace Halcyra.Firebase;

/// <summary>
/// Analytics through the publisher's analytics plug-in: events, user properties and the user id go to the plug-in
/// unchanged (no name rules here). The service is also a consent consumer: its flag follows the legal consent of the
/// analytics service. Main thread only, except the plug-in's app-instance-id answer.
/// </summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IFirebaseService : ICoreService, IConsentConsumer
{
    void LogEvent(string eventName);
    /// <summary>Parameters hold booleans, 32- and 64-bit integers, single and double floats, texts or none; other values are dropped.</summary>
    void LogEvent(string eventName, IDictionary<string, object?>? parameters);
    /// <summary>Logs the event at most once per installation (a flag in the stored settings).</summary>
    void LogEventOnce(string eventName);
    void SetConsent(bool hasConsent);
    void SetUserId(string userID);
    /// <summary>Sets a user property, cut to 36 UTF-16 units (never inside a surrogate pair).</summary>
    void SetUserPropertyString(string name, string? propertyString);
    /// <summary>The analytics app-instance id once the plug-in reported it; none before.</summary>
    string? AppInstanceId { get; set; }
}

/// <summary>The platform side of analytics, found by type discovery (<see cref="FirebaseWrapper"/>).</summary>
public interface IFirebase : IConsentConsumer
{
    void LogEvent(string eventName);
    void LogEvent(string eventName, IDictionary<string, object?>? parameters);
    void LogEventOnce(string eventName);
    void SetConsent(bool hasConsent);
    void SetUserId(string userID);
    void SetUserPropertyString(string name, string? propertyString);
    void SetSessionTimeoutDuration(long seconds);
    string? AppInstanceId { get; set; }
    bool IsInitialized { get; }
    void Initialize();
    void Deinitialize();
}

/// <summary>
/// Holds the one platform implementation of analytics for the process: the first concrete class of the program
/// implementing <see cref="IFirebase"/>, made without arguments when first asked for.
/// </summary>
public static class FirebaseWrapper
{
    static readonly object gate = new();
    static IFirebase? firebase;

    public static IFirebase Firebase
    {
        get
        {
            lock (gate)
            {
                if (firebase is not null) return firebase;
                var type = ReflectionUtility.GetInheritingTypes(typeof(IFirebase)).FirstOrDefault(t => !t.IsAbstract && !t.IsInterface)
                    ?? throw new InvalidOperationException("No Firebase implementation found.");
                firebase = (IFirebase)ReflectionUtility.CreateInstance(type, [])!;
                Log.InfoFormat("Created: {0}", type.FullName);
                return firebase;
            }
        }
    }

    /// <summary>Forgets the instance, so the next use creates a fresh one (tests).</summary>
    internal static void ResetForTests() { lock (gate) firebase = null; }
}
