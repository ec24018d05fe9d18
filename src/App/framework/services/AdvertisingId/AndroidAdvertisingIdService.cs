using Halcyra.Privacy;
using Slingtruck.Kits.AdvertisingId;
using Slingtruck.Kits.Java;

namespace Halcyra.AdvertisingId.Android
{
    /// <summary>The advertising-id service over the framework's Android plug-in <c>com.halcyra.gaid.GoogleAdvertisingId</c>.</summary>
    public sealed class AndroidAdvertisingIdService : AdvertisingIdService
    {
        public const string JavaClassName = "com.halcyra.gaid.GoogleAdvertisingId";

        protected override void FetchAdvertisingIdInfo()
        {
            Log.InfoFormat("{0}::FetchAdvertisingIdInfo", GetType().Name);
            AdvertisingIdPlugin.EnsureInstalled();
            using var cls = new AndroidJavaClass(JavaClassName);
            cls.CallStatic("fetchAdvertisingIdInfo", new AndroidAdvertisingIdNativeProxy());
        }
    }

    /// <summary>
    /// The Java interface <c>com.halcyra.gaid.hostproxy.HostProxyListener</c>, implemented here; one per fetch. The
    /// plug-in calls it once, on one of its own threads, and the answer is handed to the service there.
    /// </summary>
    public sealed class AndroidAdvertisingIdNativeProxy : AndroidJavaProxy
    {
        public const string ListenerInterfaceName = "com.halcyra.gaid.hostproxy.HostProxyListener";

        public AndroidAdvertisingIdNativeProxy() : base(ListenerInterfaceName) { }

        public void AdvertisingIdInfoReceived(bool isLimitAdTrackingEnabled, string? id, string? errorMessage)
        {
            Log.InfoFormat("{0}::AdvertisingIdInfoReceived isLimitAdTrackingEnabled: {1} id: {2} errorMessage: {3}",
                nameof(AndroidAdvertisingIdNativeProxy), isLimitAdTrackingEnabled, id, errorMessage);
            if (Core.GetService<IAdvertisingIdService>() is not AdvertisingIdService service) return;
            // A Java null where a text belongs reads as empty text, never as a missing value.
            service.OnAdvertisingIdInfoReceived(new AdvertisingIdInfo
            {
                IsSupported = true,
                ConsentStatus = isLimitAdTrackingEnabled ? ConsentStatus.Denied : ConsentStatus.Granted,
                Id = id ?? "",
                ErrorMessage = errorMessage ?? "",
            });
        }
    }
}
