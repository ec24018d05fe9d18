namespace Slingtruck.Engine;

/// <summary>A web form of the engine's web requests: named text fields in the order they were added.</summary>
public sealed class WWWForm
{
    readonly List<KeyValuePair<string, string>> fields = new();

    public void AddField(string fieldName, string value) => fields.Add(new(fieldName ?? "", value ?? ""));
    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;
}
