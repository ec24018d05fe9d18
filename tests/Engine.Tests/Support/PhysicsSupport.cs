/*
 * Builds simple floors, boxes and balls for physics tests and records the contact callbacks they
 * cause. A test creates bodies through the static builders, adds a probe to the objects it
 * watches, advances the world with Steps, and then reads the probe's journal. The builders set up
 * everything before the first step, so the simulation starts from the given positions, sizes and
 * masses.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests;

/// <summary>Builders for physics scenes; a test world steps one fixed step (0.02 s) per frame.</summary>
public static class PhysicsScene
{
    public const float Dt = 0.02f;

    /// <summary>
    /// Passes Dt explicitly because the world's own default is 1/60 s; 50 steps therefore cover 1
    /// s.
    /// </summary>
    public static void Steps(this TestWorld w, int n) => w.Step(n, Dt);

    public static GameObject Floor(float y = 0f, float size = 200f)
    {
        var go = new GameObject("Floor");
        // The box is 1 unit high, so its centre sits half a unit down to put the top face at y:
        // with y = 0 it spans -1 to 0.
        go.Transform.Position = new Vector3(0, y - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    public static Rigidbody Box(string name, Vector3 position, Vector3? size = null, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }
}

/// <summary>Journals every contact callback as "name.Kind(other)".</summary>
public class ContactProbe : Behaviour
{
    public readonly List<string> Log = new();
    public Action<ContactProbe, Collider>? OnTriggerEntered;
    public Action<ContactProbe, Collision>? OnCollisionEntered;
    public readonly List<(Vector3 relVel, Vector3 normal, int contacts)> Enters = new();

    protected override void OnTriggerEnter(Collider other) { Log.Add($"{Name}.TriggerEnter({other.Name})"); OnTriggerEntered?.Invoke(this, other); }
    protected override void OnTriggerStay(Collider other) => Log.Add($"{Name}.TriggerStay({other.Name})");
    protected override void OnTriggerExit(Collider other) => Log.Add($"{Name}.TriggerExit({other.Name})");
    protected override void OnCollisionEnter(Collision c)
    {
        Log.Add($"{Name}.CollisionEnter({c.GameObject.Name})");
        // A collision without contacts is stored with a zero normal, since there is no contact 0
        // to read.
        Enters.Add((c.RelativeVelocity, c.ContactCount > 0 ? c.GetContact(0).Normal : default, c.ContactCount));
        OnCollisionEntered?.Invoke(this, c);
    }
    protected override void OnCollisionStay(Collision c) => Log.Add($"{Name}.CollisionStay({c.GameObject.Name})");
    protected override void OnCollisionExit(Collision c) => Log.Add($"{Name}.CollisionExit({c.GameObject.Name})");

    /// <summary>
    /// The leading dot and the bracket force a whole-kind match: "CollisionEnter" counts, while
    /// "Enter" alone finds nothing.
    /// </summary>
    public int Count(string kind) => Log.Count(l => l.Contains("." + kind + "(", StringComparison.Ordinal));
}
