namespace Slingtruck.Kits.Tests;

/// <summary>Writes the kits.json of a test's data folder; the kits read it at their next look-up.</summary>
public static class KitsFile
{
    public static void Write(KitWorld kw, string json)
    {
        File.WriteAllText(Path.Combine(kw.DataDir, KitSettings.FileName), json);
        KitSettings.Reset();
    }
}
