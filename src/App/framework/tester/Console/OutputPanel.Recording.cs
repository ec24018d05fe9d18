using System.Globalization;
using System.Text;
using Slingtruck.Engine;

namespace Halcyra.TesterGUI;

// Recording the console to a file in the data folder, and replaying such a file.
public sealed partial class OutputPanel
{
    public const string FullRecordingPrefix = "Log ";
    public const string PartialRecordingPrefix = "Partial ";
    public const string RecordingExtension = ".log";
    public const string ClosingLine = "Log closed normally";
    const string DateFormat = "yy-MM-dd HH-mm-ss";

    /// <summary>Opens the stream of a new recording file (replacing a file of that name); tests put a failing stream here.</summary>
    internal static Func<string, Stream> OpenRecordingStream = DefaultRecordingStream;

    static Stream DefaultRecordingStream(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete);

    /// <summary>The open recording, if any.</summary>
    TextWriter? logWriter;
    string? logPath;

    /// <summary>Whether a recording is open.</summary>
    public bool IsRecording => logWriter is not null;

    /// <summary>Full path of the open recording, if any.</summary>
    public string? RecordingPath => logPath;

    /// <summary>
    /// Starts recording: <paramref name="previous"/> writes everything the console holds first (a "Log " file),
    /// otherwise only the messages from now on are written (a "Partial " file). The file is flushed after every line.
    /// </summary>
    public void StartRecordingLog(bool previous)
    {
        if (logWriter is not null) { DisplayStatusViaService("Already in record"); return; }

        string folder = Application.PersistentDataPath;
        string name, path;
        try
        {
            Directory.CreateDirectory(folder);
            name = FreeRecordingName(folder, previous ? FullRecordingPrefix : PartialRecordingPrefix, Clock.Now);
            path = folder + "/" + name;
            var stream = OpenRecordingStream(path);
            logWriter = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            logPath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"[TesterGUI] Could not start recording the log in {folder}: {e.Message}");
            DisplayStatusViaService("Could not start recording: " + e.Message);
            return;
        }

        ConsoleHost.OnQuit(Finish);

        int written = 0;
        if (previous)
        {
            var list = messages;
            for (int i = 0; i < list.Count && logWriter is not null; i++)
            {
                if (!WriteRecordedLine(list[i].message)) break;
                written++;
            }
            if (logWriter is null) return; // the write failed; the failure was shown
        }
        DisplayStatusViaService(string.Format(CultureInfo.InvariantCulture, "Wrote {0} messages to {1}, will carry on writing", written, name));
    }

    /// <summary>
    /// The recording's file name for a start at <paramref name="localTime"/>: the prefix and the time to the second;
    /// when a file of that name exists already (a second start within the same second), " (2)", " (3)" … is added,
    /// so an earlier recording is never replaced.
    /// </summary>
    public static string FreeRecordingName(string folder, string prefix, DateTime localTime)
    {
        var stem = prefix + localTime.ToString(DateFormat, CultureInfo.InvariantCulture);
        var name = stem + RecordingExtension;
        for (int n = 2; File.Exists(Path.Combine(folder, name)); n++)
            name = stem + " (" + n.ToString(CultureInfo.InvariantCulture) + ")" + RecordingExtension;
        return name;
    }

    /// <summary>Appends one line to the open recording; a failing write ends the recording with an error. False when the line was not written.</summary>
    bool WriteRecordedLine(string text)
    {
        var writer = logWriter;
        if (writer is null) return false;
        try
        {
            if (writer is StreamWriter { BaseStream.CanWrite: false }) return false;
            writer.WriteLine(text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            RecordingFailed(e);
            return false;
        }
    }

    void RecordingFailed(Exception e)
    {
        var path = logPath;
        CloseRecording();
        Log.Error($"[TesterGUI] Recording stopped, could not write to {path}: {e.Message}");
        DisplayStatusViaService("Recording stopped: " + e.Message);
    }

    void CloseRecording()
    {
        var writer = logWriter;
        logWriter = null;
        logPath = null;
        if (writer is null) return;
        try { writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    /// <summary>Ends the recording.</summary>
    public void StopRecordingLog()
    {
        if (logWriter is null) { DisplayStatusViaService("Was stopped already."); return; }
        CloseRecording();
        DisplayStatusViaService("Stopped recording log.");
    }

    /// <summary>At quit: closes an open recording with its closing line.</summary>
    public void Finish()
    {
        if (logWriter is null) return;
        WriteRecordedLine(ClosingLine);
        CloseRecording();
    }

    /// <summary>Replays a log file: every line becomes a log message, shown in place of the live list.</summary>
    public void OpenFile(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) { Log.Error("File not found: " + path); return; }
        Log.Info("Opening file: " + path);
        List<string> lines;
        try { lines = ReadLinesShared(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[TesterGUI] Could not read {path}: {e.Message}");
            DisplayStatusViaService("Could not read " + Path.GetFileName(path) + ": " + e.Message);
            return;
        }
        fileMessages = new MessageList(lines);
        MessageList shown = fileMessages;
        if (filtersEnabled)
        {
            FilterFileMessages();
            shown = filteredFileMessages;
        }
        liveFeed = false;
        SetListView(shown);
    }

    /// <summary>All lines of a file, read while another writer may hold it (the recording in progress can be replayed).</summary>
    static List<string> ReadLinesShared(string path)
    {
        var lines = new List<string>();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    /// <summary>Back from a replay to the live console.</summary>
    public void StartLiveFeed()
    {
        liveFeed = true;
        if (filtersEnabled)
        {
            FilterIncomingMessages();
            SetListView(filteredMessages);
        }
        else SetListView(messages);
        DisplayStatusViaService("Live feed started");
    }
}
