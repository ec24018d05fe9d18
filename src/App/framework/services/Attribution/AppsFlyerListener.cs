using Slingtruck.Engine;

namespace Halcyra.Attribution.AppsFlyer;

/// <summary>
/// The attribution kit's callback receiver: a component on the persistent object "AppsFlyerListener". The kit calls
/// its four methods by name (the engine's named messages, delivered on the main thread during the frame); each
/// raises its event when it has subscribers.
/// </summary>
public sealed class AppsFlyerListener : Behaviour
{
    public const string ObjectName = "AppsFlyerListener";

    public event Action<string>? ConversionDataSuccess;
    public event Action<string>? ConversionDataFail;
    public event Action<string>? AppOpenAttribution;
    public event Action<string>? AppOpenAttributionFailure;

    public void onConversionDataSuccess(string conversionData) => ConversionDataSuccess?.Invoke(conversionData);
    public void onConversionDataFail(string error) => ConversionDataFail?.Invoke(error);
    public void onAppOpenAttribution(string attributionData) => AppOpenAttribution?.Invoke(attributionData);
    public void onAppOpenAttributionFailure(string error) => AppOpenAttributionFailure?.Invoke(error);
}
