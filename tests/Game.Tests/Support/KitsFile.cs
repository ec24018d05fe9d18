namespace Slingtruck.Game.Tests;

/// <summary>Writes the kits.json of a test's data folder.</summary>
public static class KitsFile
{
    public static void Write(GameWorld gw, string json)
    {
        File.WriteAllText(Path.Combine(gw.DataDir, Kits.KitSettings.FileName), json);
        Kits.KitSettings.Reset();
    }
}
