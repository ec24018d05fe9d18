/*
 * Writes inline styles to elements and makes labels and spacers under a parent. The Set methods
 * and MakeElementBubble return the element they were called on, so calls chain on it, while the
 * Add methods return the new child, so a chain goes on with the child. The setters for padding,
 * margin, border and radius write all four sides or corners, and a later write to the same side
 * replaces an earlier one.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>Small inline-styling helpers for elements (sizes in pixels); each returns the element it styled or made.</summary>
public static class UIElementExtensions
{
    /// <summary>
    /// Returns a Label, as SetColor does, so these two come first in a chain: after SetOpacity or a
    /// box setter the static type is VisualElement and they no longer apply.
    /// </summary>
    public static Label SetFontSize(this Label label, float size) { label.style.fontSize = size; return label; }
    public static VisualElement SetOpacity(this VisualElement element, float opacity) { element.style.opacity = opacity; return element; }
    public static Label SetColor(this Label label, Color colour) { label.style.color = colour; return label; }

    /// <summary>A small dimmed label (font size 10, opacity 0.65, side padding 4), appended to <paramref name="content"/> when one is given.</summary>
    public static Label AddLabelSmall(this VisualElement? content, string text)
    {
        // A null text gives an empty label. With a null content the label is still made and
        // styled, and the caller has to add it somewhere.
        var label = new Label(text ?? "");
        label.style.fontSize = 10;
        label.style.opacity = 0.65f;
        label.style.paddingLeft = 4;
        label.style.paddingRight = 4;
        content?.Add(label);
        return label;
    }

    /// <summary>
    /// Returns the spacer, so a chained call would style the gap and not content. Unlike the label
    /// methods, this one needs a content that is not null.
    /// </summary>
    public static VisualElement AddSpace(this VisualElement content, float height)
    {
        var space = new VisualElement();
        space.style.height = height;
        content.Add(space);
        return space;
    }

    public static Label AddLabel(this VisualElement? content, string text)
    {
        var label = new Label(text ?? "");
        content?.Add(label);
        return label;
    }

    public static Label AddLabelHeader(this VisualElement? content, string text) => AddLabel(content, text).SetFontSize(16);

    /// <summary>A translucent grey bubble: radius 5, padding 5 (4 at the sides), margin 5, children clipped.</summary>
    public static VisualElement MakeElementBubble(this VisualElement content)
    {
        content.style.backgroundColor = new Color(0.35f, 0.35f, 0.35f, 0.35f);
        content.SetBorderRadius(5).SetPadding(5).SetMargin(5);
        content.style.overflow = Overflow.Hidden;
        // These side paddings must follow SetPadding(5), which writes all four sides: the result
        // is 5 at top and bottom and 4 at left and right. Placed before it, they would be
        // overwritten with 5.
        content.style.paddingLeft = 4;
        content.style.paddingRight = 4;
        return content;
    }

    public static VisualElement SetBorderRadius(this VisualElement element, float radius)
    {
        var s = element.style;
        s.borderTopLeftRadius = radius; s.borderTopRightRadius = radius; s.borderBottomRightRadius = radius; s.borderBottomLeftRadius = radius;
        return element;
    }

    public static VisualElement SetPadding(this VisualElement element, float padding)
    {
        var s = element.style;
        s.paddingTop = padding; s.paddingRight = padding; s.paddingBottom = padding; s.paddingLeft = padding;
        return element;
    }

    public static VisualElement SetMargin(this VisualElement element, float margin)
    {
        var s = element.style;
        s.marginTop = margin; s.marginRight = margin; s.marginBottom = margin; s.marginLeft = margin;
        return element;
    }

    /// <summary>
    /// Sets the width only; the colours stay as they are until SetBorderColor is called.
    /// </summary>
    public static VisualElement SetBorder(this VisualElement element, float width) => SetBorderWidth(element, width);

    public static VisualElement SetBorderColor(this VisualElement element, Color colour)
    {
        var s = element.style;
        s.borderTopColor = colour; s.borderRightColor = colour; s.borderBottomColor = colour; s.borderLeftColor = colour;
        return element;
    }

    public static VisualElement SetBorderWidth(this VisualElement element, float width)
    {
        var s = element.style;
        // For a border on one side only, write that side's width after this call, since all four
        // are replaced here.
        s.borderTopWidth = width; s.borderRightWidth = width; s.borderBottomWidth = width; s.borderLeftWidth = width;
        return element;
    }
}
