using System.Globalization;

namespace Halcyra.TesterGUI;

/// <summary>
/// Decides which console lines a text filter lets through: a line passes when it contains any of the non-empty
/// <see cref="filterStrings"/> (ordinal containment, on the lower-cased line when <see cref="ignoreCase"/>), and with
/// <see cref="invert"/> exactly the other lines pass. The filter texts are expected in lower case already when
/// <see cref="ignoreCase"/> is set (the console lower-cases them when it sets them).
/// </summary>
public sealed class ConsoleMessageFilter
{
    public List<string> filterStrings = new();
    public bool ignoreCase;
    public bool invert;

    // Lower-casing a line reuses one buffer, so filtering the capture allocates nothing per line.
    char[] lowered = new char[256];

    public void SetFilters(List<string> newFilters, bool invertFilter)
    {
        filterStrings = newFilters ?? new List<string>();
        invert = invertFilter;
    }

    public bool ShouldDisplayMessage(ConsoleMessage message) => ShouldDisplayMessage(message.message);

    public bool ShouldDisplayMessage(string? text)
    {
        ReadOnlySpan<char> line = text ?? "";
        if (ignoreCase)
        {
            if (lowered.Length < line.Length) lowered = new char[Math.Max(line.Length, lowered.Length * 2)];
            int n = line.ToLower(lowered, CultureInfo.CurrentCulture);
            line = lowered.AsSpan(0, n < 0 ? 0 : n);
        }
        var filters = filterStrings;
        for (int i = 0; i < filters.Count; i++)
        {
            var f = filters[i];
            if (!string.IsNullOrEmpty(f) && line.IndexOf(f.AsSpan(), StringComparison.Ordinal) >= 0) return !invert;
        }
        return invert;
    }
}
