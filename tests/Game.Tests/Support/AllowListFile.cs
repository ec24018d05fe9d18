using System.Text.RegularExpressions;

namespace Slingtruck.Game.Tests;

/// <summary>
/// The line reader of the committed allow-lists in Support/: one entry a line in the list's own shape, blank lines and
/// lines starting with '#' skipped; a line not in the shape is a problem, with its line number.
/// </summary>
public static class AllowListFile
{
    /// <summary>The entries <paramref name="make"/> builds from the lines that match <paramref name="shape"/> (given their line number).</summary>
    public static List<T> Parse<T>(IEnumerable<string> lines, Regex shape, string expected, Func<int, Match, T> make, out List<string> problems)
    {
        var entries = new List<T>();
        problems = [];
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var m = shape.Match(line);
            if (!m.Success) { problems.Add($"line {n}: '{line}' is not '{expected}'"); continue; }
            entries.Add(make(n, m));
        }
        return entries;
    }
}
