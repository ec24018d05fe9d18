using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Slingtruck.Engine;

/// <summary>One collider of a body to build: the collider (its shape settings) and its world pose, with the signed lossy scale.</summary>
internal readonly record struct ColliderPlacement(Collider Collider, Vector3 Position, Quaternion Rotation, Vector3 Scale);

/// <summary>The mass settings of a rigid body to build (a static body has none).</summary>
internal readonly record struct BodyMass(float Mass, bool AutomaticCenter, Vector3 AuthoredCenter, bool Kinematic);

/// <summary>A built shape, placed relative to the body's centre of mass, and the collider it belongs to.</summary>
internal readonly record struct BuiltShape(Collider Owner, RigidBodyShape Shape);

/// <summary>
/// Turns a body's colliders into Jitter shapes and mass properties, without a world: the input is the body's pose and
/// mass settings and each collider's world pose; the output is the shapes placed relative to the centre of mass, the
/// centre of mass (relative to the body's origin, in its rotated unscaled frame), the inertia about it scaled to the
/// body's mass, and each collider's pose relative to the body. Trigger colliders get shapes but no mass. A non-convex
/// mesh collider gives its triangles on a static or kinematic body and its convex hull on a dynamic one (logged once).
/// The builder keeps its buffers between builds: a rebuild allocates only the shapes themselves.
/// </summary>
internal sealed class ShapeBuilder
{
    readonly List<RigidBodyShape> raw = new();
    readonly List<ShapePlan> plan = new();

    /// <summary>The shapes of the last build, in collider order, ready to be added to the body.</summary>
    public readonly List<BuiltShape> Shapes = new();

    /// <summary>Each input collider's position and rotation relative to the body, in input order.</summary>
    public readonly List<(Vector3 Position, Quaternion Rotation)> RelativePoses = new();

    /// <summary>Centre of mass relative to the body's origin, in its rotated (unscaled) frame; zero for a static body.</summary>
    public Vector3 CenterOfMass { get; private set; }

    /// <summary>Inertia about the centre of mass, scaled to the body's mass (a rigid body only).</summary>
    public JSymmetricMatrix Inertia { get; private set; }

    /// <summary>
    /// One solid shape at the body's origin and nothing else, with the automatic centre: the body takes Jitter's own
    /// mass properties for its mass, the same numbers a bare Jitter body gets.
    /// </summary>
    public bool UsesShapeMass { get; private set; }

    readonly record struct ShapePlan(Collider Collider, int Start, int Count, Vector3 Position, Quaternion Rotation, bool Baked);

    /// <summary>Builds the shapes of a body at <paramref name="origin"/> / <paramref name="rotation"/>; <paramref name="mass"/> is null for a static body.</summary>
    public void Build(Vector3 origin, Quaternion rotation, BodyMass? mass, IReadOnlyList<ColliderPlacement> colliders)
    {
        Shapes.Clear();
        RelativePoses.Clear();
        var inv = Quaternion.Inverse(rotation);
        bool canConcave = mass is not { Kinematic: false };

        // 1. shapes relative to the body's origin, for the mass properties
        float totalMass = 0f;
        Vector3 weighted = Vector3.Zero;
        var inertiaOrigin = new JSymmetricMatrix();
        raw.Clear();
        plan.Clear();
        int plainSolids = 0, placedSolids = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var (c, cPos, cRot, lossy) = colliders[i];
            var scale = Vector3.Abs(lossy);
            var relPosition = Vector3.Transform(cPos - origin, inv);
            var relRotation = Quaternion.Normalize(inv * cRot);
            RelativePoses.Add((relPosition, relRotation));
            if (c is MeshCollider mc && !mc.Convex && canConcave)
            {
                var toBody = Matrix4x4.CreateScale(lossy) * Matrix4x4.CreateFromQuaternion(relRotation) * Matrix4x4.CreateTranslation(relPosition);
                int before = raw.Count;
                if (mc.CreateTriangles(toBody, raw)) plan.Add(new ShapePlan(c, before, raw.Count - before, Vector3.Zero, Quaternion.Identity, true));
                continue;
            }
            if (c is MeshCollider { Convex: false } && !canConcave && !c.warnedConcave)
            {
                c.warnedConcave = true;
                Debug.LogWarning($"MeshCollider '{c.Name}': a non-convex mesh cannot move with a dynamic body; using its convex hull", c);
            }
            var shape = c.CreateShape(scale, out var offset, out var localRot);
            if (shape is null) continue;
            var relPos = relPosition + Vector3.Transform(offset * lossy, relRotation);
            var relRot = Quaternion.Normalize(relRotation * localRot);
            plan.Add(new ShapePlan(c, raw.Count, 1, relPos, relRot, false));
            raw.Add(shape);
            if (!c.IsTrigger && mass is not null)
            {
                var probe = new TransformedShape(shape, relPos.J(), JMatrix.CreateFromQuaternion(relRot.J()));
                probe.CalculateMassInertia(out var inertia, out var com, out float m);
                bool measurable = float.IsFinite(m) && m > 0f;
                if (measurable && relPos == Vector3.Zero && relRot.IsIdentity) plainSolids++; else placedSolids++;
                if (measurable)
                {
                    totalMass += m;
                    weighted += com.N() * m;
                    inertiaOrigin = Add(inertiaOrigin, inertia);
                }
            }
        }

