using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>
/// The widget factory a panel is handed: it makes every widget of the overlay, styled by the <see cref="UIStyles"/>
/// classes, so all panels look alike. "Get" operations make a widget and return it without adding it anywhere; the
/// caller adds it (or uses the adding forms of <see cref="ElementFactoryExtensions"/>). Main thread only.
/// </summary>
public interface IElementFactory
{
    /// <summary>A foldout's title, a button's text or the text beside a toggle's check mark, whichever the content is; else empty.</summary>
    string Text { get; set; }
    /// <summary>The root element that widgets are added to.</summary>
    VisualElement Content { get; }
    /// <summary>True when the content is an expanded foldout; writing expands or collapses a foldout content and does nothing otherwise.</summary>
    bool IsExpanded { get; set; }
    /// <summary>True when the content is an expanded foldout and every factory above this one has an expanded foldout as content.</summary>
    bool IsBranchExpanded { get; }
    /// <summary>Raised when the overlay hides.</summary>
    Action? Destroyed { get; set; }
    /// <summary>The content when it is a foldout.</summary>
    Foldout? Foldout { get; }

    void Clear();
    void Add(VisualElement element);
    /// <summary>Shows <paramref name="message"/> as a line of the panel and writes it to the log with the panel's name.</summary>
    void LogResult(string message);

    IElementFactory GetSubFactory(string name);
    IElementFactory GetFactory(VisualElement element);
    Label GetLabel(string name);
    Button GetButton(string buttonLabel, Action? callback);
    Toggle GetToggle(string label, Action<bool>? callback, bool defaultValue);
    Toggle GetToggle(string label, bool defaultValue, Action<bool>? callback);
    Toggle GetToggle(string label, string prefKey, Action<bool>? callback, bool defaultValue);
    TextField GetTextField(string textFieldLabel);
    TextField GetTextField(string textFieldLabel, string initialValue, Action<string>? onChanged);
    Slider GetSlider(string name);
    Slider GetSlider(string label, float lowValue, float highValue, float value);
    Slider GetSlider(string label, float defaultValue, Action<float>? callback);
    Slider GetSlider(string label, string prefKey, float defaultValue, Action<float>? callback);
    DropdownField GetDropdownField(string label, Action<string> callback, List<string> choices);
    Foldout GetSubFoldout(string name);
    Foldout GetConfirmation(string foldoutName, Action? confirmed);
    VisualElement GetCopiableValue(string name, string? value);
    VisualElement GetValueLabel(string name, string? value, bool copyable);
    IBoolStatusDisplay GetBoolStatus(string name, bool value);
    IProgressBar GetProgressBar(string name);
    IElementFactory GetRow(string name);
    ILogFoldout GetLogFoldout(string name);
    VisualElement GetRoundedBox();
}
