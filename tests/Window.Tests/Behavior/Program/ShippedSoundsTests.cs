using Slingtruck.Engine;

namespace Slingtruck.Window.Tests.Behavior;

/// <summary>
/// The WAV files under src/App/resources/Sounds are the synthesiser's output. After changing a recipe, rebuild them
/// with SLINGTRUCK_REGENERATE_SOUNDS=1 dotnet test tests/Window.Tests --filter-class *ShippedSoundsTests.
/// </summary>
public sealed class ShippedSoundsTests
{
    static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "resources", "Sounds");

    static string SourceFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Slingtruck.slnx"))) return Path.Combine(d.FullName, "src", "App", "resources", "Sounds");
        throw new DirectoryNotFoundException("repository root not found");
    }

    [Fact]
    public void Every_synthesised_sound_ships_byte_for_byte_and_decodes_to_its_length()
    {
        if (Environment.GetEnvironmentVariable("SLINGTRUCK_REGENERATE_SOUNDS") == "1") SoundSynth.WriteAll(SourceFolder());
        foreach (var name in SoundSynth.Names)
        {
            var path = Path.Combine(ShippedFolder, name + ".wav");
            Assert.True(File.Exists(path), $"{name}.wav is not shipped");
            var samples = SoundSynth.Generate(name)!;
            Assert.Equal(SoundSynth.EncodeWav(samples, SoundSynth.SampleRate), File.ReadAllBytes(path));
            var clip = AudioClipLoader.Load(path)!;
            Assert.Equal(samples.Length, clip.Samples);
            Assert.Equal((float)samples.Length / SoundSynth.SampleRate, clip.Length, 3);
        }
    }
}
