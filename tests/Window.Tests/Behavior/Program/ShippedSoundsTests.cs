using System.Text.RegularExpressions;
using Slingtruck.Engine;

namespace Slingtruck.Window.Tests.Behavior;

/// <summary>
/// The WAV files under src/App/resources/Sounds are written by the content build (src/App/tools/content/build.py)
/// from the game's synthesiser recipes; CI rebuilds them and fails when they differ from the committed ones. Here:
/// every shipped clip loads with its length and rate, and every clip the authored content names is shipped.
/// </summary>
public sealed partial class ShippedSoundsTests
{
    static string Shipped => AppContext.BaseDirectory;

    [GeneratedRegex("\"res\":\\s*\"Sounds/([^\"]+)\"")]
    private static partial Regex SoundReference();

    [Fact]
    public void Every_shipped_clip_loads_with_its_length_and_rate_and_every_clip_the_content_names_is_shipped()
    {
        var folder = Path.Combine(Shipped, "resources", "Sounds");
        var wavs = Directory.GetFiles(folder, "*.wav");
        Assert.NotEmpty(wavs);
        foreach (var path in wavs)
        {
            var clip = AudioClipLoader.Load(path);
            Assert.True(clip is not null, $"{Path.GetFileName(path)} does not load");
            Assert.Equal((1, SoundSynth.SampleRate), (clip.Channels, clip.Frequency));
            int samples = (int)(new FileInfo(path).Length - 44) / 2; // 16-bit mono after the 44-byte header
            Assert.Equal(samples, clip.Samples);
            Assert.True(clip.Length > 0.04f, $"{Path.GetFileName(path)} lasts {clip.Length} s");
            Assert.Equal((float)samples / SoundSynth.SampleRate, clip.Length, 3);
        }

        var documents = Directory.GetFiles(Path.Combine(Shipped, "content"), "*.json", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(Shipped, "resources"), "*.json", SearchOption.AllDirectories));
        var named = documents.SelectMany(d => SoundReference().Matches(File.ReadAllText(d)).Select(m => m.Groups[1].Value)).ToHashSet();
        Assert.Contains("Whoosh", named);
        foreach (var name in named) Assert.True(File.Exists(Path.Combine(folder, name + ".wav")), $"the content names Sounds/{name}, which is not shipped");
    }
}
