using System.Globalization;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>
/// The "hours:minutes:seconds" label of a countdown (two digits at least each, the hours as many as needed). The
/// label is written only when the whole second it shows changes, so a countdown that is looked at every frame makes
/// one short string a second, not one a frame.
/// </summary>
public sealed class CountdownText
{
    long shownSeconds = -1;
    string? shown;

    /// <summary>Shows <paramref name="seconds"/> on <paramref name="label"/>, unless the label already shows that second.</summary>
    public void Show(Text label, float seconds)
    {
        long whole = WholeSeconds(seconds);
        if (whole == shownSeconds && ReferenceEquals(label.text, shown)) return;
        shownSeconds = whole;
        shown = Format(whole);
        label.text = shown;
    }

    /// <summary>The text for <paramref name="seconds"/>: "05:12:33" for 18 753.9 s; negative and non-finite times show zero.</summary>
    public static string Format(float seconds) => Format(WholeSeconds(seconds));

    static long WholeSeconds(float seconds)
    {
        double t = seconds;
        if (!(t > 0)) return 0;
        return t >= long.MaxValue / 2 ? long.MaxValue / 2 : (long)Math.Floor(t);
    }

    static string Format(long whole)
    {
        Span<char> buffer = stackalloc char[32];
        var c = CultureInfo.InvariantCulture;
        (whole / 3600).TryFormat(buffer, out int n, "00", c);
        buffer[n++] = ':';
        (whole % 3600 / 60).TryFormat(buffer[n..], out int m, "00", c);
        n += m;
        buffer[n++] = ':';
        (whole % 60).TryFormat(buffer[n..], out m, "00", c);
        n += m;
        return new string(buffer[..n]);
    }
}
