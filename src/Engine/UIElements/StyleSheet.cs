/*
 * Turns style text into typed rules and decides which elements a rule fits. A JSON document goes
 * through FromJson, which hands each rule's style object to StyleParser and its selector text to
 * AddRule; rules added from code join at AddRule. Selector.Parse splits the selector into parts,
 * and the finished rule is stored in a list kept sorted by specificity, then by insertion.
 * Matching runs later, from the element up through its ancestors. Unreadable pieces are logged and
 * dropped one at a time, so one bad value or selector does not cost the rest of the sheet.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.UIElements;

/// <summary>Interaction states a selector can ask for (":hover", ":active", ":checked", ":disabled", ":focus").</summary>
[Flags]
public enum PseudoStates { None = 0, Hover = 1, Active = 2, Checked = 4, Disabled = 8, Focus = 16 }

/// <summary>
/// A style sheet: rules of a selector and style values, applied to the elements of the subtree that holds the sheet
/// (<c>element.styleSheets.Add</c>) and to every element of a panel for the panel's theme sheet. Selectors are
/// compound simple selectors (a type name or "*", "#name", ".class" any number of times, ":state" any number of times)
/// joined by a blank (descendant) or "&gt;" (child); a comma separates alternatives. A more specific selector wins
/// (names over classes and states over types); between equals the later rule wins. Loaded from a JSON document whose
/// format the folder's README gives.
/// </summary>
public sealed class StyleSheet : EngineObject
{
    /// <summary>
    /// AddRule keeps this sorted with the weakest rule first, so a reader that applies the values
    /// front to back ends with the strongest. Code that adds to it directly must restore that
    /// order.
    /// </summary>
    internal readonly List<StyleRule> Rules = new();
    /// <summary>
    /// Running number given to each stored alternative. It is not reset or reused within a sheet,
    /// so no two rules compare as equal in the sort.
    /// </summary>
    int order;

    /// <summary>Adds a rule from selector text and (property, value) pairs in the document's notation; false with a log line when the selector cannot be read.</summary>
    public bool AddRule(string selectorText, IReadOnlyList<(string property, string value)> values, string origin = "code")
    {
        // Values that cannot be read are logged inside Apply and left out of the list; the rule is
        // still added with what remains, even if that is nothing.
        var props = new List<(StyleProperty, StyleValue)>();
        foreach (var (p, v) in values) StyleParser.Apply(p, v, props, origin);
        return AddRule(selectorText, props, origin);
    }

    /// <summary>
    /// The comma alternatives become separate rules with the same values, because each has its own
    /// specificity. The result is true when at least one was stored: "Button, .a..b" adds the
    /// Button rule, logs the second selector and returns true.
    /// </summary>
    internal bool AddRule(string selectorText, List<(StyleProperty, StyleValue)> props, string origin)
    {
        bool any = false;
        foreach (var alt in selectorText.Split(','))
        {
            var sel = Selector.Parse(alt.Trim());
            if (sel is null) { Debug.LogWarning($"UI style sheet {origin}: the selector '{alt.Trim()}' cannot be read; its rule is skipped"); continue; }
            // ToArray gives the rule its own copy, so later changes to the caller's list do not
            // reach it.
            Rules.Add(new StyleRule(sel, props.ToArray(), order++));
            any = true;
        }
        // List.Sort is not stable, so insertion order has to be compared explicitly for the later
        // of two equally specific rules to stay behind the earlier one.
        Rules.Sort(static (a, b) => a.Selector.Specificity != b.Selector.Specificity ? a.Selector.Specificity.CompareTo(b.Selector.Specificity) : a.Order.CompareTo(b.Order));
        return any;
    }

    /// <summary>Reads a style-sheet document; null with a log line when it is not one.</summary>
    public static StyleSheet? FromJson(string json, string origin)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The sheet is built completely before the document is disposed, and it keeps strings
            // and parsed values but no JsonElement, which would be invalid afterwards.
            return FromJson(doc.RootElement, origin);
        }
        catch (JsonException e)
        {
            Debug.LogError($"UI style sheet {origin}: not valid JSON ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// Shared by the text overload and the resource loader, which has already parsed the file. Null
    /// means the document as a whole was refused; a sheet with some rules skipped is still
    /// returned.
    /// </summary>
    internal static StyleSheet? FromJson(JsonElement root, string origin)
    {
        // The kind of the root is tested first because TryGetProperty throws on anything but an
        // object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("kind", out var kind) || kind.GetString() != "styleSheet"
            || !root.TryGetProperty("rules", out var rules) || rules.ValueKind != JsonValueKind.Array)
        {
            Debug.LogError($"UI style sheet {origin}: not a style-sheet document (it needs \"kind\": \"styleSheet\" and a \"rules\" array)");
            return null;
        }
        // The sheet is named after its file: an origin of "ui/main.json" gives "main".
        var sheet = new StyleSheet { Name = Path.GetFileNameWithoutExtension(origin) };
        foreach (var rule in rules.EnumerateArray())
        {
            if (!rule.TryGetProperty("selector", out var sel) || sel.ValueKind != JsonValueKind.String)
            {
                Debug.LogWarning($"UI style sheet {origin}: a rule without a \"selector\" is skipped");
                continue;
            }
            var props = new List<(StyleProperty, StyleValue)>();
            // A missing "style" is accepted and gives a rule without values.
            if (rule.TryGetProperty("style", out var style)) StyleParser.ReadStyleObject(style, props, origin);
            sheet.AddRule(sel.GetString()!, props, origin);
        }
        return sheet;
    }
}

/// <summary>
/// One comma alternative of a rule, with its values in the order they were written; Order breaks
/// ties between equal specificities.
/// </summary>
internal sealed record StyleRule(Selector Selector, (StyleProperty Property, StyleValue Value)[] Values, int Order);

internal sealed class Selector
{
    /// <summary>
    /// One compound such as "Button.big:hover". Type and Id are null when the selector does not ask
    /// for them. Classes must not be null, since matching and the specificity sum read its length,
    /// so ParseCompound fills it from the start.
    /// </summary>
    internal struct Part
    {
        public string? Type;
        public string? Id;
        public string[] Classes;
        public PseudoStates States;
        public bool ChildOfNext; // this part must be the direct parent of the part after it
    }

    /// <summary>
    /// Left to right as written, so the last part describes the element itself and the ones before
    /// it describe ancestors. ".panel &gt; Button" gives .panel with ChildOfNext set, then Button.
    /// </summary>
    internal Part[] Parts = [];
    internal int Specificity;

    /// <summary>
    /// Returns null for empty text, an unreadable compound, or a "&gt;" with nothing before or
    /// after it. Commas must already be split off by the caller.
    /// </summary>
    public static Selector? Parse(string text)
    {
        if (text.Length == 0) return null;
        var parts = new List<Part>();
        int i = 0;
        // Remembers a ">" until the next compound is read, because the flag belongs to the part
        // before the sign and is set when its partner is known to exist.
        bool child = false;
        while (i < text.Length)
        {
            while (i < text.Length && text[i] == ' ') i++;
            if (i < text.Length && text[i] == '>') { child = true; i++; continue; }
            if (i >= text.Length) break;
            int start = i;
            while (i < text.Length && text[i] != ' ' && text[i] != '>') i++;
            var p = ParseCompound(text[start..i]);
            if (p is null) return null;
            if (child && parts.Count == 0) return null;
            // Part is a struct and the list indexer returns a copy, so the changed copy has to be
            // written back.
            if (child) { var prev = parts[^1]; prev.ChildOfNext = true; parts[^1] = prev; child = false; }
            parts.Add(p.Value);
        }
        // A child flag still set here means the text ended in ">".
        if (parts.Count == 0 || child) return null;
        var s = new Selector { Parts = parts.ToArray() };
        // A name counts 100, each class and state 10, a type 1, summed over the parts: "#menu
        // Button.big:hover" gives 100 + 1 + 10 + 10 = 121.
        foreach (var p in s.Parts)
            s.Specificity += (p.Id is null ? 0 : 100) + 10 * (p.Classes.Length + BitCount((int)p.States)) + (p.Type is null ? 0 : 1);
        return s;
    }

    /// <summary>
    /// Counts the set bits, so Hover | Checked (5) gives 2. The value must not be negative: the
    /// shift keeps the sign and the loop would not end.
    /// </summary>
    static int BitCount(int v) { int n = 0; while (v != 0) { n += v & 1; v >>= 1; } return n; }

    /// <summary>
    /// Cuts the text before each ".", "#" or ":" and files each word by its leading sign:
    /// "Button.big:hover" is read as "Button", ".big", ":hover". An empty word after a sign or an
    /// unknown state refuses the whole compound.
    /// </summary>
    static Part? ParseCompound(string t)
    {
        var part = new Part { Classes = [] };
        var classes = new List<string>();
        int i = 0;
        while (i < t.Length)
        {
            char c = t[i];
            int j = i + 1;
            while (j < t.Length && t[j] != '.' && t[j] != '#' && t[j] != ':') j++;
            string word = c is '.' or '#' or ':' ? t[(i + 1)..j] : t[i..j];
            if (c is '.' or '#' or ':' && word.Length == 0) return null;
            switch (c)
            {
                case '.': classes.Add(word); break;
                case '#': part.Id = word; break;
                case ':':
                    var st = word switch { "hover" => PseudoStates.Hover, "active" => PseudoStates.Active, "checked" => PseudoStates.Checked, "disabled" => PseudoStates.Disabled, "focus" => PseudoStates.Focus, _ => (PseudoStates?)null };
                    if (st is null) return null;
                    part.States |= st.Value;
                    break;
                default:
                    if (i != 0) return null;
                    // "*" leaves Type null, so it matches any type and adds nothing to the
                    // specificity.
                    if (word != "*") part.Type = word;
                    break;
            }
            i = j;
        }
        part.Classes = classes.ToArray();
        return part;
    }

    /// <summary>
    /// Tests one part against one element, without looking at ancestors. What the part leaves out
    /// is not tested, so a bare "*" fits any element.
    /// </summary>
    static bool Matches(in Part p, VisualElement e)
    {
        if (p.Type is not null && !e.IsOfTypeName(p.Type)) return false;
        if (p.Id is not null && e.name != p.Id) return false;
        for (int i = 0; i < p.Classes.Length; i++) if (!e.ClassListContains(p.Classes[i])) return false;
        // All the states asked for must be on, and others may be on as well: ":hover:active" asks
        // for 3, which a merely hovered element (1) fails and a hovered, active and focused one
        // (19) passes.
        if (p.States != 0 && (e.pseudoStates & p.States) != p.States) return false;
        return true;
    }

    /// <summary>
    /// Starts with the last part because it names the element itself and rejects a misfit before
    /// any walk up the tree. Ancestors are physical parents, so the inner content part of a control
    /// counts as a level: "A &gt; B" does not fit a B that was added into such a part of A.
    /// </summary>
    public bool Matches(VisualElement e)
    {
        int k = Parts.Length - 1;
        if (!Matches(Parts[k], e)) return false;
        return MatchAncestors(k - 1, e.hierarchyParent);
    }

    /// <summary>
    /// Looks for an ancestor, from the given one upwards, that fits part k and has the remaining
    /// parts above it. Running out of parts is success; running out of ancestors is failure.
    /// </summary>
    bool MatchAncestors(int k, VisualElement? from)
    {
        if (k < 0) return true;
        bool direct = Parts[k].ChildOfNext;
        for (var a = from; a is not null; a = a.hierarchyParent)
        {
            // A fitting ancestor is given up when the parts above it fail, and the walk goes on.
            // For ".a > .b .c" with two nested .b elements, the inner one fails because its parent
            // is not .a, and the outer one can still succeed.
            if (Matches(Parts[k], a) && MatchAncestors(k - 1, a.hierarchyParent)) return true;
            // A part joined by ">" gets one try, at the nearest ancestor.
            if (direct) return false;
        }
        return false;
    }
}

/// <summary>Reads style values in the documents' notation (USS-like property names and values).</summary>
internal static class StyleParser
{
    internal static void ReadStyleObject(JsonElement style, List<(StyleProperty, StyleValue)> into, string origin)
    {
        if (style.ValueKind != JsonValueKind.Object) { Debug.LogWarning($"UI style {origin}: \"style\" must be an object; ignored"); return; }
        foreach (var prop in style.EnumerateObject())
        {
            // Everything is brought to text so that documents and code share one parser. An array
            // becomes the bracket form that TryColor reads: [1, 0.5, 0] turns into "[1 0.5 0]".
            string value = prop.Value.ValueKind switch
            {
                JsonValueKind.Number => prop.Value.GetRawText(),
                JsonValueKind.String => prop.Value.GetString()!,
                JsonValueKind.Array => "[" + string.Join(" ", prop.Value.EnumerateArray().Select(x => x.GetRawText())) + "]",
                _ => prop.Value.GetRawText(),
            };
            Apply(prop.Name, value, into, origin);
        }
    }

    /// <summary>
    /// Properties that take a single value. Lookup is case-sensitive. A new entry whose value is
    /// not a length also needs its own case in TryValue, or it will be read as a length.
    /// </summary>
    static readonly Dictionary<string, StyleProperty> names = new()
    {
        ["width"] = StyleProperty.Width, ["height"] = StyleProperty.Height,
        ["min-width"] = StyleProperty.MinWidth, ["min-height"] = StyleProperty.MinHeight,
        ["max-width"] = StyleProperty.MaxWidth, ["max-height"] = StyleProperty.MaxHeight,
        ["flex-direction"] = StyleProperty.FlexDirection, ["flex-grow"] = StyleProperty.FlexGrow, ["flex-shrink"] = StyleProperty.FlexShrink,
        ["flex-basis"] = StyleProperty.FlexBasis, ["flex-wrap"] = StyleProperty.FlexWrap,
        ["align-items"] = StyleProperty.AlignItems, ["align-self"] = StyleProperty.AlignSelf, ["align-content"] = StyleProperty.AlignContent,
        ["justify-content"] = StyleProperty.JustifyContent, ["position"] = StyleProperty.Position,
        ["left"] = StyleProperty.Left, ["right"] = StyleProperty.Right, ["top"] = StyleProperty.Top, ["bottom"] = StyleProperty.Bottom,
        ["margin-left"] = StyleProperty.MarginLeft, ["margin-right"] = StyleProperty.MarginRight, ["margin-top"] = StyleProperty.MarginTop, ["margin-bottom"] = StyleProperty.MarginBottom,
        ["padding-left"] = StyleProperty.PaddingLeft, ["padding-right"] = StyleProperty.PaddingRight, ["padding-top"] = StyleProperty.PaddingTop, ["padding-bottom"] = StyleProperty.PaddingBottom,
        ["border-left-width"] = StyleProperty.BorderLeftWidth, ["border-right-width"] = StyleProperty.BorderRightWidth,
        ["border-top-width"] = StyleProperty.BorderTopWidth, ["border-bottom-width"] = StyleProperty.BorderBottomWidth,
        ["border-left-color"] = StyleProperty.BorderLeftColor, ["border-right-color"] = StyleProperty.BorderRightColor,
        ["border-top-color"] = StyleProperty.BorderTopColor, ["border-bottom-color"] = StyleProperty.BorderBottomColor,
        ["border-top-left-radius"] = StyleProperty.BorderTopLeftRadius, ["border-top-right-radius"] = StyleProperty.BorderTopRightRadius,
        ["border-bottom-right-radius"] = StyleProperty.BorderBottomRightRadius, ["border-bottom-left-radius"] = StyleProperty.BorderBottomLeftRadius,
        ["background-color"] = StyleProperty.BackgroundColor, ["background-image"] = StyleProperty.BackgroundImage,
        ["-unity-background-image-tint-color"] = StyleProperty.UnityBackgroundImageTintColor,
        ["opacity"] = StyleProperty.Opacity, ["display"] = StyleProperty.Display, ["visibility"] = StyleProperty.Visibility,
        ["overflow"] = StyleProperty.Overflow, ["scale"] = StyleProperty.Scale,
        ["font-size"] = StyleProperty.FontSize, ["-unity-font-style"] = StyleProperty.FontStyle, ["color"] = StyleProperty.Color,
        ["-unity-text-align"] = StyleProperty.TextAlign, ["white-space"] = StyleProperty.WhiteSpace,
    };

    /// <summary>
    /// Sides run clockwise from the top, corners clockwise from the top left. Apply pairs these by
    /// index with the four expanded values, so the order matters.
    /// </summary>
    static readonly Dictionary<string, StyleProperty[]> shorthands = new()
    {
        ["margin"] = [StyleProperty.MarginTop, StyleProperty.MarginRight, StyleProperty.MarginBottom, StyleProperty.MarginLeft],
        ["padding"] = [StyleProperty.PaddingTop, StyleProperty.PaddingRight, StyleProperty.PaddingBottom, StyleProperty.PaddingLeft],
        ["border-width"] = [StyleProperty.BorderTopWidth, StyleProperty.BorderRightWidth, StyleProperty.BorderBottomWidth, StyleProperty.BorderLeftWidth],
        ["border-radius"] = [StyleProperty.BorderTopLeftRadius, StyleProperty.BorderTopRightRadius, StyleProperty.BorderBottomRightRadius, StyleProperty.BorderBottomLeftRadius],
    };

    /// <summary>Adds the values of one property (or shorthand) to the list; logs and skips what cannot be read.</summary>
    internal static void Apply(string property, string value, List<(StyleProperty, StyleValue)> into, string origin)
    {
        value = value.Trim();
        // Handled apart from the other shorthands because those split at blanks and read lengths,
        // while a colour such as "rgb(255, 0, 0)" contains blanks itself.
        if (property == "border-color")
        {
            if (!TryColor(value, out var c)) { Bad(property, value, origin); return; }
            foreach (var p in new[] { StyleProperty.BorderTopColor, StyleProperty.BorderRightColor, StyleProperty.BorderBottomColor, StyleProperty.BorderLeftColor })
                into.Add((p, StyleValue.Of(c)));
            return;
        }
        // Read as grow, shrink, basis: "1 0 auto" sets all three. With "1" alone just the grow
        // value is added, and shrink and basis stay as other rules leave them.
        if (property == "flex")
        {
            var w = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0 || !TryNumber(w[0], out var grow)) { Bad(property, value, origin); return; }
            into.Add((StyleProperty.FlexGrow, StyleValue.Of(grow)));
            if (w.Length > 1 && TryNumber(w[1], out var shrink)) into.Add((StyleProperty.FlexShrink, StyleValue.Of(shrink)));
            if (w.Length > 2 && TryLength(w[2], out var basis)) into.Add((StyleProperty.FlexBasis, StyleValue.Of(basis)));
            return;
        }
        if (shorthands.TryGetValue(property, out var sides))
        {
            var w = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length is < 1 or > 4) { Bad(property, value, origin); return; }
            var ls = new Length[w.Length];
            // All words are read before any value is added, so one bad word drops the whole
            // shorthand instead of leaving some sides set.
            for (int i = 0; i < w.Length; i++) if (!TryLength(w[i], out ls[i])) { Bad(property, value, origin); return; }
            // CSS order: one value for all, two for (vertical, horizontal), three for (top, horizontal, bottom), four clockwise.
            Length top = ls[0], right = ls.Length > 1 ? ls[1] : ls[0], bottom = ls.Length > 2 ? ls[2] : ls[0], left = ls.Length > 3 ? ls[3] : right;
            // "4 8" gives 4, 8, 4, 8, and "1 2 3" gives 1, 2, 3, 2, since a missing left side
            // copies the right.
            Length[] four = [top, right, bottom, left];
            for (int i = 0; i < 4; i++)
            {
                var sv = StyleValue.Of(four[i]);
                // Border widths are stored as plain numbers, as TryValue does for the single
                // border-width properties; the other shorthands keep a Length.
                if (property == "border-width") sv = StyleValue.Of(four[i].value);
                into.Add((sides[i], sv));
            }
            return;
        }
        if (!names.TryGetValue(property, out var id))
        {
            Debug.LogWarning($"UI style {origin}: unknown style property '{property}'; ignored");
            return;
        }
        if (!TryValue(id, value, out var v)) { Bad(property, value, origin); return; }
        into.Add((id, v));
    }

    static void Bad(string property, string value, string origin)
        => Debug.LogWarning($"UI style {origin}: '{value}' is not a value of '{property}'; ignored");

    /// <summary>
    /// Chooses the notation by property and stores the value in the matching form. On false, v
    /// carries nothing usable and the caller does the logging.
    /// </summary>
    internal static bool TryValue(StyleProperty id, string value, out StyleValue v)
    {
        v = default;
        // Tested before the switch so that the word works for each property that gets here,
        // whatever its notation.
        if (value is "initial") { v = ComputedStyle.InitialValue(id); return true; }
        switch (id)
        {
            case StyleProperty.FlexGrow or StyleProperty.FlexShrink or StyleProperty.Opacity
                or StyleProperty.BorderLeftWidth or StyleProperty.BorderRightWidth or StyleProperty.BorderTopWidth or StyleProperty.BorderBottomWidth:
                if (!TryNumber(value.EndsWith("px") ? value[..^2] : value, out var f)) return false;
                v = StyleValue.Of(f); return true;
            case StyleProperty.BorderLeftColor or StyleProperty.BorderRightColor or StyleProperty.BorderTopColor or StyleProperty.BorderBottomColor
                or StyleProperty.BackgroundColor or StyleProperty.Color or StyleProperty.UnityBackgroundImageTintColor:
                if (!TryColor(value, out var c)) return false;
                v = StyleValue.Of(c); return true;
            // The position of a word in these lists is the number that gets stored, here "row" as
            // 2. Inserting or moving a word changes the numbers of those after it, so the lists
            // must stay in step with the enums that read them.
            case StyleProperty.FlexDirection: return Enum(value, out v, "column", "column-reverse", "row", "row-reverse");
            case StyleProperty.FlexWrap: return Enum(value, out v, "nowrap", "wrap", "wrap-reverse");
            case StyleProperty.AlignItems or StyleProperty.AlignSelf or StyleProperty.AlignContent:
                return Enum(value, out v, "auto", "flex-start", "center", "flex-end", "stretch");
            case StyleProperty.JustifyContent: return Enum(value, out v, "flex-start", "center", "flex-end", "space-between", "space-around", "space-evenly");
            case StyleProperty.Position: return Enum(value, out v, "relative", "absolute");
            case StyleProperty.Display: return Enum(value, out v, "flex", "none");
            case StyleProperty.Overflow: return Enum(value, out v, "visible", "hidden");
            case StyleProperty.Visibility: return Enum(value, out v, "visible", "hidden");
            case StyleProperty.WhiteSpace: return Enum(value, out v, "normal", "nowrap");
            case StyleProperty.FontStyle: return Enum(value, out v, "normal", "bold", "italic", "bold-and-italic");
            case StyleProperty.TextAlign:
                return Enum(value, out v, "upper-left", "upper-center", "upper-right", "middle-left", "middle-center", "middle-right", "lower-left", "lower-center", "lower-right");
            case StyleProperty.Scale:
            {
                var w = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (w.Length is < 1 or > 2 || !TryNumber(w[0], out var sx)) return false;
                // One word scales both axes: "2" gives (2, 2), while "2 1" replaces the second
                // number.
                float sy = sx;
                if (w.Length == 2 && !TryNumber(w[1], out sy)) return false;
                v = new StyleValue { Set = true, Vec = new Vector2(sx, sy) };
                return true;
            }
            case StyleProperty.BackgroundImage:
            {
                // "none" is a successful value with no texture, unlike a failed load, which
                // returns false and adds nothing.
                if (value is "none") { v = new StyleValue { Set = true }; return true; }
                // Both resource("ui/panel") and the bare path ui/panel lead to the same path; the
                // 9 is the length of "resource(".
                var path = value.StartsWith("resource(") && value.EndsWith(')') ? value[9..^1].Trim('"', '\'', ' ') : value;
                // The texture is loaded while the style is being parsed, which needs a current
                // world. Without one the value is refused and logged like an unreadable one.
                var tex = World.CurrentOrNull is null ? null : Resources.Load<Texture2D>(path);
                if (tex is null) return false;
                v = new StyleValue { Set = true, Texture = tex };
                return true;
            }
            // Sizes, offsets, margins, paddings, radii, flex-basis and font-size end up here.
            default:
                if (!TryLength(value, out var l)) return false;
                v = StyleValue.Of(l); return true;
        }
    }

    /// <summary>
    /// Turns a keyword into its index in the list; the comparison is exact, including case.
    /// </summary>
    static bool Enum(string value, out StyleValue v, params string[] words)
    {
        int i = Array.IndexOf(words, value);
        v = i < 0 ? default : StyleValue.OfEnum(i);
        return i >= 0;
    }

    /// <summary>
    /// The invariant culture keeps "0.5" readable whatever the system's language. The finite test
    /// refuses "NaN", "Infinity" and numbers too large for a float, which would otherwise spread
    /// through the layout.
    /// </summary>
    internal static bool TryNumber(string s, out float f)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    /// <summary>
    /// Accepts "auto", a percentage, or panel units with or without "px": "12px" and "12" are the
    /// same, and "50%" is passed on as 50, not 0.5.
    /// </summary>
    internal static bool TryLength(string s, out Length l)
    {
        l = default;
        if (s == "auto") { l = Length.Auto(); return true; }
        if (s.EndsWith('%')) { if (!TryNumber(s[..^1], out var p)) return false; l = Length.Percent(p); return true; }
        if (s.EndsWith("px")) s = s[..^2];
        if (!TryNumber(s, out var px)) return false;
        l = new Length(px);
        return true;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", a colour name, "rgb(r, g, b)" / "rgba(r, g, b, a)" (0-255, alpha 0-1) or "[r g b a]" (0-1).</summary>
    internal static bool TryColor(string s, out Color c)
    {
        c = default;
        s = s.Trim();
        if (s.StartsWith('[') && s.EndsWith(']'))
        {
            var w = s[1..^1].Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (w.Length is < 3 or > 4) return false;
            // Alpha starts at 1, so three numbers give an opaque colour. The numbers are taken as
            // they are, without a range check.
            var f = new float[4] { 0, 0, 0, 1 };
            for (int i = 0; i < w.Length; i++) if (!TryNumber(w[i], out f[i])) return false;
            c = new Color(f[0], f[1], f[2], f[3]);
            return true;
        }
        // Covers "rgba" as well; the count of numbers, not the name, decides whether an alpha is
        // read.
        if (s.StartsWith("rgb"))
        {
            int open = s.IndexOf('('), close = s.LastIndexOf(')');
            if (open < 0 || close < open) return false;
            // Empty entries are kept here, so "rgb(1,,2)" fails at the number test instead of
            // closing up the gap.
            var w = s[(open + 1)..close].Split(',', StringSplitOptions.TrimEntries);
            if (w.Length is < 3 or > 4) return false;
            var f = new float[4] { 0, 0, 0, 1 };
            for (int i = 0; i < w.Length; i++) if (!TryNumber(w[i], out f[i])) return false;
            // The three colour channels are scaled from 0-255 and alpha is not: "rgba(255, 0, 51,
            // 0.5)" gives 1, 0, 0.2, 0.5.
            c = new Color(f[0] / 255f, f[1] / 255f, f[2] / 255f, f[3]);
            return true;
        }
        return TextGenerator.TryParseColor(s, out c);
    }
}
