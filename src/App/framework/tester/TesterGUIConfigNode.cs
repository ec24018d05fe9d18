using System.Reflection;
using Halcyra.Config;
using Slingtruck.Engine;

namespace Halcyra.TesterGUI;

/// <summary>A screen corner of the launcher's access gesture; <see cref="None"/> is outside every corner region.</summary>
public enum ScreenCorner { TopLeft = 0, BottomLeft = 1, TopRight = 2, BottomRight = 3, None = 4 }

/// <summary>The sections of the overlay's configuration, for code that reads them without knowing the node.</summary>
public interface IConfigProvider
{
    DisplayConfiguration DisplayConfiguration { get; }
    FPSCounterSettings FPSCounterSettings { get; }
    GeneralConfiguration GeneralConfiguration { get; }
    LauncherConfiguration LauncherConfiguration { get; }
    ConsoleConfiguration ConsoleConfiguration { get; }
    FoldoutVisibility EnabledStatusConfiguration { get; }
    FPSCounterSettings FpsCounterSettings { get; }
}

/// <summary>
/// The "TesterGUIConfigNode" section of the configuration: the whole tester overlay's settings. The constructors of
/// the sections give the defaults; the shipped config.json repeats them.
/// </summary>
public sealed class TesterGUIConfigNode : ConfigNode, IConfigProvider
{
    public const string ConfigKey = "TesterGUIConfigNode";
    /// <summary>The stored-settings key of the remembered visibility: 1 after a show, 0 after a hide by the user.</summary>
    public const string VisibilityPrefsKey = "TesterGUIVisibilityKey";

    public GeneralConfiguration generalConfiguration = new();
    public LauncherConfiguration launcherConfiguration = new();
    public DisplayConfiguration displayConfiguration = new();
    public ConsoleConfiguration console = new();
    public FPSCounterSettings fpsCounterSettings = new();
    public FoldoutVisibility enabledStatusConfiguration = new();

    public override string Key => ConfigKey;

    public DisplayConfiguration DisplayConfiguration => displayConfiguration ??= new();
    public FPSCounterSettings FPSCounterSettings => fpsCounterSettings ??= new();
    public GeneralConfiguration GeneralConfiguration => generalConfiguration ??= new();
    public LauncherConfiguration LauncherConfiguration => launcherConfiguration ??= new();
    public ConsoleConfiguration ConsoleConfiguration => console ??= new();
    public FoldoutVisibility EnabledStatusConfiguration => enabledStatusConfiguration ??= new();
    public FPSCounterSettings FpsCounterSettings => FPSCounterSettings;

    /// <summary>
    /// Whether the overlay shows once the framework start-up succeeded: never with <c>disableTesterGUI</c>; always
    /// with <c>showOnStartup</c>; otherwise when the remembered visibility is 1 and remembering is on.
    /// </summary>
    public bool ShouldShowOnStart
    {
        get
        {
            var g = GeneralConfiguration;
            if (g.disableTesterGUI) return false;
            if (g.showOnStartup) return true;
            return g.rememberStateBetweenSessions && PlayerPrefs.HasKey(VisibilityPrefsKey) && PlayerPrefs.GetInt(VisibilityPrefsKey) == 1;
        }
    }

    /// <summary>The overlay's section of the loaded configuration; its defaults when there is no configuration.</summary>
    public static TesterGUIConfigNode Load()
        => Core.Config?.GetConfigNode<TesterGUIConfigNode>(ConfigKey) ?? new TesterGUIConfigNode();
}

/// <summary>When the overlay shows and whether it runs at all.</summary>
public sealed class GeneralConfiguration
{
    public bool showOnStartup;
    /// <summary>Switches the console's capture and the launcher off; the overlay can still be shown by code.</summary>
    public bool disableTesterGUI;
    public bool rememberStateBetweenSessions = true;
}

/// <summary>The corner gesture that opens the overlay.</summary>
public sealed class LauncherConfiguration
{
    /// <summary>
    /// The default access gesture: one drag through the top-left, top-right, bottom-left and bottom-right corners and
    /// back up to the top-right one (a "Z" closed by a climb up the right edge), which no pull of the slingshot draws.
    /// </summary>
    public static readonly IReadOnlyList<ScreenCorner> DefaultSequence =
        [ScreenCorner.TopLeft, ScreenCorner.TopRight, ScreenCorner.BottomLeft, ScreenCorner.BottomRight, ScreenCorner.TopRight];

    /// <summary>The corners to visit, in order; fewer than three switch the launcher off.</summary>
    public List<ScreenCorner>? sequence = [.. DefaultSequence];
    /// <summary>Size of each corner region as a share of the screen width (horizontally) and height (vertically).</summary>
    public float cornerSize = 0.2f;
}

/// <summary>How the overlay's document is shown.</summary>
public sealed class DisplayConfiguration
{
    public float sortingOrder = 100f;
    public string panelSettingsFileName = "TesterGUI_PanelSettings";
    public string layoutFileName = "TesterGUI_Layout";
    public bool showAutoScrollOnMain = true;
    /// <summary>Alpha of the overlay's background tint.</summary>
    public float backgroundOpacity = 0.7f;
}

/// <summary>One line of the panel-visibility table.</summary>
public sealed class FoldoutVisibilityPreference
{
    /// <summary>Carried for whoever edits the configuration; not read.</summary>
    public string foldoutType = "";
    /// <summary>The panel type's simple name (exact, case-sensitive).</summary>
    public string foldoutName = "";
    public bool enabled;
    /// <summary>Carried for whoever edits the configuration; not read.</summary>
    public bool enabledByDefault;
}

/// <summary>Which tool panels the overlay shows.</summary>
public sealed class FoldoutVisibility
{
    public List<FoldoutVisibilityPreference> foldoutStatus = new();

    /// <summary>The first line naming the type decides; without one, the type's default visibility.</summary>
    public bool ShouldDisplayFoldout(Type type)
    {
        if (foldoutStatus is not null)
            foreach (var p in foldoutStatus)
                if (p is not null && string.Equals(p.foldoutName, type.Name, StringComparison.Ordinal)) return p.enabled;
        return GetDefaultEnabledStatus(type);
    }

    /// <summary>The type's <see cref="DefaultVisibilityAttribute"/> (inherited ones included); shown without one.</summary>
    public static bool GetDefaultEnabledStatus(Type type)
        => type.GetCustomAttribute<DefaultVisibilityAttribute>(inherit: true)?.enabledByDefault ?? true;
}
