using System.ComponentModel;
using Halcyra.Config;

namespace Halcyra.Firebase.Configuration;

public enum RemoteConfigEditorMode
{
    Disabled = 0,
    UseAndroidConfiguration = 1,
    UseWebglConfiguration = 2,
    UseIosConfiguration = 3,
}

/// <summary>
/// The "core_firebaseRemoteConfig" section: the consent gate of fetches, the fetch time-out and the remote key whose
/// value patches the framework configuration at start-up. The editor fields are kept for the authoring tools only.
/// </summary>
[DisplayName("Firebase Remote Config Config Node")]
public sealed class FirebaseRemoteConfigConfigNode : ConfigNode
{
    public const string ConfigKey = "core_firebaseRemoteConfig";
    public const string DefaultCoreDiffKey = "CORE_CONFIG_DIFF";
    public const float DefaultFetchTimeoutSeconds = 5f;

    /// <summary>Fetches wait until the analytics plug-in service has consent (the start-up fetch never waits).</summary>
    public bool delayFetchUntilConsent;
    /// <summary>Which platform's values to use inside the authoring editor; not read on the device.</summary>
    public RemoteConfigEditorMode remoteConfigEditorMode = RemoteConfigEditorMode.Disabled;
    public string? appId;
    public string? apiKey;
    public string? projectId;
    /// <summary>The remote key whose value patches the framework configuration.</summary>
    public string coreDiffKey = DefaultCoreDiffKey;
    /// <summary>A native fetch not answered within this many seconds fails; zero or less falls back to the default.</summary>
    public float fetchTimeoutSeconds = DefaultFetchTimeoutSeconds;

    public override string Key => ConfigKey;
}
