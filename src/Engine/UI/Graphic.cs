using System.Numerics;

namespace Slingtruck.Engine.UI;

/// <summary>What a graphic's mesh is being built for: scale of the element on the screen.</summary>
internal struct UiDrawContext
{
    /// <summary>Screen pixels per local unit (canvas scale times the element's scales).</summary>
    public float PixelsPerUnit;
    public float ReferencePixelsPerUnit;
}

/// <summary>
/// Something a canvas draws: a colour, a raycast-target flag (pointer hits need it), and a tint that selectables
/// cross-fade for their transitions. Changing any field shows on the next frame: the renderer compares what each
/// graphic's mesh is built from with the last frame's and rebuilds the draw list when anything differs.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    [NonSerialized] internal Color tint = Color.White;
    /// <summary>The renderer's copy of this graphic's last mesh and what it was built from.</summary>
    [NonSerialized] internal UiGraphicMesh? meshCache;
    [NonSerialized] Color fadeFrom, fadeTo;
    [NonSerialized] float fadeTime, fadeDuration;
    [NonSerialized] bool fadeUnscaled, fading;

    protected override void OnDestroy()
    {
        // the mesh and its vertex arrays go to the widgets drawn after this one (the next scene's, mostly)
        if (meshCache is { } mesh && UiModule.Find(gameObject.world)?.Renderer is { } renderer) renderer.Recycle(mesh);
        meshCache = null;
    }

    /// <summary>The canvas this graphic is drawn on (its nearest enabled canvas).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Fades the transition tint to <paramref name="target"/> (multiplied with <see cref="color"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.A = tint.A;
        if (duration <= 0 || !IsActiveAndEnabled) { tint = target; fading = false; return; }
        fadeFrom = tint; fadeTo = target; fadeTime = 0; fadeDuration = duration; fadeUnscaled = ignoreTimeScale;
        if (!fading) { fading = true; Ui.AddFading(this); }
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
        => CrossFadeColor(tint.WithAlpha(alpha), duration, ignoreTimeScale, true);

    /// <summary>Advances a running fade; false when it finished.</summary>
    internal bool StepFade(float scaled, float unscaled)
    {
        if (!fading) return false;
        if (IsDestroyed) { fading = false; return false; }
        fadeTime += fadeUnscaled ? unscaled : scaled;
        float t = fadeDuration > 0 ? Mathf.Clamp01(fadeTime / fadeDuration) : 1f;
        tint = Color.LerpUnclamped(fadeFrom, fadeTo, t);
        if (t >= 1f) { fading = false; return false; }
        return true;
    }

    /// <summary>Sizes the rect to the graphic's natural size (a sprite's pixel size; a text's preferred size).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Kept for game code written for engines that need them: the renderer sees changes of any field by itself.</summary>
    public void SetAllDirty() { }
    public void SetVerticesDirty() { }
    public void SetLayoutDirty() { }

    /// <summary>Whether a point of the rect (local space) counts as a hit; the rect test was done already.</summary>
    internal virtual bool HitTest(Vector2 local) => true;

    /// <summary>
    /// Writes down every value of this graphic that <see cref="Populate"/> reads besides the rect, colour and
    /// scale: the renderer rebuilds its draw list when any of them changed. A field read by Populate must be here.
    /// </summary>
    internal virtual void AddMeshKey(UiStateKey k) { }

    /// <summary>Builds the mesh in local space inside <paramref name="rect"/> with the final colour.</summary>
    internal abstract void Populate(UiMeshBuilder mb, Rect rect, Color finalColor, in UiDrawContext ctx);

    /// <summary>Layout input on an axis (0 x, 1 y); negative means none.</summary>
    internal virtual void GetLayoutInput(int axis, RectTransform rt, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = -1;
    }
}

/// <summary>A textured rectangle without a sprite: a texture and a uv rect (0..1, origin bottom-left).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    public Rect uvRect = new(0, 0, 1, 1);

    internal override void AddMeshKey(UiStateKey k)
    {
        k.Ref(texture);
        k.Add(texture is not null && texture.IsDestroyed);
        k.Add(uvRect);
    }

    internal override void Populate(UiMeshBuilder mb, Rect r, Color c, in UiDrawContext ctx)
    {
        var tex = texture is not null && !texture.IsDestroyed ? texture : Texture2D.White;
        mb.SetTexture(tex);
        // texture rows go top-down: v of the bottom edge is 1 - uvRect.y
        mb.Quad(r.XMin, r.YMin, r.XMax, r.YMax, uvRect.X, 1 - uvRect.Y, uvRect.XMax, 1 - uvRect.YMax, c);
    }

    public override void SetNativeSize()
    {
        if (texture is null) return;
        RectTransform.sizeDelta = new Vector2(texture.Width * uvRect.Width, texture.Height * uvRect.Height);
    }
}

/// <summary>
/// Draws a copy of its object's graphic beneath it, moved by <see cref="effectDistance"/> (local units, y up) in
/// <see cref="effectColor"/>: a drop shadow under text or a panel.
/// </summary>
public class Shadow : UIBehaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 effectDistance = new(1f, -1f);
    public bool useGraphicAlpha = true;

    internal virtual int OffsetCount => 1;
    internal virtual Vector2 Offset(int i) => effectDistance;
}

/// <summary>A ring of copies around the graphic (eight directions): the dark outline of casual-game text.</summary>
public sealed class Outline : Shadow
{
    public Outline() { effectColor = new Color(0f, 0f, 0f, 0.85f); effectDistance = new Vector2(3f, 3f); }

    internal override int OffsetCount => 8;
    internal override Vector2 Offset(int i)
    {
        float dx = effectDistance.X, dy = effectDistance.Y;
        const float d = 0.7071f;
        return i switch
        {
            0 => new Vector2(dx, 0), 1 => new Vector2(-dx, 0), 2 => new Vector2(0, dy), 3 => new Vector2(0, -dy),
            4 => new Vector2(dx * d, dy * d), 5 => new Vector2(-dx * d, dy * d), 6 => new Vector2(dx * d, -dy * d),
            _ => new Vector2(-dx * d, -dy * d),
        };
    }
}
