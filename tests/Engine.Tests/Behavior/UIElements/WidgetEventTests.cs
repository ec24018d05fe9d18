/*
 * Presses, drags and scrolls widgets through the UI fixture and checks the resulting values,
 * events, focus and scroll offsets. A test adds its widgets to the fixture's root and steps once
 * before pressing, because pointer positions are taken from the laid-out bounds. Handlers
 * registered beforehand count clicks or collect new values, so a missing event and a surplus one
 * both show up. Sized gives widgets explicit dimensions, on which the expected scroll offsets are
 * calculated.
 */
using System.Numerics;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Engine.Tests.Behavior.UIElements;

/// <summary>What a person pressing the document's widgets gets: clicks, toggles, sliders, foldouts, dropdowns, focus.</summary>
public sealed class WidgetEventTests
{
    /// <summary>
    /// Sets the size on the element passed in and returns that same element, so it can wrap a
    /// constructor call inline.
    /// </summary>
    static T Sized<T>(T e, float w = 200, float h = 30) where T : VisualElement { e.style.width = w; e.style.height = h; return e; }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_button_and_a_disabled_button_gets_none()
    {
        using var f = new UIElementsFixture();
        int clicks = 0;
        var b = Sized(new Button(() => clicks++) { text = "Go" });
        var other = Sized(new VisualElement());
        f.Root.Add(b); f.Root.Add(other);
        f.Step();
        f.Click(b);
        Assert.Equal(1, clicks);
        // The press lands on the button but the release lands on its neighbour, so the count must
        // stay at 1.
        f.Down(b.worldBound.Center); f.Up(other.worldBound.Center);
        Assert.Equal(1, clicks);
        b.SetEnabled(false);
        f.Click(b);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_may_hide_or_remove_itself_in_its_own_click_handler()
    {
        using var f = new UIElementsFixture();
        // Declared as null first because each handler refers to its own button, which is assigned
        // only once the constructor has returned.
        Button? hide = null, remove = null;
        int clicksHide = 0, clicksRemove = 0;
        hide = Sized(new Button(() => { clicksHide++; hide!.style.display = DisplayStyle.None; }));
        remove = Sized(new Button(() => { clicksRemove++; remove!.RemoveFromHierarchy(); }));
        var under = Sized(new Button());
        f.Root.Add(hide); f.Root.Add(remove); f.Root.Add(under);
        f.Step();
        // The position is read before the click, while the button still has its place in the
        // layout. Pressing there again after it is hidden must not reach its handler.
        var at = hide.worldBound.Center;
        f.Click(hide);
        f.Click(remove);
        f.Click(at);
        Assert.Equal(1, clicksHide);
        Assert.Equal(1, clicksRemove);
        Assert.Null(remove.panel);
        // Click counts would not reveal an error that was logged while a handler altered the tree,
        // so the log is checked as well.
        Assert.DoesNotContain(f.Tw.Logs, l => l.Type == LogType.Exception || l.Type == LogType.Error);
    }

    [Fact]
    public void Toggles_and_sliders_send_a_change_only_when_the_value_changes()
    {
        using var f = new UIElementsFixture();
        var toggle = Sized(new Toggle("Auto scroll"));
        var slider = Sized(new Slider("Split", 20, 80), 300);
        f.Root.Add(toggle); f.Root.Add(slider);
        var toggles = new List<bool>(); var values = new List<float>();
        toggle.RegisterValueChangedCallback(e => toggles.Add(e.newValue));
        slider.RegisterValueChangedCallback(e => values.Add(e.newValue));
        f.Step();

        f.Click(toggle);
        Assert.True(toggle.value);
        // The toggle is already true after the click, so this assignment sends nothing, and
        // SetValueWithoutNotify changes the value silently. The list therefore holds just the one
        // event from the click.
        toggle.value = true;
        toggle.SetValueWithoutNotify(false);
        Assert.Equal([true], toggles);

        // Three assignments give two events: the second 34 equals the current value, and 500 is
        // clamped to the upper limit of 80 before it is reported.
        slider.value = 34; slider.value = 34; slider.value = 500;
        Assert.Equal([34f, 80f], values);
        Assert.Equal(80, slider.value);
        // A press on the track's far left sets the low end; a drag follows the pointer.
        var input = slider.Q(className: "unity-base-field__input")!.worldBound;
        f.Down(new Vector2(input.X + 1, input.Center.Y));
        Assert.Equal(20, slider.value, 0);
        // Half way along a track from 20 to 80 is 20 + 60 / 2 = 50. A precision of 0 compares
        // rounded values, which absorbs the one unit inset of the press.
        f.Move(new Vector2(input.X + input.Width / 2, input.Center.Y));
        f.Up(new Vector2(input.X + input.Width / 2, input.Center.Y));
        Assert.Equal(50, slider.value, 0);
    }

    [Fact]
    public void A_foldout_shows_its_content_while_expanded_and_a_button_in_its_header_does_not_toggle_it()
    {
        using var f = new UIElementsFixture();
        var fold = new Foldout { text = "Console" };
        var inside = Sized(new Label("inside"));
        fold.Add(inside);
        int cleared = 0;
        var clear = new Button(() => cleared++) { text = "Clear" };
        // The button is placed inside the header's own toggle, so a press on it also lies within
        // the area that expands and collapses the foldout. The test needs that nesting to show
        // that the press stays with the button.
        fold.Q<Toggle>()!.Add(clear);
        var expanded = new List<bool>();
        fold.RegisterValueChangedCallback(e => expanded.Add(e.newValue));
        f.Root.Add(fold);
        f.Step();
        Assert.Same(fold.contentContainer, inside.parent);
        Assert.Equal(DisplayStyle.None, fold.contentContainer.resolvedStyle.display);

        f.Click(fold.toggleElement.Q(className: "unity-foldout__arrow")!);
        Assert.True(fold.value);
        Assert.Equal(DisplayStyle.Flex, fold.contentContainer.resolvedStyle.display);
        Assert.True(inside.layout.Height > 0);
        f.Click(clear);
        Assert.Equal(1, cleared);
        Assert.True(fold.value);
        // A single event proves that the click on the nested button did not toggle the foldout
        // twice and end up back at true.
        Assert.Equal([true], expanded);
    }

    [Fact]
    public void A_dropdown_opens_its_choices_in_a_popup_and_a_pick_sets_the_value()
    {
        using var f = new UIElementsFixture();
        var dd = Sized(new DropdownField("Mode", ["Day", "Evening", "City"], 0), 300);
        var picked = new List<string?>();
        dd.RegisterValueChangedCallback(e => picked.Add(e.newValue));
        f.Root.Add(dd);
        f.Step();
        Assert.Equal("Day", dd.value);
        f.Click(dd);
        Assert.True(dd.IsPopupOpen);
        // The items are searched from the panel's root, not below the dropdown. Single also fails
        // if a choice is listed twice.
        var evening = f.Panel.visualTree.Query<Label>(className: "unity-dropdown-menu__item").ToList().Single(l => l.text == "Evening");
        f.Click(evening);
        Assert.False(dd.IsPopupOpen);
        Assert.Equal("Evening", dd.value);
        Assert.Equal(1, dd.index);
        Assert.Equal(["Evening"], picked);
        // A press outside the menu closes it without a change.
        f.Click(dd);
        f.Click(new Vector2(500, 900));
        Assert.False(dd.IsPopupOpen);
        Assert.Equal(["Evening"], picked);
    }

    [Fact]
    public void A_press_focuses_a_text_field_and_a_press_elsewhere_takes_the_focus_away()
    {
        using var f = new UIElementsFixture();
        var field = Sized(new TextField("Custom:"), 300);
        var plain = Sized(new VisualElement());
        f.Root.Add(field); f.Root.Add(plain);
        var focus = new List<string>();
        field.RegisterCallback<FocusEvent>(_ => focus.Add("focus"));
        field.RegisterCallback<BlurEvent>(_ => focus.Add("blur"));
        f.Step();
        f.Click(field);
        Assert.Same(field, f.Panel.focusController.focusedElement);
        f.Click(plain);
        Assert.Null(f.Panel.focusController.focusedElement);
        // The list keeps the order of arrival, so this checks one focus followed by one blur, with
        // no repeats.
        Assert.Equal(["focus", "blur"], focus);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_a_scroll_view_scrolls_and_does_not_click()
    {
        using var f = new UIElementsFixture();
        var sv = Sized(new ScrollView(), 300, 200);
        int clicks = 0;
        Button first = null!;
        for (int i = 0; i < 20; i++)
        {
            var b = Sized(new Button(() => clicks++) { text = "Row " + i }, 280, 40);
            first ??= b;
            sv.Add(b);
        }
        f.Root.Add(sv);
        f.Step();
        // Rows repeat every 44 units, so the first centre is at 22 and the press at 82. That is
        // inside the second button, which spans 46 to 86, so the drag really starts on a button.
        var start = first.worldBound.Center + new Vector2(0, 60);
        f.Down(start);
        // Five moves of 20 take the pointer up by 100 in total, and the offset must grow by the
        // same 100.
        for (int i = 1; i <= 5; i++) f.Move(start - new Vector2(0, 20 * i));
        f.Up(start - new Vector2(0, 100));
        Assert.Equal(0, clicks);
        Assert.Equal(100, sv.scrollOffset.Y, 0);
        // A wheel notch towards the person scrolls down by the wheel step.
        f.Move(sv.worldBound.Center);
        // The preceding move brings the pointer back over the view, since the drag ended above its
        // top edge at 82 - 100 = -18. A scroll value of -1 raises the offset by one wheel step.
        f.Input.Enqueue(new InputEvent(InputEventKind.Scroll, default, KeyCode.None, -1));
        f.Step();
        Assert.Equal(100 + sv.mouseWheelScrollSize, sv.scrollOffset.Y, 0);
        // Scroll into view: the last row's bottom (rows are 40 high with margins of 2) meets the view's bottom.
        var last = (Button)sv[19];
        sv.ScrollTo(last);
        f.Step();
        // Twenty rows of 44 make 880; taking off the last bottom margin of 2 and the view height
        // of 200 leaves 678.
        Assert.Equal(20 * 44 - 2 - 200, sv.scrollOffset.Y, 0);
        Assert.Equal(sv.contentViewport.worldBound.YMax, last.worldBound.YMax, 0);
    }

    [Fact]
    public void A_horizontal_scroll_view_lays_its_content_in_a_row_and_scrolls_a_child_into_view()
    {
        using var f = new UIElementsFixture();
        var sv = Sized(new ScrollView(ScrollViewMode.Horizontal), 300, 60);
        sv.horizontalScrollerVisibility = ScrollerVisibility.Hidden;
        for (int i = 0; i < 10; i++) sv.Add(Sized(new Button { text = "B" + i }, 96, 40));
        f.Root.Add(sv);
        f.Step();
        // Ten buttons of 96 with a margin of 2 on both sides take 100 each, so the content is 1000
        // wide although the view is 300.
        Assert.Equal(1000, sv.contentContainer.layout.Width, 0);
        Assert.Equal(DisplayStyle.None, sv.horizontalScroller.resolvedStyle.display);
        sv.ScrollTo(sv[9]);
        f.Step();
        // The last button's right edge is at 998, so aligning it with the view's right edge gives
        // an offset of 698. The vertical offset must stay untouched.
        Assert.Equal(1000 - 2 - 300, sv.scrollOffset.X, 0);
        Assert.Equal(0, sv.scrollOffset.Y);
    }
}
