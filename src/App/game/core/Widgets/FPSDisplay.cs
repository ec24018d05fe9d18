/*
 * Sums per-frame rates until updateInterval runs out, then turns them into one mean that feeds the
 * smoothed average, the median estimate and the label. Start finds the label and arms the
 * countdown. Between interval ends, Update only accumulates.
 */
using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>A frame-rate label with an interval average, a smoothed average and a running median.</summary>
public sealed class FPSDisplay : Behaviour
{
    public float updateInterval = 0.5f;
    public bool showMedian;
    public float medianLearnrate = 0.05f;
    [NonSerialized] float accum, timeleft, currentFPS, median, average;
    [NonSerialized] int frames;
    [NonSerialized] Text? label;

    public float CurrentFPS => currentFPS;
    public float FPSMedian => median;
    public float FPSAverage => average;

    protected override void Start()
    {
        label = GetComponent<Text>();
        timeleft = updateInterval;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        timeleft -= dt;
        // Multiplying by the time scale cancels slow motion: scale 0.5 with a step of 0.01 counts
        // as 50; a zero step adds nothing.
        accum += dt > 0f ? Time.TimeScale / dt : 0f;
        frames++;
        if (timeleft > 0f) return;
        float fps = accum / frames;
        average += (MathF.Abs(fps) - average) * 0.1f;
        // Needs the average just updated. From zero, 60 fps gives average 6, so the median moves
        // 0.3; capping at the gap prevents overshoot.
        float step = MathF.Min(average * medianLearnrate, MathF.Abs(fps - median));
        median += fps >= median ? step : -step;
        currentFPS = fps;
        float v = showMedian ? median : fps;
        // formatted straight into the one new string (no boxed values); twice a second
        if (label != null) label.text = string.Create(CultureInfo.InvariantCulture, $"{v:F2} FPS ({1000f / v:F1} ms)");
        accum = 0f; frames = 0; timeleft = updateInterval;
    }

    /// <summary>
    /// Both climb again from zero, over many intervals.
    /// </summary>
    public void ResetMedianAndAverage() { median = 0f; average = 0f; }
}
