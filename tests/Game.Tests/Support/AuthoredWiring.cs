using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests;

/// <summary>One reference field of an authored object that holds nothing once the objects woke.</summary>
/// <param name="Document">The document's file: "content/scenes/Gameplay.json", "resources/Gameplay/Screens.json".</param>
/// <param name="ObjectPath">The object's path of names in the document ("Settings/Panel/Haptics").</param>
/// <param name="Component">The component's type.</param>
/// <param name="Field">The field, down to the item or nested field that is empty ("bones[2].secondTarget").</param>
/// <param name="Problem">"null", "destroyed" (a reference to a destroyed object) or "empty" (a list of references with no item).</param>
public sealed record UnsetField(string Document, string ObjectPath, Type Component, string Field, string Problem)
{
    public string Key => Component.Name + "." + Field;
}

/// <summary>
/// Finds the reference fields that the authored documents leave unset: every scene document under content/scenes/
/// and every prefab or level layout document under resources/ is built in a fresh headless program world, and every
/// component of every object the document built is read once the objects woke.
///
/// The rule the wiring check holds the content to:
/// <list type="bullet">
/// <item>Fields: a component's public instance fields, inherited ones included, that a document can author (not
/// read-only, not [NonSerialized]). Non-public fields, [SerializeField] ones included, are out of scope.</item>
/// <item>A field is a reference when its type is an engine object: objects, components, texts, clips, sprites,
/// materials, fonts, records. It is unset when it holds null or a destroyed object. Value-type and string fields
/// are never unset.</item>
/// <item>A list or array of references is unset when it is null or has no item; each null item in it is unset on its
/// own ("slots[2]"). [Serializable] values of the game's own types, and lists of them, are read field by field the
/// same way ("bones[2].secondTarget").</item>
/// <item>When: the document is built in a scene load, which holds every wake until the whole tree exists; one frame
/// runs (Awake, OnEnable, Start, one Update); every object the document left inactive is then switched on, as the
/// game does when it shows a popup or a panel, and one more frame runs. So whatever a component fills when it wakes
/// counts as filled, wherever it is. What code fills later (when a screen opens, a run starts, a card is cloned)
/// does not: such fields belong on the reasoned list.</item>
/// <item>Only the document's own objects and components are read: those that code created while waking (a level
/// layout the gameplay scene loads, a spawned truck body) are checked in their own documents, or not at all.</item>
/// <item>A prefab document is read as the game gets it by path: instantiated on its own in an empty scene. What a
/// document that places the prefab fills by override counts for that document, not for the prefab.</item>
/// </list>
/// </summary>
public static class AuthoredWiring
{
    public static string ContentRoot => AppContext.BaseDirectory;
    public static string ScenesFolder => Path.Combine(ContentRoot, "content", "scenes");
    public static string ResourcesFolder => Path.Combine(ContentRoot, "resources");

