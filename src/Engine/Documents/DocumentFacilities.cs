using Slingtruck.Engine.Hosting;

namespace Slingtruck.Engine;

/// <summary>Joins scene documents (content/scenes/, with its build list) to every program world.</summary>
public static class DocumentFacilities
{
    static int registered;

    /// <summary>Registers the installer with <see cref="EngineSetup"/>; calling it again does nothing.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) != 0) return;
        EngineSetup.AddInstaller(static (world, _) => SceneDocumentSource.Install(world));
    }
}
