using System.Numerics;

namespace Slingtruck.Engine.UI;

/// <summary>Base of the UI components: a behaviour that reaches its rect transform and the world's UI module.</summary>
public abstract class UIBehaviour : Behaviour
{
    [NonSerialized] RectTransform? rect;

    /// <summary>This object's rect transform (added when missing).</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (rect is null || rect.IsDestroyed) rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return rect;
        }
    }

    internal UiModule Ui => UiModule.Of(gameObject.world);

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActive() => IsActiveAndEnabled;

    protected override void Awake() { _ = RectTransform; }
}

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the screen (its rect is the screen size divided by
/// <see cref="ScaleFactor"/>, and its world units are screen pixels); a world-space canvas is a rect placed in the
/// 3D world by its transform and drawn through <see cref="worldCamera"/> (the main camera when unset). Canvases draw
/// and take pointer events in ascending <see cref="sortingOrder"/> (world-space ones below screen-space ones); a
/// disabled canvas draws nothing and takes no events. A canvas under another canvas is part of its parent's tree.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public Camera? worldCamera;
    /// <summary>Scale when the canvas has no <see cref="CanvasScaler"/> (screen-space canvases only).</summary>
    public float scaleFactor = 1f;
    /// <summary>Reference units per sprite unit (sprites' native size is their pixel size / pixels per unit × this).</summary>
    public float referencePixelsPerUnit = 100f;

    [NonSerialized] internal float computedScale = 1f;
    [NonSerialized] internal int registration;

    /// <summary>The scale of the canvas from reference units to screen pixels (from the scaler when it has one).</summary>
    public float ScaleFactor => renderMode == RenderMode.WorldSpace ? 1f : computedScale;

    /// <summary>True when no canvas above this one encloses it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) return false;
            return true;
        }
    }

    /// <summary>The outermost enabled canvas this one belongs to.</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) root = c;
            return root;
        }
    }

    internal bool IsScreenSpace => renderMode != RenderMode.WorldSpace;

    protected override void OnEnable() { Ui.RegisterCanvas(this); }
    protected override void OnDisable() { Ui.UnregisterCanvas(this); }

    /// <summary>Lays every canvas out now (the frame does it after LateUpdate).</summary>
    public static void ForceUpdateCanvases() => UiModule.Of(World.Current).LayoutAll();
}

/// <summary>
/// Scales a screen-space canvas: constant pixel size (scale = <see cref="scaleFactor"/>), or with the screen size
/// against <see cref="referenceResolution"/> (portrait 1080 × 1920), matching the width (0), the height (1) or a
/// blend of both in log space (<see cref="matchWidthOrHeight"/>).
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080f, 1920f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;
    public float referencePixelsPerUnit = 100f;

    /// <summary>The canvas scale for a screen of the given size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 && float.IsFinite(scaleFactor) ? scaleFactor : 1f;
        float rw = referenceResolution.X > 0 ? referenceResolution.X : 1080f;
        float rh = referenceResolution.Y > 0 ? referenceResolution.Y : 1920f;
        float sw = Math.Max(1f, screenWidth), sh = Math.Max(1f, screenHeight);
        float lw = MathF.Log2(sw / rw), lh = MathF.Log2(sh / rh);
        float s = screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sw / rw, sh / rh),
            ScreenMatchMode.Shrink => MathF.Max(sw / rw, sh / rh),
            _ => MathF.Pow(2f, lw + (lh - lw) * Mathf.Clamp01(float.IsFinite(matchWidthOrHeight) ? matchWidthOrHeight : 0f)),
        };
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }
}

/// <summary>
/// Group settings for a subtree: <see cref="alpha"/> multiplies the drawing, <see cref="interactable"/> false makes
/// its selectables non-interactable, <see cref="blocksRaycasts"/> false lets pointer events pass through its
/// graphics to whatever is below. Nested groups combine unless <see cref="ignoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>
/// Pointer hits on a canvas's graphics. A canvas without one takes events as if it had one; a disabled raycaster
/// turns a canvas's events off while it still draws.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    public bool ignoreReversedGraphics = true;
}
