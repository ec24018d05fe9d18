using System.Text.Json;
using System.Reflection;

namespace Slingtruck.Engine;

/// <summary>
/// The resources of one world: files under a root folder, loaded by path without extension and cached, so one path
/// gives one instance. Built-in kinds: <see cref="TextAsset"/> (any file), <see cref="GameObject"/> prefabs and their
/// components (prefab documents, .json), <see cref="DataRecord"/>s (record documents, .json); other kinds come from
/// loaders registered with <see cref="RegisterLoader{T}"/>. A path is looked up as the exact file first, then as any
/// file of the kind whose name without its last extension is the path's last segment. Missing resources give null
/// and are logged once per path; paths that leave the root are refused. Meant for the main thread.
/// </summary>
public sealed class ResourceStore
{
    enum Kind { Text, Prefab, Record, Custom }

    sealed class Loader(Type type, string[]? extensions, Func<string, object?> load)
    {
        public readonly Type Type = type;
        public readonly string[]? Extensions = extensions;
        public readonly Func<string, object?> Load = load;
    }

    readonly record struct KindInfo(Kind Kind, Type Key, string[]? Extensions, Loader? Loader);

    sealed class Entry(object asset, bool pinned)
    {
        public object? Strong = asset;
        public WeakReference? Weak;
        public readonly bool Pinned = pinned;

        public object? Get()
        {
            if (Strong is null && Weak?.Target is { } alive) { Strong = alive; Weak = null; }
            if (Strong is EngineObject { IsDestroyed: true }) return null;
            return Strong;
        }
    }

    static readonly List<Loader> loaders = new();
    static readonly string[] jsonOnly = [".json"];

    readonly World? world;
    readonly object gate = new();
    readonly Dictionary<(string file, Type kind), Entry> cache = new();
    /// <summary>Parsed prefab documents by file. They outlive <see cref="UnloadUnusedAssets"/> (a model is read-only
    /// data, not an asset): after it, a model is checked once against its file's stamp and read again only when the
    /// file changed, so a reload between levels builds from the kept models without touching the JSON.</summary>
    readonly Dictionary<string, KeptModel> prefabModels = new(StringComparer.Ordinal);
    readonly Dictionary<(string path, Type kind), string> resolved = new();
    readonly HashSet<(string path, Type kind)> missing = new();
    readonly HashSet<(string file, Type kind)> failed = new();
    readonly HashSet<(string file, Type kind)> loading = new();
    readonly HashSet<string> logged = new(StringComparer.Ordinal);
    readonly string rootPrefix;

    /// <summary>The folder resource paths are relative to.</summary>
    public string Root { get; }

    public ResourceStore(string root, World? world = null)
    {
        Root = Path.GetFullPath(root);
        rootPrefix = Path.TrimEndingDirectorySeparator(Root) + Path.DirectorySeparatorChar;
        this.world = world;
    }

    // ---- loaders ----

    /// <summary>
    /// Adds (or replaces) the loader of a kind for every store of the process: <paramref name="load"/> gets the full path
    /// of a file whose extension is one of <paramref name="extensions"/> (".png" or "png"; none: any file) and returns the
    /// asset, or null when the file cannot be decoded. It must not throw for bad files, but a throw is caught and logged.
    /// </summary>
    public static void RegisterLoader<T>(IEnumerable<string> extensions, Func<string, T?> load) where T : class
    {
        var exts = extensions?.Select(static e => (e.StartsWith('.') ? e : "." + e).ToLowerInvariant()).Distinct().ToArray();
        var l = new Loader(typeof(T), exts is { Length: > 0 } ? exts : null, path => load(path));
        lock (loaders)
        {
            loaders.RemoveAll(x => x.Type == typeof(T));
            loaders.Add(l);
        }
    }

    static KindInfo? KindFor(Type t)
    {
        lock (loaders)
        {
            foreach (var l in loaders) if (l.Type == t) return new KindInfo(Kind.Custom, l.Type, l.Extensions, l);
        }
        if (t == typeof(TextAsset)) return new KindInfo(Kind.Text, typeof(TextAsset), null, null);
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return new KindInfo(Kind.Prefab, typeof(GameObject), jsonOnly, null);
        if (typeof(DataRecord).IsAssignableFrom(t)) return new KindInfo(Kind.Record, typeof(DataRecord), jsonOnly, null);
        // A base type of a registered kind (Texture for Texture2D) finds it; object and EngineObject name no kind.
        if (t == typeof(object) || t == typeof(EngineObject)) return null;
        lock (loaders)
        {
            foreach (var l in loaders) if (t.IsAssignableFrom(l.Type)) return new KindInfo(Kind.Custom, l.Type, l.Extensions, l);
        }
        return null;
    }

