using Slingtruck.Engine;

namespace Slingtruck.Kits.Consent;

/// <summary>The answer of the consent platform for every consent type.</summary>
public enum ConsentAnswer { Granted, Denied }

/// <summary>
/// The simulated consent-management platform. It shows no view: asked for the user's consent it answers, after the
/// delay of the "consent" section of kits.json, with the configured answer (or a failure, or never); asked to open the
/// consent-management view it answers the same way. Every request and answer is recorded and logged.
/// Switches (defaults): answerDelaySeconds (0.5), answer ("granted"; also "denied", "fail", "never"),
/// managementDelaySeconds (0.5), managementFails (false).
/// </summary>
public static class ConsentPlatform
{
    static readonly object gate = new();
    static readonly List<string> calls = new();

    /// <summary>"RequestConsent", "OpenManagement" and their outcomes, oldest first.</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }

    static void Note(string call)
    {
        lock (gate) calls.Add(call);
        Debug.Log("ConsentPlatform: " + call);
    }

    static KitSection Settings() => KitSettings.Section("consent", "answerDelaySeconds", "answer", "managementDelaySeconds", "managementFails");

    /// <summary>Asks for the user's consent; exactly one of the callbacks is called later on the main thread, or none with the answer "never".</summary>
    public static void RequestConsent(Action<ConsentAnswer> onAnswer, Action<string> onFailure)
    {
        var s = Settings();
        double delay = s.GetNumber("answerDelaySeconds", 0.5, min: 0);
        string answer = s.GetChoice("answer", "granted", "granted", "denied", "fail", "never");
        Note("RequestConsent");
        if (answer == "never") { Note("RequestConsent: no answer will come"); return; }
        KitTimers.After(delay, () =>
        {
            switch (answer)
            {
                case "fail":
                    Note("RequestConsent failed");
                    onFailure("the consent platform could not be reached");
                    break;
                case "denied":
                    Note("RequestConsent answered: Denied");
                    onAnswer(ConsentAnswer.Denied);
                    break;
                default:
                    Note("RequestConsent answered: Granted");
                    onAnswer(ConsentAnswer.Granted);
                    break;
            }
        });
    }

    /// <summary>Opens the consent-management view; the task ends on the main thread when the view closes (true) or fails.</summary>
    public static Task<bool> OpenManagementAsync()
    {
        var s = Settings();
        double delay = s.GetNumber("managementDelaySeconds", 0.5, min: 0);
        bool fails = s.GetBool("managementFails", false);
        Note("OpenManagement");
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        KitTimers.After(delay, () =>
        {
            if (fails) { Note("OpenManagement failed"); tcs.TrySetException(new InvalidOperationException("the consent-management view could not be opened")); }
            else { Note("OpenManagement closed"); tcs.TrySetResult(true); }
        });
        return tcs.Task;
    }

    /// <summary>Forgets the recorded calls. For tests.</summary>
    public static void Reset() { lock (gate) calls.Clear(); }
}
