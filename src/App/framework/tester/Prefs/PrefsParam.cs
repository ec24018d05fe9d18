using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>
/// One remembered choice of the tester overlay: a typed value (bool, float or text) bound to the stored key
/// "TesterGuiPrefs_" + name and kept there as text. Constructing one only reads; a write stores and flushes only when
/// the value changes, so <see cref="HasValue"/> tells a stored choice from a default. Values are written and read in
/// the invariant culture: a float is always stored with a decimal point, whatever the device's language.
/// Main thread only.
/// </summary>
public class PrefsParam<T>
{
    public const string KeyPrefix = "TesterGuiPrefs_";

    public readonly string key;
    protected T lastValue;
    /// <summary>Raised after a changed value was saved.</summary>
    public Action? onChanged;

    public PrefsParam(string prefsKey) : this(prefsKey, default!) { }

    public PrefsParam(string prefsKey, T defaultValue)
    {
        key = GetKey(prefsKey);
        lastValue = defaultValue;
        if (!PlayerPrefs.HasKey(key)) return;
        try
        {
            lastValue = ReadValue();
        }
        catch (Exception ex)
        {
            // The bad text stays until the next change overwrites it; the default serves meanwhile.
            Log.ErrorFormat("[TesterGUI:PrefsParam] Failed to parse stored value for key {0}={1} with exception '{2}'. This issue should be transient - will dissapear when new values are serialized",
                key, PlayerPrefs.GetString(key), ex.Message);
        }
    }

    public T Value
    {
        get => lastValue;
        set
        {
            // A text counts as unchanged only while one is held: writing no text over no text still stores "".
            if (lastValue is not null && EqualityComparer<T>.Default.Equals(lastValue, value)) return;
            SaveValue(value);
            onChanged?.Invoke();
        }
    }

    public bool HasValue => PlayerPrefs.HasKey(key);

    /// <summary>Sets the value, writes its invariant text under <see cref="key"/> and flushes at once.</summary>
    public virtual void SaveValue(T newValue)
    {
        lastValue = newValue;
        PlayerPrefs.SetString(key, PrefsText.Format(newValue));
        PlayerPrefs.Save();
    }

    /// <summary>The stored text of <see cref="key"/> converted to <typeparamref name="T"/>; a text that does not convert throws.</summary>
    public T ReadValue() => PrefsText.Parse<T>(PlayerPrefs.GetString(key, ""));

    public static string GetKey(string incomingKey) => KeyPrefix + incomingKey;
}

public class BoolParam : PrefsParam<bool>
{
    public BoolParam(string key) : base(key) { }
    public BoolParam(string key, bool defaultLastValue) : base(key, defaultLastValue) { }
}

public class FloatParam : PrefsParam<float>
{
    public FloatParam(string key) : base(key) { }
    public FloatParam(string key, float defaultLastValue) : base(key, defaultLastValue) { }
}

public class StringParam : PrefsParam<string?>
{
    public StringParam(string key) : base(key) { }
    public StringParam(string key, string? defaultLastValue) : base(key, defaultLastValue) { }
}

/// <summary>A toggle labelled with its name, bound to the <see cref="BoolParam"/> of the same name: it starts from the stored value and stores every change.</summary>
public class PrefsToggle : Toggle
{
    readonly BoolParam param;

    public PrefsToggle(string name, bool defaultValue) : base(name)
    {
        param = new BoolParam(name, defaultValue);
        SetValueWithoutNotify(param.Value);
        this.RegisterValueChangedCallback(e => param.Value = e.newValue);
    }
}

/// <summary>
/// A second form of a remembered value under "PrefsParam_" + name: nothing is read at construction; every read
/// converts the stored text, every write stores, flushes and notifies (no equality test). Both directions use the
/// invariant culture.
/// </summary>
public class PrefsParamPrefs<T>
{
    public const string KeyPrefix = "PrefsParam_";

    public readonly string key;
    T value;
    public Action? onChanged;

    public PrefsParamPrefs(string key) : this(key, default!) { }
    public PrefsParamPrefs(string key, T defaultValue) { this.key = KeyPrefix + key; value = defaultValue; }

    public bool HasValue => PlayerPrefs.HasKey(key);
    public bool IsSet => HasValue;

    public T Value
    {
        get
        {
            if (PlayerPrefs.HasKey(key))
            {
                try { value = PrefsText.Parse<T>(PlayerPrefs.GetString(key, "")); }
                catch (Exception ex) { Log.ErrorFormat("[TesterGUI:PrefsParamPrefs] Failed to parse stored value for key {0}: {1}", key, ex.Message); }
            }
            Log.InfoFormat("returning Value {0}", value);
            return value;
        }
        set
        {
            Log.InfoFormat("Writing {0} = {1}", key, value);
            this.value = value;
            PlayerPrefs.SetString(key, PrefsText.Format(value));
            PlayerPrefs.Save();
            onChanged?.Invoke();
        }
    }
}

/// <summary>The stored text of a remembered value, culture-independent: "True"/"False", a float with a decimal point, a text as itself.</summary>
static class PrefsText
{
    public static string Format<T>(T value) => value switch
    {
        null => "",
        float f => f.ToString(CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public static T Parse<T>(string text)
    {
        if (typeof(T) == typeof(string)) return (T)(object)text;
        if (typeof(T) == typeof(bool)) return (T)(object)bool.Parse(text);
        if (typeof(T) == typeof(float)) return (T)(object)float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return (T)Convert.ChangeType(text, typeof(T), CultureInfo.InvariantCulture);
    }
}
