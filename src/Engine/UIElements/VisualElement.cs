using System.Numerics;

namespace Slingtruck.Engine.UIElements;

public enum PickingMode { Position, Ignore }

/// <summary>
/// One element of a retained-mode document: a box with a name, style classes, an inline style, children and event
/// callbacks, laid out by the flex layout of its panel and drawn above the game's canvases. An element belongs to a
/// panel while it is attached (its root is a shown document's root); attaching and detaching send
/// <see cref="AttachToPanelEvent"/> and <see cref="DetachFromPanelEvent"/> to each element of the subtree and start and
/// pause its scheduled items. Controls that hold their children in an inner part (a foldout's content, a scroll
/// view's content) say so through <see cref="contentContainer"/>: <see cref="Add"/>, <see cref="childCount"/> and
/// the indexer go there, while <see cref="hierarchy"/> reaches the element's own children. Main thread only.
/// </summary>
public class VisualElement
{
    string nameValue = "";
    readonly List<string> classes = new(2);
    internal readonly List<VisualElement> children = new();
    internal VisualElement? hierarchyParent;
    InlineStyle? inline;
    internal readonly ComputedStyle computed = new();
    internal bool styleDirty = true;
    internal PseudoStates pseudoStates;
    bool enabledSelfValue = true;
    internal List<StyleSheet>? ownSheets;
    internal List<ScheduledItem>? scheduled;
    internal readonly List<(Type type, Delegate cb, bool trickle)> callbacks = new(0);

    // Results of the last layout (panel units): the border box relative to the parent's border box.
    internal Rect layoutRect;
    internal Vector4 margin, padding; // left, top, right, bottom
    internal Vector4 measureKey4, measureKey4b;
    internal Vector2 measureResult, measureResult2;
    internal int measureStamp = -1, measureStamp2 = -1;
    // Offset of the children's drawing and hits (a scroll view's content scrolled away).
    internal Vector2 childOffset;
    // Where the last draw placed the element: panel coordinates of its border box before its own scale, and the
    // mapping (scale about its centre, composed with the ancestors') from local to panel coordinates.
    internal Vector2 worldOrigin;
    internal Vector2 worldScale = Vector2.One;
    internal Vector2 worldOffset;
    internal Rect clipRect = new(-1e9f, -1e9f, 2e9f, 2e9f);
    Rect lastLayoutForGeometry;

    public VisualElement() { }

    /// <summary>The element's name, found by <c>Q(name)</c>.</summary>
    public string name { get => nameValue; set { nameValue = value ?? ""; MarkStyleDirty(); } }
    public object? userData { get; set; }
    public string tooltip { get; set; } = "";
    public PickingMode pickingMode { get; set; } = PickingMode.Position;
    public bool focusable { get; set; }
    public int tabIndex { get; set; }
    public Panel? panel { get; private set; }

    // ---- hierarchy ----

    /// <summary>The element that holds this one (its physical parent).</summary>
    public VisualElement? parent => hierarchyParent;
    /// <summary>Where <see cref="Add"/> puts children: the element itself, or an inner part of a control.</summary>
    public virtual VisualElement contentContainer => this;
    public Hierarchy hierarchy => new(this);

    public int childCount => ContentChildren.Count;
    public VisualElement this[int index] => ContentChildren[index];
    List<VisualElement> ContentChildren => ReferenceEquals(contentContainer, this) ? children : contentContainer.ContentChildren;

    public IEnumerable<VisualElement> Children() => ContentChildren;
    public int IndexOf(VisualElement child) => ContentChildren.IndexOf(child);
    public VisualElement ElementAt(int index) => this[index];

    public void Add(VisualElement child)
    {
        var target = contentContainer;
        if (!ReferenceEquals(target, this)) { target.Add(child); return; }
        InsertPhysical(children.Count, child);
    }

    public void Insert(int index, VisualElement child)
    {
        var target = contentContainer;
        if (!ReferenceEquals(target, this)) { target.Insert(index, child); return; }
        InsertPhysical(index, child);
    }

