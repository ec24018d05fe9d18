namespace Slingtruck.Engine.Hosting;

/// <summary>Registers every engine facility's installer once, so each new program world gets them all.</summary>
public static class EngineFacilities
{
    static int registered;

    public static void RegisterAll()
    {
        if (Interlocked.Exchange(ref registered, 1) != 0) return;
        SettingsFacility.Register();
        DocumentFacilities.Register();
        PhysicsFacility.Register();
        // Tweens made in the first frames must run in those frames.
        EngineSetup.AddInstaller(static (world, _) => world.GetModule<TweenModule>());
    }
}
