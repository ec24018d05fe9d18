namespace Slingtruck.Tests.Shared;

/// <summary>
/// Measures what a steady stretch of frames allocates on this thread, in up to three windows. An allocation the frames
/// make recurs in every window; a one-off (seen now and then on a loaded machine, from work the frames do not own)
/// lands in one at most, so a steady state is one window that allocates nothing.
/// </summary>
internal static class SteadyAllocation
{
    /// <summary>Fails unless one of up to three windows of <paramref name="run"/> allocated nothing; the message gives every window's bytes.</summary>
    public static void AssertNone(Action run, string what)
    {
        const int windows = 3;
        var bytes = new List<long>(windows);
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes.Add(b);
            if (b == 0) break;
        }
        Assert.True(bytes[^1] == 0, $"bytes allocated over each window of {what}: {string.Join(", ", bytes)}");
    }
}
