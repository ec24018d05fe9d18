using Halcyra.Privacy;
using Slingtruck.Kits.Firebase;
using Slingtruck.Kits.Java;

namespace Halcyra.Firebase
{
    /// <summary>Crash reports through the publisher's crash-report plug-in: custom keys, log lines, the user id, handled errors.</summary>
    [ServiceIdentifyingType]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IFirebaseCrashlyticsService : ICoreService
    {
        void SetCustomKey(string key, string value);
        void SetCustomKey(string key, int value);
        void SetCustomKey(string key, float value);
        void SetCustomKey(string key, bool value);
        void LogMessage(string message);
        void SetUserId(string identifier);
        /// <summary>Sends nothing (kept for callers of the old form); use <see cref="LogException(string)"/>.</summary>
        void LogException(Exception exception);
        void LogException(string exceptionMessage);
        void SetCrashlyticsCollectionEnabled(bool enabled);
    }
}

namespace Halcyra.Firebase.Android
{
    /// <summary>
    /// The crash-report service over <c>com.tandrel.sdk.firebase.FCrashlytics</c>. Collection follows the legal
    /// consent of the analytics service (<see cref="UsercentricsID"/>): decided at start when that consent is known,
    /// and switched again at every later legal consent change, so a withdrawn consent stops collection. Main thread only.
    /// </summary>
    [RequiredServices(typeof(IFirebaseService))]
    public sealed class AndroidFirebaseCrashlyticsService : CoreService, IFirebaseCrashlyticsService
    {
        public const string UsercentricsID = "42vRvlulK96R-F";
        public const string FirebaseCrashlyticsJavaClass = "com.tandrel.sdk.firebase.FCrashlytics";

        static AndroidJavaClass? javaClass;
        IConsentService? subscribed;

        static AndroidJavaClass Plugin
        {
            get
            {
                if (javaClass is not null) return javaClass;
                CrashlyticsPlugin.EnsureInstalled();
                return javaClass = new AndroidJavaClass(FirebaseCrashlyticsJavaClass);
            }
        }

        protected override void Initialize()
        {
            CrashlyticsPlugin.EnsureInstalled();
            javaClass = new AndroidJavaClass(FirebaseCrashlyticsJavaClass);
            var consent = Core.GetService<IConsentService>();
            ApplyConsent(consent?.GetConsentStatus(UsercentricsID) ?? ConsentStatus.Unknown);
            // Listen whatever the status at start: a decision taken later, or withdrawn later, must reach collection.
            if (consent is not null && !ReferenceEquals(subscribed, consent))
            {
                if (subscribed is not null) subscribed.ConsentChanged -= OnConsentChanged;
                consent.ConsentChanged += OnConsentChanged;
                subscribed = consent;
            }
        }

        protected override void Deinitialize()
        {
            javaClass?.Dispose();
            javaClass = null;
        }

        void OnConsentChanged(ConsentType consentType)
        {
            if ((consentType & ConsentType.Legal) == 0) return;
            ApplyConsent(Core.GetService<IConsentService>()?.GetConsentStatus(UsercentricsID) ?? ConsentStatus.Unknown);
        }

        void ApplyConsent(ConsentStatus status)
        {
            if (status == ConsentStatus.Granted) SetCrashlyticsCollectionEnabled(true);
            else if (status == ConsentStatus.Denied) SetCrashlyticsCollectionEnabled(false);
        }

        public void SetCustomKey(string key, string value) => Plugin.CallStatic("setCustomKey", key, value);
        public void SetCustomKey(string key, int value) => Plugin.CallStatic("setCustomKey", key, value);
        public void SetCustomKey(string key, float value) => Plugin.CallStatic("setCustomKey", key, value);
        public void SetCustomKey(string key, bool value) => Plugin.CallStatic("setCustomKey", key, value);
        public void LogMessage(string message) => Plugin.CallStatic("logMessage", message);
        public void SetUserId(string identifier) => Plugin.CallStatic("setUserId", identifier);

        public void LogException(Exception exception)
            => Log.InfoFormat("{0} {1} Exception '{2}' not sent. Method obsolete", nameof(AndroidFirebaseCrashlyticsService), nameof(LogException), exception);

        public void LogException(string exceptionMessage) => Plugin.CallStatic("reportException", exceptionMessage);
        public void SetCrashlyticsCollectionEnabled(bool enabled) => Plugin.CallStatic("setCrashlyticsCollectionEnabled", enabled);

        /// <summary>Forgets the plug-in's class handle (tests).</summary>
        internal static void ResetForTests() => javaClass = null;
    }
}
