namespace Slingtruck.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The drawing surface of one world: its size in pixels (the window's client area, or a fixed size headless).</summary>
public sealed class ScreenState
{
    public int Width = 540;
    public int Height = 960;
    public float Dpi = 160f;
    public ScreenOrientation Orientation => Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    /// <summary>Raised after the size changed (window resize).</summary>
    public event Action? Resized;

    public void SetSize(int width, int height)
    {
        // A minimised window reports 0 × 0; keep at least one pixel so layout never divides by zero.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}

public static class Screen
{
    static ScreenState S => World.Current.Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static float Dpi => S.Dpi;
    public static ScreenOrientation Orientation => S.Orientation;
}
