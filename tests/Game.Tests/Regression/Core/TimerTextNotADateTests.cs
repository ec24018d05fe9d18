using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>A stored timer text that parsed as an integer but held no valid date made the date decoding throw.</summary>
public sealed class TimerTextNotADateTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void An_integer_that_is_not_a_packed_date_reads_as_not_set()
    {
        PlayerPrefs.SetString(PreferenceHandler.QuestTimerEndTimeKey, long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(PreferenceHandler.TryLoadQuestTimerEndTime(out var date));
        Assert.Equal(default, date);
        Assert.Equal(1, gw.CountLogs("which is not a date"));
    }
}
