/*
 * Checks audio sources, the WAV loader, the mixer and the sound synthesiser without listening to
 * anything. Every test runs in its own TestWorld, made with the test class and disposed with it.
 * Playback tests get a speaker from Source, start it, step the world in frames of 1/60 s and then
 * read IsPlaying, Time and oneShots. The WAV tests write real files into the temp folder, load
 * them through AudioClipLoader and delete them in a finally block, so a failed assertion leaves
 * nothing behind.
 */
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class AudioTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    /// <summary>
    /// One channel at 1000 samples a second, so 0.25 s gives 250 samples and lengths are easy to
    /// work out in frames.
    /// </summary>
    static AudioClip Clip(float seconds) => AudioClip.Create("tone", (int)(seconds * 1000), 1, 1000);

    AudioSource Source(AudioClip? clip = null, bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        // A component on an active object wakes inside AddComponent. The object stays inactive
        // until clip and playOnAwake are set, so that waking sees them; otherwise playOnAwake
        // would come too late.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = playOnAwake;
        go.SetActive(true);
        return s;
    }

    /// <summary>
    /// The two frame counts lie one frame either side of the exact end, to leave room for rounding:
    /// at pitch 2 the clip lasts 0.5 s or 30 frames, so it must play at 29 and be over by 31.
    /// </summary>
    [Theory]
    [InlineData(1f, 59, 61)]   // a one-second clip plays for 60 frames
    [InlineData(2f, 29, 31)]   // twice the pitch: half the time
    [InlineData(0.5f, 119, 121)]
    public void A_clip_plays_for_its_length_divided_by_the_pitch(float pitch, int stillPlayingAt, int stoppedBy)
    {
        var s = Source(Clip(1f));
        s.pitch = pitch;
        s.Play();
        tw.Step(stillPlayingAt);
        Assert.True(s.IsPlaying);
        tw.Step(stoppedBy - stillPlayingAt);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Looping_wraps_the_time_pause_holds_it_and_real_time_drives_it_even_at_time_scale_zero()
    {
        var s = Source(Clip(0.5f), playOnAwake: true);
        s.loop = true;
        Assert.True(s.IsPlaying);
        // With scaled time standing still, any progress of the clip must come from real time.
        tw.World.Time.TimeScale = 0;
        tw.Step(45); // 0.75 s
        Assert.True(s.IsPlaying);
        // 0.75 s into a 0.5 s loop is one full round plus 0.25 s.
        Assert.Equal(0.25f, s.Time, 2);
        s.Pause();
        Assert.False(s.IsPlaying);
        tw.Step(30);
        Assert.Equal(0.25f, s.Time, 2);
        s.UnPause();
        tw.Step(6);
        // Six frames add 0.1 s to the held 0.25 s; the 30 paused frames add nothing.
        Assert.Equal(0.35f, s.Time, 2);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip_and_stop_or_disable_silences_all()
    {
        var s = Source(Clip(2f));
        s.Play();
        s.PlayOneShot(Clip(0.25f));
        s.PlayOneShot(Clip(0.5f));
        Assert.Equal(2, s.oneShots.Count);
        // After 20 frames (0.33 s) the 0.25 s shot has ended and been removed while the 0.5 s one
        // still plays; after 40 (0.67 s) both are gone.
        tw.Step(20);
        Assert.Single(s.oneShots);
        tw.Step(20);
        Assert.Empty(s.oneShots);
        Assert.True(s.IsPlaying); // the main clip goes on
        s.PlayOneShot(Clip(1f));
        s.Stop();
        Assert.False(s.IsPlaying);
        s.Play();
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Play(); // refused while disabled, with a log line
        Assert.False(s.IsPlaying);
        Assert.Equal(1, tw.CountLogs("cannot play while disabled"));
    }

    [Fact]
    public void A_stereo_wav_decodes_to_frames_per_channel_so_its_length_is_right()
    {
        var path = Path.Combine(Path.GetTempPath(), $"st-stereo-{Guid.NewGuid():N}.wav");
        try
        {
            int frames = 2205, rate = 22050;
            using (var w = new BinaryWriter(File.Create(path)))
            {
                // The u8 literals are written as bare bytes, whereas a string would get a length
                // prefix and break the header. A frame takes 4 bytes, two channels of two bytes
                // each, hence frames * 4.
                w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVE"u8);
                w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
                w.Write("data"u8); w.Write(frames * 4);
                for (int i = 0; i < frames; i++) { w.Write((short)8000); w.Write((short)-8000); }
            }
            var clip = AudioClipLoader.Load(path)!;
            Assert.Equal((2, frames, rate), (clip.Channels, clip.Samples, clip.Frequency));
            // 2205 frames at 22050 a second last 0.1 s; counting both channels' values as frames
            // would give 0.2 s.
            Assert.Equal(0.1f, clip.Length, 4);
            var data = new float[4];
            // The four floats hold two frames. The samples of 8000 decode to about 0.24 (8000 /
            // 32768), which is why 0.2 is the limit.
            clip.GetData(data, 100);
            Assert.True(data[0] > 0.2f && data[1] < -0.2f); // left and right stay interleaved
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_mixer_exposes_music_and_sound_volumes_in_decibels()
    {
        var mixer = tw.World.GetModule<AudioModule>().Mixer;
        Assert.True(mixer.SetFloat("Music", -6.0206f));
        Assert.True(mixer.GetFloat("Music", out var db));
        Assert.Equal(-6.0206f, db, 3);
        // Gain is 10^(dB / 20), so -6.0206 dB halves the signal.
        Assert.Equal(0.5f, mixer.GroupGain("Music"), 3);
        Assert.True(mixer.SetFloat("Sound", -80f));
        // The formula would give 0.0001 at -80 dB; the mixer must return exactly zero there.
        Assert.Equal(0f, mixer.GroupGain("Sound"));
        Assert.Equal(1f, mixer.GroupGain(""));
        Assert.False(mixer.SetFloat("Voices", 0));
        Assert.False(mixer.SetFloat("Music", float.NaN));
        // One warning for the unknown name and one for NaN; the accepted calls log none.
        Assert.Equal(2, tw.Logs.Count(l => l.Type == LogType.Warning));
        Assert.Same(mixer, AudioMixer.Main);
    }

    [Fact]
    public void The_synthesiser_is_deterministic_and_its_wav_files_decode_back_on_the_cpu()
    {
        var dir = Directory.CreateTempSubdirectory("st-audio-").FullName;
        try
        {
            // Functions rather than finished arrays, so that each sound can be made twice and
            // compared; the music lambda seeds its noise afresh on each call.
            var made = new (string name, Func<float[]> make)[]
            {
                ("blip", () => SoundSynth.Blip(0.05f, 1400f, 900f, 0.5f)),
                ("hum", SoundSynth.Hum),
                ("music", () => SoundSynth.Music(SoundSynth.Noise.Seeded("tune"))),
            };
            foreach (var (name, make) in made)
            {
                var a = make();
                Assert.Equal(a, make()); // noise of the same seed: the same samples
                Assert.All(a, v => Assert.InRange(v, -1f, 1f));
                var path = Path.Combine(dir, name + ".wav");
                File.WriteAllBytes(path, SoundSynth.EncodeWav(a, SoundSynth.SampleRate));
                var clip = AudioClipLoader.Load(path)!;
                Assert.Equal(a.Length, clip.Samples);
                Assert.Equal(SoundSynth.SampleRate, clip.Frequency);
                var back = new float[a.Length];
                clip.GetData(back, 0);
                // A 16-bit step is about 0.00003, so the tolerance allows roughly three steps.
                // Every 97th sample is enough to show a shift or a wrong scale.
                for (int i = 0; i < a.Length; i += 97) Assert.True(MathF.Abs(a[i] - back[i]) < 1e-4f, $"{name}[{i}]: {a[i]} became {back[i]}"); // 16-bit steps
            }
            Assert.NotEqual(SoundSynth.Music(SoundSynth.Noise.Seeded("tune")), SoundSynth.Music(SoundSynth.Noise.Seeded("other tune")));
            // the engine hum loops without a click: its last sample leads into its first
            var hum = SoundSynth.Hum();
            Assert.True(MathF.Abs(hum[^1] - hum[0]) < 0.05f);
        }
        finally { Directory.Delete(dir, true); }
    }
}
