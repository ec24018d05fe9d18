namespace Slingtruck.Engine;

/// <summary>Joins scene documents (content/scenes/, with its build list) to a program world.</summary>
public static class DocumentFacilities
{
    /// <summary>Adds the scene documents to <paramref name="world"/>'s scenes (see <see cref="Hosting.EngineSetup"/>).</summary>
    public static void Install(World world) => SceneDocumentSource.Install(world);
}
