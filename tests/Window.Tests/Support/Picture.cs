/*
 * Loads a screenshot into a texture and answers colour questions about it, from single pixels to
 * averages and counts. Mean and Count read through At, so its edge clamping applies to both.
 */
using Slingtruck.Engine;

namespace Slingtruck.Window.Tests;

/// <summary>A decoded screenshot with small helpers for checking what is where (pixels, origin top-left).</summary>
public sealed class Picture
{
    readonly Texture2D tex;
    public int Width => tex.Width;
    public int Height => tex.Height;

    Picture(Texture2D t) { tex = t; }

    public static Picture Load(string path)
    {
        var t = TextureLoader.Load(path) ?? throw new InvalidOperationException($"screenshot {path} could not be decoded");
        return new Picture(t);
    }

    public (int r, int g, int b) At(int x, int y)
    {
        // Coordinates outside the picture read the nearest edge pixel, so a Count rectangle
        // reaching past the border counts edge pixels repeatedly instead of throwing.
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        // Four values per pixel, row by row: at width 540, point (10, 2) starts at (2 * 540 + 10)
        // * 4 = 4360.
        int i = (y * Width + x) * 4;
        return (tex.Pixels[i], tex.Pixels[i + 1], tex.Pixels[i + 2]);
    }

    /// <summary>Mean colour of a square of 2r+1 pixels around a point.</summary>
    public (float r, float g, float b) Mean(int x, int y, int r = 3)
    {
        float sr = 0, sg = 0, sb = 0; int n = 0;
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                var (pr, pg, pb) = At(x + dx, y + dy);
                sr += pr; sg += pg; sb += pb; n++;
            }
        return (sr / n, sg / n, sb / n);
    }

    public int Count(int x0, int y0, int w, int h, Func<(int r, int g, int b), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (test(At(x, y))) n++;
        return n;
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs red, green and blue into one int; pixels that differ only in their fourth value
        // count as one colour.
        for (int i = 0; i < tex.Pixels.Length; i += 4) set.Add(tex.Pixels[i] << 16 | tex.Pixels[i + 1] << 8 | tex.Pixels[i + 2]);
        return set.Count;
    }
}
