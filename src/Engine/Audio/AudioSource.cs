using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Slingtruck.Engine;

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>, <see cref="Stop"/>, <see cref="Pause"/>, looping) and any number of
/// overlapping one-shots. Whether it plays and where it is in the clip are kept from the clip length, the pitch and
/// the real frame time, so they are the same headless and windowed; the device only hears it. A disabled source is
/// silent. Its volume goes through its mixer group ("Music" or "Sound"). Authored data are public fields.
/// </summary>
public class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    /// <summary>Mixer group: "Music", "Sound", or empty for the master output.</summary>
    public string outputAudioMixerGroup = "";
    public float spatialBlend;
    public int priority = 128;

    internal struct OneShot
    {
        public AudioClip Clip;
        public float Elapsed;
        public float VolumeScale;
        public AudioDevice.Voice Voice;
    }

    [NonSerialized] bool playing, paused;
    [NonSerialized] float position;          // seconds into the main clip
    [NonSerialized] AudioClip? playingClip;
    [NonSerialized] AudioDevice.Voice voice;
    [NonSerialized] internal readonly List<OneShot> oneShots = new();
    [NonSerialized] float sentVolume = -1, sentPitch = -1;

    /// <summary>True while the main clip plays (not paused) or a one-shot is still sounding.</summary>
    public bool IsPlaying => (playing && !paused) || oneShots.Count > 0;

    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume; }
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : pitch; }
    public AudioClip? Clip { get => clip; set { if (!ReferenceEquals(clip, value)) { Stop(); clip = value; } } }
    public bool Loop { get => loop; set => loop = value; }
    public bool Mute { get => mute; set => mute = value; }

    /// <summary>Seconds into the main clip; setting it seeks.</summary>
    public float Time
    {
        get => position;
        set
        {
            var c = playingClip ?? clip;
            position = c is null ? 0 : Math.Clamp(float.IsFinite(value) ? value : 0, 0, c.Length);
            if (voice.Valid) { ReleaseVoice(); if (playing && !paused) StartVoice(); }
        }
    }

    protected override void OnEnable()
    {
        gameObject.world.GetModule<AudioModule>().Add(this);
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        gameObject.world.GetModule<AudioModule>().Remove(this);
    }

    /// <summary>Plays the clip from the start (restarting it when it already plays).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) { Debug.LogWarning($"AudioSource '{Name}': cannot play while disabled"); return; }
        ReleaseVoice();
        if (clip is null) { playing = false; return; }
        playingClip = clip;
        playing = true;
        paused = false;
        position = 0;
        StartVoice();
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        ReleaseVoice();
        StopOneShots();
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        if (voice.Valid && AudioDevice.Ready) RL.PauseSound(voice.Sound);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        if (voice.Valid && AudioDevice.Ready) RL.ResumeSound(voice.Sound);
        else if (playing) StartVoice();
    }

    /// <summary>Plays a clip once over whatever this source plays (it does not stop or replace the main clip).</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) { Debug.LogWarning($"AudioSource '{Name}': PlayOneShot without a clip"); return; }
        if (!IsActiveAndEnabled) { Debug.LogWarning($"AudioSource '{Name}': cannot play while disabled"); return; }
        var shot = new OneShot { Clip = oneShot, VolumeScale = volumeScale };
        if (AudioDevice.Acquire(oneShot, out var v))
        {
            shot.Voice = v;
            Send(v.Sound, volumeScale, true);
            RL.PlaySound(v.Sound);
        }
        oneShots.Add(shot);
    }

    void StopOneShots()
    {
        foreach (var s in oneShots) if (s.Voice.Valid) AudioDevice.Release(s.Voice);
        oneShots.Clear();
    }

    float EffectiveVolume(float scale)
    {
        if (mute) return 0f;
        var mixer = gameObject.world.GetModule<AudioModule>().Mixer;
        return Math.Clamp(volume * scale * mixer.GroupGain(outputAudioMixerGroup), 0f, 1f);
    }

    void Send(Sound s, float scale, bool force)
    {
        float v = EffectiveVolume(scale);
        float p = MathF.Max(0.01f, MathF.Abs(pitch));
        if (force || v != sentVolume) RL.SetSoundVolume(s, v);
        if (force || p != sentPitch) RL.SetSoundPitch(s, p);
        if (!force) { sentVolume = v; sentPitch = p; }
    }

    void StartVoice()
    {
        if (playingClip is null || !AudioDevice.Ready) return;
        if (!AudioDevice.Acquire(playingClip, out voice)) return;
        Send(voice.Sound, 1f, true);
        sentVolume = sentPitch = -1;
        RL.PlaySound(voice.Sound);
        // Raylib plays from the start; a seek into the clip is heard from the start of the next loop.
    }

    void ReleaseVoice()
    {
        if (voice.Valid) AudioDevice.Release(voice);
        voice = default;
    }

    /// <summary>Advances the play position by real time times the pitch (the audio module calls it every frame, both hosts).</summary>
    internal void Advance(float dt)
    {
        float rate = MathF.Abs(pitch);
        if (playing && !paused && playingClip is not null)
        {
            position += dt * rate;
            float len = playingClip.Length;
            if (position >= len)
            {
                if (loop && len > 0)
                {
                    position %= len;
                    ReleaseVoice();
                    StartVoice();
                }
                else
                {
                    playing = false;
                    position = 0;
                    ReleaseVoice();
                }
            }
            else if (voice.Valid) Send(voice.Sound, 1f, false);
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            s.Elapsed += dt * rate;
            if (s.Elapsed >= s.Clip.Length)
            {
                if (s.Voice.Valid) AudioDevice.Release(s.Voice);
                oneShots.RemoveAt(i);
            }
            else oneShots[i] = s;
        }
    }
}

/// <summary>The audio sources of one world, the mixer, and their per-frame advance (real time, both hosts).</summary>
public sealed class AudioModule : WorldModule
{
    public override int Order => 50;
    public AudioMixer Mixer { get; } = new();
    readonly List<AudioSource> sources = new();

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);

    public IReadOnlyList<AudioSource> Sources => sources;

    protected internal override void PostLateUpdate()
    {
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            if (i >= sources.Count) continue;
            var s = sources[i];
            try { s.Advance(dt); }
            catch (Exception e) { Debug.LogException(e, s); }
        }
    }

    protected internal override void Shutdown()
    {
        foreach (var s in sources.ToArray()) s.Stop();
    }
}
