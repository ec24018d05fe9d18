using System.Numerics;
using Raylib_cs;
using Font = Slingtruck.Engine.UI.Font;
using Color = Slingtruck.Engine.Color;
using Texture2D = Slingtruck.Engine.Texture2D;
using Slingtruck.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Slingtruck.Engine.UIElements;

/// <summary>The colours of one state of an immediate-mode style.</summary>
public sealed class GUIStyleState
{
    public Color textColor = Color.White;
}

/// <summary>How an immediate-mode label draws its text.</summary>
public sealed class GUIStyle
{
    public int fontSize = 14;
    public FontStyle fontStyle;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;
    public GUIStyleState normal = new();
    public GUIStyleState hover = new();

    public GUIStyle() { }
    public GUIStyle(GUIStyle other)
    {
        fontSize = other.fontSize; fontStyle = other.fontStyle; alignment = other.alignment; wordWrap = other.wordWrap;
        normal = new GUIStyleState { textColor = other.normal.textColor };
        hover = new GUIStyleState { textColor = other.hover.textColor };
    }
}

/// <summary>The default immediate-mode styles.</summary>
public sealed class GUISkin
{
    public GUIStyle label = new();
}

/// <summary>
/// Immediate-mode drawing for the overlay draw hook (<see cref="OverlayModule"/>): a texture stretched into a screen
/// rectangle and text labels, in screen pixels with the origin at the top left. Outside a windowed frame's draw
/// they do nothing, so headless runs can call them freely.
/// </summary>
public static class GUI
{
    public static GUISkin skin { get; } = new();
    /// <summary>Multiplies every colour drawn (its alpha fades the drawing).</summary>
    public static Color color { get; set; } = Color.White;
    [ThreadStatic] static TextGenerator? generator;

    public static void DrawTexture(Rect position, Texture2D? image)
    {
        if (!Gpu.Available || image is null || image.IsDestroyed || position.Width <= 0 || position.Height <= 0) return;
        var tex = Gpu.Texture(image, out bool flipY);
        var src = new Rectangle(0, 0, image.Width, flipY ? -image.Height : image.Height);
        RL.DrawTexturePro(tex, src, new Rectangle(position.X, position.Y, position.Width, position.Height), Vector2.Zero, 0f, Gpu.ToRl(color));
    }

    public static void Label(Rect position, string? text) => Label(position, text, skin.label);

    public static void Label(Rect position, string? text, GUIStyle? style)
    {
        if (!Gpu.Available || string.IsNullOrEmpty(text)) return;
        style ??= skin.label;
        var g = generator ??= new TextGenerator();
        float size = Math.Max(1, style.fontSize);
        g.Populate(text, new TextGenerator.Settings
        {
            Font = Font.Default, Size = size, Style = style.fontStyle, Width = MathF.Max(1, position.Width), Height = MathF.Max(1, position.Height),
            Alignment = style.alignment, HorizontalOverflow = style.wordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow, LineSpacing = 1f, Rich = true,
        });
        var tint = style.normal.textColor * color;
        for (int i = 0; i < g.Glyphs.Count; i++)
        {
            var pg = g.Glyphs[i];
            int px = Text.PixelSize(pg.Size);
            if (px < 2) continue;
            var atlas = pg.Font.Atlas;
            var e = atlas.Get(pg.Glyph, px);
            if (e.Empty) continue;
            float unit = pg.Size / px;
            float x = position.X + pg.X + e.Left * unit, y = position.Y - (pg.Y + e.Top * unit);
            var c = pg.HasColor ? new Color(pg.Color.R, pg.Color.G, pg.Color.B, pg.Color.A * tint.A) : tint;
            var page = Gpu.Texture(atlas.Pages[e.Page]);
            RL.DrawTexturePro(page, new Rectangle(e.X, e.Y, e.W, e.H), new Rectangle(x, y, e.W * unit, e.H * unit), Vector2.Zero, 0f, Gpu.ToRl(c));
        }
    }
}
