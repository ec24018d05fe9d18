using System.Collections;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// The one player of sound effects and music. Callers ask for sounds by clip name through the static callbacks, so
/// nobody holds a reference to it. Effects play on a pool of reusable sources (copies of the effect-source template,
/// made in the scene current at the time and so gone with it); music plays on one dedicated source; the linear volumes
/// of the settings become decibels of the mixer's exposed "Music" and "Sound" parameters.
/// <para>
/// It is one per process: the first one keeps its object across scene loads and a later copy destroys itself, so no
/// sound is ever played twice. A pooled source that is reused keeps playing its new clip: the deactivation that the
/// source's earlier clip scheduled no longer applies to it.
/// </para>
/// </summary>
public sealed partial class SoundManager : Behaviour
{
    /// <summary>The mixer with the exposed "Music" and "Sound" parameters (the world's mixer when not set).</summary>
    public AudioMixer? audioMixer;
    public AudioClip?[] soundEffects = [];
    public AudioClip?[] musicTracks = [];
    /// <summary>The effect-source template: an object with one audio source; every pooled source is a copy of it.</summary>
    public GameObject? sfxSourceTemplate;
    public AudioSource? musicSource;
    [NonSerialized] public List<AudioSource> sfxSources = new();
    [NonSerialized] public Dictionary<string, AudioClip> sfxDict = new(StringComparer.Ordinal);
    [NonSerialized] public Dictionary<string, AudioClip> musicDict = new(StringComparer.Ordinal);

    static SoundManager? live;
    /// <summary>Each pooled source's current play; a scheduled deactivation applies only to the play that scheduled it.</summary>
    readonly Dictionary<AudioSource, int> plays = new(ReferenceEqualityComparer.Instance);
    int playCounter;

    /// <summary>The live sound manager of the process, if any.</summary>
    public static SoundManager? Instance => live;

    protected override void Awake()
    {
        if (live != null && !ReferenceEquals(live, this))
        {
            Debug.Log("SoundManager: one already plays for this process; this copy removes itself");
            Destroy(GameObject);
            return;
        }
        live = this;
        if (Transform.Parent == null) DontDestroyOnLoad(GameObject);
        Register(soundEffects, sfxDict);
        Register(musicTracks, musicDict);
    }

    static void Register(AudioClip?[]? clips, Dictionary<string, AudioClip> into)
    {
        if (clips is null) return;
        foreach (var c in clips)
            if (c != null) into[c.Name] = c;
    }

    bool IsLive => ReferenceEquals(live, this);

    protected override void OnEnable()
    {
        if (!IsLive) return;
        OnPlaySound += PlaySoundEffect;
        OnStopSound += StopSoundEffect;
        OnStopMusic += StopMusic;
        OnPlayMusic += PlayMusic;
        OnSetVolume += SetVolume;
    }

    protected override void OnDisable()
    {
        // the object's routines stop with it, and so do the deactivations they were waiting to make
        stopWatcher = null;
        pendingStops.Clear();
        OnPlaySound -= PlaySoundEffect;
        OnStopSound -= StopSoundEffect;
        OnStopMusic -= StopMusic;
        OnPlayMusic -= PlayMusic;
        OnSetVolume -= SetVolume;
    }

    protected override void Start()
    {
        if (!IsLive) return;
        SetVolume("Music", PreferenceHandler.LoadMusic());
        SetVolume("Sound", PreferenceHandler.LoadSFX());
    }

    protected override void OnDestroy()
    {
        if (IsLive) live = null;
    }

    AudioMixer Mixer => audioMixer ??= AudioMixer.Main;

    /// <summary>Decibels for a linear volume: -80 at 0.0001 or less, else 20 × log10(volume).</summary>
    public static float ToDecibels(float volume) => volume <= 0.0001f ? -80f : 20f * MathF.Log10(volume);

    public void SetVolume(string parameterName, float volume)
    {
        if (!float.IsFinite(volume))
        {
            Debug.LogWarning($"SoundManager: volume {volume} for '{parameterName}' is not a number; ignored");
            return;
        }
        Mixer.SetFloat(parameterName, ToDecibels(volume));
    }

