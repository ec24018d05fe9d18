using Slingtruck.Engine;

namespace Halcyra.TesterGUI;

/// <summary>A colour of the configuration: red, green, blue and alpha in 0..1.</summary>
public sealed class ConfigColor
{
    public float r, g, b, a = 1f;

    public ConfigColor() { }
    public ConfigColor(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    /// <summary>One channel as 8 bits: the value × 255 rounded to the nearest integer (halves to the even neighbour), clamped.</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp(Math.Round(v * 255.0, MidpointRounding.ToEven), 0, 255);

    public Rgba32 ToBytes() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
}

/// <summary>An 8-bit colour as the graph's pixels hold it.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    /// <summary>The same colour with its alpha multiplied by <paramref name="opacity"/> (whole part of the product).</summary>
    public Rgba32 WithOpacity(float opacity) => this with { A = (byte)Math.Clamp((int)(opacity * A), 0, 255) };
}

/// <summary>A rectangle of the configuration in shares of the screen, y from the top.</summary>
public sealed class ConfigRect
{
    public float x, y, width, height;

    public ConfigRect() { }
    public ConfigRect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public Rect ToRect() => new(x, y, width, height);
}

/// <summary>The frame-time counter's section "fpsCounterSettings" of "TesterGUIConfigNode".</summary>
public sealed class FPSCounterSettings
{
    /// <summary>Sample from the service's start, not only after the overlay was first shown.</summary>
    public bool captureInTheBackground = true;
    /// <summary>Ring-buffer capacity and texture width in pixels.</summary>
    public int sampleCount = 240;
    public int textureHeight = 40;
    public ConfigColor plotColor = new(0f, 1f, 0f, 1f);
    public ConfigColor guidesColor = new(0.2f, 0.7f, 0.7f, 0.5f);
    public ConfigColor bgColor = new(0.12f, 0.4f, 0.3f, 0.6f);
    public ConfigColor bgColorAlt = new(0.4f, 0.5f, 0.5f, 0.6f);
    public ConfigColor markerColor = new(0.9f, 0.2f, 0.2f, 1f);
    /// <summary>First placement, in shares of the screen, y from the top.</summary>
    public ConfigRect initialRectNormalized = new(0.01f, 0.01f, 0.98f, 0.2f);
    public int fontSize = 20;
    /// <summary>Multiplies every alpha of the graph.</summary>
    public float opacity = 0.6f;
    /// <summary>Seconds between texture redraws.</summary>
    public float textureRefreshInterval = 0.1f;
}
