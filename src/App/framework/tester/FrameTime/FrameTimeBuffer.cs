namespace Halcyra.TesterGUI;

/// <summary>
/// Frame times in seconds, newest last, with markers (<see cref="Marker"/>, −1) that tag the moment of a tester's
/// action. Markers are drawn in the graph but never enter a statistic: the averages, the extremes and the newest
/// frame time all skip them.
/// </summary>
public sealed class FrameTimeBuffer : Buffer<float>
{
    /// <summary>The value that marks a moment instead of a frame time.</summary>
    public const float Marker = -1f;

    /// <summary>The last result of <see cref="GetAverageFrameTimeInBuffer"/>.</summary>
    public float averageInBuffer;
    float lastFrameTime;

    public FrameTimeBuffer(int size) : base(size) { }

    public override void Add(float value)
    {
        base.Add(value);
        if (value != Marker) lastFrameTime = value;
    }

    public override void Clear()
    {
        base.Clear();
        lastFrameTime = 0f;
    }

    /// <summary>The value added last, a marker included.</summary>
    public float GetLastValue() => lastAddedValue;

    /// <summary>The newest frame time, markers skipped (0 before the first one).</summary>
    public float GetLastFrameTime() => lastFrameTime;

    /// <summary>
    /// The mean of the newest <paramref name="steps"/> entries that are frame times: markers and empty slots are left
    /// out of both the sum and the count. 0 when there is none.
    /// </summary>
    public float GetAverageFrameTime(int steps)
    {
        int n = Math.Min(steps, Count);
        float sum = 0f;
        int counted = 0;
        for (int k = 0; k < n; k++)
        {
            float v = this[Count - 1 - k];
            if (v > 0f) { sum += v; counted++; }
        }
        return counted == 0 ? 0f : sum / counted;
    }

    /// <summary>
    /// The smallest and the largest positive entry over the whole capacity; without one they keep their start values
    /// 2147483648 and −2147483648.
    /// </summary>
    public (float min, float max) GetMinMaxFromRange()
    {
        float min = 2147483648f, max = -2147483648f;
        for (int i = 0; i < length; i++)
        {
            float v = buffer[i];
            if (v <= 0f) continue;
            if (v < min) min = v;
            if (v > max) max = v;
        }
        return (min, max);
    }

    /// <summary>
    /// The mean of the frame times held (markers are not counted); not a number when the buffer holds none. Kept in
    /// <see cref="averageInBuffer"/>.
    /// </summary>
    public float GetAverageFrameTimeInBuffer()
    {
        int n = Count;
        float sum = 0f;
        int counted = 0;
        for (int i = 0; i < n; i++)
        {
            float v = this[i];
            if (v == Marker) continue;
            counted++;
            if (v > 0f) sum += v;
        }
        averageInBuffer = sum / counted;
        return averageInBuffer;
    }
}
