using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.Serialization;
using Halcyra.Utility;
using Slingtruck.Engine;

namespace Halcyra.Serialization.Json;

/// <summary>The fields that the JSON mapping reads and writes, per type, with their keys.</summary>
internal sealed class JsonFieldMap
{
    public readonly FieldInfo[] Fields;
    public readonly string[] Keys;
    readonly Dictionary<string, FieldInfo> byKey = new(StringComparer.Ordinal);

    static readonly ConcurrentDictionary<Type, JsonFieldMap> cache = new();

    JsonFieldMap(Type type)
    {
        var fields = new List<FieldInfo>();
        var keys = new List<string>();
        foreach (var f in ReflectionUtility.GetAllFieldsForType(type))
        {
            if (!IsSerializable(f)) continue;
            var alias = f.GetCustomAttribute<SerializeToJsonAsAttribute>()?.Alias;
            var key = string.IsNullOrEmpty(alias) ? f.Name : alias;
            fields.Add(f);
            keys.Add(key);
            byKey.TryAdd(f.Name, f);
            if (!string.IsNullOrEmpty(alias)) byKey.TryAdd(alias, f);
        }
        Fields = fields.ToArray();
        Keys = keys.ToArray();
    }

    public static JsonFieldMap For(Type t) => cache.GetOrAdd(t, static t => new JsonFieldMap(t));

    public FieldInfo? Find(string key) => byKey.TryGetValue(key, out var f) ? f : null;

    static bool IsSerializable(FieldInfo f)
    {
        if (f.IsLiteral || f.IsStatic) return false;
        if (!CanSerializeType(f.FieldType)) return false;
        if (f.IsPublic) return !f.IsDefined(typeof(DontSerializeToJsonAttribute));
        return f.IsDefined(typeof(SerializeToJsonAttribute)) || f.IsDefined(typeof(SerializeFieldAttribute));
    }

    internal static bool CanSerializeType(Type t)
        => !(typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t == typeof(IntPtr) || t == typeof(UIntPtr) || t.IsByRef
             || typeof(Type).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t));
}

/// <summary>Writes typed objects as trees: fields by name or alias, lists as arrays, dictionaries as objects.</summary>
public static class JsonSerializer
{
    public const string InstanceTypeKey = "core_InstanceType";
    public const string InstanceValueKey = "core_InstanceValue";
    const int MaxDepth = 64;

    /// <summary>Writes a value as JSON text.</summary>
    public static string Serialize(object? value, bool prettyPrint = false)
    {
        if (TryScalar(value, out var text, out var kind))
        {
            if (kind == JsonObjectType.String) return "\"" + JsonWriter.Escape(text) + "\"";
            return text!;
        }
        var tree = SerializeToPropertyTree(value);
        return tree is null ? "null" : JsonWriter.Write(tree, prettyPrint);
    }

    /// <summary>An object, list or dictionary as a tree; none for scalars and for what cannot be written.</summary>
    public static PropertyTree? SerializeToPropertyTree(object? value)
    {
        if (value is null || TryScalar(value, out _, out _)) return null;
        return SerializeComposite(value, value.GetType(), false, "", 0);
    }