    internal void InsertPhysical(int index, VisualElement child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (ReferenceEquals(child, this) || child.Contains(this)) throw new InvalidOperationException("An element cannot be added inside itself.");
        if (child.hierarchyParent is { } old)
        {
            int at = old.children.IndexOf(child);
            if (ReferenceEquals(old, this) && at < index) index--;
            old.RemovePhysical(child, keepPanel: ReferenceEquals(old.panel, panel));
        }
        index = Math.Clamp(index, 0, children.Count);
        children.Insert(index, child);
        child.hierarchyParent = this;
        child.MarkStyleDirty();
        MarkLayoutDirty();
        if (!ReferenceEquals(child.panel, panel)) child.SetPanel(panel);
    }

    public void Remove(VisualElement child)
    {
        var target = contentContainer;
        if (!ReferenceEquals(target, this)) { target.Remove(child); return; }
        if (!ReferenceEquals(child.hierarchyParent, this)) throw new ArgumentException("The element is not a child of this one.");
        RemovePhysical(child, keepPanel: false);
    }

    public void RemoveAt(int index) => Remove(this[index]);

    /// <summary>Removes every child (of the content container).</summary>
    public void Clear()
    {
        var target = contentContainer;
        if (!ReferenceEquals(target, this)) { target.Clear(); return; }
        for (int i = children.Count - 1; i >= 0; i--) if (i < children.Count) RemovePhysical(children[i], keepPanel: false);
    }

    internal void RemovePhysical(VisualElement child, bool keepPanel)
    {
        if (!children.Remove(child)) return;
        child.hierarchyParent = null;
        MarkLayoutDirty();
        if (!keepPanel && child.panel is not null) child.SetPanel(null);
    }

    public void RemoveFromHierarchy() => hierarchyParent?.RemovePhysical(this, keepPanel: false);

    public void BringToFront()
    {
        if (hierarchyParent is not { } p) return;
        p.children.Remove(this); p.children.Add(this); p.MarkLayoutDirty();
    }

    public void SendToBack()
    {
        if (hierarchyParent is not { } p) return;
        p.children.Remove(this); p.children.Insert(0, this); p.MarkLayoutDirty();
    }

    /// <summary>The nearest ancestor of the type (a scroll view around a foldout), or null.</summary>
    public T? GetFirstAncestorOfType<T>() where T : VisualElement
    {
        for (var e = hierarchyParent; e is not null; e = e.hierarchyParent) if (e is T t) return t;
        return null;
    }

    /// <summary>Whether <paramref name="other"/> is this element or inside it.</summary>
    public bool Contains(VisualElement? other)
    {
        for (var e = other; e is not null; e = e.hierarchyParent) if (ReferenceEquals(e, this)) return true;
        return false;
    }

    /// <summary>The physical children of an element (a control's parts included).</summary>
    public readonly struct Hierarchy
    {
        readonly VisualElement owner;
        internal Hierarchy(VisualElement owner) { this.owner = owner; }
        public VisualElement? parent => owner.hierarchyParent;
        public int childCount => owner.children.Count;
        public VisualElement this[int i] => owner.children[i];
        public void Add(VisualElement child) => owner.InsertPhysical(owner.children.Count, child);
        public void Insert(int index, VisualElement child) => owner.InsertPhysical(index, child);
        public void Remove(VisualElement child) => owner.RemovePhysical(child, keepPanel: false);
        public void RemoveAt(int index) => owner.RemovePhysical(owner.children[index], keepPanel: false);
        public IEnumerable<VisualElement> Children() => owner.children;
        public int IndexOf(VisualElement child) => owner.children.IndexOf(child);
    }

