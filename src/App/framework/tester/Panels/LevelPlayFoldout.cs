using Halcyra.Platform;
using Halcyra.Serialization.Json;
using System.Text;
using Halcyra.TesterGUI;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;
using Slingtruck.Kits.Mediation;

namespace Halcyra.Advertisements.LevelPlay;

/// <summary>One mediation adapter shipped in the build, as the resource "Core/LevelPlayAdapterVersions" lists it.</summary>
public sealed class LevelPlayAdapterVersionInfo
{
    public const string ResourceLoadPath = "Core/LevelPlayAdapterVersions";
    /// <summary>Where the setter writes the list, under the data folder (a build tool's path).</summary>
    public const string WritePath = "Core/Resources/Core/LevelPlayAdapterVersions.json";

    public string name = "";
    public string version = "";

    /// <summary>
    /// The adapters of the resource; a missing or empty resource, text that is not a list, or a list that cannot be
    /// read gives a new empty list. Writing stores the list, sorted by name, as indented JSON under the data folder.
    /// </summary>
    public static List<LevelPlayAdapterVersionInfo> AdapterList
    {
        get
        {
            string? text = null;
            try { text = HostFacilities.Resources.LoadText(ResourceLoadPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"[{nameof(LevelPlayAdapterVersionInfo)}] {e.Message}"); }
            if (string.IsNullOrWhiteSpace(text)) return new();
            try { return Json.DeserializeFromString<List<LevelPlayAdapterVersionInfo>>(text)?.Where(a => a is not null).ToList() ?? new(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"[{nameof(LevelPlayAdapterVersionInfo)}] Resource {ResourceLoadPath} is not a list of adapters: {e.Message}");
                return new();
            }
        }
        set
        {
            var sorted = (value ?? new()).Where(a => a is not null).OrderBy(a => a.name, StringComparer.Ordinal).ToList();
            var path = Path.Combine(Application.PersistentDataPath, WritePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, Json.SerializeToString(sorted, true));
        }
    }
}

/// <summary>
/// The panel "LevelPlay": the mediation keys, the mediation kit's test suite and integration check, and the adapter
/// versions of the build (copiable as one text).
/// </summary>
public sealed class LevelPlayFoldout : ITesterGUIFoldout
{
    public const string NoAdapterInfo = "Adapter info not available.\nThis is normal when running in editor.";

    public string Name => "LevelPlay";

    public void FillContent(IElementFactory factory)
    {
        var node = Core.Config?.GetConfigNode<LevelPlayConfigNode>(LevelPlayConfigNode.ConfigKey) ?? new LevelPlayConfigNode();
        factory.AddCopiableValue("App Key", node.appKey);
        factory.AddCopiableValue("AdMob ID", node.adMobAppId);
        factory.AddCopiableValue("Service ID", node.serviceId);
        factory.AddButton("Test Suite", () => LevelPlayUtils.EnsureIronSourceIsInitialized(() =>
        {
            Debug.Log("[IronSource] Launching test suite.");
            IronSource.Agent.launchTestSuite();
        }));
        factory.AddButton("Validate Integration", () =>
        {
            Debug.Log("[IronSource] Validating integration. (check native logs)");
            IronSource.Agent.validateIntegration();
        });
        var adapters = LevelPlayAdapterVersionInfo.AdapterList;
        if (adapters.Count == 0)
        {
            factory.AddLabel(NoAdapterInfo);
            return;
        }
        var text = new StringBuilder("Android adapters:\n");
        factory.AddButton("Copy adapter versions:", () =>
        {
            Clipboard.text = text.ToString();
            Debug.Log("Copied adapter info");
        });
        foreach (var adapter in adapters)
        {
            factory.AddCopiableValue("", adapter.name + " " + adapter.version);
            text.Append(adapter.name).Append(": ").Append(adapter.version).Append('\n');
        }
    }
}