    internal static bool TryScalar(object? value, out string? text, out JsonObjectType kind)
    {
        kind = JsonObjectType.Number;
        switch (value)
        {
            case null: text = "null"; kind = JsonObjectType.Null; return true;
            case string s: text = s; kind = JsonObjectType.String; return true;
            case bool b: text = b ? "true" : "false"; kind = JsonObjectType.Boolean; return true;
            case char c: text = c.ToString(); kind = JsonObjectType.String; return true;
            case Enum e:
                text = Enum.GetUnderlyingType(e.GetType()) == typeof(ulong)
                    ? Convert.ToUInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)
                    : Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
                return true;
            case float f when !float.IsFinite(f): text = f.ToString(CultureInfo.InvariantCulture); kind = JsonObjectType.String; return true;
            case double d when !double.IsFinite(d): text = d.ToString(CultureInfo.InvariantCulture); kind = JsonObjectType.String; return true;
            case byte or sbyte or short or ushort or int or uint or long or ulong or float or double or decimal:
                text = ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture); return true;
            case DateTime dt: text = dt.ToString("s", CultureInfo.InvariantCulture); kind = JsonObjectType.String; return true;
            case DateTimeOffset dto: text = dto.ToString("o", CultureInfo.InvariantCulture); kind = JsonObjectType.String; return true;
            case TimeSpan ts: text = ts.ToString("c", CultureInfo.InvariantCulture); kind = JsonObjectType.String; return true;
            case Guid g: text = g.ToString(); kind = JsonObjectType.String; return true;
        }
        text = null;
        return false;
    }

    static bool NeedsInstanceType(Type declared, Type actual)
        => declared.IsAbstract || declared.IsInterface || declared != actual;

    /// <summary>A member value as a leaf or a sub-tree; none when it cannot be written (logged).</summary>
    static object? SerializeMember(object? value, Type declared, bool encodeType, string key, int depth)
    {
        if (TryScalar(value, out var text, out var kind))
        {
            if (value is not null && (encodeType || (NeedsInstanceType(declared, value.GetType()) && Nullable.GetUnderlyingType(declared) != value.GetType())))
            {
                var boxed = new PropertyTree();
                boxed.properties.Add(InstanceTypeKey, new JsonProperty(value.GetType().FullName, JsonObjectType.String));
                boxed.properties.Add(InstanceValueKey, new JsonProperty(text, kind));
                return boxed;
            }
            return new JsonProperty(text, kind);
        }
        return SerializeComposite(value!, declared, encodeType, key, depth + 1);
    }

    static PropertyTree? SerializeComposite(object value, Type declared, bool encodeType, string key, int depth)
    {
        var type = value.GetType();
        if (depth > MaxDepth || !JsonFieldMap.CanSerializeType(type))
        {
            Log.ErrorFormat("Unable to parse object {0} of type {1} with key {2}", value, type, key);
            return null;
        }
        try
        {
            if (value is IDictionary dict) return SerializeDictionary(dict, type, key, depth);
            if (value is IEnumerable list and (Array or IList))
            {
                var elementType = type.IsArray ? type.GetElementType()! : (type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object));
                var tree = new PropertyTree(true);
                int i = 0;
                foreach (var item in list)
                {
                    var k = i.ToString(CultureInfo.InvariantCulture);
                    var member = SerializeMember(item, elementType, false, k, depth);
                    Add(tree, k, member ?? JsonProperty.Null());
                    i++;
                }
                return tree;
            }
            var obj = new PropertyTree();
            if (value is IJsonSerializationHook hook) hook.OnWillSerialize();
            if (encodeType || type.IsDefined(typeof(EncodeInstanceTypeToJsonAttribute)) || NeedsInstanceType(declared, type))
                obj.properties.Add(InstanceTypeKey, new JsonProperty(type.FullName, JsonObjectType.String));
            var map = JsonFieldMap.For(type);
            for (int i = 0; i < map.Fields.Length; i++)
            {
                var f = map.Fields[i];
                var k = map.Keys[i];
                object? fv;
                try { fv = f.GetValue(value); }
                catch (Exception e) when (e is FieldAccessException or TargetException) { Log.ErrorFormat("Unable to parse object {0} of type {1} with key {2}", value, type, k); continue; }
                if (f.IsDefined(typeof(SerializeToJsonDirectlyAttribute)) && fv is string raw)
                {
                    var parsed = SafeParse(raw);
                    if (parsed is not null) { Add(obj, k, parsed); continue; }
                }
                if (f.IsDefined(typeof(SerializeToJsonAsStringAttribute)) && fv is not null)
                {
                    Add(obj, k, new JsonProperty(TryScalar(fv, out var t, out _) ? t : Serialize(fv), JsonObjectType.String));
                    continue;
                }
                var member = SerializeMember(fv, f.FieldType, f.IsDefined(typeof(EncodeInstanceTypeToJsonAttribute)), k, depth);
                if (member is not null) Add(obj, k, member);
            }
            return obj;
        }
        catch (Exception e) when (e is not OutOfMemoryException and not StackOverflowException)
        {
            Log.ErrorFormat("Unable to parse object {0} of type {1} with key {2}", value, type, key);
            return null;
        }
    }

    static PropertyTree? SafeParse(string raw)
    {
        try { return JsonParser.ParseJsonToPropertyTree(raw); }
        catch (InvalidJsonFormatException) { return null; }
    }

    static void Add(PropertyTree tree, string key, object member)
    {
        if (member is PropertyTree t) tree.propertyTrees.Add(key, t);
        else tree.properties.Add(key, (JsonProperty)member);
    }

    static PropertyTree? SerializeDictionary(IDictionary dict, Type type, string key, int depth)
    {
        var gi = type.GetInterfaces().Concat([type]).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        if (gi is null) { Log.Error("Can't serialize non-generic dictionary"); return null; }
        var args = gi.GetGenericArguments();
        if (args.Length != 2) { Log.Error("Can't serialize dictionary of different number of args than 2!"); return null; }
        var keyType = args[0];
        if (keyType != typeof(string) && !keyType.IsEnum && !keyType.IsPrimitive)
        {
            Log.ErrorFormat("Type {0} can't be used as a key in serialized dictionary!", keyType);
            return null;
        }
        var tree = new PropertyTree();
        foreach (DictionaryEntry e in dict)
        {
            var k = keyType.IsEnum ? e.Key.ToString()! : TryScalar(e.Key, out var kt, out _) ? kt! : e.Key.ToString()!;
            if (tree.ContainsKey(k)) continue;
            var member = SerializeMember(e.Value, args[1], false, k, depth);
            Add(tree, k, member ?? JsonProperty.Null());
        }
        return tree;
    }
}

