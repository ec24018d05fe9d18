/*
 * Adapts the core's service life cycle to one platform analytics object and shortens user-property
 * values on the way to it. The service has no instance fields: consent, event subscribers and the
 * instance id are all reached through that object, which FirebaseRemoteConfigHandler also uses.
 * NativeFirebaseRemoteConfig looks this service up as its consent source, so HasConsent and
 * HasConsentChanged decide when its gated fetches may run.
 */
using Halcyra.Privacy;

namespace Halcyra.Firebase;

/// <summary>
/// The analytics plug-in service: forwards everything to the platform implementation (<see cref="FirebaseWrapper"/>),
/// cutting user-property values to <see cref="UserPropertyValueMaxLength"/> UTF-16 units. Starts after consent.
/// </summary>
[RequiredServices(typeof(IConsentService))]
public sealed class FirebaseService : CoreService, IFirebaseService
{
    public const int UserPropertyValueMaxLength = 36;

    /// <summary>The platform implementation, shared with the start-up handler.</summary>
    public static IFirebase Firebase => FirebaseWrapper.Firebase;

    public bool HasConsent => Firebase.HasConsent;

    /// <summary>
    /// The remote-configuration consent wait reads HasConsent again when this is raised, so
    /// HasConsent must already be true by then or the wait goes on.
    /// </summary>
    public event Action<bool>? HasConsentChanged
    {
        add => Firebase.HasConsentChanged += value;
        remove => Firebase.HasConsentChanged -= value;
    }

    public string? AppInstanceId
    {
        get => Firebase.AppInstanceId;
        set => Firebase.AppInstanceId = value;
    }

    /// <summary>
    /// When start-up waits for remote configuration, the handler has already called Initialize on
    /// this same object, so the implementation must accept a second call.
    /// </summary>
    protected override void Initialize() => Firebase.Initialize();
    protected override void Deinitialize() => Firebase.Deinitialize();

    public void LogEvent(string eventName) => Firebase.LogEvent(eventName);
    public void LogEvent(string eventName, IDictionary<string, object?>? parameters) => Firebase.LogEvent(eventName, parameters);
    public void LogEventOnce(string eventName) => Firebase.LogEventOnce(eventName);
    public void SetConsent(bool hasConsent) => Firebase.SetConsent(hasConsent);
    public void SetUserId(string userID) => Firebase.SetUserId(userID);
    public void SetSessionTimeoutDuration(long seconds) => Firebase.SetSessionTimeoutDuration(seconds);

    public void SetUserPropertyString(string name, string? propertyString)
    {
        if (propertyString is null)
        {
            Log.WarningFormat("User-property '{0}' received a null value – passing null (clears property).", name);
            Firebase.SetUserPropertyString(name, null);
            return;
        }
        // A value of exactly 36 units goes through unchanged; returning here keeps the truncation
        // log for values that are really cut.
        if (propertyString.Length <= UserPropertyValueMaxLength)
        {
            Firebase.SetUserPropertyString(name, propertyString);
            return;
        }
        var truncated = Truncate(propertyString);
        Log.InfoFormat("Length of the value for '{0}' User Property exceeded {1} characters and will be truncated before sending to Firebase. Original value: '{2}', Truncated value: '{3}'.",
            name, UserPropertyValueMaxLength, propertyString, truncated);
        Firebase.SetUserPropertyString(name, truncated);
    }

    /// <summary>The first 36 units, one fewer when the cut would split a surrogate pair (half a character is not text).</summary>
    public static string Truncate(string value)
    {
        if (value.Length <= UserPropertyValueMaxLength) return value;
        int length = UserPropertyValueMaxLength;
        // The guard above leaves at least 37 units, so index 36 exists. With a pair at indexes 35
        // and 36, length becomes 35 and the whole pair is dropped.
        if (char.IsHighSurrogate(value[length - 1]) && char.IsLowSurrogate(value[length])) length--;
        return value[..length];
    }
}
