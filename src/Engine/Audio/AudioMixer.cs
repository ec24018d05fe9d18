namespace Slingtruck.Engine;

/// <summary>
/// Mixes the world's audio sources into groups with exposed volume parameters in decibels: "Music" and "Sound"
/// (0 dB: full volume; -80 dB and below: silent). Sources pick a group with <see cref="AudioSource.outputAudioMixerGroup"/>.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal) { ["Music"] = 0f, ["Sound"] = 0f };

    public AudioMixer() { Name = "Mixer"; }

    public IEnumerable<string> ExposedParameters => parameters.Keys;

    /// <summary>Sets an exposed parameter in decibels; false (logged) for an unknown name or a non-finite value.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!parameters.ContainsKey(name)) { Debug.LogWarning($"AudioMixer: no exposed parameter '{name}'"); return false; }
        if (!float.IsFinite(value)) { Debug.LogWarning($"AudioMixer: ignored {value} for '{name}'"); return false; }
        parameters[name] = Math.Clamp(value, -80f, 20f);
        return true;
    }

    public bool GetFloat(string name, out float value) => parameters.TryGetValue(name, out value);

    public bool ClearFloat(string name)
    {
        if (!parameters.ContainsKey(name)) return false;
        parameters[name] = 0f;
        return true;
    }

    /// <summary>Linear gain of a group (1 at 0 dB, 0 at -80 dB); groups without a parameter play at full volume.</summary>
    public float GroupGain(string? group)
    {
        if (string.IsNullOrEmpty(group) || !parameters.TryGetValue(group, out var db)) return 1f;
        return DecibelsToLinear(db);
    }

    public static float DecibelsToLinear(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>The current world's mixer.</summary>
    public static AudioMixer Main => World.Current.GetModule<AudioModule>().Mixer;
}