    public void PlaySoundEffect(string soundName)
    {
        if (soundName is null || !sfxDict.TryGetValue(soundName, out var clip))
        {
            Debug.Log("Warning: Sound '" + soundName + "' not found in sound effects dictionary.");
            return;
        }
        var source = GetAvailableSource();
        if (source == null) return;
        source.GameObject.SetActive(true);
        source.Clip = clip;
        source.Play();
        int play = ++playCounter;
        plays[source] = play;
        ScheduleDeactivation(source, clip.Length, play);
    }

    // The deactivations waiting for their clip's end. One routine checks them in the coroutine pass of each frame,
    // as a routine per play waiting the clip's length would (scaled frame time, from the next frame on), without
    // making a routine per sound; like such routines they are dropped when this object is deactivated.
    struct PendingStop { public AudioSource Source; public double Until; public int Play, Frame; }
    readonly List<PendingStop> pendingStops = new();
    [NonSerialized] Coroutine? stopWatcher;

    void ScheduleDeactivation(AudioSource source, float seconds, int play)
    {
        var time = World.Current.Time;
        pendingStops.Add(new PendingStop { Source = source, Until = time.TimeAsDouble + seconds, Play = play, Frame = time.FrameCount });
        stopWatcher ??= StartCoroutine(WatchPendingStops());
    }

    IEnumerator WatchPendingStops()
    {
        while (true)
        {
            yield return null;
            var time = World.Current.Time;
            for (int i = 0; i < pendingStops.Count; i++)
            {
                var p = pendingStops[i];
                if (p.Frame == time.FrameCount || time.TimeAsDouble < p.Until) continue;
                pendingStops.RemoveAt(i--);
                DeactivateSourceWhenFinished(p.Source, p.Play);
            }
        }
    }

    void DeactivateSourceWhenFinished(AudioSource source, int play)
    {
        if (source == null) { plays.Remove(source!); return; }
        // A later play on the same source owns it now; its own deactivation applies to it.
        if (!plays.TryGetValue(source, out int current) || current != play) return;
        plays.Remove(source);
        source.GameObject.SetActive(false);
    }

    /// <summary>The first idle pooled source (activated), after dropping sources whose scene is gone; a new copy of the template when all are busy.</summary>
    AudioSource? GetAvailableSource()
    {
        for (int i = sfxSources.Count - 1; i >= 0; i--)
            if (sfxSources[i] == null) { plays.Remove(sfxSources[i]); sfxSources.RemoveAt(i); }
        foreach (var s in sfxSources)
        {
            if (s.IsPlaying) continue;
            s.GameObject.SetActive(true);
            return s;
        }
        if (sfxSourceTemplate == null)
        {
            Debug.LogWarning("SoundManager: no effect-source template is set; the effect is not played");
            return null;
        }
        var copy = Instantiate(sfxSourceTemplate);
        var source = copy.GetComponent<AudioSource>();
        if (source == null)
        {
            Debug.LogWarning("SoundManager: the effect-source template has no audio source; the effect is not played");
            Destroy(copy);
            return null;
        }
        sfxSources.Add(source);
        return source;
    }

    public void PlayMusic(string trackName)
    {
        if (trackName is null || !musicDict.TryGetValue(trackName, out var clip))
        {
            Debug.LogWarning("Music track '" + trackName + "' not found in music dictionary.");
            return;
        }
        if (musicSource == null) { Debug.LogWarning("SoundManager: no music source is set"); return; }
        musicSource.GameObject.SetActive(true);
        musicSource.Clip = clip;
        musicSource.Play();
    }

    public void StopMusic()
    {
        if (musicSource == null) return;
        musicSource.Stop();
        musicSource.GameObject.SetActive(false);
    }

    /// <summary>Stops every pooled source playing the named effect.</summary>
    public void StopSoundEffect(string soundName)
    {
        if (soundName is null || !sfxDict.TryGetValue(soundName, out var clip))
        {
            Debug.LogWarning("Sound '" + soundName + "' not found in sound effects dictionary.");
            return;
        }
        foreach (var s in sfxSources)
        {
            if (s == null || !ReferenceEquals(s.Clip, clip) || !s.IsPlaying) continue;
            s.Stop();
            plays.Remove(s);
            s.GameObject.SetActive(false);
        }
    }
}
