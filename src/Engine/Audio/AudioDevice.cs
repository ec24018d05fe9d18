using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Slingtruck.Engine;

/// <summary>
/// The sound output. Only the windowed host opens it; without a sound card it logs once and the program runs
/// silently (sources still keep their state and timing). A clip becomes one device sound plus aliases, so that
/// sources and one-shots can play the same clip at the same time.
/// </summary>
public static unsafe class AudioDevice
{
    public static bool Ready { get; private set; }
    static bool reportedMissing;
    const int MaxVoicesPerClip = 16;

    sealed class ClipSound
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new();
        public readonly List<bool> Busy = new();
        public WeakReference<AudioClip> Owner = null!;
    }

    static readonly List<ClipSound> sounds = new();

    public static void Open()
    {
        if (Ready) return;
        RL.InitAudioDevice();
        Ready = RL.IsAudioDeviceReady();
        if (Ready) Debug.Log("Audio device ready");
        else if (!reportedMissing)
        {
            reportedMissing = true;
            Debug.LogWarning("No audio device could be opened; the game runs silently");
        }
    }

    public static void Close()
    {
        if (!Ready) return;
        foreach (var cs in sounds)
        {
            foreach (var a in cs.Aliases) RL.UnloadSoundAlias(a);
            RL.UnloadSound(cs.Base);
            if (cs.Owner.TryGetTarget(out var clip)) clip.DeviceState = null;
        }
        sounds.Clear();
        RL.CloseAudioDevice();
        Ready = false;
    }

    /// <summary>A free voice for the clip (an alias of its device sound); false when the device is off or every voice is busy.</summary>
    internal static bool Acquire(AudioClip clip, out Voice voice)
    {
        voice = default;
        if (!Ready || clip.Samples == 0) return false;
        if (clip.DeviceState is not ClipSound cs)
        {
            cs = new ClipSound { Owner = new WeakReference<AudioClip>(clip) };
            fixed (float* p = clip.Data)
            {
                var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
                cs.Base = RL.LoadSoundFromWave(wave);
            }
            clip.DeviceState = cs;
            sounds.Add(cs);
        }
        for (int i = 0; i < cs.Aliases.Count; i++)
        {
            if (cs.Busy[i]) continue;
            cs.Busy[i] = true;
            voice = new Voice(cs.Aliases[i], clip, i);
            return true;
        }
        if (cs.Aliases.Count >= MaxVoicesPerClip) return false;
        var alias = RL.LoadSoundAlias(cs.Base);
        cs.Aliases.Add(alias);
        cs.Busy.Add(true);
        voice = new Voice(alias, clip, cs.Aliases.Count - 1);
        return true;
    }

    internal static void Release(in Voice v)
    {
        if (!Ready || v.Clip is null) return;
        RL.StopSound(v.Sound);
        if (v.Clip.DeviceState is ClipSound cs && v.Index < cs.Busy.Count) cs.Busy[v.Index] = false;
    }

    /// <summary>One playing copy of a clip on the device.</summary>
    internal readonly struct Voice
    {
        public readonly Sound Sound;
        public readonly AudioClip? Clip;
        public readonly int Index;
        public Voice(Sound s, AudioClip clip, int index) { Sound = s; Clip = clip; Index = index; }
        public bool Valid => Clip is not null;
    }
}
