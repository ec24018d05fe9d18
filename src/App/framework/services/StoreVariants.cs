namespace Halcyra.StoreVariants;

/// <summary>The store a build of the application targets (its store variant).</summary>
public enum Store
{
    invalid = 0,
    ios = 1,
    google_play = 2,
    amazon = 3,
    samsung = 4,
    huawei = 5,
    xiaomi = 6,
    steam = 7,
    azerion = 8,
    epic_android = 9,
    one_store = 10,
    nintendo = 11,
    windows = 12,
    webgl = 13,
    bemobi = 14,
    now_gg = 15,
    epic = 16,
    crazy_games = 17,
}

/// <summary>The platform a store variant runs on.</summary>
public enum StorePlatform
{
    Unknown = 0,
    Any = 1,
    None = 2,
    Apple = 3,
    Android = 4,
    WebGL = 5,
    NintendoSwitch = 6,
    DesktopWindows = 7,
    DesktopMac = 8,
    Steam = 9,
}

/// <summary>
/// Names the per-store identifier that the authoring tools import into a configuration field for the chosen store
/// variant. Only a description: nothing reads it on the device, where the value comes with the configuration document.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class ImportedId : Attribute
{
    /// <summary>The store variant itself.</summary>
    public const string Store = "store";
    /// <summary>The name of the store variant.</summary>
    public const string VariantName = "variant_name";
    /// <summary>The platform of the store variant.</summary>
    public const string Platform = "variant_platform";

    /// <summary>The identifier of the imported value.</summary>
    public readonly string fieldId;
    /// <summary>The platform the import applies to; <see cref="StorePlatform.Any"/> when not given.</summary>
    public readonly StorePlatform storePlatform;

    public ImportedId(string fieldId) : this(fieldId, StorePlatform.Any) { }

    public ImportedId(string fieldId, StorePlatform storePlatform)
    {
        this.fieldId = fieldId ?? "";
        this.storePlatform = storePlatform;
    }
}

/// <summary>On a configuration node class: its imported fields apply only to this platform.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class ImportedIdPlatformConstraintAttribute : Attribute
{
    public readonly StorePlatform storePlatform;
    public ImportedIdPlatformConstraintAttribute(StorePlatform storePlatform) { this.storePlatform = storePlatform; }
}