/// <summary>Objects that want a call before they are written (configuration nodes).</summary>
public interface IJsonSerializationHook
{
    void OnWillSerialize();
}

/// <summary>Maps trees onto typed objects: fields by name or alias, values parsed with the invariant culture.</summary>
public static class JsonDeserializer
{
    public static T? DeserializeFromPropertyTree<T>(PropertyTree tree, StringNullTreatment treatment = StringNullTreatment.Default)
        => (T?)DeserializeFromPropertyTree(tree, typeof(T), treatment);

    public static object? DeserializeFromPropertyTree(PropertyTree tree, Type type, StringNullTreatment treatment = StringNullTreatment.Default)
    {
        if (tree is null) throw new ArgumentNullException(nameof(tree), "Property tree cannot be null");
        if (type is null) throw new ArgumentNullException(nameof(type), "Type cannot be null when deserializing object");
        return Deserialize(tree, type, treatment, 0);
    }

    static Type ResolveInstanceType(PropertyTree tree, Type type)
    {
        if (!tree.properties.TryGetValue(JsonSerializer.InstanceTypeKey, out var tp) || string.IsNullOrEmpty(tp.Value)) return type;
        var named = ReflectionUtility.GetTypeIncludingFormerNames(tp.Value) ?? FindLoadedType(tp.Value);
        if (named is null)
        {
            Log.WarningFormat("Unknown type '{0}' under \"{1}\"; reading as {2}", tp.Value, JsonSerializer.InstanceTypeKey, type.FullName);
            return type;
        }
        if (type.IsAssignableFrom(named) || (Nullable.GetUnderlyingType(type) == named)) return named;
        Exceptions.Throw(new ArgumentException($"Type '{named.FullName}' named under \"{JsonSerializer.InstanceTypeKey}\" is not assignable to '{type.FullName}'"));
        return type;
    }

