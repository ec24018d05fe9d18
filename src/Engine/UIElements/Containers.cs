/*
 * Provides containers that show part of their content: a foldout hides it, a scroll view shifts
 * it, and a list builds rows for the visible stretch. Wheel, drag and ScrollTo end in the
 * scrollOffset setter, which clamps the offset and moves the content. ListView sits on a
 * ScrollView, and both join the panel's PreLayout list when attached. Its BeforeLayout picks,
 * binds and places rows from the last known viewport; its AfterLayout applies a pending scroll and
 * asks for another layout when the rows do not cover the view.
 */
using System.Collections;
using System.Numerics;

namespace Slingtruck.Engine.UIElements;

/// <summary>
/// A titled, collapsible box: a header <see cref="Toggle"/> (which can host more elements, such as a button) and a
/// content container that holds the children and shows only while <see cref="value"/> (expanded) is true. Expanding or
/// collapsing sends the header toggle's change event, which reaches callbacks on the foldout.
/// </summary>
public class Foldout : VisualElement, INotifyValueChanged<bool>
{
    /// <summary>
    /// Holds the expanded state; the foldout keeps no second flag that could drift from it.
    /// </summary>
    readonly Toggle toggle;
    readonly VisualElement content;
    readonly Label arrow;

    public Foldout()
    {
        AddToClassList("unity-foldout");
        toggle = new Toggle { name = "unity-foldout-toggle" };
        toggle.AddToClassList("unity-foldout__toggle");
        arrow = new Label("\u25B8") { pickingMode = PickingMode.Ignore };
        arrow.AddToClassList("unity-foldout__arrow");
        // The toggle's own children start with its label at 0 and its input at 1, so the arrow
        // lands between the two.
        toggle.hierarchy.Insert(1, arrow);
        content = new VisualElement { name = "unity-content" };
        content.AddToClassList("unity-foldout__content");
        hierarchy.Add(toggle);
        hierarchy.Add(content);
        // Runs for a click on the header as well as for the value setter, since both send the
        // toggle's change event.
        toggle.RegisterValueChangedCallback(e => ApplyExpanded(e.newValue));
        // No change event has been sent yet, so the collapsed look that matches the toggle's
        // initial false is applied by hand.
        ApplyExpanded(false);
    }

    /// <summary>
    /// Points at the inner box, which is why the constructor adds the header and the box itself
    /// through hierarchy.
    /// </summary>
    public override VisualElement contentContainer => content;
    /// <summary>The header toggle.</summary>
    public Toggle toggleElement => toggle;

    public string text { get => toggle.text; set => toggle.text = value; }

    public bool value
    {
        get => toggle.value;
        // Assigning the current value does nothing; a different one sends the toggle's event,
        // whose callback shows or hides the content.
        set => toggle.value = value;
    }

    /// <summary>
    /// The toggle sends no event on this path, so the callback does not run and the look must be
    /// updated here.
    /// </summary>
    public void SetValueWithoutNotify(bool newValue)
    {
        toggle.SetValueWithoutNotify(newValue);
        ApplyExpanded(newValue);
    }

    void ApplyExpanded(bool expanded)
    {
        content.style.display = expanded ? DisplayStyle.Flex : DisplayStyle.None;
        arrow.text = expanded ? "\u25BE" : "\u25B8";
        EnableInClassList("unity-foldout--expanded", expanded);
    }
}

public enum ScrollViewMode { Vertical, Horizontal, VerticalAndHorizontal }
public enum ScrollerVisibility { Auto, AlwaysVisible, Hidden }

/// <summary>A scroll bar of a scroll view: drawn as a thin thumb over the content's edge.</summary>
public class Scroller : VisualElement
{
    internal readonly ScrollView owner;
    internal readonly bool vertical;
    public float lowValue => 0;
    /// <summary>
    /// The largest offset along this bar's axis, or 0 when the content fits.
    /// </summary>
    public float highValue => vertical ? owner.MaxOffset.Y : owner.MaxOffset.X;
    public float value
    {
        get => vertical ? owner.scrollOffset.Y : owner.scrollOffset.X;
        // Replaces one axis and passes the other through; the owner's setter then clamps the
        // result.
        set => owner.scrollOffset = vertical ? new Vector2(owner.scrollOffset.X, value) : new Vector2(value, owner.scrollOffset.Y);
    }

