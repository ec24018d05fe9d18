using System.Numerics;

namespace Slingtruck.Engine.UI;

/// <summary>
/// The rectangle of a UI object, carried next to its <see cref="Transform"/>: anchors (fractions of the parent's rect),
/// pivot (fraction of its own rect), size delta and anchored position give the rect relative to the parent's rect.
/// The UI layout pass writes the resulting pivot position into <see cref="Transform.LocalPosition"/> (x, y), so the
/// transform's pose follows the rect; a move of the transform by other code (a tween of the local position, a
/// SetParent that keeps the world pose) is taken back into <see cref="anchoredPosition"/> at the next layout.
/// Rotation, scale and z of the transform apply to the rect as on a phone engine.
/// On a screen-space canvas, world units are screen pixels with the origin at the lower-left corner.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;

    /// <summary>The local x, y last written into the transform; a difference means someone else moved it.</summary>
    internal Vector2 syncedLocal;

    // ---- computed by the layout pass ----
    [NonSerialized] internal Vector2 rectMin, rectSize;       // own rect, local (relative to the pivot)
    [NonSerialized] internal Vector2 pivotInParent;           // pivot position in the parent's local space
    [NonSerialized] internal Matrix4x4 uiMatrix = Matrix4x4.Identity; // local → canvas world (screen pixels on overlays)
    [NonSerialized] internal Matrix4x4 uiInverse = Matrix4x4.Identity;
    [NonSerialized] internal int inverseFrame = -1;
    [NonSerialized] internal bool laidOut;
    [NonSerialized] internal int layoutStamp;              // the layout run that last placed this rect
    [NonSerialized] internal Canvas? canvas;                  // the root canvas this rect was laid out under
    [NonSerialized] internal float visualScale = 1f;          // press feedback (selectables); affects drawing and hits only
    [NonSerialized] internal bool drivenByLayout;
    [NonSerialized] internal RectTransform? parentRect;
    // layout inputs [axis]
    [NonSerialized] internal float minW, minH, prefW, prefH, flexW, flexH;

    /// <summary>Rect in local space (relative to the pivot), from the parent's rect and this rect's settings.</summary>
    public Rect Rect
    {
        get
        {
            var size = SizeNow();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    internal Vector2 SizeNow()
    {
        var p = ParentRectNow();
        if (p is null)
        {
            if (laidOut) return rectSize;
            // A screen-space root canvas before its first layout: the screen in canvas units.
            if (GetComponent<Canvas>() is { IsScreenSpace: true } c)
            {
                var screen = gameObject.world.Screen;
                var scaler = GetComponent<CanvasScaler>();
                float s = scaler is not null && scaler.Enabled ? scaler.ComputeScale(screen.Width, screen.Height) : (c.scaleFactor > 0 ? c.scaleFactor : 1f);
                return new Vector2(screen.Width / s, screen.Height / s);
            }
            return sizeDelta;
        }
        var ps = p.Value.Size;
        return (anchorMax - anchorMin) * ps + sizeDelta;
    }

    Rect? ParentRectNow()
    {
        var parent = Transform.Parent;
        if (parent is null) return null;
        var prt = parent.GameObject.GetComponent<RectTransform>();
        if (prt is null) return null;
        if (IsLaidOutRoot(prt)) return new Rect(prt.rectMin.X, prt.rectMin.Y, prt.rectSize.X, prt.rectSize.Y);
        return prt.Rect;
    }

    // A root canvas's rect is set by the layout (from the screen), not from its own fields.
    static bool IsLaidOutRoot(RectTransform rt) => rt.laidOut && rt.GetComponent<Canvas>() is { } c && c.IsRootCanvas;

    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    /// <summary>Makes the rect this size on an axis, keeping the anchors (sizeDelta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var p = ParentRectNow();
        int a = (int)axis;
        float parentSize = p is null ? 0 : (a == 0 ? p.Value.Width : p.Value.Height);
        float span = (a == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y) * parentSize;
        if (a == 0) sizeDelta.X = size - span; else sizeDelta.Y = size - span;
    }

    /// <summary>Anchors the rect to one edge of the parent, <paramref name="inset"/> from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        if (axis == 0) { anchorMin.X = anchorMax.X = anchor; sizeDelta.X = size; anchoredPosition.X = end ? -inset - size * (1 - pivot.X) : inset + size * pivot.X; }
        else { anchorMin.Y = anchorMax.Y = anchor; sizeDelta.Y = size; anchoredPosition.Y = end ? -inset - size * (1 - pivot.Y) : inset + size * pivot.Y; }
    }

    /// <summary>Fills the parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
    }

    /// <summary>The four corners of the rect in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) { Debug.LogError("GetLocalCorners needs an array of 4"); return; }
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The four corners in world space (screen pixels for a screen-space canvas), as of the last layout.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) { Debug.LogError("GetWorldCorners needs an array of 4"); return; }
        GetLocalCorners(corners);
        var m = laidOut ? uiMatrix : Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Local (pivot-relative) rect of the last layout.</summary>
    internal Rect LaidOutRect => new(rectMin.X, rectMin.Y, rectSize.X, rectSize.Y);

    internal Matrix4x4 Inverse(int frame)
    {
        if (inverseFrame != frame)
        {
            if (!Matrix4x4.Invert(uiMatrix, out uiInverse)) uiInverse = new Matrix4x4(); // degenerate (scale 0): nothing hits
            inverseFrame = frame;
        }
        return uiInverse;
    }

    /// <summary>World point of a local point (as of the last layout).</summary>
    internal Vector3 LocalToWorld(Vector2 p) => Vector3.Transform(new Vector3(p, 0), uiMatrix);

    internal override void OnEngineAwake() => UiModule.Of(gameObject.world).MarkHierarchyDirty();
    internal override void OnEngineDestroy() => UiModule.Of(gameObject.world).MarkHierarchyDirty();
}

/// <summary>Helpers for screen points and rects, as a phone engine offers them.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under a screen point, in the rect's local space. For a screen-space
    /// canvas pass no camera; for a world-space canvas the camera that looks at it (null: the main camera).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (rect is null) return false;
        var ui = UiModule.Of(rect.GameObject.world);
        if (!ui.ScreenToLocal(rect, screenPoint, camera, out var local)) return false;
        localPoint = local;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p) && rect.LaidOutRect.Contains(p);

    /// <summary>Screen position of a world point: itself for screen-space canvases (camera null), else through the camera.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}

/// <summary>Ways to reach an object's <see cref="RectTransform"/> as game code does on a phone engine.</summary>
public static class RectTransformExtensions
{
    extension(Component c)
    {
        /// <summary>The object's rect transform (added on first use when the object has none).</summary>
        public RectTransform RectTransform => c.GameObject.GetComponent<RectTransform>() ?? c.GameObject.AddComponent<RectTransform>();
    }

    extension(GameObject go)
    {
        public RectTransform RectTransform => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
    }
}
