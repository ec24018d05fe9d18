using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests;

/// <summary>
/// Skid marks left behind a truck that the camera follows run under and past the camera: their segments from in front
/// of it to behind it were drawn through the eye, as dark bands from the wheels across the sky to the screen's corners.
/// What is drawn of a line or trail stays in front of the camera's near plane, and what is in front stays whole.
/// </summary>
public sealed class TrailThroughTheCameraTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    static readonly Vector3 Eye = new(0, 3, 0);
    static readonly Vector3 Ahead = Vector3.Normalize(new Vector3(0, -0.3f, 1));
    const float Near = 0.3f;

    static float Depth(Vector3 p) => Vector3.Dot(p - Eye, Ahead);

    /// <summary>A flat skid mark from 20 units ahead of the camera to <paramref name="backTo"/> (negative: behind it).</summary>
    List<RibbonVertex> Skid(float backTo)
    {
        var wheel = new GameObject("skid");
        wheel.Transform.Rotation = VectorMath.Euler(-90, 0, 0);
        var trail = wheel.AddComponent<TrailRenderer>();
        trail.alignment = LineAlignment.TransformZ;
        trail.startWidth = trail.endWidth = 0.4f;
        trail.startColor = Color.Black; trail.endColor = Color.White;
        trail.time = 100f;
        // the truck drives away from the camera: the oldest point is the one nearest to (or behind) it
        for (float z = backTo; z <= 20f; z += 0.5f) { wheel.Transform.Position = new Vector3(0.8f, 0.02f, z); tw.Step(); }
        var quads = new List<RibbonVertex>();
        trail.BuildGeometry(quads, Eye);
        return quads;
    }

    [Theory]
    [InlineData(-8f)]    // running far behind the camera
    [InlineData(-1.5f)]  // ending just behind it
    public void A_skid_mark_running_past_the_camera_is_cut_at_its_near_plane(float backTo)
    {
        var quads = Skid(backTo);
        float farthest = quads.Max(q => Depth(q.Position));
        Assert.Contains(quads, q => Depth(q.Position) < Near);            // the fault's set-up: some of it is behind the plane
        Ribbon.ClipToNearPlane(quads, new List<RibbonVertex>(), Eye, Ahead, Near);
        Assert.Equal(0, quads.Count % 4);
        Assert.All(quads, q => Assert.True(Depth(q.Position) >= Near - 1e-4f, $"a corner {Depth(q.Position)} from the eye is drawn"));
        // the part in front is all there, up to the plane itself, and keeps its place on the ground and its colours
        Assert.Equal(farthest, quads.Max(q => Depth(q.Position)), 4);
        Assert.Equal(Near, quads.Min(q => Depth(q.Position)), 3);
        Assert.All(quads, q => Assert.Equal(0.02f, q.Position.Y, 4));
        Assert.All(quads, q => Assert.InRange(q.Color.R, 0f, 1f));
    }

    [Fact]
    public void A_line_wholly_in_front_is_drawn_as_built_and_one_wholly_behind_not_at_all()
    {
        var line = new GameObject("rope").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-2, 2, 5), new Vector3(0, 1, 6), new Vector3(2, 2, 5)]);
        var quads = new List<RibbonVertex>();
        line.BuildGeometry(quads, Eye);
        var built = quads.ToList();
        Ribbon.ClipToNearPlane(quads, new List<RibbonVertex>(), Eye, Ahead, Near);
        Assert.Equal(built, quads);

        line.SetPositions([new Vector3(-2, 2, -5), new Vector3(0, 1, -6), new Vector3(2, 2, -5)]);
        quads.Clear();
        line.BuildGeometry(quads, Eye);
        Ribbon.ClipToNearPlane(quads, new List<RibbonVertex>(), Eye, Ahead, Near);
        Assert.Empty(quads);
    }

    [Fact]
    public void A_quad_with_one_corner_behind_the_plane_becomes_a_quad_and_a_triangle_of_its_front_part()
    {
        RibbonVertex V(float x, float z) => new() { Position = new Vector3(x, 0, z), Color = Color.White };
        // looking along +Z from the origin: one corner at z = -1, the other three in front of the plane at z = 0.3
        var quads = new List<RibbonVertex> { V(-1, -1), V(1, 2), V(1, 4), V(-1, 4) };
        Ribbon.ClipToNearPlane(quads, new List<RibbonVertex>(), Vector3.Zero, Vector3.UnitZ, Near);
        Assert.Equal(8, quads.Count);
        Assert.All(quads, q => Assert.True(q.Position.Z >= Near - 1e-5f));
        Assert.Equal(2, quads.Select(q => q.Position).Where(p => MathF.Abs(p.Z - Near) < 1e-5f).Distinct().Count());
    }
}
