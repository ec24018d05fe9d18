using System.Text;

namespace Slingtruck.Engine;

/// <summary>
/// A small deterministic synthesiser for placeholder sounds: blips, whooshes, crowd murmur, sparkles, arpeggios,
/// sweeps, coins, impacts, horns, rumbles, creaks, an engine hum, tyre squeal and a short music loop, as mono samples
/// (-1..1) at <see cref="SampleRate"/>, and their 16-bit WAV encoding. No clock and no shared state: the same
/// arguments (and a <see cref="Noise"/> of the same seed) always give the same samples, so sounds made from these
/// can be shipped as files and rebuilt byte for byte. The game's own sounds are recipes over these primitives,
/// written by its content build.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>16-bit PCM mono WAV bytes of samples in -1..1 (clamped).</summary>
    public static byte[] EncodeWav(float[] samples, int rate)
    {
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
        w.Flush();
        return ms.ToArray();
    }

    // ---- primitives ----

    const float Tau = MathF.PI * 2f;

    static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    static float Env(float t, float attack, float length) => t < attack ? t / attack : MathF.Max(0, 1f - (t - attack) / MathF.Max(1e-4f, length - attack));

    /// <summary>A sine chirp from <paramref name="f0"/> to <paramref name="f1"/> Hz with a quick decay: clicks and pops.</summary>
    public static float[] Blip(float len, float f0, float f1, float amp)
    {
        var b = Buffer(len);
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate, k = t / len;
            phase += Tau * (f0 + (f1 - f0) * k) / SampleRate;
            float e = MathF.Exp(-k * 5f) * MathF.Min(1, t * 2000f);
            b[i] = MathF.Sin(phase) * e * amp;
        }
        return b;
    }

    /// <summary>Filtered noise that swells and fades: whooshes and swishes.</summary>
    public static float[] Whoosh(Noise rng, float len)
    {
        var b = Buffer(len);
        float lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float k = (float)i / b.Length;
            float cutoff = 0.05f + 0.35f * MathF.Sin(k * MathF.PI);
            lp += (rng.Next() - lp) * cutoff;
            b[i] = lp * MathF.Sin(k * MathF.PI) * 0.9f;
        }
        return b;
    }

    /// <summary>1.4 s of low murmur with a wavering voice: a crowd.</summary>
    public static float[] Crowd(Noise rng)
    {
        var b = Buffer(1.4f);
        float a = 0, c = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate, k = t / 1.4f;
            float n = rng.Next();
            a += (n - a) * 0.08f;            // low band
            c += (a - c) * 0.3f;
            float voice = MathF.Sin(Tau * (180f + 40f * MathF.Sin(t * 3f)) * t) * 0.15f;
            b[i] = ((a - c) * 2.5f + voice * (0.5f + 0.5f * MathF.Sin(t * 9f))) * MathF.Sin(k * MathF.PI) * 0.7f;
        }
        return b;
    }

    /// <summary>Twinkles of random high tones, 25 a second: confetti.</summary>
    public static float[] Sparkle(Noise rng, float len)
    {
        var b = Buffer(len);
        int step = SampleRate / 25;
        for (int s = 0; s + step < b.Length; s += step)
        {
            float f = 1800f + 2400f * (rng.Next() * 0.5f + 0.5f);
            for (int i = 0; i < step * 2 && s + i < b.Length; i++)
            {
                float t = (float)i / SampleRate;
                b[s + i] += MathF.Sin(Tau * f * t) * MathF.Exp(-t * 40f) * 0.25f;
            }
        }
        return b;
    }

    /// <summary>The notes (Hz) one after another, the last one ringing on; <paramref name="sparkle"/> brightens them.</summary>
    public static float[] Arpeggio(float[] notes, float noteLen, bool sparkle)
    {
        float total = noteLen * notes.Length + 0.35f;
        var b = Buffer(total);
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(n * noteLen * SampleRate);
            float len = n == notes.Length - 1 ? noteLen + 0.35f : noteLen * 1.6f;
            for (int i = 0; start + i < b.Length && i < len * SampleRate; i++)
            {
                float t = (float)i / SampleRate;
                float e = MathF.Min(1, t * 300f) * MathF.Exp(-t * (sparkle ? 4f : 3f));
                float tone = MathF.Sin(Tau * notes[n] * t) * 0.6f + MathF.Sin(Tau * notes[n] * 2f * t) * (sparkle ? 0.2f : 0.05f);
                b[start + i] += tone * e * 0.45f;
            }
        }
        return b;
    }

    /// <summary>A rising square-ish tone from <paramref name="f0"/> to <paramref name="f1"/> Hz: power-ups.</summary>
    public static float[] Sweep(float len, float f0, float f1)
    {
        var b = Buffer(len);
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate, k = t / len;
            phase += Tau * (f0 * MathF.Pow(f1 / f0, k)) / SampleRate;
            float sq = MathF.Sin(phase) + MathF.Sin(phase * 3f) / 3f;
            b[i] = sq * Env(t, 0.01f, len) * 0.4f;
        }
        return b;
    }

    /// <summary><paramref name="count"/> two-note coin pings, overlapping.</summary>
    public static float[] Coin(int count)
    {
        float one = 0.28f;
        var b = Buffer(one * count + 0.05f);
        for (int c = 0; c < count; c++)
        {
            int start = (int)(c * one * 0.6f * SampleRate);
            for (int i = 0; start + i < b.Length && i < one * SampleRate; i++)
            {
                float t = (float)i / SampleRate;
                float f = t < 0.06f ? 987.77f : 1318.5f;
                float sq = MathF.Sign(MathF.Sin(Tau * f * t)) * 0.5f + MathF.Sin(Tau * f * t) * 0.5f;
                b[start + i] += sq * MathF.Exp(-t * 9f) * 0.3f;
            }
        }
        return b;
    }

    /// <summary>A thud with a noise burst; <paramref name="metal"/> (0..1) adds a metallic ring.</summary>
    public static float[] Impact(Noise rng, float metal, float len)
    {
        var b = Buffer(len);
        float lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            float thud = MathF.Sin(Tau * (90f * MathF.Exp(-t * 8f) + 40f) * t) * MathF.Exp(-t * 12f);
            lp += (rng.Next() - lp) * 0.25f;
            float noise = lp * MathF.Exp(-t * 25f);
            float ring = (MathF.Sin(Tau * 523f * t) + MathF.Sin(Tau * 1287f * t) * 0.6f) * MathF.Exp(-t * 7f) * metal;
            b[i] = (thud * 0.8f + noise * 0.7f + ring * 0.3f) * 0.8f;
        }
        return b;
    }

    /// <summary>A two-tone horn on <paramref name="f"/> Hz.</summary>
    public static float[] Horn(float len, float f)
    {
        var b = Buffer(len);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            float saw = 0;
            for (int h = 1; h <= 6; h++) saw += MathF.Sin(Tau * f * h * t) / h + MathF.Sin(Tau * f * 1.26f * h * t) / (h * 1.5f);
            b[i] = saw * Env(t, 0.06f, len) * MathF.Min(1, (len - t) * 8f) * 0.22f;
        }
        return b;
    }

    /// <summary>Low rumbling noise with regular clacks: a passing train.</summary>
    public static float[] Rumble(Noise rng, float len)
    {
        var b = Buffer(len);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate, k = t / len;
            lp += (rng.Next() - lp) * 0.05f;
            lp2 += (lp - lp2) * 0.1f;
            float clack = (i % (SampleRate / 6)) < 200 ? rng.Next() * 0.5f : 0f;
            b[i] = (lp2 * 4f + clack) * MathF.Sin(k * MathF.PI) * 0.6f;
        }
        return b;
    }

    /// <summary>A wavering pulse train: a creaking gate.</summary>
    public static float[] Creak(Noise rng, float len)
    {
        var b = Buffer(len);
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = 220f + 60f * MathF.Sin(t * 7f) + rng.Next() * 20f;
            phase += Tau * f / SampleRate;
            float pulse = MathF.Pow(MathF.Max(0, MathF.Sin(phase)), 8f);
            b[i] = (pulse - 0.1f) * Env(t, 0.05f, len) * 0.6f;
        }
        return b;
    }

    /// <summary>One second of engine hum on 60 Hz and its partials, looping without a click.</summary>
    public static float[] Hum()
    {
        // One second, whole cycles of every partial, so it loops without a click.
        var b = Buffer(1f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            float s = 0;
            s += MathF.Sin(Tau * 60f * t) * 0.5f;
            s += MathF.Sin(Tau * 120f * t) * 0.3f;
            s += MathF.Sin(Tau * 180f * t) * 0.15f;
            s += MathF.Sin(Tau * 240f * t + 1f) * 0.1f;
            s *= 0.8f + 0.2f * MathF.Sin(Tau * 8f * t);
            b[i] = s * 0.45f;
        }
        return b;
    }

    /// <summary>A high whine with noise: squealing tyres.</summary>
    public static float[] Squeal(Noise rng, float len)
    {
        var b = Buffer(len);
        float phase = 0, lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            phase += Tau * (2100f + 150f * MathF.Sin(t * 40f)) / SampleRate;
            lp += (rng.Next() - lp) * 0.5f;
            b[i] = (MathF.Sin(phase) * 0.5f + lp * 0.25f) * Env(t, 0.03f, len) * 0.5f;
        }
        return b;
    }

    /// <summary>Eight seconds of pentatonic tune over a soft pad, the tune picked by <paramref name="rng"/>; loops cleanly.</summary>
    public static float[] Music(Noise rng)
    {
        // Eight seconds at 120 beats a minute: a pentatonic tune over a soft pad, looping cleanly.
        float[] scale = [261.63f, 293.66f, 329.63f, 392f, 440f, 523.25f];
        float beat = 0.5f;
        var b = Buffer(8f);
        int[] chordRoots = [0, 3, 4, 2];
        for (int bar = 0; bar < 4; bar++)
        {
            float root = scale[chordRoots[bar]] / 2f;
            int start = (int)(bar * 2f * SampleRate);
            for (int i = 0; i < 2f * SampleRate && start + i < b.Length; i++)
            {
                float t = (float)i / SampleRate;
                float e = MathF.Min(1, t * 8f) * MathF.Min(1, (2f - t) * 8f);
                b[start + i] += (MathF.Sin(Tau * root * t) + MathF.Sin(Tau * root * 1.5f * t) * 0.5f) * e * 0.12f;
            }
        }
        for (int n = 0; n < 16; n++)
        {
            float f = scale[(int)((rng.Next() * 0.5f + 0.5f) * scale.Length) % scale.Length];
            int start = (int)(n * beat * SampleRate);
            for (int i = 0; i < beat * SampleRate && start + i < b.Length; i++)
            {
                float t = (float)i / SampleRate;
                b[start + i] += MathF.Sin(Tau * f * t) * MathF.Min(1, t * 200f) * MathF.Exp(-t * 5f) * 0.25f;
            }
        }
        return b;
    }

    /// <summary>xorshift noise in -1..1: the same seed gives the same sequence.</summary>
    public sealed class Noise(uint seed)
    {
        uint state = seed == 0 ? 1u : seed;

        /// <summary>Noise seeded by a text (its FNV-1a hash), so a sound named by it always gets the same noise.</summary>
        public static Noise Seeded(string text)
        {
            uint h = 2166136261;
            foreach (char c in text) { h ^= c; h *= 16777619; }
            return new Noise(h);
        }

        public float Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (state & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }
}
