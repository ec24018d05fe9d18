using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests;

public class VehicleTests
{
    const float Mass = 1000f, Spring = 35000f, Damper = 4500f, Radius = 0.4f, Travel = 0.3f, AnchorY = -0.2f, G = 9.81f;

    /// <summary>A 1000 kg box truck (2 x 0.6 x 4) on four sprung wheels, centre of mass in the middle.</summary>
    static (Rigidbody rb, VehicleController car, WheelCollider[] wheels) Truck(Vector3 position, Quaternion? rotation = null, Action<WheelCollider>? tune = null)
    {
        var go = new GameObject("truck");
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 0.6f, 4);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        var wheels = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-0.9f, 1.4f), (0.9f, 1.4f), (-0.9f, -1.4f), (0.9f, -1.4f) })
        {
            var wgo = new GameObject($"wheel{wheels.Count}");
            wgo.Transform.SetParent(go.Transform, false);
            wgo.Transform.LocalPosition = new Vector3(x, AnchorY, z);
            var w = wgo.AddComponent<WheelCollider>();
            w.Radius = Radius;
            w.SuspensionDistance = Travel;
            w.SuspensionSpring = new JointSpring(Spring, Damper);
            tune?.Invoke(w);
            var visual = new GameObject("tyre");
            visual.Transform.SetParent(wgo.Transform, false);
            wheels.Add(w);
        }
        var car = go.AddComponent<VehicleController>();
        go.AddComponent<SuspensionRig>();
        return (rb, car, wheels.ToArray());
    }

    static WheelFrictionCurve Flat(float mu) => new() { ExtremumSlip = 0.2f, ExtremumValue = mu, AsymptoteSlip = 0.5f, AsymptoteValue = mu, Stiffness = 1f };

    // rest: each spring carries a quarter of the weight, compressed m g / 4k from full extension;
    // the anchor sits radius + (travel - compression) above the ground, the body |AnchorY| above that
    static readonly float RestHeight = Radius + Travel - Mass * G / (4 * Spring) - AnchorY;

    [Fact]
    public void Truck_dropped_on_flat_ground_settles_at_the_spring_rest_height_without_drift()
    {
        using var w = new TestWorld();
        PhysicsScene.Floor();
        var (rb, car, wheels) = Truck(new Vector3(0, 1.5f, 0));
        w.Steps(100); // 2 s
        Assert.True(car.AllWheelsGrounded);
        Assert.Equal(RestHeight, rb.Transform.Position.Y, 2);
        var p = rb.Transform.Position;
        Assert.True(rb.Velocity.Length() < 0.02f, $"still moving {rb.Velocity}");
        w.Steps(100);
        Assert.True(Vector3.Distance(p, rb.Transform.Position) < 0.003f, $"drifted from {p} to {rb.Transform.Position}");
        Assert.True(Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.9999f);
        // the rig puts each visual tyre at its wheel's centre: radius above the ground
        w.Step(1, 0.0);
        foreach (var wc in wheels) Assert.Equal(Radius, wc.Transform.GetChild(0).Position.Y, 2);
    }

    [Fact]
    public void Locked_wheels_stop_the_truck_in_the_distance_friction_gives()
    {
        using var w = new TestWorld();
        PhysicsScene.Floor();
        const float mu = 0.8f, v0 = 10f;
        var (rb, car, _) = Truck(new Vector3(0, RestHeight, 0), tune: wc => wc.ForwardFriction = Flat(mu));
        w.Steps(60);
        float z0 = rb.Transform.Position.Z;
        rb.Velocity = new Vector3(0, 0, v0);
        car.MaxBrakeTorque = 100000f;
        car.Brake = 1f;
        w.Steps(150);
        float distance = rb.Transform.Position.Z - z0;
        // v^2 / (2 mu g) = 6.37 m, less half a step of travel for the step-wise integration
        float expected = v0 * v0 / (2 * mu * G) - v0 * PhysicsScene.Dt / 2;
        Assert.Equal(expected, distance, 0.3f);
        Assert.True(MathF.Abs(rb.Velocity.Z) < 0.05f);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(1.0f, false)]
    public void Truck_across_a_side_slope_slides_only_when_grip_is_below_the_slope(float mu, bool slides)
    {
        using var w = new TestWorld();
        const float angle = 20f;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathf.Deg2Rad);
        var slope = new GameObject("slope");
        slope.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0, -0.5f, 0), tilt), tilt);
        slope.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        // stiff springs keep the lean small: leaning, the springs would push along the tilted body and add to the slide
        var (rb, _, _) = Truck(Vector3.Transform(new Vector3(0, RestHeight, 0), tilt), tilt, wc =>
        {
            wc.SidewaysFriction = Flat(mu);
            wc.SuspensionSpring = new JointSpring(100000f, 8000f);
        });
        var downhill = Vector3.Transform(-Vector3.UnitX, tilt);
        w.Steps(50);
        float v1 = Vector3.Dot(rb.Velocity, downhill);
        var p1 = rb.Transform.Position;
        w.Steps(100);
        float v2 = Vector3.Dot(rb.Velocity, downhill);
        float slid = Vector3.Dot(rb.Transform.Position - p1, downhill);
        if (slides)
        {
            // a = g (sin 20 - mu cos 20) = 1.51 m/s^2
            float a = G * (MathF.Sin(angle * Mathf.Deg2Rad) - mu * MathF.Cos(angle * Mathf.Deg2Rad));
            Assert.Equal(a, (v2 - v1) / 2f, 0.1f);
            Assert.Equal(v1 * 2f + 0.5f * a * 4f, slid, 0.3f);
        }
        else
        {
            Assert.True(MathF.Abs(slid) < 0.02f, $"crept {slid}");
        }
    }

    [Fact]
    public void Truck_launched_onto_a_ramp_flies_lands_on_its_wheels_and_rolls_on()
    {
        using var w = new TestWorld();
        PhysicsScene.Floor(size: 1000);
        // a 20 degree ramp, 8 long, whose top face starts at the ground at z = 0
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20f * Mathf.Deg2Rad);
        var ramp = new GameObject("ramp");
        var lowEdge = Vector3.Transform(new Vector3(0, 0.25f, -4f), tilt);
        ramp.Transform.SetPositionAndRotation(-lowEdge, tilt);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(6, 0.5f, 8);
        var (rb, car, _) = Truck(new Vector3(0, RestHeight, -12));
        w.Steps(30);
        rb.Velocity = new Vector3(0, 0, 20);
        bool flew = false, landed = false;
        float maxHeight = 0;
        for (int i = 0; i < 250; i++)
        {
            w.Steps(1);
            var p = rb.Transform.Position;
            Assert.True(p.IsFinite());
            maxHeight = MathF.Max(maxHeight, p.Y);
            if (!car.IsGrounded && p.Z > 8f) flew = true;
            if (flew && car.AllWheelsGrounded) landed = true;
        }
        Assert.True(flew, "never left the ground");
        Assert.True(maxHeight > 3.5f, $"top height {maxHeight}");
        Assert.True(landed, "never landed on all four wheels");
        Assert.True(Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.95f, $"up {rb.Transform.Up}");
        Assert.Equal(RestHeight, rb.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Z > 10f, $"speed after landing {rb.Velocity}");
    }

    [Fact]
    public void Motor_drives_forward_and_a_disabled_controller_stops_driving()
    {
        using var w = new TestWorld();
        PhysicsScene.Floor();
        var (rb, car, wheels) = Truck(new Vector3(0, RestHeight, 0));
        w.Steps(30);
        car.Throttle = 1f;
        w.Steps(100);
        float v = rb.Velocity.Z;
        Assert.True(v > 3f, $"speed {v}");
        Assert.True(wheels[0].Rpm > 0f);
        car.Enabled = false;
        Assert.All(wheels, wc => Assert.Equal(0f, wc.MotorTorque));
        w.Steps(50);
        Assert.True(rb.Velocity.Z > v - 0.5f, "coasts on when no longer driven");
        Assert.True(car.IsGrounded);
    }
    /// <summary>
    /// The wheels keep the body they push between steps: moved under another body, or losing the body they were on
    /// (a bare frame under a body higher up), they push the body above them from the next step on.
    /// </summary>
    [Fact]
    public void Wheels_moved_to_another_body_or_losing_theirs_push_the_body_above_them_from_then_on()
    {
        using var w = new TestWorld();
        PhysicsScene.Floor();
        var (rb, _, wheels) = Truck(new Vector3(0, 1.5f, 0));
        // a second truck body held up by nothing but the wheels it is given
        var other = new GameObject("other");
        other.Transform.Position = new Vector3(8, 1.2f, 0);
        other.AddComponent<BoxCollider>().Size = new Vector3(2, 0.6f, 4);
        var otherRb = other.AddComponent<Rigidbody>();
        otherRb.Mass = Mass;
        w.Steps(100);
        Assert.Equal(RestHeight, rb.Transform.Position.Y, 2);
        Assert.True(otherRb.Transform.Position.Y < 0.4f, $"the bare body rests on its box at {otherRb.Transform.Position.Y}");

        foreach (var wc in wheels) wc.Transform.SetParent(other.Transform, false);
        w.Steps(150);
        Assert.Equal(RestHeight, otherRb.Transform.Position.Y, 2);
        Assert.True(rb.Transform.Position.Y < 0.4f, $"the truck without wheels sank to {rb.Transform.Position.Y}");

        // the wheels' own frame gets a body of its own, then loses it: the wheels go back to pushing the body above
        var frame = new GameObject("frame");
        frame.Transform.SetParent(other.Transform, false);
        foreach (var wc in wheels) wc.Transform.SetParent(frame.Transform, false);
        var frameRb = frame.AddComponent<Rigidbody>();
        frameRb.IsKinematic = true; // a kinematic body: its wheels push nothing
        w.Steps(150);
        Assert.True(otherRb.Transform.Position.Y < 0.4f, $"wheels on a kinematic frame held the body up at {otherRb.Transform.Position.Y}");
        EngineObject.DestroyImmediate(frameRb);
        w.Steps(150);
        Assert.Equal(RestHeight, otherRb.Transform.Position.Y, 2);
    }
}
