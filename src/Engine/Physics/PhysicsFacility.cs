using Slingtruck.Engine.Hosting;

namespace Slingtruck.Engine;

/// <summary>Joins physics to every program world: multithreaded stepping (tests create their worlds without it and step single-threaded).</summary>
public static class PhysicsFacility
{
    static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        EngineSetup.AddInstaller(static (world, _) => world.GetModule<PhysicsModule>().Multithreaded = true);
    }
}
