namespace Halcyra.Serialization.Json;

public enum JsonObjectType
{
    String = 0,
    Object = 1,
    Number = 2,
    Boolean = 3,
    Array = 4,
    Null = 5,
}

public enum StringNullTreatment
{
    Default = 0,
    /// <summary>A JSON null read into a text field becomes the text "null".</summary>
    NullToString = 1,
}

/// <summary>A leaf value of a parsed document: its exact text and its JSON kind.</summary>
public sealed class JsonProperty : SmartProperty<string?>
{
    public JsonObjectType ObjectType { get; set; }
    /// <summary>Whether the writer quotes the text (true for strings).</summary>
    public bool EnquoteValue { get; set; }

    public JsonProperty() : this(null, JsonObjectType.Null) { }

    public JsonProperty(string? value, JsonObjectType type) : base(type == JsonObjectType.Null ? "null" : value)
    {
        ObjectType = type;
        EnquoteValue = type == JsonObjectType.String;
    }

    public static JsonProperty Null() => new(null, JsonObjectType.Null);
}

/// <summary>Malformed JSON text.</summary>
public sealed class InvalidJsonFormatException : FormatException
{
    public InvalidJsonFormatException(string message) : base(message) { }
    public InvalidJsonFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Includes a non-public field in the JSON mapping.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeToJsonAttribute : Attribute { }

/// <summary>Leaves a field out of the JSON mapping.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DontSerializeToJsonAttribute : Attribute { }

/// <summary>The JSON key of a field; also accepted when reading.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeToJsonAsAttribute : Attribute
{
    public string Alias { get; }
    public SerializeToJsonAsAttribute(string alias) { Alias = alias; }
}

/// <summary>Writes the field's value as quoted text.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeToJsonAsStringAttribute : Attribute { }

/// <summary>The field is text that already holds JSON; it is written as it is, and read back as the JSON text of its value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeToJsonDirectlyAttribute : Attribute { }

/// <summary>Always writes the object's type under "core_InstanceType".</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class)]
public sealed class EncodeInstanceTypeToJsonAttribute : Attribute { }
