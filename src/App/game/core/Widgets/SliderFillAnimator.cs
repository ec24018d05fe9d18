/*
 * Restarts at empty on each enable, then adds frame time in Update until the duration is reached
 * and leaves the slider alone.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>Fills a slider from 0 to 1 over a fixed time each time its object is enabled.</summary>
public sealed class SliderFillAnimator : Behaviour
{
    public Slider? slider;
    public float fillDuration = 1.0f;
    [NonSerialized] float elapsed;
    [NonSerialized] bool filling;

    protected override void OnEnable()
    {
        elapsed = 0f;
        filling = true;
        if (slider != null) slider.Value = 0f;
    }

    protected override void Update()
    {
        if (!filling) return;
        // A duration of 0 or less skips this block, so the first Update fills the slider.
        if (elapsed < fillDuration)
        {
            elapsed += Time.DeltaTime;
            if (slider != null) slider.Value = Mathf.Clamp01(fillDuration > 0f ? elapsed / fillDuration : 1f);
            // 0.5 s of 1 s shows 0.5 and returns; the frame reaching 1 s falls through to finish.
            if (elapsed < fillDuration) return;
        }
        if (slider != null) slider.Value = 1f;
        filling = false;
    }
}
