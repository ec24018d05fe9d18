using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game.Tests;

/// <summary>What the simulated analytics kit was sent, in handy forms.</summary>
public static class Analytics
{
    public static List<string> Design() => GameAnalytics.DesignEvents.ToList();

    public static List<string> Resources() => GameAnalytics.Events
        .Where(e => e.Kind == AnalyticsEventKind.Resource)
        .Select(e => $"{e.Flow} {e.Currency} {Amount(e.Amount)} {e.ItemType} {e.ItemId}")
        .ToList();

    /// <summary>An amount as the events show it: whole numbers without a fraction.</summary>
    public static string Amount(float amount) => amount.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    public static List<string> Progression() => GameAnalytics.Events
        .Where(e => e.Kind == AnalyticsEventKind.Progression)
        .Select(e => $"{e.Status} {e.Name} {e.Progression02}")
        .ToList();
}
