using System.Runtime.Serialization;
using Halcyra.Serialization.Json;
using Halcyra.Utility;

namespace Halcyra.Config;

/// <summary>An object that can be told whether it wants to hear about patches of its data.</summary>
public interface IExternalUpdateController
{
    bool WantsExternalUpdates { get; }
}

/// <summary>An object that is told when a patch changed its data in place.</summary>
public interface IExternalUpdateNotifier
{
    event Action? UpdatedExternally;
    void NotifyUpdatedExternally();
}

/// <summary>
/// The configuration document: a <see cref="PropertyTree"/> that also hands out typed configuration nodes, one
/// shared object per sub-tree while some module holds it, refreshed in place by patches.
/// </summary>
public class Config : PropertyTree
{
    readonly Dictionary<PropertyTree, WeakReference<object>> deserializedObjectsReferences = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, WeakReference<object>> defaultObjectsReferences = new(StringComparer.Ordinal);

    public Config() { }

    /// <summary>A document over a parsed tree (the tree's maps become the document's).</summary>
    public Config(PropertyTree tree) { if (tree is not null) Adopt(tree); }

    public T? GetConfigNode<T>(string key) where T : class => GetDeserializedPropertyTree<T>(key);

    public T? GetConfigNode<T>() where T : class
    {
        var key = typeof(JsonConfigNode).IsAssignableFrom(typeof(T)) ? JsonConfigNode.GetConfigKey(typeof(T)) : null;
        if (key is null)
            ConfigLog.Error($"Unable to retrieve config node key for config node of type '{typeof(T).Name}'. Please provide config node explicitly for this type.");
        return key is null ? null : GetDeserializedPropertyTree<T>(key);
    }

    public T? GetDeserializedPropertyTree<T>(string key) where T : class => GetDeserializedPropertyTree(typeof(T), key) as T;

    public T? GetDeserializedContainer<T>(string key) where T : class => GetDeserializedPropertyTree<T>(key);

    public object? GetDeserializedPropertyTree(Type type, string key)
    {
        try
        {
            var sub = GetPropertyTree(key);
            if (sub is null) return GetDefault(type, key);
            if (deserializedObjectsReferences.TryGetValue(sub, out var weak))
            {
                if (weak.TryGetTarget(out var cached))
                {
                    if (type.IsInstanceOfType(cached)) return cached;
                    ConfigLog.Error($"Requested property tree as type '{type.Name}' is incompatible with instance cache (type '{cached?.GetType().Name ?? "null"}'). This error might be caused because an incorrect type or property tree key was selected for getting a deserialized property tree from Config.");
                }
            }
            var made = JsonDeserializer.DeserializeFromPropertyTree(sub, type);
            if (made is not null) deserializedObjectsReferences[sub] = new WeakReference<object>(made);
            return made;
        }
        catch (InvalidJsonFormatException e)
        {
            ConfigLog.Error("Json deserialization exception.\n" + e);
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ConfigLog.Error($"Error while deserializing config for key {key}:\n{e.GetType()}\n{e.Message}\n{e.StackTrace}. Defaulting values");
            return GetDefault(type, key);
        }
    }

    object? GetDefault(Type type, string key)
    {
        if (defaultObjectsReferences.TryGetValue(key, out var weak) && weak.TryGetTarget(out var live) && type.IsInstanceOfType(live)) return live;
        ConfigLog.Info($"Could not find property tree data under {key}. Defaulting values!");
        var made = ReflectionUtility.CreateInstance(type);
        if (made is not null) defaultObjectsReferences[key] = new WeakReference<object>(made);
        return made;
    }

    public void ClearWeakReferences() => deserializedObjectsReferences.Clear();

    /// <summary>
    /// A module may hold the default object of a key the document lacked; once a patch adds the key, that object
    /// takes the sub-tree's values and becomes the key's object, so the module sees this and every later patch.
    /// </summary>
    void AdoptDefaultObjects(List<object> touched)
    {
        if (defaultObjectsReferences.Count == 0) return;
        foreach (var (key, weak) in defaultObjectsReferences.ToArray())
        {
            if (!weak.TryGetTarget(out var live)) { defaultObjectsReferences.Remove(key); continue; }
            var sub = GetPropertyTree(key);
            if (sub is null || deserializedObjectsReferences.ContainsKey(sub)) continue;
            ObjectPatcher.Apply(live, sub);
            deserializedObjectsReferences[sub] = new WeakReference<object>(live);
            defaultObjectsReferences.Remove(key);
            touched.Add(live);
        }
    }