    internal Scroller(ScrollView owner, bool vertical)
    {
        this.owner = owner; this.vertical = vertical;
        // The bar takes no pointer input; it just shows the position.
        pickingMode = PickingMode.Ignore;
        AddToClassList(vertical ? "unity-scroller--vertical" : "unity-scroller--horizontal");
        style.position = Position.Absolute;
        if (vertical) { style.right = 0; style.top = 0; style.bottom = 0; style.width = 4; }
        else { style.left = 0; style.right = 0; style.bottom = 0; style.height = 4; }
    }

    /// <summary>
    /// Sizes the thumb by the visible share of the content and places it by the scrolled share.
    /// With a view of 100 over content of 400, a bar 100 long and an offset of 150, the thumb is 25
    /// long and starts at 37.5, halfway along its free 75.
    /// </summary>
    internal override void DrawContent(PanelPainter painter, in DrawState state)
    {
        var vp = owner.contentViewport.layout;
        var content = owner.contentContainer.layout;
        float view = vertical ? vp.Height : vp.Width, total = vertical ? content.Height : content.Width;
        // Content that exceeds the view by half a unit or less draws no thumb, and neither does a
        // view without size.
        if (total <= view + 0.5f || view <= 0) return;
        var wb = worldBound;
        float len = vertical ? wb.Height : wb.Width;
        // The lower bound keeps the thumb visible over very long content; it is scaled because the
        // bar is measured in world units.
        float thumb = MathF.Max(12f * worldScale.X, len * view / total);
        float max = total - view;
        float t = max <= 0 ? 0 : value / max;
        float at = (len - thumb) * Math.Clamp(t, 0, 1);
        var r = vertical ? new Rect(wb.X, wb.Y + at, wb.Width, thumb) : new Rect(wb.X + at, wb.Y, thumb, wb.Height);
        var c = computed.color;
        painter.FillRounded(r, new Vector4(MathF.Min(r.Width, r.Height) / 2), new Color(1, 1, 1, 0.45f * state.Opacity));
    }
}

/// <summary>
/// A viewport over content that is larger than it: the wheel and a drag scroll it (a drag that starts on a button
/// scrolls and the button does not click), <see cref="ScrollTo"/> brings an element into view, and thin scrollers
/// show where the view is (hidden with <see cref="ScrollerVisibility.Hidden"/>). Scrolling moves the content without a
/// new layout.
/// </summary>
public class ScrollView : VisualElement, IPreLayout
{
    public VisualElement contentViewport { get; }
    readonly VisualElement content;
    public Scroller verticalScroller { get; }
    public Scroller horizontalScroller { get; }
    /// <summary>
    /// The current scroll position, kept within MaxOffset by the scrollOffset setter.
    /// </summary>
    Vector2 offset;
    ScrollViewMode modeValue;
    ScrollerVisibility hVis = ScrollerVisibility.Auto, vVis = ScrollerVisibility.Auto;
    public float scrollDecelerationRate { get; set; } = 0.135f;
    /// <summary>Panel units scrolled per wheel notch.</summary>
    public float mouseWheelScrollSize { get; set; } = 36f;
    /// <summary>
    /// Target of a ScrollTo that AfterLayout applies once more with fresh sizes and then clears.
    /// </summary>
    VisualElement? pendingScrollTo;

