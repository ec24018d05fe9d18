using System.Numerics;

namespace Slingtruck.Engine.UI;

/// <summary>
/// A sprite (or a plain colour) in a rect: simple, sliced (nine-patch from the sprite's borders) or filled
/// (horizontal, vertical or radial, by <see cref="fillAmount"/>). Without a sprite it can be a rounded rectangle
/// (<see cref="cornerRadius"/>) with a darker rim (<see cref="rimWidth"/>, <see cref="rimColor"/>), the panels and
/// pill buttons of the game's look; rounded shapes are anti-aliased.
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Where the fill starts: Left/Right (0/1) for horizontal, Bottom/Top for vertical, Bottom/Right/Top/Left for 360, the corner (bottom-left, top-left, top-right, bottom-right) for 90, the edge (bottom, left, top, right) for 180.</summary>
    public int fillOrigin;
    public float fillAmount = 1f;
    public bool fillClockwise = true;
    public bool fillCenter = true;
    public bool preserveAspect;
    public float pixelsPerUnitMultiplier = 1f;
    /// <summary>Corner radius in local units (0: square corners); half the shorter side makes a pill.</summary>
    public float cornerRadius;
    /// <summary>Width of a rim drawn inside the edge in <see cref="rimColor"/> (0: none).</summary>
    public float rimWidth;
    public Color rimColor = new(0f, 0f, 0f, 0.35f);

    /// <summary>Replaces the sprite while set (the sprite-swap transition of selectables uses it).</summary>
    [NonSerialized] public Sprite? overrideSprite;

    public Sprite? ActiveSprite => overrideSprite is not null && !overrideSprite.IsDestroyed ? overrideSprite : sprite is not null && !sprite.IsDestroyed ? sprite : null;

    /// <summary>A fill amount of 1 when the value is not a finite number, else clamped to 0..1.</summary>
    public float FillAmount { get => Mathf.Clamp01(float.IsFinite(fillAmount) ? fillAmount : 1f); set => fillAmount = Mathf.Clamp01(float.IsFinite(value) ? value : 1f); }

    float SpriteScale()
    {
        float refPpu = Canvas?.referencePixelsPerUnit ?? 100f;
        var s = ActiveSprite;
        float ppu = s is null || s.PixelsPerUnit <= 0 ? 100f : s.PixelsPerUnit;
        float mult = pixelsPerUnitMultiplier > 0 && float.IsFinite(pixelsPerUnitMultiplier) ? pixelsPerUnitMultiplier : 1f;
        return refPpu / ppu / mult;
    }

    Vector2 NativeSize()
    {
        var s = ActiveSprite;
        if (s is null) return Vector2.Zero;
        float refPpu = Canvas?.referencePixelsPerUnit ?? 100f;
        float ppu = s.PixelsPerUnit <= 0 ? 100f : s.PixelsPerUnit;
        return new Vector2(s.Rect.Width, s.Rect.Height) * (refPpu / ppu);
    }

    /// <summary>Sizes the rect to the sprite's pixel size (with the canvas's reference pixels per unit).</summary>
    public override void SetNativeSize()
    {
        if (ActiveSprite is null) return;
        var rt = RectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = NativeSize();
    }

    internal override void GetLayoutInput(int axis, RectTransform rt, out float min, out float preferred, out float flexible)
    {
        flexible = -1;
        var s = ActiveSprite;
        if (s is null) { min = 0; preferred = 0; return; }
        var native = NativeSize();
        preferred = axis == 0 ? native.X : native.Y;
        if (type is Type.Sliced or Type.Tiled)
        {
            float k = SpriteScale();
            min = (axis == 0 ? s.Border.X + s.Border.Z : s.Border.Y + s.Border.W) * k;
        }
        else min = 0;
    }

    /// <summary>uv rect of the sprite: (u0, vBottom, u1, vTop) with v growing down the texture.</summary>
    static Vector4 SpriteUv(Sprite? s)
    {
        if (s is null) return new Vector4(0, 1, 1, 0);
        float w = s.Texture.Width, h = s.Texture.Height;
        var r = s.Rect;
        return new Vector4(r.X / w, (r.Y + r.Height) / h, (r.X + r.Width) / w, r.Y / h);
    }

    internal override void AddMeshKey(UiStateKey k)
    {
        var s = ActiveSprite;
        k.Ref(s);
        if (s is not null)
        {
            k.Ref(s.Texture);
            k.Add(s.Texture.IsDestroyed);
            if (type is Type.Sliced or Type.Tiled) k.Add(Canvas?.referencePixelsPerUnit ?? 100f);
        }
        k.Add((int)type); k.Add((int)fillMethod); k.Add(fillOrigin); k.Add(fillAmount);
        k.Add(fillClockwise); k.Add(fillCenter); k.Add(preserveAspect); k.Add(pixelsPerUnitMultiplier);
        k.Add(cornerRadius); k.Add(rimWidth); k.Add(rimColor);
        if (preserveAspect) k.Add(RectTransform.pivot);
    }

    internal override void Populate(UiMeshBuilder mb, Rect r, Color c, in UiDrawContext ctx)
    {
        var s = ActiveSprite;
        mb.SetTexture(s?.Texture is { } t && !t.IsDestroyed ? t : Texture2D.White);
        if (r.Width <= 0 || r.Height <= 0) return;

        if (s is not null && type is Type.Sliced or Type.Tiled && s.HasBorder) { Sliced(mb, r, c, s); return; }

        if (s is not null && preserveAspect && type is Type.Simple or Type.Filled)
        {
            float sa = s.Rect.Width / MathF.Max(1e-4f, s.Rect.Height), ra = r.Width / r.Height;
            var pv = RectTransform.pivot;
            if (ra > sa) { float w = r.Height * sa; r.X += (r.Width - w) * pv.X; r.Width = w; }
            else { float h = r.Width / sa; r.Y += (r.Height - h) * pv.Y; r.Height = h; }
        }

        var uv = SpriteUv(s);
        float radius = s is null ? cornerRadius : 0f;
        bool rounded = radius > 0.0001f;
        float rim = rimWidth > 0 && float.IsFinite(rimWidth) ? rimWidth : 0f;

        if (rim > 0)
        {
            var rimC = new Color(rimColor.R, rimColor.G, rimColor.B, rimColor.A * c.A);
            Shape(mb, r, radius, r, uv, rimC);
            var inner = new Rect(r.X + rim, r.Y + rim, r.Width - 2 * rim, r.Height - 2 * rim);
            if (inner.Width > 0 && inner.Height > 0) Shape(mb, inner, MathF.Max(0, radius - rim), r, uv, c);
            return;
        }
        if (!rounded && !(type == Type.Filled && FillAmount < 1f))
        {
            mb.Quad(r.XMin, r.YMin, r.XMax, r.YMax, uv.X, uv.Y, uv.Z, uv.W, c);
            return;
        }
        Shape(mb, r, radius, r, uv, c);
    }

    /// <summary>A (rounded) rect, filled by the fill settings when the type is Filled; uvs map from <paramref name="uvFrom"/>.</summary>
    void Shape(UiMeshBuilder mb, Rect r, float radius, Rect uvFrom, Vector4 uv, Color c)
    {
        Span<Vector2> poly = stackalloc Vector2[96];
        int n = UiShapes.RoundedRect(r, radius, poly, mb.PixelSize);
        bool aa = radius > 0.0001f;
        if (type != Type.Filled || FillAmount >= 1f)
        {
            mb.ConvexPolygon(poly[..n], uvFrom, uv, c, aa);
            return;
        }
        float fill = FillAmount;
        if (fill <= 0f) return;
        Span<Vector2> clipped = stackalloc Vector2[100];
        if (fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            int m;
            if (fillMethod == FillMethod.Horizontal)
                m = fillOrigin == 1
                    ? UiShapes.ClipHalfPlane(poly[..n], clipped, new Vector2(-1, 0), -(r.XMax - r.Width * fill))
                    : UiShapes.ClipHalfPlane(poly[..n], clipped, new Vector2(1, 0), r.XMin + r.Width * fill);
            else
                m = fillOrigin == 1
                    ? UiShapes.ClipHalfPlane(poly[..n], clipped, new Vector2(0, -1), -(r.YMax - r.Height * fill))
                    : UiShapes.ClipHalfPlane(poly[..n], clipped, new Vector2(0, 1), r.YMin + r.Height * fill);
            mb.ConvexPolygon(clipped[..m], uvFrom, uv, c, aa);
            return;
        }
        RadialSetup(r, out var centre, out float start, out float turn);
        int k = UiShapes.RadialFan(poly[..n], centre, start, fill * turn, fillClockwise, clipped);
        var uc = UiMeshBuilder.Uv(clipped[0], uvFrom, uv);
        for (int i = 1; i + 1 < k; i++)
            mb.Tri(clipped[0], clipped[i], clipped[i + 1], uc, UiMeshBuilder.Uv(clipped[i], uvFrom, uv), UiMeshBuilder.Uv(clipped[i + 1], uvFrom, uv), c, c, c);
    }

    void RadialSetup(Rect r, out Vector2 centre, out float start, out float turn)
    {
        int o = ((fillOrigin % 4) + 4) % 4;
        bool cw = fillClockwise;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                turn = 0.25f;
                centre = o switch { 0 => new Vector2(r.XMin, r.YMin), 1 => new Vector2(r.XMin, r.YMax), 2 => new Vector2(r.XMax, r.YMax), _ => new Vector2(r.XMax, r.YMin) };
                start = o switch { 0 => cw ? 90 : 0, 1 => cw ? 0 : -90, 2 => cw ? -90 : 180, _ => cw ? 180 : 90 };
                break;
            case FillMethod.Radial180:
                turn = 0.5f;
                centre = o switch { 0 => new Vector2(r.Center.X, r.YMin), 1 => new Vector2(r.XMin, r.Center.Y), 2 => new Vector2(r.Center.X, r.YMax), _ => new Vector2(r.XMax, r.Center.Y) };
                start = o switch { 0 => cw ? 180 : 0, 1 => cw ? 90 : -90, 2 => cw ? 0 : 180, _ => cw ? -90 : 90 };
                break;
            default:
                turn = 1f;
                centre = r.Center;
                start = o switch { 0 => -90, 1 => 0, 2 => 90, _ => 180 };
                break;
        }
    }

    void Sliced(UiMeshBuilder mb, Rect r, Color c, Sprite s)
    {
        float k = SpriteScale();
        var b = s.Border; // left, bottom, right, top (sprite pixels)
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, to = b.W * k;
        // Borders larger than the rect shrink together.
        if (l + ri > r.Width && l + ri > 0) { float f = r.Width / (l + ri); l *= f; ri *= f; }
        if (bo + to > r.Height && bo + to > 0) { float f = r.Height / (bo + to); bo *= f; to *= f; }
        float w = s.Texture.Width, h = s.Texture.Height;
        var sr = s.Rect;
        float u0 = sr.X / w, u1 = (sr.X + b.X) / w, u2 = (sr.X + sr.Width - b.Z) / w, u3 = (sr.X + sr.Width) / w;
        float v0 = (sr.Y + sr.Height) / h, v1 = (sr.Y + sr.Height - b.Y) / h, v2 = (sr.Y + b.W) / h, v3 = sr.Y / h; // bottom → top
        float x0 = r.XMin, x1 = r.XMin + l, x2 = r.XMax - ri, x3 = r.XMax;
        float y0 = r.YMin, y1 = r.YMin + bo, y2 = r.YMax - to, y3 = r.YMax;
        Span<float> xs = [x0, x1, x2, x3];
        Span<float> ys = [y0, y1, y2, y3];
        Span<float> us = [u0, u1, u2, u3];
        Span<float> vs = [v0, v1, v2, v3];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                mb.Quad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], c);
            }
    }
}
