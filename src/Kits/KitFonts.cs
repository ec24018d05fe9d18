using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Slingtruck.Kits;

/// <summary>
/// The engine's shipped font (DejaVu Sans) for what the simulated kits draw over the game (the consent dialog, the
/// ad view), loaded into the window's GL context once per pixel size. Windowed only.
/// </summary>
internal static class KitFonts
{
    static readonly Dictionary<(bool, int), Font> loaded = new();
    static readonly Dictionary<bool, byte[]> files = new();

    public static Font Get(bool bold, float pixels)
    {
        int size = Math.Clamp((int)MathF.Round(pixels), 8, 160);
        if (loaded.TryGetValue((bold, size), out var f)) return f;
        if (!files.TryGetValue(bold, out var bytes))
        {
            using var stream = typeof(Slingtruck.Engine.UI.Font).Assembly.GetManifestResourceStream(
                "Slingtruck.Engine.UI.Fonts." + (bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf"));
            using var ms = new MemoryStream();
            stream?.CopyTo(ms);
            files[bold] = bytes = ms.ToArray();
        }
        f = bytes.Length > 0 ? RL.LoadFontFromMemory(".ttf", bytes, size, null!, 0) : RL.GetFontDefault();
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        loaded[(bold, size)] = f;
        return f;
    }
}
