/*
 * Checks that a prepare time-out of zero or less is replaced by 10 seconds and reported only once.
 */
using System.Text.Json.Nodes;
using Halcyra.Advertisements;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Robustness.Advertising;

/// <summary>Bad values in the ad configuration get a log line and a safe fallback.</summary>
public sealed class AdConfigurationInputTests : AdTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_prepare_time_out_of_zero_or_less_is_logged_once_and_the_default_is_used(int configured)
    {
        BootAds(new JsonObject { ["timeoutPrepareAfterMs"] = configured }, startServices: false);
        var p = new InterstitialA();
        // Two preparations in a row: both must wait for the default, yet the log line may appear
        // once in total.
        for (int i = 0; i < 2; i++)
        {
            double start = Seconds;
            var task = p.PrepareAsync("default", CancellationToken.None);
            Run(() => task.IsCompleted, dt: 0.5);
            // Time advances in steps of 0.5, so the end may be noticed up to one step late: 10 to
            // 10.5, with 0.01 to spare for rounding.
            Assert.InRange(Seconds - start, 9.99, 10.51);
        }
        Assert.Equal(1, CountLogs($"[Advertisements:PrepareAsync] timeoutPrepareAfterMs {configured} is not a time-out; 10000 ms is used instead.", LogType.Error));
    }
}
