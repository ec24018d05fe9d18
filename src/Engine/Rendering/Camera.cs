using System.Numerics;

namespace Slingtruck.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A perspective (or orthographic) camera looking along its transform's +Z with +Y up. Screen points are in pixels
/// with the origin at the lower-left corner, as pointer positions are.
/// </summary>
public class Camera : Behaviour
{
    public float fieldOfView = 60f;           // vertical, degrees
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Cameras draw in ascending depth; the highest depth is drawn last (on top).</summary>
    public float depth;
    public int cullingMask = -1;
    /// <summary>Normalised viewport rectangle (0..1), lower-left origin.</summary>
    public Rect rect = new(0, 0, 1, 1);

    [NonSerialized] internal int pixelWidthOverride, pixelHeightOverride;

    static readonly List<Camera> all = new();

    /// <summary>The first enabled camera tagged "MainCamera" in the current world.</summary>
    public static Camera? Main
    {
        get
        {
            var w = World.CurrentOrNull;
            lock (all)
            {
                foreach (var c in all)
                    if (c.gameObject.world == w && c.IsActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            }
            return null;
        }
    }

    /// <summary>Enabled cameras of the current world, in ascending depth.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var w = World.CurrentOrNull;
            lock (all) return all.Where(c => c.gameObject.world == w && c.IsActiveAndEnabled).OrderBy(c => c.depth).ToArray();
        }
    }

    protected override void OnEnable() { lock (all) all.Add(this); }
    protected override void OnDisable() { lock (all) all.Remove(this); }

    public int PixelWidth => pixelWidthOverride > 0 ? pixelWidthOverride : Math.Max(1, (int)(gameObject.world.Screen.Width * rect.Width));
    public int PixelHeight => pixelHeightOverride > 0 ? pixelHeightOverride : Math.Max(1, (int)(gameObject.world.Screen.Height * rect.Height));
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>A ray from the camera through a screen point (pixels, lower-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = (screen.X - rect.X * gameObject.world.Screen.Width) / PixelWidth * 2f - 1f;
        float ny = (screen.Y - rect.Y * gameObject.world.Screen.Height) / PixelHeight * 2f - 1f;
        var t = Transform;
        if (orthographic)
        {
            var origin = t.Position + t.Right * (nx * orthographicSize * Aspect) + t.Up * (ny * orthographicSize) + t.Forward * nearClipPlane;
            return new Ray(origin, t.Forward);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var dirCam = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var dir = Vector3.Transform(dirCam, t.Rotation);
        return new Ray(t.Position + Vector3.Normalize(dir) * nearClipPlane, dir);
    }

    /// <summary>Screen position (pixels, lower-left origin) of a world point; Z is the distance along the view axis (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var p = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float nx, ny;
        if (orthographic)
        {
            nx = p.X / (orthographicSize * Aspect);
            ny = p.Y / orthographicSize;
        }
        else
        {
            float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            nx = p.X / (z * tan * Aspect);
            ny = p.Y / (z * tan);
        }
        float sx = (nx + 1f) * 0.5f * PixelWidth + rect.X * gameObject.world.Screen.Width;
        float sy = (ny + 1f) * 0.5f * PixelHeight + rect.Y * gameObject.world.Screen.Height;
        return new Vector3(sx, sy, p.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // distance along the view axis
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        float along = cos > 1e-6f ? (screen.Z - nearClipPlane) / cos : screen.Z;
        return ray.GetPoint(along);
    }
}