    public ScrollView() : this(ScrollViewMode.Vertical) { }
    public ScrollView(ScrollViewMode mode)
    {
        AddToClassList("unity-scroll-view");
        contentViewport = new VisualElement { name = "unity-content-viewport" };
        contentViewport.AddToClassList("unity-scroll-view__content-viewport");
        contentViewport.style.flexGrow = 1;
        contentViewport.style.flexShrink = 1;
        contentViewport.style.overflow = Overflow.Hidden;
        content = new VisualElement { name = "unity-content-container" };
        content.AddToClassList("unity-scroll-view__content-container");
        // Absolute placement lets the content grow past the viewport without stretching it.
        content.style.position = Position.Absolute;
        content.style.left = 0; content.style.top = 0;
        contentViewport.hierarchy.Add(content);
        hierarchy.Add(contentViewport);
        verticalScroller = new Scroller(this, true);
        horizontalScroller = new Scroller(this, false);
        hierarchy.Add(verticalScroller);
        hierarchy.Add(horizontalScroller);
        // Must follow the creation of both scrollers, because the mode setter updates their
        // display.
        this.mode = mode;
        RegisterCallback<WheelEvent>(OnWheel);
        // The pointer handlers listen on the way down, before the element under the pointer, so a
        // drag that starts on a child can still become a scroll.
        RegisterCallback<PointerDownEvent>(OnDown, TrickleDown.TrickleDown);
        RegisterCallback<PointerMoveEvent>(OnMove, TrickleDown.TrickleDown);
        RegisterCallback<PointerUpEvent>(OnUp, TrickleDown.TrickleDown);
    }

    public override VisualElement contentContainer => content;

    public ScrollViewMode mode
    {
        get => modeValue;
        set
        {
            modeValue = value;
            // Vertical only: the content is as wide as the view; horizontal only: as high.
            content.style.right = value == ScrollViewMode.Vertical ? 0 : StyleKeyword.Null;
            content.style.bottom = value == ScrollViewMode.Horizontal ? 0 : StyleKeyword.Null;
            // Horizontal mode lines the children up in a row; the other modes drop the inline
            // value.
            content.style.flexDirection = value == ScrollViewMode.Horizontal ? FlexDirection.Row : StyleKeyword.Null;
            UpdateScrollers();
        }
    }

    public ScrollerVisibility horizontalScrollerVisibility { get => hVis; set { hVis = value; UpdateScrollers(); } }
    public ScrollerVisibility verticalScrollerVisibility { get => vVis; set { vVis = value; UpdateScrollers(); } }

    /// <summary>
    /// A bar is hidden by its own visibility setting or by a mode that does not scroll along its
    /// axis.
    /// </summary>
    void UpdateScrollers()
    {
        verticalScroller.style.display = vVis == ScrollerVisibility.Hidden || modeValue == ScrollViewMode.Horizontal ? DisplayStyle.None : DisplayStyle.Flex;
        horizontalScroller.style.display = hVis == ScrollerVisibility.Hidden || modeValue == ScrollViewMode.Vertical ? DisplayStyle.None : DisplayStyle.Flex;
    }

    /// <summary>
    /// The part of the content that does not fit, per axis: 400 high in a view of 100 gives 300,
    /// and content smaller than the view gives 0. It reads the last layout, so it lags behind
    /// changes made since.
    /// </summary>
    internal Vector2 MaxOffset
    {
        get
        {
            var vp = contentViewport.layout; var c = content.layout;
            return new Vector2(MathF.Max(0, c.Width - vp.Width), MathF.Max(0, c.Height - vp.Height));
        }
    }

    /// <summary>How far the content is scrolled (panel units; clamped to the content after each layout).</summary>
    public Vector2 scrollOffset
    {
        get => offset;
        set
        {
            var max = MaxOffset;
            var v = new Vector2(Math.Clamp(value.X, 0, max.X), Math.Clamp(value.Y, 0, max.Y));
            // The axis that the mode does not scroll is forced to 0, whatever the caller passed.
            if (modeValue == ScrollViewMode.Vertical) v.X = 0;
            if (modeValue == ScrollViewMode.Horizontal) v.Y = 0;
            if (v == offset) return;
            offset = v;
            // The shift is handed to the viewport and just the placement is marked dirty, so
            // scrolling costs no new layout.
            contentViewport.childOffset = v;
            panel?.MarkPlaceDirty();
        }
    }

