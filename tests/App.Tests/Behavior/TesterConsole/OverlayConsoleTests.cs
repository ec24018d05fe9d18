/*
 * Runs the tester console that the overlay service owns, inside a booted overlay document. The
 * tests boot the overlay, log through Debug.Log, call Step to let frames pass and then compare the
 * console's message list, the rows on screen or the status label. The framework may log lines of
 * its own, so exact message counts are checked only after a Clear, and expected texts otherwise
 * come from the console's own list.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.App.Tests.Behavior.TesterConsole;

/// <summary>The overlay service's own console, in the real overlay document.</summary>
public sealed class OverlayConsoleTests : OverlayTest
{
    static OutputPanel Console => Service.Console!;
    static string Status => Root.Q(UIObjectNames.StatusBar)!.Q<Label>()!.text;

    /// <summary>
    /// Drops labels whose inline display is explicitly None and sorts the rest by their inline top,
    /// so the last element is the lowest row on screen whatever the child order. A label whose
    /// display holds a keyword other than Undefined counts as shown.
    /// </summary>
    static List<string> RowsInView() => Console.ListView.scrollView.contentContainer.Children()
        .OfType<Label>()
        .Where(l => !(l.style.display.keyword == StyleKeyword.Undefined && l.style.display.value == DisplayStyle.None))
        .OrderBy(l => l.style.top.value.value)
        .Select(l => l.text)
        .ToList();

    [Fact]
    public void The_console_captures_from_the_service_start_on_while_the_overlay_is_hidden()
    {
        BootOverlay();
        Step(2);
        Assert.False(Service.IsVisible);
        var captured = Console.Messages.list.Select(m => m.message).ToList();
        Assert.NotEmpty(captured);
        Assert.Equal(1, Console.Messages[0].sequenceNumber);
        // Everything logged after the console's first line is in the console, in order.
        var all = Logs.Select(l => l.Message).ToList();
        // Lines logged before the console existed sit in front of this index and are skipped; from
        // there on the two lists must match one for one.
        int first = all.IndexOf(captured[0]);
        Assert.True(first >= 0);
        Assert.Equal(all.Skip(first).Take(captured.Count), captured);
    }

    [Fact]
    public void With_the_overlay_switched_off_the_console_captures_nothing()
    {
        BootOverlay("""{"generalConfiguration": {"disableTesterGUI": true}}""");
        Debug.Log("not for the console");
        Step(3);
        Assert.Empty(Console.Messages.list);
    }

    [Fact]
    public void Lines_logged_while_hidden_show_scrolled_to_the_end_at_the_first_frame_after_the_show()
    {
        BootOverlay();
        Service.Show();
        Step(2);
        Service.Hide();
        for (int i = 1; i <= 300; i++) Debug.Log("while hidden " + i);
        Step(3);

        Service.Show();
        Step();
        // The framework's own services may log a line or two after the test's lines (the start-up's remote fetch and
        // the attribution logic do), so the view must show the test's last line with nothing older below it.
        var rows = RowsInView();
        var captured = Console.Messages.list.Select(m => m.message).ToList();
        Assert.Contains("while hidden 300", rows);
        // A framework line may sit below the test's last line, so the lowest row only has to be at
        // or after "while hidden 300" in capture order.
        Assert.True(captured.LastIndexOf(rows[^1]) >= captured.IndexOf("while hidden 300"), "the view ends above the newest lines");
        Assert.Equal(Root.Q(UIObjectNames.OutputPanelName), Console.container);
    }

    [Fact]
    public void The_console_tells_the_tester_what_it_did_through_the_status_line()
    {
        BootOverlay();
        Service.Show();
        Step();
        Console.Clear();
        // Even numbers give 21 "Host" lines and odd ones 21 others, so the filter set below
        // matches only part of what ClearHalf leaves.
        for (int i = 1; i <= 42; i++) Debug.Log(i % 2 == 0 ? "Host " + i : "other " + i);
        Step();

        Assert.True(Console.ClearHalf());  // 42 → 21
        Assert.False(Console.ClearHalf()); // fewer than 30
        Assert.Equal(21, Console.Messages.Count);
        Console.SetFilters(["Host"], false);
        Assert.Equal($"Filtered {Console.filteredMessages.Count} vs {Console.Messages.Count} (Host)", Status);
        Console.SetFilters([], false);
        Assert.Equal("Filters disabled. ", Status);

        // The time zone and clock are fixed because the log's file name is made from the time: 5
        // March 2026, 14:07:09 becomes "26-03-05 14-07-09".
        world!.Clock.TimeZone = TimeZoneInfo.Utc;
        world.Clock.SetUtc(new DateTime(2026, 3, 5, 14, 7, 9, DateTimeKind.Utc));
        Console.StartRecordingLog(previous: true);
        Assert.Equal($"Wrote {Console.Messages.Count} messages to Log 26-03-05 14-07-09.log, will carry on writing", Status);
        Console.StartRecordingLog(previous: false);
        Assert.Equal("Already in record", Status);
        Console.StopRecordingLog();
        Assert.Equal("Stopped recording log.", Status);
        Console.StopRecordingLog();
        Assert.Equal("Was stopped already.", Status);

        // The console panel's buttons report too.
        var panel = PanelFoldout("Console");
        var clearHalf = panel.Query<Button>().ToList().First(b => b.text == "Clear half of messages");
        panel.value = true;
        Step();
        // An empty console makes the first click refuse; the 40 lines logged afterwards pass the
        // minimum of 30.
        Console.Clear();
        Click(clearHalf);
        Assert.Equal("Not enough messages", Status);
        for (int i = 1; i <= 40; i++) Debug.Log("more " + i);
        Step();
        Click(clearHalf);
        Assert.Equal("Cleared half of messages", Status);
    }
}
