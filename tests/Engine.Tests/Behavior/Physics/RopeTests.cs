using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests;

public class RopeTests
{
    [Fact]
    public void Rope_hangs_between_its_ends_follows_a_moving_free_end_and_stretches()
    {
        using var w = new TestWorld();
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(0, 5, 0);
        var body = PhysicsScene.Ball("end", new Vector3(4, 5, 0));
        body.UseGravity = false;
        var end = new GameObject("hook");
        end.Transform.SetParent(body.Transform, false);
        var rope = root.AddComponent<VerletRope>();
        rope.Root = root.Transform;
        rope.FreeEnd = end.Transform;
        rope.Segments = 10;
        rope.Length = 5f; // slack: 5 of rope over 4 of gap
        rope.Build();
        w.Steps(200);
        Assert.Equal(11, rope.PointCount);
        var pts = rope.Points.ToArray();
        Assert.Equal(root.Transform.Position, pts[0]);
        Assert.Equal(end.Transform.Position, pts[^1]);
        Assert.True(pts[5].Y < 4.5f, $"middle should sag, at {pts[5]}");
        Assert.Equal(1f, rope.Stretch, 1);

        // the body carries the free end away: the rope follows and stretches
        body.Velocity = new Vector3(5, 0, 0);
        w.Steps(50);
        Assert.Equal(end.Transform.Position, rope.Points[^1]);
        Assert.True(rope.Stretch > 1.5f, $"stretch {rope.Stretch}");
    }
}

public class RopeShortTests
{
    /// <summary>
    /// The relaxation treats the first and last segments apart from the inner ones: ropes of one, two and three segments
    /// (no inner segment, no inner point beside the ends, one inner segment) still pin their ends, keep their points
    /// finite, and a slack rope with inner points sags below its ends.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Short_ropes_keep_their_ends_and_sag_between_them(int segments)
    {
        using var w = new TestWorld();
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(0, 5, 0);
        var end = new GameObject("end");
        end.Transform.Position = new Vector3(2, 5, 0);
        var rope = root.AddComponent<VerletRope>();
        rope.Root = root.Transform;
        rope.FreeEnd = end.Transform;
        rope.Segments = segments;
        rope.Length = 3f; // slack: 3 of rope over 2 of gap
        rope.Build();
        w.Steps(120);
        var pts = rope.Points.ToArray();
        Assert.Equal(segments + 1, pts.Length);
        Assert.All(pts, p => Assert.True(p.IsFinite(), $"point {p}"));
        Assert.Equal(root.Transform.Position, pts[0]);
        Assert.Equal(end.Transform.Position, pts[^1]);
        for (int i = 1; i < segments; i++) Assert.True(pts[i].Y < 4.9f, $"inner point {i} should sag, at {pts[i]}");
    }
}
