using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>
/// A tool panel of the tester overlay: one collapsible section of its tools column. The overlay service finds every
/// concrete type with a public parameterless constructor, creates it once, and at every build of the overlay hands
/// it a new <see cref="FoldoutFactory"/>; the panel adds all its widgets anew through that factory each time.
/// </summary>
public interface ITesterGUIFoldout
{
    /// <summary>The panel title; also the text remembered under "FoldoutPref" while the panel is the expanded one.</summary>
    string Name { get; }

    /// <summary>Adds the panel's widgets through <paramref name="factory"/>.</summary>
    void FillContent(IElementFactory factory);
}

/// <summary>A panel that wants to hear when the overlay service creates it and when that service deinitializes.</summary>
public interface IStartOnTesterGUIServiceInitialize
{
    void OnInitialize();
    void OnDeinitialize();
}

/// <summary>Whether a panel shows when the overlay configuration has no visibility entry for its type (no attribute: shown).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DefaultVisibilityAttribute : Attribute
{
    public readonly bool enabledByDefault;
    public DefaultVisibilityAttribute(bool enabledByDefault) { this.enabledByDefault = enabledByDefault; }
}

/// <summary>A widget handle that can hand out its root element for adding to a factory or an element.</summary>
public interface IGetUiElement
{
    VisualElement GetUiElement();
}
