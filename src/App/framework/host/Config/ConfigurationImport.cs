namespace Halcyra.Config;

/// <summary>
/// The configuration tooling's source of per-platform values (authoring side only; no implementation runs in the
/// application). A missing key reads as the empty text.
/// </summary>
public interface IPevkoConfigurationImporter
{
    string GetValueAndroid(string key);
    string GetValueSamsung(string key);
    string GetValueIos(string key);
    bool ContainsKeyAndroid(string key);
    bool ContainsKeySamsung(string key);
    bool ContainsKeyIos(string key);
}

/// <summary>A configuration section that can fill its values from the tooling's importer.</summary>
public interface IPevkoConfigurationImportingConfigNode
{
    /// <summary>Returns whether the import succeeded.</summary>
    bool ImportConfigurationFromPevko(IPevkoConfigurationImporter importer);
}
