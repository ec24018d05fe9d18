/*
 * Converts parsed JSON into object entries, component entries and field value nodes that a builder
 * can use without reading the JSON again. A scene or prefab goes down through ParseEntries,
 * ParseObject and ParseComponents to ParseFields, where Compile picks a value node by the field's
 * type; a record enters at ParseFields directly. One parser instance serves one document,
 * gathering its ids and references on the way down, and CheckRefs compares them only after the
 * last entry, since a reference may stand before its target. A step that fails logs its own
 * warning and returns null or an empty array, so callers drop the result without logging again.
 * The field maps are static, shared by parsers and guarded by a lock.
 */
using System.Collections.Immutable;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Slingtruck.Engine;

/// <summary>
/// Reads scene, prefab and record documents (see Documents/README.md) into <see cref="DocumentModel"/>s. Every problem
/// (unknown type, unknown field, a value of the wrong shape) is logged once, naming the file and the entry, and only
/// that entry or field is skipped.
/// </summary>
internal sealed class DocumentParser
{
    /// <summary>Authored documents may carry comments and trailing commas.</summary>
    public static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    readonly string path;
    /// <summary>
    /// False for records, which have no objects to point at: CompileReference then refuses {"ref":
    /// id} but still takes {"res": path}.
    /// </summary>
    readonly bool allowRefs;
    /// <summary>
    /// Objects and components share this one set, so a component cannot reuse an object's id.
    /// Comparison is ordinal: "Door" and "door" are two ids.
    /// </summary>
    readonly HashSet<string> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// The part of the ids that belongs to prefab instances. Only these may stand before the '/' in
    /// a reference such as "menu/playButton".
    /// </summary>
    readonly HashSet<string> instanceIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by CompileReference for each use of an id, with the field it was found in, so the
    /// same missing id is reported at each place that names it.
    /// </summary>
    readonly List<(string id, string where)> refs = new();

    DocumentParser(string path, bool allowRefs) { this.path = path; this.allowRefs = allowRefs; }

    void Warn(string where, string problem) => Debug.LogWarning($"Document '{path}': {where}: {problem}");

    // ---- reading ----

