/*
 * Keeps a document as two ordered maps, one for values and one for sub-trees, and a key belongs to
 * at most one of them: the add methods refuse a key found in either, and Update takes it out of
 * one map before putting it in the other. Path lookups try the whole key first, then split at the
 * first "/" and pass the rest to the sub-tree. Update merges a patch into the existing value
 * objects, so references to them stay good, and holds back their change events until its own level
 * is merged. ConfigLog carries the messages of the configuration code.
 */
using Halcyra.Serialization.Json;

namespace Halcyra;

/// <summary>
/// A tree of text values: the in-memory form of a JSON document. Values (JSON strings, numbers, booleans and null,
/// kept as their text) and sub-trees (objects and arrays; an array's keys are "0", "1", ...) are kept in insertion
/// order. Keys that contain "/" are paths into sub-trees.
/// </summary>
[FormerlyKnownAs("Halcyra.Data.Container")]
[FormerlyKnownAs("Halcyra.Data.PropertyTree")]
public class PropertyTree
{
    public const char ConfigTreeSeparatorChar = '/';

    /// <summary>
    /// Keys are case-sensitive. Code that writes to these maps directly must keep a key out of both
    /// at once.
    /// </summary>
    protected internal OrderedDictionary<string, SmartProperty<string?>> properties = new(StringComparer.Ordinal);
    protected internal OrderedDictionary<string, PropertyTree> propertyTrees = new(StringComparer.Ordinal);
    protected bool disableEvents;

    /// <summary>The tree stands for a JSON array.</summary>
    public bool HasSequentialLayout { get; set; }

    public event Action? ObjectChanged;

    public PropertyTree() { }
    public PropertyTree(bool sequential) { HasSequentialLayout = sequential; }

    /// <summary>
    /// Live views, not copies: adding or removing keys while looping over them breaks the loop.
    /// </summary>
    public IReadOnlyDictionary<string, SmartProperty<string?>> Properties => properties;
    public IReadOnlyDictionary<string, PropertyTree> PropertyTrees => propertyTrees;
    public int Count => properties.Count + propertyTrees.Count;
    public bool IsEmpty => properties.Count == 0 && propertyTrees.Count == 0;

    /// <summary>
    /// Callers leave at once on false, so they do not depend on whether Throw comes back.
    /// </summary>
    static bool CheckKey(string? key)
    {
        if (key is not null) return true;
        Exceptions.Throw(new ArgumentNullException(nameof(key)));
        return false;
    }

    /// <summary>
    /// For "a/b/c" the whole text is tried as a key, then "b/c" is looked up in sub-tree "a", and
    /// so on. A key that itself contains "/" therefore wins over a path. A missing step gives null
    /// without a log line.
    /// </summary>
    public SmartProperty<string?>? GetProperty(string key)
    {
        if (!CheckKey(key)) return null;
        if (properties.TryGetValue(key, out var p)) return p;
        int slash = key.IndexOf(ConfigTreeSeparatorChar);
        if (slash < 0) return null;
        var sub = GetPropertyTreeQuiet(key[..slash]);
        return sub?.GetProperty(key[(slash + 1)..]);
    }

    /// <summary>Like <see cref="GetProperty(string)"/>, but creates what is missing: the value holding <paramref name="defaultValue"/> and every sub-tree on the way.</summary>
    public SmartProperty<string?>? GetProperty(string key, string? defaultValue)
    {
        if (!CheckKey(key)) return null;
        if (properties.TryGetValue(key, out var p)) return p;
        int slash = key.IndexOf(ConfigTreeSeparatorChar);
        if (slash < 0)
        {
            // The name already belongs to a sub-tree, so a value cannot be created under it; the
            // caller gets null.
            if (propertyTrees.ContainsKey(key)) return null;
            // A null default is stored as JSON null, not as a string.
            var made = new JsonProperty(defaultValue, defaultValue is null ? JsonObjectType.Null : JsonObjectType.String);
            properties.Add(key, made);
            return made;
        }
        var head = key[..slash];
        if (!propertyTrees.TryGetValue(head, out var sub))
        {
            // A value stands where the path needs a sub-tree. It is kept, and the caller gets
            // null.
            if (properties.ContainsKey(head)) return null;
            // Created as an object, not an array, even when the next part of the path is a number.
            sub = new PropertyTree();
            propertyTrees.Add(head, sub);
        }
        return sub.GetProperty(key[(slash + 1)..], defaultValue);
    }

    /// <summary>
    /// Warns only when the first part of a path is missing: with no "a", "a/b" logs a warning,
    /// while plain "a" just returns null.
    /// </summary>
    public PropertyTree? GetPropertyTree(string key)
    {
        if (!CheckKey(key)) return null;
        if (propertyTrees.TryGetValue(key, out var t)) return t;
        int slash = key.IndexOf(ConfigTreeSeparatorChar);
        if (slash < 0) return null;
        var first = GetPropertyTreeQuiet(key[..slash]);
        if (first is null)
        {
            ConfigLog.Warning("Requested path " + key + " cannot be resolved in property tree ");
            return null;
        }
        return first.GetPropertyTree(key[(slash + 1)..]);
    }

