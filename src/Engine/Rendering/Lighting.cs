using System.Numerics;

namespace Slingtruck.Engine;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }
public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// A light. The renderer uses one directional light (the scene's sun, or the brightest enabled directional light)
/// shining along its transform's forward axis; point and spot lights are kept for authored data and not drawn.
/// </summary>
public class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.9f);
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.None;
    public float range = 10f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => gameObject.world.GetModule<RenderModule>().Add(this);
    protected override void OnDisable() => gameObject.world.GetModule<RenderModule>().Remove(this);
}

/// <summary>
/// The look of one world's 3D pass: ambient colour, fog and the sky gradient that cameras clearing to the sky draw.
/// Scenes set it with a <see cref="SceneLighting"/> component, or code sets it through <see cref="RenderSettings"/>.
/// </summary>
public sealed class RenderSettingsState
{
    public Color ambientLight = new(0.55f, 0.58f, 0.65f);
    public bool fog;
    public FogMode fogMode = FogMode.Linear;
    public Color fogColor = new(0.75f, 0.85f, 0.95f);
    public float fogDensity = 0.01f;
    public float fogStartDistance = 40f;
    public float fogEndDistance = 300f;
    /// <summary>Sky at the top of the screen and at the bottom (the horizon when the camera looks level).</summary>
    public Color skyTopColor = new(0.33f, 0.62f, 0.95f);
    public Color skyBottomColor = new(0.78f, 0.9f, 1f);
    /// <summary>The light used as the sun; when null the brightest enabled directional light is.</summary>
    public Light? sun;

    /// <summary>Fog factor at a distance: 1 means no fog, 0 means only fog colour (the same formula the shader uses).</summary>
    public float FogFactor(float distance)
    {
        if (!fog) return 1f;
        distance = MathF.Max(0, distance);
        return fogMode switch
        {
            FogMode.Linear => fogEndDistance <= fogStartDistance ? (distance < fogStartDistance ? 1f : 0f)
                : Mathf.Clamp01((fogEndDistance - distance) / (fogEndDistance - fogStartDistance)),
            FogMode.Exponential => Mathf.Clamp01(MathF.Exp(-fogDensity * distance)),
            _ => Mathf.Clamp01(MathF.Exp(-(fogDensity * distance) * (fogDensity * distance))),
        };
    }
}

/// <summary>The current world's render settings, as game code reads and writes them.</summary>
public static class RenderSettings
{
    static RenderSettingsState S => World.Current.GetModule<RenderModule>().Settings;
    public static Color AmbientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static bool Fog { get => S.fog; set => S.fog = value; }
    public static FogMode FogMode { get => S.fogMode; set => S.fogMode = value; }
    public static Color FogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float FogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float FogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float FogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static Color SkyTopColor { get => S.skyTopColor; set => S.skyTopColor = value; }
    public static Color SkyBottomColor { get => S.skyBottomColor; set => S.skyBottomColor = value; }
    public static Light? Sun { get => S.sun; set => S.sun = value; }
}

/// <summary>
/// Scene-authored render settings: when enabled, copies its values into the world's <see cref="RenderSettingsState"/>
/// (a Day scene and an Evening scene each carry one with their own sky and fog).
/// </summary>
public class SceneLighting : Behaviour
{
    public Color ambientLight = new(0.55f, 0.58f, 0.65f);
    public bool fog;
    public FogMode fogMode = FogMode.Linear;
    public Color fogColor = new(0.75f, 0.85f, 0.95f);
    public float fogDensity = 0.01f;
    public float fogStartDistance = 40f;
    public float fogEndDistance = 300f;
    public Color skyTopColor = new(0.33f, 0.62f, 0.95f);
    public Color skyBottomColor = new(0.78f, 0.9f, 1f);
    public Light? sun;

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        var s = gameObject.world.GetModule<RenderModule>().Settings;
        s.ambientLight = ambientLight;
        s.fog = fog;
        s.fogMode = fogMode;
        s.fogColor = fogColor;
        s.fogDensity = fogDensity;
        s.fogStartDistance = fogStartDistance;
        s.fogEndDistance = fogEndDistance;
        s.skyTopColor = skyTopColor;
        s.skyBottomColor = skyBottomColor;
        s.sun = sun;
    }
}
