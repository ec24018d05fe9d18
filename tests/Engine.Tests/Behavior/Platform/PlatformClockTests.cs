/*
 * Checks ClockState, which holds a world's time and zone, and the static Clock that reads the
 * current world's one. Most tests build a ClockState directly, set or advance its UTC time and
 * compare UtcNow and Now with hand-computed values. The daylight-saving cases use a zone built
 * here, so they do not depend on the zone data of the machine.
 */
namespace Slingtruck.Engine.Tests.Behavior;

public sealed class PlatformClockTests
{
    static readonly DateTime Noon = new(2025, 3, 30, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A zone of UTC+1 with summer time UTC+2 from the last Sunday of March to the last Sunday of October, at 01:00 UTC.</summary>
    static TimeZoneInfo Central()
    {
        // Transition times are wall-clock times in the offset that is ending: 02:00 at UTC+1 is
        // 01:00 UTC. Week 5 means the last such weekday of the month.
        var start = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday);
        // Here summer time is ending, so 03:00 at UTC+2 is again 01:00 UTC.
        var end = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday);
        // The hour is added to the base offset during summer. Rule dates may not carry a time of
        // day, hence the Date of MaxValue.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1), start, end);
        return TimeZoneInfo.CreateCustomTimeZone("Test/Central", TimeSpan.FromHours(1), "Central", "Central", "Central Summer", [rule]);
    }

    [Fact]
    public void A_set_clock_stands_still_and_moves_only_when_advanced()
    {
        var c = new ClockState();
        c.SetUtc(Noon);
        Assert.Equal(Noon, c.UtcNow);
        // DateTime equality ignores the kind, so it needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, c.UtcNow.Kind);
        Assert.Equal(Noon, c.UtcNow);
        c.Advance(TimeSpan.FromDays(1));
        c.Advance(TimeSpan.FromMinutes(-30));
        Assert.Equal(Noon.AddDays(1).AddMinutes(-30), c.UtcNow);
        c.SetUtc(Noon); // setting again drops the earlier advances
        Assert.Equal(Noon, c.UtcNow);
        c.SetUtc(new DateTime(2025, 1, 1, 8, 0, 0, DateTimeKind.Unspecified)); // taken as UTC
        Assert.Equal(new DateTime(2025, 1, 1, 8, 0, 0, DateTimeKind.Utc), c.UtcNow);
    }

    [Fact]
    public void Reset_goes_back_to_the_machine_clock_and_zone()
    {
        var c = new ClockState { TimeZone = Central() };
        // A time this far back would miss the one-minute range below if Reset left it in place.
        c.SetUtc(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        c.Reset();
        // A fresh ClockState follows the machine clock and serves as the reference; the minute
        // allows for a slow run.
        var machine = new ClockState().UtcNow;
        Assert.InRange((c.UtcNow - machine).Duration(), TimeSpan.Zero, TimeSpan.FromMinutes(1));
        Assert.Same(TimeZoneInfo.Local, c.TimeZone);
        c.Advance(TimeSpan.FromDays(3)); // an advance also shifts the running machine clock
        Assert.InRange(c.UtcNow - new ClockState().UtcNow, TimeSpan.FromDays(3) - TimeSpan.FromMinutes(1), TimeSpan.FromDays(3) + TimeSpan.FromMinutes(1));
    }

    [Theory]
    [InlineData("2025-01-15T12:00:00", "2025-01-15T13:00:00")] // winter: +1
    [InlineData("2025-07-15T12:00:00", "2025-07-15T14:00:00")] // summer: +2
    [InlineData("2025-03-30T00:59:00", "2025-03-30T01:59:00")] // just before the spring change
    [InlineData("2025-03-30T01:00:00", "2025-03-30T03:00:00")] // the local hour 02:00-03:00 is skipped
    [InlineData("2025-10-26T00:30:00", "2025-10-26T02:30:00")] // first pass of the repeated hour
    [InlineData("2025-10-26T01:30:00", "2025-10-26T02:30:00")] // second pass
    public void Local_time_is_the_UTC_time_in_the_clocks_zone(string utc, string local)
    {
        var c = new ClockState { TimeZone = Central() };
        // Parsing text without an offset gives an unspecified kind; SpecifyKind labels it UTC
        // without shifting the hours.
        c.SetUtc(DateTime.SpecifyKind(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc));
        // Zero tolerance asks for an exact match. Both October rows expect 02:30, so a local time
        // in the repeated hour does not identify one UTC time.
        Assert.Equal(DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture), c.Now, TimeSpan.Zero);
        Assert.Equal(DateTimeKind.Local, c.Now.Kind);
    }

    [Fact]
    public void Local_time_follows_the_zone_set_later_and_an_advance_across_the_change()
    {
        var c = new ClockState();
        c.SetUtc(new DateTime(2025, 3, 29, 23, 0, 0, DateTimeKind.Utc));
        // The zone arrives after the time was set, so Now has to convert with the present zone:
        // 23:00 plus 5:30 is 04:30 the next day.
        c.TimeZone = TimeZoneInfo.CreateCustomTimeZone("Test/Plus0530", new TimeSpan(5, 30, 0), "IST", "IST");
        Assert.Equal(new DateTime(2025, 3, 30, 4, 30, 0), c.Now, TimeSpan.Zero);
        c.TimeZone = Central();
        Assert.Equal(new DateTime(2025, 3, 30, 0, 0, 0), c.Now, TimeSpan.Zero);
        // 23:00 plus 3 hours is 02:00 UTC, past the change at 01:00, so Now reads 04:00; the
        // winter offset would give 03:00.
        c.Advance(TimeSpan.FromHours(3)); // 02:00 UTC: summer time now
        Assert.Equal(new DateTime(2025, 3, 30, 4, 0, 0), c.Now, TimeSpan.Zero);
    }

    [Fact]
    public void The_facade_reads_the_current_worlds_clock()
    {
        using var tw = new TestWorld();
        tw.World.Clock.SetUtc(Noon);
        Assert.Equal(Noon, Clock.UtcNow);
        // With a zero offset the local reading has the same hours as the UTC one.
        tw.World.Clock.TimeZone = TimeZoneInfo.Utc;
        Assert.Equal(Noon, DateTime.SpecifyKind(Clock.Now, DateTimeKind.Utc));
    }
}
