// The facade interfaces whose implementation class the configuration names (key under "servicesFacade/servicesConfig/").
// Only the activity, frame-host, input and assets services have implementations in this program; the others stay
// empty slots of Core unless the configuration names an existing class.

namespace Halcyra
{
    /// <summary>
    /// The first attribute marks the interface as a service's identity, the second gives the
    /// configuration key and the class name used when that key is not set, and the third says
    /// whether a failed start fails the core. The initializers read them by reflection, so renaming
    /// a default class means changing its string here too.
    /// </summary>
    [ServiceIdentifyingType]
    [ServiceTypeKey("servicesFacade/servicesConfig/activityModuleType", "Halcyra.ActivityService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IActivityService : ICoreService
    {
        bool IsActivityEntered { get; }
        void EnterActivity(Action<bool>? callback = null);
        void ExitActivity(Action<bool>? callback = null);
    }

    /// <summary>
    /// No default class is named, so without a configured one the initializer resolves nothing,
    /// logs nothing and reports CanCreateInstance as false. The start-up rule is missing too, so an
    /// attribute on the implementation class decides, or false if it has none.
    /// </summary>
    [ServiceIdentifyingType]
    [ServiceTypeKey("servicesFacade/servicesConfig/dateTimeServiceType")]
    public interface IDateTimeProviderService : ICoreService
    {
        DateTime UtcNow { get; }
    }
}

namespace Halcyra.States
{
    /// <summary>
    /// The start-up rule on the interface is looked up before one on the implementation class, so a
    /// replacement class cannot relax it with its own attribute.
    /// </summary>
    [ServiceIdentifyingType]
    [ServiceTypeKey("servicesFacade/servicesConfig/stateServiceType", "Halcyra.States.StateService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IStateService : ICoreService
    {
        void StartStateMachine();
        void ShutDown(Action callback);
        bool HandleBackRequest();
    }
}

namespace Halcyra.UI
{
    [ServiceIdentifyingType]
    [ServiceTypeKey("servicesFacade/servicesConfig/uiModuleType", "Halcyra.UI.UIService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IUIService : ICoreService
    {
        bool HandleBackRequest();
    }
}

namespace Halcyra.FilteredLoggerConfigurator
{
    /// <summary>
    /// Adds no members to ICoreService. The interface is the identity a configured class must
    /// implement, or CreateServiceInstance rejects it.
    /// </summary>
    [ServiceIdentifyingType]
    [ServiceTypeKey("servicesFacade/servicesConfig/loggerConfiguratorServiceType", "Halcyra.FilteredLoggerConfigurator.LoggerConfiguratorService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface ILoggerConfiguratorService : ICoreService { }
}

namespace Halcyra.Localization
{
    [ServiceIdentifyingType]
    [ServiceTypeKey("servicesFacade/servicesConfig/localizationServiceType", "Halcyra.Localization.LocalizationService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface ILocalizationService : ICoreService { }
}

namespace Halcyra.Audio
{
    /// <summary>
    /// If the default class name cannot be resolved, the initializer logs no error and the service
    /// is left without a class.
    /// </summary>
    [ServiceIdentifyingType]
    [ServiceTypeKey("servicesFacade/servicesConfig/audioServiceType", "Halcyra.Audio.AudioService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IAudioService : ICoreService { }
}

namespace Halcyra.Advertisements
{
    [ServiceIdentifyingType]
    [ServiceTypeKey("servicesFacade/servicesConfig/advertsServiceType", "Halcyra.Advertisements.AdvertsService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IAdvertsService : ICoreService { }
}

namespace Halcyra.Data
{
    [ServiceIdentifyingType]
    [ServiceTypeKey("servicesFacade/servicesConfig/dataServiceType", "Halcyra.Data.DataService")]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IDataService : ICoreService { }
}

namespace Halcyra.Plugins
{
    /// <summary>The plug-in service: remote values of the publisher's remote-configuration plug-in.</summary>
    [ServiceIdentifyingType]
    [ServiceTypeKey("servicesFacade/servicesConfig/pluginsServiceType", "Halcyra.TestPlugins.TestPluginsService")]
    public interface IPluginsService : ICoreService
    {
        /// <summary>
        /// PluginsRemoteConfigHandler hands the result to ConfigTools.ApplyPatch and skips null or
        /// empty text, so an empty string can stand for "no patch".
        /// </summary>
        string GetRemoteValue(string key);
        /// <summary>
        /// Each raise makes PluginsRemoteConfigHandler read its key and apply the patch again. It
        /// subscribes after the core has started, and covers an earlier download by reading once if
        /// the service is already initialized.
        /// </summary>
        event Action? RemoteValuesDownloaded;
    }
}
