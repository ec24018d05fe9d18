/*
 * Changes a live object graph to match an already parsed patch tree, instead of building a new
 * graph. Apply looks at the target's runtime type and hands dictionaries, arrays and lists to
 * their own methods; other objects are patched field by field. Values go through TryValue, while
 * sub-trees come back into Apply one level deeper, so nested objects keep their identity for
 * whoever holds them. A sub-tree that is empty or has no current object is deserialized instead.
 * Nothing is remembered between calls, but a value type is patched in its box, so the caller must
 * store the returned object.
 */
using System.Collections;
using System.Globalization;
using Halcyra.Serialization.Json;
using Halcyra.Utility;

namespace Halcyra.Config;

/// <summary>
/// Writes a patch tree into a live object in place: fields by name or alias, list and array elements by index,
/// dictionary entries by key; "null" clears a reference. Problems are logged and the rest still applies.
/// </summary>
internal static class ObjectPatcher
{
    /// <summary>Applies the patch; returns the object (for a value type, the patched copy to store back).</summary>
    public static object Apply(object target, PropertyTree patch, int depth = 0)
    {
        // Bounds the recursion. A sub-tree below the limit is dropped without a log line and its
        // target stays as it is.
        if (depth > JsonParser.MaxDepth) return target;
        var type = target.GetType();
        if (ReflectionUtility.IsDictionary(type)) { PatchDictionary(target, patch, depth); return target; }
        // Must come before the IList test: arrays implement IList too, and PatchList would call
        // Add on them, which throws for a fixed-size array.
        if (type.IsArray) { PatchArray((Array)target, patch, depth); return target; }
        if (target is IList list) { PatchList(list, type, patch, depth); return target; }
        // Only plain objects get this far, and a JSON array has indexes where they need field
        // names.
        if (patch.HasSequentialLayout)
        {
            ConfigLog.Error("Can't parse target sequential object to IList!");
            return target;
        }
        var map = JsonFieldMap.For(type);
        // Made at most once per call, and only when a value field has to be reset. The separate
        // flag keeps a null result from being requested again for the next field.
        object? fresh = null;
        bool freshMade = false;
        foreach (var (key, value) in patch.Properties)
        {
            // This key is not a field, so it must not be reported as an unknown one. The existing
            // object keeps its type.
            if (key == JsonSerializer.InstanceTypeKey) continue;
            var f = map.Find(key);
            if (f is null) { ConfigLog.Error($"Could not find field `{key}` for object of type <{type}>"); continue; }
            if (TryValue(value, f.FieldType, out var parsed)) f.SetValue(target, parsed);
            else if (f.FieldType.IsValueType && IsNull(value))
            {
                // A value field taken back to "not set" (a counter-patch restoring a key the configuration lacks)
                // gets the value a fresh object has, as the next start would give it.
                if (!freshMade) { fresh = ReflectionUtility.CreateInstance(type); freshMade = true; }
                // For an int field whose initializer sets 5, null brings back 5, not 0. The type's
                // own default is used only when no fresh object could be made.
                f.SetValue(target, fresh is not null ? f.GetValue(fresh) : Activator.CreateInstance(f.FieldType));
            }
            else ConfigLog.Error($"Can't parse and match type for field: {f.Name} with value '{value.Value}'");
        }
        foreach (var (key, sub) in patch.PropertyTrees)
        {
            var f = map.Find(key);
            if (f is null) { ConfigLog.Error($"Could not find field `{key}` for object of type <{type}>"); continue; }
            var current = f.GetValue(target);
            // An empty sub-tree replaces instead of merging. Merging [] into a list of three
            // elements would visit no key and leave all three in place.
            if (current is null || sub.IsEmpty) f.SetValue(target, JsonDeserializer.Deserialize(sub, f.FieldType, StringNullTreatment.Default, depth + 1));
            else
            {
                // Apply would refuse this as well; testing here lets the message depend on the
                // declared field type.
                if (!ReflectionUtility.IsListOrArray(current.GetType()) && !ReflectionUtility.IsDictionary(current.GetType()) && sub.HasSequentialLayout)
                {
                    ConfigLog.Error(f.FieldType.IsArray ? "Can't parse target sequential object to Array!" : "Can't parse target sequential object to IList!");
                    continue;
                }
                var updated = Apply(current, sub, depth + 1);
                // For a struct field, GetValue gave a boxed copy, so the patched box has to be
                // written back. An object patched in place is already in the field.
                if (f.FieldType.IsValueType || !ReferenceEquals(updated, current)) f.SetValue(target, updated);
            }
        }
        return target;
    }

    /// <summary>
    /// Turns a patch value into something assignable to the type. For reference types other than
    /// string, the text "null" in any casing gives null, even if it was quoted. For a string only a
    /// real JSON null does so here; the text "null" goes on to the parser.
    /// </summary>
    static bool TryValue(SmartProperty<string?> value, Type type, out object? result)
    {
        if (!type.IsValueType && string.Equals(value.Value, "null", StringComparison.OrdinalIgnoreCase) && type != typeof(string))
        {
            result = null;
            return true;
        }
        if (type == typeof(string) && value is JsonProperty { ObjectType: JsonObjectType.Null })
        {
            result = null;
            return true;
        }
        return JsonDeserializer.TryParseValueType(value, type, StringNullTreatment.Default, out result);
    }

