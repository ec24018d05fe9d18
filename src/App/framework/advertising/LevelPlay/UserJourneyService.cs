using Halcyra.Attribution;
using Slingtruck.Kits.Java;
using Slingtruck.Kits.Mediation;

namespace Halcyra.Advertisements.UserJourney
{
    /// <summary>The ad-quality user journey: the user id the mediation kit's ad-quality library follows.</summary>
    [ServiceIdentifyingType]
    public interface IUserJourneyService : ICoreService
    {
        string UserId { get; }
        void ChangeUserId(string userId);
    }
}

namespace Halcyra.Advertisements.UserJourney.LevelPlay
{
    /// <summary>
    /// Starts the mediation kit's ad-quality library for the current user (the mediation adapter calls
    /// <see cref="StartUserJourney"/> right before it starts the kit) and forwards later changes of the user id. The
    /// user id is the attribution kit's device id unless a non-empty id was set before the start. Main thread only.
    /// </summary>
    public abstract class LevelPlayUserJourneyService : CoreService, IUserJourneyService
    {
        protected bool levelPlayStarted;

        public virtual string UserId { get; protected set; } = "";

        protected override void Initialize() { }
        protected override void Deinitialize() { }

        /// <summary>The library has been started once in this service's life.</summary>
        public bool LevelPlayStarted => levelPlayStarted;

        /// <summary>Takes the attribution device id as user id when none was set, and marks the journey started.</summary>
        public virtual void StartUserJourney(string appKey)
        {
            if (string.IsNullOrEmpty(UserId)) UserId = Core.GetService<IAttributionService>()?.UniqueDeviceId ?? "";
            levelPlayStarted = true;
        }

        public virtual void ChangeUserId(string userId) => UserId = userId ?? "";
    }
}

namespace Halcyra.Advertisements.UserJourney.LevelPlay.Android
{
    /// <summary>
    /// The user journey over the ad-quality library on the Java side (<c>com.ironsource.adqualitysdk.sdk.IronSourceAdQuality</c>).
    /// Failures of the Java calls are not caught here: they reach the caller, which decides whether its start goes on.
    /// </summary>
    [RequiredServices(typeof(IAttributionService))]
    public sealed class AndroidLevelPlayUserJourneyService : LevelPlayUserJourneyService
    {
        public const string AdQualityClass = "com.ironsource.adqualitysdk.sdk.IronSourceAdQuality";
        public const string ConfigBuilderClass = "com.ironsource.adqualitysdk.sdk.ISAdQualityConfig$Builder";
        public const string PlayerClass = "com.unity3d.player.UnityPlayer";

        public override void StartUserJourney(string appKey)
        {
            base.StartUserJourney(appKey);
            AdQualityKit.EnsureInstalled();
            using var adQualityClass = new AndroidJavaClass(AdQualityClass);
            using var instance = adQualityClass.CallStatic<AndroidJavaObject>("getInstance");
            using var player = new AndroidJavaClass(PlayerClass);
            using var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
            using var builder = new AndroidJavaObject(ConfigBuilderClass);
            using (builder.Call<AndroidJavaObject>("setUserId", UserId)) { }
            using var config = builder.Call<AndroidJavaObject>("build");
            instance.Call("initialize", activity, appKey, config);
        }

        public override void ChangeUserId(string userId)
        {
            base.ChangeUserId(userId);
            if (!levelPlayStarted) return;
            AdQualityKit.EnsureInstalled();
            using var adQualityClass = new AndroidJavaClass(AdQualityClass);
            using var instance = adQualityClass.CallStatic<AndroidJavaObject>("getInstance");
            instance.Call("changeUserId", UserId);
        }
    }
}
