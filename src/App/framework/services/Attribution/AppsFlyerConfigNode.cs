using Halcyra.Config;
using Halcyra.StoreVariants;

namespace Halcyra.Attribution.AppsFlyer.Configuration;

/// <summary>The "appsFlyer" section: the attribution kit's key, when it starts, the invite link and the debug switch.</summary>
public sealed class AppsFlyerConfigNode : ConfigNode
{
    public const string ConfigKey = "appsFlyer";

    /// <summary>The kit's developer key, passed at kit set-up.</summary>
    [ImportedId("appsflyer_dev_key")] public string devKey = "";
    /// <summary>Start the kit without an explicit call.</summary>
    public bool startAutomatically = true;
    /// <summary>With <see cref="startAutomatically"/>, start only once a customer user id was set.</summary>
    public bool startRequiresCustomUserId;
    /// <summary>Pass <see cref="oneLinkId"/> to the kit as invite link id.</summary>
    public bool userInviteAttribution;
    /// <summary>The kit's link template id, 4 characters.</summary>
    public string oneLinkId = "";
    public bool debugMode;
    /// <summary>The store the build targets; not read by the service.</summary>
    [ImportedId(ImportedId.Store)] public Store storeVariant = Store.invalid;

    public override string Key => ConfigKey;

    public override bool IsValid()
    {
        if (userInviteAttribution)
        {
            if (string.IsNullOrEmpty(oneLinkId))
            {
                Log.WarningFormat("{0} :: {1} :: one link ID is empty.", nameof(AppsFlyerConfigNode), nameof(IsValid));
                return false;
            }
            if (oneLinkId.Length != 4)
            {
                Log.WarningFormat("{0} :: {1} :: one link ID didn't contain the correct format, and should have 4 characters.", nameof(AppsFlyerConfigNode), nameof(IsValid));
                return false;
            }
        }
        return base.IsValid();
    }
}
