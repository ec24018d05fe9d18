using System.Numerics;

namespace Slingtruck.Engine.UI;

public interface ITriggerEnter2DHandler { void OnTriggerEnter2D(Collider2D other); }
public interface ITriggerStay2DHandler { void OnTriggerStay2D(Collider2D other); }
public interface ITriggerExit2DHandler { void OnTriggerExit2D(Collider2D other); }

/// <summary>
/// A 2D contact shape on a UI object. After each layout, colliders under the same root canvas whose shapes overlap
/// (and of which at least one is a trigger) are in contact: components on both objects that implement
/// <see cref="ITriggerEnter2DHandler"/> / <see cref="ITriggerStay2DHandler"/> / <see cref="ITriggerExit2DHandler"/>
/// hear when a contact starts, lasts and ends (a needle sweeping over reward zones). Shapes follow the rect's
/// rotation and scale. A collider that is disabled, deactivated or destroyed ends its contacts.
/// </summary>
public abstract class Collider2D : UIBehaviour
{
    public bool isTrigger = true;
    public Vector2 offset;

    [NonSerialized] internal int serial;
    static int nextSerial;

    protected override void OnEnable() { serial = Interlocked.Increment(ref nextSerial); Ui.Colliders.Add(this); }
    protected override void OnDisable() { Ui.Colliders.Remove(this); }

    /// <summary>The four corners in the root canvas's local space.</summary>
    internal abstract void Corners(Span<Vector2> into, Matrix4x4 rootInverse);
}

/// <summary>A rectangle collider: the object's rect (when <see cref="useRectSize"/>) or <see cref="size"/>, moved by <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public bool useRectSize = true;
    public Vector2 size = new(100, 100);

    internal override void Corners(Span<Vector2> into, Matrix4x4 rootInverse)
    {
        var rt = RectTransform;
        Rect r;
        if (useRectSize) r = rt.LaidOutRect;
        else r = new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        r.X += offset.X; r.Y += offset.Y;
        var m = rt.uiMatrix * rootInverse;
        into[0] = Xy(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m));
        into[1] = Xy(Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m));
        into[2] = Xy(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m));
        into[3] = Xy(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m));
    }

    static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}

/// <summary>Overlap tracking of the 2D UI colliders, frame to frame.</summary>
internal sealed class Contacts2D
{
    readonly List<(Collider2D a, Collider2D b)> current = new(), previous = new();
    readonly List<Collider2D> live = new();
    readonly List<Matrix4x4> liveRoot = new();
    readonly List<Canvas> liveCanvas = new();

    public void Update(UiModule ui)
    {
        previous.Clear();
        previous.AddRange(current);
        current.Clear();
        live.Clear(); liveRoot.Clear(); liveCanvas.Clear();
        var cols = ui.Colliders;
        int stamp = ui.LayoutStamp;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var rt = c.RectTransform;
            if (rt.layoutStamp != stamp || rt.canvas is null) continue;
            if (!ui.TryGetRootInverse(rt.canvas, out var inv)) continue;
            live.Add(c); liveRoot.Add(inv); liveCanvas.Add(rt.canvas);
        }
        Span<Vector2> qa = stackalloc Vector2[4];
        Span<Vector2> qb = stackalloc Vector2[4];
        for (int i = 0; i < live.Count; i++)
        {
            live[i].Corners(qa, liveRoot[i]);
            for (int j = i + 1; j < live.Count; j++)
            {
                if (!ReferenceEquals(liveCanvas[i], liveCanvas[j])) continue;
                if (!live[i].isTrigger && !live[j].isTrigger) continue;
                live[j].Corners(qb, liveRoot[j]);
                if (!Overlap(qa, qb)) continue;
                var (a, b) = live[i].serial < live[j].serial ? (live[i], live[j]) : (live[j], live[i]);
                current.Add((a, b));
            }
        }
        // exits first, then enters and stays
        for (int i = 0; i < previous.Count; i++)
        {
            var p = previous[i];
            if (Contains(current, p)) continue;
            Send(p.a, p.b, 2); Send(p.b, p.a, 2);
        }
        for (int i = 0; i < current.Count; i++)
        {
            var p = current[i];
            int kind = Contains(previous, p) ? 1 : 0;
            Send(p.a, p.b, kind); Send(p.b, p.a, kind);
        }
    }

    static bool Contains(List<(Collider2D a, Collider2D b)> list, (Collider2D a, Collider2D b) p)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i].a, p.a) && ReferenceEquals(list[i].b, p.b)) return true;
        return false;
    }

    static void Send(Collider2D to, Collider2D other, int kind)
    {
        if (to.IsDestroyed) return;
        var go = to.GameObject;
        if (go is null || go.IsDestroyed) return;
        // An exit reaches the object whose collider went away (disabled or deactivated) too, as it ends the contact.
        if (kind != 2 && !go.ActiveInHierarchy) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || (kind != 2 && c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            try
            {
                switch (kind)
                {
                    case 0 when c is ITriggerEnter2DHandler h: h.OnTriggerEnter2D(other); break;
                    case 1 when c is ITriggerStay2DHandler h: h.OnTriggerStay2D(other); break;
                    case 2 when c is ITriggerExit2DHandler h: h.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e) { Debug.LogException(e, c); }
        }
    }

    /// <summary>Separating-axis test of two convex quads.</summary>
    internal static bool Overlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
        => !Separated(a, b) && !Separated(b, a);

    static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            var e = a[(i + 1) % a.Length] - a[i];
            var n = new Vector2(-e.Y, e.X);
            if (n.LengthSquared() < 1e-12f) continue;
            float aMin = float.MaxValue, aMax = float.MinValue, bMin = float.MaxValue, bMax = float.MinValue;
            for (int k = 0; k < a.Length; k++) { float d = Vector2.Dot(a[k], n); aMin = MathF.Min(aMin, d); aMax = MathF.Max(aMax, d); }
            for (int k = 0; k < b.Length; k++) { float d = Vector2.Dot(b[k], n); bMin = MathF.Min(bMin, d); bMax = MathF.Max(bMax, d); }
            if (aMax <= bMin || bMax <= aMin) return true;
        }
        return false;
    }
}
