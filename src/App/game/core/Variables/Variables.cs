using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Slingtruck.Engine;

namespace BaseArchitecture.Variables;

/// <summary>
/// A shared boolean: an authored record holding one value that components share by referencing the same record.
/// When the record is loaded, <see cref="Value"/> becomes <see cref="DefaultValue"/> if <see cref="ResetToDefaultOnPlay"/> is set.
/// </summary>
public class Bool : DataRecord
{
    public bool Value;
    public bool DefaultValue;
    public bool ResetToDefaultOnPlay = true;

    protected override void OnLoaded() { if (ResetToDefaultOnPlay) Value = DefaultValue; }

    public virtual void SetValue(bool value) => Value = value;
    public virtual void SetValue(Bool other) => Value = other.Value;

    public static implicit operator bool(Bool variable) => variable.Value;
}

/// <summary>A shared 32-bit integer; see <see cref="Bool"/>.</summary>
public class Int : DataRecord
{
    public int Value;
    public int DefaultValue;
    public bool ResetToDefaultOnPlay = true;

    protected override void OnLoaded() { if (ResetToDefaultOnPlay) Value = DefaultValue; }

    public virtual int GetValue() => Value;
    public virtual void SetValue(int value) => Value = value;
    public virtual void SetValue(Int other) => Value = other.Value;
    public virtual void ApplyChange(int amount) => Value += amount;
    public virtual void ApplyChange(Int other) => Value += other.Value;

    public static implicit operator int(Int variable) => variable.Value;
}

/// <summary>A shared 32-bit float; see <see cref="Bool"/>.</summary>
public class Float : DataRecord
{
    public float Value;
    public float DefaultValue;
    public bool ResetToDefaultOnPlay = true;

    protected override void OnLoaded() { if (ResetToDefaultOnPlay) Value = DefaultValue; }

    public virtual void SetValue(float value) => Value = value;
    public virtual void SetValue(Float other) => Value = other.Value;
    public virtual void ApplyChange(float amount) => Value += amount;
    public virtual void ApplyChange(Float other) => Value += other.Value;

    public static implicit operator float(Float variable) => variable.Value;
}

/// <summary>A shared text; see <see cref="Bool"/>.</summary>
public class String : DataRecord
{
    public string Value = "";
    public string DefaultValue = "";
    public bool ResetToDefaultOnPlay = true;

    protected override void OnLoaded() { if (ResetToDefaultOnPlay) Value = DefaultValue; }

    public virtual void SetValue(string value) => Value = value;
    public virtual void SetValue(String other) => Value = other.Value;

    public static implicit operator string(String variable) => variable.Value;
}

/// <summary>A shared two-component vector; see <see cref="Bool"/>.</summary>
public class Vector2Shared : DataRecord
{
    public Vector2 Value;
    public Vector2 DefaultValue;
    public bool ResetToDefaultOnPlay = true;

    protected override void OnLoaded() { if (ResetToDefaultOnPlay) Value = DefaultValue; }

    public virtual void SetValue(Vector2 value) => Value = value;
    public virtual void SetValue(Vector2Shared other) => Value = other.Value;
    public virtual void ApplyChange(Vector2 amount) => Value += amount;
    public virtual void ApplyChange(Vector2Shared other) => Value += other.Value;

    public static implicit operator Vector2(Vector2Shared variable) => variable.Value;
}

/// <summary>A variable that also persists its value in the stored settings under a key of its own.</summary>
public interface IDBVariable
{
    /// <summary>Takes a loosely typed value, converts it and saves it (values of other types are ignored or re-saved, by kind).</summary>
    void Update(object? value);
    /// <summary>The value as a loosely typed object (booleans as the integers 1 and 0).</summary>
    object GetValue();
}

/// <summary>
/// A stored boolean: the integer 1 or 0 under <see cref="Key"/>, written to disk at once. When loaded (and by
/// <see cref="Load"/>), a stored value wins whatever the reset flag; without one the value is the default when
/// <see cref="Bool.ResetToDefaultOnPlay"/> is set, else false. A null key neither loads nor saves.
/// </summary>
public class DBBool : Bool, IDBVariable
{
    public string? Key = "";

    protected override void OnLoaded() => Load();

    public void Load()
    {
        if (Key is null) return;
        Value = Key.Length == 0 || !DBManager.HasKey(this, Key) ? (ResetToDefaultOnPlay ? DefaultValue : false) : DBManager.GetBool(this, Key);
    }

    public void Save() { if (Key is not null) DBManager.SetBool(this, Key, Value); }

    public override void SetValue(bool value) { Value = value; Save(); }
    public override void SetValue(Bool other) { Value = other.Value; Save(); }

    void IDBVariable.Update(object? value)
    {
        switch (value)
        {
            case int or long: SetValue(Convert.ToInt32(value, CultureInfo.InvariantCulture) == 1); break;
            case bool b: SetValue(b); break;
            default: SetValue(Value); break;
        }
    }

    object IDBVariable.GetValue() => Value ? 1 : 0;
}

/// <summary>A stored integer, written to disk at once; see <see cref="DBBool"/> for the load rule.</summary>
public class DBInt : Int, IDBVariable
{
    public string? Key = "";

