using Halcyra.TesterGUI;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// A booted program world with a headless document (540 × 960 at 160 dpi) holding a console area ("OutputPanel",
/// 600 high) and a "statusBar", and a console of its own set up in that area and capturing. The program's start-up
/// lines are let through first, so the console's first captured message is the first one the test logs.
/// </summary>
public abstract class ConsoleTest : AppTest
{
    protected readonly UIDocument Doc;
    protected readonly VisualElement Area;
    protected OutputPanel Console = null!;

    protected ConsoleTest()
    {
        QuietRemoteConfig(DataDir);
        Boot();
        world!.Screen.SetSize(540, 960);
        var go = new GameObject("ConsoleDocument");
        go.SetActive(false);
        Doc = go.AddComponent<UIDocument>();
        Doc.panelSettings = new PanelSettings { referenceDpi = 160 };
        go.SetActive(true);
        Area = new VisualElement { name = UIObjectNames.OutputPanelName };
        Area.style.height = 600;
        Area.style.width = 540;
        Doc.rootVisualElement!.Add(Area);
        Doc.rootVisualElement.Add(new VisualElement { name = UIObjectNames.StatusBar });
        Settle();
        Console = NewConsole();
        Step();
    }

    /// <summary>
    /// Steps the start-up until it has gone quiet: its first answers come from worker threads at moments of real time
    /// (the consent platform, the advertising id, the social kit) and set off answers timed in frames (the ad loads),
    /// all of which log. Quiet is 30 frames without a new line once the consents are asked; at most 5 s.
    /// </summary>
    void Settle()
    {
        int lines = -1, quiet = 0;
        StepUntil(() =>
        {
            int now = LogCount;
            quiet = now == lines ? quiet + 1 : 0;
            lines = now;
            bool asked = Core.GetService<Halcyra.Privacy.IConsentService>()?.DidAskForConsent(Halcyra.Privacy.ConsentType.All) ?? true;
            return asked && quiet >= 30;
        });
    }

    /// <summary>
    /// The start-up's remote-configuration fetch is never answered, so its answer's log lines cannot land among the
    /// lines a test logs (it comes from a worker thread at a moment of real time, not of frames).
    /// </summary>
    public static void QuietRemoteConfig(string dataDir)
    {
        File.WriteAllText(Path.Combine(dataDir, Slingtruck.Kits.KitSettings.FileName), """{"firebaseRemoteConfig": {"noAnswer": true}}""");
        Slingtruck.Kits.KitSettings.Reset();
    }

    /// <summary>A console in the test's area (replacing the one there), set up and capturing.</summary>
    protected OutputPanel NewConsole()
    {
        Console?.Teardown();
        Area.Clear();
        var console = new OutputPanel(new ElementFactory());
        Area.Add(console.GetUiElement());
        console.Setup();
        Console = console;
        return console;
    }

    protected static void LogLines(int count, string prefix = "line ")
    {
        for (int i = 1; i <= count; i++) Debug.Log(prefix + i);
    }

    /// <summary>The texts of the console rows in view, top to bottom.</summary>
    protected List<string> RowsInView()
    {
        var rows = Console.ListView.scrollView.contentContainer.Children()
            .OfType<Label>()
            .Where(l => !(l.style.display.keyword == StyleKeyword.Undefined && l.style.display.value == DisplayStyle.None))
            .OrderBy(l => l.style.top.value.value)
            .Select(l => l.text)
            .ToList();
        return rows;
    }

    /// <summary>A panel built through its factory in the test's document, as the overlay builds it at each show.</summary>
    protected ElementFactory BuildPanel(ITesterGUIFoldout panel)
    {
        var factory = new FoldoutFactory(panel);
        Doc.rootVisualElement!.Add(factory.Content);
        panel.FillContent(factory);
        return factory;
    }

    protected static Button ButtonOf(ElementFactory factory, string text)
        => factory.Content.Query<Button>().ToList().First(b => b.text == text);

    /// <summary>Clicks a button as the pointer would (a button that is not interactive ignores it).</summary>
    protected static void Press(Button button)
    {
        using var e = ClickEvent.GetPooled();
        e.target = button;
        button.SendEvent(e);
    }

    public override void Dispose()
    {
        Console.Teardown();
        base.Dispose();
    }
}
