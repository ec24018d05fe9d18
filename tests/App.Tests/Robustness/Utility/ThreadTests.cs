/*
 * Covers the main-thread queue and the helpers that run a method in a thread of its own. The first
 * test follows a post from queueing, through recording the main thread's id, to the drain by
 * InvokeAwaitingCallbacks; the second covers success, a faulted task and a null target.
 */
using Halcyra.Utility;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Robustness;

public sealed class ThreadTests : AppTest
{
    [Fact]
    public void Before_the_main_thread_is_known_every_thread_queues_and_a_worker_post_waits_for_the_first_drain()
    {
        bool ran = false;
        ThreadUtility.ExecuteOnMainThread(() => ran = true);
        Assert.False(ran);                   // no main thread recorded yet: even this thread queues
        Assert.Equal(1, ThreadUtility.PendingCount);
        // Recording the id does not drain the queue: the next post runs at once, ahead of the
        // earlier one, which waits for InvokeAwaitingCallbacks.
        ThreadUtility.SetMainThreadId();
        bool atOnce = false;
        ThreadUtility.ExecuteOnMainThread(() => atOnce = true);
        Assert.True(atOnce);
        Assert.Equal(1, CountLogs("The main thread dispatcher method was never called.", LogType.Warning));
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.True(ran);
        // Once a drain has happened, a further post adds no second warning, so the count stays at
        // 1.
        ThreadUtility.ExecuteOnMainThread(() => { });
        Assert.Equal(1, CountLogs("The main thread dispatcher method was never called."));
    }

    [Fact]
    public void A_method_run_in_its_own_thread_logs_its_start_and_result_then_calls_back()
    {
        using var done = new ManualResetEventSlim();
        string? threadName = null;
        void Work() => threadName = Thread.CurrentThread.Name;
        // Join makes the thread's callback and log lines complete before they are checked.
        ThreadUtility.RunMethodInThread(Work, done.Set)!.Join();
        Assert.True(done.IsSet);
        Assert.Contains("Work", threadName, StringComparison.Ordinal);
        Assert.Equal(1, CountLogs("Started"));
        Assert.Equal(1, CountLogs("Result: Success"));

        static Task Fails() => Task.FromException(new InvalidOperationException("async failure"));
        // The fault arrives through the returned task, not as a direct throw, and must still be
        // logged as an error; the null callback is accepted.
        ThreadUtility.RunMethodInThreadAsync(Fails, null)!.Join();
        Assert.Equal(1, CountLogs("Exception while executing thread:\nSystem.InvalidOperationException: async failure", LogType.Error));
        Assert.Equal(1, CountLogs("Result: Unexpected error"));
        // A null target starts no thread: the call returns null and logs an error instead of
        // throwing.
        Assert.Null(ThreadUtility.RunMethodInThread(null, null));
        Assert.Equal(1, CountLogs("Target method passed to the thread is null", LogType.Error));
    }
}