    /// <summary>A type outside the program's list (a plug-in's or a test's), by its full name among the loaded libraries.</summary>
    static Type? FindLoadedType(string fullName)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = a.GetType(fullName, throwOnError: false);
            if (t is not null) return t;
        }
        return null;
    }

    internal static object? Deserialize(PropertyTree tree, Type type, StringNullTreatment treatment, int depth)
    {
        if (depth > JsonParser.MaxDepth) { Log.Error("Json tree is nested too deeply to be deserialized"); return null; }
        type = ResolveInstanceType(tree, type);
        if (tree.properties.TryGetValue(JsonSerializer.InstanceValueKey, out var boxed))
            return TryParseValueType(boxed, type, treatment, out var v) ? v : null;

        if (ReflectionUtility.IsDictionary(type)) return ReadDictionary(tree, type, treatment, depth);
        if (type.IsArray || IsListType(type)) return ReadList(tree, type, treatment, depth);

        if (type.IsAbstract || type.IsInterface)
        {
            Log.ErrorFormat("Cannot create an instance of {0}: no \"{1}\" given", type.FullName, JsonSerializer.InstanceTypeKey);
            return null;
        }
        object? obj = type.IsValueType ? Activator.CreateInstance(type) : ReflectionUtility.CreateInstance(type);
        if (obj is null) return null;
        Populate(obj, tree, treatment, depth);
        if (obj is IDeserializationCallback cb) cb.OnDeserialization(null);
        return obj;
    }

    static bool IsListType(Type t)
    {
        if (typeof(IList).IsAssignableFrom(t)) return true;
        if (!t.IsGenericType) return false;
        var d = t.GetGenericTypeDefinition();
        return d == typeof(IList<>) || d == typeof(ICollection<>) || d == typeof(IEnumerable<>) || d == typeof(IReadOnlyList<>) || d == typeof(IReadOnlyCollection<>);
    }

    /// <summary>Fills the fields of an existing object from a tree; keys without a field are ignored.</summary>
    internal static void Populate(object obj, PropertyTree tree, StringNullTreatment treatment, int depth)
    {
        var map = JsonFieldMap.For(obj.GetType());
        foreach (var (key, value) in tree.properties)
        {
            if (key == JsonSerializer.InstanceTypeKey) continue;
            var f = map.Find(key);
            if (f is null) continue;
            if (f.IsDefined(typeof(SerializeToJsonDirectlyAttribute)) && f.FieldType == typeof(string))
            {
                f.SetValue(obj, value.Value);
                continue;
            }
            if (TryParseValueType(value, f.FieldType, treatment, out var parsed)) f.SetValue(obj, parsed);
            else Log.ErrorFormat("Can't parse and match type for field: {0} with value '{1}'", f.Name, value.Value);
        }
        foreach (var (key, sub) in tree.propertyTrees)
        {
            var f = map.Find(key);
            if (f is null) continue;
            if (f.IsDefined(typeof(SerializeToJsonDirectlyAttribute)) && f.FieldType == typeof(string))
            {
                f.SetValue(obj, JsonWriter.Write(sub));
                continue;
            }
            var made = Deserialize(sub, f.FieldType, treatment, depth + 1);
            if (made is not null || !f.FieldType.IsValueType) f.SetValue(obj, made);
        }
    }

    static object? ReadDictionary(PropertyTree tree, Type type, StringNullTreatment treatment, int depth)
    {
        var gi = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IDictionary<,>)
            ? type
            : type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        Type keyType = gi?.GetGenericArguments()[0] ?? typeof(string);
        Type valueType = gi?.GetGenericArguments()[1] ?? typeof(object);
        var concrete = type.IsInterface || type.IsAbstract ? typeof(Dictionary<,>).MakeGenericType(keyType, valueType) : type;
        if (ReflectionUtility.CreateInstance(concrete) is not IDictionary dict) return null;
        foreach (var (k, v) in tree.properties)
        {
            if (k == JsonSerializer.InstanceTypeKey) continue;
            if (!TryParseText(k, JsonObjectType.String, keyType, treatment, out var key) || key is null) continue;
            if (TryParseValueType(v, valueType, treatment, out var val)) dict[key] = val;
            else Log.ErrorFormat("Can't parse and match type for field: {0} with value '{1}'", k, v.Value);
        }
        foreach (var (k, sub) in tree.propertyTrees)
        {
            if (!TryParseText(k, JsonObjectType.String, keyType, treatment, out var key) || key is null) continue;
            dict[key] = Deserialize(sub, valueType, treatment, depth + 1);
        }
        return dict;
    }

    static object? ReadList(PropertyTree tree, Type type, StringNullTreatment treatment, int depth)
    {
        Type? elementType = type.IsArray ? type.GetElementType() : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
        if (elementType is null)
        {
            Log.ErrorFormat("Could not fetch array element type from array of type {0}", type);
            return null;
        }
        var entries = new List<(int index, object? value)>();
        foreach (var (k, v) in tree.properties)
        {
            if (!int.TryParse(k, NumberStyles.None, CultureInfo.InvariantCulture, out int i)) continue;
            if (TryParseValueType(v, elementType, treatment, out var val)) entries.Add((i, val));
            else
            {
                Log.ErrorFormat("Can't parse and match type for field: {0} with value '{1}'", k, v.Value);
                entries.Add((i, ReflectionUtility.GetDefaultValue(elementType)));
            }
        }
        foreach (var (k, sub) in tree.propertyTrees)
        {
            if (!int.TryParse(k, NumberStyles.None, CultureInfo.InvariantCulture, out int i)) continue;
            entries.Add((i, Deserialize(sub, elementType, treatment, depth + 1)));
        }
        entries.Sort((a, b) => a.index.CompareTo(b.index));
        if (type.IsArray)
        {
            var arr = Array.CreateInstance(elementType, entries.Count);
            for (int i = 0; i < entries.Count; i++) arr.SetValue(entries[i].value, i);
            return arr;
        }
        var concrete = type.IsInterface || type.IsAbstract ? typeof(List<>).MakeGenericType(elementType) : type;
        if (ReflectionUtility.CreateInstance(concrete) is not IList list) return null;
        foreach (var e in entries) list.Add(e.value);
        return list;
    }

    /// <summary>Parses a leaf to a field type with the invariant culture.</summary>
    public static bool TryParseValueType(SmartProperty<string?> value, Type type, StringNullTreatment treatment, out object? result)
    {
        var kind = value is JsonProperty jp ? jp.ObjectType : JsonObjectType.String;
        return TryParseText(value.Value, kind, type, treatment, out result);
    }

    internal static bool TryParseText(string? text, JsonObjectType kind, Type type, StringNullTreatment treatment, out object? result)
    {
        result = null;
        var inv = CultureInfo.InvariantCulture;
        bool isNull = kind == JsonObjectType.Null || text is null;
        if (type == typeof(string))
        {
            result = isNull ? (treatment == StringNullTreatment.NullToString ? "null" : null) : text;
            return true;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (isNull) return true;
            type = underlying;
        }
        if (isNull) return !type.IsValueType;
        var s = text!;
        if (type == typeof(object))
        {
            result = kind switch
            {
                JsonObjectType.Boolean => s == "true",
                JsonObjectType.Number => long.TryParse(s, NumberStyles.Integer, inv, out var l) ? l : double.Parse(s, inv),
                _ => s,
            };
            return true;
        }
        if (type.IsEnum)
        {
            if (long.TryParse(s, NumberStyles.Integer, inv, out var n))
            {
                var e = Enum.ToObject(type, n);
                if (Enum.IsDefined(type, e) || type.IsDefined(typeof(FlagsAttribute))) { result = e; return true; }
            }
            if (Enum.TryParse(type, s, false, out var named) && !long.TryParse(s, NumberStyles.Integer, inv, out _)) { result = named; return true; }
            return false;
        }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: if (bool.TryParse(s, out var b)) { result = b; return true; } return false;
            case TypeCode.Byte: if (byte.TryParse(s, NumberStyles.Integer, inv, out var u8)) { result = u8; return true; } return false;
            case TypeCode.SByte: if (sbyte.TryParse(s, NumberStyles.Integer, inv, out var i8)) { result = i8; return true; } return false;
            case TypeCode.Int16: if (short.TryParse(s, NumberStyles.Integer, inv, out var i16)) { result = i16; return true; } return false;
            case TypeCode.UInt16: if (ushort.TryParse(s, NumberStyles.Integer, inv, out var u16)) { result = u16; return true; } return false;
            case TypeCode.Int32: if (int.TryParse(s, NumberStyles.Integer, inv, out var i32)) { result = i32; return true; } return false;
            case TypeCode.UInt32: if (uint.TryParse(s, NumberStyles.Integer, inv, out var u32)) { result = u32; return true; } return false;
            case TypeCode.Int64: if (long.TryParse(s, NumberStyles.Integer, inv, out var i64)) { result = i64; return true; } return false;
            case TypeCode.UInt64: if (ulong.TryParse(s, NumberStyles.Integer, inv, out var u64)) { result = u64; return true; } return false;
            case TypeCode.Char: if (s.Length == 1) { result = s[0]; return true; } return false;
            case TypeCode.Decimal: if (decimal.TryParse(s, NumberStyles.Float, inv, out var m)) { result = m; return true; } return false;
            case TypeCode.Single: if (float.TryParse(s, NumberStyles.Float, inv, out var f)) { result = f; return true; } return false;
            case TypeCode.Double: if (double.TryParse(s, NumberStyles.Float, inv, out var d)) { result = d; return true; } return false;
            case TypeCode.DateTime: if (DateTime.TryParse(s, inv, DateTimeStyles.RoundtripKind, out var dt)) { result = dt; return true; } return false;
        }
        if (type == typeof(TimeSpan)) { if (TimeSpan.TryParse(s, inv, out var ts)) { result = ts; return true; } return false; }
        if (type == typeof(DateTimeOffset)) { if (DateTimeOffset.TryParse(s, inv, DateTimeStyles.RoundtripKind, out var dto)) { result = dto; return true; } return false; }
        if (type == typeof(Guid)) { if (Guid.TryParse(s, out var g)) { result = g; return true; } return false; }
        return false;
    }
}
