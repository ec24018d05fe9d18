/*
 * Turns computed styles into a layoutRect for each displayed element, relative to its parent's
 * border box. Run sizes the root and calls LayoutBox, which has Flex place the flow children, then
 * places the absolute ones itself; both go back into LayoutBox for each child they place. Sizes
 * that styles leave open come from Measure, which may call Flex in its measuring mode, where
 * nothing is placed. NaN stands for an undecided size throughout. An element's rectangle and
 * padding must be set before LayoutBox sees it, and the computed styles before Run. The item
 * pools, nesting depth and pass stamp are kept per thread.
 */
using System.Numerics;

namespace Slingtruck.Engine.UIElements;

/// <summary>
/// The flex layout of a panel: rows and columns with grow, shrink, basis and wrap; justify and align; margins
/// (negative too), padding and borders; sizes in pixels or percent of the parent's content box, with min and max;
/// absolute children placed by left / right / top / bottom inside the parent's padding box; relative offsets; display
/// none takes no room. Elements with their own content (text) are measured. Sizes are panel units (pixels of the
/// panel's reference density). Intermediate measures are cached per element for one pass.
/// </summary>
internal static class FlexLayout
{
    /// <summary>
    /// Working state of one flow child during a single Flex call. Min and Max are main-axis limits,
    /// NaN when there is none.
    /// </summary>
    struct Item
    {
        public VisualElement E;
        public float Basis, Main, Cross, Min, Max, Grow, Shrink;
        public float M0, M1, C0, C1; // main-axis margins (start, end), cross-axis margins
        public Align Align;
        /// <summary>
        /// True when the cross size is known before the main size is; otherwise Flex measures it
        /// once the main size is final.
        /// </summary>
        public bool CrossFixed;
        public int Line;
    }

    /// <summary>
    /// One item array per nesting level, since an outer Flex still uses its items while Flex runs
    /// for its descendants.
    /// </summary>
    [ThreadStatic] static Item[][]? pools;
    [ThreadStatic] static int depth;
    /// <summary>
    /// A cached measure counts only while the stamp stored with it equals this one, so raising it
    /// drops old measures without visiting the elements.
    /// </summary>
    [ThreadStatic] static int stamp;

    /// <summary>Starts a new pass: measures cached before are not used again.</summary>
    internal static void NewPass() => stamp++;

    /// <summary>Lays out <paramref name="root"/> as a box of the given size at the origin.</summary>
    public static void Run(VisualElement root, float width, float height)
    {
        stamp++;
        depth = 0;
        // The root has no parent, so its percent padding is taken from its own width.
        ResolvePadding(root, width);
        root.margin = Vector4.Zero;
        root.layoutRect = new Rect(0, 0, width, height);
        LayoutBox(root);
    }

    /// <summary>
    /// Returns NaN for an unset or auto value. A percent of an undecided (NaN) basis is NaN too, so
    /// it then behaves like auto; 50 percent of 200 gives 100.
    /// </summary>
    static float Resolve(in StyleValue v, float basis)
    {
        if (!v.Set || v.Keyword == StyleKeyword.Auto) return float.NaN;
        return v.Unit == LengthUnit.Percent ? basis * v.Number / 100f : v.Number;
    }

    /// <summary>
    /// For margins and padding, where auto, unset or a percent of an undecided size must count as
    /// no space.
    /// </summary>
    static float ResolveOr0(in StyleValue v, float basis)
    {
        float f = Resolve(v, basis);
        return float.IsNaN(f) ? 0 : f;
    }

    /// <summary>
    /// Stores left, top, right, bottom as X, Y, Z, W. All four sides take percents from the
    /// parent's width: 10 percent in a parent 300 wide is 30 at the top as well.
    /// </summary>
    static void ResolvePadding(VisualElement e, float parentW)
    {
        var s = e.computed.V;
        e.padding = new Vector4(ResolveOr0(s[(int)StyleProperty.PaddingLeft], parentW), ResolveOr0(s[(int)StyleProperty.PaddingTop], parentW),
            ResolveOr0(s[(int)StyleProperty.PaddingRight], parentW), ResolveOr0(s[(int)StyleProperty.PaddingBottom], parentW));
    }

