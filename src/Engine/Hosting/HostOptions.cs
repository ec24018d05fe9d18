using System.Globalization;

namespace Slingtruck.Engine.Hosting;

/// <summary>
/// The program's command line. The engine knows no program: the program gives the name its usage text shows and the
/// defaults its options start from (its first scene) to <see cref="UsageText"/> and <see cref="Parse(IReadOnlyList{string}, HostOptions, out string?)"/>.
/// </summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    /// <summary>The first scene: --scene, else the program's default; null when neither names one.</summary>
    public string? Scene { get; init; }
    public string? InputScript { get; init; }
    public bool Help { get; init; }

    /// <summary>The usage text of <paramref name="programName"/>; <paramref name="defaultScene"/> is shown as the first scene's default when given.</summary>
    public static string UsageText(string programName, string? defaultScene = null) =>
        $"usage: {programName} [options]\n" +
        "  --headless          run without a window, drawing or sound\n" +
        "  --frames N          run N frames, then quit through the normal quit path\n" +
        "  --screenshot FILE   save the last frame as a PNG before quitting (windowed only)\n" +
        "  --data-dir DIR      folder of stored settings and data files\n" +
        "  --scene NAME        first scene" + (defaultScene is null ? "" : $" (default: {defaultScene})") + "\n" +
        "  --input FILE        script of pointer events by frame, in 1080x1920 reference coordinates\n" +
        "  --help              print this text\n";

    /// <summary>Parses the arguments from no defaults; on a usage error returns null and the reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error) => Parse(args, new HostOptions(), out error);

    /// <summary>Parses the arguments over <paramref name="defaults"/>; on a usage error returns null and the reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, HostOptions defaults, out string? error)
    {
        error = null;
        var o = defaults;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--help": case "-h": o = o with { Help = true }; break;
                case "--frames":
                    {
                        var v = Value();
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        { error = "--frames needs a positive whole number"; return null; }
                        o = o with { Frames = n };
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return null; }
                        o = o with { Screenshot = v };
                        break;
                    }
                case "--data-dir":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return null; }
                        o = o with { DataDir = v };
                        break;
                    }
                case "--scene":
                    {
                        var v = Value();
                        if (!IsSceneName(v)) { error = "--scene needs a scene name"; return null; }
                        o = o with { Scene = v };
                        break;
                    }
                case "--input":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--input needs a file"; return null; }
                        o = o with { InputScript = v };
                        break;
                    }
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.Headless && o.Screenshot is not null) { error = "--screenshot needs a window; it cannot be used with --headless"; return null; }
        if (o.Screenshot is not null && o.Frames is null) { error = "--screenshot needs --frames N"; return null; }
        return o;
    }

    /// <summary>
    /// A scene name as the documents name scenes: "Gameplay", or a path below content/scenes/ with '/' between
    /// folders ("Environments/Day"); never rooted, never '..', '.', an empty part, a backslash or ':'. Whether the build has
    /// such a scene is the program's to check.
    /// </summary>
    public static bool IsSceneName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(['\\', ':']) >= 0 || Path.IsPathRooted(name)) return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part is "." or "..") return false;
        return true;
    }
}

/// <summary>
/// A usage error found after parsing (a file or folder the command line names that cannot be used, a scene the build
/// does not have): the program prints the message and its usage and exits with 2.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);
