using System.Globalization;
using System.Net.NetworkInformation;

namespace Slingtruck.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// Facts about the running program and the few things it asks of the desktop: the data folder, quitting, web
/// addresses, vibration. Process-wide, because one process runs one program: the engine's defaults name no product,
/// and the program states its own facts (name, identifier, company, version, data folder name) at start-up, before it
/// reads its command line or makes a world.
/// </summary>
public static partial class Application
{
    static readonly object gate = new();
    static readonly List<string> openedUrls = new();
    static readonly List<long> vibrations = new();
    static string? dataPath;

    /// <summary>The product's name (the window's title).</summary>
    public static string ProductName { get; set; } = "Unnamed";
    /// <summary>The store identifier, reverse-domain style.</summary>
    public static string Identifier { get; set; } = "com.example.unnamed";
    public static string Version { get; set; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public static string CompanyName { get; set; } = "";
    public static RuntimePlatform Platform { get; set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool IsEditor => false;
    public static bool IsPlaying => World.CurrentOrNull is not null;

    /// <summary>True in a run started with a frame count (tests, screenshots, soak runs): nothing is handed to the desktop then.</summary>
    public static bool IsScripted { get; set; }
    /// <summary>True in the windowed program, where a person may be watching.</summary>
    public static bool IsWindowed { get; set; }

    /// <summary>
    /// The folder of stored settings and data files: the one set here (from --data-dir) when there is one, else
    /// <see cref="DefaultDataPath"/>.
    /// </summary>
    public static string PersistentDataPath
    {
        get { lock (gate) return dataPath ?? DefaultDataPath(); }
        set { lock (gate) dataPath = Path.GetFullPath(value); }
    }

    /// <summary>The name of the program's folder under the user's data home.</summary>
    public static string DataFolderName
    {
        get { lock (gate) return dataFolderName; }
        set
        {
            if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(['/', '\\']) >= 0 || value is "." or "..")
                throw new ArgumentException($"'{value}' is not a plain folder name", nameof(value));
            lock (gate) dataFolderName = value;
        }
    }
    static string dataFolderName = "unnamed";

    /// <summary>The user's data home (XDG data home on Linux) / <see cref="DataFolderName"/>.</summary>
    public static string DefaultDataPath()
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), DataFolderName);

    /// <summary>The folder the program runs from; content/ and resources/ sit beside it.</summary>
    public static string ContentRoot { get; set; } = AppContext.BaseDirectory;

    public static int TargetFrameRate
    {
        get => World.CurrentOrNull?.Time.TargetFrameRate ?? 60;
        set { var w = World.CurrentOrNull; if (w is not null) w.Time.TargetFrameRate = value <= 0 ? 60 : value; }
    }

    public static bool RunInBackground { get; set; } = true;

    /// <summary>Two-letter language of the system's culture ("en", "de", ...).</summary>
    public static string SystemLanguage { get; set; } = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    /// <summary>Whether some network interface other than loopback is up. The program never reaches out on its own.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } o) return o;
            try
            {
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                    if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>Set by tests and kits to simulate connectivity.</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Raised for every log message, on the logging thread.</summary>
    public static event Action<string, string, LogType>? LogMessageReceived
    {
        add { lock (gate) { logHandlers += value; if (!logHooked) { Debug.MessageLogged += ForwardLog; logHooked = true; } } }
        remove { lock (gate) logHandlers -= value; }
    }
    static Action<string, string, LogType>? logHandlers;
    static bool logHooked;
    static void ForwardLog(LogEntry e)
    {
        var handlers = logHandlers;
        if (handlers is null) return;
        // Each listener on its own: one that throws must not keep the message from the others.
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<string, string, LogType>)h)(e.Message, e.StackTrace, e.Type); }
            catch (Exception ex) { Console.Error.WriteLine("[error] log listener threw: " + ex.Message); }
        }
    }

    /// <summary>Asks the host to quit after this frame, through the normal quit path.</summary>
    public static void Quit(int exitCode = 0) => World.CurrentOrMain.RequestQuit(exitCode);

    /// <summary>
    /// Opens a web address in the desktop's browser. The address is logged and recorded; it is handed to the desktop's
    /// opener only in the windowed program and never in a scripted run, so tests and soak runs send nothing anywhere.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) { Debug.LogWarning("OpenURL: empty address ignored"); return; }
        // Only web pages: the desktop's opener would also run files, scripts and other programs' schemes.
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"OpenURL: refused '{url}' (only http and https addresses are opened)");
            return;
        }
        lock (gate) openedUrls.Add(uri.AbsoluteUri);
        Debug.Log($"OpenURL: {uri.AbsoluteUri}");
        if (!IsWindowed || IsScripted) return;
        try { (DesktopOpener ?? OpenWithDesktop)(uri); }
        catch (Exception e) { Debug.LogWarning($"OpenURL: the desktop's opener failed: {e.Message}"); }
    }

    /// <summary>Replaces the desktop's opener (tests check when it is reached without starting a browser).</summary>
    internal static Action<Uri>? DesktopOpener { get; set; }

    static void OpenWithDesktop(Uri uri)
    {
        // The address goes to the opener as one argument; no shell sees it.
        var psi = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        System.Diagnostics.Process.Start(psi)?.Dispose();
    }

    /// <summary>Addresses asked for with <see cref="OpenURL"/>, oldest first.</summary>
    public static IReadOnlyList<string> OpenedUrls { get { lock (gate) return openedUrls.ToArray(); } }

    /// <summary>A vibration request; the desktop has no vibrator, so it is logged and recorded.</summary>
    public static void Vibrate(long milliseconds = 400)
    {
        if (milliseconds < 0) { Debug.LogWarning($"Haptics: vibration of {milliseconds} ms ignored"); return; }
        lock (gate) vibrations.Add(milliseconds);
        Debug.Log($"Haptics: vibrate {milliseconds} ms");
    }

    public static IReadOnlyList<long> Vibrations { get { lock (gate) return vibrations.ToArray(); } }

    /// <summary>Clears what tests may have recorded (opened addresses, vibrations, overrides).</summary>
    public static void ResetRecorded()
    {
        lock (gate) { openedUrls.Clear(); vibrations.Clear(); }
        ReachabilityOverride = null;
        ResetFacts();
    }
}
