using System.Globalization;

namespace Halcyra.TesterGUI;

// Narrowing the console's list by text filters.
public sealed partial class OutputPanel
{
    /// <summary>Sets the filter texts (lower-cased, empty ones dropped, when comparing without letter case) and switches filtering on when there are any.</summary>
    public void SetFilters(List<string> filters, bool inverted)
    {
        var list = filters is null ? new List<string>() : new List<string>(filters);
        if (lineConfig.caseInsensitive)
        {
            list.RemoveAll(string.IsNullOrEmpty);
            for (int i = 0; i < list.Count; i++) list[i] = list[i].ToLower(CultureInfo.CurrentCulture);
        }
        filter.SetFilters(list, inverted);
        SetFilterEnabled(list.Count > 0);
    }

    /// <summary>Switches filtering on or off and shows the matching list; the status reports the live counts.</summary>
    public void SetFilterEnabled(bool value)
    {
        filtersEnabled = value;
        filter.ignoreCase = lineConfig.caseInsensitive;
        if (!value)
        {
            DisplayStatusViaService("Filters disabled. ");
            SetListView(liveFeed ? messages : fileMessages);
            return;
        }
        // The live filtered list is rebuilt also during a replay, so its count and a later switch back to live
        // follow the filter in force now.
        FilterIncomingMessages();
        if (liveFeed) SetListView(filteredMessages);
        else
        {
            FilterFileMessages();
            SetListView(filteredFileMessages);
        }
        DisplayStatusViaService(string.Format(CultureInfo.InvariantCulture, "Filtered {0} vs {1} ({2})",
            filteredMessages.Count, messages.Count, string.Join(", ", filter.filterStrings)));
    }

    /// <summary>Rebuilds the live filtered list from every captured message.</summary>
    public void FilterIncomingMessages() => FilterInto(messages, filteredMessages);

    /// <summary>Rebuilds the filtered replay list from the replayed lines.</summary>
    public void FilterFileMessages() => FilterInto(fileMessages, filteredFileMessages);

    void FilterInto(MessageList from, MessageList into)
    {
        into.Clear();
        for (int i = 0; i < from.Count; i++)
            if (filter.ShouldDisplayMessage(from[i])) into.Add(from[i]);
    }
}
