using Halcyra.Config;
using Halcyra.Privacy;

namespace Halcyra.AdvertisingId.Configuration;

/// <summary>The "advertising_id" section. Nothing reads it at run time; it is kept for the configuration's shape.</summary>
public sealed class AdvertisingIdConfigNode : ConfigNode
{
    public const string ConfigKey = "advertising_id";

    public bool maskAdvertisingIdConsentValueWhenNotRequired = true;
    public ConsentStatus editorAdvertisingIdConsentStatus = ConsentStatus.Granted;
    public string editorAdvertisingId = Guid.NewGuid().ToString();

    public override string Key => ConfigKey;
}
