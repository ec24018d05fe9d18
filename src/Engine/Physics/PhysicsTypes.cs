using System.Numerics;

namespace Slingtruck.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next fixed step and divided by the mass.</summary>
    Force = 0,
    /// <summary>An instant change of momentum (newton seconds), divided by the mass.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange = 2,
    /// <summary>A continuous acceleration, applied over the next fixed step, whatever the mass.</summary>
    Acceleration = 5,
}

/// <summary>Axes along and about which a rigid body may not move (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Use <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Continuous collision detection for fast bodies.</summary>
public enum CollisionDetectionMode { Discrete = 0, Continuous = 1, ContinuousDynamic = 2, ContinuousSpeculative = 3 }

/// <summary>How the friction or bounciness of two touching colliders is combined.</summary>
public enum PhysicMaterialCombine { Average = 0, Minimum = 2, Multiply = 1, Maximum = 3 }

/// <summary>Surface properties of a collider: friction and bounciness, with their combine modes.</summary>
[Serializable]
public sealed class PhysicMaterial
{
    public string name = "";
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial() { }
    public PhysicMaterial(string name) { this.name = name ?? ""; }

    public string Name { get => name; set => name = value ?? ""; }
    public float DynamicFriction { get => dynamicFriction; set => dynamicFriction = Sanitize(value, 0.6f); }
    public float StaticFriction { get => staticFriction; set => staticFriction = Sanitize(value, 0.6f); }
    public float Bounciness { get => bounciness; set => bounciness = Math.Clamp(Sanitize(value, 0f), 0f, 1f); }
    public PhysicMaterialCombine FrictionCombine { get => frictionCombine; set => frictionCombine = value; }
    public PhysicMaterialCombine BounceCombine { get => bounceCombine; set => bounceCombine = value; }

    /// <summary>The material colliders use when none is assigned.</summary>
    internal static readonly PhysicMaterial Default = new("Default");

    static float Sanitize(float v, float fallback)
    {
        if (float.IsFinite(v) && v >= 0f) return v;
        Debug.LogWarning($"PhysicMaterial: invalid value {v}; using {fallback}");
        return fallback;
    }

    static int Priority(PhysicMaterialCombine m) => m switch
    {
        PhysicMaterialCombine.Minimum => 1,
        PhysicMaterialCombine.Multiply => 2,
        PhysicMaterialCombine.Maximum => 3,
        _ => 0,
    };

    internal static float Combine(float a, PhysicMaterialCombine ma, float b, PhysicMaterialCombine mb)
    {
        // the mode with the higher priority wins: Average < Minimum < Multiply < Maximum
        var m = Priority(ma) >= Priority(mb) ? ma : mb;
        return m switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}

/// <summary>What a ray or shape cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform Transform => Rigidbody is { } rb ? rb.Transform : Collider.Transform;
    public readonly GameObject GameObject => Collider.GameObject;
}

/// <summary>One point of a contact between two colliders.</summary>
public struct ContactPoint
{
    /// <summary>World position of the contact.</summary>
    public Vector3 Point;
    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal;
    /// <summary>Distance between the surfaces at this point (negative when they overlap).</summary>
    public float Separation;
    /// <summary>Normal impulse of the last step at this point.</summary>
    public float Impulse;
    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>
/// A contact with another collider, passed to OnCollisionEnter / Stay / Exit. The engine reuses one instance for every
/// callback (as a phone engine does by default): copy what you need to keep.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] contacts = new ContactPoint[4];
    internal int contactCount;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's rigid body (null for a static collider).</summary>
    public Rigidbody? Rigidbody { get; internal set; }
    /// <summary>The object of the other collider.</summary>
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The other rigid body's transform, or the other collider's.</summary>
    public Transform Transform => Rigidbody is { } rb ? rb.Transform : Collider.Transform;
    /// <summary>Velocity of the other body relative to this one, taken before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total impulse that the contact applied to this body in the last step.</summary>
    public Vector3 Impulse { get; internal set; }
    public int ContactCount => contactCount;
    public ReadOnlySpan<ContactPoint> Contacts => contacts.AsSpan(0, contactCount);

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return contacts[index];
    }

    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(into.Length, contactCount);
        Array.Copy(contacts, into, n);
        return n;
    }
}

/// <summary>A set of layers (bit i stands for layer i); converts to and from its int value.</summary>
public struct LayerMask
{
    public int Value;

    public LayerMask(int value) { Value = value; }

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The layer index of a name in the current world's layer table, or -1.</summary>
    public static int NameToLayer(string name) => Physics.Module.NameToLayer(name);

    /// <summary>The name of a layer in the current world's layer table ("" when unnamed).</summary>
    public static string LayerToName(int layer) => Physics.Module.LayerToName(layer);

    /// <summary>A mask of the named layers; unknown names are logged and skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        var m = Physics.Module;
        foreach (var n in names)
        {
            int l = m.NameToLayer(n);
            if (l < 0) { Debug.LogWarning($"LayerMask.GetMask: no layer named '{n}'"); continue; }
            mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names a layer in the current world's layer table (layers 0 to 31).</summary>
    public static void SetLayerName(int layer, string name) => Physics.Module.SetLayerName(layer, name);

    public override readonly string ToString() => "0x" + Value.ToString("X8", System.Globalization.CultureInfo.InvariantCulture);
}