    protected override void OnLoaded() => Load();

    public string? StoredKey => Key;
    public void SetKey(string? key) => Key = key;
    public string? GetKey() => Key;
    public void Refresh() => Load();

    public void Load()
    {
        if (Key is null) return;
        Value = Key.Length == 0 || !DBManager.HasKey(this, Key) ? (ResetToDefaultOnPlay ? DefaultValue : 0) : DBManager.GetInt(this, Key);
    }

    public void Save() { if (Key is not null) DBManager.SetInt(this, Key, Value); }

    public override void SetValue(int value) { Value = value; Save(); }
    public override void SetValue(Int other) { Value = other.Value; Save(); }
    public override void ApplyChange(int amount) { Value += amount; Save(); }
    public override void ApplyChange(Int other) { Value += other.Value; Save(); }

    void IDBVariable.Update(object? value)
    {
        if (value is int or long) SetValue(Convert.ToInt32(value, CultureInfo.InvariantCulture));
        else SetValue(Value);
    }

    object IDBVariable.GetValue() => Value;
}

/// <summary>A stored float, written at the store's next save; see <see cref="DBBool"/> for the load rule.</summary>
public class DBFloat : Float, IDBVariable
{
    public string? Key = "";

    protected override void OnLoaded() => Load();

    public void Load()
    {
        if (Key is null) return;
        Value = Key.Length == 0 || !DBManager.HasKey(this, Key) ? (ResetToDefaultOnPlay ? DefaultValue : 0f) : DBManager.GetFloat(this, Key);
    }

    public void Save() { if (Key is not null) DBManager.SetFloat(this, Key, Value); }

    public override void SetValue(float value) { Value = value; Save(); }
    public override void SetValue(Float other) { Value = other.Value; Save(); }
    public override void ApplyChange(float amount) { Value += amount; Save(); }
    public override void ApplyChange(Float other) { Value += other.Value; Save(); }

    void IDBVariable.Update(object? value)
    {
        switch (value)
        {
            case float f: SetValue(f); break;
            case double d: SetValue((float)d); break;
        }
    }

    object IDBVariable.GetValue() => Value;
}

/// <summary>A stored text, written at the store's next save; see <see cref="DBBool"/> for the load rule.</summary>
public class DBString : String, IDBVariable
{
    public string? Key = "";

    protected override void OnLoaded() => Load();

    public void Refresh() => Load();

    public virtual void Load()
    {
        if (Key is null) return;
        Value = Key.Length == 0 || !DBManager.HasKey(this, Key) ? (ResetToDefaultOnPlay ? DefaultValue : "") : DBManager.GetString(this, Key);
    }

    public virtual void Save() { if (Key is not null) DBManager.SetString(this, Key, Value); }

    public override void SetValue(string value) { Value = value; Save(); }
    public override void SetValue(String other) { Value = other.Value; Save(); }

    void IDBVariable.Update(object? value)
    {
        if (value is string s) SetValue(s);
    }

    object IDBVariable.GetValue() => Value;
}

/// <summary>A shared list; emptied when loaded with <see cref="ResetToDefaultOnPlay"/> set. <see cref="Add"/> refuses duplicates.</summary>
public class Array<T> : DataRecord
{
    public List<T> list = new();
    public bool ResetToDefaultOnPlay = true;

    protected override void OnLoaded() { if (ResetToDefaultOnPlay) list.Clear(); }

    public int Count => list.Count;
    public void Clear() => list.Clear();

    public bool Add(T item)
    {
        if (list.Contains(item)) return false;
        list.Add(item);
        return true;
    }

    public void InsertAtIndex(int index, T item) => list.Insert(index, item);
    public bool Remove(T item) => list.Remove(item);
    public T this[int index] { get => list[index]; set => list[index] = value; }
}

public class ArrayInt : Array<int> { }

/// <summary>A shared map; replaced by a new empty map whenever the record is loaded, so authored entries are not used.</summary>
public class RuntimeDictionary<K, V> : DataRecord where K : notnull
{
    public Dictionary<K, V> KeyValuePairs = new();

    protected override void OnLoaded() => KeyValuePairs = new Dictionary<K, V>();

    public void Clear() => KeyValuePairs.Clear();
    public bool Add(K key, V value) => KeyValuePairs.TryAdd(key, value);
    public void AddOrUpdate(K key, V value) => KeyValuePairs[key] = value;
    public bool Remove(K key) => KeyValuePairs.Remove(key);
    public V this[K key] { get => KeyValuePairs[key]; set => KeyValuePairs[key] = value; }
}

public class RuntimeDictionaryIntInt : RuntimeDictionary<int, int> { }

