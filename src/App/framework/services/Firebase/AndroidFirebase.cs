/*
 * Bridges analytics calls to a Java class through one static handle, which the Plugin getter opens
 * on demand and Deinitialize releases. Initialize registers the listener, asks for the
 * app-instance id and runs the consent checks, either at once or when Core reports that it has
 * started. From then on a consent change reruns both checks: one drives HasConsent and the
 * plug-in's consent flag, the other a user property for personalized ads. Logging methods consult
 * the consent only to warn, then call the plug-in regardless. The id comes back separately,
 * through the proxy class, which stores it on the registered IFirebaseService.
 */
using Halcyra.Privacy;
using Slingtruck.Engine;
using Slingtruck.Kits.Firebase;
using Slingtruck.Kits.Java;

namespace Halcyra.Firebase.Android;

/// <summary>
/// Analytics over the publisher's Java plug-in <c>com.tandrel.sdk.firebase.core.Analytics</c>. It applies the legal
/// consent of the analytics service (<see cref="UsercentricsID"/>) to the plug-in's consent flag once the framework
/// has started, and again at every legal consent change; events are handed on whatever the consent (the plug-in
/// withholds them without it), with a warning when it is missing.
/// </summary>
public sealed class AndroidFirebase : IFirebase
{
    public const string UsercentricsID = "42vRvlulK96R-F";
    public const string GoogleAnalyticsUsercentricsID = "GqhZxB-iiydzEk";
    public const string FirebaseAnalyticsJavaClass = "com.tandrel.sdk.firebase.core.Analytics";

    /// <summary>
    /// Shared by all instances. Null means not opened yet or released, and the Plugin getter then
    /// opens a new handle.
    /// </summary>
    static AndroidJavaClass? javaClass;

    IConsentService? consentService;

    public bool HasConsent { get; private set; }
    public event Action<bool>? HasConsentChanged;
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Nothing in this class writes it: the listener hands the received id to the registered
    /// IFirebaseService instead.
    /// </summary>
    public string? AppInstanceId { get; set; }

    /// <summary>The plug-in's class; opened again when used before initialization or after a release.</summary>
    static AndroidJavaClass Plugin
    {
        get
        {
            if (javaClass is not null) return javaClass;
            FirebaseAnalyticsPlugin.EnsureInstalled();
            return javaClass = new AndroidJavaClass(FirebaseAnalyticsJavaClass);
        }
    }

    public void Initialize()
    {
        if (IsInitialized) return;
        FirebaseAnalyticsPlugin.EnsureInstalled();
        javaClass = new AndroidJavaClass(FirebaseAnalyticsJavaClass);
        using (var instance = javaClass.CallStatic<AndroidJavaObject>("getInstance"))
        {
            // The listener is set before the id is requested, so that it is already in place when
            // the answer arrives.
            instance.Call("setHostProxyListener", new AndroidFirebaseNativeProxy());
            instance.Call("getAppInstanceId");
        }
        if (Core.IsInitialized)
        {
            CheckConsent();
            CheckGoogleAnalyticsConsent();
        }
        else Core.InitializationSucceeded += OnCoreInitialized;
        // Set last, so an exception in the steps above leaves it false and a later call is not
        // turned away by the guard at the top.
        IsInitialized = true;
    }

    void OnCoreInitialized()
    {
        // Unsubscribing first makes this a one-time step for each subscription, even if Core
        // raises the event again.
        Core.InitializationSucceeded -= OnCoreInitialized;
        CheckConsent();
        CheckGoogleAnalyticsConsent();
    }

    public void Deinitialize()
    {
        IsInitialized = false;
        // Disposing alone would leave Plugin returning a dead handle; the null that follows makes
        // its next use open a new one.
        javaClass?.Dispose();
        javaClass = null;
    }

    /// <summary>
    /// Only a service that was found is cached; while the lookup gives null, each use asks Core
    /// again.
    /// </summary>
    IConsentService? ConsentService => consentService ??= Core.GetService<IConsentService>();

    void CheckConsent()
    {
        // Looks the service up afresh instead of trusting the cached one, so the status read and
        // the subscription below use the current registration.
        consentService = Core.GetService<IConsentService>();
        ManageConsent();
        if (consentService is not null)
        {
            // One subscription, also when the set-up runs again.
            consentService.ConsentChanged -= OnConsentChanged;
            consentService.ConsentChanged += OnConsentChanged;
        }
    }

    void ManageConsent()
    {
        var status = ConsentService?.GetConsentStatus(UsercentricsID) ?? ConsentStatus.Unknown;
        // Unknown changes nothing, so an earlier decision stands until a new one is known.
        // Unavailable counts as a refusal: it passes false, just as Denied does.
        if (status is ConsentStatus.Granted or ConsentStatus.Denied or ConsentStatus.Unavailable) SetConsent(status == ConsentStatus.Granted);
    }

    void OnConsentChanged(ConsentType consentType)
    {
        // Tests the bit rather than equality, so a combined value that includes Legal also passes.
        if ((consentType & ConsentType.Legal) == 0) return;
        ManageConsent();
        CheckGoogleAnalyticsConsent();
    }

