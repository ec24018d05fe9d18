/*
 * Pins the text each ad milestone value sends to analytics: one test passes raw numbers through
 * AdsGA_Helper.GA_Log and reads GameAnalytics.DesignEvents back, the other walks the enum for
 * members without a text.
 */
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class AdMilestoneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each data row, so every row gets its own world.
    /// </summary>
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Theory]
    [InlineData(32, "Tandrel:iAd:Closed")]
    [InlineData(3, "Tandrel:iAdOnLoading:Request")]
    [InlineData(70, "Tandrel:iAdOnLoading:Request")]
    [InlineData(71, "Tandrel:iAdOnLoading:Displayed")]
    [InlineData(0, "Tandrel:Initializing")]
    [InlineData(40, "Tandrel:iAdOnLoading:PaidEvent")]
    [InlineData(45, "Tandrel:AppOpenAd:Displayed")]
    [InlineData(60, "Tandrel:iAd:ShowCallFailed:RequestNoResponse")]
    [InlineData(66, "Tandrel:rAd:RequestFailed:AlreadyRequestInProcess")]
    [InlineData(69, "Tandrel:rAd:ShowCallFailed")]
    [InlineData(72, null)]
    [InlineData(-1, null)]
    public void Each_milestone_sends_its_design_event_and_values_outside_the_table_send_nothing(int value, string? expected)
    {
        // The cast is unchecked, so 72 and -1 arrive as undefined enum values and must leave the
        // event list empty.
        AdsGA_Helper.GA_Log((AdsGAEvents)value);
        Assert.Equal(expected is null ? [] : [expected], GameAnalytics.DesignEvents);
    }

    [Fact]
    public void The_table_has_a_text_for_every_member()
    {
        foreach (AdsGAEvents e in Enum.GetValues<AdsGAEvents>()) Assert.NotNull(AdsGA_Helper.TextOf(e));
        // The rows above use raw numbers, so a new member breaks this count and, at 72, the row
        // expecting silence.
        Assert.Equal(72, Enum.GetValues<AdsGAEvents>().Length);
        Assert.Equal(AdsGAEvents.iAdOnLoadingDisplayed, (AdsGAEvents)71);
    }
}
