using System.Collections;

namespace Halcyra.TesterGUI;

/// <summary>
/// A fixed-capacity ring buffer. Logical index 0 is the oldest value still held and <see cref="Count"/> − 1 the
/// newest; once more values than the capacity were added the oldest are overwritten. Any index, negative or beyond
/// the capacity, is first wrapped into the capacity, so reads never fail. As a general list it is read-only and of
/// fixed size: only the typed <see cref="Add"/> and <see cref="Clear"/> change it.
/// </summary>
public class Buffer<T> : IList<T>, IReadOnlyList<T>, IList
{
    protected readonly int length;
    protected readonly T[] buffer;
    protected int writeIndex;
    protected int totalSamples;
    protected T lastAddedValue = default!;

    public Buffer(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), size, "a ring buffer holds at least one value");
        length = size;
        buffer = new T[size];
    }

    /// <summary>The capacity, fixed at construction.</summary>
    public int Capacity => length;
    /// <summary>Values added since construction or the last clear.</summary>
    public int TotalSamples => totalSamples;
    public int WriteIndex => writeIndex;
    public T LastAddedValue => lastAddedValue;

    /// <summary>The smaller of the values added and the capacity.</summary>
    public int Count => Math.Min(totalSamples, length);

    /// <summary>Writes the value over the slot at the write position (the oldest once full) and advances.</summary>
    public virtual void Add(T value)
    {
        buffer[writeIndex] = value;
        lastAddedValue = value;
        writeIndex++;
        if (writeIndex >= length) writeIndex = 0;
        totalSamples++;
    }

    public virtual void Clear()
    {
        writeIndex = 0;
        totalSamples = 0;
        lastAddedValue = default!;
        Array.Clear(buffer);
    }

    /// <summary>The slot of a logical index, after wrapping the index into the capacity.</summary>
    protected int Slot(int index)
    {
        int i = index % length;
        if (i < 0) i += length;
        if (totalSamples <= length) return i;
        i += writeIndex;
        return i >= length ? i - length : i;
    }

    public T this[int index]
    {
        get => buffer[Slot(index)];
        set => throw new NotImplementedException("The ring buffer is written only through Add.");
    }

    /// <summary>Visits every logical index of the whole capacity, oldest first (slots not yet written read as default).</summary>
    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        readonly Buffer<T> owner;
        int index;
        internal Enumerator(Buffer<T> owner) { this.owner = owner; index = -1; }
        public bool MoveNext() => ++index < owner.length;
        public readonly T Current => owner[index];
        readonly object? IEnumerator.Current => Current;
        public void Reset() => index = -1;
        public readonly void Dispose() { }
    }

    // ---- the general list: read-only, fixed size ----

    public bool IsReadOnly => true;
    public bool IsFixedSize => true;
    public bool IsSynchronized => false;
    public object SyncRoot => this;

    public int IndexOf(T item) => throw new NotImplementedException();
    public void Insert(int index, T item) => throw new NotImplementedException();
    public void RemoveAt(int index) => throw new NotImplementedException();
    public bool Contains(T item) => throw new NotImplementedException();
    public void CopyTo(T[] array, int arrayIndex) => throw new NotImplementedException();
    public bool Remove(T item) => throw new NotImplementedException();

    object? IList.this[int index]
    {
        get => this[index];
        set { }
    }

    int IList.Add(object? value) => throw new NotImplementedException("Please use a typed Add (this overload takes an object and is not implemented)");
    bool IList.Contains(object? value) => throw new NotImplementedException();
    int IList.IndexOf(object? value) => throw new NotImplementedException();
    void IList.Insert(int index, object? value) => throw new NotImplementedException();
    void IList.Remove(object? value) => throw new NotImplementedException();
    void ICollection.CopyTo(Array array, int index) => throw new NotImplementedException();
}
