using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;
using Color = Slingtruck.Engine.Color;

namespace Halcyra.TesterGUI;

/// <summary>
/// Draws the frame-time history as a bar graph texture (one column per sample, oldest at the left, row 0 at the
/// bottom) with two lines of statistics, into a rectangle of the screen on the immediate-mode pass. The background
/// (colour, stripes, guides) is prepared once per opacity change and copied at every redraw; redraws happen at most
/// every <see cref="FPSCounterSettings.textureRefreshInterval"/> seconds.
/// </summary>
public sealed class FpsGraphDisplayer
{
    public const float specialMarkerValue = FrameTimeBuffer.Marker;
    /// <summary>The bar baseline: a 90 per second frame.</summary>
    public const float minFrameTime = 0.011111111f;
    /// <summary>The frame time that fills the texture height.</summary>
    public const float maxFrameTime = 0.1f;
    /// <summary>Weight of the newest frame in the running average.</summary>
    public const float averageWeight = 0.1f;

    readonly FPSCounterSettings settings;
    readonly FrameTimeBuffer buffer;
    Texture2D? texture;
    /// <summary>RGBA rows, row 0 at the bottom: the prepared background and the frame being drawn.</summary>
    byte[]? mPixelsBg, mPixels;
    float xStart, xEnd, yStart, yEnd;
    Rect currentRect;
    float lastRefresh = float.NegativeInfinity;
    float timeToPixelRatio;
    float averageTime;
    Rgba32 plotColor, markerColor;
    GUIStyle? labelStyle;
    readonly string[] stats = ["", ""];
    readonly int width, height;

    public FpsGraphDisplayer(FPSCounterSettings settings, FrameTimeBuffer buffer)
    {
        this.settings = settings;
        this.buffer = buffer;
        width = Math.Max(1, settings.sampleCount);
        height = Math.Max(1, settings.textureHeight);
        SetRect(settings.initialRectNormalized.ToRect(), normalized: true);
        PrepareTexture();
    }

    public Texture2D? Texture => texture;
    public Rect CurrentRect => currentRect;
    public IReadOnlyList<string> Stats => stats;
    public float AverageTime => averageTime;
    public float TimeToPixelRatio => timeToPixelRatio;

    public float XStart { get => xStart; set { xStart = value; RecaluclateRect(); } }
    public float XEnd { get => xEnd; set { xEnd = value; RecaluclateRect(); } }
    public float YStart { get => yStart; set { yStart = value; RecaluclateRect(); } }
    public float YEnd { get => yEnd; set { yEnd = value; RecaluclateRect(); } }

    /// <summary>The settings' opacity; a change prepares the texture again.</summary>
    public float Opacity
    {
        get => settings.opacity;
        set { settings.opacity = value; PrepareTexture(); }
    }

    /// <summary>Places the graph, in shares of the screen (<paramref name="normalized"/>) or in pixels, y from the top.</summary>
    public void SetRect(Rect rect, bool normalized)
    {
        float w = normalized ? 1f : Math.Max(1, Screen.Width), h = normalized ? 1f : Math.Max(1, Screen.Height);
        xStart = rect.X / w;
        xEnd = (rect.X + rect.Width) / w;
        yStart = rect.Y / h;
        yEnd = (rect.Y + rect.Height) / h;
        RecaluclateRect();
    }

    /// <summary>The placement in screen pixels; edges given in reverse order give the same rectangle.</summary>
    public void RecaluclateRect()
    {
        float w = World.CurrentOrNull is null ? 0 : Screen.Width, h = World.CurrentOrNull is null ? 0 : Screen.Height;
        currentRect = new Rect(Math.Min(xStart, xEnd) * w, Math.Min(yStart, yEnd) * h, Math.Abs(xEnd - xStart) * w, Math.Abs(yEnd - yStart) * h);
    }

