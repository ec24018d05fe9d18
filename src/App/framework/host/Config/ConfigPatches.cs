using Halcyra.Platform;
using Halcyra.Serialization.Json;

namespace Halcyra.Config;

public static partial class ConfigTools
{
    public const string LastPatchIdKey = "Core_LastPatchId";
    public const string PatchedConfigHashKey = "Core_PatchedConfigHash";
    public const string LastPatchFileName = "lastPatch.json";
    public const string LastCounterPatchFileName = "lastCounterPatch.json";

    static string? hashOverride;

    /// <summary>Stands in for the build-time hash (tests simulate an application update with it).</summary>
    internal static string? HashOverride { get => hashOverride; set => hashOverride = value; }

    static string CurrentHash => hashOverride ?? GetConfigHash();

    /// <summary>
    /// Applies a JSON patch to the running configuration (<c>Core.Config</c>); a permanent one is also stored for
    /// later starts. Returns whether the patch is in effect: false when it was rejected (no configuration, text that
    /// is not a JSON object, a stored patch that cannot be taken back), true when it applied or was the one already applied.
    /// </summary>
    public static bool ApplyPatch(string patchText, bool permanent)
    {
        var target = Core.Config;
        if (target is null)
        {
            ConfigLog.Error("Unable to apply patch. No configuration is loaded.");
            return false;
        }
        return ApplyPatch(target, patchText, permanent);
    }

    internal static bool ApplyPatch(Config target, string patchText, bool permanent)
    {
        var store = HostFacilities.Settings;
        var folder = HostFacilities.DataFolder;
        patchText ??= "";
        var patchId = GetChecksum(patchText);
        var lastId = store.GetString(LastPatchIdKey, "");
        if (lastId.Length > 0 && lastId == patchId && folder.Exists(LastPatchFileName))
        {
            ConfigLog.Info("New patch is identical to currently applied one");
            return true;
        }
        PropertyTree patch;
        try
        {
            patch = JsonParser.ParseJsonToPropertyTree(patchText)
                    ?? throw new InvalidJsonFormatException("JSON error at '0': the patch is a single value, not an object.");
        }
        catch (InvalidJsonFormatException e)
        {
            ConfigLog.Error("Unable to apply patch. Invalid json format. Details in exception:\n" + e);
            return false;
        }
        var hash = CurrentHash;
        if (folder.Exists(LastPatchFileName) && store.GetString(PatchedConfigHashKey, "") == hash)
        {
            var oldCounterText = folder.ReadAllText(LastCounterPatchFileName);
            PropertyTree? oldCounter = null;
            if (!string.IsNullOrEmpty(oldCounterText))
            {
                try { oldCounter = JsonParser.ParseJsonToPropertyTree(oldCounterText); }
                catch (InvalidJsonFormatException) { oldCounter = null; } // a corrupt counter-patch counts as missing
            }
            if (oldCounter is null)
            {
                ConfigLog.Error("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!");
                // Without its counter-patch the stored patch can never be taken back, so it would block every later
                // patch for good: both files go, with their keys, and the next patch applies as the first one.
                ConfigLog.Warning("The stored configuration patch has no usable counter-patch; it was discarded with its keys so that the next patch applies.");
                ForgetStoredPatch();
                return false;
            }
            if (permanent)
            {
                var counter = ThreeWayMerge(patch, oldCounter, target);
                StorePatch(patchText, patchId, hash, counter, oldCounterText);
            }
            oldCounter.Update(patch);
            target.Update(oldCounter);
        }
        else
        {
            if (permanent)
            {
                var counter = ThreeWayMerge(patch, target, target);
                StorePatch(patchText, patchId, hash, counter, null);
            }
            target.Update(patch);
        }
        return true;
    }

