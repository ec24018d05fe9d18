using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests;

/// <summary>
/// A heavy body ploughing through a wall of boxes ended differently from process to process: Jitter's regular solver
/// took the contacts in the order of a hash set seeded per process. The same scene must give the same step, bit for
/// bit, whatever order the broad phase finds its pairs in and on one thread or many.
/// </summary>
[Collection(PlatformSerialCollection.Name)]
public class PhysicsStepRepeatsTests
{
    /// <summary>
    /// A wall of 90 boxes rammed by a heavy block; returns every body's final position. <paramref name="idShift"/>
    /// colliders made far away and removed first move every later shape and tree id up by the same amount: the pairs
    /// keep their relative order (and so their sorted solving order) while their hashes, and the order the broad phase
    /// lists them in, change, as they do between processes.
    /// </summary>
    static Vector3[] Ram(bool multithreaded, int idShift)
    {
        using var w = new TestWorld();
        w.World.GetModule<PhysicsModule>().Multithreaded = multithreaded;
        var spare = new List<GameObject>();
        for (int i = 0; i < idShift; i++) spare.Add(new GameObject("spare" + i));
        for (int i = 0; i < spare.Count; i++) { spare[i].Transform.Position = new Vector3(500f + i * 3f, 0, 500f); spare[i].AddComponent<BoxCollider>(); }
        w.Steps(1);
        foreach (var s in spare) EngineObject.Destroy(s);
        w.Steps(1);

        PhysicsScene.Floor();
        var bodies = new List<Rigidbody>();
        for (int layer = 0; layer < 6; layer++)
            for (int col = 0; col < 15; col++)
                bodies.Add(PhysicsScene.Box($"b{layer}_{col}", new Vector3(col * 1.02f - 7f + (layer % 2) * 0.5f, 0.5f + layer * 1.0f, 10f), mass: 2f));
        var ram = PhysicsScene.Box("ram", new Vector3(0.3f, 1.5f, 0f), new Vector3(3, 3, 3), mass: 400f);
        bodies.Add(ram);
        w.Steps(5);
        ram.Velocity = new Vector3(0, 0, 25f);
        w.Steps(120);
        return bodies.Select(b => b.Transform.Position).ToArray();
    }

    [Fact]
    public void A_wall_rammed_in_another_pair_order_or_on_many_threads_falls_exactly_as_before()
    {
        var first = Ram(multithreaded: false, idShift: 0);
        Assert.True(first[^1].Z > 12f, $"the ram stopped at {first[^1]}");           // it went through the wall
        foreach (var (mt, shift) in new[] { (false, 37), (true, 0), (true, 37), (true, 0) })
        {
            var again = Ram(mt, shift);
            for (int i = 0; i < first.Length; i++)
                Assert.True(first[i] == again[i], $"multithreaded {mt}, ids shifted by {shift}: body {i} at {again[i]}, not {first[i]}");
        }
    }
}
