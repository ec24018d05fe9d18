using Halcyra.Config;
using Halcyra.Plugins;

namespace Halcyra.Initialization;

/// <summary>The start-up remote-configuration handler; the start-up creates it from the configuration and may wait for it.</summary>
public interface IRemoteConfigHandler
{
    bool IsAwaitable { get; }
    void Initialize(Action? configDownloadedCallback);
    void Deinitialize(Action? callback);
}

/// <summary>
/// Applies the configuration patch held by the plug-in service's remote value (key from "PluginsRemoteHandlerConfig")
/// once the framework has started, and again whenever the plug-in service reports new values.
/// </summary>
public sealed class PluginsRemoteConfigHandler : IRemoteConfigHandler
{
    string? coreDiffKey;
    IPluginsService? plugins;

    public bool IsAwaitable => false;

    public void Initialize(Action? configDownloadedCallback)
    {
        var node = Core.Config?.GetConfigNode<PluginsRemoteHandlerConfig>(PluginsRemoteHandlerConfig.ConfigKey);
        if (!string.IsNullOrEmpty(node?.coreDiffKey)) coreDiffKey = node.coreDiffKey;
        Core.InitializationSucceeded += OnCoreInitialized;
        configDownloadedCallback?.Invoke();
    }

    void OnCoreInitialized()
    {
        Core.InitializationSucceeded -= OnCoreInitialized;
        plugins = Core.Plugins;
        if (plugins is null || coreDiffKey is null) return;
        plugins.RemoteValuesDownloaded += ApplyRemotePatch;
        if (plugins.IsInitialized) ApplyRemotePatch();
    }

    void ApplyRemotePatch()
    {
        if (plugins is null || coreDiffKey is null) return;
        var value = plugins.GetRemoteValue(coreDiffKey);
        if (!string.IsNullOrEmpty(value)) ConfigTools.ApplyPatch(value, true);
    }

    public void Deinitialize(Action? callback)
    {
        Core.InitializationSucceeded -= OnCoreInitialized;
        if (plugins is not null) plugins.RemoteValuesDownloaded -= ApplyRemotePatch;
        plugins = null;
        callback?.Invoke();
    }
}
