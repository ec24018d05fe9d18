using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// The tutorial's stored first-time flags. They are static and backed by stored settings (integers, no immediate
/// flush), so they exist from process start whether or not the tutorial component is in the scene. The five
/// accessors are stored inverted: true when the stored value is 0 or the key is absent, false for any other value;
/// setting true stores 0 and setting false stores 1. The plain flags ("SlingshotFirstTime", "TruckFirstTime",
/// "IncomeFirstTime": 1 = done) are read and written by key with default 0.
/// </summary>
public partial class Onboarding : Behaviour
{
    public const string SlingshotFirstTimeKey = "SlingshotFirstTime";
    public const string TruckFirstTimeKey = "TruckFirstTime";
    public const string IncomeFirstTimeKey = "IncomeFirstTime";

    static bool GetInverted(string key) => PlayerPrefs.GetInt(key, 0) == 0;
    static void SetInverted(string key, bool value) => PlayerPrefs.SetInt(key, value ? 0 : 1);

    /// <summary>The first level has not yet been played to its end.</summary>
    public static bool IsFirstTimePlay { get => GetInverted("LunchFirstTime"); set => SetInverted("LunchFirstTime", value); }
    /// <summary>No upgrade lesson is running.</summary>
    public static bool IsFirstTimeUpgrade { get => GetInverted("UpgradeFirstTime"); set => SetInverted("UpgradeFirstTime", value); }
    /// <summary>The upgrade lesson's button steps are blocked.</summary>
    public static bool IsGamePlayActive { get => GetInverted("IsgamePlayActive"); set => SetInverted("IsgamePlayActive", value); }
    /// <summary>The booster unlock step is still pending.</summary>
    public static bool HasUnlockBooster { get => GetInverted("UnlockFirstTime"); set => SetInverted("UnlockFirstTime", value); }
    /// <summary>The booster tutorial is still pending.</summary>
    public static bool HasPlayedBoosterTutorial { get => GetInverted("BoostFirstTime"); set => SetInverted("BoostFirstTime", value); }
}
