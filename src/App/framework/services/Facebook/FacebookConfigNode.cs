using Halcyra.Config;
using Halcyra.StoreVariants;

namespace Halcyra.Facebook.Configuration;

/// <summary>The "facebook" section: the social kit's ids and its initialization options.</summary>
public sealed class FacebookConfigNode : ConfigNode, IPevkoConfigurationImportingConfigNode
{
    public const string ConfigKey = "facebook";

    [ImportedId("facebook_app_id")] public string appId = "";
    /// <summary>The application's display name for the kit; not passed at run time.</summary>
    [ImportedId("facebook_display_name")] public string displayName = "";
    [ImportedId("facebook_client_token_id")] public string clientToken = "";
    /// <summary>Initialize the kit by itself once the advertising-identifier answer is there.</summary>
    public bool initializeAutomatically = true;
    public bool cookie = true;
    public bool status = true;
    public bool xfbml;
    /// <summary>Not passed at run time.</summary>
    public bool enableContentProvider = true;

    public override string Key => ConfigKey;

    /// <summary>Takes the display name, then (if that worked) the app id from the tooling's Android and iOS values.</summary>
    public bool ImportConfigurationFromPevko(IPevkoConfigurationImporter importer)
    {
        if (!Import(importer, "Facebook_displayName", ref displayName)) return false;
        return Import(importer, "Facebook_appId", ref appId);
    }

    static bool Import(IPevkoConfigurationImporter importer, string key, ref string field)
    {
        var android = importer.GetValueAndroid(key) ?? "";
        var ios = importer.GetValueIos(key) ?? "";
        if (android.Length == 0 && ios.Length == 0) return true;
        if (android.Length > 0 && ios.Length > 0 && android != ios)
        {
            Log.ErrorFormat("{0} error importing configuration from plist. Value of '{1}' in AndroidParameters '{2}' is not equal to value in iOS plist '{3}'. Make sure they are the same and import again.",
                nameof(FacebookConfigNode), key, android, ios);
            return false;
        }
        field = android.Length > 0 ? android : ios;
        return true;
    }
}
