/*
 * Follows logged messages into the console and out to its rows. Debug.Log and its siblings only
 * hand a message over; it appears in Console.Messages once Step has run frames on the main thread,
 * so the tests step before they read. Sequence numbers, which start at 1 and grow by one per
 * message, show which messages survived a trim or a clear. The cases cover trimming, clearing,
 * hiding, thread order, exceptions, copying and teardown.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.App.Tests.Behavior.TesterConsole;

public sealed class ConsoleCaptureTests : ConsoleTest
{
    [Fact]
    public void With_the_defaults_3101_messages_leave_numbers_101_to_3101_and_the_view_follows_the_end()
    {
        // The message numbered 3101 is the one that triggers the cut: the oldest 100 go, 3101 -
        // 100 = 3001 remain, and the oldest left is number 101.
        LogLines(3101);
        Step(2);
        var list = Console.Messages;
        Assert.Equal(3001, list.Count);
        Assert.Equal((101, "line 101"), (list[0].sequenceNumber, list[0].message));
        Assert.Equal(3101, list[list.Count - 1].sequenceNumber);
        Assert.Same(list, OutputPanel.allMessages);

        var rows = RowsInView();
        Assert.InRange(rows.Count, 10, 60); // virtualised: only the rows in view exist
        Assert.Equal("line 3101", rows[^1]);
    }

    [Theory]
    [InlineData(29, false, 29, 1)]
    [InlineData(30, true, 15, 16)]
    [InlineData(31, true, 16, 16)]
    public void Clear_half_needs_30_messages_and_drops_the_older_half(int logged, bool removed, int left, int oldest)
    {
        LogLines(logged);
        Step();
        // An odd count rounds the removed half down: of 31 messages 15 go, so 16 stay and the
        // oldest is number 16. At 29 the call returns false and leaves the list as it was.
        Assert.Equal(removed, Console.ClearHalf());
        Assert.Equal(left, Console.Messages.Count);
        Assert.Equal(oldest, Console.Messages[0].sequenceNumber);
    }

    [Fact]
    public void Numbers_keep_counting_across_a_clear_and_the_view_empties()
    {
        LogLines(5);
        Step(2);
        Console.Clear();
        Step(2);
        Assert.Empty(RowsInView());
        Debug.Log("after");
        Step(2);
        // Five messages came before the clear, so the next one is number 6; the counter is not
        // reset with the list.
        Assert.Equal(6, Assert.Single(Console.Messages.list).sequenceNumber);
        Assert.Equal(["after"], RowsInView());
    }

    [Fact]
    public void Messages_logged_while_hidden_show_scrolled_to_the_end_at_the_first_visible_frame()
    {
        LogLines(3);
        Step(2);
        Assert.Equal(["line 1", "line 2", "line 3"], RowsInView());

        Console.IsVisible = false;
        LogLines(200, "hidden ");
        Step(3);
        // The booted framework's own services may log a line at a moment of real time: count the test's lines.
        Assert.Equal(200, Console.Messages.list.Count(m => m.message.StartsWith("hidden ", StringComparison.Ordinal)));

        Console.IsVisible = true;
        // A single frame has to be enough here, both to bring the rows up to date and to scroll to
        // the end.
        Step();
        var rows = RowsInView();
        Assert.Equal(Console.Messages[Console.Messages.Count - 1].message, rows[^1]);
        Assert.Contains("hidden 200", rows);
        Assert.DoesNotContain("line 1", rows);
    }

    [Fact]
    public void Messages_from_other_threads_reach_the_console_on_the_main_thread_in_logging_order()
    {
        // The console already running is shut down first, so that the new one alone captures the
        // messages.
        Console.Teardown();
        var threads = new List<int>();
        var console = NewConsole();
        world!.MainThreadLog += _ => threads.Add(Environment.CurrentManagedThreadId);
        Step();
        // Drops the thread ids noted while the new console started, leaving only those of the
        // messages logged below.
        threads.Clear();

        // Main and worker take turns, so the order across threads is fixed.
        using var workerTurn = new SemaphoreSlim(0);
        // Both semaphores start at 0, so the worker waits until main has logged and main waits
        // until the worker has finished its turn. Round 10 gives "main 10", "worker 10", "worker
        // error 10"; the 50 rounds give 50 + 50 + 5 = 105 messages.
        using var mainTurn = new SemaphoreSlim(0);
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                workerTurn.Wait(TestContext.Current.CancellationToken);
                Debug.Log("worker " + i);
                if (i % 10 == 0) Debug.LogError("worker error " + i);
                mainTurn.Release();
            }
        });
        worker.Start();
        var expected = new List<string>();
        for (int i = 0; i < 50; i++)
        {
            Debug.Log("main " + i);
            expected.Add("main " + i);
            workerTurn.Release();
            mainTurn.Wait(TestContext.Current.CancellationToken);
            expected.Add("worker " + i);
            if (i % 10 == 0) expected.Add("worker error " + i);
        }
        worker.Join();
        Assert.Empty(console.Messages.list); // nothing is delivered on the logging threads
        Step(2);

        Assert.Equal(expected, console.Messages.list.Select(m => m.message));
        Assert.Equal(Enumerable.Range(1, expected.Count), console.Messages.list.Select(m => m.sequenceNumber));
        Assert.All(threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        // Round 49 logs no error, so "worker 49" is the last message and is in view when the list
        // follows its end.
        Assert.Contains("worker 49", RowsInView());
    }

    [Fact]
    public void An_exception_is_one_message_with_its_stack_trace_in_the_exception_colour()
    {
        // The exception has to be really thrown, since one that is merely constructed carries no
        // stack trace, and the trace must name this method.
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException e) { Debug.LogException(e); }
        Step(2);
        var m = Assert.Single(Console.Messages.list);
        Assert.Equal(LogType.Exception, m.type);
        Assert.StartsWith("System.InvalidOperationException: boom" + Environment.NewLine, m.message, StringComparison.Ordinal);
        Assert.Contains(nameof(An_exception_is_one_message_with_its_stack_trace_in_the_exception_colour), m.message, StringComparison.Ordinal);
        var row = Console.ListView.scrollView.contentContainer.Children().OfType<Label>().First(l => l.text.StartsWith("System.", StringComparison.Ordinal));
        Assert.Equal(UIStyles.exceptionColor, row.style.color.value);
    }

    [Fact]
    public void Copy_puts_each_text_and_a_blank_line_on_the_clipboard_and_logs_the_count()
    {
        Debug.Log("a");
        Debug.LogWarning("b");
        Debug.Log("c");
        Step();
        Assert.Equal(3, Console.Messages.Count);
        Console.CopyToClipboard();
        var nl = Environment.NewLine;
        // Each entry is its text, the platform's line end and then a bare "\n". The "copied 3"
        // message is logged by the copy itself and is not part of the copied text.
        Assert.Equal("a" + nl + "\n" + "b" + nl + "\n" + "c" + nl + "\n", Clipboard.text);
        Step(2);
        Assert.Equal("copied 3", Console.Messages[^1].message);
        Assert.Equal("copied 3", RowsInView()[^1]);
    }

    [Fact]
    public void Teardown_stops_the_capture()
    {
        Debug.Log("captured");
        Step();
        Console.Teardown();
        Debug.Log("not captured");
        Step();
        // Teardown ends the capture but leaves the messages gathered so far readable.
        Assert.Equal(["captured"], Console.Messages.list.Select(m => m.message));
    }
}
