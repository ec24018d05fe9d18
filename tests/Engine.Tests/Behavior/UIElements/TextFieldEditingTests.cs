/*
 * Sends clicks, typed text and key presses to text fields through the UI fixture, then compares
 * value, caret and change events. The editing cases are small scripts run step by step against a
 * fresh field, which is clicked first so that it has the focus. The clipboard is static state
 * shared with other code, so the class belongs to a collection that does not run in parallel.
 */
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Engine.Tests.Behavior.UIElements;

/// <summary>The text field's editing keys, typed characters and the clipboard (the in-process one headless).</summary>
[Collection(nameof(ClipboardCollection))]
public sealed class TextFieldEditingTests
{
    // Each step: keys ("type:xyz", "Backspace", "ctrl+A", "shift+LeftArrow" ...), then the text and the caret after all steps.
    [Theory]
    [InlineData("type:abc", "abc", 3)]
    [InlineData("type:abc|Backspace", "ab", 2)]
    [InlineData("type:abc|LeftArrow|LeftArrow|Backspace", "bc", 0)]
    [InlineData("type:abc|Home|Delete", "bc", 0)]
    [InlineData("type:abc|Home|RightArrow|type:X", "aXbc", 2)]
    [InlineData("type:abcd|shift+LeftArrow|shift+LeftArrow|type:Z", "abZ", 3)]
    [InlineData("type:abcd|ctrl+A|type:q", "q", 1)]
    [InlineData("type:hello|Home|shift+End|Backspace", "", 0)]
    [InlineData("type:ab|ctrl+A|ctrl+C|End|ctrl+V", "abab", 4)]
    [InlineData("type:abc|ctrl+A|ctrl+X|type:z|ctrl+V", "zabc", 4)]
    [InlineData("type:abc|Home|shift+RightArrow|RightArrow|type:-", "a-bc", 2)]
    public void Editing_keys_change_the_text_and_caret_as_a_person_expects(string steps, string text, int caret)
    {
        using var f = new UIElementsFixture();
        var field = new TextField("Custom:");
        field.style.width = 300;
        f.Root.Add(field);
        var changes = new List<string?>();
        field.RegisterValueChangedCallback(e => changes.Add(e.newValue));
        f.Step();
        f.Click(field);
        // The script is split on '|', so typed text cannot contain that character. One modifier
        // prefix is understood per step: "shift+End" parses as End with shift set, while
        // "ctrl+shift+End" would leave "shift+End" and make Enum.Parse throw.
        foreach (var step in steps.Split('|'))
        {
            if (step.StartsWith("type:")) { f.Type(step[5..]); continue; }
            bool ctrl = step.StartsWith("ctrl+"), shift = step.StartsWith("shift+");
            var key = Enum.Parse<KeyCode>(ctrl ? step[5..] : shift ? step[6..] : step);
            f.Key(key, ctrl, shift);
        }
        Assert.Equal(text, field.value);
        Assert.Equal(caret, field.cursorIndex);
        // The last event must carry the final text, so a script has to cause at least one change
        // or this index throws.
        Assert.Equal(text, changes[^1]);
        // Every change event carried a change.
        for (int i = 1; i < changes.Count; i++) Assert.NotEqual(changes[i - 1], changes[i]);
    }

    [Fact]
    public void Keys_reach_only_the_focused_field()
    {
        using var f = new UIElementsFixture();
        var a = new TextField("A"); var b = new TextField("B");
        a.style.width = 300; b.style.width = 300;
        f.Root.Add(a); f.Root.Add(b);
        f.Step();
        f.Click(b);
        f.Type("x");
        f.Click(new System.Numerics.Vector2(500, 900)); // nothing focused
        f.Type("y");
        Assert.Equal("", a.value);
        Assert.Equal("x", b.value);
    }

    [Fact]
    public void The_clipboard_keeps_text_in_process_without_a_window()
    {
        Clipboard.text = "copied 3";
        Assert.Equal("copied 3", Clipboard.text);
        // Both properties must reach the same store: a write through one is read back through the
        // other.
        GUIUtility.systemCopyBuffer = "other";
        Assert.Equal("other", Clipboard.text);
    }
}

/// <summary>
/// Tests in this collection do not run alongside other collections, so a copy made elsewhere cannot
/// replace the clipboard text between a test's write and its read.
/// </summary>
[CollectionDefinition(nameof(ClipboardCollection), DisableParallelization = true)]
public sealed class ClipboardCollection { }
