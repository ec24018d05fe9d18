/*
 * Tests two configuration nodes directly, without booting the program. The attribution node must
 * accept or refuse an invite-link ID and warn in the second case. The social node imports a
 * display name and an app ID through a small in-memory importer, and must stop with an error when
 * the two platforms disagree.
 */
using Halcyra.Attribution.AppsFlyer.Configuration;
using Halcyra.Config;
using Halcyra.Facebook.Configuration;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Robustness;

/// <summary>The attribution node's invite-link check and the social node's import of the tooling's values.</summary>
public sealed class KitNodeTests : AppTest
{
    /// <summary>
    /// With invite attribution off, even an empty ID is valid; with it on, four characters pass
    /// while none or five fail, with different warnings.
    /// </summary>
    [Theory]
    [InlineData(false, "", true, null)]
    [InlineData(true, "Ab12", true, null)]
    [InlineData(true, "", false, "AppsFlyerConfigNode :: IsValid :: one link ID is empty.")]
    [InlineData(true, "Ab123", false, "AppsFlyerConfigNode :: IsValid :: one link ID didn't contain the correct format, and should have 4 characters.")]
    public void The_invite_link_id_must_have_four_characters_when_invite_attribution_is_on(bool invite, string oneLinkId, bool valid, string? warning)
    {
        var node = new AppsFlyerConfigNode { userInviteAttribution = invite, oneLinkId = oneLinkId };
        Assert.Equal(valid, node.IsValid());
        // When no warning is expected, the search uses just the class name, so any warning of the
        // node would be caught.
        Assert.Equal(warning is null ? 0 : 1, warning is null ? CountLogs("AppsFlyerConfigNode", LogType.Warning) : CountLogs(warning, LogType.Warning));
    }

    /// <summary>
    /// Holds one Android and one iOS value per key; an unknown key reads as an empty string and
    /// Samsung has no values.
    /// </summary>
    sealed class Importer(Dictionary<string, (string android, string ios)> values) : IPevkoConfigurationImporter
    {
        public string GetValueAndroid(string key) => values.TryGetValue(key, out var v) ? v.android : "";
        public string GetValueIos(string key) => values.TryGetValue(key, out var v) ? v.ios : "";
        public string GetValueSamsung(string key) => "";
        public bool ContainsKeyAndroid(string key) => values.ContainsKey(key);
        public bool ContainsKeyIos(string key) => values.ContainsKey(key);
        public bool ContainsKeySamsung(string key) => false;
    }

    [Theory]
    [InlineData("", "", "", "", true, "old name", "old id")]
    [InlineData("Truck", "", "", "77", true, "Truck", "77")]
    [InlineData("Truck", "Truck", "77", "77", true, "Truck", "77")]
    [InlineData("Truck", "Lorry", "77", "77", false, "old name", "old id")]   // the name fails first: the id is not read
    [InlineData("Truck", "", "77", "78", false, "Truck", "old id")]
    public void The_social_node_takes_the_display_name_then_the_app_id_and_refuses_differing_platform_values(
        string nameAndroid, string nameIos, string idAndroid, string idIos, bool ok, string name, string id)
    {
        // The old values make visible which fields the import left alone.
        var node = new FacebookConfigNode { displayName = "old name", appId = "old id" };
        var importer = new Importer(new() { ["Facebook_displayName"] = (nameAndroid, nameIos), ["Facebook_appId"] = (idAndroid, idIos) });
        Assert.Equal(ok, node.ImportConfigurationFromPevko(importer));
        // One filled platform is enough: "Truck" with an empty iOS name gives Truck, while two
        // empty values keep the old one. A failure does not roll back: in the last row the name is
        // already Truck when 77 and 78 clash.
        Assert.Equal((name, id), (node.displayName, node.appId));
        Assert.Equal(ok ? 0 : 1, CountLogs("FacebookConfigNode error importing configuration from plist.", LogType.Error));
    }
}
