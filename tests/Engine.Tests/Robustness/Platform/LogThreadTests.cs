/*
 * Checks both ways of listening to the log when several threads write to it. Debug.MessageLogged
 * calls its listeners while the message is being logged, whereas World.MainThreadLog holds
 * messages back and delivers them on the main thread during Step. The constructor makes a main
 * world and collects what it delivers, so each test logs, joins its threads, steps the world and
 * then compares the lists.
 */
namespace Slingtruck.Engine.Tests.Robustness;

/// <summary>
/// The log from many threads at once. Worker threads log to the program's main world, so this runs with a world
/// made main, in the serial collection.
/// </summary>
[Collection(PlatformSerialCollection.Name)]
public sealed class LogThreadTests : IDisposable
{
    readonly World world;
    /// <summary>
    /// Keeps the thread and frame of delivery, which differ from the thread that logged the
    /// message, held in entry.ThreadId. It needs no lock as long as delivery stays on the main
    /// thread, which the first test asserts.
    /// </summary>
    readonly List<(LogEntry entry, int thread, int frame)> delivered = new();

    public LogThreadTests()
    {
        Debug.WriteToConsole = false;
        world = new World("log test", makeMain: true);
        world.MainThreadLog += e => delivered.Add((e, Environment.CurrentManagedThreadId, world.Time.FrameCount));
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void Messages_from_many_threads_all_reach_main_thread_listeners_in_each_threads_order()
    {
        const int threads = 8, perThread = 500;
        // Holds the workers until all eight are ready, so that their logging really overlaps.
        var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                if (i % 100 == 99) Debug.LogWarning($"w{t}:{i}");
                else Debug.Log($"w{t}:{i}");
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        Debug.Log("main:0"); // the main thread logs meanwhile
        // Every message has been logged once the workers are joined, so a single step is enough to
        // deliver them all.
        workers.ForEach(w => w.Join());
        Assert.Empty(delivered); // delivery waits for the frame

        world.Step(1.0 / 60);
        // 8 threads with 500 messages each, plus the one from the main thread, make 4001.
        Assert.Equal(threads * perThread + 1, delivered.Count);
        Assert.All(delivered, d => Assert.Equal(world.Context.MainThreadId, d.thread));
        for (int t = 0; t < threads; t++)
        {
            var mine = delivered.Where(d => d.entry.Message.StartsWith($"w{t}:", StringComparison.Ordinal)).ToList();
            // Order is promised only within a thread, so messages are filtered by their prefix
            // before comparing; how the threads mix is left open.
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => $"w{t}:{i}"), mine.Select(d => d.entry.Message));
            // Warnings fall at i = 99, 199, 299, 399 and 499, hence five per thread.
            Assert.Equal(5, mine.Count(d => d.entry.Type == LogType.Warning));
            Assert.All(mine, d => Assert.NotEqual(world.Context.MainThreadId, d.entry.ThreadId));
        }
        world.Step(1.0 / 60);
        Assert.Equal(threads * perThread + 1, delivered.Count); // each message once
    }

    [Fact]
    public void A_throwing_listener_does_not_keep_messages_from_the_others_and_logging_inside_a_listener_is_delivered_next_frame()
    {
        var second = new List<string>();
        bool relogged = false;
        // Added between the constructor's listener and the one below, so the latter receives
        // messages only if delivery goes on after an exception.
        world.MainThreadLog += _ => throw new InvalidOperationException("listener failed");
        world.MainThreadLog += e =>
        {
            second.Add(e.Message);
            // The flag limits this to one extra message; without it each delivery would log
            // another and every frame would have something new.
            if (!relogged) { relogged = true; Debug.Log("from a listener"); }
        };
        int before = 0;
        void Throwing(LogEntry e) => throw new InvalidOperationException("thread listener failed");
        // Counts atomically because it runs on the logging thread, and filters by prefix so that
        // other log lines do not upset the total.
        void Counting(LogEntry e) { if (e.Message.StartsWith("worker", StringComparison.Ordinal)) Interlocked.Increment(ref before); }
        Debug.MessageLogged += Throwing;
        Debug.MessageLogged += Counting;
        try
        {
            var worker = new Thread(() => { Debug.Log("worker a"); Debug.Log("worker b"); });
            worker.Start();
            worker.Join();
        }
        finally
        {
            // The event is static, so a listener left behind would go on receiving, or throwing
            // on, messages logged by later tests.
            Debug.MessageLogged -= Throwing;
            Debug.MessageLogged -= Counting;
        }
        // Checked before any step: these listeners have already been called, without waiting for a
        // frame.
        Assert.Equal(2, before);

        world.Step(1.0 / 60);
        // The exact match also shows that the failing listener's exceptions do not come back as
        // messages to the other listeners.
        Assert.Equal(["worker a", "worker b"], second);
        Assert.Equal(["worker a", "worker b"], delivered.Select(d => d.entry.Message));
        world.Step(1.0 / 60);
        Assert.Equal(["worker a", "worker b", "from a listener"], second);
    }
}