    static bool IsNull(SmartProperty<string?> value)
        => value is JsonProperty { ObjectType: JsonObjectType.Null } || value.Value is null || string.Equals(value.Value, "null", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// NumberStyles.None allows digits only, so "-1", "+1" and " 1" are not indexes and the result
    /// is never negative. Callers skip such keys without a log line.
    /// </summary>
    static bool Index(string key, out int i) => int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out i);

    /// <summary>
    /// Indexes are checked before anything is written: with length 3 and keys "1" and "3", element
    /// 1 stays unchanged too. A value that cannot be parsed costs only its own element.
    /// </summary>
    static void PatchArray(Array array, PropertyTree patch, int depth)
    {
        var elementType = array.GetType().GetElementType()!;
        foreach (var key in patch.Properties.Keys.Concat(patch.PropertyTrees.Keys))
        {
            if (Index(key, out int i) && i >= array.Length)
            {
                ConfigLog.Error("Dynamic expansion of arrays is not supported through reflection. Array will not be updated!");
                return;
            }
        }
        foreach (var (key, value) in patch.Properties)
        {
            if (!Index(key, out int i)) continue;
            if (TryValue(value, elementType, out var parsed)) array.SetValue(parsed, i);
            else ConfigLog.Error($"Can't parse and match type for field: {key} with value '{value.Value}'");
        }
        foreach (var (key, sub) in patch.PropertyTrees)
        {
            if (!Index(key, out int i)) continue;
            var current = array.GetValue(i);
            array.SetValue(current is null || sub.IsEmpty
                ? JsonDeserializer.Deserialize(sub, elementType, StringNullTreatment.Default, depth + 1)
                : Apply(current, sub, depth + 1), i);
        }
    }

    /// <summary>
    /// Grows the list to the highest index in the patch before writing, because the indexer cannot
    /// set past Count. With two elements and the single key "4", three defaults are added and the
    /// last one is then set. Elements the patch does not name stay, so a patch never shortens a
    /// list.
    /// </summary>
    static void PatchList(IList list, Type type, PropertyTree patch, int depth)
    {
        var elementType = type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
        int highest = -1;
        foreach (var key in patch.Properties.Keys.Concat(patch.PropertyTrees.Keys))
            if (Index(key, out int i)) highest = Math.Max(highest, i);
        while (list.Count <= highest) list.Add(ReflectionUtility.GetDefaultValue(elementType));
        foreach (var (key, value) in patch.Properties)
        {
            if (!Index(key, out int i)) continue;
            if (TryValue(value, elementType, out var parsed)) list[i] = parsed;
            else ConfigLog.Error($"Can't parse and match type for field: {key} with value '{value.Value}'");
        }
        foreach (var (key, sub) in patch.PropertyTrees)
        {
            if (!Index(key, out int i)) continue;
            var current = list[i];
            list[i] = current is null || sub.IsEmpty
                ? JsonDeserializer.Deserialize(sub, elementType, StringNullTreatment.Default, depth + 1)
                : Apply(current, sub, depth + 1);
        }
    }

    /// <summary>
    /// Adds or overwrites entries and removes none: a null for a reference-typed value is stored
    /// under its key.
    /// </summary>
    static void PatchDictionary(object target, PropertyTree patch, int depth)
    {
        if (target is not IDictionary dict)
        {
            ConfigLog.Error($"Couldn't cast the object of type <{target.GetType()}> to dictionary");
            return;
        }
        // Looks at the interfaces, not at the type's own arguments, so a class derived from a
        // generic dictionary gets the right types. Without the interface, keys count as strings
        // and values as objects.
        var gi = target.GetType().GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        var keyType = gi?.GetGenericArguments()[0] ?? typeof(string);
        var valueType = gi?.GetGenericArguments()[1] ?? typeof(object);
        if (keyType != typeof(string) && !keyType.IsEnum && !keyType.IsPrimitive)
        {
            ConfigLog.Error($"Can't update contents in dictionary of type <{target.GetType()}>. The key needs to be a string, enum, or a primitive");
            return;
        }
        foreach (var (key, value) in patch.Properties)
        {
            // The patch key is text and is converted to the key type, so "3" becomes the number 3
            // for int keys. A key that does not convert is skipped without a log line.
            if (!JsonDeserializer.TryParseText(key, JsonObjectType.String, keyType, StringNullTreatment.Default, out var k) || k is null) continue;
            if (TryValue(value, valueType, out var parsed)) dict[k] = parsed;
            else ConfigLog.Error($"Can't parse and match type for field: {key} with value '{value.Value}'");
        }
        foreach (var (key, sub) in patch.PropertyTrees)
        {
            if (!JsonDeserializer.TryParseText(key, JsonObjectType.String, keyType, StringNullTreatment.Default, out var k) || k is null) continue;
            var current = dict.Contains(k) ? dict[k] : null;
            // Assigned back in both cases, since a struct entry was patched in a boxed copy.
            dict[k] = current is null || sub.IsEmpty
                ? JsonDeserializer.Deserialize(sub, valueType, StringNullTreatment.Default, depth + 1)
                : Apply(current, sub, depth + 1);
        }
    }
}
