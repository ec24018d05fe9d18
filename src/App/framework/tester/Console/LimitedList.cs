using Slingtruck.Engine;

namespace Halcyra.TesterGUI;

/// <summary>
/// A bounded list, oldest item first, trimmed in chunks: once it holds more than <see cref="capacity"/> +
/// <see cref="removeOverlap"/> items, the <see cref="removeOverlap"/> oldest go at once, so the front of the list is
/// cut once per chunk rather than once per item. A capacity of 0 or less keeps everything. With a chunk of 0 or less
/// the list is cut back to exactly <see cref="capacity"/> on every add past it.
/// </summary>
public class LimitedList<T>
{
    /// <summary>The largest number of items a bounded list reserves room for up front.</summary>
    const int MaxReserved = 1 << 16;

    public readonly int capacity;
    public readonly int removeOverlap;
    /// <summary>The items, oldest first. Bound as the console list view's item source.</summary>
    public readonly List<T> list;

    public LimitedList(int capacity, int removeOverlap)
    {
        this.capacity = capacity;
        this.removeOverlap = removeOverlap;
        // A bounded list reserves its whole room at once, so adding never grows (and never allocates) later.
        long room = capacity > 0 ? (long)capacity + Math.Max(0, removeOverlap) + 1 : 0;
        list = new List<T>((int)Math.Min(room, MaxReserved));
    }

    public int Count => list.Count;
    public T this[int index] => list[index];
    public bool IsBounded => capacity >= 1;

    public void Add(T item)
    {
        list.Add(item);
        if (capacity < 1) return;
        if (removeOverlap >= 1)
        {
            if (list.Count > capacity + removeOverlap) list.RemoveRange(0, removeOverlap);
        }
        else if (list.Count > capacity) list.RemoveRange(0, list.Count - capacity);
    }

    /// <summary>Removes the <paramref name="count"/> oldest items (all of them when there are fewer).</summary>
    public void RemoveOldest(int count)
    {
        if (count <= 0) return;
        list.RemoveRange(0, Math.Min(count, list.Count));
    }

    public void Clear() => list.Clear();
}

/// <summary>The console's list of lines: bounded for the live capture, unbounded for a replayed file.</summary>
public sealed class MessageList : LimitedList<ConsoleMessage>
{
    public MessageList(int capacity, int removeOverlap) : base(capacity, removeOverlap) { }

    /// <summary>A replayed file: every line becomes a log-kind message numbered by its line number (from 1); unbounded.</summary>
    public MessageList(IReadOnlyList<string> lines) : base(0, 0)
    {
        list.Capacity = lines.Count;
        for (int i = 0; i < lines.Count; i++) list.Add(new ConsoleMessage(lines[i], LogType.Log, i + 1));
    }
}

/// <summary>A fixed-size ring buffer of console lines (the newest overwrite the oldest); the console itself keeps its lines in <see cref="MessageList"/>.</summary>
public sealed class MessageBuffer : Buffer<ConsoleMessage>
{
    public MessageBuffer(int size) : base(size) { }
}
