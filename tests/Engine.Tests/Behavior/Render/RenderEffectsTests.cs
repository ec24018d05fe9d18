/*
 * Checks the ribbons drawn for lines and trails by building their vertices into a list and
 * measuring them, with no drawing involved. BuildGeometry takes the list and the eye position and
 * yields four vertices for each stretch between two neighbouring points. Trails are filled by
 * moving their object and calling tw.Step, since points are recorded and aged as frames pass. One
 * test also measures allocation across such frames.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class RenderEffectsTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    [Fact]
    public void A_line_is_a_camera_facing_ribbon_whose_width_and_colour_run_from_start_to_end()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        // Three points make two stretches, hence eight vertices. Of each four, the first and last
        // are the two corners at the near end and the middle two those at the far end, so 0 and 3
        // measure the line's start and 5 and 6 its end.
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(4, 0, 0)]);
        line.startWidth = 1f; line.endWidth = 0.2f;
        line.startColor = Color.Red; line.endColor = Color.Blue;
        var quads = new List<RibbonVertex>();
        var eye = new Vector3(2, 10, 0); // looking down on the line
        line.BuildGeometry(quads, eye);
        Assert.Equal(8, quads.Count);
        // the ribbon lies across the view: its corners spread along Z (perpendicular to the line and to the view)
        Assert.Equal(1f, MathF.Abs(quads[0].Position.Z - quads[3].Position.Z), 4);
        Assert.Equal(0.2f, MathF.Abs(quads[5].Position.Z - quads[6].Position.Z), 4);
        Assert.All(quads, q => Assert.Equal(0f, q.Position.Y, 5));
        Assert.Equal(Color.Red, quads[0].Color);
        Assert.Equal(Color.Blue, quads[6].Color);
        // stretch: 0..1 along the whole line; tile: one repeat per world unit
        Assert.Equal(1f, quads[6].UV.X, 4);
        line.textureMode = LineTextureMode.Tile;
        // Emptied before each rebuild, so that index 6 means the same corner of the new ribbon.
        quads.Clear();
        line.BuildGeometry(quads, eye);
        // The line is 4 units long, so one repeat per unit ends at 4 where stretching ended at 1.
        Assert.Equal(4f, quads[6].UV.X, 4);
        // local space follows the object
        line.useWorldSpace = false;
        line.Transform.Position = new Vector3(0, 5, 0);
        quads.Clear();
        line.BuildGeometry(quads, eye);
        Assert.All(quads, q => Assert.Equal(5f, q.Position.Y, 4));
    }

    [Fact]
    public void Scrolling_the_material_offset_is_kept_on_the_lines_own_material()
    {
        var line = new GameObject("aim").AddComponent<LineRenderer>();
        line.SharedMaterial = new Material(Color.White, "Arrows") { mainTexture = Texture2D.White };
        // Reading Material gives the line its own copy and puts it in SharedMaterial as well. That
        // is why ten shifts of 0.05 made through m can be read back there as -0.5.
        var m = line.Material!;
        for (int i = 0; i < 10; i++) { m.mainTextureOffset -= new Vector2(0.05f, 0); tw.Step(); }
        Assert.Equal(-0.5f, line.SharedMaterial!.mainTextureOffset.X, 4);
    }

    [Fact]
    public void A_trail_records_where_its_object_moved_and_forgets_points_older_than_its_time()
    {
        var go = new GameObject("wheel");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.1f;
        // Each move of 0.2 exceeds the minimum distance of 0.1, so every frame adds a point and
        // only age limits the count.
        for (int i = 0; i < 30; i++) { go.Transform.Position = new Vector3(i * 0.2f, 0, 0); tw.Step(); }
        // 0.5 s at 60 frames a second keeps about 30 frames' points
        Assert.InRange(trail.PositionCount, 29, 31);
        Assert.Equal(go.Transform.Position, trail.GetPosition(trail.PositionCount - 1));
        // 40 steps are about 0.67 s, longer than the 0.5 s a point is kept.
        tw.Step(40); // standing still: nothing new, the old points age out
        Assert.InRange(trail.PositionCount, 0, 1);
    }

    [Fact]
    public void Toggling_emission_every_half_second_draws_separate_dashes()
    {
        var go = new GameObject("wheel");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 10f;
        trail.emitting = false;
        int frame = 0;
        // The frame counter runs on between calls, so the wheel moves evenly whether or not it is
        // emitting, 0.15 units a frame.
        void Drive(int frames) { for (int i = 0; i < frames; i++) { go.Transform.Position = new Vector3(0, 0, frame++ * 0.15f); tw.Step(); } }
        Drive(30);
        Assert.Equal(0, trail.PositionCount);
        trail.emitting = true; Drive(30);
        trail.emitting = false; Drive(30);
        trail.emitting = true; Drive(30);
        // Each stretch of emission forms its own segment. They cover frames 30 to 59, z 4.5 to
        // 8.85, and 90 to 119, z 13.5 to 17.85; the ten-second time keeps both whole.
        Assert.Equal(2, trail.SegmentCount);
        var quads = new List<RibbonVertex>();
        trail.BuildGeometry(quads, new Vector3(10, 10, 0));
        // two dashes of 30 points each: 29 quads each, none bridging the gap
        Assert.Equal(2 * 29 * 4, quads.Count);
        Assert.DoesNotContain(quads, q => q.Position.Z > 8.9f && q.Position.Z < 13.4f); // the gap between frames 60 and 90
    }

    [Fact]
    public void A_growing_trail_and_a_replayed_effect_allocate_nothing_per_frame()
    {
        var wheel = new GameObject("wheel");
        var trail = wheel.AddComponent<TrailRenderer>();
        // The test runs 110 frames, about 1.83 s, so with two seconds no point expires and the
        // trail is still growing at the end.
        trail.time = 2f;
        trail.minVertexDistance = 0.1f;
        var smoke = new GameObject("smoke").AddComponent<ParticleSystem>();
        smoke.maxParticles = 300;
        // Room for far more than the roughly 440 vertices 110 points need, so the list itself
        // never has to grow during the measurement.
        var quads = new List<RibbonVertex>(4096);
        int frame = 0;
        void Drive(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                wheel.Transform.Position = new Vector3(0, 0, frame++ * 0.2f);
                quads.Clear();
                trail.BuildGeometry(quads, new Vector3(10, 10, 0));
                // Every twentieth frame the effect is stopped and replayed. The first time falls
                // on the last warm-up frame, so the measured part repeats work already done once.
                if (frame % 20 == 0) { smoke.Stop(); smoke.Play(); smoke.Emit(10); }
                tw.Step();
            }
        }
        Drive(20); // warm-up; the trail keeps growing below: its points outlive the whole test
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive(90);
        // Exactly zero: one small object in any of the 90 frames would fail the test. The reading
        // covers this thread only.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(trail.PositionCount, 100, 115);
    }

    [Fact]
    public void A_trail_facing_its_transforms_z_lies_flat_on_the_ground_whatever_the_camera()
    {
        var wheel = new GameObject("skid");
        // Turning by -90 degrees about X points Forward upwards, which the next line confirms.
        // With TransformZ alignment the ribbon faces along that axis, so it lies level.
        wheel.Transform.Rotation = VectorMath.Euler(-90, 0, 0); // its Z axis points up
        Assert.Equal(1f, wheel.Transform.Forward.Y, 4);
        var trail = wheel.AddComponent<TrailRenderer>();
        trail.alignment = LineAlignment.TransformZ;
        trail.startWidth = trail.endWidth = 0.4f;
        trail.time = 5f;
        for (int i = 0; i < 20; i++) { wheel.Transform.Position = new Vector3(0, 0.02f, i * 0.2f); tw.Step(); }
        var quads = new List<RibbonVertex>();
        trail.BuildGeometry(quads, new Vector3(0, 3, -6)); // a chase camera behind and above
        Assert.NotEmpty(quads);
        Assert.All(quads, q => Assert.Equal(0.02f, q.Position.Y, 4));
        // The trail runs along Z, so its width of 0.4 shows along X.
        Assert.Equal(0.4f, MathF.Abs(quads[0].Position.X - quads[3].Position.X), 3);
    }
}
