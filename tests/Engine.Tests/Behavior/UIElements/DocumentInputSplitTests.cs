/*
 * Checks how pointer input is shared between the game's canvas and UI documents, and between
 * documents of different sorting order. Each test sends presses through the input module in screen
 * pixels and steps the world so they are handled, then counts clicks. Documents are mostly set up
 * on an inactive object, so their panel settings are in place when activation enables them.
 */
using System.Numerics;
using Slingtruck.Engine.UI;
using Slingtruck.Engine.UIElements;
using Button = Slingtruck.Engine.UI.Button;

namespace Slingtruck.Engine.Tests.Behavior.UIElements;

/// <summary>A shown document takes the pointer: the game's canvas gets no press until the document hides.</summary>
public sealed class DocumentInputSplitTests
{
    [Fact]
    public void A_shown_document_takes_the_pointer_and_the_canvas_gets_it_back_when_it_hides()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Rect("Play", ui.Canvas, new Vector2(400, 200));
        rt.GameObject.AddComponent<Image>();
        var canvasButton = rt.GameObject.AddComponent<Button>();
        int canvasClicks = 0;
        canvasButton.onClick.AddListener(() => canvasClicks++);
        var centre = new Vector2(270, 480);
        // Down and up are each followed by a step, so the press and the release are handled in
        // separate frames.
        void Tap() { ui.Input.PointerDown(centre); ui.Tw.Step(); ui.Input.PointerUp(centre); ui.Tw.Step(); }
        ui.Tw.Step();
        Tap();
        Assert.Equal(1, canvasClicks);

        var go = new GameObject("Overlay");
        go.SetActive(false);
        var doc = go.AddComponent<UIDocument>();
        doc.panelSettings = new PanelSettings();
        // Activation comes after the settings are assigned, and only then is the root element used
        // below.
        go.SetActive(true);
        int docClicks = 0;
        // A document element covering only a corner: the pointer is the document's everywhere while it shows.
        var corner = new Slingtruck.Engine.UIElements.Button(() => docClicks++);
        corner.style.width = 50; corner.style.height = 50;
        doc.rootVisualElement!.Add(corner);
        ui.Tw.Step();
        Tap();
        // The count stays at 1: the tap lands in the middle of the screen, far from the 50 by 50
        // corner button, yet the canvas below does not receive it.
        Assert.Equal(1, canvasClicks);
        Assert.True(ui.World.GetModule<UIElementsModule>().TakesPointer);

        doc.Enabled = false;
        ui.Tw.Step();
        Tap();
        Assert.Equal(2, canvasClicks);
        // No tap ever touched the corner button, so taking the pointer must not turn into a click
        // on it.
        Assert.Equal(0, docClicks);
    }

    [Fact]
    public void The_higher_sorting_order_draws_above_and_gets_the_press()
    {
        using var tw = new TestWorld();
        tw.World.Screen.SetSize(540, 960);
        // Both documents put a 200 by 200 button in the same top-left place, so a press there can
        // only be decided by sorting order.
        UIDocument Make(string name, float order, Action hit)
        {
            var go = new GameObject(name);
            go.SetActive(false);
            var d = go.AddComponent<UIDocument>();
            d.panelSettings = new PanelSettings { sortingOrder = order };
            go.SetActive(true);
            var b = new Slingtruck.Engine.UIElements.Button(hit);
            b.style.width = 200; b.style.height = 200;
            d.rootVisualElement!.Add(b);
            return d;
        }
        var hits = new List<string>();
        Make("low", 1, () => hits.Add("low"));
        Make("high", 100, () => hits.Add("high"));
        tw.Step();
        var input = tw.World.GetModule<InputModule>();
        // Pointer y grows upwards, so 860 on a 960 high screen is 100 pixels below the top edge,
        // inside both buttons.
        input.PointerDown(new Vector2(100, 860)); tw.Step();
        input.PointerUp(new Vector2(100, 860)); tw.Step();
        Assert.Equal(["high"], hits);
        // The module keeps its documents in ascending sorting order, so the last one is on top.
        Assert.Equal("high", tw.World.GetModule<UIElementsModule>().Documents[^1].Name);
    }

    [Fact]
    public void A_document_without_panel_settings_shows_nothing_until_it_gets_some()
    {
        using var tw = new TestWorld();
        // The object is active from the start, so the component is enabled before it has any
        // settings.
        var doc = new GameObject("TesterGUI").AddComponent<UIDocument>();
        tw.Step();
        Assert.Null(doc.Panel);
        Assert.False(tw.World.GetModule<UIElementsModule>().TakesPointer);
        // Assets applied to the enabled component show it at once, as the overlay's handler applies them.
        doc.visualTreeAsset = new VisualTreeAsset { Name = "TesterGUI_Layout" };
        doc.panelSettings = new PanelSettings { sortingOrder = 100 };
        tw.Step();
        Assert.NotNull(doc.rootVisualElement);
        Assert.True(tw.World.GetModule<UIElementsModule>().TakesPointer);
        doc.Enabled = false;
        tw.Step();
        Assert.False(tw.World.GetModule<UIElementsModule>().TakesPointer);
    }
}