    /// <summary>Makes the texture (once) and the background: colour, stripes, the second column from the right, guides.</summary>
    public void PrepareTexture()
    {
        texture ??= new Texture2D(width, height) { FilterMode = FilterMode.Point, Name = "FpsGraph" };
        mPixelsBg = new byte[width * height * 4];
        mPixels = new byte[width * height * 4];
        timeToPixelRatio = height / maxFrameTime;
        float opacity = settings.opacity;
        plotColor = settings.plotColor.ToBytes().WithOpacity(opacity);
        markerColor = settings.markerColor.ToBytes().WithOpacity(opacity);

        var bg = settings.bgColor.ToBytes().WithOpacity(opacity);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) Put(mPixelsBg, x, y, bg);
        var alt = settings.bgColorAlt.ToBytes().WithOpacity(opacity);
        // Sixteen stripes; a graph narrower than sixteen columns stripes every column.
        int step = Math.Max(1, width / 16);
        for (int x = 0; x < width; x += step)
            for (int y = 0; y < height; y++) Put(mPixelsBg, x, y, alt);
        if (width >= 2)
        {
            var grey = new Rgba32(128, 128, 128, 128);
            for (int y = 0; y < height; y++) Put(mPixelsBg, width - 2, y, grey);
        }
        var guides = settings.guidesColor.ToBytes().WithOpacity(opacity);
        int g1 = (int)(height * 0.3f), g2 = (int)(height * 0.6f);
        for (int x = 0; x < width; x++) { Put(mPixelsBg, x, g1, guides); Put(mPixelsBg, x, g2, guides); }
        Array.Copy(mPixelsBg, mPixels, mPixels.Length);
        Upload();
    }

    void Put(byte[] pixels, int x, int y, Rgba32 c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = c.R; pixels[i + 1] = c.G; pixels[i + 2] = c.B; pixels[i + 3] = c.A;
    }

    /// <summary>The rows (0 = bottom) of one column that a value paints; 0 for none.</summary>
    public int BarRows(float v)
    {
        if (v == specialMarkerValue) return height - 1;
        int b = (int)MathF.Ceiling((v - minFrameTime) * timeToPixelRatio) + 1;
        if (b > height - 3) b = height - 2;
        return Math.Max(0, b + 2);
    }

    /// <summary>Redraws the graph when the refresh interval has passed since the last redraw.</summary>
    public void RedrawTexture()
    {
        float now = Time.UnscaledTime;
        if (now - lastRefresh < settings.textureRefreshInterval) return;
        if (mPixels is null || mPixelsBg is null) PrepareTexture();
        UpdateStats();
        var px = mPixels!;
        Array.Copy(mPixelsBg!, px, px.Length);
        for (int x = 0; x < width; x++)
        {
            float v = buffer[x];
            int rows = BarRows(v);
            var c = v == specialMarkerValue ? markerColor : plotColor;
            for (int y = 0; y < rows && y < height; y++) Put(px, x, y, c);
        }
        Upload();
        lastRefresh = now;
    }

    /// <summary>Copies the drawing rows into the texture (whose row 0 is the top) and marks it changed.</summary>
    void Upload()
    {
        if (texture is null || mPixels is null) return;
        int rowBytes = width * 4;
        var dst = texture.Pixels;
        for (int y = 0; y < height; y++) Array.Copy(mPixels, y * rowBytes, dst, (height - 1 - y) * rowBytes, rowBytes);
        texture.Apply();
    }

    void UpdateStats()
    {
        // Markers are moments, not frames: the running average and "last time" use the newest frame time.
        float newest = buffer.GetLastFrameTime();
        if (averageTime == 0f) averageTime = newest;
        averageTime = newest * averageWeight + averageTime * (1f - averageWeight);
        var (min, max) = buffer.GetMinMaxFromRange();
        stats[0] = "Low: " + Ms(max) + "/" + Fps(max) + " High: " + Ms(min) + "/" + Fps(min);
        stats[1] = "Current average  " + Fps(averageTime) + " last time " + Ms(newest) + " ";
    }

    /// <summary>Milliseconds, rounded up: "17ms"; "NaN" for 0.</summary>
    public static string Ms(float v) => v == 0f ? "NaN" : ((long)Math.Ceiling(v * 1000.0)).ToString(CultureInfo.InvariantCulture) + "ms";

    /// <summary>Frames per second to one decimal: "58.8 FPS"; "NaN" for 0.</summary>
    public static string Fps(float v) => v == 0f ? "NaN"
        : (Math.Round(10.0 / v, MidpointRounding.ToEven) / 10.0).ToString(CultureInfo.InvariantCulture) + " FPS";

    /// <summary>The immediate-mode draw step: the texture scaled into the rectangle, then the statistics lines.</summary>
    public void DrawGraph()
    {
        if (texture is null) return;
        GUI.DrawTexture(currentRect, texture);
        if (labelStyle is null)
        {
            labelStyle = new GUIStyle(GUI.skin.label) { fontSize = settings.fontSize };
            var white = new Color(1f, 1f, 1f, Math.Clamp(settings.opacity * 1.5f, 0f, 1f));
            labelStyle.normal.textColor = white;
            labelStyle.hover.textColor = white;
        }
        for (int i = 0; i < stats.Length; i++)
            GUI.Label(new Rect(currentRect.X + 5, currentRect.Y + 5 + i * (settings.fontSize + 3), currentRect.Width, settings.fontSize + 5), stats[i], labelStyle);
    }
}