    /// <summary>Every scene document's name ("Day", "Gameplay", ...), in name order.</summary>
    public static IReadOnlyList<string> SceneNames(string? folder = null)
    {
        folder ??= ScenesFolder;
        return Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "build.json")
            .Select(f => Path.GetRelativePath(folder, f)[..^".json".Length].Replace('\\', '/'))
            .OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Every prefab or layout document under resources/ by its resource path: a JSON object that is an object
    /// entry (it has components, children or a prefab) and not a record (no "type"); materials and configuration are neither.</summary>
    public static IReadOnlyList<string> PrefabPaths()
    {
        var found = new List<string>();
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var f in Directory.GetFiles(ResourcesFolder, "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(f), options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || root.TryGetProperty("type", out _)) continue;
            if (!root.TryGetProperty("components", out _) && !root.TryGetProperty("children", out _) && !root.TryGetProperty("prefab", out _)) continue;
            found.Add(Path.GetRelativePath(ResourcesFolder, f)[..^".json".Length].Replace('\\', '/'));
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    public static string SceneDocument(string sceneName) => $"content/scenes/{sceneName}.json";
    public static string PrefabDocument(string path) => $"resources/{path}.json";

    /// <summary>Every document's unset references, each document in a fresh program world of its own; also the number of documents read.</summary>
    public static (IReadOnlyList<UnsetField> unset, int documents) ScanAll()
    {
        var all = new List<UnsetField>();
        int documents = 0;
        foreach (var scene in SceneNames())
        {
            using var gw = new GameWorld();
            all.AddRange(ScanScene(gw, scene));
            documents++;
        }
        foreach (var prefab in PrefabPaths())
        {
            using var gw = new GameWorld();
            all.AddRange(ScanPrefab(gw, prefab));
            documents++;
        }
        return (all, documents);
    }

    /// <summary>Loads the scene document <paramref name="sceneName"/> (from <paramref name="folder"/>, content/scenes/
    /// by default) on its own, as the program's first scene, and reads its objects once they woke.</summary>
    public static IReadOnlyList<UnsetField> ScanScene(GameWorld gw, string sceneName, string? folder = null)
    {
        var source = new SceneDocumentSource(gw.World, folder);
        return ScanBuilt(gw, SceneDocument(sceneName), scene =>
        {
            var prepared = source.Prepare(sceneName) ?? throw new InvalidOperationException($"no scene document '{sceneName}' in {source.Folder}");
            source.Build(scene, prepared);
            return scene.GetRootGameObjects();
        });
    }

    /// <summary>Instantiates the prefab document at <paramref name="path"/> in an empty scene and reads it once it woke.</summary>
    public static IReadOnlyList<UnsetField> ScanPrefab(GameWorld gw, string path)
    {
        var asset = Resources.Load<GameObject>(path) ?? throw new InvalidOperationException($"the prefab '{path}' did not load");
        return ScanBuilt(gw, PrefabDocument(path), _ =>
        {
            var instance = EngineObject.Instantiate(asset);
            instance.Name = asset.Name;
            return [instance];
        });
    }

    /// <summary>
    /// Builds a document inside a scene load, so the objects and components taken here are the document's own and none
    /// has woken yet; then runs a frame, switches on what the document left off, runs another frame and reads.
    /// </summary>
    static IReadOnlyList<UnsetField> ScanBuilt(GameWorld gw, string document, Func<Scene, GameObject[]> build)
    {
        gw.World.Screen.SetSize(540, 960);
        var built = new List<(GameObject go, string path, Component[] components)>();
        const string checkScene = "Authored wiring check";
        gw.World.Scenes.RegisterBuilder(checkScene, scene =>
        {
            foreach (var root in build(scene)) Collect(root, root.Name, built);
        });
        gw.World.Scenes.LoadScene(checkScene);
        gw.Step();
        if (built.Count == 0) throw new InvalidOperationException($"{document} built no objects");
        foreach (var (go, _, _) in built)
            if (!go.IsDestroyed && !go.ActiveSelf) go.SetActive(true);
        gw.Step();

        var unset = new List<UnsetField>();
        foreach (var (_, path, components) in built)
            foreach (var c in components)
            {
                if (c.IsDestroyed) continue;
                var type = c.GetType();
                foreach (var f in AuthoredFields(type))
                    foreach (var (field, problem) in Holes(f.FieldType, f.GetValue(c), f.Name, 0))
                        unset.Add(new UnsetField(document, path, type, field, problem));
            }
        return unset;
    }

    static void Collect(GameObject go, string path, List<(GameObject, string, Component[])> into)
    {
        into.Add((go, path, go.GetComponents<Component>()));
        foreach (var child in go.Transform.Children) Collect(child.GameObject, path + "/" + child.GameObject.Name, into);
    }

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>The public instance fields of a type that a document can author, base classes' included.</summary>
    public static FieldInfo[] AuthoredFields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var cached)) return cached;
            var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute)))
                .ToArray();
            fieldCache[t] = fields;
            return fields;
        }
    }

    static bool IsReference(Type t) => typeof(EngineObject).IsAssignableFrom(t);

    /// <summary>A [Serializable] class or struct of the game's (not the engine's, not the base library's), read field by field.</summary>
    static bool IsNestedValue(Type t)
        => t.IsDefined(typeof(SerializableAttribute), false) && !t.IsPrimitive && !t.IsEnum && t != typeof(string)
           && t.Assembly != typeof(object).Assembly && t.Assembly != typeof(EngineObject).Assembly;

    static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>The unset references in a field's value, as (field path, problem) pairs.</summary>
    static IEnumerable<(string field, string problem)> Holes(Type type, object? value, string path, int depth)
    {
        if (IsReference(type))
        {
            if (value is null) yield return (path, "null");
            else if (value is EngineObject { IsDestroyed: true }) yield return (path, "destroyed");
            yield break;
        }
        if (depth > 4) yield break;
        if (ElementType(type) is { } element && (IsReference(element) || IsNestedValue(element)))
        {
            var list = value as IList;
            if (IsReference(element) && (list is null || list.Count == 0)) { yield return (path, "empty"); yield break; }
            if (list is null) yield break;
            for (int i = 0; i < list.Count; i++)
                foreach (var h in Holes(element, list[i], $"{path}[{i}]", depth + 1)) yield return h;
            yield break;
        }
        if (IsNestedValue(type) && value is not null)
            foreach (var f in AuthoredFields(type))
                foreach (var h in Holes(f.FieldType, f.GetValue(value), path + "." + f.Name, depth + 1)) yield return h;
    }

    /// <summary>Rows as a plain-text table with a header, columns padded to their widest cell.</summary>
    public static string Table(IReadOnlyList<string> header, IEnumerable<IReadOnlyList<string>> rows)
    {
        var all = new List<IReadOnlyList<string>> { header };
        all.AddRange(rows);
        var widths = Enumerable.Range(0, header.Count).Select(i => all.Max(r => r[i].Length)).ToArray();
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < all.Count; r++)
        {
            sb.Append("  ");
            for (int i = 0; i < header.Count; i++)
                sb.Append(i == header.Count - 1 ? all[r][i] : all[r][i].PadRight(widths[i] + 2));
            sb.AppendLine();
            if (r == 0) sb.Append("  ").AppendLine(new string('-', widths.Sum() + 2 * (header.Count - 1)));
        }
        return sb.ToString();
    }
}

