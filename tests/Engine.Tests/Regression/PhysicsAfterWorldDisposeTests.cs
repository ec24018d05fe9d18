using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests;

/// <summary>
/// A world's components outlive it when something static still holds them (the game's event hub does). Disposing the
/// world used to leave their bodies pointing into the freed Jitter world, so a late call wrote into freed memory and
/// crashed the process a while later (the collapse bench, on its second trial).
/// </summary>
public class PhysicsAfterWorldDisposeTests
{
    [Fact]
    public void Components_of_a_disposed_world_let_go_of_their_bodies_and_keep_their_last_velocity()
    {
        Rigidbody rb;
        BoxCollider floor;
        Vector3 velocity;
        using (var w = new TestWorld())
        {
            floor = PhysicsScene.Floor().GetComponent<BoxCollider>()!;
            rb = PhysicsScene.Box("box", new Vector3(0, 5, 0));
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            w.Steps(10);
            velocity = rb.Velocity;
            Assert.NotEqual(Vector3.Zero, velocity);
        }

        Assert.Null(rb.body);
        Assert.Null(floor.body);
        Assert.Empty(floor.shapes);
        Assert.Equal(velocity, rb.Velocity);
        // what a late listener does to its truck: none of it reaches the freed simulation
        rb.UseGravity = false;
        rb.UseGravity = true;
        rb.Constraints = RigidbodyConstraints.None;
        rb.Velocity = new Vector3(0, 0, 3);
        rb.AddForce(Vector3.UnitX, ForceMode.Impulse);
        rb.Sleep();
        rb.WakeUp();
        Assert.Equal(new Vector3(0, 0, 3), rb.Velocity);
    }
}
