using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// The main menu's entry to the limited-time event. For now only the process-wide flag that the tutorial sets: the
/// event popup is offered at most once a process, and not at all in the process that finished the tutorial.
/// </summary>
public sealed class FreedomEventLoader : Behaviour
{
    /// <summary>True from process start.</summary>
    public static bool hasPopupShownThisSession = true;

    internal static void ResetState() => hasPopupShownThisSession = true;
}
