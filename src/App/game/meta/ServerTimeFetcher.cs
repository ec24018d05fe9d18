using System.Collections;
using System.Globalization;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// Asks a world-time endpoint for the current time once when it starts and keeps the answer in <see cref="utcTime"/>;
/// when the request fails, times out (2 s) or the body is not a bare date-and-time text, the device clock in UTC is
/// kept instead. Nothing reads the kept time yet: this is where a trusted time source enters the game. The request
/// goes through the engine's HTTP facility, which reaches loopback addresses only, so the default address is a
/// loopback one: with nothing listening there it is refused at once and the device clock is used.
/// </summary>
public sealed class ServerTimeFetcher : Behaviour
{
    /// <summary>The default address of the world-time endpoint (a bare ISO 8601 text such as "2026-12-29T11:30:00Z").</summary>
    public const string TimeApiUrl = "http://127.0.0.1:47811/api/time/utc";

    /// <summary>The address asked; authored, and pointed at a local server by tests.</summary>
    public string timeApiUrl = TimeApiUrl;

    /// <summary>How long a request may take.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(2);

    [NonSerialized] DateTime utc;
    [NonSerialized] bool assigned;

    /// <summary>The last fetched or fallback time.</summary>
    public DateTime utcTime => utc;

    /// <summary>False until the first fetch has finished, with or without success.</summary>
    public bool hasAssignedTime => assigned;

    protected override void Start()
        => StartCoroutine(FetchUtcTime(t => Debug.Log("[ServerTimeFetcher] Time initialized at startup: " + t.ToString("O", CultureInfo.InvariantCulture))));

    /// <summary>Starts a fetch of its own (a second, independent request when one is running); the callback gets the time.</summary>
    public void GetTime(Action<DateTime>? onTimeFetched) => StartCoroutine(FetchUtcTime(onTimeFetched));

    /// <summary>
    /// Sends the request and checks once a frame whether it has ended; then keeps the parsed answer or the device time
    /// and calls <paramref name="onTimeFetched"/> exactly once. Never throws.
    /// </summary>
    public IEnumerator FetchUtcTime(Action<DateTime>? onTimeFetched)
    {
        var request = Http.GetAsync(timeApiUrl ?? "", RequestTimeout);
        while (!request.IsCompleted) yield return null;
        // The facility turns every failure into a result, so a faulted task would be a fault of its own; treat it as one.
        HttpResult? result = request.IsCompletedSuccessfully ? request.GetAwaiter().GetResult() : null;
        if (result is null || !result.Ok)
        {
            var local = Clock.UtcNow;
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[ServerTimeFetcher] Failed to fetch from server. Using local UTC: {0}", local));
            utc = local;
        }
        else if (DateTime.TryParse(result.Body, CultureInfo.CurrentCulture, DateTimeStyles.RoundtripKind, out var parsed))
        {
            utc = parsed;
            Debug.Log("[ServerTimeFetcher] Server time fetched: " + parsed.ToString("O", CultureInfo.InvariantCulture));
        }
        else
        {
            Debug.LogWarning("[ServerTimeFetcher] Could not parse time. Using local UTC.");
            utc = Clock.UtcNow;
        }
        assigned = true;
        if (onTimeFetched is not null)
        {
            try { onTimeFetched(utc); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