    static void ResolveMargin(VisualElement e, float parentW)
    {
        var s = e.computed.V;
        e.margin = new Vector4(ResolveOr0(s[(int)StyleProperty.MarginLeft], parentW), ResolveOr0(s[(int)StyleProperty.MarginTop], parentW),
            ResolveOr0(s[(int)StyleProperty.MarginRight], parentW), ResolveOr0(s[(int)StyleProperty.MarginBottom], parentW));
    }

    /// <summary>
    /// The minimum is applied last, so it wins a conflict: 50 with max 40 and min 80 becomes 80. A
    /// NaN limit is ignored and a NaN value stays undecided.
    /// </summary>
    static float Clamp(float v, float min, float max)
    {
        if (float.IsNaN(v)) return v;
        if (!float.IsNaN(max) && v > max) v = max;
        if (!float.IsNaN(min) && v < min) v = min;
        return v;
    }

    static float ClampW(VisualElement e, float w, float parentW)
        => Clamp(w, Resolve(e.computed.V[(int)StyleProperty.MinWidth], parentW), Resolve(e.computed.V[(int)StyleProperty.MaxWidth], parentW));
    static float ClampH(VisualElement e, float h, float parentH)
        => Clamp(h, Resolve(e.computed.V[(int)StyleProperty.MinHeight], parentH), Resolve(e.computed.V[(int)StyleProperty.MaxHeight], parentH));

    static float BorderX(ComputedStyle s) => s.borderLeftWidth + s.borderRightWidth;
    static float BorderY(ComputedStyle s) => s.borderTopWidth + s.borderBottomWidth;

    /// <summary>The border-box size of an element: fixed sides as given, the others from its style or its content.</summary>
    internal static Vector2 Measure(VisualElement e, float fixedW, float fixedH, float parentW, float parentH)
    {
        var s = e.computed;
        // A side the caller fixed is used as it is, without clamping; only a size from the style
        // is limited here.
        float w = !float.IsNaN(fixedW) ? fixedW : ClampW(e, Resolve(s.V[(int)StyleProperty.Width], parentW), parentW);
        float h = !float.IsNaN(fixedH) ? fixedH : ClampH(e, Resolve(s.V[(int)StyleProperty.Height], parentH), parentH);
        // This exit leaves the padding untouched, so callers that go on to lay the element out
        // resolve it themselves.
        if (!float.IsNaN(w) && !float.IsNaN(h)) return new Vector2(w, h);
        // The parent's size belongs in the key because percent padding and limits depend on it,
        // even when w and h are the same.
        var key = new Vector4(w, h, parentW, parentH);
        if (e.measureStamp == stamp && Same(e.measureKey4, key)) return e.measureResult;
        if (e.measureStamp2 == stamp && Same(e.measureKey4b, key)) return e.measureResult2;
        ResolvePadding(e, parentW);
        float padX = e.padding.X + e.padding.Z + BorderX(s), padY = e.padding.Y + e.padding.W + BorderY(s);
        // Content box from border box: 200 wide with 20 of padding and borders leaves 180, and
        // never less than 0.
        float innerW = float.IsNaN(w) ? float.NaN : MathF.Max(0, w - padX);
        float innerH = float.IsNaN(h) ? float.NaN : MathF.Max(0, h - padY);
        // An element's own measure is used only without flow children; with them, the children
        // decide the size.
        Vector2 content = e.HasMeasure && !HasFlowChildren(e) ? e.Measure(innerW, innerH) : Flex(e, innerW, innerH, false);
        if (float.IsNaN(w)) w = ClampW(e, content.X + padX, parentW);
        if (float.IsNaN(h)) h = ClampH(e, content.Y + padY, parentH);
        var result = new Vector2(w, h);
        // Two entries: the basis and the cross measure of one pass usually ask twice each.
        e.measureKey4b = e.measureKey4; e.measureResult2 = e.measureResult; e.measureStamp2 = e.measureStamp;
        e.measureKey4 = key; e.measureResult = result; e.measureStamp = stamp;
        return result;
    }

