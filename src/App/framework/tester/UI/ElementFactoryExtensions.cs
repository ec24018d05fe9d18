/*
 * Makes a widget with one of the factory's Get operations, places it in the element tree and
 * returns it, all in one call. Widgets that are elements themselves go through Added; progress
 * bars, log foldouts, status displays and rows are not, so their own methods add the root or
 * content and return the handle. The forms ending in To place the widget under a target element
 * instead of the factory's content. ExecuteEvery stands apart: it hangs a repeating job on that
 * content, with which a panel can refresh what it added.
 */
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>Adding forms of the factory's operations and the periodic refresh of a panel.</summary>
public static class ElementFactoryExtensions
{
    /// <summary>
    /// Runs <paramref name="toExecute"/> at the content's next scheduler pass and then every <paramref name="intervalMs"/>
    /// milliseconds for as long as the content is part of a shown document; it ends with the element.
    /// </summary>
    public static void ExecuteEvery(this IElementFactory factory, Action? toExecute, long intervalMs)
        => ExecuteEvery(factory, toExecute, intervalMs, false);

    /// <summary>As <see cref="ExecuteEvery(IElementFactory, Action?, long)"/>; with <paramref name="onlyWhenExpanded"/> a run does nothing while the factory's branch is collapsed.</summary>
    public static void ExecuteEvery(this IElementFactory factory, Action? toExecute, long intervalMs, bool onlyWhenExpanded)
    {
        // The content is read once, here, and its scheduler owns the job, so a panel rebuilt with
        // a new factory has no old timer to cancel. The conditions inside the lambda are read
        // again at each run.
        factory.Content.schedule.Execute(() =>
        {
            // A null action still leaves a job scheduled; its runs just return here.
            if (toExecute is null) return;
            // A skipped run is not made up for: with intervalMs 500 and a branch expanded 200 ms
            // after a skipped run, the next refresh comes about 300 ms later. IsBranchExpanded
            // needs a foldout as content, so set onlyWhenExpanded only on a factory that has one.
            if (onlyWhenExpanded && !factory.IsBranchExpanded) return;
            toExecute();
        }).Every(intervalMs);
    }

    /// <summary>
    /// The factory only makes the label; target decides where it shows and need not lie inside
    /// factory.Content.
    /// </summary>
    public static Label AddLabelTo(this IElementFactory factory, string text, VisualElement target)
    {
        var label = factory.GetLabel(text);
        target.Add(label);
        return label;
    }

    public static IProgressBar AddProgressBarTo(this IElementFactory factory, string text, VisualElement target)
    {
        var bar = factory.GetProgressBar(text);
        // The handle is not an element, so its root enters the tree while the caller keeps the
        // handle itself.
        target.Add(bar.GetUiElement());
        return bar;
    }

    public static Button AddButtonTo(this IElementFactory factory, string text, Action? callback, VisualElement target)
    {
        var button = factory.GetButton(text, callback);
        target.Add(button);
        return button;
    }

    public static ILogFoldout AddLogFoldoutTo(this IElementFactory factory, string text, VisualElement target)
    {
        var log = factory.GetLogFoldout(text);
        target.Add(log.GetUiElement());
        return log;
    }

    public static IElementFactory AddSubFactory(this IElementFactory factory, string name)
    {
        var sub = factory.GetSubFactory(name);
        // GetSubFactory leaves its content unattached, so without this line widgets added through
        // the returned factory would not show in the panel.
        factory.Add(sub.Content);
        return sub;
    }

    /// <summary>
    /// In these one-line forms the Get call is an argument of Added and runs first, so if it
    /// throws, nothing has been added to the factory.
    /// </summary>
    public static Label AddLabel(this IElementFactory factory, string label) => Added(factory, factory.GetLabel(label));
    public static Button AddButton(this IElementFactory factory, string label, Action? callback) => Added(factory, factory.GetButton(label, callback));
    public static Toggle AddToggle(this IElementFactory factory, string label, Action<bool>? callback, bool defaultValue) => Added(factory, factory.GetToggle(label, callback, defaultValue));
    /// <summary>
    /// Takes the last two arguments in the other order; their types, bool and Action&lt;bool&gt;,
    /// decide which overload a call binds to.
    /// </summary>
    public static Toggle AddToggle(this IElementFactory factory, string label, bool defaultValue, Action<bool>? callback) => Added(factory, factory.GetToggle(label, defaultValue, callback));
    public static TextField AddTextField(this IElementFactory factory, string textFieldLabel) => Added(factory, factory.GetTextField(textFieldLabel));
    public static TextField AddTextField(this IElementFactory factory, string textFieldLabel, string initialValue, Action<string>? onChanged) => Added(factory, factory.GetTextField(textFieldLabel, initialValue, onChanged));
    public static Slider AddSlider(this IElementFactory factory, string label) => Added(factory, factory.GetSlider(label));
    public static Slider AddSlider(this IElementFactory factory, string label, float defaultValue, Action<float>? callback) => Added(factory, factory.GetSlider(label, defaultValue, callback));
    public static DropdownField AddDropdownField(this IElementFactory factory, string label, Action<string> callback, List<string> choices) => Added(factory, factory.GetDropdownField(label, callback, choices));
    public static Foldout AddSubFoldout(this IElementFactory factory, string name) => Added(factory, factory.GetSubFoldout(name));
    public static Foldout AddConfirmation(this IElementFactory factory, string foldoutName, Action? confirmed) => Added(factory, factory.GetConfirmation(foldoutName, confirmed));
    public static VisualElement AddCopiableValue(this IElementFactory factory, string label, string? value) => Added(factory, factory.GetCopiableValue(label, value));
    public static VisualElement AddValueLabel(this IElementFactory factory, string label, string? value, bool copyable) => Added(factory, factory.GetValueLabel(label, value, copyable));
    public static VisualElement AddValueLabel(this IElementFactory factory, string label, string? value) => Added(factory, factory.GetValueLabel(label, value, false));
    public static VisualElement AddRoundedBox(this IElementFactory factory) => Added(factory, factory.GetRoundedBox());

    public static IBoolStatusDisplay AddBoolStatus(this IElementFactory factory, string name, bool value)
    {
        var status = factory.GetBoolStatus(name, value);
        factory.Add(status.GetUiElement());
        return status;
    }

    public static IProgressBar AddProgressBar(this IElementFactory factory, string name)
    {
        var bar = factory.GetProgressBar(name);
        factory.Add(bar.GetUiElement());
        return bar;
    }

    public static ILogFoldout AddLogFoldout(this IElementFactory factory, string name)
    {
        var log = factory.GetLogFoldout(name);
        factory.Add(log.GetUiElement());
        return log;
    }

    public static IElementFactory AddRow(this IElementFactory factory, string name)
    {
        var row = factory.GetRow(name);
        // A row is a factory too: its content goes into this factory, and widgets meant for the
        // row are added through the returned one.
        factory.Add(row.Content);
        return row;
    }

    public static IElementFactory AddRow(this IElementFactory factory) => AddRow(factory, "");

    /// <summary>
    /// T keeps the concrete type, so AddButton hands back a Button that needs no cast. The
    /// constraint lets factory.Add take the element; handles such as IProgressBar do not meet it.
    /// </summary>
    static T Added<T>(IElementFactory factory, T element) where T : VisualElement
    {
        factory.Add(element);
        return element;
    }
}