    internal void SetPanel(Panel? p)
    {
        var old = panel;
        if (ReferenceEquals(old, p)) return;
        if (old is not null)
        {
            SendAttachEvent(false, old);
            if (scheduled is not null) foreach (var s in scheduled) old.Scheduler.Remove(s);
            old.OnElementDetached(this);
        }
        panel = p;
        styleDirty = true;
        if (p is not null)
        {
            if (scheduled is not null) foreach (var s in scheduled) p.Scheduler.Add(s);
            // A newly attached element has no resolved style yet: the panel must run a style pass, not only a layout.
            p.MarkStyleDirty();
            SendAttachEvent(true, p);
        }
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (ReferenceEquals(c.hierarchyParent, this)) c.SetPanel(panel);
        }
    }

    void SendAttachEvent(bool attach, Panel p)
    {
        if (attach)
        {
            using var e = AttachToPanelEvent.GetPooled();
            e.target = this;
            p.SendToTarget(this, e);
        }
        else
        {
            using var e = DetachFromPanelEvent.GetPooled();
            e.target = this;
            p.SendToTarget(this, e);
        }
    }

    // ---- classes and names ----

    public void AddToClassList(string className)
    {
        if (string.IsNullOrEmpty(className) || classes.Contains(className)) return;
        classes.Add(className);
        MarkStyleDirty();
    }

    public void RemoveFromClassList(string className)
    {
        if (classes.Remove(className)) MarkStyleDirty();
    }

    public void ClearClassList() { if (classes.Count == 0) return; classes.Clear(); MarkStyleDirty(); }
    public bool ClassListContains(string className) => classes.Contains(className);
    public void EnableInClassList(string className, bool enable) { if (enable) AddToClassList(className); else RemoveFromClassList(className); }
    public void ToggleInClassList(string className) => EnableInClassList(className, !ClassListContains(className));
    public IEnumerable<string> GetClasses() => classes;

    /// <summary>Whether the element is of the type a selector names ("Button" matches a Button and its subclasses).</summary>
    internal bool IsOfTypeName(string typeName)
    {
        for (var t = GetType(); t is not null && t != typeof(object); t = t.BaseType)
            if (t.Name == typeName) return true;
        return false;
    }

    // ---- style ----

    /// <summary>The inline style: values set here win over style-sheet rules.</summary>
    public InlineStyle style => inline ??= new InlineStyle(this);
    internal InlineStyle? InlineOrNull => inline;
    /// <summary>The laid-out size and place and the resolved style values.</summary>
    public ResolvedStyle resolvedStyle => new(this);
    public ComputedStyle computedStyle => computed;

    /// <summary>Style sheets that apply to this element's subtree.</summary>
    public StyleSheetList styleSheets => new(this);

    public readonly struct StyleSheetList
    {
        readonly VisualElement owner;
        internal StyleSheetList(VisualElement owner) { this.owner = owner; }
        public void Add(StyleSheet? sheet)
        {
            if (sheet is null) return;
            owner.ownSheets ??= new List<StyleSheet>();
            if (!owner.ownSheets.Contains(sheet)) { owner.ownSheets.Add(sheet); owner.MarkStyleDirty(); }
        }
        public bool Remove(StyleSheet sheet)
        {
            bool r = owner.ownSheets?.Remove(sheet) ?? false;
            if (r) owner.MarkStyleDirty();
            return r;
        }
        public bool Contains(StyleSheet sheet) => owner.ownSheets?.Contains(sheet) ?? false;
        public int count => owner.ownSheets?.Count ?? 0;
        public void Clear() { owner.ownSheets?.Clear(); owner.MarkStyleDirty(); }
    }

    internal void OnInlineStyleChanged(StyleProperty p) => MarkStyleDirty();

    internal void MarkStyleDirty()
    {
        styleDirty = true;
        panel?.MarkStyleDirty();
    }

    internal void MarkLayoutDirty() => panel?.MarkLayoutDirty();
    /// <summary>Asks for the element to be drawn again.</summary>
    public void MarkDirtyRepaint() => panel?.MarkRepaintDirty();

    internal void SetPseudoState(PseudoStates state, bool on)
    {
        var next = on ? pseudoStates | state : pseudoStates & ~state;
        if (next == pseudoStates) return;
        pseudoStates = next;
        MarkStyleDirty();
    }

    /// <summary>Shown (display flex and visibility visible) by its own resolved style.</summary>
    public bool visible
    {
        get => computed.visibility == Visibility.Visible;
        set => style.visibility = value ? Visibility.Visible : Visibility.Hidden;
    }

    // ---- enabled state ----

    public bool enabledSelf => enabledSelfValue;
    public bool enabledInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.hierarchyParent) if (!e.enabledSelfValue) return false;
            return true;
        }
    }

    /// <summary>Enables or disables the element and its subtree (a disabled element gets no pointer events and shows ":disabled").</summary>
    public void SetEnabled(bool value)
    {
        if (enabledSelfValue == value) return;
        enabledSelfValue = value;
        UpdateDisabled(this, enabledInHierarchyOfParent());
    }

    bool enabledInHierarchyOfParent() => hierarchyParent?.enabledInHierarchy ?? true;

    static void UpdateDisabled(VisualElement e, bool parentEnabled)
    {
        bool enabled = parentEnabled && e.enabledSelfValue;
        e.SetPseudoState(PseudoStates.Disabled, !enabled);
        if (!enabled && e.panel?.focusController.focusedElement is { } f && ReferenceEquals(f, e)) e.Blur();
        for (int i = 0; i < e.children.Count; i++) UpdateDisabled(e.children[i], enabled);
    }

    // ---- geometry ----

    /// <summary>The border box from the last layout, relative to the parent's border box (panel units).</summary>
    public Rect layout => layoutRect;
    /// <summary>The padding box's content area (the border box less border and padding), in the element's own coordinates.</summary>
    public Rect contentRect
    {
        get
        {
            var s = computed;
            float l = s.borderLeftWidth + padding.X, t = s.borderTopWidth + padding.Y;
            float r = s.borderRightWidth + padding.Z, b = s.borderBottomWidth + padding.W;
            return new Rect(l, t, MathF.Max(0, layoutRect.Width - l - r), MathF.Max(0, layoutRect.Height - t - b));
        }
    }
    /// <summary>The border box in panel coordinates, as last drawn (scales included).</summary>
    public Rect worldBound => new(worldOffset.X, worldOffset.Y, layoutRect.Width * worldScale.X, layoutRect.Height * worldScale.Y);
    public Rect localBound => layoutRect;

    /// <summary>Maps a point from the element's coordinates to panel coordinates.</summary>
    public Vector2 LocalToWorld(Vector2 p) => worldOffset + p * worldScale;
    public Vector2 WorldToLocal(Vector2 p) => new((p.X - worldOffset.X) / MathF.Max(1e-6f, worldScale.X), (p.Y - worldOffset.Y) / MathF.Max(1e-6f, worldScale.Y));
    public bool ContainsPoint(Vector2 local) => local.X >= 0 && local.Y >= 0 && local.X < layoutRect.Width && local.Y < layoutRect.Height;

    /// <summary>Content size for the layout: elements with own content (text) override it; NaN asks for none.</summary>
    internal virtual bool HasMeasure => false;
    /// <summary>Called after the element's style was resolved again.</summary>
    internal virtual void OnStyleResolved() { }
    internal virtual Vector2 Measure(float width, float height) => Vector2.Zero;

    internal void AfterLayout()
    {
        if (lastLayoutForGeometry == layoutRect) return;
        var old = lastLayoutForGeometry;
        lastLayoutForGeometry = layoutRect;
        if (panel is null || !HasGeometryListeners) return;
        using var e = GeometryChangedEvent.GetPooled(old, layoutRect);
        e.target = this;
        panel.SendToTarget(this, e);
    }

    bool HasGeometryListeners
    {
        get
        {
            for (int i = 0; i < callbacks.Count; i++) if (callbacks[i].type == typeof(GeometryChangedEvent)) return true;
            return false;
        }
    }

    // ---- drawing ----

    /// <summary>Draws the element's own content (text, marks) after its background and border.</summary>
    internal virtual void DrawContent(PanelPainter painter, in DrawState state) { }

    // ---- events ----

    public void RegisterCallback<TEvent>(EventCallback<TEvent> callback, TrickleDown useTrickleDown = TrickleDown.NoTrickleDown) where TEvent : EventBase
    {
        for (int i = 0; i < callbacks.Count; i++)
            if (callbacks[i].type == typeof(TEvent) && callbacks[i].cb.Equals(callback) && callbacks[i].trickle == (useTrickleDown == TrickleDown.TrickleDown)) return;
        callbacks.Add((typeof(TEvent), callback, useTrickleDown == TrickleDown.TrickleDown));
    }

    public void UnregisterCallback<TEvent>(EventCallback<TEvent> callback, TrickleDown useTrickleDown = TrickleDown.NoTrickleDown) where TEvent : EventBase
    {
        for (int i = 0; i < callbacks.Count; i++)
            if (callbacks[i].type == typeof(TEvent) && callbacks[i].cb.Equals(callback) && callbacks[i].trickle == (useTrickleDown == TrickleDown.TrickleDown)) { callbacks.RemoveAt(i); return; }
    }

    internal void Invoke(EventBase evt, bool trickle)
    {
        var t = evt.GetType();
        int n = callbacks.Count;
        for (int i = 0; i < n && i < callbacks.Count; i++)
        {
            var (type, cb, tr) = callbacks[i];
            if (tr != trickle || type != t) continue;
            evt.currentTarget = this;
            try { evt.InvokeCallback(cb); }
            catch (Exception ex) { Debug.LogException(ex); }
            if (evt.isImmediatePropagationStopped) return;
        }
    }

    /// <summary>Runs after the event went through its path, on each element of it, unless the default was prevented (controls react here).</summary>
    internal virtual void HandleDefault(EventBase evt) { }

    /// <summary>Sends an event to this element through its panel (its path of parents), as the panel sends pointer events.</summary>
    public void SendEvent(EventBase evt)
    {
        evt.target ??= this;
        if (panel is { } p) p.Dispatch(evt, this);
        else { evt.currentTarget = this; Invoke(evt, false); if (!evt.isDefaultPrevented) HandleDefault(evt); }
    }

    // ---- focus ----

    public void Focus()
    {
        if (!focusable || !enabledInHierarchy) return;
        panel?.focusController.SetFocus(this);
    }

    public void Blur()
    {
        if (panel?.focusController is { } fc && ReferenceEquals(fc.focusedElement, this)) fc.SetFocus(null);
    }

    // ---- scheduling ----

    /// <summary>Actions run by the panel at its layout passes while the element is attached.</summary>
    public IVisualElementScheduler schedule => new ElementScheduler(this);

    internal void AddScheduled(ScheduledItem item)
    {
        scheduled ??= new List<ScheduledItem>();
        scheduled.Add(item);
        panel?.Scheduler.Add(item);
    }

    internal void RemoveScheduled(ScheduledItem item)
    {
        scheduled?.Remove(item);
        panel?.Scheduler.Remove(item);
    }

    // ---- queries ----

    /// <summary>The first element of the subtree (this one included, depth first) of the type with the name and class given (null: any).</summary>
    public T? Q<T>(string? name = null, string? className = null) where T : VisualElement => Find<T>(this, name, className);
    public VisualElement? Q(string? name = null, string? className = null) => Find<VisualElement>(this, name, className);
    public UQueryBuilder<T> Query<T>(string? name = null, string? className = null) where T : VisualElement => new(this, name, className);
    public UQueryBuilder<VisualElement> Query(string? name = null, string? className = null) => new(this, name, className);

    internal static T? Find<T>(VisualElement e, string? name, string? className) where T : VisualElement
    {
        if (e is T t && Fits(e, name, className)) return t;
        for (int i = 0; i < e.children.Count; i++)
            if (Find<T>(e.children[i], name, className) is { } hit) return hit;
        return null;
    }

    internal static bool Fits(VisualElement e, string? name, string? className)
        => (name is null || e.name == name) && (className is null || e.ClassListContains(className));

    public override string ToString() => $"{GetType().Name} {(nameValue.Length > 0 ? "#" + nameValue : "")}";
}

/// <summary>Every element of a subtree (the root included, depth first) of a type, name and class.</summary>
public readonly struct UQueryBuilder<T> where T : VisualElement
{
    readonly VisualElement root;
    readonly string? name, className;
    internal UQueryBuilder(VisualElement root, string? name, string? className) { this.root = root; this.name = name; this.className = className; }

    public List<T> ToList() { var l = new List<T>(); ToList(l); return l; }
    public void ToList(List<T> into) => Collect(root, into);
    void Collect(VisualElement e, List<T> into)
    {
        if (e is T t && VisualElement.Fits(e, name, className)) into.Add(t);
        for (int i = 0; i < e.children.Count; i++) Collect(e.children[i], into);
    }
    public T? First() => VisualElement.Find<T>(root, name, className);
    public T? Last() { var l = ToList(); return l.Count > 0 ? l[^1] : null; }
    public void ForEach(Action<T> action) { foreach (var e in ToList()) action(e); }
    public UQueryBuilder<T> Name(string n) => new(root, n, className);
    public UQueryBuilder<T> Class(string c) => new(root, name, c);
}
