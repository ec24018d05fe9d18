using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Kits;

/// <summary>A rectangle in reference pixels (1080 × 1920, top-left origin: the input script's coordinates).</summary>
internal readonly record struct RefBox(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Centre => new(X + W / 2, Y + H / 2);
}

/// <summary>What the kits' own overlays (the consent dialog, the ad view) share about the screen.</summary>
internal static class KitOverlay
{
    /// <summary>A pointer position in screen pixels (bottom-left origin) as reference pixels (top-left origin).</summary>
    public static Vector2 ToReference(World world, Vector2 screen)
        => new(screen.X / Math.Max(1, world.Screen.Width) * InputModule.ReferenceWidth,
               (world.Screen.Height - screen.Y) / Math.Max(1, world.Screen.Height) * InputModule.ReferenceHeight);
}