    /// <summary>Scrolls so that <paramref name="child"/> (an element inside the content) is in view; done after the next layout when the tree is not laid out yet.</summary>
    public void ScrollTo(VisualElement child)
    {
        if (!content.Contains(child)) return;
        // The request is tried at once with the present layout and also kept, so that AfterLayout
        // repeats it when positions or sizes have changed.
        pendingScrollTo = child;
        panel?.MarkLayoutDirty();
        ApplyScrollTo();
    }

    void ApplyScrollTo()
    {
        if (pendingScrollTo is not { } child) return;
        // The child's box in content coordinates.
        float y = 0, x = 0;
        // Layout positions are relative to the parent, so they are summed up to the content: a
        // label at 10 inside a row at 240 lies at 250.
        for (var e = child; e is not null && !ReferenceEquals(e, content); e = e.hierarchyParent) { y += e.layout.Y; x += e.layout.X; }
        var vp = contentViewport.layout;
        // Without a laid-out viewport there is nothing to compare with; the request waits for
        // AfterLayout.
        if (vp.Height <= 0 && vp.Width <= 0) return;
        var o = offset;
        // Moves by the least amount that shows the child. In a view of 100 at offset 0, a child at
        // 250 with height 20 gives 170, which puts its lower edge at the view's; a child already
        // in view changes nothing.
        if (y < o.Y) o.Y = y;
        else if (y + child.layout.Height > o.Y + vp.Height) o.Y = y + child.layout.Height - vp.Height;
        if (x < o.X) o.X = x;
        else if (x + child.layout.Width > o.X + vp.Width) o.X = x + child.layout.Width - vp.Width;
        scrollOffset = o;
    }

    /// <summary>
    /// The wheel's Y delta drives the horizontal axis in Horizontal mode and the vertical axis in
    /// the other modes.
    /// </summary>
    void OnWheel(WheelEvent e)
    {
        var before = offset;
        if (modeValue == ScrollViewMode.Horizontal) scrollOffset = offset + new Vector2(e.delta.Y * mouseWheelScrollSize, 0);
        else scrollOffset = offset + new Vector2(0, e.delta.Y * mouseWheelScrollSize);
        // At the end of the range the offset does not move and the event travels on, so an
        // enclosing scroll view can take over.
        if (offset != before) e.StopPropagation();
    }

    /// <summary>
    /// Between press and release a gesture is first merely pressed; it becomes dragging when it
    /// passes the threshold.
    /// </summary>
    bool pressed, dragging;
    Vector2 pressAt;
    const float DragThreshold = 8f;

    void OnDown(PointerDownEvent e) { pressed = true; dragging = false; pressAt = e.position; }

    void OnMove(PointerMoveEvent e)
    {
        // Testing the buttons as well covers a release that never reached this element.
        if (!pressed || e.pressedButtons == 0) return;
        if (!dragging)
        {
            // Another element that holds the pointer, such as a slider being dragged, keeps it;
            // this view then does not start a drag.
            if (panel is null || panel.HasCapture && !panel.Pointer.Capture!.Equals(this)) return;
            var d = e.position - pressAt;
            // Counts movement along the scroll axis: in Vertical mode a move of (20, 5) counts as
            // 5 and stays under the threshold of 8.
            float along = modeValue == ScrollViewMode.Horizontal ? MathF.Abs(d.X) : modeValue == ScrollViewMode.Vertical ? MathF.Abs(d.Y) : d.Length();
            // When nothing overflows, the gesture is left to the children.
            if (along < DragThreshold || MaxOffset == Vector2.Zero) return;
            dragging = true;
            // Capture keeps the moves coming here when the pointer leaves the view, and cancelling
            // the click stops the pressed child from firing on release.
            panel.CapturePointer(this);
            panel.CancelClick();
        }
        var sc = worldScale;
        // The pointer delta is in world units and the offset in panel units. The content follows
        // the pointer, so the sign flips: at scale 2, a move of -10 in Y adds 5 to the offset.
        scrollOffset = offset - new Vector2(e.deltaPosition.X / sc.X, e.deltaPosition.Y / sc.Y);
        e.StopPropagation();
    }

