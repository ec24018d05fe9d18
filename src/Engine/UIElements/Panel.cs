/*
 * Takes one element tree from input and dirty flags to a draw list. The Mark methods just raise
 * flags; Validate later clears them in the order styles, layout, placement, and BuildDrawList then
 * paints if a repaint is still pending. ProcessPointer picks against the rectangles the last Place
 * call wrote, updates hover, press and focus, and passes its events to Dispatch, which walks the
 * chain from root to target. FocusController holds the focused element and sends its own events
 * back through Dispatch. When an element is detached, OnElementDetached drops the references that
 * focus, pointer state and PreLayout hold to it.
 */
using System.Numerics;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.UIElements;

/// <summary>
/// The live side of one shown document: its element tree under <see cref="visualTree"/>, its scale (panel units to
/// screen pixels), the scheduler, style resolution, layout, the pointer and keyboard path, focus and the draw list.
/// Its <see cref="Update"/> runs once a frame (the scheduled items, then styles, layout and placement only when
/// something changed); drawing happens only in the windowed host, or when asked for headless.
/// </summary>
public sealed class Panel
{
    public VisualElement visualTree { get; }
    public FocusController focusController { get; }
    internal readonly PanelScheduler Scheduler = new();
    internal readonly PanelPainter Painter = new();
    internal readonly List<IPreLayout> PreLayout = new();
    internal StyleSheet? ThemeSheet;
    internal readonly World World;

    /// <summary>
    /// All flags start raised, so the first Validate resolves, lays out and places the whole tree.
    /// </summary>
    bool styleDirty = true, layoutDirty = true, placeDirty = true, repaintDirty = true;
    /// <summary>
    /// Stays at -1 until SetScreen is called, which differs from any real size; Validate clamps it
    /// to 0 for layout.
    /// </summary>
    float width = -1, height = -1;

    /// <summary>Screen pixels per panel unit.</summary>
    public float scale { get; internal set; } = 1f;
    public float sortingOrder { get; internal set; }
    /// <summary>Layout passes run so far (tests and benchmarks).</summary>
    internal int LayoutPasses { get; private set; }
    internal int StylePasses { get; private set; }

    internal Panel(World world)
    {
        World = world;
        visualTree = new VisualElement { name = "panel-root", pickingMode = PickingMode.Ignore };
        focusController = new FocusController(this);
        // Attached last, when the focus controller and the field initialisers above are already in
        // place.
        visualTree.SetPanel(this);
    }

    /// <summary>
    /// A style may change sizes, so layout is raised too. Placement needs no flag here because a
    /// layout pass in Validate raises it.
    /// </summary>
    internal void MarkStyleDirty() { styleDirty = true; layoutDirty = true; repaintDirty = true; }
    internal void MarkLayoutDirty() { layoutDirty = true; repaintDirty = true; }
    /// <summary>
    /// For changes that leave the layout rectangles alone, such as a childOffset or a scale, which
    /// are read in Place.
    /// </summary>
    internal void MarkPlaceDirty() { placeDirty = true; repaintDirty = true; }
    internal void MarkRepaintDirty() { repaintDirty = true; }
    internal bool NeedsRepaint => repaintDirty;

    /// <summary>
    /// Focus and pointer state are searched for anything inside e, while PreLayout loses e itself
    /// and not its descendants.
    /// </summary>
    internal void OnElementDetached(VisualElement e)
    {
        focusController.OnDetached(e);
        Pointer.OnDetached(e);
        if (e is IPreLayout p) PreLayout.Remove(p);
    }

    internal readonly PointerState Pointer = new();

    /// <summary>Sets the panel's size in screen pixels and its scale; a change lays the tree out again.</summary>
    internal void SetScreen(float screenW, float screenH, float newScale)
    {
        // Zero, negative, NaN and infinite scales all become 1, which keeps the divisions below
        // finite.
        newScale = newScale > 0 && float.IsFinite(newScale) ? newScale : 1f;
        // Screen pixels to panel units: 1920 by 1080 at scale 1.5 gives a panel of 1280 by 720.
        float w = screenW / newScale, h = screenH / newScale;
        if (w == width && h == height && newScale == scale) return;
        width = w; height = h; scale = newScale;
        MarkLayoutDirty();
    }

    public Vector2 size => new(width, height);

    /// <summary>Runs the scheduled items, then styles, virtualised lists, layout and placement as needed.</summary>
    public void Update()
    {
        // Runs before Validate so that what scheduled items change is styled and laid out in the
        // same frame. The clock is passed in whole milliseconds, 1.25 s as 1250.
        Scheduler.Run((long)(World.Time.RealtimeSinceStartup * 1000.0));
        Validate();
    }

