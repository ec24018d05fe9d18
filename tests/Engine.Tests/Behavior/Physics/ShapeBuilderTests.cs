using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests;

/// <summary>
/// The shape and mass builder on its own: colliders made without an object or a world, placed by hand. Jitter's shapes
/// have density 1, so a box's mass before scaling to the body's mass is its volume.
/// </summary>
public class ShapeBuilderTests
{
    static readonly Quaternion QuarterTurnY = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    static ColliderPlacement At(Collider c, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
        => new(c, position, rotation ?? Quaternion.Identity, scale ?? Vector3.One);

    static BodyMass Dynamic(float mass) => new(mass, AutomaticCenter: true, AuthoredCenter: Vector3.Zero, Kinematic: false);

    static ShapeBuilder Build(Vector3 origin, Quaternion rotation, BodyMass? mass, params ColliderPlacement[] colliders)
    {
        var b = new ShapeBuilder();
        b.Build(origin, rotation, mass, colliders);
        return b;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static void Diagonal(float xx, float yy, float zz, JSymmetricMatrix m)
    {
        Assert.Equal(xx, m.M11, 3);
        Assert.Equal(yy, m.M22, 3);
        Assert.Equal(zz, m.M33, 3);
        Assert.Equal(0f, m.M12, 3);
        Assert.Equal(0f, m.M13, 3);
        Assert.Equal(0f, m.M23, 3);
    }

    static Vector3 Translation(RigidBodyShape s) => s is TransformedShape t ? t.Translation.N() : Vector3.Zero;

    [Fact]
    public void A_compound_of_two_boxes_on_a_turned_body_has_its_centre_and_inertia_in_the_body_frame()
    {
        // a unit box at the body's origin and a 2 m box 3 m out along the body's X; the body is turned a quarter about Y
        var origin = new Vector3(10, 0, 0);
        var small = new BoxCollider();
        var big = new BoxCollider { Size = new Vector3(2, 2, 2) };
        var bigAt = origin + Vector3.Transform(new Vector3(3, 0, 0), QuarterTurnY);
        var b = Build(origin, QuarterTurnY, Dynamic(18f), At(small, origin, QuarterTurnY), At(big, bigAt, QuarterTurnY));

        // masses 1 and 8: centre at 8 * 3 / 9 along the body's own X, whatever its turn
        Near(new Vector3(8f / 3f, 0, 0), b.CenterOfMass);
        Near(new Vector3(3, 0, 0), b.RelativePoses[1].Position);
        Assert.True(MathF.Abs(b.RelativePoses[1].Rotation.W) > 0.99999f, "the child is not turned relative to the body");
        // own inertias 1/6 and 16/3, parallel axis 64/9 and 8/9 about Y and Z; total mass 9 scaled to 18
        Diagonal(11f, 27f, 27f, b.Inertia);
        Assert.False(b.UsesShapeMass);
        Assert.Equal(2, b.Shapes.Count);
        Assert.Same(small, b.Shapes[0].Owner);
        Assert.Same(big, b.Shapes[1].Owner);
        Near(new Vector3(-8f / 3f, 0, 0), Translation(b.Shapes[0].Shape));
        Near(new Vector3(1f / 3f, 0, 0), Translation(b.Shapes[1].Shape));
    }

    [Theory]
    [InlineData(true, 0f, 2f, 2f / 3f, 2f / 3f, 0f)]      // the centre follows the box: it sits on it, inertia of a 2 m box of mass 1
    [InlineData(false, 0f, 0f, 14f / 3f, 2f / 3f, 2f)]    // an authored centre at the origin: the box hangs 2 m above it
    public void An_offset_box_centre_scales_with_the_object_and_moves_the_centre_of_mass_unless_one_is_authored(
        bool automatic, float authoredY, float comY, float ixx, float iyy, float shapeY)
    {
        var box = new BoxCollider { Center = new Vector3(0, 1, 0) };
        var mass = new BodyMass(1f, automatic, new Vector3(0, authoredY, 0), Kinematic: false);
        var b = Build(Vector3.Zero, Quaternion.Identity, mass, At(box, Vector3.Zero, scale: new Vector3(2, 2, 2)));

        Near(new Vector3(0, comY, 0), b.CenterOfMass);
        Diagonal(ixx, iyy, ixx, b.Inertia);
        Assert.False(b.UsesShapeMass); // the shape is not at the body's origin
        var shape = Assert.Single(b.Shapes).Shape;
        Near(new Vector3(0, shapeY, 0), Translation(shape));
        var boxShape = (BoxShape)(shape is TransformedShape t ? t.OriginalShape : shape);
        Near(new Vector3(2, 2, 2), boxShape.Size.N());
    }

    [Fact]
    public void Scaled_shapes_take_the_absolute_scale_for_their_size_and_the_signed_scale_for_their_offset()
    {
        // a sphere's radius follows the largest axis; a mirrored object (negative X) flips the centre offset
        var sphere = new SphereCollider { Radius = 0.5f, Center = new Vector3(1, 0, 0) };
        var b = Build(Vector3.Zero, Quaternion.Identity, null, At(sphere, Vector3.Zero, scale: new Vector3(-2, 3, 1)));
        var placed = Assert.Single(b.Shapes).Shape;
        Assert.Equal(1.5f, ((SphereShape)((TransformedShape)placed).OriginalShape).Radius, 5);
        Near(new Vector3(-2, 0, 0), Translation(placed));

        // a capsule along X: its length along the X scale, its radius along the larger of the others, turned onto X
        var capsule = new CapsuleCollider { Radius = 0.5f, Height = 2f, Direction = 0 };
        b = Build(Vector3.Zero, Quaternion.Identity, null, At(capsule, Vector3.Zero, scale: new Vector3(2, 1, 1)));
        var turned = (TransformedShape)Assert.Single(b.Shapes).Shape;
        var cap = (CapsuleShape)turned.OriginalShape;
        Assert.Equal(0.5f, cap.Radius, 5);
        Assert.Equal(3f, cap.Length, 5); // 2 * 2 minus both caps
        var axis = JVector.Transform(JVector.UnitY, turned.Transformation).N();
        Assert.Equal(1f, MathF.Abs(axis.X), 4);
    }

    [Fact]
    public void One_plain_solid_takes_jitter_s_own_mass_and_a_trigger_beside_it_adds_no_mass()
    {
        var ball = new SphereCollider { Radius = 0.5f };
        var alone = Build(Vector3.Zero, Quaternion.Identity, Dynamic(5f), At(ball, Vector3.Zero));
        Assert.True(alone.UsesShapeMass);
        var plain = Assert.Single(alone.Shapes).Shape;
        Assert.IsAssignableFrom<SphereShape>(plain); // the sphere itself, not wrapped in a placement

        // a large trigger far off the box: shaped, placed, but neither the centre nor the inertia move
        var box = new BoxCollider();
        var zone = new SphereCollider { Radius = 3f, IsTrigger = true };
        var b = Build(Vector3.Zero, Quaternion.Identity, Dynamic(6f), At(box, Vector3.Zero), At(zone, new Vector3(5, 0, 0)));
        Near(Vector3.Zero, b.CenterOfMass);
        Diagonal(1f, 1f, 1f, b.Inertia); // a unit cube of mass 6: m (1 + 1) / 12
        Assert.False(b.UsesShapeMass);   // two shapes on the body: the inertia is the builder's
        Assert.Equal(2, b.Shapes.Count);
        Assert.Same(zone, b.Shapes[1].Owner);
        Near(new Vector3(5, 0, 0), Translation(b.Shapes[1].Shape));

        // only triggers: no measurable mass, a small fallback inertia about the origin
        var onlyTrigger = Build(Vector3.Zero, Quaternion.Identity, Dynamic(2f), At(zone, new Vector3(5, 0, 0)));
        Near(Vector3.Zero, onlyTrigger.CenterOfMass);
        Diagonal(0.2f, 0.2f, 0.2f, onlyTrigger.Inertia);
    }

    [Theory]
    [InlineData(false, false, 12)] // static level geometry: every triangle of the box mesh
    [InlineData(true, true, 12)]   // kinematic: triangles too
    [InlineData(true, false, 1)]   // dynamic: its convex hull
    public void A_non_convex_mesh_gives_triangles_unless_its_body_is_dynamic(bool rigid, bool kinematic, int shapes)
    {
        var mesh = new MeshCollider { SharedMesh = Mesh.CreateBox() };
        BodyMass? mass = rigid ? new BodyMass(1f, true, Vector3.Zero, kinematic) : null;
        var b = Build(Vector3.Zero, Quaternion.Identity, mass, At(mesh, new Vector3(0, 0, 2)));
        Assert.Equal(shapes, b.Shapes.Count);
        Assert.All(b.Shapes, s => Assert.Same(mesh, s.Owner));
        bool triangles = b.Shapes[0].Shape is TriangleShape || b.Shapes[0].Shape is TransformedShape { OriginalShape: TriangleShape };
        Assert.Equal(shapes > 1, triangles);
        Assert.Equal(mass is { Kinematic: false }, mesh.warnedConcave);
        if (mass is { Kinematic: false }) Near(new Vector3(0, 0, 2), b.CenterOfMass, 1e-3f);
    }
}
