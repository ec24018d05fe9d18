/*
 * Lets user code throw in click handlers, a list's bindItem and a scheduled action, then counts
 * log lines and later calls to see that the fault stays contained. Each test owns a
 * UIElementsFixture, adds elements under its Root and drives them with Step and Click.
 */
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Engine.Tests.Robustness.UIElements;

/// <summary>Callbacks that throw: the fault is logged and the document goes on.</summary>
public sealed class FaultyCallbackTests
{
    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_other_handlers_and_later_clicks_still_run()
    {
        using var f = new UIElementsFixture();
        int after = 0;
        var b = new Button(() => throw new InvalidOperationException("button boom"));
        b.clicked += () => after++;
        b.style.width = 100; b.style.height = 40;
        int outer = 0;
        var holder = new VisualElement();
        // The throwing handler is registered first, so the counter rises only if dispatch
        // continues after it. The click lands on the child, and the event has to bubble up to
        // reach both.
        holder.RegisterCallback<ClickEvent>(_ => throw new InvalidOperationException("outer boom"));
        holder.RegisterCallback<ClickEvent>(_ => outer++);
        var plain = new VisualElement();
        plain.style.width = 100; plain.style.height = 40;
        holder.Add(plain);
        f.Root.Add(b); f.Root.Add(holder);
        f.Step();
        f.Click(plain);
        Assert.Equal(1, outer);
        Assert.Equal(1, f.Tw.CountLogs("outer boom"));
        f.Click(b);
        Assert.Equal(1, f.Tw.CountLogs("button boom"));
        Assert.Equal(1, after);
        f.Click(plain);
        Assert.Equal(2, outer);
    }

    [Fact]
    public void A_list_whose_bind_throws_for_one_row_logs_it_and_shows_the_others()
    {
        using var f = new UIElementsFixture();
        var lines = Enumerable.Range(0, 50).Select(i => "line " + i).ToList();
        var list = new ListView
        {
            makeItem = () => new Label(),
            bindItem = (e, i) => { if (i == 3) throw new FormatException("row 3 is bad"); ((Label)e).text = lines[i]; },
            fixedItemHeight = 20,
            itemsSource = lines,
        };
        // At 20 per row a height of 200 shows ten rows, so row 3 and its neighbours are bound
        // without scrolling.
        list.style.height = 200;
        f.Root.Add(list);
        f.Step(2);
        // One line after two frames: the failed row is not bound again in the second.
        Assert.Equal(1, f.Tw.CountLogs("row 3 is bad"));
        var texts = list.scrollView.contentContainer.Children().OfType<Label>().Select(l => l.text).ToList();
        Assert.Contains("line 2", texts);
        Assert.Contains("line 4", texts);
    }

    [Fact]
    public void A_throwing_scheduled_action_is_logged_and_keeps_its_interval()
    {
        using var f = new UIElementsFixture();
        var e = new VisualElement();
        f.Root.Add(e);
        int runs = 0;
        // An interval of 0 makes the action due in each frame, so five steps give five runs; the
        // counter rises before the throw.
        e.schedule.Execute(() => { runs++; throw new InvalidOperationException("tick failed"); }).Every(0);
        f.Step(5);
        Assert.Equal(5, runs);
        Assert.Equal(5, f.Tw.CountLogs("tick failed"));
    }
}
