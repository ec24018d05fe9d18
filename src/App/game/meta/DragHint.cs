using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>
/// Moves its widget from where it was placed down by <see cref="distance"/> and back, for ever, easing in and out at
/// both ends: the finger of a hint that shows a pull. Each showing starts again from the top.
/// </summary>
public sealed class DragHint : Behaviour
{
    /// <summary>Canvas units the widget travels down.</summary>
    public float distance = 200f;
    /// <summary>Seconds of one way (down, or back up).</summary>
    public float duration = 0.9f;

    Vector2 home;
    bool placed;
    float time;

    protected override void OnEnable()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        if (!placed) { home = rt.anchoredPosition; placed = true; }
        time = 0f;
        rt.anchoredPosition = home;
    }

    protected override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || !(duration > 0f)) return;
        time += Time.DeltaTime;
        float phase = time / duration % 2f;                      // 0..1 down, 1..2 back up
        float f = phase <= 1f ? phase : 2f - phase;
        float eased = 0.5f - 0.5f * MathF.Cos(MathF.PI * f);   // in-out sine
        rt.anchoredPosition = home - new Vector2(0f, distance * eased);
    }
}