    static bool Same(Vector4 a, Vector4 b) => Eq(a.X, b.X) && Eq(a.Y, b.Y) && Eq(a.Z, b.Z) && Eq(a.W, b.W);
    /// <summary>
    /// NaN is not equal to itself, so a plain comparison would miss the cache for each key with an
    /// undecided side.
    /// </summary>
    static bool Eq(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));

    static bool HasFlowChildren(VisualElement e)
    {
        for (int i = 0; i < e.children.Count; i++)
        {
            var c = e.children[i];
            if (c.computed.display != DisplayStyle.None && c.computed.position == Position.Relative) return true;
        }
        return false;
    }

    /// <summary>Lays out the children of an element whose border box (<see cref="VisualElement.layoutRect"/>) and padding are final.</summary>
    static void LayoutBox(VisualElement e)
    {
        var s = e.computed;
        float w = e.layoutRect.Width, h = e.layoutRect.Height;
        float innerW = MathF.Max(0, w - e.padding.X - e.padding.Z - BorderX(s));
        float innerH = MathF.Max(0, h - e.padding.Y - e.padding.W - BorderY(s));
        // A childless element still gets its AfterLayout call. For the others it comes last, when
        // all their children have been placed.
        if (e.children.Count == 0) { e.AfterLayout(); return; }
        Flex(e, innerW, innerH, true);
        // The padding box, which absolute children use for offsets and percents, is the border box
        // without its borders.
        float pbW = w - BorderX(s), pbH = h - BorderY(s);
        for (int i = 0; i < e.children.Count; i++)
        {
            var c = e.children[i];
            var cs = c.computed;
            if (cs.display == DisplayStyle.None) { c.layoutRect = new Rect(0, 0, 0, 0); continue; }
            if (cs.position != Position.Absolute) continue;
            ResolveMargin(c, pbW);
            ResolvePadding(c, pbW);
            var v = cs.V;
            float l = Resolve(v[(int)StyleProperty.Left], pbW), r = Resolve(v[(int)StyleProperty.Right], pbW);
            float t = Resolve(v[(int)StyleProperty.Top], pbH), b = Resolve(v[(int)StyleProperty.Bottom], pbH);
            float cw = Resolve(v[(int)StyleProperty.Width], pbW), ch = Resolve(v[(int)StyleProperty.Height], pbH);
            // With both edges given and no width, the box fills the gap: 300 wide, left 10, right
            // 20 and margins of 5 give 260.
            if (float.IsNaN(cw) && !float.IsNaN(l) && !float.IsNaN(r)) cw = pbW - l - r - c.margin.X - c.margin.Z;
            if (float.IsNaN(ch) && !float.IsNaN(t) && !float.IsNaN(b)) ch = pbH - t - b - c.margin.Y - c.margin.W;
            cw = ClampW(c, cw, pbW); ch = ClampH(c, ch, pbH);
            // Any side still open is measured from the content, with the known side passed as
            // fixed.
            if (float.IsNaN(cw) || float.IsNaN(ch))
            {
                var m = Measure(c, cw, ch, pbW, pbH);
                cw = m.X; ch = m.Y;
            }
            cw = MathF.Max(0, cw); ch = MathF.Max(0, ch);
            // Left wins over right. With neither, the child sits at the start of the content box,
            // as if it were the first flow child.
            float x = !float.IsNaN(l) ? s.borderLeftWidth + l + c.margin.X
                : !float.IsNaN(r) ? w - s.borderRightWidth - r - c.margin.Z - cw
                : s.borderLeftWidth + e.padding.X + c.margin.X;
            float y = !float.IsNaN(t) ? s.borderTopWidth + t + c.margin.Y
                : !float.IsNaN(b) ? h - s.borderBottomWidth - b - c.margin.W - ch
                : s.borderTopWidth + e.padding.Y + c.margin.Y;
            c.layoutRect = new Rect(x, y, cw, ch);
            depth++;
            LayoutBox(c);
            depth--;
        }
        e.AfterLayout();
    }

    /// <summary>
    /// Returns the array of the current depth, with room for at least n items. It may hold
    /// leftovers from earlier calls, so the caller resets each slot it uses.
    /// </summary>
    static Item[] Pool(int n)
    {
        pools ??= new Item[64][];
        if (depth >= pools.Length) Array.Resize(ref pools, depth * 2);
        var p = pools[depth];
        if (p is null || p.Length < n) pools[depth] = p = new Item[Math.Max(n, (p?.Length ?? 4) * 2)];
        return p;
    }

    /// <summary>
    /// Flows the children of <paramref name="e"/> inside a content box of the given size (NaN: decided by the
    /// content) and returns the content's size; with <paramref name="layout"/> the sizes are final and the children
    /// are placed and laid out in turn.
    /// </summary>
    static Vector2 Flex(VisualElement e, float innerW, float innerH, bool layout)
    {
        var s = e.computed;
        var dir = s.flexDirection;
        bool row = dir is FlexDirection.Row or FlexDirection.RowReverse;
        bool reverse = dir is FlexDirection.RowReverse or FlexDirection.ColumnReverse;
        float innerMain = row ? innerW : innerH, innerCross = row ? innerH : innerW;
        // Without a known main size there is no edge to break at, so everything stays on one line.
        bool wrap = s.flexWrap != Wrap.NoWrap && !float.IsNaN(innerMain);
        // This test must match the one in the filling loop, as the count sizes the array and
        // drives the cleanup.
        int count = 0;
        for (int i = 0; i < e.children.Count; i++)
        {
            var c = e.children[i].computed;
            if (c.display != DisplayStyle.None && c.position == Position.Relative) count++;
        }
        if (count == 0) return Vector2.Zero;
        var items = Pool(count);
        // Raised before any child is measured, so nested Flex calls take another array and leave
        // these items alone.
        depth++;
        try
        {
            int n = 0;
            for (int i = 0; i < e.children.Count; i++)
            {
                var c = e.children[i];
                var cs = c.computed;
                if (cs.display == DisplayStyle.None) { if (layout) c.layoutRect = new Rect(0, 0, 0, 0); continue; }
                if (cs.position != Position.Relative) continue;
                ResolveMargin(c, innerW);
                var v = cs.V;
                ref var it = ref items[n++];
                it = default;
                it.E = c;
                it.M0 = row ? c.margin.X : c.margin.Y; it.M1 = row ? c.margin.Z : c.margin.W;
                it.C0 = row ? c.margin.Y : c.margin.X; it.C1 = row ? c.margin.W : c.margin.Z;
                it.Align = cs.alignSelf == Align.Auto ? s.alignItems : cs.alignSelf;
                it.Grow = MathF.Max(0, cs.flexGrow); it.Shrink = MathF.Max(0, cs.flexShrink);
                var mainProp = row ? StyleProperty.Width : StyleProperty.Height;
                var crossProp = row ? StyleProperty.Height : StyleProperty.Width;
                it.Min = Resolve(v[(int)(row ? StyleProperty.MinWidth : StyleProperty.MinHeight)], innerMain);
                it.Max = Resolve(v[(int)(row ? StyleProperty.MaxWidth : StyleProperty.MaxHeight)], innerMain);
                float crossStyle = Resolve(v[(int)crossProp], innerCross);
                float forcedCross = float.NaN;
                if (!float.IsNaN(crossStyle)) { forcedCross = crossStyle; it.CrossFixed = true; }
                else if (it.Align == Align.Stretch && !float.IsNaN(innerCross) && !wrap) { forcedCross = MathF.Max(0, innerCross - it.C0 - it.C1); it.CrossFixed = true; }
                // A stretched child on a single line gets the container's cross size less its
                // margins, such as 100 - 5 - 5 = 90. When wrapping, the line's size is not known
                // yet, so stretching waits for placement.
                if (it.CrossFixed) forcedCross = row ? ClampH(c, forcedCross, innerCross) : ClampW(c, forcedCross, innerCross);
                it.Cross = forcedCross;
                // The starting size is the flex basis, else the width or height along the main
                // axis, else the measured content.
                float basis = Resolve(v[(int)StyleProperty.FlexBasis], innerMain);
                if (float.IsNaN(basis)) basis = Resolve(v[(int)mainProp], innerMain);
                if (float.IsNaN(basis))
                {
                    var m = Measure(c, row ? float.NaN : forcedCross, row ? forcedCross : float.NaN, innerW, innerH);
                    basis = row ? m.X : m.Y;
                }
                else ResolvePadding(c, innerW);
                it.Basis = MathF.Max(0, Clamp(basis, it.Min, it.Max));
            }

            // lines
            int lines = 0;
            float used = 0;
            for (int i = 0; i < n; i++)
            {
                float outer = items[i].Basis + items[i].M0 + items[i].M1;
                // With 100 available, items of 40, 40 and 30 break before the third (110). The
                // small tolerance keeps rounding from causing a break, and an item too big for a
                // line gets one to itself.
                if (wrap && i > 0 && used + outer > innerMain + 0.001f && items[i - 1].Line == lines) { lines++; used = 0; }
                items[i].Line = lines;
                used += outer;
            }
            lines++;

            float contentMain = 0, contentCross = 0;
            Span<float> lineCross = lines <= 64 ? stackalloc float[lines] : new float[lines];
            Span<float> lineFree = lines <= 64 ? stackalloc float[lines] : new float[lines];
            int start = 0;
            for (int line = 0; line < lines; line++)
            {
                int end = start;
                while (end < n && items[end].Line == line) end++;
                float sum = 0, grow = 0, shrinkW = 0;
                for (int i = start; i < end; i++) { sum += items[i].Basis + items[i].M0 + items[i].M1; grow += items[i].Grow; shrinkW += items[i].Shrink * items[i].Basis; }
                // With an undecided main size nothing grows or shrinks, and items keep their
                // basis.
                float free = float.IsNaN(innerMain) ? 0 : innerMain - sum;
                float total = 0;
                for (int i = start; i < end; i++)
                {
                    ref var it = ref items[i];
                    float main = it.Basis;
                    // Free space of 60 with grow 1 and 2 adds 20 and 40. Shrinking is also
                    // weighted by basis: 30 too much over bases 100 and 200, both with shrink 1,
                    // removes 10 and 20.
                    if (free > 0 && grow > 0) main += free * it.Grow / grow;
                    else if (free < 0 && shrinkW > 0) main += free * it.Shrink * it.Basis / shrinkW;
                    main = MathF.Max(0, Clamp(main, it.Min, it.Max));
                    it.Main = main;
                    total += main + it.M0 + it.M1;
                    if (!it.CrossFixed)
                    {
                        // Measured only now because the cross size can depend on the final main
                        // size, as wrapped text gets taller when narrower.
                        var m = Measure(it.E, row ? main : float.NaN, row ? float.NaN : main, innerW, innerH);
                        it.Cross = row ? m.Y : m.X;
                    }
                    lineCross[line] = MathF.Max(lineCross[line], it.Cross + it.C0 + it.C1);
                }
                // Taken again from the clamped sizes, so space that limits left over goes to
                // justification.
                lineFree[line] = float.IsNaN(innerMain) ? 0 : innerMain - total;
                contentMain = MathF.Max(contentMain, total);
                contentCross += lineCross[line];
                start = end;
            }
            if (!layout) return row ? new Vector2(contentMain, contentCross) : new Vector2(contentCross, contentMain);

            if (float.IsNaN(innerMain)) innerMain = contentMain;
            if (float.IsNaN(innerCross)) innerCross = contentCross;
            // A single line spans the whole container, so children align to the container and not
            // to the largest item.
            if (lines == 1) lineCross[0] = innerCross;
            float offX = s.borderLeftWidth + e.padding.X, offY = s.borderTopWidth + e.padding.Y;
            float crossPos = 0;
            start = 0;
            for (int line = 0; line < lines; line++)
            {
                int end = start;
                while (end < n && items[end].Line == line) end++;
                int k = end - start;
                float free = lineFree[line];
                float lead = 0, between = 0;
                // With 60 free and three items, SpaceBetween puts 30 between them, SpaceAround 20
                // between and 10 at the ends, SpaceEvenly 15 everywhere. When items overflow, free
                // is negative: the Space modes start at 0, while Center and FlexEnd shift the
                // items back past the start.
                switch (s.justifyContent)
                {
                    case Justify.Center: lead = free / 2; break;
                    case Justify.FlexEnd: lead = free; break;
                    case Justify.SpaceBetween: if (k > 1 && free > 0) between = free / (k - 1); break;
                    case Justify.SpaceAround: if (free > 0) { between = free / k; lead = between / 2; } break;
                    case Justify.SpaceEvenly: if (free > 0) { between = free / (k + 1); lead = between; } break;
                }
                float pos = lead;
                float lc = lineCross[line];
                for (int i = start; i < end; i++)
                {
                    ref var it = ref items[i];
                    pos += it.M0;
                    float main = it.Main;
                    float cross = it.Cross;
                    float cpos;
                    switch (it.Align)
                    {
                        case Align.FlexEnd: cpos = lc - cross - it.C1; break;
                        case Align.Center: cpos = it.C0 + (lc - it.C0 - it.C1 - cross) / 2; break;
                        // Here a wrapped line's size is known, so a child without its own cross
                        // size can fill it, within its limits.
                        case Align.Stretch when !HasCrossStyle(it.E, row):
                            cross = MathF.Max(0, lc - it.C0 - it.C1);
                            cross = row ? ClampH(it.E, cross, innerCross) : ClampW(it.E, cross, innerCross);
                            cpos = it.C0;
                            break;
                        default: cpos = it.C0; break;
                    }
                    // Reversed directions mirror the position: at 0 in a container of 300, an item
                    // of 50 lands at 250.
                    float mainAt = reverse ? innerMain - pos - main : pos;
                    float x = row ? mainAt : crossPos + cpos, y = row ? crossPos + cpos : mainAt;
                    var c = it.E;
                    // Measuring may have been skipped or done against another parent size, and
                    // LayoutBox needs the final padding.
                    ResolvePadding(c, innerW);
                    var v = c.computed.V;
                    float rl = Resolve(v[(int)StyleProperty.Left], innerW), rr = Resolve(v[(int)StyleProperty.Right], innerW);
                    float rt = Resolve(v[(int)StyleProperty.Top], innerH), rb = Resolve(v[(int)StyleProperty.Bottom], innerH);
                    // Relative offsets move only this box; pos is not changed, so siblings stay
                    // put. Left wins over right, and top over bottom.
                    if (!float.IsNaN(rl)) x += rl; else if (!float.IsNaN(rr)) x -= rr;
                    if (!float.IsNaN(rt)) y += rt; else if (!float.IsNaN(rb)) y -= rb;
                    c.layoutRect = new Rect(offX + x, offY + y, row ? main : cross, row ? cross : main);
                    LayoutBox(c);
                    pos += main + it.M1 + between;
                }
                crossPos += lc;
                start = end;
            }
            return row ? new Vector2(contentMain, contentCross) : new Vector2(contentCross, contentMain);
        }
        finally
        {
            depth--;
            // Drops the references so the pooled array does not keep removed elements alive.
            for (int i = 0; i < count; i++) items[i].E = null!;
        }
    }

    /// <summary>
    /// Asks the style and not CrossFixed, because CrossFixed is also set for children that were
    /// stretched.
    /// </summary>
    static bool HasCrossStyle(VisualElement e, bool row)
    {
        ref var v = ref e.computed.V[(int)(row ? StyleProperty.Height : StyleProperty.Width)];
        return v.Set && v.Keyword != StyleKeyword.Auto;
    }
}
