using Halcyra.Config;

namespace Halcyra.Privacy.Configuration;

/// <summary>The "consent" section: which view serves which consent type, and what is asked at start-up.</summary>
public sealed class ConsentConfigNode : ConfigNode
{
    public const string ConfigKey = "consent";

    /// <summary>The view table; absent by default (no views).</summary>
    public List<ConsentTypeViewConfiguration>? consentTypeViewConfigurations;

    public override string Key => ConfigKey;
}

/// <summary>One line of the view table.</summary>
public sealed class ConsentTypeViewConfiguration
{
    /// <summary>The type(s) this line assigns to the view.</summary>
    public ConsentType consentType = ConsentType.None;
    /// <summary>
    /// The full type name (or a former name) of the view class. Empty with <see cref="ConsentType.AdvertisingIdentifier"/>
    /// declares that the advertising identifier is not asked in this configuration.
    /// </summary>
    public string consentViewTypeName = "";
    /// <summary>Ask these types when the consent service starts.</summary>
    public bool askForConsentAutomatically;
}
