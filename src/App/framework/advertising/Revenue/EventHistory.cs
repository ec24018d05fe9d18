using System.Text;
using Halcyra.Utility;
using Slingtruck.Engine;

namespace Halcyra.BusinessLogic;

/// <summary>
/// The last <see cref="HistoryLength"/> texts a tracker sent, each with its local time stamp (ticks), oldest first,
/// for the tester overlay. Entries may be added from any thread: the lists sit behind one lock and readers get a
/// copy. After every append the panel showing the history (when one set <see cref="Rebuild"/>) is rebuilt on the
/// main thread.
/// </summary>
public sealed class EventHistory
{
    public const int HistoryLength = 20;

    readonly object gate = new();
    readonly List<string> eventHistory = new();
    readonly List<long> timeStamps = new();
    int entriesRemoved;
    int totalEvents;

    public EventHistory(string name)
    {
        Name = name ?? "";
        FormattedName = Format(Name);
    }

    /// <summary>The owner's class name.</summary>
    public string Name { get; }
    /// <summary>The name with a blank before every inner upper-case letter ("Ad Impression Tracking").</summary>
    public string FormattedName { get; }

    /// <summary>Set by the panel that shows this history; called on the main thread after each append.</summary>
    public Action? Rebuild { get; set; }

    public int EntriesRemoved { get { lock (gate) return entriesRemoved; } }
    public int TotalEvents { get { lock (gate) return totalEvents; } }

    /// <summary>A copy of the entries, oldest first.</summary>
    public IReadOnlyList<string> Events { get { lock (gate) return eventHistory.ToArray(); } }

    /// <summary>A copy of the entries with their time stamps, oldest first.</summary>
    public IReadOnlyList<(string text, long ticks)> Entries
    {
        get { lock (gate) return eventHistory.Zip(timeStamps, (e, t) => (e, t)).ToArray(); }
    }

    public void AddToHistory(string eventToLog)
    {
        long now = Clock.Now.Ticks;
        lock (gate)
        {
            eventHistory.Add(eventToLog ?? "");
            timeStamps.Add(now);
            totalEvents++;
            while (eventHistory.Count > HistoryLength)
            {
                eventHistory.RemoveAt(0);
                timeStamps.RemoveAt(0);
                entriesRemoved++;
            }
        }
        if (Rebuild is { } rebuild) ThreadUtility.ExecuteOnMainThread(rebuild);
    }

    static string Format(string name)
    {
        var b = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && c is >= 'A' and <= 'Z') b.Append(' ');
            b.Append(c);
        }
        return b.ToString();
    }
}