    /// <summary>
    /// Writes the counter-patch, then the patch (each atomically), then the keys. When the second file cannot be
    /// written the previous counter-patch is put back, so the stored pair stays the old one.
    /// </summary>
    static void StorePatch(string patchText, string patchId, string hash, PropertyTree counter, string? previousCounterText)
    {
        var store = HostFacilities.Settings;
        var folder = HostFacilities.DataFolder;
        try
        {
            folder.WriteAllText(LastCounterPatchFileName, Json.GetJsonFromPropertyTree(counter));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConfigLog.Error("Could not save patch on the disk because of I/O Exception");
            return;
        }
        try
        {
            folder.WriteAllText(LastPatchFileName, patchText);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConfigLog.Error("Could not save patch on the disk because of I/O Exception");
            try
            {
                if (previousCounterText is not null) folder.WriteAllText(LastCounterPatchFileName, previousCounterText);
                else folder.Delete(LastCounterPatchFileName);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { ConfigLog.Error("Could not restore the previous counter-patch: " + e2.Message); }
            return;
        }
        store.SetString(LastPatchIdKey, patchId);
        store.SetString(PatchedConfigHashKey, hash);
        store.Save();
    }

    /// <summary>The counter-patch of <paramref name="source"/>: for each key it sets, the value in <paramref name="firstCheck"/>, else in <paramref name="secondCheck"/>, else JSON null.</summary>
    public static PropertyTree ThreeWayMerge(PropertyTree source, PropertyTree? firstCheck, PropertyTree? secondCheck)
    {
        var result = new PropertyTree(source.HasSequentialLayout);
        foreach (var (key, sub) in source.PropertyTrees)
        {
            var f = firstCheck is not null && firstCheck.PropertyTrees.TryGetValue(key, out var ft) ? ft : null;
            var s = secondCheck is not null && secondCheck.PropertyTrees.TryGetValue(key, out var st) ? st : null;
            if (f is null && s is null) result.AddProperty(key, JsonProperty.Null());
            else result.AddPropertyTree(key, ThreeWayMerge(sub, f ?? new PropertyTree(), s ?? new PropertyTree()));
        }
        foreach (var key in source.Properties.Keys)
        {
            if (firstCheck is not null && firstCheck.Properties.TryGetValue(key, out var fv)) result.AddProperty(key, PropertyTree.CloneProperty(fv));
            else if (secondCheck is not null && secondCheck.Properties.TryGetValue(key, out var sv)) result.AddProperty(key, PropertyTree.CloneProperty(sv));
            else result.AddProperty(key, JsonProperty.Null());
        }
        return result;
    }

    public static void DeleteLastConfigPatch()
    {
        var folder = HostFacilities.DataFolder;
        folder.Delete(LastPatchFileName);
        folder.Delete(LastCounterPatchFileName);
        HostFacilities.Settings.SetString(LastPatchIdKey, "");
        HostFacilities.Settings.Save();
    }

    /// <summary>A stored patch was merged into the configuration at its last load.</summary>
    internal static bool StoredPatchApplied { get; private set; }

    /// <summary>
    /// Called when the framework start-up failed: a stored patch merged at load may be the cause (it can name the
    /// services and the start-up handler), so it is discarded with its keys and the next start uses the shipped
    /// configuration. Returns whether there was one.
    /// </summary>
    public static bool DiscardStoredPatchAfterFailedStart()
    {
        if (!StoredPatchApplied) return false;
        StoredPatchApplied = false;
        ConfigLog.Warning("The framework start-up failed with the stored configuration patch applied; the patch was discarded with its keys and the next start uses the shipped configuration.");
        ForgetStoredPatch();
        return true;
    }

    /// <summary>At load: merges the stored patch while the shipped configuration is the one it was made for, else forgets it.</summary>
    static void ReapplyStoredPatch(Config config)
    {
        StoredPatchApplied = false;
        var store = HostFacilities.Settings;
        var folder = HostFacilities.DataFolder;
        if (!folder.Exists(LastPatchFileName)) return;
        if (store.GetString(PatchedConfigHashKey, "") != CurrentHash)
        {
            ForgetStoredPatch();
            return;
        }
        var text = folder.ReadAllText(LastPatchFileName);
        if (string.IsNullOrEmpty(text)) return;
        var id = store.GetString(LastPatchIdKey, "");
        PropertyTree? tree = null;
        string? problem = null;
        if (id.Length > 0 && id != GetChecksum(text)) problem = "it does not match its stored id";
        else
        {
            try { tree = JsonParser.ParseJsonToPropertyTree(text); if (tree is null) problem = "it is not an object"; }
            catch (InvalidJsonFormatException e) { problem = e.Message; }
        }
        if (problem is not null)
        {
            ConfigLog.Warning($"The stored configuration patch is corrupt ({problem}); it was discarded with its keys and the shipped configuration is used.");
            ForgetStoredPatch();
            return;
        }
        config.Update(tree!);
        StoredPatchApplied = true;
    }

    static void ForgetStoredPatch()
    {
        var store = HostFacilities.Settings;
        var folder = HostFacilities.DataFolder;
        store.SetString(PatchedConfigHashKey, "");
        store.SetString(LastPatchIdKey, "");
        store.Save();
        folder.Delete(LastPatchFileName);
        folder.Delete(LastCounterPatchFileName);
    }
}
