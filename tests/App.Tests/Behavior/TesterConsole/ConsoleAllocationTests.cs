/*
 * Measures the bytes the calling thread allocates while HandleLog takes 10,000 prebuilt lines with
 * filtering and recording both on, so an allocation added per line makes the test fail.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior.TesterConsole;

public sealed class ConsoleAllocationTests : ConsoleTest
{
    [Fact]
    public void Capturing_a_line_allocates_nothing_beyond_the_line_also_filtered_and_recorded()
    {
        var lines = Enumerable.Range(0, 5000).Select(i => "Host line " + i).ToArray();
        Console.lineConfig.caseInsensitive = true;
        Console.SetFilters(["host"], false);
        Console.StartRecordingLog(previous: false);
        foreach (var l in lines.Take(500)) Console.HandleLog(l, "", LogType.Log); // warm up (and fill past the trim point below)

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 2; round++)
            foreach (var l in lines) Console.HandleLog(l, "", LogType.Warning);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(Console.Messages.Count, 3001, 3100); // the lists trimmed as they went
        Assert.InRange(Console.filteredMessages.Count, 3001, 3100);
        // 1024 bytes over 10,000 calls is about a tenth of a byte per call, so one small object
        // per line would fail while a rare one-off allocation still passes.
        Assert.InRange(allocated, 0, 1024);
        Console.StopRecordingLog();
    }
}
