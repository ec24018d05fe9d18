/*
 * Checks what raycasts, sphere casts and sphere overlaps report for given layer masks, trigger
 * settings and distances. Each test calls Fixture for a fresh copy of the scene, runs its queries
 * and compares collider names, distances, points and normals with values worked out from the
 * layout. No test steps the world, so queries must see colliders where they were placed without
 * any simulation. Moving or resizing an object in Fixture changes the expected numbers in the
 * tests' data rows.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests;

/// <summary>
/// Queries against one small scene laid out along +X (unit boxes unless said, all centred on the X axis):
/// blocker x 1..2 on Ignore Raycast; near 2.5..3.5; zone 5..7 (a trigger, 1 high, layer Zones); far 8.5..9.5 (layer Props);
/// wall, a static two-triangle mesh in the plane x = 12 facing the origin, whose diagonal crosses the axis; ball, a rigid body of radius 0.5 at x = 15.
/// </summary>
public class PhysicsQueryTests
{
    /// <summary>
    /// Zones and Props are layer numbers and have to be shifted to form a mask, as in 1 &lt;&lt;
    /// Props. Default below is already a mask.
    /// </summary>
    const int Zones = 9, Props = 8;
    const int Default = 1 << 0;
    const QueryTriggerInteraction Global = QueryTriggerInteraction.UseGlobal, Ignore = QueryTriggerInteraction.Ignore, Collide = QueryTriggerInteraction.Collide;

    /// <summary>
    /// The caller owns the returned world and disposes it with using.
    /// </summary>
    static TestWorld Fixture()
    {
        var w = new TestWorld();
        LayerMask.SetLayerName(Props, "Props");
        LayerMask.SetLayerName(Zones, "Zones");
        // Layer 2 is left out of DefaultRaycastLayers but is part of AllLayers, which is why the
        // blocker, though nearest, shows up only in the AllLayers rows.
        Box("blocker", 1.5f, Vector3.One, 2);
        Box("near", 3f, Vector3.One, 0);
        Box("zone", 6f, new Vector3(2, 1, 2), Zones).IsTrigger = true;
        Box("far", 9f, Vector3.One, Props);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(12, 0, 0);
        var mesh = new Mesh("quad")
        {
            Vertices = [new(0, -1, -1), new(0, 1, -1), new(0, 1, 1), new(0, -1, 1)],
            Triangles = [0, 2, 1, 0, 3, 2], // facing -X, towards the origin: a mesh is hit from the front only
        };
        wall.AddComponent<MeshCollider>().SharedMesh = mesh;
        var ball = PhysicsScene.Ball("ball", new Vector3(15, 0, 0));
        ball.UseGravity = false;
        return w;

        // Adds no Rigidbody, so these boxes are static colliders.
        static BoxCollider Box(string name, float x, Vector3 size, int layer)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = new Vector3(x, 0, 0);
            var c = go.AddComponent<BoxCollider>();
            c.Size = size;
            return c;
        }
    }

    /// <summary>
    /// Keeps the order it is given, so a caller that compares the result also checks the order
    /// unless it sorts first.
    /// </summary>
    static string Names(IEnumerable<Collider> cs) => string.Join(",", cs.Select(c => c.Name));

    /// <summary>
    /// With the Zones and Props mask the nearest candidate is the zone at 5, then far at 8.5.
    /// Global follows the world's switch, while Ignore and Collide override it, so Ignore gives far
    /// with the switch on and Collide gives zone with it off.
    /// </summary>
    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, Global, true, "near", 2.5f)]
    [InlineData(Physics.AllLayers, Global, true, "blocker", 1f)]
    [InlineData((1 << Zones) | (1 << Props), Global, true, "zone", 5f)]
    [InlineData((1 << Zones) | (1 << Props), Global, false, "far", 8.5f)]   // triggers off for the world
    [InlineData((1 << Zones) | (1 << Props), Ignore, true, "far", 8.5f)]
    [InlineData((1 << Zones) | (1 << Props), Collide, false, "zone", 5f)]
    [InlineData(1 << Props, Global, true, "far", 8.5f)]
    [InlineData(1 << 20, Global, true, null, 0f)]
    public void Raycast_hits_the_nearest_collider_the_mask_and_trigger_switch_let_through(int mask, QueryTriggerInteraction q, bool worldHitsTriggers, string? expected, float distance)
    {
        using var w = Fixture();
        Physics.QueriesHitTriggers = worldHitsTriggers;
        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var info, 100f, mask, q);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 3);
        Assert.Equal(new Vector3(distance, 0, 0), info.Point);
        Assert.Equal(-1f, info.Normal.X, 3);
    }

    /// <summary>
    /// The length limit counts from the origin: 10 reaches far at 8.5 but not the wall at 12, and 8
    /// stops short of far, so nothing is found.
    /// </summary>
    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, Global, 100f, "near,zone,far,wall,ball")]
    [InlineData(Physics.DefaultRaycastLayers, Ignore, 100f, "near,far,wall,ball")]
    [InlineData(Physics.AllLayers, Global, 10f, "blocker,near,zone,far")]
    [InlineData(Default, Global, 100f, "near,wall,ball")]
    [InlineData(1 << Props, Global, 8f, "")]
    public void RaycastAll_reports_each_collider_once_nearest_first(int mask, QueryTriggerInteraction q, float maxDistance, string expected)
    {
        using var w = Fixture();
        var hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, maxDistance, mask, q);
        Assert.Equal(expected, Names(hits.Select(h => h.Collider)));
        for (int i = 1; i < hits.Length; i++) Assert.True(hits[i - 1].Distance <= hits[i].Distance);
        // Single throws if the wall is listed twice, which could happen because the ray meets the
        // diagonal shared by its two triangles.
        if (expected.Contains("wall")) Assert.Equal(12f, hits.Single(h => h.Collider.Name == "wall").Distance, 3);

        // into a short array: the nearest ones
        var two = new RaycastHit[2];
        // The count is capped by the array's length. Same objects in the same order as RaycastAll
        // shows that the nearest hits are kept, not the first ones found.
        int n = Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitX), two, maxDistance, mask, q);
        Assert.Equal(Math.Min(2, hits.Length), n);
        for (int i = 0; i < n; i++) Assert.Same(hits[i].Collider, two[i].Collider);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it_and_the_hit_knows_its_body()
    {
        using var w = Fixture();
        // along the wall's diagonal edge: hit from the front, passed through from behind
        Assert.True(Physics.Raycast(new Vector3(11, 0, 0), Vector3.UnitX, out var edge));
        Assert.Equal("wall", edge.Collider.Name);
        Assert.Equal(1f, edge.Distance, 3);
        // From behind, the ray passes the wall. The zone and far are on other layers, so the next
        // Default collider is near.
        Assert.True(Physics.Raycast(new Vector3(13, 0, 0), -Vector3.UnitX, out edge, 100f, Default));
        Assert.Equal("near", edge.Collider.Name);

        // x = 3 is the centre of near, whose layer is in the mask, yet the ray must skip it.
        // Ignore drops the zone, which leaves far.
        Assert.True(Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitX, out var hit, 100f, Default | (1 << Props), Ignore));
        Assert.Equal("far", hit.Collider.Name);
        Assert.True(Physics.Raycast(new Vector3(20, 0, 0), -Vector3.UnitX, out hit));
        Assert.Equal("ball", hit.Collider.Name);
        Assert.Same(hit.Collider.AttachedRigidbody, hit.Rigidbody);
        // The ball's surface facing the ray is at 15.5, and 20 - 15.5 = 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    /// <summary>A ray along y = 0.9 passes over the unit boxes; a sphere of radius 0.5 along it catches their top edges.</summary>
    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, Global, "near", 2.2f)]
    [InlineData((1 << Zones) | (1 << Props), Global, "zone", 4.7f)]
    [InlineData((1 << Zones) | (1 << Props), Ignore, "far", 8.2f)]
    [InlineData(1 << 20, Global, null, 0f)]
    public void SphereCast_finds_what_a_ray_along_its_path_would_miss(int mask, QueryTriggerInteraction q, string? expected, float distance)
    {
        using var w = Fixture();
        var origin = new Vector3(0, 0.9f, 0);
        // Shows that the plain ray misses: the boxes end at y = 0.5, below 0.9, while the wall
        // reaches y = 1.
        Assert.True(Physics.Raycast(origin, Vector3.UnitX, out var rayHit, 100f, Physics.DefaultRaycastLayers, Ignore));
        Assert.Equal("wall", rayHit.Collider.Name);

        bool hit = Physics.SphereCast(origin, 0.5f, Vector3.UnitX, out var info, 100f, mask, q);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, info.Collider.Name);
        // touches the edge 0.4 below the centre line: 0.3 short of it along the way
        Assert.Equal(distance, info.Distance, 2);
        // Distance is how far the sphere's centre travels, Point is where it touches. With radius
        // 0.5 and the edge 0.4 below, the centre stops sqrt(0.25 - 0.16) = 0.3 before the edge:
        // for near, 2.5 - 0.3 = 2.2.
        Assert.Equal(distance + 0.3f, info.Point.X, 2);
        Assert.Equal(0.5f, info.Point.Y, 2);
        // the normal points from the edge to the sphere's centre
        Assert.Equal(-0.6f, info.Normal.X, 0.02f);
        // From the edge to the centre is (-0.3, 0.4), which divided by the radius 0.5 gives (-0.6,
        // 0.8).
        Assert.Equal(0.8f, info.Normal.Y, 0.02f);
    }

    /// <summary>
    /// Radius 3.2 around x = 6 covers 2.8 to 9.2, which touches near, zone and far but not the
    /// blocker ending at 2. The sphere at 12.3 has its centre behind the wall and still finds it:
    /// unlike a ray, an overlap does not depend on which way the mesh faces. At 10.5 the sphere
    /// fits in the gap between far and the wall.
    /// </summary>
    [Theory]
    [InlineData(6f, 0.5f, Physics.AllLayers, Collide, "zone")]
    [InlineData(6f, 0.5f, Physics.AllLayers, Ignore, "")]
    [InlineData(6f, 3.2f, Physics.AllLayers, Global, "far,near,zone")]
    [InlineData(6f, 3.2f, Physics.AllLayers, Ignore, "far,near")]
    [InlineData(6f, 3.2f, 1 << Props, Global, "far")]
    [InlineData(1.5f, 0.2f, Physics.AllLayers, Global, "blocker")]
    [InlineData(15.1f, 0.1f, Physics.AllLayers, Global, "ball")]   // wholly inside the ball
    [InlineData(12.3f, 0.5f, Physics.AllLayers, Global, "wall")]
    [InlineData(10.5f, 0.4f, Physics.AllLayers, Global, "")]
    public void OverlapSphere_lists_touching_colliders_the_mask_and_trigger_switch_let_through(float x, float radius, int mask, QueryTriggerInteraction q, string expected)
    {
        using var w = Fixture();
        var found = Physics.OverlapSphere(new Vector3(x, 0, 0), radius, mask, q);
        // Sorted by name because the order of overlap results is not part of the check; the
        // expected lists are therefore alphabetical.
        Assert.Equal(expected, Names(found.OrderBy(c => c.Name, StringComparer.Ordinal)));
        // CheckSphere must agree with OverlapSphere for the same arguments, including the rows
        // that find nothing.
        Assert.Equal(expected.Length > 0, Physics.CheckSphere(new Vector3(x, 0, 0), radius, mask, q));
    }
}
