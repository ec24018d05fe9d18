/*
 * Holds a colour as four floats and does its arithmetic channel by channel, alpha included,
 * without limiting the results. Range is enforced only on the way out: ToHex and ToString go
 * through ToBytes, which rounds and clamps each channel to a byte. Hex text comes in through
 * TryParseHex, which packs it into one 32-bit value and hands its bytes to FromBytes.
 */
using System.Globalization;

namespace Slingtruck.Engine;

/// <summary>A colour with float channels in [0, 1] (values outside are allowed for HDR-like tints).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Cyan => new(0, 1, 1, 1);
    public static Color Magenta => new(1, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Extrapolates when t leaves [0, 1]: from 0 to 1 with t = 1.5 a channel becomes 1.5, where
    /// Lerp would stop at 1.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too, so White * 0.5f is half transparent; follow with WithAlpha to dim the
    /// colour alone.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// The tolerance is far below one 8-bit step (about 0.0039), so two colours with the same
    /// ToBytes result can still differ here.
    /// </summary>
    public readonly bool Equals(Color o) => MathF.Abs(R - o.R) < 1e-5f && MathF.Abs(G - o.G) < 1e-5f && MathF.Abs(B - o.B) < 1e-5f && MathF.Abs(A - o.A) < 1e-5f;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(MathF.Round(R * 255), MathF.Round(G * 255), MathF.Round(B * 255), MathF.Round(A * 255));

    /// <summary>8-bit channels, clamped and rounded.</summary>
    public readonly (byte r, byte g, byte b, byte a) ToBytes()
        => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping comes before the cast because a byte would wrap: 1.2 gives 306, stored as 255
    /// rather than 50.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Every failed parse leaves White in the out value; FromHex ignores it and returns Magenta
        // instead.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim().TrimStart('#');
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits lack alpha, so they move up a byte and get an opaque one: FF8000 becomes
        // FF8000FF, matching the eight-digit layout.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color FromHex(string text) => TryParseHex(text, out var c) ? c : Magenta;

    public readonly string ToHex()
    {
        var (r, g, b, a) = ToBytes();
        // Alpha is left out when it rounds to 255, which TryParseHex restores as opaque.
        return a == 255 ? $"#{r:X2}{g:X2}{b:X2}" : $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }

    public override readonly string ToString() => ToHex();
}
