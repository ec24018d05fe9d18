namespace Slingtruck.Engine.Hosting;

/// <summary>
/// Sets a new program world up with the engine's facilities, always the same ones in the same order, so the program,
/// the tests and the benchmarks that want a program world get the same one. Nothing here is remembered between
/// worlds: each call sets up the world it is given.
/// </summary>
public static class EngineSetup
{
    /// <summary>
    /// Joins the facilities to <paramref name="world"/>. Modules of equal order run in the order they are added, so
    /// the order below is part of the frame (the camera rig runs before physics at their shared points).
    /// </summary>
    public static void Install(World world)
    {
        // Pointer and keys (and the --input script's events, which the program hands to this module).
        world.GetModule<InputModule>();
        // Cameras, renderers and lights; they draw only in the windowed host, but their state runs in both.
        world.GetModule<RenderModule>();
        world.GetModule<CameraRigModule>();
        // Audio sources' state; sound is output only in the windowed host.
        world.GetModule<AudioModule>();
        // Stored settings of Application.PersistentDataPath, flushed by the world's rules.
        SettingsFacility.Install(world);
        // Scenes from the documents under content/scenes/, with their build list.
        DocumentFacilities.Install(world);
        // Physics stepped on worker threads.
        PhysicsFacility.Install(world);
        // Tweens made in the first frames must run in those frames.
        world.GetModule<TweenModule>();
    }
}
