using System.Globalization;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// The exit time was written in the device culture's general date form and read back the same way, so a change of
/// culture (or a culture whose calendar or day-month order differs) lost or shifted it; it was also left to the
/// store's own flush at the quit.
/// </summary>
public sealed class ExitTimeCultureTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly CultureInfo before = CultureInfo.CurrentCulture;
    static readonly DateTime Exit = new(2026, 2, 5, 21, 7, 42, 123, DateTimeKind.Utc);
    public void Dispose() { CultureInfo.CurrentCulture = before; gw.Dispose(); }

    static void Use(string culture) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);

    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-GB", "en-US")]   // day and month swap places
    [InlineData("th-TH", "fr-FR")]   // a Buddhist-era year
    [InlineData("ar-SA", "ja-JP")]   // another calendar altogether
    public void The_stored_time_is_culture_free_and_reads_back_exactly_in_any_culture(string writer, string reader)
    {
        Use(writer);
        PreferenceHandler.SaveLastExitTime(Exit);
        Assert.Equal("2026-02-05T21:07:42.1230000Z", PreferenceHandler.LastExitTime);
        Use(reader);
        Assert.True(PreferenceHandler.TryLoadLastExitTime(out var read));
        Assert.Equal(Exit, read);
        Assert.Equal(DateTimeKind.Utc, read.Kind);
    }

    [Theory]
    [InlineData("en-GB")]
    [InlineData("en-US")]
    [InlineData("th-TH")]
    [InlineData("de-DE")]
    public void An_older_text_in_the_device_culture_still_reads_as_that_universal_time(string culture)
    {
        Use(culture);
        var whole = new DateTime(2026, 2, 5, 21, 7, 42, DateTimeKind.Utc);
        PreferenceHandler.LastExitTime = whole.ToString(CultureInfo.CurrentCulture);
        Assert.True(PreferenceHandler.TryLoadLastExitTime(out var read));
        Assert.Equal(whole, read);
    }

    [Fact]
    public void The_quit_flushes_the_exit_time()
    {
        var now = new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc);
        gw.World.Clock.SetUtc(now);
        new GameObject("Managers").AddComponent<OfflineEarning>();
        gw.Step();
        Assert.DoesNotContain("LastQuitTime", gw.SettingsFileText());
        gw.World.RunQuit();
        Assert.Contains("2026-05-01T08:00:00.0000000Z", gw.SettingsFileText());
    }
}
