using System.Globalization;
using Slingtruck.Engine;

namespace Halcyra.BusinessLogic;

/// <summary>
/// The installation's total ad revenue in US dollars, kept in the stored settings as invariant text ('.' decimal
/// separator) and saved after every increase. A stored text that does not read as a finite amount of at least 0 is
/// logged and reset to 0; an increase that is not finite or is negative is logged and ignored, so one bad impression
/// can never poison the total. Main thread only.
/// </summary>
public sealed class LifetimeRevenue
{
    readonly string prefsKey;
    double lifetimeRevenue;

    public LifetimeRevenue(string prefsKey)
    {
        this.prefsKey = prefsKey;
        GetLifetimeRevenue();
    }

    public string PrefsKey => prefsKey;
    public double Revenue => lifetimeRevenue;

    public void Increase(double revenue)
    {
        if (!double.IsFinite(revenue) || revenue < 0)
        {
            Log.ErrorFormat("{0} :: {1} :: ignoring the revenue {2}: not a finite amount of at least 0.", nameof(LifetimeRevenue), nameof(Increase),
                revenue.ToString(CultureInfo.InvariantCulture));
            return;
        }
        lifetimeRevenue += revenue;
        SaveLifetimeRevenue();
    }

    /// <summary>Reloads the total from the stored settings.</summary>
    public void GetLifetimeRevenue()
    {
        lifetimeRevenue = 0;
        if (!PlayerPrefs.HasKey(prefsKey)) return;
        var text = PlayerPrefs.GetString(prefsKey, "");
        if (TryParseAmount(text, out var value))
        {
            lifetimeRevenue = value;
            return;
        }
        Log.ErrorFormat("{0} :: {1} :: the stored value '{2}' under {3} is not an amount; the lifetime revenue is reset to 0.",
            nameof(LifetimeRevenue), nameof(GetLifetimeRevenue), text, prefsKey);
        SaveLifetimeRevenue();
    }

    public void SaveLifetimeRevenue() => PlayerPrefs.SetString(prefsKey, lifetimeRevenue.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>A finite amount of at least 0 written with the invariant culture ("0.25", "1e-3"); thousands separators do not read.</summary>
    public static bool TryParseAmount(string? text, out double value)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value >= 0) return true;
        value = 0;
        return false;
    }
}
