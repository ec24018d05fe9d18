namespace Slingtruck.Engine;

/// <summary>
/// The wall clock of a world: UTC and local time. Tests set or shift it; the program reads the machine's clock.
/// Everything in the engine and the game that needs the date or time of day asks this clock.
/// </summary>
public sealed class ClockState
{
    readonly object gate = new();
    DateTime? fixedUtc;
    TimeSpan offset;
    TimeZoneInfo zone = TimeZoneInfo.Local;

    public DateTime UtcNow
    {
        get
        {
            lock (gate)
            {
#pragma warning disable RS0030 // the one place that reads the machine clock
                var now = fixedUtc ?? DateTime.UtcNow;
#pragma warning restore RS0030
                return DateTime.SpecifyKind(now + offset, DateTimeKind.Utc);
            }
        }
    }

    public DateTime Now
    {
        get
        {
            var utc = UtcNow;
            TimeZoneInfo z;
            lock (gate) z = zone;
            return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, z), DateTimeKind.Local);
        }
    }

    public TimeZoneInfo TimeZone { get { lock (gate) return zone; } set { lock (gate) zone = value ?? TimeZoneInfo.Local; } }

    /// <summary>Stops the clock at the given UTC time (it then moves only through <see cref="Advance"/>).</summary>
    public void SetUtc(DateTime utc) { lock (gate) { fixedUtc = DateTime.SpecifyKind(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc, DateTimeKind.Utc); offset = TimeSpan.Zero; } }

    /// <summary>Moves the clock by the given span (negative moves it back).</summary>
    public void Advance(TimeSpan by) { lock (gate) offset += by; }

    /// <summary>Back to the machine's clock.</summary>
    public void Reset() { lock (gate) { fixedUtc = null; offset = TimeSpan.Zero; zone = TimeZoneInfo.Local; } }
}

/// <summary>The current world's wall clock.</summary>
public static class Clock
{
    public static DateTime UtcNow => World.CurrentOrMain.Clock.UtcNow;
    public static DateTime Now => World.CurrentOrMain.Clock.Now;
}
