using System.Text.Json;

namespace Slingtruck.Engine;

/// <summary>
/// Scenes from documents: the scene "Gameplay" is {Folder}/Gameplay.json (by default content/scenes/ next to the
/// program). <see cref="Prepare"/> reads and parses the document and the prefab documents it places (so an
/// asynchronous load has them ready before activation), and keeps the parsed models for later loads while the files
/// are unchanged; <see cref="Build"/> creates its objects. A missing document gives null (the scene manager logs that the
/// scene does not exist); a malformed one logs its path and the scene loads empty.
/// </summary>
public sealed class SceneDocumentSource : ISceneSource
{
    readonly World world;
    /// <summary>Parsed scene documents by file, kept for the next load of the scene while the file is unchanged: a
    /// scene builds from its model any number of times, so a reload reads no JSON. Locked while a document is read, so
    /// a read ahead on a worker thread (<see cref="PrepareInBackground"/>) and the load's own preparation never both read it.</summary>
    readonly Dictionary<string, (DocumentModel model, FileStamp stamp)> models = new(StringComparer.Ordinal);

    /// <summary>content/scenes/ under <see cref="Application.ContentRoot"/>.</summary>
    public static string DefaultFolder => Path.Combine(Application.ContentRoot, "content", "scenes");

    public string Folder { get; }

    public SceneDocumentSource(World world, string? folder = null)
    {
        this.world = world;
        Folder = Path.GetFullPath(folder ?? DefaultFolder);
    }

    /// <summary>Adds a document source to the world's scenes; its build list (build.json), when there is one, is read
    /// when the world's build list is first asked for.</summary>
    public static SceneDocumentSource Install(World world, string? folder = null)
    {
        var source = new SceneDocumentSource(world, folder);
        world.Scenes.AddSource(source);
        world.Scenes.ReadBuildListOnFirstUse(() => source.LoadBuildList());
        return source;
    }

    /// <summary>The document file of a scene, or null when the name is not a plain relative name.</summary>
    public string? PathOf(string sceneName) => PathIn(Folder, sceneName);

    /// <summary>The document file of a scene in <paramref name="folder"/>, or null when the name is not a plain relative name.</summary>
    public static string? PathIn(string folder, string sceneName)
    {
        if (string.IsNullOrWhiteSpace(sceneName) || Path.IsPathRooted(sceneName) || sceneName.Contains(':')) return null;
        foreach (var part in sceneName.Split('/', '\\')) if (part is ".." or "") return null;
        return Path.Combine(Path.GetFullPath(folder), sceneName + ".json");
    }

    public bool Has(string sceneName) => PathOf(sceneName) is { } p && File.Exists(p);

    /// <summary>Whether <paramref name="folder"/> (by default <see cref="DefaultFolder"/>) has a document for the scene, as
    /// <see cref="Has"/> of a source on that folder says, without a world.</summary>
    public static bool DocumentExists(string sceneName, string? folder = null) => PathIn(folder ?? DefaultFolder, sceneName) is { } p && File.Exists(p);

    public object? Prepare(string sceneName)
    {
        var path = PathOf(sceneName);
        if (path is null || !File.Exists(path)) return null;
        var model = KeptModel(path, quiet: false);
        if (model is null) return DocumentModel.Empty(path);
        // the prefabs the scene places are read now too, so that activation only builds
        Resources.ForWorld(world).PreparePrefabModels(model);
        return model;
    }

    /// <summary>
    /// Reads the scene's document and the prefab documents it places into the kept models on a worker thread, for a
    /// host about to keep the main thread busy (opening its window): the load's own <see cref="Prepare"/> then finds
    /// them read, or waits for the read in progress. Quiet about a document it cannot read (the load reports that);
    /// problems inside a readable document are logged once, from the worker. The task ends when the read does.
    /// </summary>
    public Task PrepareInBackground(string sceneName)
    {
        var path = PathOf(sceneName);
        if (path is null || !File.Exists(path)) return Task.CompletedTask;
        var store = Resources.ForWorld(world); // on this thread: the world's modules are not for workers
        return Task.Run(() => world.RunOnWorker(() =>
        {
            try
            {
                if (KeptModel(path, quiet: true) is { } model) store.PreparePrefabModels(model);
            }
            catch (Exception e) { Debug.LogWarning($"Scene document '{path}' could not be read ahead: {e.Message}; it is read at its load"); }
        }));
    }

    /// <summary>The kept model of a scene document, read (and kept) when there is none or the file changed; null when
    /// the document cannot be read (logged unless <paramref name="quiet"/>), which is not kept: each load reports it.</summary>
    DocumentModel? KeptModel(string path, bool quiet)
    {
        lock (models)
        {
            var stamp = FileStamp.Of(path);
            if (models.TryGetValue(path, out var kept) && kept.stamp == stamp) return kept.model;
            using var doc = DocumentParser.ReadJson(path, quiet);
            if (doc is null) { models.Remove(path); return null; }
            var model = DocumentParser.ParseScene(doc.RootElement, path);
            models[path] = (model, stamp);
            return model;
        }
    }

    public void Build(Scene scene, object prepared)
    {
        if (prepared is DocumentModel model) DocumentBuilder.BuildScene(world, scene, model, Resources.ForWorld(world));
    }

    /// <summary>
    /// Reads {Folder}/build.json, a JSON array of scene names whose positions are the build indices, into the world's
    /// build list. Returns false when there is no such file or it is malformed (logged; the list is left as it was).
    /// </summary>
    public bool LoadBuildList()
    {
        var path = Path.Combine(Folder, "build.json");
        if (!File.Exists(path)) return false;
        using var doc = DocumentParser.ReadJson(path);
        if (doc is null) return false;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Array || root.EnumerateArray().Any(static e => e.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(e.GetString())))
        {
            Debug.LogError($"Document '{path}' is malformed: the build list is a JSON array of scene names");
            return false;
        }
        var list = world.Scenes.BuildList;
        list.Clear();
        foreach (var e in root.EnumerateArray()) list.Add(e.GetString()!);
        return true;
    }
}
