namespace Slingtruck.Engine.UIElements;

/// <summary>
/// Resolves the style of every element marked dirty (and of its subtree): initial values, the parent's inherited
/// text values, the matching rules of the sheets in scope (the built-in theme, the panel's theme, then the sheets of
/// each ancestor and of the element itself) ordered by specificity, sheet and rule order, then the inline style.
/// </summary>
internal static class StyleResolver
{
    [ThreadStatic] static List<StyleSheet>? stack;
    [ThreadStatic] static List<(StyleRule Rule, int Sheet)>? matched;
    static readonly Comparison<(StyleRule Rule, int Sheet)> order = static (a, b) =>
        a.Rule.Selector.Specificity != b.Rule.Selector.Specificity ? a.Rule.Selector.Specificity.CompareTo(b.Rule.Selector.Specificity)
        : a.Sheet != b.Sheet ? a.Sheet.CompareTo(b.Sheet) : a.Rule.Order.CompareTo(b.Rule.Order);

    public static void Resolve(Panel p)
    {
        stack ??= new List<StyleSheet>();
        matched ??= new List<(StyleRule, int)>();
        stack.Clear();
        stack.Add(DefaultTheme.Sheet);
        if (p.ThemeSheet is { } t) stack.Add(t);
        Visit(p.visualTree, null, false);
        stack.Clear();
    }

    /// <summary>Resolves one subtree now, with the sheets of its ancestors in scope (a list building a new row).</summary>
    public static void ResolveSubtree(VisualElement e)
    {
        stack ??= new List<StyleSheet>();
        matched ??= new List<(StyleRule, int)>();
        stack.Clear();
        stack.Add(DefaultTheme.Sheet);
        if (e.panel?.ThemeSheet is { } t) stack.Add(t);
        int at = stack.Count;
        for (var a = e.hierarchyParent; a is not null; a = a.hierarchyParent)
            if (a.ownSheets is { Count: > 0 } own) stack.InsertRange(at, own);
        Visit(e, e.hierarchyParent?.computed, true);
        stack.Clear();
    }

    static void Visit(VisualElement e, ComputedStyle? parent, bool force)
    {
        var st = stack!;
        int pushed = 0;
        if (e.ownSheets is { Count: > 0 } own) { st.AddRange(own); pushed = own.Count; }
        if (e.styleDirty || force)
        {
            Compute(e, parent);
            e.styleDirty = false;
            force = true;
        }
        for (int i = 0; i < e.children.Count; i++) Visit(e.children[i], e.computed, force);
        if (pushed > 0) st.RemoveRange(st.Count - pushed, pushed);
    }

    static void Compute(VisualElement e, ComputedStyle? parent)
    {
        var v = e.computed.V;
        ComputedStyle.Initial.CopyTo(v);
        if (parent is not null)
            for (int i = (int)StyleProperty.FontSize; i < (int)StyleProperty.Count; i++) v[i] = parent.V[i];
        var st = stack!;
        var m = matched!;
        m.Clear();
        for (int s = 0; s < st.Count; s++)
        {
            var rules = st[s].Rules;
            for (int r = 0; r < rules.Count; r++)
                if (rules[r].Selector.Matches(e)) m.Add((rules[r], s));
        }
        if (m.Count > 1) m.Sort(order);
        for (int i = 0; i < m.Count; i++)
        {
            var values = m[i].Rule.Values;
            for (int k = 0; k < values.Length; k++) v[(int)values[k].Property] = values[k].Value;
        }
        m.Clear();
        if (e.InlineOrNull is { SetCount: > 0 } inline)
        {
            var iv = inline.Values;
            for (int i = 0; i < iv.Length; i++) if (iv[i].Set) v[i] = iv[i];
        }
        // Font sizes in percent are of the parent's.
        ref var fs = ref v[(int)StyleProperty.FontSize];
        if (fs.Unit == LengthUnit.Percent) { fs.Number = (parent?.fontSize ?? 14f) * fs.Number / 100f; fs.Unit = LengthUnit.Pixel; }
        e.OnStyleResolved();
    }
}
