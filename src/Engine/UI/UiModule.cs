using System.Numerics;

namespace Slingtruck.Engine.UI;

/// <summary>One object of a canvas tree as the layout, the hit test and the renderer see it in a frame.</summary>
internal struct UiNode
{
    public RectTransform Rt;
    public int Parent;        // index of the parent node; -1 for the canvas root
    public int End;           // one past the last node of this subtree
    public Graphic? Graphic;
    public LayoutGroup? Group;
    public LayoutElement? Element;
    public ContentSizeFitter? Fitter;
    public CanvasGroup? CGroup;
    public bool IsMask, ShowMaskGraphic;
    public float Alpha;
    public bool Blocks;
    public bool HasClip, ChildHasClip;
    public Rect Clip, ChildClip; // root-canvas local space
}

/// <summary>A root canvas's nodes in the frame's node array.</summary>
internal struct UiCanvasRange
{
    public Canvas Canvas;
    public int Start, End;
    public Matrix4x4 RootInverse;
    public Camera? Camera; // world-space canvases: the camera that draws them
}

/// <summary>The node array of a frame plus the child iteration that layout groups use.</summary>
internal sealed class UiLayoutPass
{
    internal UiNode[] Nodes = new UiNode[256];
    internal int Count;
    int filled; // entries [0, filled) may hold objects of an earlier pass
    int[] collected = new int[64];

    public RectTransform Rect(int i) => Nodes[i].Rt;

    bool InLayout(int i) => Nodes[i].Element is not { ignoreLayout: true };

    public int FirstLayoutChild(int node)
    {
        for (int c = node + 1; c < Nodes[node].End; c = Nodes[c].End) if (InLayout(c)) return c;
        return -1;
    }

    public int NextLayoutChild(int node, int child)
    {
        for (int c = Nodes[child].End; c < Nodes[node].End; c = Nodes[c].End) if (InLayout(c)) return c;
        return -1;
    }

    public int CountLayoutChildren(int node)
    {
        int n = 0;
        for (int c = FirstLayoutChild(node); c >= 0; c = NextLayoutChild(node, c)) n++;
        return n;
    }

    public int CollectLayoutChildren(int node)
    {
        int n = 0;
        for (int c = FirstLayoutChild(node); c >= 0; c = NextLayoutChild(node, c))
        {
            if (n == collected.Length) Array.Resize(ref collected, n * 2);
            collected[n++] = c;
        }
        return n;
    }

    public int Collected(int i) => collected[i];

    public ref UiNode Add()
    {
        if (Count == Nodes.Length) Array.Resize(ref Nodes, Count * 2);
        return ref Nodes[Count++];
    }

    /// <summary>
    /// Clears the entries past this pass's count. The array is kept between frames, so without this a pass with
    /// fewer nodes than an earlier one would keep that pass's objects (and through them whole destroyed scenes) alive.
    /// </summary>
    public void ReleaseUnused()
    {
        if (filled > Count) Array.Clear(Nodes, Count, filled - Count);
        filled = Count;
    }
}

/// <summary>
/// The UI of one world. Frame points (module order 100, after the input module at -1000):
/// EarlyUpdate — the active <see cref="EventSystem"/> sends the frame's pointer events, hit-testing the rects of
/// the last layout (what is on the screen);
/// PostLateUpdate — tints and press scales advance, every enabled canvas is laid out (layout groups, fitters,
/// anchors), the transforms of UI objects are synced to their rects, and 2D rect contacts are reported;
/// Render (windowed host only) — the canvases are drawn from one vertex buffer, batched by texture and mask, in sorting order.
/// Headless hosts run everything but Render.
/// </summary>
public sealed class UiModule : WorldModule
{
    public override int Order => 100;

    internal readonly UiLayoutPass Pass = new();
    internal readonly List<UiCanvasRange> Ranges = new();
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> roots = new();
    int canvasRegistrations;
    readonly List<Graphic> fading = new();
    readonly List<Selectable> animating = new();
    internal readonly List<Collider2D> Colliders = new();
    readonly Contacts2D contacts = new();
    internal bool hierarchyDirty = true;
    int layoutFrame = -1;

