using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Slingtruck.Engine;

/// <summary>
/// Friction and restitution of touching bodies. Jitter takes the larger friction and restitution of the two bodies;
/// while the world's bodies differ in material, each pair gets the combine rule of its two materials instead, on a new
/// contact and before every substep. While all bodies share one material nothing is done.
/// </summary>
internal sealed class ContactMaterials
{
    JWorld? jw;
    bool dirty;

    /// <summary>Whether the bodies differ in material, so that pairs need their combine.</summary>
    public bool Mixed { get; private set; }

    public void Attach(JWorld world)
    {
        jw = world;
        world.PreSubStep += OnPreSubStep;
    }

    /// <summary>A body's material changed, or a body came or went: the next sync looks at the materials again.</summary>
    public void MarkDirty() => dirty = true;

    public void UpdateIfDirty(List<PhysicsBody> statics, List<PhysicsBody> bodies)
    {
        if (!dirty) return;
        dirty = false;
        PhysicMaterial? first = null;
        Mixed = false;
        foreach (var pb in statics) if (Differs(pb)) return;
        foreach (var pb in bodies) if (Differs(pb)) return;

        bool Differs(PhysicsBody pb)
        {
            var m = pb.Material;
            if (first is null) { first = m; return false; }
            if (ReferenceEquals(first, m)) return false;
            if (first.DynamicFriction == m.DynamicFriction && first.Bounciness == m.Bounciness) return false;
            Mixed = true;
            return true;
        }
    }

    /// <summary>A new pair's contact points were set up with Jitter's materials: give them the combined ones.</summary>
    public void OnNewContact(Arbiter a)
    {
        if (!Mixed || a.Body1.Tag is not PhysicsBody b1 || a.Body2.Tag is not PhysicsBody b2) return;
        ref var cd = ref a.Handle.Data;
        Combine(ref cd, b1.Material, b2.Material);
        ReinitializeContacts(ref cd, a);
    }

    void OnPreSubStep(Jitter2.TimeStep ts)
    {
        if (!Mixed) return;
        var active = jw!.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is PhysicsBody { Rb: not null } pb) FixMaterials(pb);
    }

    static void FixMaterials(PhysicsBody pb)
    {
        foreach (var arb in pb.J.Contacts)
        {
            if (arb.Body1.Tag is not PhysicsBody b1 || arb.Body2.Tag is not PhysicsBody b2) continue;
            Combine(ref arb.Handle.Data, b1.Material, b2.Material);
        }
    }

    static void Combine(ref ContactData cd, PhysicMaterial m1, PhysicMaterial m2)
    {
        cd.Friction = PhysicMaterial.Combine(m1.DynamicFriction, m1.FrictionCombine, m2.DynamicFriction, m2.FrictionCombine);
        cd.Restitution = PhysicMaterial.Combine(m1.Bounciness, m1.BounceCombine, m2.Bounciness, m2.BounceCombine);
    }

    /// <summary>A new pair's contact points were set up with Jitter's own restitution; set them up again with the combined one.</summary>
    static unsafe void ReinitializeContacts(ref ContactData cd, Arbiter a)
    {
        uint mask = cd.UsageMask & 0xF;
        if (mask == 0) return;
        var p1 = a.Body1.Position; var p2 = a.Body2.Position;
        var ptr = (ContactData*)Unsafe.AsPointer(ref cd);
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var c = ref PhysicsContacts.ContactAt(ref cd, k);
            var w1 = p1.N() + c.RelativePosition1.N();
            var w2 = p2.N() + c.RelativePosition2.N();
            var j1 = w1.J(); var j2 = w2.J(); var n = c.Normal;
            c.Initialize(ptr, in j1, in j2, in n, true);
        }
    }
}
