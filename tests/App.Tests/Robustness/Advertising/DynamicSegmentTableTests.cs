/*
 * Loads segment tables into a LevelPlayConfigNode and checks the order of the names that come out.
 * The running platform selects which threshold column counts, so a test sets Application.Platform
 * before the node is read. A table that breaks a rule is replaced as a whole by the seven default
 * segments and leaves one error line. The last test applies patches to a loaded node and expects
 * the same check and sorting again.
 */
using Halcyra;
using Halcyra.Advertisements.LevelPlay;
using Halcyra.Config;
using Halcyra.Platform;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Robustness.Advertising;

/// <summary>
/// The dynamic-segment table of "LevelPlayConfigNode" as the configuration (or a patch of it) gives it: ordered by the
/// running platform's threshold for the segment walk, and replaced by the default table when the walk cannot use it.
/// </summary>
public sealed class DynamicSegmentTableTests : AppTest
{
    const string Defaults = "HighestValuable HigherValuable HighValuable Valuable LowValuable LowerValuable LowestValuable";
    /// <summary>
    /// Application.Platform is static, so the value found at the start is put back in Dispose, or
    /// later tests would run on the wrong platform.
    /// </summary>
    readonly RuntimePlatform platform = Application.Platform;

    public override void Dispose()
    {
        Application.Platform = platform;
        base.Dispose();
    }

    /// <summary>
    /// Takes the rows as ready JSON objects; automatic core initialization is off, so only the
    /// configuration is read.
    /// </summary>
    static LevelPlayConfigNode Load(string rows)
    {
        HostFacilities.Resources = FakeResources.WithConfig("""{"servicesFacade": {"initializeCoreAutomatically": false}, "LevelPlayConfigNode": {"dynamicSegments": [""" + rows + "]}}");
        return Core.Config!.GetConfigNode<LevelPlayConfigNode>(LevelPlayConfigNode.ConfigKey)!;
    }

    static string Names(LevelPlayConfigNode node) => string.Join(' ', node.dynamicSegments.Select(s => s.segmentName));

    /// <summary>Rows "name:apple:android"; the two columns rank A and B differently.</summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "A:10:100 B:100:10 Z:0:0", "A B Z", false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "A:10:100 B:100:10 Z:0:0", "B A Z", false)]
    [InlineData(RuntimePlatform.Android, "A:10:-1 Z:0:0", Defaults, true)]
    [InlineData(RuntimePlatform.Android, ":10:10 Z:0:0", Defaults, true)]
    [InlineData(RuntimePlatform.Android, "A:10:20 B:30:20 Z:0:0", Defaults, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "A:10:20 B:30:20 Z:0:0", "B A Z", false)]
    [InlineData(RuntimePlatform.Android, "", Defaults, true)]
    public void The_table_is_ordered_by_the_running_platforms_threshold_and_an_unusable_one_gives_the_defaults(RuntimePlatform on, string rows, string expected, bool refused)
    {
        Application.Platform = on;
        // "A:10:100" becomes one object with name A, Apple threshold 10 and Android threshold 100;
        // an empty string gives no rows and so an empty table.
        var json = string.Join(", ", rows.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split(':'))
            .Select(p => $$"""{"segmentName": "{{p[0]}}", "appleThreshold": {{p[1]}}, "androidThreshold": {{p[2]}}}"""));
        Boot(step: false);
        var node = Load(json);

        // Only the running platform's column is judged: "A:10:20 B:30:20" is refused on Android,
        // where 20 occurs twice, but gives "B A Z" on the iPhone, where 30, 10 and 0 differ.
        Assert.Equal(expected, Names(node));
        Assert.Equal(refused ? 1 : 0, CountLogs("[LevelPlayConfigNode] The dynamic-segment table is not usable", LogType.Error));
    }

    [Fact]
    public void A_patch_that_breaks_the_table_gives_the_defaults_and_one_that_reorders_it_is_sorted_again()
    {
        Application.Platform = RuntimePlatform.Android;
        Boot(step: false);
        var node = Load("""{"segmentName": "A", "appleThreshold": 50, "androidThreshold": 50}, {"segmentName": "Z", "appleThreshold": 0, "androidThreshold": 0}""");

        // Patch rows meet table rows by position: A drops from 50 to 0 and Z rises from 0 to 80,
        // so Z now comes first.
        ConfigTools.ApplyPatch("""{"LevelPlayConfigNode": {"dynamicSegments": [{"androidThreshold": 0}, {"androidThreshold": 80}]}}""", false);
        Assert.Equal("Z A", Names(node));

        // The position refers to the sorted table, so this single row hits Z and not A, as the
        // segment named in the log line below confirms.
        ConfigTools.ApplyPatch("""{"LevelPlayConfigNode": {"dynamicSegments": [{"androidThreshold": -3}]}}""", false);
        Assert.Equal(Defaults, Names(node));
        Assert.Equal(1, CountLogs("[LevelPlayConfigNode] The dynamic-segment table is not usable (segment Z has the threshold -3)", LogType.Error));
    }
}
