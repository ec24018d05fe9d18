using System.Numerics;

namespace Slingtruck.Engine;

/// <summary>The 3D half of pointer events: the object of the nearest collider under a ray from the camera.</summary>
public static class PhysicsPointer
{
    public static (GameObject hit, Vector3 point)? Raycast(World world, Ray ray, float maxDistance)
    {
        if (world.FindModule<PhysicsModule>() is null) return null; // nothing physical in this world
        if (!Physics.Raycast(ray, out var hit, maxDistance)) return null;
        return (hit.Collider.GameObject, hit.Point);
    }
}
