/*
 * Covers writing the log to a file and replaying one. StartRecordingLog opens a file named after
 * the kind of recording and the time, each delivered message is appended during Step, and
 * StopRecordingLog, a quit or a failed write ends it. OpenFile turns a file into a list of its own
 * and leaves the live feed until StartLiveFeed returns to it. The clock is fixed, so file names
 * are known in advance and two recordings can fall into the same second.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior.TesterConsole;

public sealed class ConsoleRecordingTests : ConsoleTest
{
    const string Stamp = "26-03-05 14-07-09";

    public ConsoleRecordingTests()
    {
        // The names are checked against Stamp, so the zone must be UTC for the local time to equal
        // the UTC time set on the next line.
        world!.Clock.TimeZone = TimeZoneInfo.Utc;
        world.Clock.SetUtc(new DateTime(2026, 3, 5, 14, 7, 9, DateTimeKind.Utc));
    }

    string PathOf(string name) => Path.Combine(DataDir, name);
    string[] LinesOf(string name) => File.ReadAllLines(PathOf(name));

    [Fact]
    public void Record_stop_record_quit_then_replay_the_second_file()
    {
        LogLines(42);
        Step();
        // With previous set to true the messages already in the console are written first, here 42
        // lines, and the name begins with "Log".
        Console.StartRecordingLog(previous: true);
        Assert.Equal(PathOf("Log " + Stamp + ".log"), Path.GetFullPath(Console.RecordingPath!));
        Debug.Log("first recording");
        Step();
        Console.StopRecordingLog();
        Debug.Log("between");
        Step();

        Console.StartRecordingLog(previous: true); // the same second: a file of its own, the first one is kept
        Assert.Equal(PathOf("Log " + Stamp + " (2).log"), Path.GetFullPath(Console.RecordingPath!));
        Debug.Log("second recording");
        Step();
        // Quitting during a recording closes the file and adds the line "Log closed normally"; a
        // recording stopped by hand gets no such line, as the first file shows.
        world!.RunQuit();
        Assert.False(Console.IsRecording);

        var first = LinesOf("Log " + Stamp + ".log");
        Assert.Equal(Enumerable.Range(1, 42).Select(i => "line " + i).Append("first recording"), first);
        var second = LinesOf("Log " + Stamp + " (2).log");
        // "between" was logged while nothing was recorded, but it was still in the console, so the
        // second recording picks it up with the earlier messages: 43 + 3 = 46 lines.
        Assert.Equal(first.Append("between").Append("second recording").Append("Log closed normally"), second);

        Console.OpenFile(PathOf("Log " + Stamp + " (2).log"));
        Assert.False(Console.LiveFeed);
        Assert.Same(Console.fileMessages, Console.GetList());
        Assert.Equal(Enumerable.Range(1, second.Length), Console.fileMessages.list.Select(m => m.sequenceNumber));
        // The file holds plain texts without their kinds, so each replayed line comes back as
        // LogType.Log.
        Assert.All(Console.fileMessages.list, m => Assert.Equal(LogType.Log, m.type));
        Step(2);
        Assert.Equal("Log closed normally", RowsInView()[^1]);

        Console.StartLiveFeed();
        Assert.Same(Console.Messages, Console.GetList());
    }

    [Fact]
    public void Recording_from_now_on_starts_empty_and_writes_plain_texts_without_stack_traces()
    {
        LogLines(5);
        Step();
        Console.StartRecordingLog(previous: false);
        // A recording without the earlier messages gets the prefix "Partial" in place of "Log".
        var name = "Partial " + Stamp + ".log";
        Assert.Empty(LinesOf(name)); // flushed as it goes: readable while open
        Debug.LogError("bad thing");
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException e) { Debug.LogException(e); }
        Step();
        // In the file an exception takes one line, its type and message, although the message in
        // the console also carries the stack trace.
        Assert.Equal(["bad thing", "System.InvalidOperationException: boom"], LinesOf(name));
        Console.StopRecordingLog();
        world!.RunQuit(); // stopped before the quit: no closing line
        Assert.Equal(2, LinesOf(name).Length);
    }

    [Fact]
    public void Starting_while_recording_changes_nothing_and_a_second_stop_is_harmless()
    {
        Console.StartRecordingLog(previous: false);
        var path = Console.RecordingPath;
        Console.StartRecordingLog(previous: true);
        // The second start is ignored along with its previous argument: same path, no second file,
        // and none of the earlier messages written.
        Assert.Equal(path, Console.RecordingPath);
        Assert.Single(Directory.GetFiles(DataDir, "*.log"));
        Console.StopRecordingLog();
        Console.StopRecordingLog();
        Assert.False(Console.IsRecording);
    }

    [Fact]
    public void The_file_being_recorded_can_be_replayed_while_the_recording_goes_on()
    {
        Console.StartRecordingLog(previous: false);
        Debug.Log("x");
        Step();
        var path = Console.RecordingPath!;
        Console.OpenFile(path);
        // The replay holds the file as it was when opened. "Opening file" and "y" are written at
        // the next Step, so they reach the file but not this list.
        Assert.Equal(["x"], Console.fileMessages.list.Select(m => m.message));
        Debug.Log("y");
        Step();
        Assert.True(Console.IsRecording);
        Assert.Equal(["x", "Opening file: " + path, "y"], File.ReadAllLines(path));
        Assert.Equal(0, CountLogs("", LogType.Error));
    }

    [Fact]
    public void A_failing_write_ends_the_recording_with_one_error_and_capture_goes_on()
    {
        FailingStream? stream = null;
        // The replaced opener keeps a reference to the stream, so the test can make it fail in the
        // middle of a recording.
        OutputPanel.OpenRecordingStream = p => stream = new FailingStream(File.Create(p));
        Console.StartRecordingLog(previous: false);
        Debug.Log("written");
        // "written" must reach the file before Fail is set, as it is the one line expected there
        // at the end.
        Step();
        stream!.Fail = true;
        Debug.Log("lost");
        Debug.Log("after");
        Step(2);

        Assert.False(Console.IsRecording);
        // Two messages follow the failure but only one error is logged, because the first failed
        // write ends the recording and "after" is no longer written.
        Assert.Equal(1, CountLogs("Recording stopped, could not write to", LogType.Error));
        Assert.Contains(Console.Messages.list, m => m.message == "after");
        // File.Create shares the file with no other reader, so this read also shows that the
        // stream was closed when the recording ended.
        Assert.Equal(["written"], LinesOf("Partial " + Stamp + ".log"));
        world!.RunQuit();
    }

    [Fact]
    public void A_missing_file_is_an_error_and_the_console_stays_live()
    {
        Console.OpenFile(PathOf("gone.log"));
        Assert.Equal(1, CountLogs("File not found: " + PathOf("gone.log"), LogType.Error));
        Assert.True(Console.LiveFeed);
    }

    [Fact]
    public void Recording_names_count_up_within_one_second_per_kind()
    {
        var t = new DateTime(2026, 3, 5, 14, 7, 9);
        Assert.Equal("Log " + Stamp + ".log", OutputPanel.FreeRecordingName(DataDir, "Log ", t));
        File.WriteAllText(PathOf("Log " + Stamp + ".log"), "");
        File.WriteAllText(PathOf("Log " + Stamp + " (2).log"), "");
        // Both earlier names exist, so the number goes up to 3. The "Partial" name is counted
        // separately and needs no number.
        Assert.Equal("Log " + Stamp + " (3).log", OutputPanel.FreeRecordingName(DataDir, "Log ", t));
        Assert.Equal("Partial " + Stamp + ".log", OutputPanel.FreeRecordingName(DataDir, "Partial ", t));
    }

    /// <summary>A file stream whose writes fail once <see cref="Fail"/> is set, as on a full disk.</summary>
    sealed class FailingStream(Stream inner) : Stream
    {
        /// <summary>
        /// Can be set at any time; writes made before that have already gone to the inner stream.
        /// </summary>
        public bool Fail;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        /// <summary>
        /// Flush fails as well as Write, so the error appears whichever of the two the recorder
        /// reaches first.
        /// </summary>
        public override void Flush() { if (Fail) throw new IOException("No space left on device"); inner.Flush(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) { if (Fail) throw new IOException("No space left on device"); inner.Write(buffer, offset, count); }
        /// <summary>
        /// Closing ignores Fail, so the inner file is released even after a failed write.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }
}