    /// <summary>Merges a patch into the tree, then writes it into the live node objects of the patched sections and tells them.</summary>
    public override void Update(PropertyTree patch)
    {
        if (patch is null) return;
        base.Update(patch);
        var touched = new List<object>();
        foreach (var (key, sub) in patch.propertyTrees)
        {
            if (!propertyTrees.TryGetValue(key, out var mine)) continue;
            if (!deserializedObjectsReferences.TryGetValue(mine, out var weak) || !weak.TryGetTarget(out var live)) continue;
            ObjectPatcher.Apply(live, sub);
            touched.Add(live);
        }
        AdoptDefaultObjects(touched);
        foreach (var live in touched)
        {
            if (live is IExternalUpdateController { WantsExternalUpdates: false }) continue;
            if (live is IExternalUpdateNotifier n)
            {
                try { n.NotifyUpdatedExternally(); }
                catch (Exception e) { ConfigLog.Error("Config node update handler failed: " + e); }
            }
        }
    }
}

/// <summary>Base of the framework's typed configuration sections; the constructor of a section sets its defaults.</summary>
public abstract class ConfigNode : IDeserializationCallback, IExternalUpdateController, IExternalUpdateNotifier, IJsonSerializationHook
{
    public bool useThisConfig = true;
    public bool isUpToDateWithConfig = true;
    /// <summary>Authoring-time cache of a spreadsheet source; not used at run time.</summary>
    [DontSerializeToJson] public object? googleSheetsCache;

    public event Action? UpdatedExternally;

    /// <summary>Keeps no handlers.</summary>
    public event Action? ContainerUpdated { add { } remove { } }

    public abstract string Key { get; }
    public virtual bool SupportsCache => true;
    public virtual bool SupportsGoogleSheets => false;
    public virtual void OnWillSerialize() { }
    public virtual void OnDeserialization(object? sender) { }
    public virtual bool IsValid() => true;
    /// <summary>A hook for sections that normalise their content; the base changes nothing.</summary>
    public virtual bool Validate() => false;
    public virtual void OnOwnerContainerUpdated() { }
    public virtual void OnContentExternallyUpdated() { }
    public virtual bool WantsExternalUpdates => true;

    public void NotifyUpdatedExternally()
    {
        OnContentExternallyUpdated();
        UpdatedExternally?.Invoke();
    }
}

/// <summary>Base of plain-object sections whose key is their class name.</summary>
public abstract class JsonConfigNode : IExternalUpdateController, IExternalUpdateNotifier
{
    public event Action? UpdatedExternally;

    public virtual bool WantsExternalUpdates => true;
    public virtual void OnContentExternallyUpdated() { }

    public void NotifyUpdatedExternally()
    {
        OnContentExternallyUpdated();
        UpdatedExternally?.Invoke();
    }

    public static string GetConfigKey(Type type) => GetTypeName(type);
    public static string GetTypeName(Type type) => ReflectionUtility.StripAssemblyFullyQualifiedTypeName(type.AssemblyQualifiedName ?? type.FullName ?? type.Name);
    public static string GetConfigKey(string typeName) => typeName;
}

/// <summary>A section that also carries free-form data, kept as JSON text and handed out as sub-trees by path.</summary>
public abstract class SerializedConfigNode : ConfigNode
{
    public string serializedGenericData = "";
    [DontSerializeToJson] public PropertyTree? genericData;
    [DontSerializeToJson] public bool isDirty;

    public PropertyTree GenericData
    {
        get
        {
            if (genericData is not null) return genericData;
            try { genericData = JsonParser.ParseJsonToPropertyTree(serializedGenericData) ?? new PropertyTree(); }
            catch (InvalidJsonFormatException e)
            {
                ConfigLog.Warning($"Free-form data of '{Key}' is not valid JSON and was reset: {e.Message}");
                genericData = new PropertyTree();
            }
            return genericData;
        }
    }

    /// <summary>The sub-tree at a "/"-separated path of the free-form data, created when missing.</summary>
    public PropertyTree GetGenericDataTree(string path)
    {
        var tree = GenericData;
        foreach (var part in path.Split(PropertyTree.ConfigTreeSeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = tree.PropertyTrees.TryGetValue(part, out var t) ? t : null;
            if (next is null)
            {
                next = new PropertyTree();
                tree.RemoveProperty(part);
                tree.AddPropertyTree(part, next);
                isDirty = true;
            }
            tree = next;
        }
        return tree;
    }

    public override void OnWillSerialize()
    {
        if (isDirty && genericData is not null) serializedGenericData = Json.GetJsonFromPropertyTree(genericData);
        isDirty = false;
    }

    public override void OnDeserialization(object? sender) => genericData = null;
}
