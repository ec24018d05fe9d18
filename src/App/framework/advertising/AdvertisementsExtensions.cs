using System.Globalization;
using Slingtruck.Engine;

namespace Halcyra.Advertisements;

/// <summary>Helpers of the advertising module: the time stamp of its log lines.</summary>
public static partial class AdvertisementsExtensions
{
    /// <summary>"(time=12.50s)": the real time since start-up, independent of the game's time scale.</summary>
    public static string TimeSinceStartup
        => string.Format(CultureInfo.InvariantCulture, "(time={0:F2}s)", Time.RealtimeSinceStartupAsDouble);
}
