using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Slingtruck.Engine;

/// <summary>
/// A sound kept on the CPU as float samples (interleaved channels, -1..1), so its length is known in every host.
/// Loaded from WAV or OGG files (<see cref="AudioClipLoader"/>) or made from generated samples (<see cref="Create"/>).
/// The windowed host turns it into a device sound on first play.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples { get; }
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;
    internal readonly float[] Data;

    /// <summary>Device-side sound and its aliases (windowed host only).</summary>
    [NonSerialized] internal object? DeviceState;

    AudioClip(string name, int frames, int channels, int frequency, float[] data)
    {
        Name = name;
        Samples = Math.Max(0, frames);
        Channels = Math.Clamp(channels, 1, 8);
        Frequency = Math.Max(1, frequency);
        Data = data;
    }

    /// <summary>A clip of <paramref name="lengthSamples"/> frames; <paramref name="data"/> (interleaved) is copied when given.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, float[]? data = null)
    {
        lengthSamples = Math.Max(0, lengthSamples);
        channels = Math.Clamp(channels, 1, 8);
        var buf = new float[lengthSamples * channels];
        if (data is not null) Array.Copy(data, buf, Math.Min(data.Length, buf.Length));
        return new AudioClip(name, lengthSamples, channels, Math.Max(1, frequency), buf);
    }

    /// <summary>Copies samples (interleaved) out from frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] into, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (start < 0 || start > Data.Length) return false;
        Array.Copy(Data, start, into, 0, Math.Min(into.Length, Data.Length - start));
        return true;
    }

    public bool SetData(float[] from, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (start < 0 || start > Data.Length) return false;
        Array.Copy(from, 0, Data, start, Math.Min(from.Length, Data.Length - start));
        DeviceState = null; // the device copy is made again
        return true;
    }

    /// <summary>Decodes a WAV or OGG file on the CPU (no audio device needed). Null, with one log line, when it cannot.</summary>
    public static unsafe AudioClip? FromFile(string path)
    {
        if (!File.Exists(path)) { Debug.LogWarning($"Audio clip '{path}' not found; it plays as silence"); return null; }
        NativeLog.Quiet();
        var wave = RL.LoadWave(path);
        if (wave.Data == null || wave.SampleCount == 0)
        {
            Debug.LogWarning($"Audio clip '{path}' could not be decoded; it plays as silence");
            return null;
        }
        try
        {
            int frames = (int)wave.SampleCount, channels = (int)wave.Channels;
            float* s = RL.LoadWaveSamples(wave);
            var data = new float[frames * channels];
            for (int i = 0; i < data.Length; i++) data[i] = s[i];
            RL.UnloadWaveSamples(s);
            return new AudioClip(Path.GetFileNameWithoutExtension(path), frames, channels, (int)wave.SampleRate, data);
        }
        finally { RL.UnloadWave(wave); }
    }
}