    // ---- loading ----

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>Loads the resource at <paramref name="path"/> (relative to <see cref="Root"/>, without extension) as <paramref name="type"/>; null when there is none.</summary>
    public object? Load(string path, Type type)
    {
        var norm = Normalize(path, out var problem);
        if (norm is null) { LogOnce("?" + path, LogType.Error, $"Resources: refused the path '{path}': {problem}"); return null; }
        if (KindFor(type) is not { } kind) { LogOnce("!" + type.FullName, LogType.Error, $"Resources: no loader for {type.Name} (asked for '{norm}')"); return null; }
        lock (gate)
        {
            var file = FileFor(norm, kind.Key, kind.Extensions);
            if (file is null)
            {
                LogOnce(norm, LogType.Warning, $"Resources: no {type.Name} at '{norm}' (in {Root})");
                return null;
            }
            var asset = LoadFile(file, kind, quiet: false);
            return asset is null ? null : Convert(asset, type, norm, quiet: false);
        }
    }

    /// <summary>Every resource of the type under <paramref name="folder"/>: the folder's own files by name, then each subfolder's in turn; files of other types are skipped.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var type = typeof(T);
        string? problem = null;
        string? norm = string.IsNullOrWhiteSpace(folder) || folder.Trim() is "/" or "." ? "" : Normalize(folder, out problem);
        if (norm is null) { LogOnce("?" + folder, LogType.Error, $"Resources: refused the path '{folder}': {problem}"); return []; }
        if (KindFor(type) is not { } kind) { LogOnce("!" + type.FullName, LogType.Error, $"Resources: no loader for {type.Name} (asked for '{norm}/')"); return []; }
        var dir = norm.Length == 0 ? Root : Path.Combine(Root, norm);
        if (!Directory.Exists(dir)) { LogOnce(norm + "/", LogType.Warning, $"Resources: no folder '{norm}' (in {Root})"); return []; }
        var files = new List<string>();
        try { CollectFiles(dir, files); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogOnce(norm + "/", LogType.Warning, $"Resources: folder '{norm}' could not be listed: {e.Message}");
            return [];
        }
        var result = new List<T>();
        lock (gate)
        {
            foreach (var f in files)
            {
                if (!ExtensionFits(f, kind.Extensions)) continue;
                var asset = LoadFile(f, kind, quiet: true);
                if (asset is not null && Convert(asset, type, f, quiet: true) is T t) result.Add(t);
            }
        }
        return result.ToArray();
    }

    /// <summary>Releases the store's hold on loaded text, prefabs and custom assets that nothing else holds; records stay.
    /// An asset still referenced elsewhere stays the one instance of its path. Returns how many assets were released.</summary>
    public int UnloadUnusedAssets()
    {
        lock (gate)
        {
            int released = 0;
            var dead = new List<(string, Type)>();
            foreach (var (key, e) in cache)
            {
                if (e.Pinned) continue;
                if (e.Strong is not null) { e.Weak = new WeakReference(e.Strong); e.Strong = null; released++; }
                else if (e.Weak?.Target is null) dead.Add(key);
            }
            foreach (var k in dead) cache.Remove(k);
            foreach (var m in prefabModels.Values) m.Verified = false;
            missing.Clear();
            failed.Clear();
            return released;
        }
    }

    object? LoadFile(string file, KindInfo kind, bool quiet)
    {
        var key = (file, kind.Key);
        if (cache.TryGetValue(key, out var entry) && entry.Get() is { } live) return live;
        if (failed.Contains(key)) return null;
        if (!loading.Add(key))
        {
            LogOnce("@" + file, LogType.Error, $"Resources: '{file}' refers to itself while loading; the reference is left empty");
            return null;
        }
        try
        {
            object? asset = kind.Kind switch
            {
                Kind.Text => LoadText(file),
                Kind.Prefab => LoadPrefabAsset(file, quiet),
                Kind.Record => LoadRecord(file, key, quiet),
                _ => LoadCustom(file, kind.Loader!),
            };
            // A failure is remembered so that it is read and logged once; LoadAll only probes, so it does not mark files.
            if (asset is null) { if (!quiet) failed.Add(key); return null; }
            if (kind.Kind != Kind.Record) cache[key] = new Entry(asset, pinned: false);
            return asset;
        }
        finally { loading.Remove(key); }
    }

    object? Convert(object asset, Type type, string path, bool quiet)
    {
        if (type.IsInstanceOfType(asset)) return asset;
        if (asset is GameObject go && typeof(Component).IsAssignableFrom(type))
        {
            var c = go.GetComponent(type);
            if (c is null && !quiet) LogOnce(path + "#" + type.FullName, LogType.Warning, $"Resources: the prefab '{path}' has no {type.Name} on its root");
            return c;
        }
        if (!quiet) LogOnce(path + "#" + type.FullName, LogType.Warning, $"Resources: '{path}' is a {asset.GetType().Name}, not a {type.Name}");
        return null;
    }

    static TextAsset? LoadText(string file)
    {
        try { return new TextAsset(File.ReadAllBytes(file)) { Name = Path.GetFileNameWithoutExtension(file) }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Resources: '{file}' could not be read: {e.Message}");
            return null;
        }
    }

    object? LoadCustom(string file, Loader loader)
    {
        try
        {
            var asset = loader.Load(file);
            if (asset is null) Debug.LogWarning($"Resources: '{file}' could not be loaded as {loader.Type.Name}");
            else if (asset is EngineObject eo && eo.Name.Length == 0) eo.Name = Path.GetFileNameWithoutExtension(file);
            return asset;
        }
        catch (Exception e)
        {
            Debug.LogError($"Resources: the {loader.Type.Name} loader failed on '{file}': {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    GameObject? LoadPrefabAsset(string file, bool quiet)
    {
        var model = PrefabModelFor(file, quiet);
        if (model is null) return null;
        var w = world ?? World.Current;
        return DocumentBuilder.BuildPrefabAsset(w, model, this);
    }

    sealed class KeptModel(DocumentModel model, FileStamp stamp)
    {
        public readonly DocumentModel Model = model;
        public readonly FileStamp Stamp = stamp;
        /// <summary>False after <see cref="UnloadUnusedAssets"/> until the next use checks the file's stamp.</summary>
        public bool Verified = true;
    }

    /// <summary>The kept model of a prefab file when it is still the file's, else null (and it is dropped).</summary>
    DocumentModel? KeptPrefabModel(string file)
    {
        if (!prefabModels.TryGetValue(file, out var kept)) return null;
        if (!kept.Verified)
        {
            if (FileStamp.Of(file) != kept.Stamp) { prefabModels.Remove(file); return null; }
            kept.Verified = true;
        }
        return kept.Model;
    }

    /// <summary>Reads and parses a prefab document and keeps its model; null for a missing, malformed or record document
    /// (logged unless <paramref name="quiet"/>).</summary>
    DocumentModel? ParsePrefabFile(string file, bool quiet)
    {
        var stamp = FileStamp.Of(file);
        using var doc = DocumentParser.ReadJson(file, quiet);
        if (doc is null) return null;
        if (quiet && doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        if (DocumentParser.IsRecordDocument(doc.RootElement))
        {
            if (!quiet) Debug.LogError($"Resources: '{file}' is a record document, not a prefab");
            return null;
        }
        var m = DocumentParser.ParsePrefab(doc.RootElement, file, Path.GetFileNameWithoutExtension(file));
        if (m is not null) prefabModels[file] = new KeptModel(m, stamp);
        return m;
    }

    DocumentModel? PrefabModelFor(string file, bool quiet) => KeptPrefabModel(file) ?? ParsePrefabFile(file, quiet);

    /// <summary>
    /// Reads and parses a prefab document ahead of the build that places it (a scene being prepared), and the prefabs
    /// it places in turn. Quiet: a prefab that is missing or unreadable is left for the build to report.
    /// </summary>
    internal void PreparePrefabModels(DocumentModel placing)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<ObjectEntry>(placing.Roots);
        while (todo.Count > 0)
        {
            var e = todo.Pop();
            foreach (var c in e.Children) todo.Push(c);
            foreach (var edit in e.Edits) { foreach (var c in edit.Children) todo.Push(c); foreach (var c in edit.Before) todo.Push(c); }
            if (e.Prefab is null || Normalize(e.Prefab, out _) is not { } norm || !seen.Add(norm)) continue;
            DocumentModel? m;
            lock (gate)
            {
                var file = FileFor(norm, typeof(GameObject), jsonOnly);
                if (file is null) continue;
                m = PrefabModelFor(file, quiet: true);
                if (m is null) continue;
            }
            foreach (var r in m.Roots) todo.Push(r);
        }
    }

    /// <summary>The parsed form of a prefab document, for prefab instances inside other documents.</summary>
    internal DocumentModel? LoadPrefabModel(string path, out string? problem)
    {
        var norm = Normalize(path, out problem);
        if (norm is null) { problem = $"is not a usable path ({problem})"; return null; }
        lock (gate)
        {
            var file = FileFor(norm, typeof(GameObject), jsonOnly);
            if (file is null) { problem = $"was not found in {Root}"; return null; }
            var m = PrefabModelFor(file, quiet: false);
            problem = m is null ? "could not be read" : null;
            return m;
        }
    }

    DataRecord? LoadRecord(string file, (string, Type) key, bool quiet)
    {
        (Type type, System.Collections.Immutable.ImmutableArray<FieldValue> fields)? parsed;
        using (var doc = DocumentParser.ReadJson(file))
        {
            if (doc is null) return null;
            if (!DocumentParser.IsRecordDocument(doc.RootElement))
            {
                if (!quiet) Debug.LogError($"Resources: '{file}' is not a record document (it has no \"type\")");
                return null;
            }
            parsed = DocumentParser.ParseRecord(doc.RootElement, file);
        }
        if (parsed is not { } p) return null;
        DataRecord r;
        try { r = (DataRecord)ValueNode.CreateInstance(p.type); }
        catch (TargetInvocationException e)
        {
            Debug.LogError($"Resources: record '{file}': the constructor of {p.type.Name} threw: {e.InnerException?.Message}");
            return null;
        }
        r.Name = Path.GetFileNameWithoutExtension(file);
        // Cached before its fields are read, so records that refer back to it get this same instance.
        cache[key] = new Entry(r, pinned: true);
        DocumentBuilder.ApplyFields(r, p.fields, new RecordScope(this, file));
        DataRecord.RunOnLoaded(r);
        return r;
    }

    sealed class RecordScope(ResourceStore store, string path) : IBuildScope
    {
        public string DocumentPath => path;
        public ResourceStore Store => store;
        public EngineObject? Resolve(string id, Type fieldType, string where) => null;
    }

    // ---- paths ----

    /// <summary>Checks a resource path and gives it with '/' separators; null (with the reason) for empty, rooted or escaping paths.</summary>
    static string? Normalize(string? path, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(path)) { problem = "the path is empty"; return null; }
        if (IsCanonical(path)) return path;
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(p) || p.Contains(':')) { problem = "rooted paths are not resource paths"; return null; }
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var kept = new List<string>(parts.Length);
        foreach (var part in parts)
        {
            if (part == ".") continue;
            if (part == "..") { problem = "it leaves the resources folder"; return null; }
            if (part.IndexOfAny(['*', '?', '\0']) >= 0) { problem = "it holds wildcard or control characters"; return null; }
            kept.Add(part);
        }
        if (kept.Count == 0) { problem = "the path is empty"; return null; }
        return string.Join('/', kept);
    }

    /// <summary>The file a path of a kind names, remembered (also when there is none) until <see cref="UnloadUnusedAssets"/>.</summary>
    string? FileFor(string path, Type kind, string[]? extensions)
    {
        if (resolved.TryGetValue((path, kind), out var file)) return file;
        if (missing.Contains((path, kind))) return null;
        file = ResolveFile(path, extensions);
        if (file is null) missing.Add((path, kind));
        else resolved[(path, kind)] = file;
        return file;
    }

    string? ResolveFile(string path, string[]? extensions)
    {
        var full = Path.GetFullPath(Path.Combine(Root, path));
        if (!full.StartsWith(rootPrefix, StringComparison.Ordinal)) return null;
        if (File.Exists(full) && ExtensionFits(full, extensions)) return full;
        var dir = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        string? best = null;
        int bestRank = int.MaxValue;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, name + ".*"))
            {
                var fileName = Path.GetFileName(f.AsSpan());
                if (!Path.GetFileNameWithoutExtension(fileName).SequenceEqual(name)) continue;
                int rank = extensions is null ? 0 : Array.IndexOf(extensions, Path.GetExtension(f).ToLowerInvariant());
                if (rank < 0) continue;
                if (rank < bestRank || rank == bestRank && string.CompareOrdinal(f, best) < 0) { best = f; bestRank = rank; }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return best;
    }

    /// <summary>True for a plain relative path ("Props/Crate"): no empty, "." or ".." segment, no backslash, colon or wildcard.</summary>
    static bool IsCanonical(string p)
    {
        int start = 0;
        for (int i = 0; i <= p.Length; i++)
        {
            if (i == p.Length || p[i] == '/')
            {
                var seg = p.AsSpan(start, i - start);
                if (seg.Length == 0 || seg is "." or "..") return false;
                start = i + 1;
            }
            else if (p[i] is '\\' or ':' or '*' or '?' or '\0') return false;
        }
        return true;
    }

    /// <summary>A folder's files by name, then each subfolder's (by name) in the same way.</summary>
    static void CollectFiles(string dir, List<string> into)
    {
        var files = Directory.GetFiles(dir);
        Array.Sort(files, StringComparer.Ordinal);
        into.AddRange(files);
        var dirs = Directory.GetDirectories(dir);
        Array.Sort(dirs, StringComparer.Ordinal);
        foreach (var d in dirs) CollectFiles(d, into);
    }

    static bool ExtensionFits(string file, string[]? extensions)
        => extensions is null || Array.IndexOf(extensions, Path.GetExtension(file).ToLowerInvariant()) >= 0;

    void LogOnce(string key, LogType type, string message)
    {
        lock (logged) { if (!logged.Add(key)) return; }
        Debug.Write(message, type);
    }
}
