using System.Globalization;
using Halcyra.BusinessLogic;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The threshold walk over a stored lifetime revenue, on the engine's stored settings alone.</summary>
public sealed class ThresholdCalculatorTests : AppTest
{
    const string Key = "test_lifetime";

    static LifetimeRevenue StoredAt(double amount)
    {
        PlayerPrefs.SetString(Key, amount.ToString("R", CultureInfo.InvariantCulture));
        return new LifetimeRevenue(Key);
    }

    public static TheoryData<float[], double, double[], float[]> Crossings => new()
    {
        // one impression crossing two thresholds reports both, smallest first, and never the leading 0
        { [0f, 0.1f, 0.2f], 0, [0.25], [0.1f, 0.2f] },
        // single precision: 0.1f widens to 0.10000000149011612, so exactly 0.1 stays below it
        { [0f, 0.1f, 0.2f], 0, [0.1], [] },
        { [0f, 0.1f, 0.2f], 0, [0.1, 0.0000000015], [0.1f] },
        // a calculator made at 0.35 starts past 0.3 and reports 0.4 first
        { [0f, 0.1f, 0.2f, 0.3f, 0.4f], 0.35, [0.05, 1], [0.4f] },
        // each threshold is reported once, however many impressions follow
        { [0f, 0.5f, 1f], 0, [0.5, 0.1, 0.1, 0.4], [0.5f, 1f] },
        // a list that does not start with 0 never reports its first entry
        { [0.5f, 1f], 0, [0.6, 0.5], [1f] },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void Thresholds_newly_passed_are_reported_once_in_ascending_order(float[] thresholds, double start, double[] impressions, float[] expected)
    {
        var revenue = StoredAt(start);
        var calculator = new ThresholdCalculator(revenue, new ThresholdCalculatorConfiguration(true, thresholds));
        var reported = new List<float>();
        foreach (var amount in impressions)
        {
            revenue.Increase(amount);
            calculator.CalculateThreshold(reported.Add);
        }
        Assert.Equal(expected, reported);
    }

    [Fact]
    public void A_threshold_passed_while_events_are_off_is_consumed_silently()
    {
        var revenue = StoredAt(0);
        var configuration = new ThresholdCalculatorConfiguration(false, 0f, 0.3f, 0.4f);
        var calculator = new ThresholdCalculator(revenue, configuration);
        var reported = new List<float>();
        revenue.Increase(0.35);
        calculator.CalculateThreshold(reported.Add);
        calculator.EventsEnabled = true;
        Assert.True(configuration.eventsEnabled);               // the calculator switches the section's own record
        calculator.CalculateThreshold(reported.Add);
        revenue.Increase(0.1);
        calculator.CalculateThreshold(reported.Add);
        Assert.Equal([0.4f], reported);
        Assert.Equal(0.4f, calculator.ActualThreshold);
    }

    [Theory]
    [InlineData(new[] { 0.5f, 1f }, new[] { 0f, 0.5f, 1f }, true)]
    [InlineData(new[] { 1f, 0f, 0.5f }, new[] { 0f, 0.5f, 1f }, true)]
    [InlineData(new[] { 0.2f, float.NaN, -1f }, new[] { 0f, 0.2f }, true)]
    [InlineData(new float[0], new[] { 0f }, true)]
    [InlineData(new[] { 0f, 0.1f }, new[] { 0f, 0.1f }, false)]
    public void Validate_sorts_the_list_drops_unusable_values_and_puts_0_first(float[] read, float[] expected, bool changed)
    {
        var configuration = new ThresholdCalculatorConfiguration(true, read);
        Assert.Equal(changed, configuration.Validate());
        Assert.Equal(expected, configuration.thresholds);
        Assert.True(configuration.IsAscendingFromZero());
    }
}