    void OnUp(PointerUpEvent e)
    {
        pressed = false;
        // The pointer was captured just for a drag, so a plain press releases nothing.
        if (dragging) { dragging = false; panel?.ReleasePointer(this); }
    }

    internal override void HandleDefault(EventBase evt)
    {
        // The Contains test keeps a second attach to the same panel from registering the view
        // twice.
        if (evt is AttachToPanelEvent && panel is { } p && !p.PreLayout.Contains(this)) p.PreLayout.Add(this);
    }

    void IPreLayout.BeforeLayout() { }
    void IPreLayout.AfterLayout()
    {
        // Keep the offset inside the content after it changed size.
        scrollOffset = offset;
        // Written in any case, because the setter returns early when clamping leaves the offset
        // unchanged.
        contentViewport.childOffset = offset;
        if (pendingScrollTo is not null) { ApplyScrollTo(); pendingScrollTo = null; }
    }
}

public enum CollectionVirtualizationMethod { FixedHeight, DynamicHeight }
public enum SelectionType { None, Single, Multiple }

/// <summary>
/// A virtualised list over <see cref="itemsSource"/>: it builds rows (<see cref="makeItem"/>) only for the part in
/// view, fills them with <see cref="bindItem"/> and recycles them as the list scrolls. Rows have a fixed height or,
/// with <see cref="CollectionVirtualizationMethod.DynamicHeight"/>, the height their content needs (measured when
/// bound). <see cref="RefreshItems"/> binds the visible rows again (after the source changed),
/// <see cref="ScrollToItem"/> brings a row into view (-1: the last one).
/// </summary>
public class ListView : VisualElement, IPreLayout
{
    public ScrollView scrollView { get; }
    /// <summary>
    /// Rows already made are kept and bound again to the new source; Rebuild is what discards them.
    /// </summary>
    public IList? itemsSource { get => source; set { source = value; RefreshItems(); } }
    public Func<VisualElement>? makeItem { get; set; }
    public Action<VisualElement, int>? bindItem { get; set; }
    public Action<VisualElement, int>? unbindItem { get; set; }
    public Action<VisualElement>? destroyItem { get; set; }
    /// <summary>
    /// In DynamicHeight mode this serves as the estimate for rows not yet measured. The floor of 1
    /// keeps row offsets rising.
    /// </summary>
    public float fixedItemHeight { get => fixedHeight; set { fixedHeight = MathF.Max(1, value); RefreshItems(); } }
    public CollectionVirtualizationMethod virtualizationMethod { get => method; set { method = value; RefreshItems(); } }
    public SelectionType selectionType { get; set; } = SelectionType.Single;
    public bool showBorder { get; set; }

    IList? source;
    float fixedHeight = 22f;
    CollectionVirtualizationMethod method;
    readonly List<Row> active = new(), pool = new();
    /// <summary>
    /// Measured height per item in DynamicHeight mode; 0 means not measured yet.
    /// </summary>
    float[] heights = new float[64];
    /// <summary>
    /// Top edge of each row, with one more entry than there are rows: entry n holds the total
    /// height.
    /// </summary>
    float[] offsets = new float[65];
    int knownCount = -1;
    bool offsetsDirty = true, rebindAll = true;
    /// <summary>
    /// int.MinValue means no request, because -1 is a valid request for the last row.
    /// </summary>
    int scrollToIndex = int.MinValue;
    /// <summary>
    /// The viewport size BeforeLayout worked with; AfterLayout compares it with the real one.
    /// </summary>
    float usedViewport = -1, usedWidth = -1;

    /// <summary>Rows made so far, and bind calls so far (tests and benchmarks).</summary>
    internal int RowsMade { get; private set; }
    internal int Binds { get; private set; }
    public int ActiveRowCount => active.Count;

    /// <summary>
    /// Pairs an element with the item it shows; Index is -1 while the row is in the pool.
    /// </summary>
    sealed class Row
    {
        public VisualElement Element = null!;
        public int Index = -1;
    }

    public ListView()
    {
        AddToClassList("unity-list-view");
        scrollView = new ScrollView(ScrollViewMode.Vertical);
        scrollView.style.flexGrow = 1;
        hierarchy.Add(scrollView);
    }

