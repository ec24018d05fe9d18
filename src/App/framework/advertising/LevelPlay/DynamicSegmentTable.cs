using System.Globalization;
using Slingtruck.Engine;

namespace Halcyra.Advertisements.LevelPlay;

/// <summary>
/// Checks the dynamic-segment table after it was loaded or patched (a remote configuration patch can replace it) and
/// orders it for the segment walk, which goes from the highest threshold down and stops at the first row below the
/// eCPM. The order is that of the running platform's threshold (Android's on Android, the other one elsewhere): the
/// two columns need not rank the rows alike, and a table sorted by the other column would pick the wrong segment.
/// A table the walk cannot use (no rows, a row without a name, a threshold that is negative or not a number, two rows
/// with the same threshold) is replaced by the default table, with a log line.
/// </summary>
public static class DynamicSegmentTable
{
    public static double ThresholdOf(DynamicSegment row) => Application.Platform == RuntimePlatform.Android ? row.androidThreshold : row.appleThreshold;

    /// <summary>The table to use: <paramref name="rows"/> ordered by the running platform's threshold, highest first, or the defaults.</summary>
    public static List<DynamicSegment> Validated(List<DynamicSegment>? rows)
    {
        var problem = Problem(rows);
        if (problem is not null)
        {
            Log.ErrorFormat("[{0}] The dynamic-segment table is not usable ({1}); the default table is used.", LevelPlayConfigNode.ConfigKey, problem);
            return LevelPlayConfigNode.DefaultSegments().OrderByDescending(ThresholdOf).ToList();
        }
        return rows!.OrderByDescending(ThresholdOf).ToList();
    }

    static string? Problem(List<DynamicSegment>? rows)
    {
        if (rows is null || rows.Count == 0) return "no rows";
        var seen = new HashSet<double>();
        foreach (var row in rows)
        {
            if (row is null) return "an empty row";
            if (string.IsNullOrWhiteSpace(row.segmentName)) return "a row without a segment name";
            foreach (var t in new[] { row.appleThreshold, row.androidThreshold })
                if (!double.IsFinite(t) || t < 0)
                    return "segment " + row.segmentName + " has the threshold " + t.ToString(CultureInfo.InvariantCulture);
            if (!seen.Add(ThresholdOf(row))) return "two rows with the threshold " + ThresholdOf(row).ToString(CultureInfo.InvariantCulture);
        }
        return null;
    }
}
