/*
 * Runs a table of bad inputs through one shared test, each against a fresh world with a floor, a
 * victim box and a bystander box. Every entry holds an action, the log text it must cause and an
 * optional check. The test lets the boxes run for a few steps, applies the action, steps on, then
 * asserts the log count, finite poses and velocities and the bystander's landing before the
 * optional check. To cover a new bad value, add an entry to the table; its key becomes the test
 * case.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests;

/// <summary>
/// Bad values handed to physics: each gets one log line and a safe fallback, the world keeps stepping, no body ends
/// with a non-finite pose or velocity, and a healthy box elsewhere lands on the floor as it would have anyway.
/// </summary>
public class PhysicsBadInputTests
{
    /// <summary>
    /// Carries the world along with the bodies because some checks need to run further steps
    /// themselves.
    /// </summary>
    sealed class Scene(TestWorld w, Rigidbody victim, Rigidbody bystander)
    {
        public readonly TestWorld W = w;
        public readonly Rigidbody Victim = victim;
        public readonly Rigidbody Bystander = bystander;
    }

    static Mesh MeshOf(Vector3[] vertices, int[] triangles) => new("bad") { Vertices = vertices, Triangles = triangles };

    /// <summary>
    /// All points lie on one line, so any triangle made from them has zero area and no hull has
    /// volume.
    /// </summary>
    static readonly Vector3[] Collinear = [new(0, 0, 0), new(1, 1, 1), new(2, 2, 2), new(3, 3, 3)];
    /// <summary>
    /// Four corners that do enclose a volume, so in the cases using them the fault lies in the
    /// indices or the added vertex and not in the shape.
    /// </summary>
    static readonly Vector3[] Tetra = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)];

    static MeshCollider MeshOnVictim(Scene s, Mesh mesh, bool convex)
    {
        // Switches the box off first, so the faulty mesh is the victim's only enabled collider and
        // the body has no good shape to fall back on.
        s.Victim.GetComponent<BoxCollider>()!.Enabled = false;
        var mc = s.Victim.GameObject.AddComponent<MeshCollider>();
        mc.Convex = convex;
        mc.SharedMesh = mesh;
        return mc;
    }

    static void StaticMesh(Mesh mesh)
    {
        var go = new GameObject("level mesh");
        // Placed at x = -5, away from the victim at 0 and the bystander at 5. It has no Rigidbody,
        // so this covers meshes as fixed scenery.
        go.Transform.Position = new Vector3(-5, 1, 0);
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
    }

    /// <summary>The bad input, the log line it must give (once), and what must hold afterwards.</summary>
    static readonly Dictionary<string, (Action<Scene> act, string log, Action<Scene>? check)> cases = new()
    {
        ["zero mass"] = (s => s.Victim.Mass = 0f, "mass 0 is not a positive number", s => Assert.True(s.Victim.Mass > 0f)),
        ["negative mass"] = (s => s.Victim.Mass = -3f, "mass -3 is not a positive number", s => Assert.True(s.Victim.Mass > 0f)),
        ["NaN mass"] = (s => s.Victim.Mass = float.NaN, "mass NaN is not a positive number", s => Assert.True(s.Victim.Mass > 0f)),
        ["NaN velocity"] = (s => s.Victim.Velocity = new Vector3(float.NaN, 0, 0), "ignored a non-finite velocity", null),
        ["infinite spin"] = (s => s.Victim.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0), "ignored a non-finite angular velocity", null),
        ["NaN force"] = (s => s.Victim.AddForce(new Vector3(0, float.NaN, 0), ForceMode.Impulse), "ignored a non-finite force", null),
        ["infinite torque"] = (s => s.Victim.AddTorque(new Vector3(float.NegativeInfinity, 0, 0)), "ignored a non-finite torque", null),
        ["NaN force position"] = (s => s.Victim.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN, 0, 0)), "ignored a non-finite force position", null),
        ["NaN move target"] = (s => s.Victim.MovePosition(new Vector3(0, float.NaN, 0)), "ignored a non-finite move position", null),
        ["zero move rotation"] = (s => s.Victim.MoveRotation(default), "ignored an invalid move rotation", null),
        ["NaN drag"] = (s => s.Victim.Drag = float.NaN, "drag NaN is invalid", s => Assert.Equal(0f, s.Victim.Drag)),
        ["NaN gravity"] = (s => Physics.Gravity = new Vector3(0, float.NaN, 0), "ignored a non-finite gravity", s => Assert.Equal(-9.81f, Physics.Gravity.Y)),
        ["NaN box size"] = (s => s.Victim.GetComponent<BoxCollider>()!.Size = new Vector3(float.NaN, 1, 1), "ignored a non-finite size", null),
        ["negative sphere radius"] = (s => s.Victim.GameObject.AddComponent<SphereCollider>().Radius = -1f, "invalid radius -1", null),
        ["NaN step"] = (s => Physics.Simulate(float.NaN), "Physics.Simulate: ignored a step of NaN", null),
        ["mesh without triangles"] = (s => StaticMesh(MeshOf(Tetra, [])), "has no whole triangles", null),
        ["mesh of collinear triangles"] = (s => StaticMesh(MeshOf(Collinear, [0, 1, 2, 1, 2, 3])), "has only degenerate triangles", null),
        ["mesh with bad indices"] = (s => StaticMesh(MeshOf(Tetra, [0, 1, 9])), "has only degenerate triangles", null),
        ["collinear convex mesh"] = (s => MeshOnVictim(s, MeshOf(Collinear, [0, 1, 2]), true), "is flat or degenerate", null),
        ["empty convex mesh"] = (s => MeshOnVictim(s, MeshOf([], []), true), "has 0 vertices", null),
        ["NaN vertex"] = (s => MeshOnVictim(s, MeshOf([.. Tetra, new(float.NaN, 0, 0)], [0, 1, 2]), true), "has a non-finite vertex", null),
        ["teleport far away"] = (s => s.Victim.Transform.Position = new Vector3(3e6f, 5, 0), "beyond the world extent", s =>
        {
            // held still out there, and back in play once moved back
            Assert.Equal(new Vector3(3e6f, 5, 0), s.Victim.Transform.Position);
            // A hundred steps of gravity would have left a downward speed on a body still being
            // simulated; zero shows that it is held.
            Assert.Equal(Vector3.Zero, s.Victim.Velocity);
            // Returns it to its starting height; landing at 0.5 after the same number of steps
            // shows that it is simulated again.
            s.Victim.Transform.Position = new Vector3(0, 3, 0);
            s.W.Steps(100);
            Assert.Equal(0.5f, s.Victim.Transform.Position.Y, 1);
        }),
        ["absurd velocity"] = (s => s.Victim.Velocity = new Vector3(1e30f, 0, 0), "beyond the world extent", null),
        ["teleport to the edge of float"] = (s => s.Victim.Transform.Position = new Vector3(3e38f, 0, 0), "beyond the world extent", null),
    };

    /// <summary>
    /// Hands over only the keys, so each case is reported under its readable name and the test
    /// looks up the delegates itself.
    /// </summary>
    public static IEnumerable<object[]> Cases => cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_is_logged_once_and_clamped_or_skipped(string name)
    {
        var (act, log, check) = cases[name];
        using var w = new TestWorld();
        PhysicsScene.Floor();
        var victim = PhysicsScene.Box("victim", new Vector3(0, 3, 0));
        var bystander = PhysicsScene.Box("bystander", new Vector3(5, 3, 0));
        var s = new Scene(w, victim, bystander);
        // Lets both bodies be simulated before the fault arrives, so it strikes a running world
        // and not one still being set up.
        w.Steps(5);

        act(s);
        w.Steps(100);

        // Exactly one line after 100 steps: a bad state that lasts, such as a body far out of
        // range, must not log again on every step.
        Assert.Equal(1, w.CountLogs(log));
        foreach (var rb in new[] { victim, bystander })
        {
            Assert.True(rb.Transform.Position.IsFinite() && rb.Transform.Rotation.IsFinite(), $"{rb.Name} pose {rb.Transform.Position}");
            Assert.True(rb.Velocity.IsFinite() && rb.AngularVelocity.IsFinite(), $"{rb.Name} velocity {rb.Velocity}");
        }
        // The box rests with its centre half its height above the floor, so 3 comes down to 0.5.
        // The last argument is the number of decimals compared, which allows for slight sinking.
        Assert.Equal(0.5f, bystander.Transform.Position.Y, 1);
        Assert.Equal(5f, bystander.Transform.Position.X, 2);
        // Runs after the shared assertions because a check may move the victim and step the world,
        // which would change what they see.
        check?.Invoke(s);
        // queries still work on the world that took the bad value
        Assert.True(Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit));
        // The ray starts above the bystander and points down, so it must meet the box before the
        // floor beneath it.
        Assert.Equal("bystander", hit.Collider.Name);
    }
}
