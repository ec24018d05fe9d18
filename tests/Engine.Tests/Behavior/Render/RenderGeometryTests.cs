/*
 * Checks the numbers behind rendering without drawing: generated meshes, camera matrices, culling,
 * materials, registration with the render module, render textures, and fog. Mesh tests compute
 * volume, centre and face directions from the raw arrays instead of comparing stored data. Camera
 * tests compare separate routes to the same result, such as the GL matrices and
 * WorldToScreenPoint. The others create objects in a TestWorld and read the state of its
 * RenderModule, mostly without a step, since components register as soon as they become active.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class RenderGeometryTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    public static TheoryData<string> Primitives => new() { "box", "sphere", "cylinder", "capsule", "wedge" };

    /// <summary>
    /// The last arm takes whatever is not named above it. A kind added to Primitives without its
    /// own arm would silently test the wedge again.
    /// </summary>
    static Mesh Make(string kind) => kind switch
    {
        "box" => Mesh.CreateBox(new Vector3(2, 1, 3)),
        "sphere" => Mesh.CreateSphere(0.5f),
        "cylinder" => Mesh.CreateCylinder(0.5f, 2f),
        "capsule" => Mesh.CreateCapsule(0.5f, 2f),
        _ => Mesh.CreateWedge(new Vector3(1, 1, 2)),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Closed_primitives_wind_every_face_clockwise_from_outside_and_carry_outward_unit_normals(string kind)
    {
        var m = Make(kind);
        // Validate returns null for a sound mesh and a message otherwise. The equal lengths
        // checked next are needed too, because Zip below would quietly drop unpaired vertices.
        Assert.Null(m.Validate());
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.UV.Length);
        // Signed volume over all faces is positive only when they face outwards (divergence theorem); its centroid
        // is inside every convex primitive, so each face must also point away from it.
        float volume = 0; var weighted = Vector3.Zero;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var (a, b, c) = (m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 1]], m.Vertices[m.Triangles[i + 2]]);
            // Six times smaller than the triple product: the signed volume of the tetrahedron from
            // the origin to this triangle. Faces seen from the wrong side count negative, so the
            // parts add up wherever the origin lies.
            float v = Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            volume += v;
            // A tetrahedron's centroid is the mean of its four corners; the fourth is the origin,
            // which adds nothing to the sum but still counts in the division by 4.
            weighted += v * (a + b + c) / 4f;
        }
        Assert.True(volume > 0, $"{kind}: signed volume {volume}");
        // Safe to divide only because the volume was just shown to be above zero.
        var centre = weighted / volume;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var (a, b, c) = (m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 1]], m.Vertices[m.Triangles[i + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            var outward = (a + b + c) / 3f - centre;
            // The cross product gives the side a triangle faces by its winding, independently of
            // the stored normals, which are checked separately below.
            Assert.True(Vector3.Dot(face, outward) > 0, $"{kind}: triangle {i / 3} faces inwards");
        }
        foreach (var (n, v) in m.Normals.Zip(m.Vertices))
        {
            Assert.Equal(1f, n.Length(), 3);
            // The small negative limit allows for rounding where a normal is nearly at right
            // angles to the direction from the centre.
            Assert.True(Vector3.Dot(n, v - centre) >= -1e-4f, $"{kind}: normal {n} at {v} points inwards");
        }
    }

    [Fact]
    public void Primitive_sizes_and_the_plane_facing_up_follow_their_parameters()
    {
        Assert.Equal(new Vector3(2, 1, 3), Mesh.CreateBox(new Vector3(2, 1, 3)).Bounds.Size);
        // The height of 2 includes the round caps, and the width is twice the radius of 0.5.
        Assert.Equal(new Vector3(1, 2, 1), Mesh.CreateCapsule(0.5f, 2f).Bounds.Size, new Vec3Tolerance(1e-3f));
        // Three divisions each way give 4 x 4 = 16 vertices and 3 x 3 cells of two triangles, 18
        // in all.
        var plane = Mesh.CreatePlane(4, 6, 3);
        Assert.Equal(new Vector3(4, 0, 6), plane.Bounds.Size);
        Assert.Equal(16, plane.VertexCount);
        Assert.Equal(18, plane.TriangleCount);
        for (int i = 0; i < plane.Triangles.Length; i += 3)
        {
            var (a, b, c) = (plane.Vertices[plane.Triangles[i]], plane.Vertices[plane.Triangles[i + 1]], plane.Vertices[plane.Triangles[i + 2]]);
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0);
        }
        // With a height of 1 centred on the origin the top is at 0.5, so the limit of 0.4 picks
        // only the upper edge, and a depth of 2 puts the front at z = 1.
        var wedge = Mesh.CreateWedge(new Vector3(1, 1, 2));
        // the slope rises towards +Z: the highest vertices are all at the front
        Assert.All(wedge.Vertices.Where(v => v.Y > 0.4f), v => Assert.Equal(1f, v.Z, 4));
    }

    [Fact]
    public void Recalculated_normals_follow_the_winding_and_validation_names_bad_indices()
    {
        var m = Mesh.CreateBox();
        var original = m.Normals;
        m.RecalculateNormals();
        // shared corners are per face in a box, so recalculated normals equal the authored ones
        for (int i = 0; i < original.Length; i++) Assert.Equal(original[i], m.Normals[i], new Vec3Tolerance(1e-5f));
        int v = m.Version;
        // Writing into the array goes unnoticed by the mesh, so MarkChanged has to follow to raise
        // Version. The validation message must contain the bad index, 999.
        m.Triangles[0] = 999;
        m.MarkChanged();
        Assert.True(m.Version > v);
        Assert.Contains("999", m.Validate());
    }

    [Fact]
    public void The_GL_view_mirrors_Z_so_that_plus_X_lands_on_the_right_and_matches_WorldToScreenPoint()
    {
        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(1, 2, -5);
        camGo.Transform.Rotation = VectorMath.Euler(15, 20, 0);
        var cam = camGo.AddComponent<Camera>();
        // A fixed seed, so every run checks the same 50 points.
        var rng = new Random(3);
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second. Swapping them would give a different transform.
        var vp = cam.GlViewMatrix * cam.GlProjectionMatrix;
        for (int i = 0; i < 50; i++)
        {
            // Points lie 2 to 22 units ahead of the camera, each shifted by up to 2 units on every
            // axis.
            var p = camGo.Transform.Position + camGo.Transform.Forward * (2 + (float)rng.NextDouble() * 20)
                + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 4;
            var clip = Vector4.Transform(new Vector4(p, 1), vp);
            // A point behind the camera would have a W of zero or less, and dividing by it would
            // give a meaningless position.
            Assert.True(clip.W > 0);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var screen = cam.WorldToScreenPoint(p);
            // Maps -1..1 to pixels: -1 gives 0, 0 the middle, 1 the full width. Depth stays in
            // GL's own range of -1 to 1.
            Assert.Equal(screen.X, (ndc.X + 1) * 0.5f * cam.PixelWidth, 1);
            Assert.Equal(screen.Y, (ndc.Y + 1) * 0.5f * cam.PixelHeight, 1);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
        // an object to the camera's right shows right of centre
        var right = Vector4.Transform(new Vector4(camGo.Transform.Position + camGo.Transform.Forward * 5 + camGo.Transform.Right, 1), vp);
        Assert.True(right.X / right.W > 0.1f);
    }

    [Theory]
    [InlineData(0, 0, 10, true)]     // ahead
    [InlineData(0, 0, -10, false)]   // behind
    [InlineData(0, 0, 2000, false)]  // past the far plane
    [InlineData(40, 0, 10, false)]   // far off to the side
    [InlineData(6.3f, 0, 10, true)]  // just outside the edge, but its radius reaches in
    public void Frustum_culling_keeps_what_the_camera_sees(float x, float y, float z, bool visible)
    {
        // The camera is left at the origin without rotation, so it looks along +Z and each case's
        // z is the distance ahead of it.
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 60;
        var b = new Bounds(new Vector3(x, y, z), Vector3.One * 2);
        Assert.Equal(visible, RenderModule.Visible(cam, cam.GlViewMatrix, b, 1f));
    }

    [Fact]
    public void Renderer_material_is_a_per_object_copy_while_the_shared_material_stays_shared()
    {
        var shared = new Material(Color.Red, "Paint");
        var a = Engine.Primitives.Create(PrimitiveType.Cube, "a", shared).GetComponent<MeshRenderer>()!;
        var b = Engine.Primitives.Create(PrimitiveType.Cube, "b", shared).GetComponent<MeshRenderer>()!;
        // The first read makes the copy and installs it on a alone. Later reads return that same
        // copy, so changes to it last, while b and the original stay red.
        var own = a.Material!;
        own.color = Color.Blue;
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Red, shared.color);
        Assert.Same(shared, b.SharedMaterial);
        // a clone keeps the copied material's values
        var copy = EngineObject.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.Blue, copy.SharedMaterial!.color);
    }

    [Fact]
    public void Renderers_cameras_and_lights_register_while_live_and_the_brightest_directional_light_is_the_sun()
    {
        var mod = tw.World.GetModule<RenderModule>();
        var go = Engine.Primitives.Create(PrimitiveType.Sphere);
        var cam = new GameObject("cam").AddComponent<Camera>();
        var dim = new GameObject("dim").AddComponent<Light>();
        dim.intensity = 0.2f;
        var bright = new GameObject("bright").AddComponent<Light>();
        bright.intensity = 1.5f;
        // The lamp is a point light, so it must not count when the sun is chosen.
        new GameObject("lamp").AddComponent<Light>().type = LightType.Point;
        Assert.Contains(go.GetComponent<MeshRenderer>()!, mod.Renderers);
        Assert.Contains(cam, mod.Cameras);
        Assert.Same(bright, mod.Sun);
        // A sun set explicitly wins over brightness: 0.2 is taken although 1.5 is there.
        mod.Settings.sun = dim;
        Assert.Same(dim, mod.Sun);
        go.SetActive(false);
        cam.Enabled = false;
        // Checked without a step, so leaving the lists must happen at the moment of switching off.
        Assert.Empty(mod.Renderers);
        Assert.Empty(mod.Cameras);
        // The settings still name the destroyed light, but Sun must fall back to the brightest one
        // left.
        EngineObject.DestroyImmediate(dim.GameObject);
        Assert.Same(bright, mod.Sun);
    }

    [Fact]
    public void A_render_texture_is_blank_at_its_size_headless_and_sizes_the_camera_that_draws_into_it()
    {
        var rt = new RenderTexture(256, 128);
        Assert.Equal((256, 128), (rt.Width, rt.Height));
        Assert.All(rt.Pixels, p => Assert.Equal(0, p));
        Texture2D shown = rt; // a UI image takes it as any texture
        Assert.Equal(256, shown.Width);
        var cam = new GameObject("thumb").AddComponent<Camera>();
        // The target's size replaces the camera's own: 256 x 128 pixels, hence an aspect of 2.
        cam.targetTexture = rt;
        Assert.Equal((256, 128), (cam.PixelWidth, cam.PixelHeight));
        Assert.Equal(2f, cam.Aspect);
        cam.Render(); // a request; headless nothing is drawn
        tw.World.Step(1.0 / 60, render: true);
        Assert.All(rt.Pixels, p => Assert.Equal(0, p));
    }

    [Fact]
    public void A_render_request_no_draw_took_does_not_keep_a_destroyed_camera_alive()
    {
        // Only a weak reference comes back, so nothing in this method keeps the camera alive when
        // the collector runs.
        var weak = RequestThenDestroy(tw);
        tw.World.Step(1.0 / 60);
        // The second collection takes objects that were only released once their finalizers had
        // run.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// Must not be inlined: its local cam would then become part of the caller's frame and could
    /// keep the camera reachable during the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference RequestThenDestroy(TestWorld tw)
    {
        var cam = new GameObject("thumb").AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(64, 64);
        // Disabled, so that the explicit Render calls are the only thing asking for a picture.
        cam.Enabled = false;
        for (int i = 0; i < 3; i++) { cam.Render(); tw.World.Step(1.0 / 60); } // headless: no draw takes them
        EngineObject.Destroy(cam.GameObject);
        return new WeakReference(cam);
    }

    [Fact]
    public void Scene_lighting_applies_its_sky_and_fog_to_the_world_and_the_fog_factor_follows_the_mode()
    {
        var sl = new GameObject("light").AddComponent<SceneLighting>();
        var s = tw.World.GetModule<RenderModule>().Settings;
        Assert.Equal(sl.skyTopColor, s.skyTopColor);
        // Values are applied on enabling, so they are changed while the component is off and reach
        // the world's settings when it is switched on again.
        sl.Enabled = false;
        sl.fog = true; sl.fogStartDistance = 10; sl.fogEndDistance = 30; sl.skyTopColor = Color.Magenta;
        sl.Enabled = true;
        Assert.Equal(Color.Magenta, RenderSettings.SkyTopColor);
        Assert.Equal(1f, s.FogFactor(5));
        // Linear fog from 10 to 30: at 20 there is (30 - 20) / 20 = 0.5 of the colour left. Nearer
        // than the start it stays 1, beyond the end 0.
        Assert.Equal(0.5f, s.FogFactor(20), 4);
        Assert.Equal(0f, s.FogFactor(50));
        s.fogMode = FogMode.Exponential; s.fogDensity = 0.1f;
        // Density 0.1 times distance 10 gives an exponent of -1, so about 0.37. Start and end
        // distances play no part in this mode.
        Assert.Equal(MathF.Exp(-1f), s.FogFactor(10), 4);
        s.fog = false;
        Assert.Equal(1f, s.FogFactor(1000));
    }
}
