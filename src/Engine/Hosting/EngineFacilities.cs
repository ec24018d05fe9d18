namespace Slingtruck.Engine.Hosting;

/// <summary>Registers every engine facility's installer once, so each new program world gets them all.</summary>
public static class EngineFacilities
{
    public static void RegisterAll()
    {
        SettingsFacility.Register();
        DocumentFacilities.Register();
    }
}