    /// <summary>Reads and parses a JSON file; an unreadable or malformed file logs one error line (unless
    /// <paramref name="quiet"/>) and gives null.</summary>
    public static JsonDocument? ReadJson(string fullPath, bool quiet = false)
    {
        try
        {
            // The file is read whole and closed before parsing. The returned document keeps
            // reading from these bytes, so the caller owns it and should dispose of it once the
            // model is made.
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(fullPath);
            // Skips a UTF-8 byte order mark, which some editors write and which the JSON parser
            // rejects when it is given raw bytes.
            if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            return JsonDocument.Parse(bytes, JsonOptions);
        }
        catch (JsonException e)
        {
            if (!quiet) Debug.LogError($"Document '{fullPath}' is malformed: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!quiet) Debug.LogError($"Document '{fullPath}' could not be read: {e.Message}");
        }
        return null;
    }

    /// <summary>A record document is an object with a "type" name (and "fields"); prefab documents never have one.</summary>
    public static bool IsRecordDocument(JsonElement root)
        => root.ValueKind == JsonValueKind.Object && root.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String;

    /// <summary>A scene document: {"objects": [entries]}. A wrong shape logs and gives an empty scene.</summary>
    public static DocumentModel ParseScene(JsonElement root, string path)
    {
        var p = new DocumentParser(path, allowRefs: true);
        if (root.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError($"Document '{path}' is malformed: a scene document is a JSON object with an \"objects\" array");
            return DocumentModel.Empty(path);
        }
        // Stays empty when there is no "objects" key, so {} is a valid scene without objects and
        // logs nothing.
        ImmutableArray<ObjectEntry> roots = [];
        foreach (var prop in root.EnumerateObject())
        {
            if (prop.Name == "objects") roots = p.ParseEntries(prop.Value, "", "scene");
            else p.Warn("scene", $"unknown key '{prop.Name}'; ignored");
        }
        // Must follow the loop: until all entries are read, a reference to a later object would
        // look like a missing id.
        p.CheckRefs();
        return new DocumentModel(path, roots);
    }

    /// <summary>A prefab document: one object entry, the prefab's root. Null (logged) when the root is not an object.</summary>
    public static DocumentModel? ParsePrefab(JsonElement root, string path, string defaultName)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError($"Document '{path}' is malformed: a prefab document is one JSON object entry");
            return null;
        }
        var p = new DocumentParser(path, allowRefs: true);
        // A root without a "name" takes defaultName, which becomes its real object name and not
        // just its name in log lines.
        var entry = p.ParseObject(root, "", defaultName);
        // ParseObject has already logged why, for example a "prefab" key that is not a path, so
        // nothing is added here.
        if (entry is null) return null;
        p.CheckRefs();
        return new DocumentModel(path, [entry]);
    }

    /// <summary>A record document: {"type": "TruckData", "fields": {...}}. Null (logged) when the type is unknown.</summary>
    public static (Type type, ImmutableArray<FieldValue> fields)? ParseRecord(JsonElement root, string path)
    {
        var p = new DocumentParser(path, allowRefs: false);
        // Throws when "type" is missing or is neither a string nor null, so callers must have seen
        // IsRecordDocument return true for this root.
        string typeName = root.GetProperty("type").GetString() ?? "";
        var type = TypeRegistry.Resolve(typeName, typeof(DataRecord), out var problem);
        // An abstract type resolves without a problem text but cannot be created, hence the second
        // message. Nothing has been read from "fields" at this point, so a bad type gives one
        // error and no field warnings.
        if (type is null || type.IsAbstract)
        {
            Debug.LogError($"Document '{path}': record: {problem ?? $"type '{typeName}' is abstract"}; not loaded");
            return null;
        }
        ImmutableArray<FieldValue> fields = [];
        foreach (var prop in root.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "type": break;
                case "fields": fields = p.ParseFields(prop.Value, type, $"record '{type.Name}'"); break;
                default: p.Warn("record", $"unknown key '{prop.Name}'; ignored"); break;
            }
        }
        return (type, fields);
    }

    // ---- entries ----

    ImmutableArray<ObjectEntry> ParseEntries(JsonElement e, string parentWhere, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) { Warn(where, "expected an array of object entries; ignored"); return []; }
        var list = ImmutableArray.CreateBuilder<ObjectEntry>(e.GetArrayLength());
        foreach (var item in e.EnumerateArray())
        {
            var entry = ParseObject(item, parentWhere, null);
            if (entry is not null) list.Add(entry);
        }
        // Skipped entries leave the builder shorter than its capacity. DrainToImmutable accepts
        // that, where MoveToImmutable would throw.
        return list.DrainToImmutable();
    }

    /// <summary>
    /// Reads "prefab" and "name" ahead of the loop because the other keys depend on them: the
    /// prefab decides whether components are overrides and whether "edits" is allowed, and the name
    /// goes into the log lines. This lets the keys stand in any order in the JSON.
    /// </summary>
    ObjectEntry? ParseObject(JsonElement e, string parentWhere, string? defaultName)
    {
        string Path(string n) => parentWhere.Length == 0 ? n : parentWhere + "/" + n;
        if (e.ValueKind != JsonValueKind.Object) { Warn($"object '{Path("?")}'", "an object entry must be a JSON object; skipped"); return null; }
        string? prefab = null, name = null, id = null;
        if (e.TryGetProperty("prefab", out var pf))
        {
            // The whole entry goes, children included. If it were kept without its prefab, its
            // components would be read as new ones instead of overrides. A JSON null is refused
            // here too.
            if (pf.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(pf.GetString())) prefab = pf.GetString();
            else { Warn($"object '{Path("?")}'", "\"prefab\" must be a resource path; entry skipped"); return null; }
        }
        // A name of the wrong kind is passed over quietly here and reported once by the "name"
        // case in the loop.
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) name = n.GetString();
        // Used only for log paths. An unnamed instance of "props/crate" shows as "crate"; without
        // a '/' LastIndexOf gives -1, so the slice starts at 0 and takes the whole path.
        string display = name ?? defaultName ?? (prefab is { } pp ? pp[(pp.LastIndexOf('/') + 1)..] : "GameObject");
        // An unnamed prefab instance keeps a null name here, so that EntryHeader.Over lets the
        // name of the prefab's root through. Putting the display name in the header would override
        // it.
        var header = new EntryHeader(Name: name ?? defaultName);
        string entryWhere = Path(display);
        string where = $"object '{entryWhere}'";
        ImmutableArray<ComponentEntry> components = [];
        ImmutableArray<ObjectEntry> children = [];
        ImmutableArray<ObjectEdit> edits = [];

        foreach (var prop in e.EnumerateObject())
        {
            var v = prop.Value;
            switch (prop.Name)
            {
                case "prefab": break;
                case "name":
                    if (v.ValueKind != JsonValueKind.String) Warn(where, "\"name\" must be a string; ignored");
                    break;
                case "id":
                    if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } newId)
                    {
                        // The id counts as an instance id only once AddId has accepted it.
                        // Otherwise a duplicate on an instance would let "x/y" pass CheckRefs
                        // although "x" is a plain object.
                        if (AddId(newId, where)) { id = newId; if (prefab is not null) instanceIds.Add(newId); }
                    }
                    else Warn(where, "\"id\" must be a non-empty string; ignored");
                    break;
                case "components":
                    components = ParseComponents(v, prefab is not null, where);
                    break;
                case "children":
                    children = ParseEntries(v, entryWhere, where);
                    break;
                // On an entry without a prefab the guard fails and the key falls to the default
                // case, where it is reported as unknown.
                case "edits" when prefab is not null:
                    edits = ParseEdits(v, entryWhere, where);
                    break;
                default:
                    if (!ParseHeader(prop.Name, v, ref header, where)) Warn(where, $"unknown key '{prop.Name}'; ignored");
                    break;
            }
        }
        return new ObjectEntry
        {
            Header = header, Id = id, Prefab = prefab, Components = components, Children = children, Edits = edits, Where = entryWhere,
        };
    }

    /// <summary>Reads one header key (tag, layer, active, position, rotation, scale) into <paramref name="into"/>;
    /// false when the key is none of them. A bad value is logged and ignored.</summary>
    bool ParseHeader(string key, JsonElement v, ref EntryHeader into, string where)
    {
        // A known key returns true even when its value is bad. Returning false there would make
        // the caller add an "unknown key" warning to the one already logged.
        switch (key)
        {
            case "tag":
                if (v.ValueKind == JsonValueKind.String) into = into with { Tag = v.GetString() };
                else Warn(where, "\"tag\" must be a string; ignored");
                return true;
            case "layer":
                // The kind is tested first because TryGetInt32 throws on anything but a number.
                // Values such as 1.5 or 32 fail, and Layer stays null, which keeps the default or
                // the prefab's layer.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int layer) && layer is >= 0 and < 32) into = into with { Layer = layer };
                else Warn(where, "\"layer\" must be a whole number from 0 to 31; ignored");
                return true;
            case "active":
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) into = into with { Active = v.GetBoolean() };
                else Warn(where, "\"active\" must be true or false; ignored");
                return true;
            case "position":
                if (ReadVector3(v) is { } pos) into = into with { Position = pos };
                else Warn(where, "\"position\" must be [x, y, z]; ignored");
                return true;
            case "rotation":
                if (ReadRotation(v) is { } rot) into = into with { Rotation = rot };
                else Warn(where, "\"rotation\" must be Euler degrees [x, y, z] or a quaternion [x, y, z, w]; ignored");
                return true;
            case "scale":
                // One number scales all axes alike: 2 becomes (2, 2, 2). The finite test is needed
                // because a number too large for a float, such as 1e39, can be read as infinity.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float s) && float.IsFinite(s)) into = into with { Scale = new Vector3(s) };
                else if (ReadVector3(v) is { } sc) into = into with { Scale = sc };
                else Warn(where, "\"scale\" must be [x, y, z] or one number; ignored");
                return true;
            default:
                return false;
        }
    }

    /// <summary>A prefab instance's "edits": [{"path": "A/B", header values, "removed", "children", "before"}].</summary>
    ImmutableArray<ObjectEdit> ParseEdits(JsonElement e, string instanceWhere, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) { Warn(where, "\"edits\" must be an array; ignored"); return []; }
        var list = ImmutableArray.CreateBuilder<ObjectEdit>();
        foreach (var item in e.EnumerateArray())
        {
            // Splitting on '/' catches empty names, as in "A//B", "/A" or "A/". An empty path is
            // refused as well: the instance root is changed by the instance entry itself, not by
            // an edit.
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("path", out var pv) || pv.ValueKind != JsonValueKind.String
                || pv.GetString() is not { Length: > 0 } path || path.Split('/').Any(static n => n.Length == 0))
            {
                Warn(where, "an edit must be an object with a \"path\" of names (\"Panel/Button\"); skipped");
                continue;
            }
            string editWhere = $"{where} edit '{path}'";
            // The first edit of a path holds. Leaving before the keys are read also keeps ids
            // inside the second edit from being registered, so they stay free for other entries.
            if (list.Any(x => x.Path == path)) { Warn(editWhere, "a second edit of the same path; skipped"); continue; }
            // The edited object's place as seen from this document, used for log lines: instance
            // "Level/Shop" and path "Panel/Button" give "Level/Shop/Panel/Button".
            string under = instanceWhere + "/" + path;
            var header = new EntryHeader();
            bool removed = false;
            ImmutableArray<ObjectEntry> children = [], before = [];
            foreach (var prop in item.EnumerateObject())
            {
                var v = prop.Value;
                switch (prop.Name)
                {
                    case "path": break;
                    case "name":
                        if (v.ValueKind == JsonValueKind.String) header = header with { Name = v.GetString() };
                        else Warn(editWhere, "\"name\" must be a string; ignored");
                        break;
                    case "removed":
                        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) removed = v.GetBoolean();
                        else Warn(editWhere, "\"removed\" must be true or false; ignored");
                        break;
                    case "children":
                        // Goes through this same parser, so ids of added objects join the ids of
                        // this document, not those of the prefab, and its references can reach
                        // them.
                        children = ParseEntries(v, under, editWhere);
                        break;
                    case "before":
                        // These objects become siblings of the edited one, so their log path is
                        // that of its parent: "Level/Shop/Panel/Button" is cut to
                        // "Level/Shop/Panel".
                        before = ParseEntries(v, under[..Math.Max(0, under.LastIndexOf('/'))], editWhere);
                        break;
                    default:
                        if (!ParseHeader(prop.Name, v, ref header, editWhere)) Warn(editWhere, $"unknown key '{prop.Name}'; ignored");
                        break;
                }
            }
            // Other values are kept beside Removed. The builder still creates the "before" objects
            // of a removed object, but uses neither its header nor its "children".
            list.Add(new ObjectEdit { Path = path, Header = header, Removed = removed, Children = children, Before = before, Where = editWhere });
        }
        return list.ToImmutable();
    }

    /// <summary>
    /// With isOverride the entries describe components the prefab already has: "path" and "target"
    /// become valid keys, and abstract types are allowed.
    /// </summary>
    ImmutableArray<ComponentEntry> ParseComponents(JsonElement e, bool isOverride, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) { Warn(where, "\"components\" must be an array; ignored"); return []; }
        var list = ImmutableArray.CreateBuilder<ComponentEntry>(e.GetArrayLength());
        foreach (var item in e.EnumerateArray())
        {
            var c = ParseComponent(item, isOverride, where);
            if (c is not null) list.Add(c);
        }
        return list.ToImmutable();
    }

    /// <summary>
    /// The type has to be resolved before the other keys, since the field names are looked up on
    /// it. Without a usable type nothing else in the entry can be read, so the entry is skipped.
    /// </summary>
    ComponentEntry? ParseComponent(JsonElement e, bool isOverride, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
        {
            Warn(where, "a component entry must be an object with a \"type\" name; skipped");
            return null;
        }
        string typeName = tn.GetString() ?? "";
        var type = TypeRegistry.Resolve(typeName, typeof(Component), out var problem);
        if (type is null) { Warn(where, $"{problem}; component skipped"); return null; }
        if (type == typeof(Transform)) { Warn(where, "the transform is set by \"position\", \"rotation\" and \"scale\"; component entry skipped"); return null; }
        // An override only searches for an existing component with GetComponent, so an abstract
        // base type can name it. A plain entry has to create an instance of the type. Fields of
        // such an override are looked up on the type named here, not on the component found later.
        if (type.IsAbstract && !isOverride) { Warn(where, $"type '{typeName}' is abstract; component skipped"); return null; }

        string cw = $"{where} component '{type.Name}'";
        string? id = null, path = null, target = null;
        bool? enabled = null;
        ImmutableArray<FieldValue> fields = [];
        foreach (var prop in e.EnumerateObject())
        {
            var v = prop.Value;
            switch (prop.Name)
            {
                case "type": break;
                case "id":
                    if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } newId) { if (AddId(newId, cw)) id = newId; }
                    else Warn(cw, "\"id\" must be a non-empty string; ignored");
                    break;
                case "enabled":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) enabled = v.GetBoolean();
                    else Warn(cw, "\"enabled\" must be true or false; ignored");
                    break;
                case "path" when isOverride:
                    // An empty string is accepted and means the instance root, the same as leaving
                    // the key out.
                    if (v.ValueKind == JsonValueKind.String) path = v.GetString();
                    else Warn(cw, "\"path\" must be a string; ignored");
                    break;
                case "target" when isOverride:
                    // When both are given, the builder looks at the target first and does not use
                    // the path.
                    if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } t) target = t;
                    else Warn(cw, "\"target\" must be an id of the prefab; ignored");
                    break;
                case "fields":
                    fields = ParseFields(v, type, cw);
                    break;
                default:
                    Warn(cw, $"unknown key '{prop.Name}'; ignored");
                    break;
            }
        }
        return new ComponentEntry { Type = type, Id = id, Enabled = enabled, Path = path, Target = target, Fields = fields, Where = cw };
    }

    /// <summary>
    /// On false the caller leaves the entry's id null: the object or component is still built, but
    /// references cannot reach it by that id.
    /// </summary>
    bool AddId(string id, string where)
    {
        // '/' joins an instance's id to an id inside its prefab ("menu/playButton")
        if (id.Contains('/')) { Warn(where, $"id '{id}' contains '/'; ignored"); return false; }
        if (ids.Add(id)) return true;
        Warn(where, $"id '{id}' is used twice; the first one holds");
        return false;
    }

    /// <summary>
    /// Only logs. The RefValue nodes stay in the model, and a reference reported here resolves to
    /// null at build time.
    /// </summary>
    void CheckRefs()
    {
        foreach (var (id, where) in refs)
        {
            // The first '/' is the one that counts, because ids of this document cannot contain
            // any. In "menu/shop/buy" only "menu" can be checked here; the rest belongs to the
            // prefab.
            int slash = id.IndexOf('/');
            if (slash < 0 && !ids.Contains(id)) Warn(where, $"no object or component has id '{id}'; left empty");
            // an id inside a prefab instance is looked up when the instance is built
            else if (slash >= 0 && !instanceIds.Contains(id[..slash])) Warn(where, $"no prefab instance has id '{id[..slash]}' (in '{id}'); left empty");
        }
    }

    // ---- fields ----

    ImmutableArray<FieldValue> ParseFields(JsonElement e, Type type, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) { Warn(where, "\"fields\" must be an object; ignored"); return []; }
        var list = ImmutableArray.CreateBuilder<FieldValue>();
        foreach (var prop in e.EnumerateObject())
        {
            // The lookup falls back to ignoring case, so "speed" and "Speed" can both find one
            // field. Both values are then listed and set in document order, which leaves the later
            // one.
            var f = FindField(type, prop.Name);
            if (f is null) { Warn(where, $"unknown field '{prop.Name}'; skipped"); continue; }
            string fw = $"{where} field '{prop.Name}'";
            var node = Compile(prop.Value, f.FieldType, fw);
            // A null node was already logged by Compile. With no entry in the list, the field
            // keeps the value its constructor gave it or, on an override, the prefab's value.
            if (node is not null) list.Add(new FieldValue(f, node, fw));
        }
        return list.ToImmutable();
    }

    /// <summary>
    /// Filled on first use of a type and kept for later documents. The lock covers the outer
    /// dictionary; an inner map no longer changes once it is stored, so it is searched outside the
    /// lock.
    /// </summary>
    static readonly Dictionary<Type, Dictionary<string, FieldInfo>> fieldMaps = new();

    /// <summary>The authored fields of a type by name (public and [SerializeField], as Instantiate copies them); exact name first, then ignoring case.</summary>
    internal static FieldInfo? FindField(Type type, string name)
    {
        Dictionary<string, FieldInfo> map;
        lock (fieldMaps)
        {
            if (!fieldMaps.TryGetValue(type, out map!))
            {
                map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
                foreach (var f in Cloner.SerializedFields(type))
                    if (!f.IsInitOnly && !f.IsStatic) map.TryAdd(f.Name, f);
                fieldMaps[type] = map;
            }
        }
        if (map.TryGetValue(name, out var found)) return found;
        // Reached only without an exact match. If two fields differ only in case, authors need the
        // exact spelling to be sure which one they get.
        foreach (var (k, f) in map) if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }

    /// <summary>
    /// Returns null so that Compile and its helpers can log and give up in one expression.
    /// </summary>
    ValueNode? Bad(string where, string expected, JsonElement got)
    {
        Warn(where, $"expected {expected}, got {Describe(got)}; skipped");
        return null;
    }

    /// <summary>
    /// Numbers are shown as written in the file, so 1e3 is not turned into 1000 in the warning.
    /// </summary>
    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Trim(e.GetString())}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    /// <summary>
    /// Keeps a long string from filling the log line: 40 characters pass unchanged, while 41 become
    /// the first 40 plus "...".
    /// </summary>
    static string Trim(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Converts a JSON value to a value node for a field of type <paramref name="t"/>; null (logged) when it does not fit.</summary>
    ValueNode? Compile(JsonElement e, Type t, string where)
    {
        // The order of the tests below matters, since a type can match several of them: types with
        // a JSON form of their own come before the general checks for abstract and [Serializable]
        // types.
        var k = e.ValueKind;
        // The value is compiled as the underlying type. A boxed int can be set on an int? field,
        // so no wrapping is needed.
        if (Nullable.GetUnderlyingType(t) is { } under) return k == JsonValueKind.Null ? ConstValue.Null : Compile(e, under, where);
        if (t == typeof(string))
            return k == JsonValueKind.String ? new ConstValue(e.GetString()) : k == JsonValueKind.Null ? ConstValue.Null : Bad(where, "a string", e);
        // Null is refused here, as for the other value types; only a nullable field can take it.
        if (t == typeof(bool))
            return k is JsonValueKind.True or JsonValueKind.False ? new ConstValue(e.GetBoolean()) : Bad(where, "true or false", e);
        if (t.IsEnum) return CompileEnum(e, t, where);
        if (t.IsPrimitive || t == typeof(decimal))
        {
            // A char is a primitive but is written as a string, so it must be handled before the
            // number test. Length counts UTF-16 units, so an emoji that needs two of them is
            // refused.
            if (t == typeof(char))
                return k == JsonValueKind.String && e.GetString() is { Length: 1 } cs ? new ConstValue(cs[0]) : Bad(where, "a one-letter string", e);
            if (k == JsonValueKind.Number && ReadNumber(e, t) is { } num) return new ConstValue(num);
            return Bad(where, IsInteger(t) ? $"a whole number within {t.Name}" : "a finite number", e);
        }
        if (t == typeof(Vector2)) return ReadFloats(e, 2, 2, "xy", out var f2) ? new ConstValue(new Vector2(f2[0], f2[1])) : Bad(where, "[x, y]", e);
        if (t == typeof(Vector3)) return ReadVector3(e) is { } v3 ? new ConstValue(v3) : Bad(where, "[x, y, z]", e);
        if (t == typeof(Vector4)) return ReadFloats(e, 4, 4, "xyzw", out var f4) ? new ConstValue(new Vector4(f4[0], f4[1], f4[2], f4[3])) : Bad(where, "[x, y, z, w]", e);
        if (t == typeof(Quaternion)) return ReadRotation(e) is { } q ? new ConstValue(q) : Bad(where, "Euler degrees [x, y, z] or a quaternion [x, y, z, w]", e);
        if (t == typeof(Color)) return ReadColor(e) is { } col ? new ConstValue(col) : Bad(where, "a colour \"#RRGGBB[AA]\" or [r, g, b(, a)]", e);
        // An offset in the text is applied and a missing one is read as universal: 02:00 with
        // +02:00 becomes 00:00.
        if (t == typeof(DateTime))
            return k == JsonValueKind.String && DateTime.TryParse(e.GetString(), System.Globalization.CultureInfo.InvariantCulture,
                       System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var when)
                ? new ConstValue(DateTime.SpecifyKind(when, DateTimeKind.Utc))
                : Bad(where, "a date and time \"2026-07-09T00:00:00Z\" (read as universal time)", e);
        // Has to stand before the abstract check below, or a field of an abstract component type
        // could not take a reference.
        if (typeof(EngineObject).IsAssignableFrom(t)) return CompileReference(e, t, where);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            var items = CompileItems(e, et, where);
            // Null means the value was no array and has been logged, so the field is skipped. An
            // empty result still gives an empty array.
            return items is not { } a ? null : new ArrayValue(et, a);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = CompileItems(e, t.GetGenericArguments()[0], where);
            return items is not { } l ? null : new ListValue(t, l);
        }
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsAbstract || t.IsInterface || t.IsPointer || t.IsByRefLike)
        {
            Warn(where, $"fields of type {t.Name} cannot be authored; skipped");
            return null;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false))
        {
            // Null clears a class field, but a struct cannot be null, so there it counts as a bad
            // value.
            if (k == JsonValueKind.Null) return t.IsValueType ? Bad(where, $"an object for {t.Name}", e) : ConstValue.Null;
            if (k != JsonValueKind.Object) return Bad(where, $"an object for {t.Name}", e);
            // The recursion follows the JSON and not the type, so a class with a field of its own
            // type ends where the document ends. A bad inner field is skipped alone and the rest
            // of the object is kept.
            return new ObjectValue(t, ParseFields(e, t, where));
        }
        Warn(where, $"type {t.Name} is not [Serializable], so it cannot be authored; skipped");
        return null;
    }

    /// <summary>
    /// Null and empty differ: null makes the caller skip the field, while an authored JSON null
    /// gives an empty array or list, not a null field.
    /// </summary>
    ImmutableArray<ValueNode>? CompileItems(JsonElement e, Type et, string where)
    {
        if (e.ValueKind == JsonValueKind.Null) return ImmutableArray<ValueNode>.Empty;
        if (e.ValueKind != JsonValueKind.Array) { Bad(where, "an array", e); return null; }
        var items = new ValueNode[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A bad item keeps the element's default, so the array keeps its length and indices.
            items[i] = Compile(item, et, $"{where}[{i}]") ?? new ConstValue(et.IsValueType ? Activator.CreateInstance(et) : null);
            i++;
        }
        return ImmutableArray.Create(items);
    }

    ValueNode? CompileEnum(JsonElement e, Type t, string where)
    {
        // TryParse also accepts numbers in quotes, even ones without a name, so the result must be
        // a defined value. [Flags] types are exempt because a combination such as "A, B" usually
        // has no name of its own.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), ignoreCase: true, out var named)
            && (Enum.IsDefined(t, named!) || t.IsDefined(typeof(FlagsAttribute), false)))
            return new ConstValue(named);
        // A bare number is taken without the check for a defined name that strings go through.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) return new ConstValue(Enum.ToObject(t, n));
        return Bad(where, $"one of {string.Join(", ", Enum.GetNames(t))} (or its number)", e);
    }

    ValueNode? CompileReference(JsonElement e, Type t, string where)
    {
        if (e.ValueKind == JsonValueKind.Null) return ConstValue.Null;
        if (e.ValueKind == JsonValueKind.Object)
        {
            // "ref" is looked at before "res" and wins when both are usable. An empty string in
            // either matches neither and ends in the warning at the bottom.
            if (e.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String && r.GetString() is { Length: > 0 } id)
            {
                if (!allowRefs) { Warn(where, "references by id work only inside scene and prefab documents; skipped"); return null; }
                // An id can only lead to a GameObject or a Component. A field of plain
                // EngineObject can hold either one, while other engine types, such as resources,
                // could never be filled this way.
                if (t != typeof(EngineObject) && !typeof(GameObject).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t))
                {
                    Warn(where, $"a {t.Name} field cannot hold an object of the document; use {{\"res\": path}}; skipped");
                    return null;
                }
                refs.Add((id, where));
                return new RefValue(id, t, where);
            }
            // The path is not looked up here. The resource is loaded when a build creates the
            // value, so a wrong path shows up then and not while parsing.
            if (e.TryGetProperty("res", out var res) && res.ValueKind == JsonValueKind.String && res.GetString() is { Length: > 0 } rp)
                return new ResValue(rp, t);
        }
        return Bad(where, "null, {\"ref\": id} or {\"res\": path}", e);
    }

    /// <summary>
    /// Relies on the order of TypeCode, where the signed and unsigned integer types from SByte to
    /// UInt64 stand in one run, with Char below it and Single above.
    /// </summary>
    static bool IsInteger(Type t) => Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.UInt64;

    /// <summary>
    /// Boxes the number as exactly the field's type, because setting a field by reflection does not
    /// narrow: a boxed long on an int field would throw. Null means out of range or not whole, such
    /// as 300 or 1.5 for a byte. The element must be a number, as the TryGet methods throw on other
    /// kinds.
    /// </summary>
    static object? ReadNumber(JsonElement e, Type t)
    {
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.SByte: return e.TryGetSByte(out var sb) ? sb : null;
            case TypeCode.Byte: return e.TryGetByte(out var b) ? b : null;
            case TypeCode.Int16: return e.TryGetInt16(out var s) ? s : null;
            case TypeCode.UInt16: return e.TryGetUInt16(out var us) ? us : null;
            case TypeCode.Int32: return e.TryGetInt32(out var i) ? i : null;
            case TypeCode.UInt32: return e.TryGetUInt32(out var ui) ? ui : null;
            case TypeCode.Int64: return e.TryGetInt64(out var l) ? l : null;
            case TypeCode.UInt64: return e.TryGetUInt64(out var ul) ? ul : null;
            // Read as a double and then tested after the cast, so 1e39, finite as a double but
            // infinite as a float, is refused.
            case TypeCode.Single: return e.TryGetDouble(out var f) && float.IsFinite((float)f) ? (float)f : null;
            case TypeCode.Double: return e.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;
            case TypeCode.Decimal: return e.TryGetDecimal(out var m) ? m : null;
            default: return null;
        }
    }

    /// <summary>Reads [a, b, ...] (between <paramref name="min"/> and <paramref name="max"/> numbers) or an object with
    /// the one-letter <paramref name="keys"/> (missing keys read 0). Every number must be finite.</summary>
    static bool ReadFloats(JsonElement e, int min, int max, string keys, out float[] values)
    {
        values = new float[max];
        if (e.ValueKind == JsonValueKind.Array)
        {
            int n = e.GetArrayLength();
            if (n < min || n > max) return false;
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var d) || !float.IsFinite((float)d)) return false;
                values[i++] = (float)d;
            }
            // Cuts the array to the count given, so that callers can tell three numbers from four.
            // The object form below keeps all max places.
            values = values[..n];
            return true;
        }
        if (e.ValueKind != JsonValueKind.Object) return false;
        // The minimum does not apply to this form, since missing keys keep the 0 of the new array:
        // {"y": 2} with keys "xyz" gives 0, 2, 0. One unknown key or bad number rejects the whole
        // value.
        foreach (var prop in e.EnumerateObject())
        {
            // The key's position in the string is its index in the result, and upper case is
            // accepted: "Y" in "xyz" gives 1. Longer names give -1 and fail.
            int idx = prop.Name.Length == 1 ? keys.IndexOf(char.ToLowerInvariant(prop.Name[0])) : -1;
            if (idx < 0 || prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetDouble(out var d) || !float.IsFinite((float)d)) return false;
            values[idx] = (float)d;
        }
        return true;
    }

    static Vector3? ReadVector3(JsonElement e)
        => ReadFloats(e, 3, 3, "xyz", out var f) ? new Vector3(f[0], f[1], f[2]) : null;

    static Quaternion? ReadRotation(JsonElement e)
    {
        if (!ReadFloats(e, 3, 4, "xyzw", out var f)) return null;
        // Only an array of three gets here. The object form has four places even without "w", so
        // it is read as a quaternion, and Euler degrees must be written as an array.
        if (f.Length == 3) return VectorMath.Euler(new Vector3(f[0], f[1], f[2]));
        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        // A quaternion of almost zero length has no direction, and normalizing zero would give
        // NaN, so it is refused. Others need not have unit length: [0, 0, 0, 2] becomes [0, 0, 0,
        // 1].
        return q.LengthSquared() < 1e-12f ? null : Quaternion.Normalize(q);
    }

    static Color? ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String) return Color.TryParseHex(e.GetString(), out var c) ? c : null;
        if (!ReadFloats(e, 3, 4, "rgba", out var f)) return null;
        // The object form has a fourth place even when "a" is missing, and its 0 would make the
        // colour fully transparent. So the key itself is checked: {"r": 1} gives (1, 0, 0) with
        // alpha 1. For an array of three the test also keeps f[3] from being read out of range.
        bool hasAlpha = e.ValueKind == JsonValueKind.Array ? f.Length == 4 : HasKey(e, "a");
        return new Color(f[0], f[1], f[2], hasAlpha ? f[3] : 1f);
    }

    /// <summary>
    /// Ignores case to agree with ReadFloats, which accepts "A" as well as "a".
    /// </summary>
    static bool HasKey(JsonElement e, string key)
    {
        foreach (var p in e.EnumerateObject()) if (string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