    /// <summary>
    /// The lookup without null check or warning, for callers that have checked the key and treat a
    /// miss as normal.
    /// </summary>
    PropertyTree? GetPropertyTreeQuiet(string key)
    {
        if (propertyTrees.TryGetValue(key, out var t)) return t;
        int slash = key.IndexOf(ConfigTreeSeparatorChar);
        if (slash < 0) return null;
        return GetPropertyTreeQuiet(key[..slash])?.GetPropertyTreeQuiet(key[(slash + 1)..]);
    }

    public bool ContainsPropertyKey(string key)
    {
        if (!CheckKey(key)) return false;
        if (properties.Count == 0) return false;
        if (properties.ContainsKey(key)) return true;
        int slash = key.IndexOf(ConfigTreeSeparatorChar);
        if (slash < 0) return false;
        var sub = GetPropertyTreeQuiet(key[..slash]);
        return sub is not null && sub.ContainsPropertyKey(key[(slash + 1)..]);
    }

    public bool ContainsPropertyTreeKey(string key)
    {
        if (!CheckKey(key)) return false;
        // With no sub-trees here no path can be followed either, so the answer is already known.
        if (propertyTrees.Count == 0) return false;
        if (propertyTrees.ContainsKey(key)) return true;
        int slash = key.IndexOf(ConfigTreeSeparatorChar);
        if (slash < 0) return false;
        var sub = GetPropertyTreeQuiet(key[..slash]);
        return sub is not null && sub.ContainsPropertyTreeKey(key[(slash + 1)..]);
    }

    public bool ContainsKey(string key) => ContainsPropertyKey(key) || ContainsPropertyTreeKey(key);

    public void AddProperty(string key, string? value) => AddProperty(key, (SmartProperty<string?>)new JsonProperty(value, JsonObjectType.String));

    /// <summary>
    /// The key is taken literally: "a/b" becomes one key of that name and creates no sub-tree. The
    /// given object itself is stored, not a copy.
    /// </summary>
    public void AddProperty(string key, SmartProperty<string?> property)
    {
        if (!CheckKey(key)) return;
        if (propertyTrees.ContainsKey(key) || properties.ContainsKey(key))
        {
            Exceptions.Throw(new ArgumentException($"A property with the same key '{key}' already exists in the property tree. Consider using AddOrUpdateProperty method if you want different behaviour."));
            return;
        }
        properties.Add(key, property);
    }

    public void AddOrUpdateProperty(string key, string? value)
    {
        if (!CheckKey(key)) return;
        // An existing value object is changed in place and keeps its JSON kind; only a new one is
        // made as a string.
        if (properties.TryGetValue(key, out var p)) p.Value = value;
        else AddProperty(key, (string?)value);
    }

    /// <summary>
    /// For a known key the content is copied into the existing object; for a new key the given
    /// object itself goes into the tree. A key that names a sub-tree ends in the duplicate error of
    /// AddProperty.
    /// </summary>
    public void AddOrUpdateProperty(string key, SmartProperty<string?> property)
    {
        if (!CheckKey(key)) return;
        if (properties.TryGetValue(key, out var p))
        {
            // Kind and quoting go with the value; otherwise a number replaced by text would still
            // be marked as a number.
            if (p is JsonProperty jp && property is JsonProperty np) { jp.ObjectType = np.ObjectType; jp.EnquoteValue = np.EnquoteValue; }
            p.Value = property.Value;
        }
        else AddProperty(key, property);
    }

    /// <summary>
    /// Takes the key literally and stores the given tree itself, so later changes to that tree show
    /// here. Pass a clone where that is not wanted.
    /// </summary>
    public void AddPropertyTree(string key, PropertyTree tree)
    {
        if (!CheckKey(key)) return;
        if (properties.ContainsKey(key) || propertyTrees.ContainsKey(key))
        {
            Exceptions.Throw(new ArgumentException($"A property tree with the same key '{key}' already exists in the property tree."));
            return;
        }
        propertyTrees.Add(key, tree);
    }

    /// <summary>
    /// Both removals take literal keys at this level; paths are not followed.
    /// </summary>
    public bool RemoveProperty(string key) => CheckKey(key) && properties.Remove(key);
    public bool RemovePropertyTree(string key) => CheckKey(key) && propertyTrees.Remove(key);

    protected virtual void OnObjectChanged() => ObjectChanged?.Invoke();

