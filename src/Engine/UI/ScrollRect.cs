using System.Numerics;

namespace Slingtruck.Engine.UI;

/// <summary>
/// A scroll view: dragging (or the wheel) moves <see cref="content"/> inside <see cref="viewport"/> (this rect when
/// unset) along the enabled axes. Movement beyond the content's edges is rubber-banded and springs back (Elastic),
/// stopped (Clamped) or free (Unrestricted); after a release it coasts with <see cref="inertia"/>.
/// <see cref="NormalizedPosition"/> is 0 at the left / bottom and 1 at the right / top of the content. Give the
/// viewport a <see cref="RectMask2D"/> to clip the content. It works on the rects of the last layout; call
/// <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/> after changing the content before reading or setting
/// the position in the same frame.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 20f;
    public UiEvent<Vector2> onValueChanged = new();

    [NonSerialized] Vector2 velocity;
    [NonSerialized] bool dragging;
    [NonSerialized] Vector2 pointerStartLocal, contentStart, prevPosition;
    [NonSerialized] bool hasPrev;

    public Vector2 Velocity { get => velocity; set => velocity = value; }

    RectTransform View => viewport is not null && !viewport.IsDestroyed ? viewport : RectTransform;

    /// <summary>Content bounds in the viewport's local space (as of the last layout, plus moves since).</summary>
    void Bounds(out Rect view, out Rect contentBounds)
    {
        var v = View;
        view = v.LaidOutRect;
        if (content is null || content.IsDestroyed) { contentBounds = view; return; }
        // Content rect mapped into the viewport: both laid out under the same canvas; use the content's pivot offset.
        var cr = content.LaidOutRect;
        var offset = ContentPositionInView();
        contentBounds = new Rect(offset.X + cr.X, offset.Y + cr.Y, cr.Width, cr.Height);
        // Expand to the viewport when smaller, pinned by the content's pivot, so short content does not scroll.
        if (contentBounds.Width < view.Width)
        {
            float extra = view.Width - contentBounds.Width;
            contentBounds.X -= extra * content.pivot.X; contentBounds.Width = view.Width;
        }
        if (contentBounds.Height < view.Height)
        {
            float extra = view.Height - contentBounds.Height;
            contentBounds.Y -= extra * content.pivot.Y; contentBounds.Height = view.Height;
        }
    }

    /// <summary>The content's pivot in the viewport's local space.</summary>
    Vector2 ContentPositionInView()
    {
        var v = View;
        if (content is null) return Vector2.Zero;
        // Walk from the content up to the viewport adding pivot positions (rects are unrotated in a scroll view).
        Vector2 p = Vector2.Zero;
        RectTransform? cur = content;
        bool first = true;
        while (cur is not null && !ReferenceEquals(cur, v))
        {
            p += first ? PivotNow(cur) : cur.pivotInParent;
            first = false;
            cur = cur.parentRect;
        }
        return p;
    }

    /// <summary>The content's pivot position in its parent, with its anchored position as it is now (moves since the layout count).</summary>
    static Vector2 PivotNow(RectTransform rt)
    {
        var parent = rt.parentRect;
        if (parent is null) return rt.pivotInParent;
        var pMin = parent.rectMin; var pSize = parent.rectSize;
        var lo = pMin + pSize * rt.anchorMin; var hi = pMin + pSize * rt.anchorMax;
        return lo + (hi - lo) * rt.pivot + rt.anchoredPosition;
    }

    Vector2 CalculateOffset(Vector2 delta)
    {
        Bounds(out var view, out var cb);
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        float minX = cb.XMin + delta.X, maxX = cb.XMax + delta.X, minY = cb.YMin + delta.Y, maxY = cb.YMax + delta.Y;
        if (horizontal)
        {
            if (minX > view.XMin) offset.X = view.XMin - minX;
            else if (maxX < view.XMax) offset.X = view.XMax - maxX;
        }
        if (vertical)
        {
            if (maxY < view.YMax) offset.Y = view.YMax - maxY;
            else if (minY > view.YMin) offset.Y = view.YMin - minY;
        }
        return offset;
    }

    void SetContentAnchoredPosition(Vector2 pos)
    {
        if (content is null) return;
        if (!horizontal) pos.X = content.anchoredPosition.X;
        if (!vertical) pos.Y = content.anchoredPosition.Y;
        if (pos == content.anchoredPosition || !float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) return;
        content.anchoredPosition = pos;
        onValueChanged.Invoke(NormalizedPosition);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { velocity = Vector2.Zero; }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != InputButton.Left || !IsActive() || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, e.Position, e.PressEventCamera, out pointerStartLocal)) return;
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || e.Button != InputButton.Left || !IsActive() || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, e.Position, e.PressEventCamera, out var local)) return;
        var pos = contentStart + (local - pointerStartLocal);
        var offset = CalculateOffset(pos - content.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            Bounds(out var view, out var cb);
            if (offset.X != 0) pos.X -= Rubber(offset.X, view.Width);
            if (offset.Y != 0) pos.Y -= Rubber(offset.Y, view.Height);
        }
        SetContentAnchoredPosition(pos);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.Button != InputButton.Left) return;
        dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsActive() || content is null) return;
        var d = e.ScrollDelta;
        d.Y *= -1;
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var pos = content.anchoredPosition + d * scrollSensitivity;
        if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - content.anchoredPosition);
        SetContentAnchoredPosition(pos);
    }

    static float Rubber(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretching);

    protected override void LateUpdate()
    {
        if (content is null || content.IsDestroyed || !content.laidOut) return;
        float dt = gameObject.world.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    float speed = vel;
                    float smooth = MathF.Max(elasticity, 1e-3f);
                    p = Mathf.SmoothDamp(p, p + off, ref speed, smooth, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    vel = speed;
                }
                else if (inertia)
                {
                    vel *= MathF.Pow(Mathf.Clamp01(decelerationRate), dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    p += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { pos.X = p; velocity.X = vel; } else { pos.Y = p; velocity.Y = vel; }
            }
            if (movementType == MovementType.Clamped)
            {
                var o = CalculateOffset(pos - content.anchoredPosition);
                pos += o;
            }
            SetContentAnchoredPosition(pos);
        }
        if (dragging && inertia && dt > 0)
        {
            var cur = content.anchoredPosition;
            if (hasPrev)
            {
                var newVel = (cur - prevPosition) / dt;
                velocity = Vector2.Lerp(velocity, newVel, MathF.Min(1f, dt * 10));
            }
        }
        prevPosition = content.anchoredPosition;
        hasPrev = true;
    }

    // ---- normalized position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    float GetNormalized(int axis)
    {
        Bounds(out var view, out var cb);
        float viewMin = axis == 0 ? view.XMin : view.YMin, cMin = axis == 0 ? cb.XMin : cb.YMin;
        float viewSize = axis == 0 ? view.Width : view.Height, cSize = axis == 0 ? cb.Width : cb.Height;
        float hidden = cSize - viewSize;
        if (hidden <= 0.001f) return viewMin > cMin ? 1f : 0f;
        return (viewMin - cMin) / hidden;
    }

    void SetNormalized(float value, int axis)
    {
        if (content is null || !float.IsFinite(value)) return;
        Bounds(out var view, out var cb);
        float viewMin = axis == 0 ? view.XMin : view.YMin, cMin = axis == 0 ? cb.XMin : cb.YMin;
        float viewSize = axis == 0 ? view.Width : view.Height, cSize = axis == 0 ? cb.Width : cb.Height;
        float hidden = cSize - viewSize;
        float wantMin = viewMin - value * hidden;
        float delta = wantMin - cMin;
        if (MathF.Abs(delta) < 0.0001f) return;
        var pos = content.anchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        // Set directly: the position may be set on an axis that does not scroll by dragging.
        content.anchoredPosition = pos;
        velocity = Vector2.Zero;
        onValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Stops the coasting.</summary>
    public void StopMovement() => velocity = Vector2.Zero;
}
