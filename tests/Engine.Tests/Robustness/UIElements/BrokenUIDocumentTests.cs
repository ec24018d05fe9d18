/*
 * Feeds broken JSON to the layout and style readers: an unusable layout loads as null, while a
 * style sheet loses only the rule it cannot read, each with one matching log line.
 */
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Engine.Tests.Robustness.UIElements;

/// <summary>Broken layout and style documents: a log line and a safe fallback.</summary>
public sealed class BrokenUIDocumentTests
{
    [Theory]
    [InlineData("{ \"kind\": \"layout\", \"root\": ", "could not be read")]
    [InlineData("{ \"kind\": \"styleSheet\", \"rules\": [] }", "not a layout document")]
    [InlineData("[1, 2]", "not a layout document")]
    public void A_broken_layout_document_loads_as_none_with_a_log_line(string json, string logged)
    {
        using var d = new DocWorld();
        d.Res("UI/Broken.json", json);
        Assert.Null(Resources.Load<VisualTreeAsset>("UI/Broken"));
        Assert.Equal(1, d.Tw.CountLogs(logged));
    }

    [Fact]
    public void A_selector_that_cannot_be_read_skips_its_rule_only()
    {
        using var tw = new TestWorld();
        // The good rule follows the bad one, so finding a rule at all shows that reading went on
        // past the fault.
        var sheet = StyleSheet.FromJson("""{ "kind": "styleSheet", "rules": [ { "selector": "..x", "style": { "opacity": 0.5 } }, { "selector": ".ok", "style": { "opacity": 0.25 } } ] }""", "test")!;
        Assert.Single(sheet.Rules);
        Assert.Equal(1, tw.CountLogs("the selector '..x' cannot be read"));
    }
}
