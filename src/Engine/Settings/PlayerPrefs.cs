namespace Slingtruck.Engine;

/// <summary>
/// The stored settings of the current world, as game code reads and writes them: ints, floats and strings by key,
/// with a default for a key that is missing or holds another kind. Changes are flushed to the data folder at
/// <see cref="Save"/>, on pause and quit, and a few times a second otherwise. Meant for the main thread.
/// </summary>
public static class PlayerPrefs
{
    static SettingsStore S => World.CurrentOrMain.Settings;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes unsaved changes to the data folder now.</summary>
    public static void Save() => World.CurrentOrMain.GetModule<SettingsModule>().Flush();

    /// <summary>
    /// One player action, one flush: every flush asked for until the returned scope is disposed is held back and
    /// then done once, so that what is paid and what is bought reach the disk in the same write
    /// (<c>using (PlayerPrefs.HoldFlushes()) { pay; grant; }</c>).
    /// </summary>
    public static SettingsStore.FlushHold HoldFlushes() => S.HoldFlushes();
}
