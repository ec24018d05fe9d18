using System.Globalization;
using System.Runtime.CompilerServices;
using Halcyra.TesterGUI;
using Slingtruck.Engine.UIElements;

namespace Halcyra.BusinessLogic;

/// <summary>
/// Shows an <see cref="EventHistory"/> in the tester overlay: a section titled with the history's name, " Event Log"
/// and the number of entries ever added, listing the held entries oldest first with their local time. The section is
/// rebuilt after every append (the history's single <see cref="EventHistory.Rebuild"/> callback, so a history shown
/// again replaces its earlier panel instead of feeding both).
/// </summary>
public static class EventHistoryPanel
{
    sealed class Shown
    {
        public IElementFactory? factory;
        public Foldout? section;
    }

    static readonly ConditionalWeakTable<EventHistory, Shown> shown = new();

    /// <summary>The history's section, made with <paramref name="factory"/> and filled now.</summary>
    public static Foldout GetUiElement(this EventHistory history, IElementFactory factory)
    {
        var state = shown.GetOrCreateValue(history);
        state.factory = factory;
        state.section = factory.GetSubFoldout(history.Name);
        history.Rebuild = history.RebuildUiElementContents;
        history.RebuildUiElementContents();
        return state.section;
    }

    /// <summary>Rewrites the shown section from the history's entries; nothing while no section is shown.</summary>
    public static void RebuildUiElementContents(this EventHistory history)
    {
        if (!shown.TryGetValue(history, out var state) || state.section is not { } section || state.factory is not { } factory) return;
        int total = history.TotalEvents;
        section.text = history.FormattedName + " Event Log" + (total > 0 ? " (" + total.ToString(CultureInfo.InvariantCulture) + ")" : "");
        section.Clear();
        int removed = history.EntriesRemoved;
        if (removed > 0) section.Add(factory.GetLabel(string.Format(CultureInfo.InvariantCulture, "({0} earlier entries removed)", removed)));
        var entries = history.Entries;
        if (entries.Count == 0) section.Add(factory.GetLabel("Nothing logged yet."));
        foreach (var (text, ticks) in entries)
            section.Add(factory.GetValueLabel(new DateTime(ticks).ToString("yyyy-MM-dd  : HH:mm:ss", CultureInfo.InvariantCulture), text, false));
    }
}
