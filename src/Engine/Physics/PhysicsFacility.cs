namespace Slingtruck.Engine;

/// <summary>Joins physics to a program world: multithreaded stepping (tests create their worlds without it and step single-threaded).</summary>
public static class PhysicsFacility
{
    public static void Install(World world) => world.GetModule<PhysicsModule>().Multithreaded = true;
}
