using System.Reflection;
using Halcyra.StoreVariants;

namespace Slingtruck.App.Tests.Behavior.StoreVariants;

/// <summary>
/// The configuration fields that the authoring side fills per store variant carry their imported identifiers: the
/// whole program's list of marked fields is exactly this table, so a node that loses a marker (or gains a stray one)
/// shows here.
/// </summary>
public sealed class ImportedIdTableTests
{
    [Fact]
    public void The_program_marks_exactly_the_imported_configuration_fields()
    {
        var marked = typeof(ImportedId).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .Select(f => (type: t.Name, field: f.Name, id: f.GetCustomAttribute<ImportedId>())))
            .Where(m => m.id != null)
            .Select(m => $"{m.type}.{m.field} = {m.id!.fieldId} ({m.id.storePlatform})")
            .Order(StringComparer.Ordinal)
            .ToArray();

        string[] expected =
        [
            "AppsFlyerConfigNode.devKey = appsflyer_dev_key (Any)",
            "AppsFlyerConfigNode.storeVariant = store (Any)",
            "FacebookConfigNode.appId = facebook_app_id (Any)",
            "FacebookConfigNode.clientToken = facebook_client_token_id (Any)",
            "FacebookConfigNode.displayName = facebook_display_name (Any)",
            "LevelPlayConfigNode.adMobAppId = admob_app_id (Any)",
            "LevelPlayConfigNode.appKey = ironsource_app_key (Any)",
            "UsercentricsConfigNode.ruleSetId = usercentrics_rule_set_id (Any)",
            "ApplicationMetadataConfigNode.appStoreId = store_id (Apple)",
        ];
        Assert.Equal(expected.Order(StringComparer.Ordinal), marked);
    }
}
