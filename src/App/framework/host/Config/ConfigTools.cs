using System.IO.Compression;
using System.Reflection;
using System.Text;
using Halcyra.Platform;
using Halcyra.Serialization.Json;
using Halcyra.Utility;

namespace Halcyra.Config;

/// <summary>
/// Loads the shipped configuration ("Core/config.json", else its gzip twin "Core/compressed_config.bytes"), checks
/// it against the hash generated at build time, re-applies a stored remote patch, and applies new patches.
/// </summary>
public static partial class ConfigTools
{
    public const string RelativeConfigPath = "Core/config.json";
    public const string RelativeCompressedConfigPath = "Core/compressed_config.bytes";
    public const string ConfigHashTypeName = "Halcyra.Data.Config.ConfigHash";

    static Config? lastLoadedConfig;
    static bool isConfigFileUnchanged;

    /// <summary>The loaded text matched the generated hash (result of the last check).</summary>
    public static bool IsConfigFileUnchanged => isConfigFileUnchanged;
    public static bool IsHashValid => isConfigFileUnchanged;

    static string ResourcePath(string relative) => Path.ChangeExtension(relative, null)!.Replace('\\', '/');

    public static Config LoadConfig() => LoadConfig(false);

    public static Config LoadConfig(bool forceReload)
    {
        if (lastLoadedConfig is not null && !forceReload) return lastLoadedConfig;
        var text = LoadConfigText(true);
        lastLoadedConfig = LoadConfig(text);
        return lastLoadedConfig;
    }

    public static void ResetConfigCache() => lastLoadedConfig = null;

    /// <summary>The shipped configuration text, or none when no resource has it.</summary>
    public static string? LoadConfigText(bool checkStreamingAssets)
    {
        var res = HostFacilities.Resources;
        if (checkStreamingAssets)
        {
            var streamed = res.LoadStreamingAssetText(RelativeConfigPath);
            if (streamed is not null) return streamed;
        }
        string? text = res.LoadText(ResourcePath(RelativeConfigPath));
        if (string.IsNullOrEmpty(text))
        {
            ConfigLog.Warning("Could not load local Config");
            text = null;
            var bytes = res.LoadBytes(ResourcePath(RelativeCompressedConfigPath));
            if (bytes is null) ConfigLog.Warning("Local config not found");
            else if (bytes.Length == 0) ConfigLog.Warning("Local config is empty");
            else
            {
                try
                {
                    text = Decompress(bytes);
                    if (text is null) ConfigLog.Error($"Local compressed config expands to more than {MaxConfigBytes} bytes; it is not loaded.");
                    else ConfigLog.Info("Loaded local config from compressed file.");
                }
                catch (Exception e) when (e is InvalidDataException or IOException)
                {
                    ConfigLog.Error("Local compressed config is not valid gzip data: " + e.Message);
                    text = null;
                }
            }
        }
        if (text is not null) isConfigFileUnchanged = ValidateHash(text);
        return text;
    }

    /// <summary>The largest configuration text the compressed twin may expand to; a small file can expand without bound.</summary>
    public const int MaxConfigBytes = 16 * 1024 * 1024;

    /// <summary>The gzip data as UTF-8 text, or null when it expands to more than <see cref="MaxConfigBytes"/>.</summary>
    static string? Decompress(byte[] bytes)
    {
        using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        var output = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = gz.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + n > MaxConfigBytes) return null;
            output.Write(chunk, 0, n);
        }
        var span = output.GetBuffer().AsSpan(0, (int)output.Length);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return new UTF8Encoding(false).GetString(span);
    }

    /// <summary>Builds the document from text and re-applies a stored patch. A parse failure is logged and propagates.</summary>
    public static Config LoadConfig(string? text)
    {
        PropertyTree? tree;
        try
        {
            tree = JsonParser.ParseJsonToPropertyTree(text);
            if (tree is null) throw new InvalidJsonFormatException("The configuration document is a single value, not an object.");
        }
        catch (InvalidJsonFormatException)
        {
            ConfigLog.Error("Corrupted config file. Check config.json.");
            throw;
        }
        var config = new Config(tree);
        ReapplyStoredPatch(config);
        return config;
    }

    public static string GetChecksum(string text)
    {
        // The managed digest: the platform's MD5 would load the system's cryptography library at start-up for this.
        return Convert.ToHexStringLower(Md5.Hash(Encoding.UTF8.GetBytes(text ?? "")));
    }

    /// <summary>The hash generated at build time from the shipped configuration, or "" when the generated class is absent.
    /// The build generates it into this library, so it is looked up there by name first (one metadata lookup); only
    /// when it is not there does the lookup go through the program's type list, which lists every type once.</summary>
    public static string GetConfigHash()
    {
        var t = typeof(ConfigTools).Assembly.GetType(ConfigHashTypeName, throwOnError: false) ?? ReflectionUtility.GetType(ConfigHashTypeName);
        var f = t?.GetField("HashValue", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
        return f?.GetValue(null) as string ?? "";
    }

    public static bool ValidateHash(string text) => string.Equals(GetChecksum(text), GetConfigHash(), StringComparison.Ordinal);

    internal static void ResetForTests()
    {
        lastLoadedConfig = null;
        isConfigFileUnchanged = false;
        hashOverride = null;
        StoredPatchApplied = false;
    }
}