/// <summary>
/// The committed list of reference fields that are unset on purpose (Support/unset-fields.txt). One entry a line:
/// <c>Type.field  reason</c>, or <c>Type.field @document[,document...]  reason</c> to hold only in those documents
/// ("resources/Gameplay/Screens.json"); '#' starts a comment. <c>Type</c> is the component's type or one of its base
/// types; <c>field</c> may go down to items and nested fields: "truckThumbnails[0]" is one item, "bones[].secondTarget"
/// the field of every item, and "bones" everything under it. The reason is required.
/// </summary>
public sealed class UnsetFieldList
{
    public sealed record Entry(int Line, string Type, string Field, string[] Documents, string Reason)
    {
        public string Key => Type + "." + Field;
        public string Text => Documents.Length == 0 ? Key : $"{Key} @{string.Join(",", Documents)}";
    }

    static readonly Regex LineShape = new(@"^(?<type>[A-Za-z_][A-Za-z0-9_]*)\.(?<field>[A-Za-z_][A-Za-z0-9_.\[\]]*)(\s+@(?<docs>\S+))?\s+(?<reason>\S.*)$");
    static readonly Regex Index = new(@"\[\d+\]");

    public IReadOnlyList<Entry> Entries { get; }
    /// <summary>Lines that are not entries, with their line number.</summary>
    public IReadOnlyList<string> Problems { get; }

    UnsetFieldList(List<Entry> entries, List<string> problems) { Entries = entries; Problems = problems; }

    public static string SourcePath => "tests/Game.Tests/Support/unset-fields.txt";
    public static UnsetFieldList Load() => Parse(File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Support", "unset-fields.txt")));

    public static UnsetFieldList Parse(IEnumerable<string> lines)
    {
        var entries = AllowListFile.Parse(lines, LineShape, "Type.field [@document]  reason", (n, m) =>
        {
            var docs = m.Groups["docs"].Success ? m.Groups["docs"].Value.Split(',', StringSplitOptions.RemoveEmptyEntries) : [];
            return new Entry(n, m.Groups["type"].Value, m.Groups["field"].Value, docs, m.Groups["reason"].Value.Trim());
        }, out var problems);
        return new UnsetFieldList(entries, problems);
    }

    /// <summary>The entry that lets <paramref name="u"/> stay unset, or null.</summary>
    public Entry? Match(UnsetField u)
    {
        var generic = Index.Replace(u.Field, "[]");
        foreach (var e in Entries)
        {
            if (e.Documents.Length > 0 && !e.Documents.Contains(u.Document, StringComparer.Ordinal)) continue;
            if (!Covers(e.Field, u.Field) && !Covers(e.Field, generic)) continue;
            for (var t = u.Component; t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == e.Type) return e;
        }
        return null;
    }

    static bool Covers(string entry, string field)
        => field == entry || field.StartsWith(entry + "[", StringComparison.Ordinal) || field.StartsWith(entry + ".", StringComparison.Ordinal);
}