    /// <summary>
    /// Merges a patch: sub-trees merge recursively (or replace a value of the same key), values replace values;
    /// a sub-tree is replaced by a value only when the value is "null". Change notifications go out after the merge.
    /// </summary>
    public virtual void Update(PropertyTree patch)
    {
        if (patch is null) return;
        // Changed values with their old text. Events wait until this level is merged, so a handler
        // does not see it half done. A sub-tree sends its own events at the end of its own merge,
        // which is before its parent has finished.
        var changed = new List<(SmartProperty<string?> p, string? old)>();
        disableEvents = true;
        try
        {
            foreach (var (key, sub) in patch.propertyTrees)
            {
                if (propertyTrees.TryGetValue(key, out var mine)) mine.Update(sub);
                else
                {
                    // The value must go first, or the key would be in both maps.
                    properties.Remove(key);
                    // Cloned so that the patch and this tree share no objects and a later merge
                    // here cannot alter the patch.
                    propertyTrees.Add(key, sub.Clone());
                }
            }
            foreach (var (key, value) in patch.properties)
            {
                if (propertyTrees.ContainsKey(key))
                {
                    // Compares the text in exact case. A patch of null for an object key drops the
                    // whole sub-tree and leaves a null value; a patch of 5 only logs the warning
                    // and the sub-tree stays.
                    if (string.Equals(value.Value, "null", StringComparison.Ordinal))
                    {
                        propertyTrees.Remove(key);
                        properties.Add(key, CloneProperty(value));
                    }
                    else ConfigLog.Warning("The change from PropertyTree to Property is not supported for values other than 'null'!");
                }
                else if (properties.TryGetValue(key, out var mine))
                {
                    var old = mine.Value;
                    // The kind is copied even if the text is equal, so a number 5 patched with the
                    // string "5" becomes a string.
                    if (mine is JsonProperty jm)
                    {
                        var (kind, quote) = KindOf(value);
                        jm.ObjectType = kind;
                        jm.EnquoteValue = quote;
                    }
                    if (mine.Update(value.Value)) changed.Add((mine, old));
                }
                else properties.Add(key, CloneProperty(value));
            }
        }
        finally { disableEvents = false; }
        // Not reached when the merge throws: the flag is cleared, but no event of this level goes
        // out.
        foreach (var (p, old) in changed) p.SendUpdateEvent(old);
        // Raised for each non-null patch, even one that changed nothing.
        OnObjectChanged();
    }

    /// <summary>
    /// A value without JSON details counts as a quoted string.
    /// </summary>
    static (JsonObjectType kind, bool quote) KindOf(SmartProperty<string?> p)
        => p is JsonProperty j ? (j.ObjectType, j.EnquoteValue) : (JsonObjectType.String, true);

    /// <summary>
    /// Copies text, kind and quoting only; handlers attached to the source stay with the source.
    /// </summary>
    internal static SmartProperty<string?> CloneProperty(SmartProperty<string?> p)
        => p is JsonProperty j ? new JsonProperty(j.Value, j.ObjectType) { EnquoteValue = j.EnquoteValue } : new JsonProperty(p.Value, JsonObjectType.String);

    /// <summary>A deep copy (values are new objects).</summary>
    public PropertyTree Clone()
    {
        // The copy is a plain PropertyTree even when called on a derived class, and has no
        // ObjectChanged handlers.
        var t = new PropertyTree(HasSequentialLayout);
        CopyInto(t);
        return t;
    }

    /// <summary>
    /// Expects an empty target, since Add throws on a key that is already there. The layout flag is
    /// left to the caller.
    /// </summary>
    protected void CopyInto(PropertyTree t)
    {
        foreach (var (k, v) in properties) t.properties.Add(k, CloneProperty(v));
        foreach (var (k, v) in propertyTrees) t.propertyTrees.Add(k, v.Clone());
    }

    /// <summary>Makes this tree's maps those of another (the document root wraps a parsed tree this way).</summary>
    protected void Adopt(PropertyTree other)
    {
        // The maps are shared, not copied: a change made through either tree shows in both, so the
        // other tree should not be used on its own afterwards.
        properties = other.properties;
        propertyTrees = other.propertyTrees;
        HasSequentialLayout = other.HasSequentialLayout;
    }

    public override string ToString() => Json.GetJsonFromPropertyTree(this);
}

/// <summary>Log lines of the configuration code: through <see cref="Log"/> once it exists, before that straight to the engine log.</summary>
internal static class ConfigLog
{
    /// <summary>
    /// Tested at each call, so output moves to Log as soon as it has been created.
    /// </summary>
    public static void Info(string text) { if (Log.IsCreated) Log.Info(text); else Slingtruck.Engine.Debug.Log(text); }
    public static void Warning(string text) { if (Log.IsCreated) Log.Warning(text); else Slingtruck.Engine.Debug.LogWarning(text); }
    public static void Error(string text) { if (Log.IsCreated) Log.Error(text); else Slingtruck.Engine.Debug.LogError(text); }
}
