using Slingtruck.Engine;
using Slingtruck.Game;

namespace Slingtruck.Game.Tests;

/// <summary>
/// Puts every process-wide static of the game back to its value at process start, so each test starts like a fresh
/// process: the event hub's callbacks and flags, the ad facade's instance, the non-stored values of
/// <see cref="PreferenceHandler"/>, what the engine's application facade recorded, and the simulated kits (their
/// recorded calls, handlers and the kits.json read last). Called before each test by
/// <see cref="GameWorld"/>; a test that needs a "restart" on the same data folder calls it again itself.
/// </summary>
public static class GameTestReset
{
    public static void ResetAll()
    {
        GameEvents.ResetState();
        MediationHandler.ResetState();
        PreferenceHandler.ResetSession();
        Application.ResetRecorded();
        Kits.KitSettings.Reset();
        Kits.Analytics.GameAnalytics.Reset();
        Kits.Review.ReviewManager.Reset();
        Kits.Consent.ConsentPlatform.Reset();
    }
}
