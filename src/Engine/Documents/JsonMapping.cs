using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Slingtruck.Engine;

/// <summary>Thrown by <see cref="JsonMapping"/> when the text is not JSON, is null/empty, or does not fit the target type.</summary>
public sealed class JsonMappingException : Exception
{
    public JsonMappingException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Maps objects to JSON and back by their fields, for authored records and stored documents: public fields and
/// [SerializeField] non-public ones, minus [NonSerialized] ones, in declaration order (base class fields first);
/// properties are not mapped, nor are fields that hold engine objects or delegates. Output is compact unless asked
/// pretty. Reading tolerates comments and trailing commas; a field missing from the text keeps its initial value,
/// except that arrays and lists left null read as empty. Enums are written as numbers. Any failure throws
/// <see cref="JsonMappingException"/>.
/// </summary>
public static class JsonMapping
{
    static readonly JsonSerializerOptions compact = MakeOptions(false);
    static readonly JsonSerializerOptions indented = MakeOptions(true);

    static JsonSerializerOptions MakeOptions(bool pretty)
    {
        var o = new JsonSerializerOptions
        {
            WriteIndented = pretty,
            IncludeFields = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { MapFields } },
        };
        o.MakeReadOnly();
        return o;
    }

    public static string ToJson(object? obj, bool pretty = false)
    {
        if (obj is null) return "null";
        try { return JsonSerializer.Serialize(obj, obj.GetType(), pretty ? indented : compact); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException)
        {
            throw new JsonMappingException($"{obj.GetType().Name} cannot be written as JSON: {e.Message}", e);
        }
    }

    public static T FromJson<T>(string text) => (T)FromJson(text, typeof(T));

    public static object FromJson(string text, Type type)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new JsonMappingException($"No JSON text to read a {type.Name} from.");
        object? result;
        try { result = JsonSerializer.Deserialize(text, type, compact); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new JsonMappingException($"The JSON text does not read as a {type.Name}: {e.Message}", e);
        }
        return result ?? throw new JsonMappingException($"The JSON text holds null, not a {type.Name}.");
    }

    /// <summary>Sets the fields of <paramref name="target"/> that the JSON object names; other fields keep their values.</summary>
    public static void FromJsonOverwrite(string text, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        if (type.IsValueType) throw new ArgumentException("FromJsonOverwrite needs an object, not a boxed struct.", nameof(target));
        if (string.IsNullOrWhiteSpace(text)) throw new JsonMappingException($"No JSON text to read into a {type.Name}.");
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonMappingException($"Reading into a {type.Name} needs a JSON object.");
            var fields = MappedFields(type);
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                foreach (var f in fields)
                {
                    if (f.Name != prop.Name || f.IsInitOnly) continue;
                    f.SetValue(target, prop.Value.Deserialize(f.FieldType, compact));
                    break;
                }
            }
            FillEmptyCollections(target, fields);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new JsonMappingException($"The JSON text does not read into a {type.Name}: {e.Message}", e);
        }
    }

    // ---- field mapping ----

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>The mapped fields of a type, base class first, each class's in declaration order; a hiding field wins over the hidden one.</summary>
    internal static FieldInfo[] MappedFields(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(ValueType); t = t.BaseType)
                chain.Add(t);
            chain.Reverse();
            var list = new List<FieldInfo>();
            foreach (var t in chain)
            {
                var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var f in declared)
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(CompilerGeneratedAttribute)) || f.Name.StartsWith('<')) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                    if (!IsMappable(f.FieldType)) continue;
                    list.RemoveAll(x => x.Name == f.Name);
                    list.Add(f);
                }
            }
            cached = list.ToArray();
            fieldCache[type] = cached;
            return cached;
        }
    }

    static bool IsMappable(Type t)
    {
        if (t.IsArray) t = t.GetElementType()!;
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) t = t.GetGenericArguments()[0];
        return !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) && !t.IsPointer;
    }

    static void MapFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var type = info.Type;
        var fields = MappedFields(type);
        info.Properties.Clear();
        foreach (var f in fields)
        {
            var p = info.CreateJsonPropertyInfo(f.FieldType, f.Name);
            var field = f;
            p.Get = field.GetValue;
            if (!field.IsInitOnly) p.Set = field.SetValue;
            info.Properties.Add(p);
        }
        if (info.CreateObject is null && !type.IsAbstract && !type.IsInterface)
            info.CreateObject = () => ValueNode.CreateInstance(type);
        if (!type.IsValueType && fields.Any(static f => IsCollection(f.FieldType)))
            info.OnDeserialized = o => FillEmptyCollections(o, fields);
    }

    static bool IsCollection(Type t) => t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    static void FillEmptyCollections(object o, FieldInfo[] fields)
    {
        foreach (var f in fields)
        {
            if (f.IsInitOnly || !IsCollection(f.FieldType) || f.GetValue(o) is not null) continue;
            f.SetValue(o, f.FieldType.IsArray ? Array.CreateInstance(f.FieldType.GetElementType()!, 0) : (IList)Activator.CreateInstance(f.FieldType)!);
        }
    }
}
