using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>
/// The "Console Log Files" panel: records the console to a file in the data folder (everything so far, or from now
/// on), places markers, and lists the data folder's *.log files (sub-folders included) to replay one in the console.
/// Hidden unless the overlay configuration's visibility list enables it.
/// </summary>
[DefaultVisibility(false)]
public sealed class ConsoleLogReplayFoldout : ITesterGUIFoldout
{
    public const string RecordAllButtonLabel = "Save current and record";
    public const string RecordButtonLabel = "Record from now on";
    public const string StopButtonLabel = "Stop and back to live";
    public const string StartedWritingLog = "Started writing log";
    public const string LogMarkerButtonLabel = "Log a marker";
    public const string LiveButtonLabel = "Switch to live console";

    /// <summary>The panel's foldout element.</summary>
    public Foldout? foldout;

    public string Name => "Console Log Files";

    public void FillContent(IElementFactory factory)
    {
        foldout = factory.Foldout;
        if (foldout is null) return;
        var console = ConsoleHost.Console;

        factory.Add(factory.GetLabel("Record control"));

        Button live = null!, recordAll = null!, stop = null!, record = null!, marker = null!;
        void Recording(bool on)
        {
            recordAll.SetEnabled(!on);
            record.SetEnabled(!on);
            stop.SetEnabled(on);
            marker.SetEnabled(on);
        }
        void Start(bool previous)
        {
            Recording(true);
            console?.StartRecordingLog(previous);
            Debug.Log(StartedWritingLog);
        }

        live = factory.GetButton(LiveButtonLabel, () => console?.StartLiveFeed());
        recordAll = factory.GetButton(RecordAllButtonLabel, () => Start(true));
        stop = factory.GetButton(StopButtonLabel, () =>
        {
            console?.StopRecordingLog();
            console?.StartLiveFeed();
            Recording(false);
        });
        record = factory.GetButton(RecordButtonLabel, () => Start(false));
        marker = factory.GetButton(LogMarkerButtonLabel, () =>
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Manual log marker placed] {0}", Clock.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))));

        recordAll.AddToClassList(UIStyles.confirmButton);
        record.AddToClassList(UIStyles.confirmButton);
        live.AddToClassList(UIStyles.cancelButton);
        factory.Add(recordAll);
        factory.Add(record);
        factory.Add(stop);
        factory.Add(marker);
        factory.Add(live);
        live.SetEnabled(false);

        AddFileList(factory, console, live);

        stop.SetEnabled(false);
        marker.SetEnabled(false);
    }

    static void AddFileList(IElementFactory factory, OutputPanel? console, Button live)
    {
        var files = factory.GetSubFactory("Log files");
        files.Clear();
        factory.Add(files.Content);

        string folder = Application.PersistentDataPath;
        var found = FindLogFiles(folder);
        foreach (var path in found)
        {
            var name = Path.GetFileName(path);
            var button = factory.GetButton(name, () =>
            {
                console?.DisplayStatusViaService("Loading " + path);
                console?.OpenFile(path);
                live.SetEnabled(true);
            });
            button.style.fontSize = name.Length > 20 ? 9 : 11;
            button.style.marginLeft = -30;
            files.Add(button);
        }
        files.Add(factory.GetLabel(string.Format(CultureInfo.InvariantCulture, "Found {0} *.log files in {1}", found.Count, folder)));
        files.IsExpanded = found.Count < 10;
    }

    /// <summary>Every *.log file in the folder and its sub-folders (unreadable folders are skipped).</summary>
    public static List<string> FindLogFiles(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return new List<string>();
            return Directory.EnumerateFiles(folder, "*.log", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[TesterGUI] Could not list the log files in {folder}: {e.Message}");
            return new List<string>();
        }
    }
}
