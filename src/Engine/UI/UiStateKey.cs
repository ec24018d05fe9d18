using System.Numerics;

namespace Slingtruck.Engine.UI;

/// <summary>
/// Everything a frame's UI draw list is built from, written down value by value (floats by their bits, objects by
/// reference). When a frame writes the same sequence as the frame before, the draw list of that frame still holds
/// and is reused; any difference at all rebuilds it. No hashing, so no two different states can look alike.
/// </summary>
internal sealed class UiStateKey
{
    int[] values, previous;
    int count, previousCount = -1;
    object?[] refs, previousRefs;
    int refCount, previousRefCount;

    public UiStateKey(int values = 1024, int refs = 256)
    {
        this.values = new int[values]; previous = new int[values];
        this.refs = new object?[refs]; previousRefs = new object?[refs];
    }

    public void Begin() { count = 0; refCount = 0; }

    public void Add(int v)
    {
        if (count == values.Length) Array.Resize(ref values, count * 2);
        values[count++] = v;
    }

    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    public void Add(bool v) => Add(v ? 1 : 0);
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }
    public void Add(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
    public void Add(Rect r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    public void Ref(object? o)
    {
        if (refCount == refs.Length) Array.Resize(ref refs, refCount * 2);
        refs[refCount++] = o;
    }

    /// <summary>Whether this frame's sequence equals the last one; the new sequence becomes the one to compare with next time.</summary>
    public bool End()
    {
        bool same = count == previousCount && refCount == previousRefCount
            && values.AsSpan(0, count).SequenceEqual(previous.AsSpan(0, count));
        for (int i = 0; same && i < refCount; i++) same = ReferenceEquals(refs[i], previousRefs[i]);
        (values, previous) = (previous, values);
        (refs, previousRefs) = (previousRefs, refs);
        Array.Clear(refs, 0, Math.Max(0, previousRefCount)); // drop the older frame's objects
        previousCount = count; previousRefCount = refCount;
        return same;
    }

    /// <summary>Forgets the last sequence: the next frame rebuilds.</summary>
    public void Reset() { previousCount = -1; }
}
