using System.Collections.Immutable;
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
    readonly List<(GameObject root, ObjectEntry entry, DocumentBuilder inner)> pendingOverrides = new();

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
            foreach (var e in model.Roots) b.Create(e, null, null, []);
            b.Finish();
        }
        finally { world.Lifecycle.EndDefer(); }
    }

    /// <summary>Builds the root of a prefab document as a prefab asset.</summary>
    public static GameObject? BuildPrefabAsset(World world, DocumentModel model, ResourceStore store)
    {
        if (model.Roots.Length == 0) return null;
        var b = new DocumentBuilder(world, null, true, store, model, new List<string> { model.Path });
        var go = b.Create(model.Roots[0], null, null, []);
        b.Finish();
        return go;
    }

    void Warn(string where, string problem) => Debug.LogWarning($"Document '{model.Path}': {where}: {problem}");

    /// <summary>
    /// Creates an entry's object (or prefab instance) and its children under <paramref name="parent"/>.
    /// <paramref name="outer"/> holds header values that win over the entry's (those of the prefab instance whose
    /// root this entry is); <paramref name="at"/> says where the entry stands in the prefab instances being built
    /// with edits, so that their edits find it.
    /// </summary>
    GameObject? Create(ObjectEntry entry, Transform? parent, EntryHeader? outer, EditFrame[] at)
    {
        var edits = EditsAt(at);
        foreach (var (_, edit) in edits) if (edit.Removed) return null;
        if (entry.Prefab is not null) return CreatePrefabInstance(entry, parent, outer, at);

        var h = outer is { } o ? o.Over(entry.Header) : entry.Header;
        foreach (var (_, edit) in edits) h = edit.Header.Over(h); // innermost first: the outermost edit wins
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
        CreateChildren(entry.Children, t, at, null);
        foreach (var (scope, edit) in edits)
            foreach (var added in edit.Children) scope.Owner.Create(added, t, null, []);
        return go;
    }

    /// <summary>Creates entries under <paramref name="t"/>; edits may insert objects in front of each.
    /// <paramref name="taken"/>: names of children <paramref name="t"/> already has (edit paths find the first of a name).</summary>
    void CreateChildren(ImmutableArray<ObjectEntry> children, Transform t, EditFrame[] at, HashSet<string>? taken)
    {
        if (at.Length > 0) taken ??= new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in children)
        {
            var childAt = at;
            if (at.Length > 0)
            {
                bool first = taken!.Add(NameOf(child));
                childAt = new EditFrame[at.Length];
                for (int i = 0; i < at.Length; i++)
                    childAt[i] = new EditFrame(at[i].Scope, first && at[i].Path is { } p ? (p.Length == 0 ? NameOf(child) : p + "/" + NameOf(child)) : null);
                foreach (var (scope, edit) in EditsAt(childAt))
                    foreach (var added in edit.Before) scope.Owner.Create(added, t, null, []);
            }
            Create(child, t, null, childAt);
        }
    }

    /// <summary>The name an entry's object will have: its own, else (for a prefab instance) its prefab root's.</summary>
    string NameOf(ObjectEntry e)
    {
        for (int depth = 0; e.Name is null && e.Prefab is not null && depth < 16; depth++)
        {
            var nested = Store.LoadPrefabModel(e.Prefab, out _);
            if (nested is null || nested.Roots.Length == 0) break;
            e = nested.Roots[0];
        }
        return e.Name ?? "GameObject";
    }

    static List<(EditScope scope, ObjectEdit edit)> EditsAt(EditFrame[] at)
    {
        var found = new List<(EditScope, ObjectEdit)>(0);
        foreach (var f in at)
            if (f.Scope.Find(f.Path) is { } e) found.Add((f.Scope, e));
        return found;
    }

    GameObject? CreatePrefabInstance(ObjectEntry entry, Transform? parent, EntryHeader? outer, EditFrame[] at)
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
        // The prefab's own ids and references stay inside its own build; this entry's values override its root, its
        // edits reach the prefab's descendants (after any edits of instances further out).
        var scope = entry.Edits.Length > 0 ? new EditScope(this, entry.Edits) : null;
        EditFrame[] innerAt = scope is null ? at : [new EditFrame(scope, ""), .. at];
        prefabStack.Add(nested.Path);
        GameObject? root;
        DocumentBuilder sub;
        try
        {
            sub = new DocumentBuilder(world, scene, prefabAsset, Store, nested, prefabStack);
            root = sub.Create(nested.Roots[0], parent, outer is { } o ? o.Over(entry.Header) : entry.Header, innerAt);
            sub.Finish();
        }
        finally { prefabStack.RemoveAt(prefabStack.Count - 1); }
        if (scope is not null)
            foreach (var unused in scope.Unused) Warn(unused.Where, "the prefab has no object at that path; edit skipped");
        if (root is null) return null;
        if (entry.Id is not null)
        {
            ids.TryAdd(entry.Id, root);
            // "instance/inner" names what the prefab calls "inner", for references from this document
            foreach (var (k, v) in sub.ids) ids.TryAdd(entry.Id + "/" + k, v);
        }
        if (entry.Components.Length > 0) pendingOverrides.Add((root, entry, sub));
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in root.Transform.Children) taken.Add(c.GameObject.Name);
        CreateChildren(entry.Children, root.Transform, at, taken);
        return root;
    }

    /// <summary>After every object exists: finds the components that prefab overrides name, then sets all fields.</summary>
    void Finish()
    {
        foreach (var (root, entry, inner) in pendingOverrides)
        {
            foreach (var ce in entry.Components)
            {
                Component? c;
                if (ce.Target is { } id)
                {
                    inner.ids.TryGetValue(id, out var named);
                    c = named as Component is { } nc && ce.Type.IsInstanceOfType(nc) ? nc : (named as GameObject)?.GetComponent(ce.Type);
                    if (c is null) { Warn(ce.Where, $"the prefab has no {ce.Type.Name} with id '{id}' (or on the object with that id); override skipped"); continue; }
                }
                else
                {
                    var target = ce.Path is { Length: > 0 } p ? root.Transform.Find(p)?.GameObject : root;
                    if (target is null) { Warn(ce.Where, $"the prefab has no object at '{ce.Path}'; override skipped"); continue; }
                    c = target.GetComponent(ce.Type);
                    if (c is null) { Warn(ce.Where, $"the prefab's object '{target.Name}' has no {ce.Type.Name}; override skipped"); continue; }
                }
                if (ce.Enabled is bool en && c is Behaviour b) b.SetEnabledRaw(en);
                if (ce.Id is not null) ids.TryAdd(ce.Id, c);
                if (ce.Fields.Length > 0) pendingFields.Add((c, ce));
            }
        }
        foreach (var (target, entry) in pendingFields) ApplyFields(target, entry.Fields, this);
    }

    /// <summary>Sets converted field values on an object (a component, a record or a boxed struct).</summary>
    internal static void ApplyFields(object target, ImmutableArray<FieldValue> fields, IBuildScope scope)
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
        if (!ids.TryGetValue(id, out var target))
        {
            // a plain id, or an instance's id that no entry has, was reported when the document was read; what a built
            // instance lacks is known only now
            int slash = id.LastIndexOf('/');
            if (slash > 0 && ids.ContainsKey(id[..slash]))
                Warn(where, $"the prefab instance '{id[..slash]}' has no object or component with id '{id[(slash + 1)..]}'; left empty");
            return null;
        }
        if (fieldType.IsInstanceOfType(target)) return target;
        var go = target as GameObject ?? ((Component)target).GameObject;
        if (fieldType == typeof(GameObject)) return go;
        if (go.GetComponent(fieldType) is { } c) return c;
        Warn(where, $"object '{go.Name}' (id '{id}') has no {fieldType.Name}; left empty");
        return null;
    }
}

/// <summary>Where an entry stands in one prefab instance being built with edits: its path below that instance's root
/// ("" for the root itself, null when no edit can name it: a later sibling of the same name).</summary>
internal readonly record struct EditFrame(EditScope Scope, string? Path);

/// <summary>The edits of one prefab instance entry while its prefab builds: found by path, and remembered when used, so
/// that edits naming no object can be reported. <see cref="Owner"/> builds the objects the edits add.</summary>
internal sealed class EditScope
{
    public readonly DocumentBuilder Owner;
    readonly Dictionary<string, ObjectEdit> byPath = new(StringComparer.Ordinal);
    readonly HashSet<ObjectEdit> used = new(ReferenceEqualityComparer.Instance);

    public EditScope(DocumentBuilder owner, ImmutableArray<ObjectEdit> edits)
    {
        Owner = owner;
        foreach (var e in edits) byPath.TryAdd(e.Path, e);
    }

    public ObjectEdit? Find(string? path)
    {
        if (path is null || !byPath.TryGetValue(path, out var e)) return null;
        used.Add(e);
        return e;
    }

    public IEnumerable<ObjectEdit> Unused => byPath.Values.Where(e => !used.Contains(e));
}
