using System.Globalization;
using System.Runtime.InteropServices;

namespace Slingtruck.Engine;

/// <summary>The device and build facts a tester reads off the running program (the tester overlay shows them).</summary>
public static partial class Application
{
    /// <summary>
    /// The name of the store that installed the program, or null when no store did (a desktop build is copied or
    /// built, not installed by a store). A store build states its store at start-up.
    /// </summary>
    public static string? InstallerName { get; set; }

    /// <summary>The engine's own version (of this library), three parts.</summary>
    public static string EngineVersion { get; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The operating system's description as the runtime reports it ("Linux 6.1.0-18-amd64 #1 SMP ...").</summary>
    public static string OperatingSystemDescription => RuntimeInformation.OSDescription;

    /// <summary>
    /// Two-letter code of the device's region ("DE", "US"), from the system's culture; set by tests. A culture that
    /// names no region gives the invariant code "IV".
    /// </summary>
    public static string SystemRegion
    {
        get => regionOverride ?? CurrentRegionCode();
        set => regionOverride = string.IsNullOrWhiteSpace(value) ? null : value;
    }
    static string? regionOverride;

    static string CurrentRegionCode()
    {
        try { return RegionInfo.CurrentRegion.TwoLetterISORegionName; }
        catch (ArgumentException) { return "IV"; }
    }

    /// <summary>
    /// The path of the file the engine log is written to, or null: this engine writes its log to the process's
    /// standard output and keeps no log file.
    /// </summary>
    public static string? ConsoleLogPath { get; set; }

    /// <summary>Back to the facts of the machine (part of <see cref="ResetRecorded"/>).</summary>
    static void ResetFacts()
    {
        InstallerName = null;
        ConsoleLogPath = null;
        regionOverride = null;
    }
}
