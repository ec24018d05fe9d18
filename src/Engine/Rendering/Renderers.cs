using System.Numerics;

namespace Slingtruck.Engine;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public class MeshFilter : Component
{
    public Mesh? sharedMesh;

    /// <summary>The mesh (shared: edits show on every filter that uses it).</summary>
    public Mesh? Mesh { get => sharedMesh; set => sharedMesh = value; }
    public Mesh? SharedMesh { get => sharedMesh; set => sharedMesh = value; }
}

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Base of the things that draw in the 3D pass. Enabled renderers on active objects draw; shadow settings are kept
/// for authored data and ignored (the look is flat and bright, without shadows).
/// </summary>
public abstract class Renderer : Behaviour
{
    public Material?[] sharedMaterials = [];
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;
    public int sortingOrder;

    // Which entries of sharedMaterials are this renderer's own copies (made by Material / Materials).
    [NonSerialized] Material?[]? owned;

    /// <summary>The first material (shared with every renderer that uses it).</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1];
            sharedMaterials[0] = value;
        }
    }

    public Material?[] SharedMaterials { get => sharedMaterials; set => sharedMaterials = value ?? []; }

    /// <summary>This renderer's own copy of the first material, made on first access, so changes stay on this object.</summary>
    public Material? Material
    {
        get { var m = Materials; return m.Length > 0 ? m[0] : null; }
        set => SharedMaterial = value;
    }

    /// <summary>Per-object copies of the materials, made on first access (later reads return the same copies).</summary>
    public Material?[] Materials
    {
        get
        {
            if (owned is null || owned.Length != sharedMaterials.Length) owned = new Material?[sharedMaterials.Length];
            for (int i = 0; i < sharedMaterials.Length; i++)
            {
                var m = sharedMaterials[i];
                if (m is null || ReferenceEquals(owned[i], m)) continue;
                var copy = new Material(m) { Name = m.Name + " (Instance)" };
                sharedMaterials[i] = copy;
                owned[i] = copy;
            }
            return sharedMaterials;
        }
        set => sharedMaterials = value ?? [];
    }

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    public bool IsVisible => IsActiveAndEnabled;

    protected override void OnEnable() => gameObject.world.GetModule<RenderModule>().Add(this);
    protected override void OnDisable() => gameObject.world.GetModule<RenderModule>().Remove(this);

    /// <summary>World box of a local box under a transform.</summary>
    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ex };
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its first material, lit by the scene's light.</summary>
public class MeshRenderer : Renderer
{
    [NonSerialized] internal MeshFilter? filter;
    [NonSerialized] internal bool warnedMissing;

    internal Mesh? CurrentMesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var m = CurrentMesh;
            if (m is null) return new Bounds(Transform.Position, Vector3.Zero);
            return TransformBounds(m.Bounds, Transform.LocalToWorldMatrix);
        }
    }
}

/// <summary>Creates primitive objects (a mesh filter, a mesh renderer with the default material) as a phone engine's menu would.</summary>
public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Plane, Quad, Wedge }

public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> shared = new();

    /// <summary>One shared mesh per primitive kind (do not edit it; make your own with the Mesh.Create... methods).</summary>
    public static Mesh SharedMesh(PrimitiveType type)
    {
        lock (shared)
        {
            if (shared.TryGetValue(type, out var m)) return m;
            m = type switch
            {
                PrimitiveType.Cube => Mesh.CreateBox(),
                PrimitiveType.Sphere => Mesh.CreateSphere(),
                PrimitiveType.Capsule => Mesh.CreateCapsule(),
                PrimitiveType.Cylinder => Mesh.CreateCylinder(0.5f, 2f),
                PrimitiveType.Plane => Mesh.CreatePlane(10, 10, 10),
                PrimitiveType.Quad => QuadMesh(),
                PrimitiveType.Wedge => Mesh.CreateWedge(),
                _ => Mesh.CreateBox(),
            };
            shared[type] = m;
            return m;
        }
    }

    static Mesh QuadMesh()
    {
        // A 1 x 1 quad in the XY plane facing -Z (towards a camera that looks along +Z).
        var b = new Mesh.Builder();
        b.Quad(Vector3.Zero, VectorMath.Back, VectorMath.Up, 0.5f, 0.5f);
        return b.Build("Quad");
    }

    public static GameObject Create(PrimitiveType type, string? name = null, Material? material = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = SharedMesh(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = material ?? Material.DefaultLit;
        return go;
    }
}