    public ListView(IList itemsSource, float itemHeight, Func<VisualElement> makeItem, Action<VisualElement, int> bindItem) : this()
    {
        fixedHeight = itemHeight; this.makeItem = makeItem; this.bindItem = bindItem; this.itemsSource = itemsSource;
    }

    int Count => source?.Count ?? 0;

    /// <summary>Binds the visible rows again at the next layout (the source's items changed, or their number).</summary>
    public void RefreshItems() { rebindAll = true; offsetsDirty = true; panel?.MarkLayoutDirty(); }
    /// <summary>
    /// Binds at once, and just when the item has a row; an item out of view is bound when it
    /// scrolls in.
    /// </summary>
    public void RefreshItem(int index) { for (int i = 0; i < active.Count; i++) if (active[i].Index == index) { Bind(active[i], index); offsetsDirty = true; } panel?.MarkLayoutDirty(); }

    /// <summary>Destroys every row and builds them again.</summary>
    public void Rebuild()
    {
        foreach (var r in active) Release(r, destroy: true);
        active.Clear();
        // Pooled rows were unbound when they were released, so they are just destroyed here.
        foreach (var r in pool) { destroyItem?.Invoke(r.Element); r.Element.RemoveFromHierarchy(); }
        pool.Clear();
        // Forgetting the heights and the count makes the next layout measure the items afresh.
        Array.Clear(heights);
        knownCount = -1;
        RefreshItems();
    }

    /// <summary>Scrolls so that the row is in view; -1 (or any index past the end) means the last row.</summary>
    public void ScrollToItem(int index) { scrollToIndex = index; panel?.MarkLayoutDirty(); }

    internal override void HandleDefault(EventBase evt)
    {
        if (evt is AttachToPanelEvent && panel is { } p && !p.PreLayout.Contains(this)) p.PreLayout.Add(this);
    }

    float Estimate
    {
        get
        {
            if (method == CollectionVirtualizationMethod.FixedHeight) return fixedHeight;
            return fixedHeight;
        }
    }

    /// <summary>
    /// Grows both arrays by at least doubling and keeps measured heights valid when the item count
    /// changes. Going from 10 items to 7 zeroes entries 7 to 9, so items added there later count as
    /// unmeasured.
    /// </summary>
    void EnsureHeights(int n)
    {
        if (heights.Length < n) { Array.Resize(ref heights, Math.Max(n, heights.Length * 2)); }
        if (offsets.Length < n + 1) Array.Resize(ref offsets, Math.Max(n + 1, offsets.Length * 2));
        if (knownCount != n)
        {
            for (int i = Math.Max(0, knownCount); i < n; i++) heights[i] = 0;
            if (knownCount > n) for (int i = n; i < knownCount && i < heights.Length; i++) heights[i] = 0;
            knownCount = n;
            offsetsDirty = true;
        }
    }

    float HeightOf(int i)
    {
        if (method == CollectionVirtualizationMethod.FixedHeight) return fixedHeight;
        float h = heights[i];
        return h > 0 ? h : Estimate;
    }

    /// <summary>
    /// Builds the running sum of row heights. Heights of 20 and 30 and an unmeasured row with an
    /// estimate of 22 give 0, 20, 50 and the total 72.
    /// </summary>
    void ComputeOffsets(int n)
    {
        if (!offsetsDirty) return;
        offsetsDirty = false;
        float y = 0;
        for (int i = 0; i < n; i++) { offsets[i] = y; y += HeightOf(i); }
        offsets[n] = y;
    }

