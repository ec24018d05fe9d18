using Slingtruck.Engine;
using Slingtruck.Game;

namespace Slingtruck.Game.Tests;

/// <summary>
/// Puts every process-wide static of the game back to its value at process start, so each test starts like a fresh
/// process: the hubs' callbacks and flags (<see cref="GameEvents"/>, <see cref="MissionSystemEvents"/>, the sound
/// requests, the configs-loaded event), the ad facade's instance, the one-per-process objects, the truck selection,
/// the non-stored values of <see cref="PreferenceHandler"/>, the stored variables' registry, the game's random
/// numbers, the framework host (Core, configuration, logger, main-thread queue, reflection cache, module list, locale,
/// platform facilities) and the consent glue, the Java bridge, what the engine's application facade recorded (and its
/// platform), and the simulated kits (their recorded calls, handlers
/// and the kits.json read last). <see cref="GameWorld"/> calls it before each test and at each restart.
/// </summary>
public static class GameTestReset
{
    static readonly RuntimePlatform DesktopPlatform = Application.Platform;

    public static void ResetAll()
    {
        GameEvents.ResetState();
        MissionSystemEvents.ResetState();
        SoundManager.ResetState();
        GAHandler.ResetState();
        MediationHandler.ResetState();
        MissionSystem.ResetState();
        NotificationManager.ResetState();
        OpenLeaderBoardManager.ResetState();
        TruckManager.ResetState();
        FreedomEventLoader.ResetState();
        FreedomEventManager.ResetState();
        TruckSelectionUIController.ResetState();
        TyreHandler.ResetState();
        EvolutionManager._suspentionDestroy = null;
        LevelManager.isNewGameSession = true;
        LevelSelectionHandling.ResetState();
        UIManager.ResetState();
        LevelEnd.ResetState();
        ProgressBar.ResetState();
        PreferenceHandler.ResetSession();
        BaseArchitecture.Variables.DBManager.ResetState();
        GameRandom.ResetState();
        Halcyra.Privacy.TandrelConsentHandler.ResetState();
        global::Core.ResetForTests();
        Halcyra.Config.ConfigTools.ResetForTests();
        Halcyra.Exceptions.ResetForTests();
        Halcyra.Log.ResetForTests();
        Halcyra.Utility.ThreadUtility.ResetForTests();
        Halcyra.Utility.ReflectionUtility.ResetForTests();
        Halcyra.ModuleInfo.CoreModuleInfo.ResetForTests();
        Halcyra.SystemLocaleProvider.ResetForTests();
        Halcyra.Platform.HostFacilities.ResetForTests();
        Kits.Java.JavaVM.Reset();
        Kits.Java.JavaLocale.DefaultOverride = null;
        Application.ResetRecorded();
        Application.Platform = DesktopPlatform;
        Kits.KitSettings.Reset();
        Kits.Analytics.GameAnalytics.Reset();
        Kits.Review.ReviewManager.Reset();
        Kits.Consent.ConsentPlatform.Reset();
        Kits.Vibrator.SimulatedVibrator.Reset();
        Kits.Notifications.LocalNotifications.Reset();
        Kits.AdvertisingId.AdvertisingIdPlugin.Reset();
        Kits.Firebase.FirebaseAnalyticsPlugin.Reset();
        Kits.Firebase.CrashlyticsPlugin.Reset();
        Kits.Firebase.RemoteConfigPlugin.Reset();
        Halcyra.Firebase.FirebaseWrapper.ResetForTests();
        Halcyra.Firebase.FirebaseRemoteConfigWrapper.ResetForTests();
        Halcyra.Firebase.RemoteConfigFrameHostHandler.ResetForTests();
        Halcyra.Firebase.Android.AndroidFirebase.ResetForTests();
        Halcyra.Firebase.Android.AndroidFirebaseCrashlyticsService.ResetForTests();
        Kits.Ads.SimulatedAdView.Reset();
        Halcyra.Advertisements.AdvertisingStatics.ResetForTests();
        Halcyra.Attribution.AppsFlyer.AppsFlyerService.ResetForTests();
        Kits.Attribution.AppsFlyer.Reset();
        Kits.Social.FB.Reset();
        Halcyra.TesterGUI.ElementFactory.ResetForTests();
        Halcyra.TesterGUI.OutputPanel.ResetForTests();
        Halcyra.TesterGUI.TesterGUIService.ResetForTests();
        Kits.Mediation.MediationKit.Reset();
        Kits.Mediation.AdQualityKit.Reset();
        Kits.Mediation.AudienceNetworkSettings.Reset();
    }
}
