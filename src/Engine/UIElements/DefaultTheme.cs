/*
 * Holds one style sheet, written as JSON text in a constant, and hands out the parsed result as a
 * single shared object. The first read of the public property runs the parser over the text; later
 * reads return the same instance without parsing again. Nothing here copies the sheet, so a change
 * made to it through one reader is seen by the others. The rules reach controls through class-name
 * selectors, so a class renamed in a control must be renamed in the text too.
 */
namespace Slingtruck.Engine.UIElements;

/// <summary>
/// The built-in look of the controls (a dark theme: light text, grey buttons, blue accents), applied under every
/// document's own sheets, which override it rule by rule.
/// </summary>
internal static class DefaultTheme
{
    /// <summary>
    /// The factory runs on first access, and with this constructor only one thread runs it while
    /// others wait for its result. A null from the parser becomes an empty sheet, so callers get a
    /// non-null object but controls then have no built-in rules. An exception is different: Lazy
    /// caches it and throws it again on later reads. The text is a compile-time constant, so its
    /// place below this field does not affect initialization.
    /// </summary>
    static readonly Lazy<StyleSheet> sheet = new(() => StyleSheet.FromJson(Json, "built-in theme") ?? new StyleSheet());
    public static StyleSheet Sheet => sheet.Value;

    /// <summary>
    /// The compiler does not check this JSON, so a mistake shows up only when the sheet is first
    /// read. Lines must keep at least the indentation of the closing quotes, which is stripped from
    /// the text. Some numbers depend on each other: the slider dragger is 12 wide and 18 high, and
    /// its margins of -6 and -9 are minus half of those, which centre it on its left and top
    /// position. Change size and margin together. The foldout reuses the toggle's parts, hiding the
    /// checkmark with its own narrower selector.
    /// </summary>
    const string Json = """
    {
      "kind": "styleSheet",
      "rules": [
        { "selector": "#panel-root", "style": { "color": "#EEEEEE", "font-size": 14 } },
        { "selector": ".unity-label", "style": { "padding": "1 2" } },
        { "selector": ".unity-button", "style": { "background-color": "#4A4A4A", "border-width": 1, "border-color": "#262626", "border-radius": 4,
            "padding": "4 10", "margin": 2, "-unity-text-align": "middle-center", "color": "#F2F2F2" } },
        { "selector": ".unity-button:hover", "style": { "background-color": "#5A5A5A" } },
        { "selector": ".unity-button:active", "style": { "background-color": "#3A6EA5" } },
        { "selector": ".unity-button:disabled", "style": { "opacity": 0.45 } },
        { "selector": ".unity-base-field", "style": { "flex-direction": "row", "align-items": "center", "margin": 2, "min-height": 22 } },
        { "selector": ".unity-base-field:disabled", "style": { "opacity": 0.45 } },
        { "selector": ".unity-base-field__label", "style": { "min-width": 110, "padding": "0 6 0 2", "flex-shrink": 0 } },
        { "selector": ".unity-base-field__input", "style": { "flex-grow": 1, "flex-direction": "row", "align-items": "center" } },
        { "selector": ".unity-toggle .unity-base-field__input", "style": { "flex-grow": 0 } },
        { "selector": ".unity-toggle__checkmark", "style": { "width": 16, "height": 16, "border-width": 1, "border-color": "#7A7A7A",
            "border-radius": 3, "background-color": "#2B2B2B", "flex-shrink": 0 } },
        { "selector": ".unity-toggle__checkmark:checked", "style": { "background-color": "#3D8BFD", "border-color": "#A8CBFF" } },
        { "selector": ".unity-toggle__text", "style": { "margin-left": 6 } },
        { "selector": ".unity-slider .unity-base-field__input", "style": { "min-height": 20, "margin": "0 8" } },
        { "selector": ".unity-base-slider__tracker", "style": { "flex-grow": 1, "height": 6, "background-color": "#1E1E1E", "border-radius": 3 } },
        { "selector": ".unity-base-slider__fill", "style": { "position": "absolute", "left": 0, "top": 0, "bottom": 0, "background-color": "#3D8BFD", "border-radius": 3 } },
        { "selector": ".unity-base-slider__dragger", "style": { "position": "absolute", "width": 12, "height": 18, "margin-left": -6, "top": "50%",
            "margin-top": -9, "background-color": "#E0E0E0", "border-radius": 4 } },
        { "selector": ".unity-text-field__input", "style": { "flex-grow": 1, "background-color": "#1C1C1C", "border-width": 1, "border-color": "#555555",
            "border-radius": 3, "padding": "3 5", "white-space": "nowrap", "overflow": "hidden", "min-height": 20 } },
        { "selector": ".unity-text-field:focus .unity-text-field__input", "style": { "border-color": "#3D8BFD" } },
        { "selector": ".unity-dropdown-field .unity-base-field__input", "style": { "background-color": "#3A3A3A", "border-radius": 3, "padding": "3 6",
            "border-width": 1, "border-color": "#555555", "justify-content": "space-between", "min-height": 20 } },
        { "selector": ".unity-dropdown-menu", "style": { "background-color": "#2E2E2E", "border-width": 1, "border-color": "#6A6A6A", "border-radius": 3, "padding": 2 } },
        { "selector": ".unity-dropdown-menu__item", "style": { "padding": "4 8" } },
        { "selector": ".unity-dropdown-menu__item:hover", "style": { "background-color": "#3D6FA8" } },
        { "selector": ".unity-dropdown-menu__item--checked", "style": { "-unity-font-style": "bold" } },
        { "selector": ".unity-foldout__toggle", "style": { "margin": "2 0" } },
        { "selector": ".unity-foldout__toggle .unity-toggle__checkmark", "style": { "display": "none" } },
        { "selector": ".unity-foldout__arrow", "style": { "width": 16, "-unity-text-align": "middle-center", "padding": 0 } },
        { "selector": ".unity-foldout__toggle .unity-toggle__text", "style": { "-unity-font-style": "bold" } },
        { "selector": ".unity-foldout__content", "style": { "margin-left": 14 } },
        { "selector": ".unity-scroll-view", "style": { "overflow": "hidden" } },
        { "selector": ".unity-list-view", "style": { "min-height": 40 } }
      ]
    }
    """;
}
