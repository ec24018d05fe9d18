namespace Halcyra.BusinessLogic;

/// <summary>
/// Walks one kit's threshold list over the shared lifetime revenue and reports each threshold newly passed, once,
/// smallest first. A threshold counts as passed when the lifetime revenue (64-bit) is at least the threshold widened
/// from 32 bits, so 0.1 is 0.10000000149011612 and a lifetime of exactly 0.1 stays below it. The entry at index 0
/// counts as passed from the start and is never reported; thresholds passed in earlier sessions are skipped at
/// creation. Main thread only.
/// </summary>
public sealed class ThresholdCalculator
{
    ThresholdCalculatorConfiguration configuration;
    readonly LifetimeRevenue lifetimeRevenue;
    int actualThresholdIndex;

    public ThresholdCalculator(LifetimeRevenue lifetimeRevenue, ThresholdCalculatorConfiguration configuration)
    {
        this.lifetimeRevenue = lifetimeRevenue;
        this.configuration = configuration;
        CalculateActualThreshold();
    }

    /// <summary>The record walked: the section's own, not a copy.</summary>
    public ThresholdCalculatorConfiguration Configuration => configuration;

    /// <summary>Index of the highest threshold already passed.</summary>
    public int ActualThresholdIndex => actualThresholdIndex;

    /// <summary>The threshold at the current index; 0 for an empty list.</summary>
    public float ActualThreshold
    {
        get
        {
            var list = Thresholds;
            if (list.Count == 0) return 0f;
            return list[Math.Clamp(actualThresholdIndex, 0, list.Count - 1)];
        }
    }

    public bool EventsEnabled
    {
        get => configuration.eventsEnabled;
        set => configuration.eventsEnabled = value;
    }

    IReadOnlyList<float> Thresholds => configuration.thresholds ?? (IReadOnlyList<float>)[];

    /// <summary>Moves the index past every threshold the lifetime revenue already reached, without reporting any.</summary>
    public void CalculateActualThreshold()
    {
        var list = Thresholds;
        for (int i = 0; i < list.Count; i++)
        {
            if (!Reached(list[i])) break;
            actualThresholdIndex = i;
        }
    }

    public void UpdateConfiguration(ThresholdCalculatorConfiguration newConfiguration)
    {
        configuration = newConfiguration;
        CalculateActualThreshold();
    }

    /// <summary>Reports every threshold above the current index that the lifetime revenue reached, while events are on.</summary>
    public void CalculateThreshold(Action<float>? thresholdReached)
    {
        var list = Thresholds;
        for (int i = actualThresholdIndex + 1; i < list.Count; i++)
        {
            var threshold = list[i];
            if (!Reached(threshold)) break;
            actualThresholdIndex = i;
            if (thresholdReached is not null && configuration.eventsEnabled) thresholdReached(threshold);
        }
    }

    // A comparison with a not-a-number value counts as below.
    bool Reached(float threshold) => lifetimeRevenue.Revenue >= (double)threshold;
}
