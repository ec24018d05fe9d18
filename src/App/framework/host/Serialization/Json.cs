namespace Halcyra.Serialization.Json;

/// <summary>The framework's JSON facade: text to trees and typed objects, and back.</summary>
public static class Json
{
    const string ContainerRemoved = "This operation is no longer supported, due to Container being removed";

    /// <summary>Parses text into a tree (empty text: an empty tree). Malformed text raises <see cref="InvalidJsonFormatException"/>.</summary>
    public static PropertyTree GetPropertyTreeFromJson(string? text)
        => JsonParser.ParseJsonToPropertyTree(text) ?? throw new InvalidJsonFormatException("JSON error at '0': the document is a single value, not an object or an array.");

    public static string GetJsonFromPropertyTree(PropertyTree tree) => JsonWriter.Write(tree, false);
    public static string GetJsonFromPropertyTree(PropertyTree tree, bool prettyPrint) => JsonWriter.Write(tree, prettyPrint);

    public static T? DeserializeFromString<T>(string? text, StringNullTreatment stringNullTreatment = StringNullTreatment.Default)
        => (T?)DeserializeFromString(text, typeof(T), stringNullTreatment);

    public static object? DeserializeFromString(string? text, Type type, StringNullTreatment stringNullTreatment = StringNullTreatment.Default)
    {
        var tree = JsonParser.ParseJsonToPropertyTree(text);
        if (tree is null)
        {
            Log.Error("Can't deserialize as object");
            return null;
        }
        return JsonDeserializer.DeserializeFromPropertyTree(tree, type, stringNullTreatment);
    }

    public static T? DeserializeFromPropertyTree<T>(PropertyTree tree) => JsonDeserializer.DeserializeFromPropertyTree<T>(tree);
    public static object? DeserializeFromPropertyTree(PropertyTree tree, Type type) => JsonDeserializer.DeserializeFromPropertyTree(tree, type);

    public static string SerializeToString(object? value) => JsonSerializer.Serialize(value, false);
    public static string SerializeToString(object? value, bool prettyPrint) => JsonSerializer.Serialize(value, prettyPrint);

    public static PropertyTree? SerializeToPropertyTree(object? value) => JsonSerializer.SerializeToPropertyTree(value);

    public static string Escape(string? text) => JsonWriter.Escape(text);
    public static string Enquote(string? text) => "\"" + text + "\"";

    public static object DeserializeFromContainer(object container, Type type) => throw new NotSupportedException(ContainerRemoved);
    public static object GetContainerFromJson(string text) => throw new NotSupportedException(ContainerRemoved);
    public static string GetJsonFromContainer(object container) => throw new NotSupportedException(ContainerRemoved);
}
