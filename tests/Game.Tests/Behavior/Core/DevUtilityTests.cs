/*
 * Checks the DevUtility helpers by comparing direct calls with worked results: number abbreviation
 * under two cultures, angle conversion, sampled curves, HDR colour and range mapping.
 */
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The short number text of the counters, under a culture that writes decimals with a comma, and the curve and value helpers.</summary>
public sealed class DevUtilityTests
{
    /// <summary>
    /// The suffix is chosen by magnitude before rounding, so 999999 becomes 999.999K and then
    /// rounds to 1000,00K, not 1,00M. Below 1000 the number is written unrounded.
    /// </summary>
    [Theory]
    [InlineData(1500f, "1,50K")]
    [InlineData(2000000f, "2,00M")]
    [InlineData(-1234f, "-1,23K")]
    [InlineData(999999f, "1000,00K")]
    [InlineData(1000000000f, "1,00B")]
    [InlineData(5000000000f, "5,00B")]
    [InlineData(1000f, "1,00K")]
    [InlineData(-1000f, "-1,00K")]
    [InlineData(999f, "999")]
    [InlineData(0f, "0")]
    [InlineData(12.5f, "12,5")]
    [InlineData(999.999f, "999,999")]
    public void Abbreviation_uses_the_current_culture(float number, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        // The culture belongs to the thread and would leak into later tests, hence the finally.
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(expected, DevUtility.AbbreviateNumber(number));
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(expected.Replace(',', '.'), DevUtility.AbbreviateNumber(number));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Only values over 180 lose a full turn: 270 - 360 = -90. Exactly 180 and anything negative
    /// stay as they are.
    /// </summary>
    [Theory]
    [InlineData(180f, 180f)]
    [InlineData(270f, -90f)]
    [InlineData(-270f, -270f)]
    public void Angles_above_180_turn_negative(float angle, float expected) => Assert.Equal(expected, DevUtility.ConvertAngle(angle));

    [Fact]
    public void Sampled_curves_start_and_end_on_their_points_and_the_control_x_is_zero()
    {
        using var gw = new GameWorld();
        var end = new GameObject("End").Transform;
        end.Position = new Vector3(5, 0, 10);
        var s = new Vector3(5, 0, 0);
        var pts = DevUtility.CalculateBeziarCurve(s, end, 4, 2);
        Assert.Equal(5, pts.Count);
        Assert.Equal(s, pts[0]);
        Assert.Equal(end.Position, pts[^1]);
        // Four segments give five points, so index 2 is t = 0.5. With control x 0 and height 2: x
        // = 0.25·5 + 0.5·0 + 0.25·5 = 2.5 and y = 0.5·2 = 1.
        Assert.Equal(new Vector3(2.5f, 1, 5), pts[2]);
        Assert.Empty(DevUtility.CalculateLinearCurve(s, end.Position, -1));
        // The alpha of 0.2 is not kept; the result is opaque.
        var hdr = DevUtility.ConvertHDRColor(1, new Color(0.5f, 0.5f, 0.5f, 0.2f));
        Assert.Equal(new Color(1, 1, 1, 1), hdr);
        Assert.Equal(15f, DevUtility.Remap(5, new Vector2(0, 10), new Vector2(10, 20)));
    }
}