    /// <summary>
    /// Binary search for the last row whose top is at or above y. With tops 0, 20 and 50, y = 20
    /// gives row 1, and a y past the end gives the last row. The middle is rounded up because lo =
    /// mid would otherwise never advance between two neighbours. An empty list also gives 0, so
    /// callers test n first.
    /// </summary>
    int IndexAt(float y, int n)
    {
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (offsets[mid] <= y) lo = mid; else hi = mid - 1;
        }
        return Math.Max(0, lo);
    }

    /// <summary>
    /// Decides before the layout which rows exist and where they sit, using the viewport size of
    /// the previous layout.
    /// </summary>
    void IPreLayout.BeforeLayout()
    {
        int n = Count;
        EnsureHeights(n);
        var sv = scrollView;
        float view = sv.contentViewport.layout.Height;
        float width = sv.contentViewport.layout.Width;
        // Before the first layout the view has no size yet: bind a first screenful and keep a scroll request for later.
        bool viewKnown = view > 0;
        if (!viewKnown) view = MathF.Max(layout.Height, fixedHeight * 10);
        // Another width can wrap text differently, so measured heights are dropped and the rows
        // bound and measured again. A negative usedWidth marks the first run, when there is
        // nothing to drop.
        if (width != usedWidth && method == CollectionVirtualizationMethod.DynamicHeight && usedWidth >= 0) { Array.Clear(heights, 0, n); offsetsDirty = true; rebindAll = true; }
        usedWidth = width;
        usedViewport = view;
        // Measuring rows can shift the offsets and with them the visible range, so the choice is
        // repeated, at most three times. If heights still change in the last pass, a scroll
        // request stays pending.
        for (int pass = 0; pass < 3; pass++)
        {
            ComputeOffsets(n);
            float total = offsets[n];
            SetContentHeight(total);
            float top = sv.scrollOffset.Y;
            if (scrollToIndex != int.MinValue && n > 0 && viewKnown)
            {
                // A negative index or one past the end selects the last row.
                int idx = scrollToIndex < 0 || scrollToIndex >= n ? n - 1 : scrollToIndex;
                // Moves the view just far enough: a row from 440 to 462 in a view of 100 at top 0
                // gives 362.
                float rowTop = offsets[idx], rowBottom = offsets[idx + 1];
                if (rowTop < top) top = rowTop;
                else if (rowBottom > top + view) top = rowBottom - view;
            }
            top = Math.Clamp(top, 0, MathF.Max(0, total - view));
            int first = n == 0 ? 0 : IndexAt(top, n);
            // The range includes both ends; -1 leaves it empty for an empty list.
            int last = n == 0 ? -1 : IndexAt(top + view, n);
            bool measured = Virtualize(first, last, width);
            if (!measured || method == CollectionVirtualizationMethod.FixedHeight)
            {
                // The new offset is held back until AfterLayout, because the scroll view would now
                // clamp it against the old content height.
                if (scrollToIndex != int.MinValue && viewKnown) { pendingTop = top; scrollToIndex = int.MinValue; }
                break;
            }
        }
    }

    float pendingTop = -1;

    /// <summary>
    /// Rows are placed absolutely and do not stretch the content, so its height is set here, and
    /// just when it differs.
    /// </summary>
    void SetContentHeight(float total)
    {
        var cc = scrollView.contentContainer;
        var cur = cc.style.height;
        if (cur.keyword == StyleKeyword.Null || cur.value.value != total) cc.style.height = total;
    }

    /// <summary>Makes the rows [first, last] bound and placed; true when a dynamic row's measured height changed the offsets.</summary>
    bool Virtualize(int first, int last, float width)
    {
        bool changed = false;
        // Rows out of range go back to the pool.
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var r = active[i];
            // The loop runs backwards so that RemoveAt does not skip a row.
            if (r.Index < first || r.Index > last || r.Index >= Count) { Release(r, destroy: false); active.RemoveAt(i); }
        }
        for (int idx = first; idx <= last; idx++)
        {
            Row? row = null;
            for (int i = 0; i < active.Count; i++) if (active[i].Index == idx) { row = active[i]; break; }
            bool fresh = row is null;
            if (row is null)
            {
                row = Take();
                // Without a row the pass ends early; rebindAll stays set, so the next layout tries
                // again.
                if (row is null) return false;
                active.Add(row);
            }
            // A row that stays in range keeps its binding unless a refresh was asked for.
            if (fresh || rebindAll) { Bind(row, idx); if (Measure(row, idx, width)) changed = true; }
            // Also done for rows that were not bound again, since heights measured above them may
            // have moved them.
            Place(row, idx);
        }
        rebindAll = false;
        return changed;
    }

    /// <summary>
    /// Reuses a pooled row before making one; gives null when makeItem is missing or throws.
    /// </summary>
    Row? Take()
    {
        if (pool.Count > 0) { var r = pool[^1]; pool.RemoveAt(pool.Count - 1); r.Element.style.display = DisplayStyle.Flex; return r; }
        if (makeItem is null) return null;
        VisualElement made;
        try { made = makeItem() ?? new VisualElement(); }
        catch (Exception e) { Debug.LogException(e); return null; }
        RowsMade++;
        made.AddToClassList("unity-list-view__item");
        made.style.position = Position.Absolute;
        made.style.left = 0; made.style.right = 0;
        scrollView.contentContainer.Add(made);
        return new Row { Element = made };
    }

    void Release(Row r, bool destroy)
    {
        if (r.Index >= 0) { try { unbindItem?.Invoke(r.Element, r.Index); } catch (Exception e) { Debug.LogException(e); } }
        r.Index = -1;
        if (destroy) { destroyItem?.Invoke(r.Element); r.Element.RemoveFromHierarchy(); return; }
        r.Element.style.display = DisplayStyle.None;
        // A pooled row stays in the hierarchy, hidden, and Take shows it again.
        pool.Add(r);
    }

    void Bind(Row r, int idx)
    {
        // Set before the callback, so the row stays tracked even if bindItem throws.
        r.Index = idx;
        Binds++;
        try { bindItem?.Invoke(r.Element, idx); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Returns true when a dynamic row's height differs from the stored one, which makes
    /// BeforeLayout run another pass. Fixed rows just get their height written.
    /// </summary>
    bool Measure(Row r, int idx, float width)
    {
        if (method == CollectionVirtualizationMethod.FixedHeight) { r.Element.style.height = fixedHeight; return false; }
        // This runs before the layout, so the styles of the freshly bound row must be resolved
        // before it can be measured.
        StyleResolver.ResolveSubtree(r.Element);
        FlexLayout.NewPass();
        float h = FlexLayout.Measure(r.Element, MathF.Max(1, width), float.NaN, MathF.Max(1, width), float.NaN).Y;
        // At least 1, because a stored 0 would read as unmeasured.
        h = MathF.Max(1, h);
        if (MathF.Abs(heights[idx] - h) < 0.01f) return false;
        heights[idx] = h;
        offsetsDirty = true;
        return true;
    }

    void Place(Row r, int idx)
    {
        float top = offsets[idx];
        var cur = r.Element.style.top;
        if (cur.keyword == StyleKeyword.Null || cur.value.value != top) r.Element.style.top = top;
    }

    void IPreLayout.AfterLayout()
    {
        // The content now has its new height, so the held-back offset is clamped against the right
        // range.
        if (pendingTop >= 0) { scrollView.scrollOffset = new Vector2(0, pendingTop); pendingTop = -1; }
        // The viewport got its size only now (first layout): lay out once more with the right rows.
        if (scrollView.contentViewport.layout.Height != usedViewport || scrollView.contentViewport.layout.Width != usedWidth) panel?.MarkLayoutDirty();
        else if (active.Count > 0)
        {
            float top = scrollView.scrollOffset.Y, view = usedViewport;
            int n = Count;
            if (n > 0 && offsets.Length > n)
            {
                // Compares the rows now in view with the rows made: if rows 3 to 8 exist and the
                // view reaches row 10, another layout is requested.
                int first = IndexAt(top, n), last = IndexAt(top + view, n);
                int lo = int.MaxValue, hi = int.MinValue;
                foreach (var r in active) { lo = Math.Min(lo, r.Index); hi = Math.Max(hi, r.Index); }
                if (first < lo || last > hi) panel?.MarkLayoutDirty();
            }
        }
    }

    /// <summary>The panel calls this when the scroll offset moved so that other rows come into view.</summary>
    internal void OnScrolled() => panel?.MarkLayoutDirty();
}
