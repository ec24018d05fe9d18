using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests;

/// <summary>Small scene pieces for the launch and run tests: a truck body with the run on it, flat ground, records.</summary>
public static class RunRig
{
    /// <summary>A truck facing +Z: a rigid body (gravity off, as it waits in the slingshot) with a box collider tagged
    /// "VehicleCollider", a vehicle controller and the run component. No wheels: it counts as flying.</summary>
    public static AutoCarController Truck(Vector3 position, bool wheels = false)
    {
        var go = new GameObject("Truck");
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 1500f;
        var body = new GameObject("BodyCollider") { Tag = "VehicleCollider" };
        body.Transform.SetParent(go.Transform, false);
        body.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 3);
        if (wheels)
        {
            foreach (var (x, z) in new[] { (-1f, 1.2f), (1f, 1.2f), (-1f, -1.2f), (1f, -1.2f) })
            {
                var w = new GameObject("Wheel");
                w.Transform.SetParent(go.Transform, false);
                w.Transform.LocalPosition = new Vector3(x, 0, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = 0.5f;
                wc.SuspensionDistance = 0.4f;
            }
        }
        var vc = go.AddComponent<VehicleController>();
        var run = go.AddComponent<AutoCarController>();
        run.vehicleController = vc;
        return run;
    }

    public static GameObject Ground(float length = 400f)
    {
        var g = new GameObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, length / 2 - 20);
        g.AddComponent<BoxCollider>().Size = new Vector3(40, 1, length);
        return g;
    }

    public static PowerupMeta Powerup(int level)
    {
        var p = DataRecord.CreateInstance<PowerupMeta>();
        p.currentLevel = level;
        return p;
    }

    public static UpgradeMeta Tables(float[] sling, (float launch, float down, float fuel)[] normal, (float launch, float down, float fuel)[]? freedom = null)
    {
        var m = DataRecord.CreateInstance<UpgradeMeta>();
        m.slingshotUpgrades.data = sling.Select(f => new SlingshotUpgradesMeta { launchForce = f }).ToList();
        m.normalTruckUpgrade.data = normal.Select((r, i) => new TruckUpgradesMeta { myIndex = i, launchForce = r.launch, downForce = r.down, fuel = r.fuel }).ToList();
        m.freedomTruckUpgrade.data = (freedom ?? normal).Select((r, i) => new TruckUpgradesMeta { myIndex = i, launchForce = r.launch, downForce = r.down, fuel = r.fuel }).ToList();
        m.GetCurrentTruckUpgrade();
        return m;
    }
}
