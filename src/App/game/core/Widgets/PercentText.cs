using System.Globalization;

namespace Slingtruck.Game;

/// <summary>
/// "37%": a whole percent and a percent sign, as the run's bars and the slingshot's stretch label show it. The texts
/// of 0 to 200 are made once each and shared, so a label that follows a value every frame makes no new strings.
/// </summary>
public static class PercentText
{
    static readonly string?[] texts = new string?[201];

    public static string Of(int percent)
    {
        if ((uint)percent >= (uint)texts.Length) return Make(percent);
        return texts[percent] ??= Make(percent);
    }

    static string Make(int percent) => string.Create(CultureInfo.InvariantCulture, $"{percent}%");
}
