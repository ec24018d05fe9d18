/*
 * Steps a small world with one real camera and checks where virtual cameras put it. The
 * constructor gives that camera a CameraBrain, tests add virtual cameras through Vcam, and each
 * tw.Step lets the brain choose the live one and move the camera. Results are read from the
 * camera's transform, so a step must come between a change and its assertion. A step is a sixtieth
 * of a second, which is how step counts below turn into damping and blend times.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class CameraRigTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly Camera cam;
    readonly CameraBrain brain;
    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Blending is off by default, so a change of live camera shows in full after a single step.
    /// Tests about blends set defaultBlend themselves, once the first camera is live.
    /// </summary>
    public CameraRigTests()
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam = go.AddComponent<Camera>();
        brain = go.AddComponent<CameraBrain>();
        brain.defaultBlend = new CameraBlend(BlendStyle.Cut, 0);
    }

    /// <summary>
    /// The object is placed before the component is added; without a follow target that position is
    /// where the camera ends up.
    /// </summary>
    VirtualCamera Vcam(string name, Vector3 at, int priority = 10)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var v = go.AddComponent<VirtualCamera>();
        v.priority = priority;
        return v;
    }

    [Fact]
    public void The_highest_priority_active_virtual_camera_drives_the_camera_and_ties_go_to_the_last_enabled()
    {
        var low = Vcam("low", new Vector3(1, 0, 0), 5);
        var high = Vcam("high", new Vector3(2, 0, 0), 20);
        tw.Step();
        Assert.Same(high, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(2, 0, 0), cam.Transform.Position);
        high.GameObject.SetActive(false);
        tw.Step();
        Assert.Equal(new Vector3(1, 0, 0), cam.Transform.Position);
        // same has the same priority as low, 5, and wins because it was enabled later.
        var same = Vcam("same", new Vector3(3, 0, 0), 5);
        tw.Step();
        Assert.Same(same, brain.ActiveVirtualCamera);
        low.Enabled = false; low.Enabled = true; // re-enabled last: wins the tie
        tw.Step();
        Assert.Same(low, brain.ActiveVirtualCamera);
        Assert.True(low.IsLive);
    }

    [Fact]
    public void Follow_keeps_the_offset_in_the_targets_yaw_frame_and_damping_catches_up_over_its_time()
    {
        var truck = new GameObject("truck");
        var v = Vcam("follow", Vector3.Zero);
        v.follow = truck.Transform;
        // The offset is measured in the target's frame: two up and six behind. At a yaw of 90
        // degrees, behind is -X, so (0, 2, -6) becomes (-6, 2, 0).
        v.followOffset = new Vector3(0, 2, -6);
        v.followDamping = Vector3.Zero;
        tw.Step();
        Assert.Equal(new Vector3(0, 2, -6), cam.Transform.Position, new Vec3Tolerance(1e-4f));
        truck.Transform.Rotation = VectorMath.Euler(0, 90, 0); // now facing +X: behind it is -X
        tw.Step();
        Assert.Equal(new Vector3(-6, 2, 0), cam.Transform.Position, new Vec3Tolerance(1e-3f));

        v.followDamping = new Vector3(1, 1, 1);
        // The wanted position jumps 10 units, to (-6, 2, 10). After 30 steps the gap must lie
        // between 0.5 and 9, so the camera has neither snapped nor stayed put; after 90 steps, 1.5
        // s, less than 0.15 may be left.
        truck.Transform.Position = new Vector3(0, 0, 10);
        tw.Step(30); // half the damping time: partly there
        float half = Vector3.Distance(cam.Transform.Position, new Vector3(-6, 2, 10));
        Assert.InRange(half, 0.5f, 9f);
        tw.Step(60);
        Assert.True(Vector3.Distance(cam.Transform.Position, new Vector3(-6, 2, 10)) < 0.15f);
    }

    [Fact]
    public void Look_at_turns_the_camera_to_its_target()
    {
        var target = new GameObject("target");
        // Seen from the origin, (10, 0, 10) lies in direction (1, 0, 1), which is normalised for
        // the comparison because Forward has unit length.
        target.Transform.Position = new Vector3(10, 0, 10);
        var v = Vcam("look", Vector3.Zero);
        v.lookAt = target.Transform;
        tw.Step();
        var fwd = cam.Transform.Forward;
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)), fwd, new Vec3Tolerance(1e-4f));
    }

    [Fact]
    public void A_change_of_live_camera_blends_with_the_ease_over_the_blend_time()
    {
        var a = Vcam("a", new Vector3(0, 0, 0), 10);
        tw.Step();
        // Set only after a has become live, so the blend under test is the one from a to b.
        brain.defaultBlend = new CameraBlend(BlendStyle.Linear, 1f);
        var b = Vcam("b", new Vector3(10, 0, 0), 20);
        // Half of the one-second blend: linear from 0 to 10 gives 5. Zero decimals in the
        // comparison forgive a frame's difference, about 0.17 units.
        tw.Step(30);
        Assert.True(brain.IsBlending);
        Assert.Equal(5f, cam.Transform.Position.X, 0);
        // One step more than the remaining 30, so that rounding in the summed time cannot leave
        // the blend unfinished.
        tw.Step(31);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, cam.Transform.Position.X, 4);
        // eased: slower than linear at the start
        brain.defaultBlend = new CameraBlend(BlendStyle.EaseInOut, 1f);
        // Switching b off makes a live again, so the camera travels from 10 back to 0. After 12
        // steps, 0.2 s, a linear blend would be at 8; the slow start of the ease must leave it
        // further out.
        b.GameObject.SetActive(false);
        tw.Step(12);
        Assert.True(cam.Transform.Position.X > 8f);
        _ = a;
    }

    [Fact]
    public void A_blend_between_two_views_of_one_moving_target_keeps_it_centred_and_swings_round_it()
    {
        // one view from behind the target, one from ahead looking back: a straight blend would pass through the
        // target looking sideways; this one keeps aiming at it from about the same distance
        var target = new GameObject("truck");
        // World-space binding keeps the offset fixed whatever the target's rotation, and zero
        // damping puts each view exactly at its offset, so movement relative to the target comes
        // from the blend alone.
        VirtualCamera View(string name, Vector3 offset, int priority)
        {
            var v = Vcam(name, offset, priority);
            v.follow = target.Transform;
            v.lookAt = target.Transform;
            v.followOffset = offset;
            v.bindingMode = BindingMode.WorldSpace;
            v.followDamping = Vector3.Zero;
            return v;
        }
        var behind = View("behind", new Vector3(0, 3, -10), 10);
        tw.Step();
        brain.defaultBlend = new CameraBlend(BlendStyle.EaseInOut, 1f);
        var ahead = View("ahead", new Vector3(2, 3, 10), 20);
        behind.GameObject.SetActive(false);                 // switched off: the blend starts from where it was
        for (int i = 0; i < 60; i++)
        {
            target.Transform.Position += new Vector3(0, 0, 0.5f);      // 30 units a second
            tw.Step();
            var p = cam.WorldToScreenPoint(target.Transform.Position);
            // Z is the depth in front of the camera. The two views are about 10.4 and 10.6 units
            // from the target, so staying above 9 rules out a short cut past it.
            Assert.True(p.Z > 9f, $"frame {i}: the camera came within {p.Z} of the target");
            Assert.InRange(p.X, cam.PixelWidth * 0.45f, cam.PixelWidth * 0.55f);
            Assert.InRange(p.Y, cam.PixelHeight * 0.45f, cam.PixelHeight * 0.55f);
        }
        tw.Step();
        Assert.False(brain.IsBlending);
        Assert.Equal(target.Transform.Position + new Vector3(2, 3, 10), cam.Transform.Position, new Vec3Tolerance(1e-3f));
        _ = ahead;
    }

    [Fact]
    public void Noise_shakes_only_while_its_amplitude_gain_is_set_and_impulses_fade_out()
    {
        var v = Vcam("shaky", new Vector3(0, 1, 0));
        var noise = v.GameObject.AddComponent<CameraNoise>();
        noise.amplitudeGain = 0;
        tw.Step(10);
        Assert.Equal(new Vector3(0, 1, 0), cam.Transform.Position);
        noise.AmplitudeGain = 2f;
        noise.FrequencyGain = 3f;
        var seen = new List<Vector3>();
        for (int i = 0; i < 30; i++) { tw.Step(); seen.Add(cam.Transform.Position); }
        Assert.True(seen.Distinct().Count() > 20);
        Assert.All(seen, p => Assert.True(Vector3.Distance(p, new Vector3(0, 1, 0)) < 0.5f));
        noise.AmplitudeGain = 0;
        tw.Step();
        Assert.Equal(new Vector3(0, 1, 0), cam.Transform.Position, new Vec3Tolerance(1e-5f));

        // The impulse comes from a separate object, so it reaches the camera without being
        // attached to it. With a duration of 0.5 s, or 30 steps, it is still felt after 3 and is
        // over after 33.
        var source = new GameObject("hit").AddComponent<CameraImpulseSource>();
        source.duration = 0.5f;
        source.GenerateImpulse(3f);
        tw.Step(3);
        Assert.True(Vector3.Distance(cam.Transform.Position, new Vector3(0, 1, 0)) > 0.05f);
        tw.Step(30);
        Assert.Equal(new Vector3(0, 1, 0), cam.Transform.Position, new Vec3Tolerance(1e-5f));
    }
}
