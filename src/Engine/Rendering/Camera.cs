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

    /// <summary>When set, the camera draws into this texture instead of the screen (thumbnails, previews).</summary>
    public RenderTexture? targetTexture;

    [NonSerialized] internal int pixelWidthOverride, pixelHeightOverride;
    [NonSerialized] internal bool renderRequested;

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

    protected override void OnEnable()
    {
        lock (all) all.Add(this);
        gameObject.world.GetModule<RenderModule>().Add(this);
    }

    protected override void OnDisable()
    {
        lock (all) all.Remove(this);
        gameObject.world.GetModule<RenderModule>().Remove(this);
    }

    /// <summary>Draws this camera once in the next frame's 3D pass, even while it is disabled (a thumbnail shot into its target texture).</summary>
    public void Render()
    {
        renderRequested = true;
        gameObject.world.GetModule<RenderModule>().RequestRender(this);
    }

    public int PixelWidth => pixelWidthOverride > 0 ? pixelWidthOverride
        : targetTexture is { } t ? t.Width : Math.Max(1, (int)(gameObject.world.Screen.Width * rect.Width));
    public int PixelHeight => pixelHeightOverride > 0 ? pixelHeightOverride
        : targetTexture is { } t ? t.Height : Math.Max(1, (int)(gameObject.world.Screen.Height * rect.Height));

    /// <summary>
    /// World to view space as OpenGL wants it (row vectors, System.Numerics order): the inverse of the camera's pose,
    /// then Z negated, because our axes are left-handed (+Z forward) and GL's view space looks down -Z. The mirror
    /// keeps +X on the right of the screen; it also turns clockwise front faces into GL's back faces, so the renderer
    /// culls GL's front faces.
    /// </summary>
    public Matrix4x4 GlViewMatrix
    {
        get
        {
            var t = Transform;
            var pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(pose, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>OpenGL projection (clip depth -1..1), row vectors, for this camera's aspect.</summary>
    public Matrix4x4 GlProjectionMatrix => GlProjection(Aspect);

    internal Matrix4x4 GlProjection(float aspect)
    {
        float n = MathF.Max(nearClipPlane, 1e-4f), f = MathF.Max(farClipPlane, n + 1e-3f);
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspect;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float fov = Math.Clamp(fieldOfView, 1e-3f, 179f);
        float k = 1f / MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
        return new Matrix4x4(
            k / aspect, 0, 0, 0,
            0, k, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2f * f * n / (n - f), 0);
    }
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
