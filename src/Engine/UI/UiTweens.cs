/*
 * Starts tweens on UI objects by handing Tweens.To the object, a getter, a setter, the end value
 * and a duration. The lambdas are static and capture nothing, so the object reaches them as an
 * argument. Values are written through the ordinary properties, so whatever a property does on
 * assignment also happens during a tween.
 */
using System.Numerics;

namespace Slingtruck.Engine.UI;

/// <summary>Tweens of UI values: anchored position and size, fill, colour and alpha, slider value. The widget is the target.</summary>
public static class UiTweens
{
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 end, float duration)
        => Tweens.To(rt, static r => r.anchoredPosition, static (r, v) => r.anchoredPosition = v, end, duration);

    /// <summary>
    /// The setter reads Y afresh at each write, so a separate tween of Y on the same rect is not
    /// overwritten.
    /// </summary>
    public static Tweener<float> TweenAnchorPosX(this RectTransform rt, float end, float duration)
        => Tweens.To(rt, static r => r.anchoredPosition.X, static (r, v) => r.anchoredPosition = new Vector2(v, r.anchoredPosition.Y), end, duration);

    public static Tweener<float> TweenAnchorPosY(this RectTransform rt, float end, float duration)
        => Tweens.To(rt, static r => r.anchoredPosition.Y, static (r, v) => r.anchoredPosition = new Vector2(r.anchoredPosition.X, v), end, duration);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 end, float duration)
        => Tweens.To(rt, static r => r.sizeDelta, static (r, v) => r.sizeDelta = v, end, duration);

    public static Tweener<float> TweenFillAmount(this Image image, float end, float duration)
        => Tweens.To(image, static i => i.FillAmount, static (i, v) => i.FillAmount = v, end, duration);

    /// <summary>
    /// Writes the whole colour including alpha, so it competes with a TweenFade running on the same
    /// graphic.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic graphic, Color end, float duration)
        => Tweens.To(graphic, static g => g.color, static (g, v) => g.color = v, end, duration);

    /// <summary>
    /// Replaces the alpha of the current colour and leaves its red, green and blue as they are at
    /// that moment.
    /// </summary>
    public static Tweener<float> TweenFade(this Graphic graphic, float endAlpha, float duration)
        => Tweens.To(graphic, static g => g.color.A, static (g, v) => g.color = g.color.WithAlpha(v), endAlpha, duration);

    public static Tweener<float> TweenFade(this CanvasGroup group, float endAlpha, float duration)
        => Tweens.To(group, static g => g.alpha, static (g, v) => g.alpha = v, endAlpha, duration);

    /// <summary>Moves the slider's value; listeners hear every step, as a dragged slider's do.</summary>
    public static Tweener<float> TweenValue(this Slider slider, float end, float duration)
        => Tweens.To(slider, static s => s.Value, static (s, v) => s.Value = v, end, duration);
}
