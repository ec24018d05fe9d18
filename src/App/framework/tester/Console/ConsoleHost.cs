namespace Halcyra.TesterGUI;

/// <summary>
/// What the console needs of the overlay around it: the overlay service, its configuration, and the document
/// handler's quit callback that closes a recording. Everything here works without a running overlay service too
/// (tests build a console alone): the configuration then comes from the loaded framework configuration or its defaults.
/// </summary>
internal static class ConsoleHost
{
    static OutputPanel? lastConsole;

    /// <summary>The registered overlay service, if any.</summary>
    public static TesterGUIService? Service => Core.GetService<ITesterGUIService>() as TesterGUIService;

    /// <summary>The overlay configuration: the service's when it runs, else the loaded one (or its defaults).</summary>
    public static TesterGUIConfigNode Config => Service?.ConfigNode ?? TesterGUIConfigNode.Load();

    /// <summary>The console the tool panels work on: the one set up last (the overlay service's, unless a test made its own).</summary>
    public static OutputPanel? Console
    {
        get => lastConsole ?? Service?.Console;
        set => lastConsole = value;
    }

    /// <summary>The console section of the overlay configuration.</summary>
    public static ConsoleConfiguration ConsoleSection() => Config.ConsoleConfiguration;

    /// <summary>The overlay is switched off: the console captures nothing.</summary>
    public static bool TesterGUIDisabled => Config.GeneralConfiguration.disableTesterGUI;

    /// <summary>The console's header row carries its own "Auto Scroll" toggle.</summary>
    public static bool ShowAutoScrollOnMain => Config.DisplayConfiguration.showAutoScrollOnMain;

    /// <summary>Runs <paramref name="handler"/> when the application quits, through the overlay document handler (registering it again keeps one registration).</summary>
    public static void OnQuit(Action handler)
    {
        var documentHandler = TesterGUIDocumentHandler.Instance;
        documentHandler.onApplicationQuitEvent -= handler;
        documentHandler.onApplicationQuitEvent += handler;
    }
}
