using System.Reflection;

namespace Slingtruck.Engine;

/// <summary>
/// Creates the objects of a parsed document, either in a scene or as a prefab asset (a tree in no scene that never
/// wakes). First every object and component is created, so that references by id can point anywhere in the document;
/// then the fields are set. Waking is deferred until the whole tree exists, so all its components wake before any
/// of them starts.
/// </summary>
internal sealed class DocumentBuilder : IBuildScope
{
    readonly World world;
    readonly Scene? scene;
    readonly bool prefabAsset;
    readonly DocumentModel model;
    readonly List<string> prefabStack;
    readonly Dictionary<string, EngineObject> ids = new(StringComparer.Ordinal);
    readonly List<(object target, ComponentEntry entry)> pendingFields = new();
    readonly List<(GameObject root, ObjectEntry entry)> pendingOverrides = new();

    public ResourceStore Store { get; }
    public string DocumentPath => model.Path;

    DocumentBuilder(World world, Scene? scene, bool prefabAsset, ResourceStore store, DocumentModel model, List<string> prefabStack)
    {
        this.world = world;
        this.scene = scene;
        this.prefabAsset = prefabAsset;
        Store = store;
        this.model = model;
        this.prefabStack = prefabStack;
    }

    /// <summary>Builds every root of a scene document into <paramref name="scene"/>.</summary>
    public static void BuildScene(World world, Scene scene, DocumentModel model, ResourceStore store)
    {
        var b = new DocumentBuilder(world, scene, false, store, model, new List<string> { model.Path });
        world.Lifecycle.BeginDefer();
        try
        {
            foreach (var e in model.Roots) b.Create(e, null, null);
            b.Finish();
        }
        finally { world.Lifecycle.EndDefer(); }
    }

    /// <summary>Builds the root of a prefab document as a prefab asset.</summary>
    public static GameObject? BuildPrefabAsset(World world, DocumentModel model, ResourceStore store)
    {
        if (model.Roots.Length == 0) return null;
        var b = new DocumentBuilder(world, null, true, store, model, new List<string> { model.Path });
        var go = b.Create(model.Roots[0], null, null);
        b.Finish();
        return go;
    }

    void Warn(string where, string problem) => Debug.LogWarning($"Document '{model.Path}': {where}: {problem}");

    GameObject? Create(ObjectEntry entry, Transform? parent, ObjectEntry? outer)
    {
        if (entry.Prefab is not null) return CreatePrefabInstance(entry, parent, outer);

        var h = ObjectEntry.MergeHeader(outer, entry);
        // Only roots join the scene's root list; a child takes its parent's scene when it is parented.
        var home = prefabAsset || parent is not null ? null : scene ?? world.Scenes.ActiveSceneForNewObjects;
        var go = new GameObject(h.Name ?? "GameObject", world, home, prefabAsset);
        if (h.Tag is not null) go.Tag = h.Tag;
        if (h.Layer is int layer) go.Layer = layer;
        bool active = h.Active ?? true;
        go.SetActiveSelfRaw(active);
        if (!prefabAsset) go.activeInHierarchy = active;
        var t = go.Transform;
        if (h.Position is { } p) t.LocalPosition = p;
        if (h.Rotation is { } r) t.LocalRotation = r;
        if (h.Scale is { } s) t.LocalScale = s;
        if (parent is not null) t.SetParent(parent, false);
        if (entry.Id is not null) ids.TryAdd(entry.Id, go);

        foreach (var ce in entry.Components)
        {
            Component c;
            try { c = (Component)ValueNode.CreateInstance(ce.Type); }
            catch (TargetInvocationException ex)
            {
                Warn(ce.Where, $"its constructor threw {ex.InnerException?.GetType().Name}: {ex.InnerException?.Message}; skipped");
                continue;
            }
            if (ce.Enabled is bool en && c is Behaviour nb) nb.SetEnabledRaw(en);
            go.AttachComponent(c, wake: true);
            if (ce.Id is not null) ids.TryAdd(ce.Id, c);
            if (ce.Fields.Length > 0) pendingFields.Add((c, ce));
        }
        foreach (var child in entry.Children) Create(child, t, null);
        return go;
    }

    GameObject? CreatePrefabInstance(ObjectEntry entry, Transform? parent, ObjectEntry? outer)
    {
        string path = entry.Prefab!;
        var nested = Store.LoadPrefabModel(path, out var problem);
        if (nested is null || nested.Roots.Length == 0)
        {
            Warn($"object '{entry.Where}'", $"prefab '{path}' {problem ?? "is empty"}; skipped");
            return null;
        }
        if (prefabStack.Contains(nested.Path))
        {
            Warn($"object '{entry.Where}'", $"prefab '{path}' contains itself; skipped");
            return null;
        }
        // The prefab's own ids and references stay inside its own build; this entry's values override its root.
        prefabStack.Add(nested.Path);
        GameObject? root;
        try
        {
            var sub = new DocumentBuilder(world, scene, prefabAsset, Store, nested, prefabStack);
            root = sub.Create(nested.Roots[0], parent, ObjectEntry.MergeHeader(outer, entry));
            sub.Finish();
        }
        finally { prefabStack.RemoveAt(prefabStack.Count - 1); }
        if (root is null) return null;
        if (entry.Id is not null) ids.TryAdd(entry.Id, root);
        if (entry.Components.Length > 0) pendingOverrides.Add((root, entry));
        foreach (var child in entry.Children) Create(child, root.Transform, null);
        return root;
    }

    /// <summary>After every object exists: finds the components that prefab overrides name, then sets all fields.</summary>
    void Finish()
    {
        foreach (var (root, entry) in pendingOverrides)
        {
            foreach (var ce in entry.Components)
            {
                var target = ce.Path is { Length: > 0 } p ? root.Transform.Find(p)?.GameObject : root;
                if (target is null) { Warn(ce.Where, $"the prefab has no object at '{ce.Path}'; override skipped"); continue; }
                var c = target.GetComponent(ce.Type);
                if (c is null) { Warn(ce.Where, $"the prefab's object '{target.Name}' has no {ce.Type.Name}; override skipped"); continue; }
                if (ce.Enabled is bool en && c is Behaviour b) b.SetEnabledRaw(en);
                if (ce.Id is not null) ids.TryAdd(ce.Id, c);
                if (ce.Fields.Length > 0) pendingFields.Add((c, ce));
            }
        }
        foreach (var (target, entry) in pendingFields) ApplyFields(target, entry.Fields, this);
    }

    /// <summary>Sets converted field values on an object (a component, a record or a boxed struct).</summary>
    internal static void ApplyFields(object target, FieldValue[] fields, IBuildScope scope)
    {
        foreach (var fv in fields)
        {
            try { fv.Field.SetValue(target, fv.Value.Create(scope)); }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException or InvalidCastException)
            {
                Debug.LogWarning($"Document '{scope.DocumentPath}': {fv.Where}: could not be set ({e.Message}); skipped");
            }
        }
    }

    public EngineObject? Resolve(string id, Type fieldType, string where)
    {
        if (!ids.TryGetValue(id, out var target)) return null; // reported when the document was read
        if (fieldType.IsInstanceOfType(target)) return target;
        var go = target as GameObject ?? ((Component)target).GameObject;
        if (fieldType == typeof(GameObject)) return go;
        if (go.GetComponent(fieldType) is { } c) return c;
        Warn(where, $"object '{go.Name}' (id '{id}') has no {fieldType.Name}; left empty");
        return null;
    }
}