        // 2. centre of mass and inertia about it, scaled to the body's mass
        Vector3 comLocal = Vector3.Zero;
        JSymmetricMatrix inertiaCom = default;
        if (mass is { } ms)
        {
            Vector3 autoCom = totalMass > 0f ? weighted / totalMass : Vector3.Zero;
            comLocal = ms.AutomaticCenter ? autoCom : ms.AuthoredCenter;
            if (totalMass > 0f)
            {
                // parallel axis: from the origin to the centre of mass, then scale to the body's mass
                var shift = ParallelAxis(totalMass, comLocal.J());
                inertiaCom = Scale(Sub(inertiaOrigin, shift), ms.Mass / totalMass);
                if (!(inertiaCom.M11 > 0 && inertiaCom.M22 > 0 && inertiaCom.M33 > 0)) inertiaCom = Diagonal(ms.Mass * 0.1f);
            }
            else inertiaCom = Diagonal(ms.Mass * 0.1f);
        }
        CenterOfMass = comLocal;
        Inertia = inertiaCom;

        // 3. the shapes relative to the centre of mass
        foreach (var p in plan)
        {
            var c = p.Collider;
            for (int k = 0; k < p.Count; k++)
            {
                var s = raw[p.Start + k];
                RigidBodyShape final = s;
                if (!p.Baked)
                {
                    var pos = p.Position - comLocal;
                    bool plain = pos.LengthSquared() < 1e-12f && MathF.Abs(p.Rotation.W) > 0.9999995f;
                    if (!plain) final = new ColliderTransformedShape(c, s, pos.J(), JMatrix.CreateFromQuaternion(p.Rotation.J()));
                }
                else if (comLocal != Vector3.Zero)
                {
                    final = new ColliderTransformedShape(c, s, (-comLocal).J(), JMatrix.Identity);
                }
                Shapes.Add(new BuiltShape(c, final));
            }
        }
        UsesShapeMass = mass is { AutomaticCenter: true } && plainSolids == 1 && placedSolids == 0 && Shapes.Count == 1;
        raw.Clear();
        plan.Clear();
    }

    static JSymmetricMatrix Add(JSymmetricMatrix a, JSymmetricMatrix b)
        => new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);
    static JSymmetricMatrix Sub(JSymmetricMatrix a, JSymmetricMatrix b)
        => new(a.M11 - b.M11, a.M12 - b.M12, a.M13 - b.M13, a.M22 - b.M22, a.M23 - b.M23, a.M33 - b.M33);
    static JSymmetricMatrix Scale(JSymmetricMatrix a, float s)
        => new(a.M11 * s, a.M12 * s, a.M13 * s, a.M22 * s, a.M23 * s, a.M33 * s);
    static JSymmetricMatrix Diagonal(float d) => new(d, 0, 0, d, 0, d);
    static JSymmetricMatrix ParallelAxis(float m, JVector d)
        => new(m * (d.Y * d.Y + d.Z * d.Z), -m * d.X * d.Y, -m * d.X * d.Z, m * (d.X * d.X + d.Z * d.Z), -m * d.Y * d.Z, m * (d.X * d.X + d.Y * d.Y));
}
