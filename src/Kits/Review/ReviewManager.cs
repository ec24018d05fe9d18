using Slingtruck.Engine;

namespace Slingtruck.Kits.Review;

public enum ReviewErrorCode { NoError = 0, PlayStoreNotFound = 1, ErrorRequestingFlow = 2, ErrorLaunchingFlow = 3 }

/// <summary>What a successful review-flow request hands back; it is given to <see cref="ReviewManager.LaunchReviewFlow"/>.</summary>
public sealed class PlayReviewInfo
{
    internal PlayReviewInfo(int id) { Id = id; }
    public int Id { get; }
}

/// <summary>An operation of the simulated review kit; a coroutine waits for it with <c>yield return</c>.</summary>
public sealed class ReviewOperation<T> : CustomYieldInstruction where T : class
{
    T? result;
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public override bool KeepWaiting => !IsDone;
    public T? GetResult() => result;
    public event Action<ReviewOperation<T>>? Completed;

    internal void Finish(T? value, ReviewErrorCode error)
    {
        result = value;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// The simulated in-app review kit (the phone store's in-app review flow). Nothing leaves the machine: each request
/// and launch is recorded and logged, and answers after the delays of the "review" section of kits.json.
/// Switches (defaults): requestDelaySeconds (0.5), requestFails (false), launchDelaySeconds (1.0), launchFails (false).
/// </summary>
public sealed class ReviewManager
{
    static readonly object gate = new();
    static readonly List<string> calls = new();
    static int nextInfo;

    /// <summary>"RequestReviewFlow", "LaunchReviewFlow" and their outcomes, oldest first.</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }

    static void Note(string call)
    {
        lock (gate) calls.Add(call);
        Debug.Log("InAppReview: " + call);
    }

    static KitSection Settings() => KitSettings.Section("review", "requestDelaySeconds", "requestFails", "launchDelaySeconds", "launchFails");

    public ReviewOperation<PlayReviewInfo> RequestReviewFlow()
    {
        var s = Settings();
        double delay = s.GetNumber("requestDelaySeconds", 0.5, min: 0);
        bool fails = s.GetBool("requestFails", false);
        Note("RequestReviewFlow");
        var op = new ReviewOperation<PlayReviewInfo>();
        KitTimers.After(delay, () =>
        {
            if (fails) { Note("RequestReviewFlow failed: ErrorRequestingFlow"); op.Finish(null, ReviewErrorCode.ErrorRequestingFlow); }
            else { Note("RequestReviewFlow succeeded"); op.Finish(new PlayReviewInfo(Interlocked.Increment(ref nextInfo)), ReviewErrorCode.NoError); }
        });
        return op;
    }

    public ReviewOperation<object> LaunchReviewFlow(PlayReviewInfo? info)
    {
        var s = Settings();
        double delay = s.GetNumber("launchDelaySeconds", 1.0, min: 0);
        bool fails = s.GetBool("launchFails", false) || info is null;
        Note("LaunchReviewFlow");
        var op = new ReviewOperation<object>();
        KitTimers.After(delay, () =>
        {
            if (fails) { Note("LaunchReviewFlow failed: ErrorLaunchingFlow"); op.Finish(null, ReviewErrorCode.ErrorLaunchingFlow); }
            else { Note("LaunchReviewFlow finished"); op.Finish(new object(), ReviewErrorCode.NoError); }
        });
        return op;
    }

    /// <summary>Forgets the recorded calls. For tests.</summary>
    public static void Reset() { lock (gate) calls.Clear(); }
}
