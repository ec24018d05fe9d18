using Slingtruck.Content;
using Slingtruck.Engine;

// Writes every game sound as resources/Sounds/NAME.wav (16-bit mono) into the folder given, leaving files that already
// hold the same bytes untouched, and prints each file name it stands for, one a line.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SoundWriter <folder>");
    return 2;
}
Directory.CreateDirectory(args[0]);
foreach (var name in GameSounds.Names)
{
    var path = Path.Combine(args[0], name + ".wav");
    var bytes = SoundSynth.EncodeWav(GameSounds.Generate(name)!, SoundSynth.SampleRate);
    if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) File.WriteAllBytes(path, bytes);
    Console.WriteLine(name + ".wav");
}
return 0;