    void CheckGoogleAnalyticsConsent()
    {
        var status = ConsentService?.GetConsentStatus(GoogleAnalyticsUsercentricsID) ?? ConsentStatus.Unknown;
        switch (status)
        {
            case ConsentStatus.Unknown: break;
            case ConsentStatus.Granted:
                // The value travels as text, not as a boolean. Unknown and Unavailable leave the
                // property as it was.
                Plugin.CallStatic("setUserProperty", "allow_personalized_ads", "true");
                Log.Info("Google Analytics for Firebase consent status granted.");
                break;
            case ConsentStatus.Denied:
                Plugin.CallStatic("setUserProperty", "allow_personalized_ads", "false");
                Log.Info("Google Analytics for Firebase consent status denied.");
                break;
            case ConsentStatus.Unavailable:
                Log.Warning("Google Analytics for Firebase consent status is unavailable.");
                break;
            default: throw new ArgumentOutOfRangeException(nameof(status), status, "Unknown consent status.");
        }
    }

    /// <summary>
    /// Warns only and returns nothing, so it cannot stop the caller from handing the event on.
    /// </summary>
    void CheckConsentForLogEvent()
    {
        var status = ConsentService?.GetConsentStatus(UsercentricsID) ?? ConsentStatus.Unknown;
        if (status != ConsentStatus.Granted) Log.WarningFormat("Firebase Consent Status is '{0}'. Won't log Firebase events.", status);
    }

    public void LogEvent(string eventName)
    {
        CheckConsentForLogEvent();
        Plugin.CallStatic("logEvent", eventName);
    }

    public void LogEvent(string eventName, IDictionary<string, object?>? parameters)
    {
        CheckConsentForLogEvent();
        // The bundle wraps a Java object and is released when the method ends, after the call has
        // used it. Null parameters give an empty bundle, not a null one.
        using var bundle = CreateAndroidBundleFromDictionary(parameters);
        Plugin.CallStatic("logEvent", eventName, bundle);
    }

    public void LogEventOnce(string eventName)
    {
        // Each event name has its own flag: "level_1" is stored under "event_level_1_tracked",
        // where any value but 0 means already offered.
        string key = "event_" + eventName + "_tracked";
        if (PlayerPrefs.GetInt(key, 0) != 0) return;
        // Set first, whatever the consent: an event refused for lack of consent is not offered again.
        PlayerPrefs.SetInt(key, 1);
        PlayerPrefs.Save();
        CheckConsentForLogEvent();
        Plugin.CallStatic("logEvent", eventName);
    }

    static AndroidJavaObject CreateAndroidBundleFromDictionary(IDictionary<string, object?>? parameters)
    {
        var bundle = new AndroidJavaObject("android.os.Bundle");
        if (parameters is null) return bundle;
        foreach (var (key, value) in parameters)
        {
            // Matches the exact boxed type without converting: 5 goes to putInt and 5L to putLong,
            // while a short or a decimal reaches the default and its key is left out. A null value
            // keeps its key, with a null string.
            switch (value)
            {
                case null: bundle.Call("putString", key, null); break;
                case bool b: bundle.Call("putBoolean", key, b); break;
                case int i: bundle.Call("putInt", key, i); break;
                case long l: bundle.Call("putLong", key, l); break;
                case float f: bundle.Call("putFloat", key, f); break;
                case double d: bundle.Call("putDouble", key, d); break;
                case string s: bundle.Call("putString", key, s); break;
                default: break; // other types are not sent
            }
        }
        return bundle;
    }

    public void SetConsent(bool hasConsent)
    {
        // The event fires only on a change, with HasConsent already updated for its handlers, but
        // the plug-in is told every time. A first Denied finds HasConsent already false: no event
        // is raised, yet the plug-in still receives false.
        if (hasConsent != HasConsent)
        {
            HasConsent = hasConsent;
            HasConsentChanged?.Invoke(hasConsent);
        }
        Plugin.CallStatic("setConsent", hasConsent);
    }

    public void SetUserId(string userID) => Plugin.CallStatic("setUserId", userID);
    public void SetUserPropertyString(string name, string? propertyString) => Plugin.CallStatic("setUserProperty", name, propertyString);
    /// <summary>
    /// Takes seconds and passes milliseconds: 1800 becomes 1800000.
    /// </summary>
    public void SetSessionTimeoutDuration(long seconds) => Plugin.CallStatic("setSessionTimeoutDuration", seconds * 1000L);

    /// <summary>Forgets the plug-in's class handle (tests).</summary>
    internal static void ResetForTests() => javaClass = null;
}

/// <summary>The plug-in's Java listener <c>com.tandrel.sdk.firebase.core.HostProxyListener</c>, implemented here.</summary>
public sealed class AndroidFirebaseNativeProxy : AndroidJavaProxy
{
    public const string ListenerInterfaceName = "com.tandrel.sdk.firebase.core.HostProxyListener";

    public AndroidFirebaseNativeProxy() : base(ListenerInterfaceName) { }

    /// <summary>On a Java thread: one reference store, which main-thread readers see whole.</summary>
    public void AppInstanceIdReceived(string? appInstanceId)
    {
        // Looked up at each answer; with no service registered the id is dropped.
        var service = Core.GetService<IFirebaseService>();
        if (service is null) return;
        service.AppInstanceId = appInstanceId;
    }
}
