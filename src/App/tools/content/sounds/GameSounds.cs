using Slingtruck.Engine;

namespace Slingtruck.Content;

/// <summary>
/// The game's sounds: every clip name the game asks for (resources/Sounds/NAME.wav) and the synthesiser recipe that
/// makes it. A recipe's noise is seeded by its clip name, so each clip always comes out the same.
/// </summary>
public static class GameSounds
{
    public static readonly IReadOnlyList<string> Names =
    [
        "ButtonClick", "PopPanel", "ScreenLaunch", "SlingRelease", "crowdoo", "Confetti", "lvlFinished2", "LevelUp",
        "LevelFail", "PowerUp", "CoinDrop", "coins", "SuperPunch", "TruckUpgrade", "UpgradeButton", "SlingUpgrade",
        "SlingUpdate", "Boat Horn", "TrainHorn", "trainpass", "MetalGateOpen", "MetalFrameConcreteImpact", "Tyer2Thud",
        "ImpactMetal", "FreedomPopUp", "EngineHum", "TyreSqueal", "Whoosh", "Crash", "NatureClip1",
    ];

    /// <summary>Mono samples at <see cref="SoundSynth.SampleRate"/>, or null for a name that is not one of <see cref="Names"/>.</summary>
    public static float[]? Generate(string name)
    {
        var rng = SoundSynth.Noise.Seeded(name);
        return name switch
        {
            "ButtonClick" => SoundSynth.Blip(0.05f, 1400f, 900f, 0.5f),
            "PopPanel" => SoundSynth.Blip(0.14f, 420f, 950f, 0.55f),
            "ScreenLaunch" or "SlingRelease" or "Whoosh" => SoundSynth.Whoosh(rng, name == "SlingRelease" ? 0.35f : 0.5f),
            "crowdoo" => SoundSynth.Crowd(rng),
            "Confetti" => SoundSynth.Sparkle(rng, 0.8f),
            "LevelUp" or "lvlFinished2" or "FreedomPopUp" => SoundSynth.Arpeggio([523.25f, 659.25f, 783.99f, 1046.5f], name == "lvlFinished2" ? 0.09f : 0.12f, true),
            "LevelFail" => SoundSynth.Arpeggio([392f, 349.23f, 311.13f, 261.63f], 0.18f, false),
            "PowerUp" or "TruckUpgrade" or "UpgradeButton" or "SlingUpgrade" or "SlingUpdate" =>
                SoundSynth.Sweep(name == "UpgradeButton" ? 0.18f : 0.35f, 300f, name == "TruckUpgrade" ? 1500f : 1100f),
            "CoinDrop" or "coins" => SoundSynth.Coin(name == "coins" ? 2 : 1),
            "SuperPunch" or "MetalFrameConcreteImpact" or "Tyer2Thud" or "ImpactMetal" or "Crash" =>
                SoundSynth.Impact(rng, name is "ImpactMetal" or "MetalFrameConcreteImpact" ? 0.5f : 0f, name == "Crash" ? 0.7f : 0.35f),
            "Boat Horn" => SoundSynth.Horn(1.3f, 98f),
            "TrainHorn" => SoundSynth.Horn(1.0f, 185f),
            "trainpass" => SoundSynth.Rumble(rng, 1.6f),
            "MetalGateOpen" => SoundSynth.Creak(rng, 0.9f),
            "EngineHum" => SoundSynth.Hum(),
            "TyreSqueal" => SoundSynth.Squeal(rng, 0.7f),
            "NatureClip1" => SoundSynth.Music(rng),
            _ => null,
        };
    }
}
