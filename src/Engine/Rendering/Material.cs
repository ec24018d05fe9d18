using System.Numerics;

namespace Slingtruck.Engine;

/// <summary>
/// How a surface looks: a colour, an optional main texture with offset and scale, and a shader name. "Standard"
/// (the default) is lit by the scene's directional light and ambient colour and fogged; names starting with
/// "Unlit", "Sprites" or containing "Particles" draw the texture times the colour without lighting. A colour with
/// alpha below 1 draws blended after the opaque geometry.
/// Authored data are public fields (a material document fills them by name; see <see cref="MaterialLoader"/>).
/// </summary>
public class Material : EngineObject
{
    public Color color = Color.White;
    public Texture2D? mainTexture;
    public Vector2 mainTextureOffset = Vector2.Zero;
    public Vector2 mainTextureScale = Vector2.One;
    public string shader = "Standard";
    /// <summary>Draw order key: 2000 opaque, 3000 and above blended (also when the colour's alpha is below 1).</summary>
    public int renderQueue = 2000;

    public Material() { Name = "Material"; }

    public Material(Color c, string name = "Material") { color = c; Name = name; }

    /// <summary>A copy with the same values (the renderer's per-object instance).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public void CopyPropertiesFrom(Material m)
    {
        color = m.color;
        mainTexture = m.mainTexture;
        mainTextureOffset = m.mainTextureOffset;
        mainTextureScale = m.mainTextureScale;
        shader = m.shader;
        renderQueue = m.renderQueue;
    }

    /// <summary>The colour (same as <see cref="color"/>), for code that reads it as a property.</summary>
    public Color Color { get => color; set => color = value; }
    public Texture2D? MainTexture { get => mainTexture; set => mainTexture = value; }
    public Vector2 MainTextureOffset { get => mainTextureOffset; set => mainTextureOffset = value; }
    public Vector2 MainTextureScale { get => mainTextureScale; set => mainTextureScale = value; }

    public bool IsUnlit => shader.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase)
        || shader.StartsWith("Sprites", StringComparison.OrdinalIgnoreCase)
        || shader.Contains("Particles", StringComparison.OrdinalIgnoreCase);

    public bool IsTransparent => renderQueue >= 3000 || color.A < 0.999f;

    public void SetTextureOffset(string name, Vector2 offset) => mainTextureOffset = offset;
    public Vector2 GetTextureOffset(string name) => mainTextureOffset;
    public void SetTextureScale(string name, Vector2 scale) => mainTextureScale = scale;
    public void SetColor(string name, Color c) => color = c;
    public Color GetColor(string name) => color;
    public void SetTexture(string name, Texture2D? t) => mainTexture = t;

    static Material? missing, defaultLit, defaultParticle, defaultLine;
    /// <summary>Bright magenta, drawn where a material is missing so the gap shows.</summary>
    public static Material Missing => missing ??= new Material(Color.Magenta, "Missing") { shader = "Unlit/Color" };
    public static Material DefaultLit => defaultLit ??= new Material(new Color(0.85f, 0.85f, 0.85f), "Default");
    public static Material DefaultParticle => defaultParticle ??= new Material(Color.White, "Default-Particle") { shader = "Particles/Alpha" };
    public static Material DefaultLine => defaultLine ??= new Material(Color.White, "Default-Line") { shader = "Unlit/Color" };
}
