using System.Globalization;

namespace Halcyra.BusinessLogic;

/// <summary>How the revenue analytics read remote-configuration values: flags, comma lists and amounts.</summary>
internal static class RemoteValues
{
    /// <summary>True when the map holds the key and its value upper-cased is "TRUE" ("true", "True"; not "1").</summary>
    public static bool IsTrue(IReadOnlyDictionary<string, string>? map, string key)
        => map is not null && map.TryGetValue(key, out var value) && IsTrue(value);

    public static bool IsTrue(string? value) => value is not null && value.ToUpperInvariant() == "TRUE";

    /// <summary>Clears the set, then adds the comma-separated pieces of the key's value, empty pieces dropped, each trimmed.</summary>
    public static void ReadList(IReadOnlyDictionary<string, string>? map, string key, HashSet<string> into)
    {
        into.Clear();
        if (map is null || !map.TryGetValue(key, out var value) || value is null) return;
        foreach (var piece in value.Split(',', StringSplitOptions.RemoveEmptyEntries)) into.Add(piece.Trim());
    }

    /// <summary>A finite number written in the invariant culture (sign, decimal point and exponent allowed, no thousands separators).</summary>
    public static bool TryParseNumber(string? text, out double value)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value)) return true;
        value = 0;
        return false;
    }
}
