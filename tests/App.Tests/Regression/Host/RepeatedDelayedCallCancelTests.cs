using Halcyra;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Regression;

/// <summary>
/// A second delayed call of the same callback takes the first one's place as the call a cancel stops; both were
/// scheduled, so one cancel leaves the earlier one running (a cancel used to stop every pending call of the callback).
/// </summary>
public sealed class RepeatedDelayedCallCancelTests : AppTest
{
    [Theory]
    [InlineData(0.2f, 0.5f)]   // the cancelled one would have come last
    [InlineData(0.5f, 0.2f)]   // the cancelled one would have come first
    [InlineData(0.3f, 0.3f)]
    public void Two_delayed_calls_of_one_callback_and_one_cancel_run_it_once(float first, float second)
    {
        Boot();
        int calls = 0;
        int at = -1;
        Action cb = () => { calls++; at = Time.FrameCount; };
        int start = Time.FrameCount;
        Core.FrameHost!.InvokeAfter(cb, first);
        Core.FrameHost.InvokeAfter(cb, second);
        Core.FrameHost.CancelInvokeAfter(cb);
        Step(60);
        Assert.Equal(1, calls);
        Assert.InRange(at - start, (int)(first * 60), (int)(first * 60) + 2);   // it is the first call that runs
        Assert.Equal(0, CountLogs("Impossible to cancel invokation"));

        // with nothing left pending, a further cancel warns
        Core.FrameHost.CancelInvokeAfter(cb);
        Assert.Equal(1, CountLogs("Could not find delegate. Impossible to cancel invokation.", LogType.Warning));
    }

    [Fact]
    public void Two_cancels_stop_both_pending_calls_latest_first()
    {
        Boot();
        var ran = new List<string>();
        Action cb = () => ran.Add("cb");
        Core.FrameHost!.InvokeAfter(cb, 0.2f);
        Core.FrameHost.InvokeAfter(cb, 0.4f);
        Core.FrameHost.CancelInvokeAfter(cb);
        Core.FrameHost.CancelInvokeAfter(cb);
        Step(60);
        Assert.Empty(ran);
        Assert.Equal(0, CountLogs("Impossible to cancel invokation"));
    }
}
