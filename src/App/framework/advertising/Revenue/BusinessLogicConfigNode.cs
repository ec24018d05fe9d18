using Halcyra.Config;

namespace Halcyra.BusinessLogic;

/// <summary>
/// One kit's lifetime-revenue thresholds (US dollars, ascending with 0 first) and whether passing one sends an event.
/// The calculators hold the section's own record, so switching events on through a calculator switches them on here.
/// </summary>
public sealed class ThresholdCalculatorConfiguration
{
    public List<float> thresholds = new();
    public bool eventsEnabled = true;

    public ThresholdCalculatorConfiguration() { }

    public ThresholdCalculatorConfiguration(bool eventsEnabled, params float[] thresholds)
    {
        this.eventsEnabled = eventsEnabled;
        this.thresholds = new List<float>(thresholds);
    }

    /// <summary>
    /// Normalises the list: drops values that are not finite or below 0, sorts the rest ascending and puts 0 in front
    /// when the list is empty or does not start with it. Returns whether anything changed.
    /// </summary>
    public bool Validate()
    {
        var before = thresholds?.ToArray() ?? [];
        var list = before.Where(t => float.IsFinite(t) && t >= 0f).ToList();
        list.Sort();
        if (list.Count == 0 || list[0] != 0f) list.Insert(0, 0f);
        thresholds = list;
        return !before.SequenceEqual(list);
    }

    /// <summary>True when the list starts with 0 and climbs strictly through finite values, which the calculators rely on.</summary>
    public bool IsAscendingFromZero()
    {
        var list = thresholds;
        if (list is null || list.Count == 0 || list[0] != 0f) return false;
        for (int i = 1; i < list.Count; i++)
            if (!float.IsFinite(list[i]) || !(list[i] > list[i - 1])) return false;
        return true;
    }

    public override string ToString()
        => "[" + string.Join(", ", (thresholds ?? []).Select(t => t.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "] events " + (eventsEnabled ? "on" : "off");
}

/// <summary>
/// The "businessLogic" section of the revenue analytics: whether remote values may override it, which click events
/// go to the social and attribution kits, and the three kits' lifetime-revenue thresholds.
/// </summary>
public sealed class BusinessLogicConfigNode : ConfigNode
{
    public const string ConfigKey = "businessLogic";

    /// <summary>Remote values may override the settings below; when false remote configuration is neither fetched nor listened to.</summary>
    public bool importFirebaseConfig = true;
    public bool facebookMediationClickedEvents;
    public bool mmpMediationClickedEvents;
    public bool facebookCrossPromotionClickedEvents;
    public bool mmpCrossPromotionClickedEvents;
    public ThresholdCalculatorConfiguration firebaseAdRevenueThresholds = DefaultFirebaseThresholds();
    /// <summary>Off until the remote key "AF_TRACKING_IMPRESSION" switches it on.</summary>
    public ThresholdCalculatorConfiguration mmpAdRevenueThresholds = DefaultMmpThresholds();
    public ThresholdCalculatorConfiguration facebookAdRevenueThresholds = DefaultFacebookThresholds();

    public override string Key => ConfigKey;

    public static ThresholdCalculatorConfiguration DefaultFirebaseThresholds() => new(true, 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 1f, 2f);
    public static ThresholdCalculatorConfiguration DefaultMmpThresholds() => new(false, 0f, 0.3f, 0.4f, 0.5f, 0.7f, 1f, 2f);
    public static ThresholdCalculatorConfiguration DefaultFacebookThresholds()
        => new(true, 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f, 1.5f, 2f, 2.5f, 3f, 3.5f, 4f, 4.5f, 5f, 10f, 20f, 50f);

    /// <summary>Normalises the three threshold lists (see <see cref="ThresholdCalculatorConfiguration.Validate"/>).</summary>
    public override bool Validate()
    {
        firebaseAdRevenueThresholds?.Validate();
        mmpAdRevenueThresholds?.Validate();
        facebookAdRevenueThresholds?.Validate();
        return base.Validate();
    }

    /// <summary>
    /// Checks the three lists as read from the document or a patch: a missing record or a list that is not ascending
    /// from 0 is logged and replaced by the default list (its events switch is kept), so no calculator walks a list
    /// it would misreport.
    /// </summary>
    public void EnsureValidThresholds()
    {
        firebaseAdRevenueThresholds = Checked(firebaseAdRevenueThresholds, nameof(firebaseAdRevenueThresholds), DefaultFirebaseThresholds);
        mmpAdRevenueThresholds = Checked(mmpAdRevenueThresholds, nameof(mmpAdRevenueThresholds), DefaultMmpThresholds);
        facebookAdRevenueThresholds = Checked(facebookAdRevenueThresholds, nameof(facebookAdRevenueThresholds), DefaultFacebookThresholds);
    }

    static ThresholdCalculatorConfiguration Checked(ThresholdCalculatorConfiguration? read, string field, Func<ThresholdCalculatorConfiguration> defaults)
    {
        if (read is null)
        {
            Log.ErrorFormat("{0} :: {1} :: {2} is missing; using the default thresholds.", nameof(BusinessLogicConfigNode), nameof(EnsureValidThresholds), field);
            return defaults();
        }
        if (read.IsAscendingFromZero()) return read;
        var fallback = defaults();
        Log.ErrorFormat("{0} :: {1} :: {2} {3} is not ascending from 0; using the default thresholds {4}.",
            nameof(BusinessLogicConfigNode), nameof(EnsureValidThresholds), field, read, fallback);
        // The record itself is kept (other holders share it); only its list goes back to the default.
        read.thresholds = fallback.thresholds;
        return read;
    }

    public override void OnContentExternallyUpdated() => EnsureValidThresholds();
}