    /// <summary>Brings styles, layout and placement up to date (also done by <see cref="Update"/>).</summary>
    public void Validate()
    {
        // The BeforeLayout and AfterLayout hooks may dirty the tree again, so passes repeat until
        // no layout is wanted, four at most. Flags still raised after the fourth pass stay raised
        // for the next Validate.
        for (int iteration = 0; iteration < 4; iteration++)
        {
            // The flag is lowered before the work, so a mark made during Resolve survives and is
            // handled later.
            if (styleDirty) { styleDirty = false; StylePasses++; StyleResolver.Resolve(this); }
            for (int i = 0; i < PreLayout.Count; i++)
            {
                // Runs at least once per Validate, even with nothing dirty, so an implementation
                // that marks layout dirty unconditionally would use up all four passes every time.
                // An exception is logged and the remaining hooks still run.
                try { PreLayout[i].BeforeLayout(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            // Hooks may have added or restyled elements, and these need computed styles before
            // layout measures them.
            if (styleDirty) { styleDirty = false; StylePasses++; StyleResolver.Resolve(this); }
            if (!layoutDirty) break;
            layoutDirty = false;
            LayoutPasses++;
            FlexLayout.Run(visualTree, MathF.Max(0, width), MathF.Max(0, height));
            placeDirty = true;
            for (int i = 0; i < PreLayout.Count; i++)
            {
                // Here layoutRect is fresh, but world offsets and clips still date from the
                // previous Place, which runs after the loop.
                try { PreLayout[i].AfterLayout(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        if (placeDirty)
        {
            placeDirty = false;
            repaintDirty = true;
            // The root clip spans -1e9 to 1e9 and means unclipped; PanelPainter.SetClip leaves the
            // scissor off for edges beyond 1e8.
            Place(visualTree, Vector2.Zero, Vector2.One, new Rect(-1e9f, -1e9f, 2e9f, 2e9f));
        }
    }

    /// <summary>
    /// Writes world offset, scale and clip from the parent down, since a child's values build on
    /// its parent's finished ones.
    /// </summary>
    static void Place(VisualElement e, Vector2 parentOffset, Vector2 parentScale, Rect clip)
    {
        var s = e.computed;
        var sc = s.scale.value;
        var r = e.layoutRect;
        var centre = new Vector2(r.Width, r.Height) * 0.5f;
        var pos = new Vector2(r.X, r.Y);
        var parent = e.hierarchyParent;
        // childOffset scrolls the content: a positive value moves the children left and up without
        // a new layout.
        if (parent is not null) pos -= parent.childOffset;
        // Scales about the element's centre. A box 100 wide at x 10 with scale 0.5 starts at 10 +
        // 50 * 0.5 = 35 and covers 35 to 85, so its centre stays at 60.
        e.worldOffset = parentOffset + parentScale * (pos + centre * (Vector2.One - sc));
        e.worldScale = parentScale * sc;
        e.clipRect = clip;
        var childClip = clip;
        if (s.overflow == Overflow.Hidden)
        {
            var wb = e.worldBound;
            // The element keeps its parent's clip for its own box; its bounds narrow the clip for
            // its descendants alone.
            childClip = Intersect(clip, wb);
        }
        for (int i = 0; i < e.children.Count; i++)
        {
            var c = e.children[i];
            // A child that is not displayed keeps its old world values; Pick and the painter stop
            // at such elements before reading them.
            if (c.computed.display == DisplayStyle.None) continue;
            Place(c, e.worldOffset, e.worldScale, childClip);
        }
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Rectangles that do not meet give size 0 and not a negative one: 0 to 10 with 20 to 30
        // yields x 20, width 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---- picking ----

    /// <summary>The top-most element under a point (panel coordinates) that takes the pointer, or null.</summary>
    public VisualElement? Pick(Vector2 p) => Pick(visualTree, p);

    /// <summary>
    /// Tests depth first and picks by what is drawn on top. Enabled state is not considered, so a
    /// disabled element can still be hit and cover those behind it.
    /// </summary>
    static VisualElement? Pick(VisualElement e, Vector2 p)
    {
        var s = e.computed;
        if (s.display == DisplayStyle.None) return null;
        if (!e.clipRect.Contains(p)) return null;
        var wb = e.worldBound;
        bool inside = wb.Contains(p);
        // Without hidden overflow the search goes on, because children may stick out of their
        // parent's box.
        if (!inside && s.overflow == Overflow.Hidden) return null;
        // Later children are painted over earlier ones, so they are asked first.
        for (int i = e.children.Count - 1; i >= 0; i--)
            if (Pick(e.children[i], p) is { } hit) return hit;
        // An element that ignores the pointer or is not visible still had its children tested
        // above. The root ignores the pointer, so empty space yields null.
        if (inside && e.pickingMode == PickingMode.Position && s.visibility == Visibility.Visible) return e;
        return null;
    }

    // ---- dispatch ----

    readonly List<VisualElement>[] pathPool = [new(), new(), new(), new()];
    /// <summary>
    /// Number of Dispatch calls now nested, as handlers may send further events. Each level uses
    /// its own list from pathPool, and nesting beyond four allocates one.
    /// </summary>
    int pathDepth;

    /// <summary>Sends an event through the path from the root to <paramref name="target"/> (disabled elements are left out).</summary>
    internal void Dispatch(EventBase evt, VisualElement target)
    {
        evt.target ??= target;
        var path = pathDepth < pathPool.Length ? pathPool[pathDepth] : new List<VisualElement>();
        pathDepth++;
        try
        {
            path.Clear();
            // The route is recorded, target first and root last, before any handler runs, so
            // handlers that move elements do not alter it. If a disabled target is skipped, its
            // nearest enabled ancestor becomes path[0] and is treated as the target below.
            for (var e = target; e is not null; e = e.hierarchyParent)
                if (!evt.SkipsDisabled || e.enabledInHierarchy) path.Add(e);
            if (evt.tricklesDown)
            {
                evt.propagationPhase = PropagationPhase.TrickleDown;
                for (int i = path.Count - 1; i >= 0 && !evt.isPropagationStopped; i--) path[i].Invoke(evt, true);
            }
            if (!evt.isPropagationStopped)
            {
                for (int i = 0; i < path.Count && !evt.isPropagationStopped; i++)
                {
                    evt.propagationPhase = i == 0 ? PropagationPhase.AtTarget : PropagationPhase.BubbleUp;
                    path[i].Invoke(evt, false);
                    // An event that does not bubble ends after path[0].
                    if (!evt.bubbles) break;
                }
            }
            // Stopping propagation does not stop default actions; preventing the default does. It
            // is tested once, before the loop.
            if (!evt.isDefaultPrevented)
            {
                evt.propagationPhase = PropagationPhase.DefaultAction;
                for (int i = 0; i < path.Count; i++)
                {
                    evt.currentTarget = path[i];
                    try { path[i].HandleDefault(evt); }
                    catch (Exception ex) { Debug.LogException(ex); }
                    if (!evt.bubbles) break;
                }
            }
        }
        finally
        {
            // Clearing keeps the pooled list from holding on to elements, and the finally block
            // keeps pathDepth balanced if a handler throws.
            path.Clear();
            pathDepth--;
        }
    }

    /// <summary>Sends an event to one element only (attach, detach, geometry).</summary>
    internal void SendToTarget(VisualElement target, EventBase evt)
    {
        // There is no route here: ancestors do not see the event and the target's enabled state is
        // not checked.
        evt.propagationPhase = PropagationPhase.AtTarget;
        target.Invoke(evt, false);
        if (!evt.isDefaultPrevented)
        {
            try { target.HandleDefault(evt); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    // ---- pointer ----

    internal sealed class PointerState
    {
        /// <summary>
        /// Capture takes moves and releases wherever the pointer is; Pressed is the element hit by
        /// the last press, kept to work out the click.
        /// </summary>
        public VisualElement? Capture, Pressed;
        /// <summary>
        /// Hovered is the chain from the last picked element up to the root, deepest first;
        /// NextHover is scratch space for UpdateHover.
        /// </summary>
        public readonly List<VisualElement> Hovered = new(), NextHover = new();
        public bool ClickCancelled;
        public Vector2 Position, PressPosition;
        public bool Held;

        public void OnDetached(VisualElement e)
        {
            if (Capture is not null && e.Contains(Capture)) Capture = null;
            if (Pressed is not null && e.Contains(Pressed)) Pressed = null;
            // Walks backwards so that RemoveAt does not shift entries still to be visited. No
            // leave event is sent.
            for (int i = Hovered.Count - 1; i >= 0; i--) if (e.Contains(Hovered[i])) { Hovered[i].SetPseudoState(PseudoStates.Hover | PseudoStates.Active, false); Hovered.RemoveAt(i); }
        }
    }

    /// <summary>Whether the pointer is captured by an element of this panel (a slider drag, a scroll drag).</summary>
    internal bool HasCapture => Pointer.Capture is not null;

    internal void CapturePointer(VisualElement e) { Pointer.Capture = e; }
    /// <summary>
    /// Ignored unless e holds the capture, so one element cannot end another's drag.
    /// </summary>
    internal void ReleasePointer(VisualElement e) { if (ReferenceEquals(Pointer.Capture, e)) Pointer.Capture = null; }
    /// <summary>The current press makes no click when released (a drag took it over).</summary>
    internal void CancelClick() { Pointer.ClickCancelled = true; }

    /// <summary>Feeds one frame of pointer input (panel coordinates).</summary>
    internal void ProcessPointer(Vector2 pos, bool down, bool up, bool held, float wheel, bool shift, bool ctrl)
    {
        // Order within a frame is hover, move, press, release, wheel, so a press and release
        // arriving in one frame still make a full click.
        var ps = Pointer;
        var delta = pos - ps.Position;
        bool moved = delta != Vector2.Zero;
        ps.Position = pos;
        var over = Pick(pos);
        UpdateHover(over, pos);

        if (moved && (ps.Held || ps.Capture is not null || over is not null))
        {
            using var e = PointerMoveEvent.Make(pos, delta, 0, ps.Held);
            Send(e, ps.Capture ?? over, shift, ctrl);
        }
        if (down)
        {
            ps.Held = true;
            ps.ClickCancelled = false;
            ps.PressPosition = pos;
            ps.Pressed = over;
            SetActive(over, true);
            // Focus goes to the nearest enabled, focusable element at or above the hit, and is
            // cleared if there is none. It changes before the down event is sent.
            var focus = over;
            while (focus is not null && !(focus.focusable && focus.enabledInHierarchy)) focus = focus.hierarchyParent;
            focusController.SetFocus(focus);
            using var e = PointerDownEvent.Make(pos, Vector2.Zero, 0, true);
            Send(e, over, shift, ctrl);
        }
        if (up && ps.Held)
        {
            ps.Held = false;
            // Read before the capture is cleared below, so the capturing element receives the
            // release that ends its drag.
            var target = ps.Capture ?? over;
            using (var e = PointerUpEvent.Make(pos, Vector2.Zero, 0, false)) Send(e, target, shift, ctrl);
            // Read after the up event, because a handler may have detached the pressed element,
            // which sets Pressed to null.
            var pressed = ps.Pressed;
            SetActive(pressed, false);
            ps.Pressed = null;
            ps.Capture = null;
            if (!ps.ClickCancelled && pressed is not null && over is not null && pressed.panel == this && over.panel == this)
            {
                // Pressing a button's label and releasing on its icon clicks the button, the
                // lowest element holding both.
                var common = CommonAncestor(pressed, over);
                if (common is not null)
                {
                    using var c = ClickEvent.Make(pos, Vector2.Zero, 0, false);
                    Send(c, common, shift, ctrl);
                }
            }
        }
        else if (!held && ps.Held)
        {
            // The press ended without an up edge (the window lost it): no click.
            ps.Held = false;
            SetActive(ps.Pressed, false);
            ps.Pressed = null;
            ps.Capture = null;
        }
        if (wheel != 0 && over is not null)
        {
            using var w = WheelEvent.GetPooled();
            // The sign is flipped: a positive wheel value gives a negative delta.Y. The event goes
            // to the element under the pointer even during a capture.
            w.delta = new Vector2(0, -wheel);
            w.mousePosition = pos;
            Dispatch(w, over);
        }
    }

    void Send<T>(PointerEventBase<T> e, VisualElement? target, bool shift, bool ctrl) where T : PointerEventBase<T>, new()
    {
        // Handlers run earlier in the same frame may have removed the target from this panel.
        if (target is null || target.panel != this) return;
        e.shiftKey = shift; e.ctrlKey = ctrl;
        e.localPosition = target.WorldToLocal(e.position);
        Dispatch(e, target);
    }

    static VisualElement? CommonAncestor(VisualElement a, VisualElement b)
    {
        for (var x = a; x is not null; x = x.hierarchyParent)
            if (x.Contains(b)) return x;
        return null;
    }

    static void SetActive(VisualElement? e, bool on)
    {
        for (var x = e; x is not null; x = x.hierarchyParent) x.SetPseudoState(PseudoStates.Active, on);
    }

    /// <summary>
    /// Compares the old and new chains. Moving between two buttons in one row sends a leave to the
    /// first and an enter to the second, and nothing to the row.
    /// </summary>
    void UpdateHover(VisualElement? over, Vector2 pos)
    {
        var ps = Pointer;
        var next = ps.NextHover;
        next.Clear();
        for (var x = over; x is not null; x = x.hierarchyParent) next.Add(x);
        // Indexed because a leave handler may detach elements, which shrinks Hovered through
        // OnDetached.
        for (int i = 0; i < ps.Hovered.Count; i++)
        {
            var h = ps.Hovered[i];
            if (next.Contains(h)) continue;
            h.SetPseudoState(PseudoStates.Hover, false);
            if (h.panel != this) continue;
            using var e = PointerLeaveEvent.Make(pos, Vector2.Zero, 0, ps.Held);
            e.target = h;
            Dispatch(e, h);
        }
        // Enters run from the root inwards, the reverse of the leaves above.
        for (int i = next.Count - 1; i >= 0; i--)
        {
            var h = next[i];
            if (ps.Hovered.Contains(h)) continue;
            h.SetPseudoState(PseudoStates.Hover, true);
            using var e = PointerEnterEvent.Make(pos, Vector2.Zero, 0, ps.Held);
            e.target = h;
            Dispatch(e, h);
        }
        ps.Hovered.Clear();
        ps.Hovered.AddRange(next);
        next.Clear();
    }

    /// <summary>Ends the pointer's hover and press (the panel hides).</summary>
    internal void ReleaseAll()
    {
        // States are cleared without leave or up events, and with Held false a later release is
        // ignored.
        var ps = Pointer;
        foreach (var h in ps.Hovered) h.SetPseudoState(PseudoStates.Hover | PseudoStates.Active, false);
        ps.Hovered.Clear();
        ps.Capture = ps.Pressed = null;
        ps.Held = false;
    }

    /// <summary>Sends a key press (or a typed character) to the focused element, or to the root when none has focus.</summary>
    internal void ProcessKey(KeyCode key, char ch, bool shift, bool ctrl)
    {
        var target = focusController.focusedElement ?? visualTree;
        using var e = KeyDownEvent.GetPooled();
        e.keyCode = key; e.character = ch; e.shiftKey = shift; e.ctrlKey = ctrl;
        Dispatch(e, target);
    }

    // ---- drawing ----

    /// <summary>Builds the draw list (CPU only) when something changed since the last build; returns whether it rebuilt.</summary>
    internal bool BuildDrawList()
    {
        // Must come before the test, since a placement done here raises repaintDirty.
        Validate();
        if (!repaintDirty) return false;
        // Lowered before painting, so a mark made while drawing leads to another build.
        repaintDirty = false;
        Painter.Paint(this);
        return true;
    }
}

/// <summary>An element that adjusts its children before each layout (a virtualised list binding its visible rows).</summary>
internal interface IPreLayout
{
    void BeforeLayout();
    /// <summary>
    /// Called just after a layout pass, whereas BeforeLayout also runs when no layout follows.
    /// </summary>
    void AfterLayout();
}

/// <summary>The focused element of a panel (text fields, and any element made <c>focusable</c>).</summary>
public sealed class FocusController
{
    readonly Panel panel;
    internal FocusController(Panel panel) { this.panel = panel; }
    public VisualElement? focusedElement { get; private set; }

    /// <summary>
    /// Does not check that e is focusable; ProcessPointer does so before calling. Null clears the
    /// focus.
    /// </summary>
    internal void SetFocus(VisualElement? e)
    {
        if (ReferenceEquals(e, focusedElement)) return;
        var old = focusedElement;
        // Set before any event, so handlers already see the new focus. The events then run focus
        // out and blur on the old element, focus in and focus on the new.
        focusedElement = e;
        if (old is not null)
        {
            old.SetPseudoState(PseudoStates.Focus, false);
            if (old.panel == panel)
            {
                using (var fo = FocusOutEvent.GetPooled()) { fo.relatedTarget = e; panel.Dispatch(fo, old); }
                using (var b = BlurEvent.GetPooled()) panel.Dispatch(b, old);
            }
        }
        if (e is not null)
        {
            e.SetPseudoState(PseudoStates.Focus, true);
            using (var fi = FocusInEvent.GetPooled()) { fi.relatedTarget = old; panel.Dispatch(fi, e); }
            using (var f = FocusEvent.GetPooled()) panel.Dispatch(f, e);
        }
    }

    /// <summary>
    /// Focus is dropped without blur events, and key presses go to the root until something else is
    /// focused.
    /// </summary>
    internal void OnDetached(VisualElement e)
    {
        if (focusedElement is not null && e.Contains(focusedElement))
        {
            focusedElement.SetPseudoState(PseudoStates.Focus, false);
            focusedElement = null;
        }
    }
}

