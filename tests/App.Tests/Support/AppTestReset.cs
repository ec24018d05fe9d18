using Halcyra;
using Halcyra.Advertisements;
using Halcyra.Config;
using Halcyra.ModuleInfo;
using Halcyra.Platform;
using Halcyra.Utility;
using Slingtruck.Engine;
using Slingtruck.Kits.Java;

// Serial: the framework host keeps process-wide state (the xunit v3 form of "disable test parallelization").
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// Puts every process-wide static of the framework host back to its start-of-process state, so that each test
/// starts as a fresh program would. Called before each test (by <see cref="AppTest"/>); a test of a restart calls
/// it between the two "runs" and keeps the data folder.
/// Resets: Core (initializer, flags, service slots, scene, events), the configuration cache and the patch-hash
/// stand-in (ConfigTools), the exception switch and its event (Exceptions), the logger (Log), the main-thread queue
/// and main-thread id (ThreadUtility), the type cache and added former names (ReflectionUtility), the module list
/// (CoreModuleInfo), the system locale (SystemLocaleProvider), the platform facilities (HostFacilities), the Java
/// bridge's classes, faults and call record (JavaVM, JavaLocale), the advertising-id, analytics and crash-report
/// plug-ins' records, the analytics implementation (FirebaseWrapper) and the plug-in class handles, the engine's
/// recorded application requests, the advertising module's statics (AdvertisingStatics: cached configuration,
/// test-added types), the attribution service's process-wide started mark with its kit's record, the social
/// kit's state, the ad view's loads, the mediation kit with its ad-quality and Audience Network classes' records
/// (the LevelPlay adapter's flags go with AdvertisingStatics), the tester overlay's widget factories' subscription to
/// the overlay's hiding (ElementFactory), and the tester console's newest console and its process-wide message list
/// (OutputPanel).
/// </summary>
public static class AppTestReset
{
    public static void ResetAll()
    {
        Debug.WriteToConsole = false;
        Core.ResetForTests();
        ConfigTools.ResetForTests();
        Exceptions.ResetForTests();
        Log.ResetForTests();
        ThreadUtility.ResetForTests();
        ReflectionUtility.ResetForTests();
        CoreModuleInfo.ResetForTests();
        SystemLocaleProvider.ResetForTests();
        HostFacilities.ResetForTests();
        JavaVM.Reset();
        Slingtruck.Kits.AdvertisingId.AdvertisingIdPlugin.Reset();
        Slingtruck.Kits.Firebase.FirebaseAnalyticsPlugin.Reset();
        Slingtruck.Kits.Firebase.CrashlyticsPlugin.Reset();
        Slingtruck.Kits.Firebase.RemoteConfigPlugin.Reset();
        Halcyra.Firebase.FirebaseWrapper.ResetForTests();
        Halcyra.Firebase.FirebaseRemoteConfigWrapper.ResetForTests();
        Halcyra.Firebase.RemoteConfigFrameHostHandler.ResetForTests();
        Halcyra.Firebase.Android.AndroidFirebase.ResetForTests();
        Halcyra.Firebase.Android.AndroidFirebaseCrashlyticsService.ResetForTests();
        JavaLocale.DefaultOverride = null;
        Application.ResetRecorded();
        AdvertisingStatics.ResetForTests();
        Halcyra.Attribution.AppsFlyer.AppsFlyerService.ResetForTests();
        Slingtruck.Kits.Attribution.AppsFlyer.Reset();
        Slingtruck.Kits.Social.FB.Reset();
        Halcyra.TesterGUI.ElementFactory.ResetForTests();
        Halcyra.TesterGUI.OutputPanel.ResetForTests();
        Halcyra.TesterGUI.TesterGUIService.ResetForTests();
        Slingtruck.Kits.Ads.SimulatedAdView.Reset();
        Slingtruck.Kits.Mediation.MediationKit.Reset();
        Slingtruck.Kits.Mediation.AdQualityKit.Reset();
        Slingtruck.Kits.Mediation.AudienceNetworkSettings.Reset();
    }
}
