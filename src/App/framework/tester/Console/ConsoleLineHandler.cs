using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>The console's live rendering settings: colouring, line numbers, the filter switches and the text window of each line.</summary>
public sealed class ConsoleLineHandlerConfiguration
{
    /// <summary>The console section; source of the colour presets.</summary>
    public ConsoleConfiguration settings;
    /// <summary>Colour lines by the colour presets instead of by log kind.</summary>
    public bool enableColorFiltering;
    public bool dimNotColored = true;
    public float notColoredOpacity = 0.4f;
    /// <summary>Prefix each line with its number.</summary>
    public bool lineNumbers;
    /// <summary>Compare text filters and colour presets without letter case.</summary>
    public bool caseInsensitive;
    /// <summary>Show the lines that match no text filter.</summary>
    public bool invertFilter;
    /// <summary>Longest text shown for one line; negative: no limit.</summary>
    public int maxMessageLen;
    /// <summary>Show a window of each line (<see cref="zoomStart"/>, <see cref="zoomLength"/>) instead of its beginning.</summary>
    public bool useMessageZoom;
    public int zoomStart = 20;
    public int zoomLength = 200;

    public ConsoleLineHandlerConfiguration(ConsoleConfiguration settings)
    {
        this.settings = settings ?? new ConsoleConfiguration();
        maxMessageLen = this.settings.maxMessageLen;
    }
}

/// <summary>Makes and fills the console list's rows from the list of lines it is given.</summary>
public sealed class ConsoleLineHandler
{
    public const string TrimmedSuffix = " (log trimmed)";
    public const string ZoomOpen = "\u3016  ";
    public const string ZoomClose = " \u3017";

    public ConsoleLineHandlerConfiguration settings;
    public MessageList buffer;

    public ConsoleLineHandler(ConsoleLineHandlerConfiguration settings, MessageList buffer)
    {
        this.settings = settings;
        this.buffer = buffer;
    }

    public void SetBuffer(MessageList list) => buffer = list;

    /// <summary>A row: a plain label that shows the line's text as it is (no markup).</summary>
    public VisualElement MakeItem()
    {
        var label = new Label { enableRichText = false };
        label.AddToClassList(UIStyles.consoleLine);
        return label;
    }

    public void BindItem(VisualElement item, int index)
    {
        var list = buffer;
        if (index < 0 || index >= list.Count)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "requested index {0} is larger than {1}", index, list.Count));
            return;
        }
        var message = list[index];
        if (item is not Label label) return;
        label.text = LineText(message);
        label.style.color = LineColor(message);
    }

    /// <summary>The text a row shows for <paramref name="message"/>: its zoom window or its trimmed beginning, with its number in front when asked.</summary>
    public string LineText(ConsoleMessage message)
    {
        var s = settings;
        var text = message.message ?? "";
        if (s.useMessageZoom)
        {
            int start = Math.Min(Math.Max(0, s.zoomStart), text.Length);
            int length = Math.Max(0, Math.Min(text.Length - start, s.zoomLength));
            text = ZoomOpen + text.Substring(start, length) + ZoomClose;
        }
        else if (s.maxMessageLen >= 0 && text.Length > s.maxMessageLen)
        {
            text = text.Substring(0, s.maxMessageLen) + TrimmedSuffix;
        }
        if (s.lineNumbers) text = message.sequenceNumber.ToString(CultureInfo.InvariantCulture) + " " + text;
        return text;
    }

    /// <summary>The colour of a row: the first enabled colour preset the line contains, or dim grey; without colour filtering, by log kind.</summary>
    public Color LineColor(ConsoleMessage message)
    {
        var s = settings;
        if (s.enableColorFiltering)
        {
            var text = message.message ?? "";
            if (s.caseInsensitive) text = text.ToLower(CultureInfo.CurrentCulture);
            var presets = s.settings?.colorFilters;
            if (presets is not null)
            {
                foreach (var preset in presets)
                {
                    if (preset is null || !preset.enabled) continue;
                    var find = preset.filterString ?? "";
                    if (s.caseInsensitive) find = find.ToLower(CultureInfo.CurrentCulture);
                    if (text.Contains(find, StringComparison.Ordinal)) return preset.color;
                }
            }
            return UIStyles.dimColor;
        }
        return message.type switch
        {
            LogType.Exception => UIStyles.exceptionColor,
            LogType.Warning => UIStyles.warningColor,
            LogType.Error => UIStyles.errorColor,
            _ => UIStyles.normalColor,
        };
    }
}
