using Halcyra.Initialization;

namespace Halcyra.Config;

/// <summary>The "servicesFacade" section: automatic start, the start-up remote-configuration handler and failure rules.</summary>
public sealed class ServicesFacadeConfigNode : ConfigNode
{
    public const string ConfigKey = "servicesFacade";

    public bool initializeCoreAutomatically = true;
    public string remoteConfigHandlerTypeName = typeof(PluginsRemoteConfigHandler).FullName!;
    public bool loadRemoteConfigOnInitializationInEditor = true;
    public bool waitForRemoteConfig;
    public ServicesConfig servicesConfig = new();
    public List<string> ignoredInitializationFailureTypes = new();

    public override string Key => ConfigKey;
}

/// <summary>Implementation class names of the facade interfaces, by key ("servicesFacade/servicesConfig").</summary>
public sealed class ServicesConfig
{
    public string assetsServiceType = "";
    public string advertsServiceType = "";
    public string audioServiceType = "";
    public string dataServiceType = "";
    public string localizationServiceType = "";
    public string loggerConfiguratorServiceType = "";
    public string pluginsServiceType = "";
    public string stateServiceType = "";
    public string dateTimeServiceType = "";
}

/// <summary>The "diagnostics" section: whether hard faults throw.</summary>
public sealed class DiagnosticsConfig : ConfigNode
{
    public const string ConfigKey = "diagnostics";
    public bool throwExceptions = true;
    public override string Key => ConfigKey;
}

/// <summary>The remote-configuration key whose value is the configuration patch.</summary>
public sealed class PluginsRemoteHandlerConfig : ConfigNode
{
    public const string ConfigKey = "PluginsRemoteHandlerConfig";
    public string coreDiffKey = "CORE_CONFIG_DIFF";
    public override string Key => ConfigKey;
}