/// <summary>The stored key-value settings as the stored variables use them. A missing key reads as 0, 0.0, false or the empty text.</summary>
public class Database : DataRecord
{
    public virtual bool HasKey(string key) => PlayerPrefs.HasKey(key);
    /// <summary>Writes the stored settings to disk.</summary>
    public virtual void Save() => PlayerPrefs.Save();
    /// <summary>Writes the integer and saves.</summary>
    public virtual void SetInt(string key, int value) { PlayerPrefs.SetInt(key, value); Save(); }
    public virtual int GetInt(string key) => PlayerPrefs.GetInt(key, 0);
    /// <summary>Writes only; the value reaches the disk at the next save.</summary>
    public virtual void SetFloat(string key, float value) => PlayerPrefs.SetFloat(key, value);
    public virtual float GetFloat(string key) => PlayerPrefs.GetFloat(key, 0f);
    /// <summary>Writes 1 or 0 and saves.</summary>
    public virtual void SetBool(string key, bool value) { PlayerPrefs.SetInt(key, value ? 1 : 0); Save(); }
    public virtual bool GetBool(string key) => PlayerPrefs.GetInt(key, 0) == 1;
    /// <summary>Writes only; the value reaches the disk at the next save.</summary>
    public virtual void SetString(string key, string value) => PlayerPrefs.SetString(key, value);
    public virtual string GetString(string key) => PlayerPrefs.GetString(key, "");
}

/// <summary>
/// The registry of stored variables: every access goes through the store record and first tracks the asking variable
/// under its key (the first variable that touches a key keeps it; an absent variable is never tracked).
/// </summary>
public static class DBManager
{
    static Database? _database;
    static readonly Dictionary<string, IDBVariable> _dbVariables = new(StringComparer.Ordinal);

    /// <summary>The store record, made on first use and kept for the process.</summary>
    public static Database Database => _database ??= DataRecord.CreateInstance<Database>();

    public static void TrackVariable(IDBVariable? variable, string key)
    {
        if (variable is null) return;
        _dbVariables.TryAdd(key, variable);
    }

    public static bool HasKey(IDBVariable? variable, string key) { TrackVariable(variable, key); return Database.HasKey(key); }
    public static bool GetBool(IDBVariable? variable, string key) { TrackVariable(variable, key); return Database.GetBool(key); }
    public static void SetBool(IDBVariable? variable, string key, bool value) { TrackVariable(variable, key); Database.SetBool(key, value); }
    public static int GetInt(IDBVariable? variable, string key) { TrackVariable(variable, key); return Database.GetInt(key); }
    public static void SetInt(IDBVariable? variable, string key, int value) { TrackVariable(variable, key); Database.SetInt(key, value); }
    public static float GetFloat(IDBVariable? variable, string key) { TrackVariable(variable, key); return Database.GetFloat(key); }
    public static void SetFloat(IDBVariable? variable, string key, float value) { TrackVariable(variable, key); Database.SetFloat(key, value); }
    public static string GetString(IDBVariable? variable, string key) { TrackVariable(variable, key); return Database.GetString(key); }
    public static void SetString(IDBVariable? variable, string key, string value) { TrackVariable(variable, key); Database.SetString(key, value); }

    /// <summary>
    /// Stores every entry of <paramref name="map"/>, in its order: a tracked key goes to its variable's
    /// <see cref="IDBVariable.Update"/>, any other to <see cref="SaveUnknownVariable"/>. The first error stops the walk
    /// with the log line "Error saving data : " and its message; the entries before it stay applied.
    /// </summary>
    public static void LoadJsonData(IEnumerable<KeyValuePair<string, object?>> map)
    {
        try
        {
            foreach (var (key, value) in map)
            {
                if (_dbVariables.TryGetValue(key, out var v)) v.Update(value);
                else SaveUnknownVariable(key, value);
            }
        }
        catch (Exception e)
        {
            Debug.LogError("Error saving data : " + e.Message);
        }
    }

    /// <summary>Stores a value by its exact run-time type (a 64-bit integer out of the 32-bit range throws); other types are logged and skipped.</summary>
    public static void SaveUnknownVariable(string key, object? value)
    {
        switch (value)
        {
            case int i: Database.SetInt(key, i); break;
            case long l: Database.SetInt(key, checked((int)l)); break;
            case float f: Database.SetFloat(key, f); break;
            case double d: Database.SetFloat(key, (float)d); break;
            case string s: Database.SetString(key, s); break;
            case bool b: Database.SetInt(key, b ? 1 : 0); break;
            default: Debug.LogError("[ERR][DBM] Error saving data " + key); break;
        }
    }

    /// <summary>Every tracked key with its variable's value, as a JSON object. Nothing in the game calls it.</summary>
    public static string GetJsonData()
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, v) in _dbVariables) map[key] = v.GetValue();
        return JsonSerializer.Serialize(map);
    }

    internal static void ResetState()
    {
        _database = null;
        _dbVariables.Clear();
    }
}

/// <summary>
/// A map copied into two parallel lists so that the JSON object mapping can write it: {"keys": [...], "values": [...]},
/// keys[i] pairing with values[i] in the map's order.
/// </summary>
[Serializable]
public class Serialization<K, V> where K : notnull
{
    public List<K> keys = new();
    public List<V> values = new();

    public Serialization() { }

    public Serialization(IEnumerable<KeyValuePair<K, V>> map)
    {
        foreach (var (k, v) in map)
        {
            keys.Add(k);
            values.Add(v);
        }
    }
}
