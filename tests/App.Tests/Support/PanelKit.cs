using Halcyra.TesterGUI;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// Builds a tester panel as the overlay does (a new panel factory, then FillContent) on a shown document of its own,
/// so that widget events travel through the panel's element path as they do in the overlay, and presses its widgets.
/// The document's object survives scene loads, so it is in none of the loaded scenes.
/// </summary>
public static class PanelKit
{
    public static FoldoutFactory Fill(ITesterGUIFoldout panel)
    {
        var factory = new FoldoutFactory(panel);
        panel.FillContent(factory);
        var go = new GameObject("PanelKit");
        go.SetActive(false);
        EngineObject.DontDestroyOnLoad(go);
        var doc = go.AddComponent<UIDocument>();
        doc.panelSettings = new PanelSettings();
        go.SetActive(true);
        doc.rootVisualElement!.Add(factory.Content);
        return factory;
    }

    /// <summary>The foldout of <paramref name="root"/>'s tree titled <paramref name="title"/>.</summary>
    public static Foldout Foldout(VisualElement root, string title)
        => root.Query<Foldout>().ToList().FirstOrDefault(f => f.text == title) ?? throw new InvalidOperationException($"no foldout '{title}'");

    public static Button Button(VisualElement root, string text)
        => root.Query<Button>().ToList().FirstOrDefault(b => b.text == text) ?? throw new InvalidOperationException($"no button '{text}'");

    /// <summary>A click on <paramref name="button"/>, as a released press delivers it.</summary>
    public static void Click(Button button)
    {
        using var e = ClickEvent.GetPooled();
        e.target = button;
        button.SendEvent(e);
    }

    /// <summary>Presses Confirm inside the confirmation titled <paramref name="title"/>.</summary>
    public static void Confirm(VisualElement root, string title) => Click(Button(Foldout(root, title), "Confirm"));

    /// <summary>The direct children of a foldout's content, as the tester reads them: a label's text, a control's label, a foldout's title.</summary>
    public static List<string> Rows(VisualElement content) => content.Children().Select(Describe).ToList();

    static string Describe(VisualElement e) => e switch
    {
        Foldout f => "foldout " + f.text,
        Button b => "button " + b.text,
        Slider s => $"slider {s.label} {s.lowValue}..{s.highValue}",
        Toggle t => $"toggle {t.label} {t.value}",
        Label l => "label " + l.text,
        _ => e.GetType().Name,
    };
}
