/*
 * Checks poses, parenting, rotation helpers and child order of Transform and VectorMath. The tests
 * build small parent and child pairs in a fresh TestWorld, set one side of a relation (world or
 * local, Euler angles or quaternion) and read the other. Positions are compared within a
 * tolerance, since rotations leave rounding errors. Refused operations must leave the old state in
 * place and write one log line, which is counted through tw.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class TransformTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_rotation_scale_and_position()
    {
        var p = new GameObject("p").Transform;
        p.Position = new(10, 0, 0);
        p.Rotation = VectorMath.Euler(0, 90, 0); // +Z turns to +X
        p.LocalScale = new(2, 2, 2);
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.LocalPosition = new(0, 0, 1);
        // Scale, rotation and position apply in that order: local (0,0,1) becomes (0,0,2), turns
        // to (2,0,0) and moves to (12,0,0).
        Near(new(12, 0, 0), c.Position);
        Near(new(1, 0, 0), c.Forward);
        c.Position = new(10, 4, 0);
        // Setting the world position solves backwards for the local one: the offset from the
        // parent is (0,4,0), the turn about Y leaves it alone, and dividing by the scale of 2
        // gives (0,2,0).
        Near(new(0, 2, 0), c.LocalPosition);
        Near(new(10, 4, 0), p.TransformPoint(c.LocalPosition));
        Near(c.LocalPosition, p.InverseTransformPoint(c.Position));
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_or_the_local_pose()
    {
        var p = new GameObject("p").Transform;
        p.Position = new(5, 5, 5);
        p.Rotation = VectorMath.Euler(0, 0, 90);
        var a = new GameObject("a").Transform; a.Position = new(1, 2, 3);
        var b = new GameObject("b").Transform; b.Position = new(1, 2, 3);
        // The flag decides which pose survives: true recomputes the local pose to hold the world
        // pose, false keeps the local numbers. So b moves: (1,2,3) turned by 90 degrees about Z is
        // (-2,1,3), and adding (5,5,5) gives (3,6,8).
        a.SetParent(p, true);
        b.SetParent(p, false);
        Near(new(1, 2, 3), a.Position);
        Near(new(1, 2, 3), b.LocalPosition);
        Assert.NotEqual(new Vector3(1, 2, 3), b.Position);
        a.SetParent(null, true);
        Near(new(1, 2, 3), a.Position);
        Assert.Same(a.GameObject.Scene, p.GameObject.Scene);
    }

    [Fact]
    public void Parenting_under_its_own_child_is_refused()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a, false);
        // Accepting this would close a loop in the hierarchy. The call returns normally and leaves
        // a without a parent, so a caller learns of the refusal only from the log or by reading
        // Parent.
        a.SetParent(b, false);
        Assert.Null(a.Parent);
        Assert.Equal(1, tw.CountLogs("own child"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(90f, 30f, 0f)]  // gimbal lock: yaw kept, roll folded into it
    [InlineData(270f, 120f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = VectorMath.Euler(x, y, z);
        var e = VectorMath.ToEuler(q);
        var q2 = VectorMath.Euler(e);
        // Compares the rotations and not the angles, because different angle triples can describe
        // the same rotation, as happens when roll is folded into yaw.
        Assert.True(VectorMath.Angle(q, q2) < 0.05f, $"{x},{y},{z} -> {e}");
    }

    [Fact]
    public void Euler_axes_follow_the_engine_convention()
    {
        Near(new(1, 0, 0), Vector3.Transform(VectorMath.Forward, VectorMath.Euler(0, 90, 0)));   // yaw right
        Near(new(0, -1, 0), Vector3.Transform(VectorMath.Forward, VectorMath.Euler(90, 0, 0)));  // pitch down
        Near(new(0, 1, 0), Vector3.Transform(VectorMath.Right, VectorMath.Euler(0, 0, 90)));     // roll
        var look = VectorMath.LookRotation(new(1, 0, 1));
        // LookRotation takes a direction that isn't of unit length, so the expected forward vector
        // is normalised before the comparison.
        Near(Vector3.Normalize(new(1, 0, 1)), Vector3.Transform(VectorMath.Forward, look));
        Near(VectorMath.Up, Vector3.Transform(VectorMath.Up, look));
    }

    [Fact]
    public void Non_finite_values_are_ignored_with_a_log_line()
    {
        var t = new GameObject("a").Transform;
        t.Position = new(1, 1, 1);
        t.Position = new(float.NaN, 0, 0);
        // A single NaN component rejects the whole assignment: the finite zeros for Y and Z aren't
        // taken over either.
        Near(new(1, 1, 1), t.Position);
        Assert.Equal(1, tw.CountLogs("non-finite"));
    }

    [Fact]
    public void Version_counts_moves_of_the_object_and_its_parents()
    {
        var p = new GameObject("p").Transform;
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        int v = c.Version;
        p.Position = new(1, 0, 0);
        // The child's local pose didn't change, only its parent moved. The test asks for a larger
        // number, not for a rise of exactly one.
        Assert.True(c.Version > v);
    }

    [Fact]
    public void Sibling_order_and_child_lookup()
    {
        var p = new GameObject("p").Transform;
        var a = new GameObject("a").Transform; a.SetParent(p, false);
        var b = new GameObject("b").Transform; b.SetParent(p, false);
        // The children start as a, b; moving a to the end leaves b at index 0 and a at index 1.
        a.SetAsLastSibling();
        Assert.Same(b, p.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.Same(a, p.Find("a"));
        Assert.Null(p.Find("nope"));
    }
}
