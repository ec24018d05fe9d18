/*
 * Drives the console's controls the way a user would and checks the settings behind them. A panel
 * is built, a control is found by its label and its value is set; the test then looks at
 * Console.lineConfig, the stored preferences or the rows in view. Building a second panel shows
 * that a stored choice is put back into the live settings.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.App.Tests.Behavior.TesterConsole;

public sealed class ConsolePanelTests : ConsoleTest
{
    /// <summary>
    /// Takes the first control with that label and throws when there is none, so renaming a label
    /// in the panel breaks these tests.
    /// </summary>
    static Toggle ToggleOf(ElementFactory f, string label) => f.Content.Query<Toggle>().ToList().First(t => t.label == label);
    static Slider SliderOf(ElementFactory f, string label) => f.Content.Query<Slider>().ToList().First(s => s.label == label);

    [Fact]
    public void Line_numbers_show_and_are_remembered_for_the_next_build()
    {
        Console.SetConsoleContainer(Area);
        Debug.Log("first");
        Step();
        var factory = BuildPanel(new ConsoleFoldout());
        Step();
        Assert.Equal(["first"], RowsInView());

        ToggleOf(factory, "Line numbers").value = true;
        Step();
        Assert.Equal(["1 first"], RowsInView());

        // The live setting is reset while the stored one stays true, so the true seen after the
        // next build can only come from storage.
        Console.lineConfig.lineNumbers = false; // a new console session keeps only what was stored
        var again = BuildPanel(new ConsoleFoldout());
        Assert.True(ToggleOf(again, "Line numbers").value);
        Assert.True(Console.lineConfig.lineNumbers);

        ToggleOf(again, "Show console").value = false;
        Assert.False(Console.IsVisible);
        // Hiding the console also hides the container it was given at the start of the test.
        Assert.Equal(DisplayStyle.None, Area.style.display.value);
    }

    [Fact]
    public void The_zoom_shows_a_window_of_each_line_and_its_length_stays_ten_past_the_start()
    {
        // With the default start of 20, the 20 leading letters are skipped and the zoomed row
        // begins with "WINDOW".
        Debug.Log(new string('a', 20) + "WINDOW" + new string('b', 300));
        Step();
        var factory = BuildPanel(new ConsoleFoldout());
        var zoom = factory.Content.Query<Foldout>().ToList().First(f => f.text == "Substring zoom");
        zoom.contentContainer.Query<Toggle>().ToList().First(t => t.label == "Enabled").value = true;
        Step();
        Assert.StartsWith("\u3016  WINDOW", RowsInView()[0], StringComparison.Ordinal);

        var start = SliderOf(factory, ConsoleFoldout.ZoomStartLabel);
        var length = SliderOf(factory, ConsoleFoldout.ZoomLengthLabel);
        start.value = 100;
        length.value = 50;
        // The length may not fall below start + 10, so asking for 50 with a start of 100 gives
        // 110, in the slider, the settings and the stored values alike.
        Assert.Equal(110f, length.value);
        Assert.Equal((100, 110), (Console.lineConfig.zoomStart, Console.lineConfig.zoomLength));
        Assert.Equal((100f, 110f), (new FloatParam("zoomFrom", 0).Value, new FloatParam("zoomTo", 0).Value));

        start.value = 37.6f;                                // both are kept as the whole numbers the zoom uses
        length.value = 120.4f;
        // Fractions are cut off, not rounded: 37.6 becomes 37 and 120.4 becomes 120, and the
        // stored strings hold the whole numbers too.
        Assert.Equal((37, 120), (Console.lineConfig.zoomStart, Console.lineConfig.zoomLength));
        Assert.Equal(("37", "120"), (PlayerPrefs.GetString(PrefsParam<float>.GetKey("zoomFrom")), PlayerPrefs.GetString(PrefsParam<float>.GetKey("zoomTo"))));
    }

    [Fact]
    public void More_opens_the_console_panel_and_without_one_logs_its_error()
    {
        var more = Console.GetUiElement().Query<Button>().ToList().First(b => b.text == "More");
        Press(more);
        Assert.Equal(1, CountLogs("[TesterGUI:GetConsoleTop] Console Foldout not enabled? Exception ", LogType.Error));

        var panel = new ConsoleFoldout();
        BuildPanel(panel);
        Console.consoleFoldout = panel;
        // Each press flips the foldout, so the first opens it and the second closes it.
        Press(more);
        Assert.True(panel.foldout!.value);
        Press(more);
        Assert.False(panel.foldout.value);
    }

    [Fact]
    public void The_header_auto_scroll_and_the_panel_auto_scroll_write_the_same_switch()
    {
        var header = Console.GetUiElement().Query<Toggle>().ToList().Single(t => t.label == "Auto Scroll");
        header.value = false;
        Assert.False(Console.autoScroll);
        var factory = BuildPanel(new ConsoleFoldout());
        var panelToggle = ToggleOf(factory, "Auto scroll");
        Assert.True(panelToggle.value); // starts on, whatever the header says
        // The toggle already stands at true, so it goes to false first to make the following true
        // a real change.
        panelToggle.value = false;
        panelToggle.value = true;
        Assert.True(Console.autoScroll);
    }
}
