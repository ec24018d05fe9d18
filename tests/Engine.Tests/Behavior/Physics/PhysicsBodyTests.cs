/*
 * Compares rigid body motion with values worked out by hand: falling, drag, forces, torque, sleep,
 * kinematic moves, constraints, teleports, centre of mass and parenting. Each test makes its own
 * TestWorld, places bodies with the PhysicsScene helpers, advances a fixed number of steps and
 * reads the body or its transform. Gravity, and where needed angular drag, are switched off when
 * they would disturb the expected number. The world has to exist before the bodies are made and is
 * disposed at the end of the test.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests;

public class PhysicsBodyTests
{
    /// <summary>
    /// The expected values assume a step of 0.02 seconds, and several of them are written as plain
    /// numbers (0.02f, 50.02f), so a change of step length has to reach those as well.
    /// </summary>
    const float Dt = PhysicsScene.Dt;

    [Fact]
    public void Free_fall_matches_semi_implicit_euler_from_the_first_step()
    {
        using var w = new TestWorld();
        var rb = PhysicsScene.Ball("ball", new Vector3(0, 100, 0));
        w.Steps(50);
        // v_n = n g dt; y_n = y0 + g dt^2 n (n + 1) / 2
        Assert.Equal(-9.81f * 50 * Dt, rb.Velocity.Y, 3);
        // With 50 steps the fall is 9.81 * 0.0004 * 1275 = 5.003, so y is about 94.997. The
        // continuous formula would give 95.095, which two decimals tell apart.
        Assert.Equal(100f - 9.81f * Dt * Dt * 50 * 51 / 2, rb.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(2f)]
    public void Drag_divides_velocity_by_one_plus_drag_dt_each_step(float drag)
    {
        using var w = new TestWorld();
        var rb = PhysicsScene.Ball("ball", new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Drag = drag;
        rb.Velocity = new Vector3(10, 0, 0);
        w.Steps(25);
        // For a drag of 2 the factor is 1 / 1.04 per step, and after 25 steps 10 has become about
        // 3.751. An exponential decay would give 3.679, so the form of the formula matters. A drag
        // of 0 leaves 10 unchanged.
        float expected = 10f * MathF.Pow(1f / (1f + drag * Dt), 25);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void Angular_drag_slows_spin_the_same_way()
    {
        using var w = new TestWorld();
        var rb = PhysicsScene.Ball("ball", new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.AngularDrag = 1f;
        rb.AngularVelocity = new Vector3(0, 5, 0);
        w.Steps(10);
        // The factor is 1 / 1.02 per step, which takes 5 to about 4.102 after ten steps.
        Assert.Equal(5f * MathF.Pow(1f / (1f + Dt), 10), rb.AngularVelocity.Y, 3);
    }

    /// <summary>
    /// With a push of 2 and a mass of 4 the four cases give 0.01, 0.04, 0.5 and 2. The first two
    /// depend on the step length; the first and third depend on the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f * 0.02f / 4f)]         // F dt / m
    [InlineData(ForceMode.Acceleration, 2f * 0.02f)]       // a dt
    [InlineData(ForceMode.Impulse, 2f / 4f)]               // J / m
    [InlineData(ForceMode.VelocityChange, 2f)]             // dv
    public void Force_modes_change_velocity_on_the_next_step(ForceMode mode, float expected)
    {
        using var w = new TestWorld();
        var rb = PhysicsScene.Ball("ball", new Vector3(0, 10, 0), mass: 4f);
        rb.UseGravity = false;
        w.Steps(1);
        rb.AddForce(new Vector3(2, 0, 0), mode);
        // AddForce only stores the push; the velocity does not change until the next step.
        Assert.Equal(0f, rb.Velocity.X);
        w.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        w.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4); // forces last one step
    }

    [Fact]
    public void Torque_uses_inertia_and_force_at_position_adds_torque()
    {
        using var w = new TestWorld();
        // a unit cube of mass 6: I = m (1 + 1) / 12 = 1 about every axis
        var rb = PhysicsScene.Box("cube", new Vector3(0, 10, 0), mass: 6f);
        rb.UseGravity = false;
        // Angular drag would take a little off the spin within the step and spoil the exact value.
        rb.AngularDrag = 0f;
        rb.AddTorque(new Vector3(0, 3, 0), ForceMode.Impulse);
        w.Steps(1);
        Assert.Equal(3f, rb.AngularVelocity.Y, 3);

        // Placed five units away so that the two cubes cannot touch.
        var rb2 = PhysicsScene.Box("cube2", new Vector3(5, 10, 0), mass: 6f);
        rb2.UseGravity = false;
        rb2.AngularDrag = 0f;
        // push +X at the top face: linear 1/6, torque r x F = (0,0.5,0) x (1,0,0) = (0,0,-0.5)
        rb2.AddForceAtPosition(new Vector3(1, 0, 0), new Vector3(5, 10.5f, 0), ForceMode.Impulse);
        w.Steps(1);
        Assert.Equal(1f / 6f, rb2.Velocity.X, 4);
        Assert.Equal(-0.5f, rb2.AngularVelocity.Z, 3);
    }

    [Fact]
    public void Box_comes_to_rest_on_the_floor_and_sleeps()
    {
        using var w = new TestWorld();
        PhysicsScene.Floor();
        var rb = PhysicsScene.Box("box", new Vector3(0, 3, 0));
        w.Steps(200);
        // The floor's surface is at y = 0, so a unit box rests with its centre at 0.5. One decimal
        // allows for the slight overlap or gap of a resting contact.
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        Assert.True(rb.IsSleeping);
        rb.AddForce(Vector3.UnitX, ForceMode.VelocityChange);
        // The push wakes the body at once, before any step is run.
        Assert.False(rb.IsSleeping);
        w.Steps(1);
        // The push gives a speed of 1; the lower bound leaves room for what floor friction takes
        // in one step.
        Assert.True(rb.Velocity.X > 0.5f);
    }

    [Fact]
    public void Kinematic_body_ignores_gravity_and_forces_and_follows_move_position()
    {
        using var w = new TestWorld();
        var rb = PhysicsScene.Box("k", new Vector3(0, 5, 0));
        rb.IsKinematic = true;
        rb.AddForce(new Vector3(100, 0, 0), ForceMode.VelocityChange);
        w.Steps(10);
        // Had the push of 100 counted, the box would have travelled 20 units in these ten steps.
        Assert.Equal(new Vector3(0, 5, 0), rb.Transform.Position);
        rb.MovePosition(new Vector3(1, 5, 0));
        w.Steps(1);
        Assert.Equal(1f, rb.Transform.Position.X, 4);
        w.Steps(3);
        // After reaching its target the body stays there: the speed of the move is not carried
        // into later steps.
        Assert.Equal(1f, rb.Transform.Position.X, 4);
    }

    [Fact]
    public void Kinematic_move_pushes_a_dynamic_body()
    {
        using var w = new TestWorld();
        PhysicsScene.Floor();
        var pusher = PhysicsScene.Box("pusher", new Vector3(-2, 0.5f, 0));
        pusher.IsKinematic = true;
        var box = PhysicsScene.Box("box", new Vector3(0, 0.5f, 0));
        w.Steps(5);
        for (int i = 0; i < 50; i++)
        {
            pusher.MovePosition(pusher.Transform.Position + new Vector3(0.05f, 0, 0));
            w.Steps(1);
        }
        // The pusher travels 50 * 0.05 = 2.5 units, from -2 to 0.5. Two unit boxes in contact are
        // one unit apart, so the pushed box should be near 1.5, and the bound of 0.9 leaves a wide
        // margin.
        Assert.True(box.Transform.Position.X > 0.9f, $"box x {box.Transform.Position.X}");
    }

    [Fact]
    public void Constraints_freeze_world_axes()
    {
        using var w = new TestWorld();
        var rb = PhysicsScene.Box("b", new Vector3(0, 10, 0));
        // Flags are combined, so a single axis of movement is frozen together with the whole
        // rotation. X stays free and shows that the rest of the push still acts.
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.AddForce(new Vector3(1, 5, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(3, 3, 3), ForceMode.VelocityChange);
        w.Steps(10);
        Assert.Equal(10f, rb.Transform.Position.Y, 4);
        Assert.Equal(1f, rb.Velocity.X, 4);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        // Ten steps at speed 1 cover 0.2 units.
        Assert.True(rb.Transform.Position.X > 0.15f);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_the_body_moves_the_transform()
    {
        using var w = new TestWorld();
        var rb = PhysicsScene.Box("b", new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        w.Steps(10);
        Assert.Equal(0.2f, rb.Transform.Position.X, 4);
        // Set between steps, straight on the transform; the next step has to start from this pose
        // and not from the body's earlier one.
        rb.Transform.Position = new Vector3(50, 3, 0);
        rb.Transform.Rotation = VectorMath.Euler(0, 90, 0);
        w.Steps(1);
        // The new place plus one step of the kept velocity: 50 + 1 * 0.02.
        Assert.Equal(50.02f, rb.Transform.Position.X, 3);
        Assert.Equal(3f, rb.Transform.Position.Y, 4);
        Assert.Equal(1f, rb.Velocity.X, 4); // velocity kept through the teleport
        Assert.True(Physics.Raycast(new Vector3(50.02f, 10, 0), -Vector3.UnitY, out var hit));
        // The ray checks that the collider moved too. The box centre is at 3, so its top is at
        // 3.5, and a quarter turn about the vertical axis does not change that.
        Assert.Equal(3.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void Centre_of_mass_comes_from_the_colliders_and_can_be_set()
    {
        using var w = new TestWorld();
        var go = new GameObject("compound");
        go.AddComponent<BoxCollider>().Center = new Vector3(-1, 0, 0);
        var child = new GameObject("right");
        child.Transform.SetParent(go.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(3, 1, 1); // three times the volume of the left box
        // Added after both colliders, one of them on a child, so the centre has to be gathered
        // from the whole hierarchy below the body.
        var rb = go.AddComponent<Rigidbody>();
        // volumes 1 at x = -1 and 3 at x = +1: centre at (-1 + 3) / 4 = 0.5
        Assert.Equal(0.5f, rb.CenterOfMass.X, 4);
        Assert.Equal(0.5f, rb.WorldCenterOfMass.X, 4);
        rb.CenterOfMass = new Vector3(0, -1, 0);
        // The object stands unrotated at the origin, so the world centre equals the local one.
        Assert.Equal(-1f, rb.WorldCenterOfMass.Y, 4);
        rb.ResetCenterOfMass();
        // The reset drops the value that was set and goes back to the one computed from the
        // colliders.
        Assert.Equal(0.5f, rb.CenterOfMass.X, 4);
    }

    [Fact]
    public void Child_collider_moves_with_its_body_and_reparenting_keeps_the_pose()
    {
        using var w = new TestWorld();
        var rb = PhysicsScene.Box("body", new Vector3(0, 10, 0));
        rb.UseGravity = false;
        var child = new GameObject("wing");
        child.Transform.SetParent(rb.Transform, false);
        child.Transform.LocalPosition = new Vector3(3, 0, 0);
        var wing = child.AddComponent<SphereCollider>();
        // The sphere has no body of its own and finds the one on its parent, without a step in
        // between.
        Assert.Same(rb, wing.AttachedRigidbody);
        rb.Velocity = new Vector3(0, 0, 1);
        w.Steps(50);
        // Fifty steps at speed 1 carry the pair to z = 1, so a ray straight down at x = 3, z = 1
        // meets the wing only if it moved along.
        Assert.True(Physics.Raycast(new Vector3(3, 20, 1), -Vector3.UnitY, out var hit));
        Assert.Same(wing, hit.Collider);

        // take the wing off: it becomes static where it is
        child.Transform.SetParent(null, true);
        w.Steps(10);
        Assert.Null(wing.AttachedRigidbody);
        // The body has gone on to about z = 1.2 by now, while the detached wing is still at 1.
        Assert.Equal(1f, child.Transform.Position.Z, 3);
        Assert.True(Physics.Raycast(new Vector3(3, 20, 1), -Vector3.UnitY, out hit));
        Assert.Same(wing, hit.Collider);

        // a body put under a moving parent keeps its world pose
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(-5, 0, 0);
        var before = rb.Transform.Position;
        // The holder sits at x = -5, so the local position has to change for the world position to
        // stay the same.
        rb.Transform.SetParent(holder.Transform, true);
        Assert.Equal(before, rb.Transform.Position);
        w.Steps(1);
        // The change of parent also keeps the velocity: one more step adds 1 * 0.02 to z.
        Assert.Equal(before.Z + 0.02f, rb.Transform.Position.Z, 3);
    }

    [Fact]
    public void Same_scene_repeats_exactly_with_single_threaded_stepping()
    {
        // Each run makes and disposes a world of its own, so the second starts from nothing that
        // the first left behind.
        static Vector3[] Run()
        {
            using var w = new TestWorld();
            PhysicsScene.Floor();
            var list = new List<Rigidbody>();
            // The divisions are between integers, giving layers of 4 by 4 with 1.05 between
            // centres, just clear of touching. Box 21, for example, stands at x = 1.05, y = 1.55,
            // z = 1.05. Forty boxes make two full layers and half of a third.
            for (int i = 0; i < 40; i++) list.Add(PhysicsScene.Box("b" + i, new Vector3(i % 4 * 1.05f, 0.5f + i / 16 * 1.05f, i / 4 % 4 * 1.05f)));
            var ram = PhysicsScene.Ball("ram", new Vector3(-6, 1, 1.5f), 1f, 20f);
            ram.Velocity = new Vector3(15, 0, 0);
            w.Steps(150);
            // The positions are copied into an array before the world is disposed.
            return list.Select(r => r.Transform.Position).ToArray();
        }
        var a = Run();
        var b = Run();
        // The comparison has no tolerance, so the smallest difference in the order of calculation
        // between the runs can make it fail.
        Assert.Equal(a, b);
        // The boxes start no further out than x = 3.15, so one beyond 5 has been hit. This shows
        // that the equal results come from a real collision and not from a pile at rest.
        Assert.Contains(a, p => p.X > 5f); // the ram scattered the pile
    }
}
