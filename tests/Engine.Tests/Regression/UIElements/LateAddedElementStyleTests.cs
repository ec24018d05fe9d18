using Slingtruck.Engine.UIElements;

namespace Slingtruck.Engine.Tests.Regression.UIElements;

/// <summary>
/// An element added to a document that has already drawn a frame must get its style resolved: before the mend only a
/// layout pass was asked for, so late widgets kept zero font size, zero scale and no sheet rules (an empty box at a point).
/// </summary>
public sealed class LateAddedElementStyleTests
{
    [Fact]
    public void An_element_added_after_the_first_frame_gets_its_sheet_rules_and_a_real_size()
    {
        using var f = new UIElementsFixture();
        var sheet = StyleSheet.FromJson("""{ "kind": "styleSheet", "rules": [ { "selector": ".late", "style": { "font-size": 20 } } ] }""", "test")!;
        f.Root.styleSheets.Add(sheet);
        f.Step();

        var label = new Label("late text");
        label.AddToClassList("late");
        f.Root.Add(label);
        f.Step();

        Assert.Equal(20f, label.resolvedStyle.fontSize);
        Assert.True(label.worldBound.Width > 0 && label.worldBound.Height > 0, label.worldBound.ToString());
    }
}
