/*
 * Checks how tester settings pass between typed values and the text kept in PlayerPrefs.
 * FloatParam, BoolParam and StringParam store under "TesterGuiPrefs_" plus the name, while
 * PrefsParamPrefs uses "PrefsParam_". The tests look at the stored text as well as the value, and
 * build a second parameter with the same name to see what a later reader gets. Two of them run
 * under a comma culture and put the previous one back in a finally block.
 */
using System.Globalization;
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Xunit;

namespace Slingtruck.App.Tests.Behavior.TesterGUI;

public sealed class PersistedSettingsTests : AppTest
{
    /// <summary>A culture that writes and reads decimals with a comma, as a German device does.</summary>
    static CultureInfo CommaCulture()
    {
        // InvariantCulture is read-only; its clone can be changed.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        // With the point as group separator, a culture-dependent read of "0.5" would give 5 rather
        // than fail, so a mistake shows up as a wrong value.
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }

    [Fact]
    public void A_float_setting_writes_only_changes_and_keeps_a_point_under_a_comma_culture_across_a_restart()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CommaCulture();
        try
        {
            var x = new FloatParam("fpsXEnd", 0.98f);
            Assert.Equal(0.98f, x.Value);
            // Reading the default must not store it, so no key exists yet.
            Assert.False(x.HasValue);
            Assert.False(PlayerPrefs.HasKey("TesterGuiPrefs_fpsXEnd"));

            int changed = 0;
            x.onChanged += () => changed++;
            // Equal to the current value, so nothing is stored and no event is raised; the count
            // of 1 below belongs to 0.5 alone.
            x.Value = 0.98f;
            Assert.False(x.HasValue);
            x.Value = 0.5f;
            Assert.Equal(1, changed);
            Assert.Equal("0.5", PlayerPrefs.GetString("TesterGuiPrefs_fpsXEnd"));

            Restart();
            Assert.Equal("0.5", PlayerPrefs.GetString("TesterGuiPrefs_fpsXEnd"));
            var again = new FloatParam("fpsXEnd", 0.98f);
            Assert.True(again.HasValue);
            Assert.Equal(0.5f, again.Value);
            Assert.Equal(0, CountLogs("Failed to parse"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// The first two rows use the opposite default, so the result can only come from the store.
    /// "maybe" and "1" are not bool texts: each falls back to the default and logs one error.
    /// </summary>
    [Theory]
    [InlineData("False", false, true, 0)]
    [InlineData("True", true, false, 0)]
    [InlineData("maybe", true, true, 1)]
    [InlineData("1", true, true, 1)]
    public void A_stored_bool_text_is_read_or_reported_once_and_replaced_by_the_default(string stored, bool expected, bool defaultValue, int errors)
    {
        PlayerPrefs.SetString("TesterGuiPrefs_filterCase", stored);
        var p = new BoolParam("filterCase", defaultValue);
        Assert.Equal(expected, p.Value);
        // HasValue says that something is stored, not that it can be read, so it is true for
        // "maybe" as well.
        Assert.True(p.HasValue);
        Assert.Equal(errors, CountLogs("[TesterGUI:PrefsParam] Failed to parse stored value for key TesterGuiPrefs_filterCase=" + stored, LogType.Error));
        // The bad text stays until a change overwrites it.
        Assert.Equal(stored, PlayerPrefs.GetString("TesterGuiPrefs_filterCase"));
        p.Value = !p.Value;
        Assert.Equal((!expected).ToString(CultureInfo.InvariantCulture), PlayerPrefs.GetString("TesterGuiPrefs_filterCase"));
    }

    [Fact]
    public void A_text_setting_set_to_no_text_stores_the_empty_text_which_wins_over_the_default_later()
    {
        var s = new StringParam("Custom Filter", "abc");
        s.Value = "typed";
        s.Value = null;
        // The "missing" fallback tells a stored empty text from an absent key.
        Assert.Equal("", PlayerPrefs.GetString("TesterGuiPrefs_Custom Filter", "missing"));
        Assert.Equal("", new StringParam("Custom Filter", "abc").Value);

        var none = new StringParam("Never set");
        none.Value = null; // no text over no text still stores the empty text
        Assert.True(none.HasValue);
    }

    [Fact]
    public void The_second_form_reads_and_writes_floats_in_the_invariant_culture_and_notifies_every_write()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CommaCulture();
        try
        {
            var p = new PrefsParamPrefs<float>("scale", 1f);
            Assert.False(p.IsSet);
            int changed = 0;
            p.onChanged += () => changed++;
            p.Value = 0.25f;
            // Writing the same value again still notifies here, unlike FloatParam above, hence two
            // events.
            p.Value = 0.25f;
            Assert.Equal(2, changed);
            Assert.Equal("0.25", PlayerPrefs.GetString("PrefsParam_scale"));
            Assert.Equal(0.25f, new PrefsParamPrefs<float>("scale").Value);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
