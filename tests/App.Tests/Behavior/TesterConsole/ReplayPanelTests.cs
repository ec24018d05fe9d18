/*
 * Drives the replay panel's buttons against the console and checks both sides: which buttons are
 * enabled, and whether the console records, replays a file or shows the live feed. The panel is
 * built on its own by BuildPanel, so the log files must be in the data folder before that call to
 * be listed.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.App.Tests.Behavior.TesterConsole;

public sealed class ReplayPanelTests : ConsoleTest
{
    [Fact]
    public void The_record_buttons_take_turns_with_stop_and_marker_and_the_marker_is_recorded()
    {
        var factory = BuildPanel(new ConsoleLogReplayFoldout());
        var buttons = factory.Content.Query<Button>().ToList().Select(b => b.text).ToList();
        Assert.Equal([ConsoleLogReplayFoldout.RecordAllButtonLabel, ConsoleLogReplayFoldout.RecordButtonLabel,
            ConsoleLogReplayFoldout.StopButtonLabel, ConsoleLogReplayFoldout.LogMarkerButtonLabel, ConsoleLogReplayFoldout.LiveButtonLabel], buttons);

        Button B(string t) => ButtonOf(factory, t);
        // The flags follow the button order asserted above: record all, record, stop, marker,
        // live. Idle allows only the two record buttons, and recording swaps them for stop and
        // marker.
        Assert.Equal([true, true, false, false, false], buttons.Select(t => B(t).enabledSelf));

        Press(B(ConsoleLogReplayFoldout.RecordButtonLabel));
        Assert.True(Console.IsRecording);
        Assert.Equal([false, false, true, true, false], buttons.Select(t => B(t).enabledSelf));
        Press(B(ConsoleLogReplayFoldout.LogMarkerButtonLabel));
        Step();
        var path = Console.RecordingPath!;
        var recorded = File.ReadAllLines(path);
        // The start notice is the recording's first line, so the marker comes second.
        Assert.Equal(ConsoleLogReplayFoldout.StartedWritingLog, recorded[0]);
        Assert.StartsWith("[Manual log marker placed] ", recorded[1], StringComparison.Ordinal);

        Press(B(ConsoleLogReplayFoldout.StopButtonLabel));
        Assert.False(Console.IsRecording);
        Assert.True(Console.LiveFeed);
        Assert.Equal([true, true, false, false, false], buttons.Select(t => B(t).enabledSelf));
    }

    /// <summary>
    /// Three files leave the list open and ten leave it collapsed; the exact limit between them is
    /// not pinned here.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(10, false)]
    public void Log_files_of_the_data_folder_and_its_sub_folders_are_listed_and_one_replays_on_click(int files, bool expanded)
    {
        Directory.CreateDirectory(Path.Combine(DataDir, "sub"));
        // Even numbers go to the sub-folder and odd ones to the data folder itself, so three files
        // put f0 and f2 in "sub" and f1 beside it. This proves that the search covers both levels.
        for (int i = 0; i < files; i++)
            File.WriteAllLines(Path.Combine(DataDir, i % 2 == 0 ? "sub" : "", $"f{i}.log"), ["one " + i, "two", "three"]);
        File.WriteAllText(Path.Combine(DataDir, "notes.txt"), "not a log");

        var factory = BuildPanel(new ConsoleLogReplayFoldout());
        var list = factory.Content.Query<Foldout>().ToList().First(f => f.text == "Log files");
        Assert.Equal(expanded, list.value);
        var fileButtons = list.contentContainer.Query<Button>().ToList();
        // Both sides are sorted, so the order of the file buttons is left open.
        Assert.Equal(Enumerable.Range(0, files).Select(i => $"f{i}.log").Order(), fileButtons.Select(b => b.text).Order());
        Assert.Contains(list.contentContainer.Query<Label>().ToList(), l => l.text == $"Found {files} *.log files in {DataDir}");

        var live = ButtonOf(factory, ConsoleLogReplayFoldout.LiveButtonLabel);
        Press(fileButtons.First(b => b.text == "f0.log"));
        Assert.False(Console.LiveFeed);
        // During a replay GetList returns the file's lines, numbered from 1, in place of the live
        // messages.
        Assert.Equal(["one 0", "two", "three"], Console.GetList().list.Select(m => m.message));
        Assert.Equal([1, 2, 3], Console.GetList().list.Select(m => m.sequenceNumber));
        Assert.True(live.enabledSelf);
        Press(live);
        Assert.True(Console.LiveFeed);
    }
}
