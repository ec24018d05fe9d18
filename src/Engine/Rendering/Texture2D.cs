using System.Numerics;

namespace Slingtruck.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// An image with RGBA8 pixels kept on the CPU (so headless runs know its size and content). The windowed renderer
/// uploads it to the GPU on first use and again after <see cref="Apply"/>.
/// </summary>
public class Texture2D : EngineObject
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA8, row-major, first row at the top.</summary>
    public byte[] Pixels { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it differs from what it uploaded.</summary>
    [NonSerialized] public int ContentVersion;
    /// <summary>Renderer-owned GPU state (opaque to everyone else).</summary>
    [NonSerialized] internal object? GpuState;

    public Texture2D(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Pixels = new byte[Width * Height * 4];
        Name = "Texture";
    }

    public Texture2D(int width, int height, byte[] rgba) : this(width, height)
    {
        Array.Copy(rgba, Pixels, Math.Min(rgba.Length, Pixels.Length));
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed.</summary>
    public void Apply() => ContentVersion++;

    // Shared by every world and thread; made once, filled before anyone can see them.
    static readonly Lazy<Texture2D> white = new(() => Solid("White", Color.White), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<Texture2D> missing = new(() => Solid("Missing", Color.Magenta), LazyThreadSafetyMode.ExecutionAndPublication);

    static Texture2D Solid(string name, Color c)
    {
        var t = new Texture2D(4, 4) { Name = name };
        t.Fill(c);
        return t;
    }

    /// <summary>A shared 4 × 4 white texture (images without a sprite draw with it).</summary>
    public static Texture2D White => white.Value;

    /// <summary>Magenta stand-in drawn where a texture failed to load.</summary>
    public static Texture2D Missing => missing.Value;
}

/// <summary>A region of a texture used by UI images, with a pivot and nine-slice borders (pixels: left, bottom, right, top).</summary>
public class Sprite : EngineObject
{
    public Texture2D Texture { get; }
    /// <summary>Region in texture pixels, origin top-left of the texture.</summary>
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public static Sprite Create(Texture2D texture, Vector4 border = default)
        => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), border);

    public bool HasBorder => Border != Vector4.Zero;
}