    EventSystem? activeEventSystem;
    readonly List<EventSystem> inertEventSystems = new();

    /// <summary>
    /// The 3D half of the event system: a physics raycast (ray, maximum distance) returning the object of the
    /// nearest collider hit and the point, or null. The physics facility fills it; when unset, pointer events that
    /// miss the UI reach nothing. <see cref="EventSystem.DefaultPhysicsRaycaster"/> is used when this is null.
    /// </summary>
    public Func<Ray, float, (GameObject hit, Vector3 point)?>? PhysicsRaycaster { get; set; }

    internal static UiModule Of(World world) => world.GetModule<UiModule>();
    /// <summary>The world's UI module if it has one (none is made).</summary>
    internal static UiModule? Find(World world) => world.FindModule<UiModule>();

    public EventSystem? ActiveEventSystem => activeEventSystem is not null && !activeEventSystem.IsDestroyed ? activeEventSystem : null;

    // ---- registration ----

    internal void RegisterCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = ++canvasRegistrations;
        canvases.Add(c);
        hierarchyDirty = true;
    }

    internal void UnregisterCanvas(Canvas c) { canvases.Remove(c); hierarchyDirty = true; }

    internal void MarkHierarchyDirty() => hierarchyDirty = true;

    internal void AddFading(Graphic g) { if (!fading.Contains(g)) fading.Add(g); }
    internal void AddAnimating(Selectable s) { if (!animating.Contains(s)) animating.Add(s); }

    internal void RegisterEventSystem(EventSystem es)
    {
        if (ReferenceEquals(activeEventSystem, es)) return;
        if (ActiveEventSystem is { } current && current.IsActiveAndEnabled)
        {
            if (!inertEventSystems.Contains(es)) inertEventSystems.Add(es);
            Debug.LogWarning($"There are 2 event systems in the scene ('{current.Name}' and '{es.Name}'); '{es.Name}' stays inert", es);
            return;
        }
        activeEventSystem = es;
    }

    internal void UnregisterEventSystem(EventSystem es)
    {
        inertEventSystems.Remove(es);
        if (!ReferenceEquals(activeEventSystem, es)) return;
        es.ReleasePointer();
        activeEventSystem = null;
        // An inert one that is still enabled takes over.
        for (int i = 0; i < inertEventSystems.Count; i++)
        {
            var next = inertEventSystems[i];
            if (next.IsDestroyed || !next.IsActiveAndEnabled) continue;
            inertEventSystems.RemoveAt(i);
            activeEventSystem = next;
            break;
        }
    }

    // ---- frame ----

    /// <summary>
    /// Set while a layer drawn above the canvases takes the pointer (a shown retained-mode document): the event system
    /// then sends nothing, and lets go of a press or hover it held when the layer took over.
    /// </summary>
    internal bool PointerTakenAbove { get; set; }
    bool pointerWasTaken;

    protected internal override void EarlyUpdate()
    {
        var es = ActiveEventSystem;
        if (PointerTakenAbove)
        {
            if (!pointerWasTaken) es?.ReleasePointer();
            pointerWasTaken = true;
            return;
        }
        pointerWasTaken = false;
        if (es is not null && es.IsActiveAndEnabled) es.Process(World.GetModule<InputModule>());
    }

    protected internal override void PostLateUpdate()
    {
        float dt = World.Time.DeltaTime, udt = World.Time.UnscaledDeltaTime;
        for (int i = fading.Count - 1; i >= 0; i--) if (!fading[i].StepFade(dt, udt)) fading.RemoveAt(i);
        for (int i = animating.Count - 1; i >= 0; i--) if (!animating[i].StepAnimation(udt)) animating.RemoveAt(i);
        LayoutAll();
        contacts.Update(this);
    }

    protected internal override void Render()
    {
        if (World.Headless) return;
        var r = renderer ??= new UiRenderer();
        r.Build(this);
        r.Submit();
    }

    [NonSerialized] UiRenderer? renderer;
    /// <summary>The renderer, once something was drawn (tests and benchmarks).</summary>
    internal UiRenderer? Renderer => renderer;

    /// <summary>
    /// Headless only: build the draw list at the end of every frame, as the windowed host's Render point would (no GPU
    /// work). Benchmarks set it so that the CPU half of drawing is in their frame figures.
    /// </summary>
    public bool BuildDrawListHeadless { get; set; }

    protected internal override void EndOfFrame()
    {
        if (World.Headless && BuildDrawListHeadless) BuildDrawList();
    }

    /// <summary>CPU half of drawing (meshes, glyphs, draw commands); the renderer's GPU half is skipped. Tests and benchmarks use it.</summary>
    internal UiRenderer BuildDrawList()
    {
        var r = renderer ??= new UiRenderer();
        r.Build(this);
        return r;
    }

    protected internal override void Shutdown() { if (!World.Headless) renderer?.Release(); }

    // ---- layout ----

    /// <summary>Lays out every enabled canvas now.</summary>
    public void LayoutAll()
    {
        layoutFrame = World.Time.FrameCount;
        layoutStamp++;
        CollectRoots();
        var pass = Pass;
        pass.Count = 0;
        Ranges.Clear();
        for (int ci = 0; ci < roots.Count; ci++)
        {
            var canvas = roots[ci];
            int start = pass.Count;
            Visit(canvas.GameObject, -1);
            var range = new UiCanvasRange { Canvas = canvas, Start = start, End = pass.Count };
            LayoutCanvas(ref range);
            Ranges.Add(range);
        }
        pass.ReleaseUnused();
        hierarchyDirty = false;
    }

    internal int LayoutFrame => layoutFrame;
    int layoutStamp;
    /// <summary>Counts layout runs; rects placed by the latest run carry it.</summary>
    internal int LayoutStamp => layoutStamp;

    internal bool TryGetRootInverse(Canvas canvas, out Matrix4x4 inverse)
    {
        for (int i = 0; i < Ranges.Count; i++)
            if (ReferenceEquals(Ranges[i].Canvas, canvas)) { inverse = Ranges[i].RootInverse; return true; }
        inverse = default;
        return false;
    }

    void CollectRoots()
    {
        roots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            // world-space canvases first, then by sorting order, then by registration
            int j = roots.Count;
            roots.Add(c);
            while (j > 0 && Before(c, roots[j - 1])) { roots[j] = roots[j - 1]; j--; }
            roots[j] = c;
        }

        static bool Before(Canvas a, Canvas b)
        {
            int ka = a.IsScreenSpace ? 1 : 0, kb = b.IsScreenSpace ? 1 : 0;
            if (ka != kb) return ka < kb;
            if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder;
            return a.registration < b.registration;
        }
    }

    void Visit(GameObject go, int parent)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        int idx = Pass.Count;
        ref var n = ref Pass.Add();
        n = default;
        n.Rt = rt;
        n.Parent = parent;
        rt.parentRect = parent >= 0 ? Pass.Nodes[parent].Rt : null;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not Behaviour b || !b.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Graphic g: n.Graphic ??= g; break;
                case LayoutGroup lg: n.Group ??= lg; break;
                case LayoutElement le: n.Element ??= le; break;
                case ContentSizeFitter f: n.Fitter ??= f; break;
                case CanvasGroup cg: n.CGroup ??= cg; break;
                case Mask m: n.IsMask = true; n.ShowMaskGraphic = m.showMaskGraphic; break;
                case RectMask2D: n.IsMask = true; n.ShowMaskGraphic = true; break;
            }
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.activeInHierarchy || child.IsDestroyed) continue;
            Visit(child, idx);
        }
        Pass.Nodes[idx].End = Pass.Count;
    }

    void LayoutCanvas(ref UiCanvasRange range)
    {
        var canvas = range.Canvas;
        var nodes = Pass.Nodes;
        var root = nodes[range.Start].Rt;
        root.canvas = canvas;
        Matrix4x4 rootMatrix;
        if (canvas.IsScreenSpace)
        {
            var scaler = canvas.GetComponent<CanvasScaler>();
            float sw = Math.Max(1, World.Screen.Width), sh = Math.Max(1, World.Screen.Height);
            float s = scaler is not null && scaler.Enabled ? scaler.ComputeScale(sw, sh) : (canvas.scaleFactor > 0 && float.IsFinite(canvas.scaleFactor) ? canvas.scaleFactor : 1f);
            canvas.computedScale = s;
            root.rectSize = new Vector2(sw / s, sh / s);
            root.rectMin = -root.pivot * root.rectSize;
            var pos = new Vector2(sw * root.pivot.X, sh * root.pivot.Y);
            rootMatrix = Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(pos.X, pos.Y, 0);
            var t = root.Transform;
            if (t.Parent is null)
            {
                var lp = new Vector3(pos, 0);
                if (t.LocalPosition != lp) t.LocalPosition = lp;
                if (t.LocalScale != new Vector3(s)) t.LocalScale = new Vector3(s);
                if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
            }
            root.pivotInParent = pos;
            root.syncedLocal = pos;
            range.Camera = null;
        }
        else
        {
            canvas.computedScale = 1f;
            root.rectSize = root.sizeDelta;
            root.rectMin = -root.pivot * root.rectSize;
            rootMatrix = root.Transform.LocalToWorldMatrix;
            range.Camera = canvas.worldCamera is { } wc && wc.IsActiveAndEnabled ? wc : Camera.Main;
        }
        root.laidOut = true;
        root.layoutStamp = layoutStamp;
        Matrix4x4.Invert(rootMatrix, out range.RootInverse);

        int start = range.Start, end = range.End;
        for (int axis = 0; axis < 2; axis++)
        {
            CalcInputs(start, end, axis);
            SetAxis(start, end, axis, canvas);
        }

        // Transforms follow the rects; world matrices (with press scales) for drawing and hits.
        root.uiMatrix = rootMatrix;
        for (int i = start + 1; i < end; i++)
        {
            ref var n = ref nodes[i];
            var rt = n.Rt;
            rt.canvas = canvas;
            rt.laidOut = true;
            rt.layoutStamp = layoutStamp;
            var t = rt.Transform;
            var lp = t.LocalPosition;
            if (lp.X != rt.pivotInParent.X || lp.Y != rt.pivotInParent.Y) t.LocalPosition = new Vector3(rt.pivotInParent, lp.Z);
            rt.syncedLocal = rt.pivotInParent;
            var scale = t.LocalScale * rt.visualScale;
            var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(rt.pivotInParent.X, rt.pivotInParent.Y, lp.Z);
            rt.uiMatrix = local * nodes[n.Parent].Rt.uiMatrix;
            rt.inverseFrame = -1;
        }
        root.inverseFrame = -1;

        // Group alpha, raycast blocking and mask clips, top-down.
        for (int i = start; i < end; i++)
        {
            ref var n = ref nodes[i];
            if (n.Parent < 0) { n.Alpha = 1f; n.Blocks = true; n.HasClip = false; }
            else
            {
                ref var p = ref nodes[n.Parent];
                n.Alpha = p.Alpha; n.Blocks = p.Blocks; n.HasClip = p.ChildHasClip; n.Clip = p.ChildClip;
            }
            if (n.CGroup is { } g)
            {
                float ga = float.IsFinite(g.alpha) ? Mathf.Clamp01(g.alpha) : 1f;
                if (g.ignoreParentGroups) { n.Alpha = ga; n.Blocks = g.blocksRaycasts; }
                else { n.Alpha *= ga; n.Blocks &= g.blocksRaycasts; }
            }
            n.ChildHasClip = n.HasClip; n.ChildClip = n.Clip;
            if (n.IsMask)
            {
                var own = RootLocalBounds(n.Rt, range.RootInverse);
                n.ChildClip = n.HasClip ? Intersect(n.Clip, own) : own;
                n.ChildHasClip = true;
            }
        }
    }

    static Rect RootLocalBounds(RectTransform rt, Matrix4x4 rootInverse)
    {
        var r = rt.LaidOutRect;
        var m = rt.uiMatrix * rootInverse;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            var p = Vector3.Transform(new Vector3(k is 0 or 1 ? r.XMin : r.XMax, k is 0 or 3 ? r.YMin : r.YMax, 0), m);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    void CalcInputs(int start, int end, int axis)
    {
        var nodes = Pass.Nodes;
        for (int i = end - 1; i >= start; i--)
        {
            ref var n = ref nodes[i];
            float min = 0, pref = 0, flex = 0;
            if (n.Graphic is { } g)
            {
                g.GetLayoutInput(axis, n.Rt, out float gm, out float gp, out float gf);
                min = MathF.Max(min, gm); pref = MathF.Max(pref, gp); flex = MathF.Max(flex, gf);
            }
            if (n.Group is { } lg)
            {
                lg.CalculateInput(Pass, i, axis);
                min = MathF.Max(min, lg.TotalMin(axis)); pref = MathF.Max(pref, lg.TotalPref(axis)); flex = MathF.Max(flex, lg.TotalFlex(axis));
            }
            if (n.Element is { } le)
            {
                float em = axis == 0 ? le.minWidth : le.minHeight;
                float ep = axis == 0 ? le.preferredWidth : le.preferredHeight;
                float ef = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
                if (em >= 0) min = em;
                if (ep >= 0) pref = ep;
                if (ef >= 0) flex = ef;
            }
            pref = MathF.Max(pref, min);
            var rt = n.Rt;
            if (axis == 0) { rt.minW = min; rt.prefW = pref; rt.flexW = flex; }
            else { rt.minH = min; rt.prefH = pref; rt.flexH = flex; }
        }
    }

    void SetAxis(int start, int end, int axis, Canvas canvas)
    {
        var nodes = Pass.Nodes;
        for (int i = start; i < end; i++)
        {
            ref var n = ref nodes[i];
            var rt = n.Rt;
            if (i != start)
            {
                if (axis == 0)
                {
                    // A move of the transform by other code becomes a move of the anchored position.
                    var lp = rt.Transform.LocalPosition;
                    if (lp.X != rt.syncedLocal.X || lp.Y != rt.syncedLocal.Y)
                    {
                        if (float.IsFinite(lp.X) && float.IsFinite(lp.Y)) rt.anchoredPosition += new Vector2(lp.X, lp.Y) - rt.syncedLocal;
                        rt.syncedLocal = new Vector2(lp.X, lp.Y);
                    }
                    rt.drivenByLayout = false;
                }
                var parent = nodes[n.Parent].Rt;
                float pMin = axis == 0 ? parent.rectMin.X : parent.rectMin.Y;
                float pSize = axis == 0 ? parent.rectSize.X : parent.rectSize.Y;
                float aMin = axis == 0 ? rt.anchorMin.X : rt.anchorMin.Y;
                float aMax = axis == 0 ? rt.anchorMax.X : rt.anchorMax.Y;
                if (n.Fitter is { } f)
                {
                    var mode = axis == 0 ? f.horizontalFit : f.verticalFit;
                    if (mode != ContentSizeFitter.FitMode.Unconstrained)
                    {
                        float want = mode == ContentSizeFitter.FitMode.MinSize ? (axis == 0 ? rt.minW : rt.minH) : (axis == 0 ? rt.prefW : rt.prefH);
                        float sd = want - (aMax - aMin) * pSize;
                        if (axis == 0) rt.sizeDelta.X = sd; else rt.sizeDelta.Y = sd;
                    }
                }
                float lo = pMin + pSize * aMin, hi = pMin + pSize * aMax;
                float pv = axis == 0 ? rt.pivot.X : rt.pivot.Y;
                float size = hi - lo + (axis == 0 ? rt.sizeDelta.X : rt.sizeDelta.Y);
                if (!float.IsFinite(size)) size = 0;
                float pos = lo + (hi - lo) * pv + (axis == 0 ? rt.anchoredPosition.X : rt.anchoredPosition.Y);
                if (!float.IsFinite(pos)) pos = 0;
                if (axis == 0) { rt.rectSize.X = size; rt.rectMin.X = -pv * size; rt.pivotInParent.X = pos; }
                else { rt.rectSize.Y = size; rt.rectMin.Y = -pv * size; rt.pivotInParent.Y = pos; }
            }
            if (n.Group is { } g) g.SetChildren(Pass, i, axis);
        }
    }

    // ---- hit testing ----

    /// <summary>The top-most raycast-target graphic under a screen point (last layout), or false.</summary>
    internal bool RaycastUi(Vector2 screen, out RaycastResult result)
    {
        result = default;
        int frame = World.Time.FrameCount;
        var nodes = Pass.Nodes;
        for (int ci = Ranges.Count - 1; ci >= 0; ci--)
        {
            var range = Ranges[ci];
            var canvas = range.Canvas;
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled) continue;
            if (canvas.GetComponent<GraphicRaycaster>() is { } gr && !gr.IsActiveAndEnabled) continue;
            Vector3 origin, dir;
            if (canvas.IsScreenSpace) { origin = new Vector3(screen, -100000f); dir = Vector3.UnitZ; }
            else
            {
                var cam = range.Camera;
                if (cam is null || cam.IsDestroyed) continue;
                var ray = cam.ScreenPointToRay(screen);
                origin = ray.Origin; dir = ray.Direction;
            }
            for (int i = range.End - 1; i >= range.Start; i--)
            {
                ref var n = ref nodes[i];
                var g = n.Graphic;
                if (g is null || !g.raycastTarget || !n.Blocks || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (!HitNode(n.Rt, origin, dir, frame, out var local, out float t)) continue;
                var world = origin + dir * t;
                if (n.HasClip)
                {
                    var rl = Vector3.Transform(world, range.RootInverse);
                    if (!n.Clip.Contains(new Vector2(rl.X, rl.Y))) continue;
                }
                if (!g.HitTest(local)) continue;
                result = new RaycastResult
                {
                    GameObject = g.GameObject,
                    WorldPosition = world,
                    ScreenPosition = screen,
                    Distance = canvas.IsScreenSpace ? 0f : t,
                    SortingOrder = canvas.sortingOrder,
                    IsUi = true,
                };
                return true;
            }
        }
        return false;
    }

    static bool HitNode(RectTransform rt, Vector3 origin, Vector3 dir, int frame, out Vector2 local, out float t)
    {
        local = default; t = 0;
        var inv = rt.Inverse(frame);
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        t = -o.Z / d.Z;
        if (t < 0 || !float.IsFinite(t)) return false;
        var p = o + d * t;
        local = new Vector2(p.X, p.Y);
        return rt.LaidOutRect.Contains(local);
    }

    /// <summary>A screen point in a rect's local space (on its plane), through the rect's canvas.</summary>
    internal bool ScreenToLocal(RectTransform rt, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        if (!rt.laidOut) LayoutAll();
        Vector3 origin, dir;
        var canvas = rt.canvas;
        if (canvas is null || canvas.IsScreenSpace) { origin = new Vector3(screen, -100000f); dir = Vector3.UnitZ; }
        else
        {
            var cam = camera ?? (canvas.worldCamera is { } wc && wc.IsActiveAndEnabled ? wc : Camera.Main);
            if (cam is null) return false;
            var ray = cam.ScreenPointToRay(screen);
            origin = ray.Origin; dir = ray.Direction;
        }
        var inv = rt.Inverse(World.Time.FrameCount);
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        float t = -o.Z / d.Z;
        var p = o + d * t;
        local = new Vector2(p.X, p.Y);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }
}
