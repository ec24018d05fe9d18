namespace Slingtruck.Game;

/// <summary>The static sound requests: every caller asks the sound manager for a sound by name through these.</summary>
public sealed partial class SoundManager
{
    /// <summary>Play the effect of that name.</summary>
    public static GameCallback<string>? OnPlaySound;
    /// <summary>Stop the effect of that name.</summary>
    public static GameCallback<string>? OnStopSound;
    public static GameCallback? OnStopMusic;
    /// <summary>Play the music track of that name.</summary>
    public static GameCallback<string>? OnPlayMusic;
    /// <summary>Set a mixer parameter ("Music" or "Sound") from a linear volume 0..1.</summary>
    public static GameCallback<string, float>? OnSetVolume;

    internal static void ResetState()
    {
        OnPlaySound = null;
        OnStopSound = null;
        OnStopMusic = null;
        OnPlayMusic = null;
        OnSetVolume = null;
        live = null;
    }
}
