/*
 * Checks that a factory whose Destroyed action throws does not keep the hide from the next
 * factory, and that a log view accepts null text and a negative capacity.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Xunit;

namespace Slingtruck.App.Tests.Robustness.TesterGUI;

public sealed class WidgetFaultTests : AppTest
{
    [Fact]
    public void A_throwing_Destroyed_action_is_logged_and_the_other_factories_still_hear_the_hide()
    {
        int heard = 0;
        var bad = new ElementFactory { Destroyed = () => throw new InvalidOperationException("panel bug") };
        var good = new ElementFactory { Destroyed = () => heard++ };
        ElementFactory.NotifyOverlayHidden();
        Assert.Equal(1, heard);
        Assert.Equal(1, CountLogs("panel bug", LogType.Error));
        // Neither local is used after it is built, so this keeps the collector from taking a
        // factory before the hide is announced.
        GC.KeepAlive(bad); GC.KeepAlive(good);
    }

    [Fact]
    public void A_log_view_takes_no_text_and_a_capacity_below_zero_without_throwing()
    {
        var log = new ElementFactory().GetLogFoldout("Odd");
        log.Capacity = -3;
        log.Log(null!);
        log.LogTimes = false;
        log.Log("kept out");
        // The title counts both Log calls, although a capacity of -3 leaves neither line in the
        // view.
        Assert.Equal("Odd (2)", ((Slingtruck.Engine.UIElements.Foldout)log.GetUiElement()).text);
        Assert.Equal(1, log.GetUiElement().childCount); // only the "lines removed" status line
    }
}
