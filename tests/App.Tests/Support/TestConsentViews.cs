using Halcyra.Privacy;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// What the test consent views of one class do. A request is held open (in <see cref="Pending"/>, for the test to
/// complete from any thread) unless <see cref="Answer"/> answers it; <see cref="Presenting"/> is what the views tell
/// as <see cref="IConsentPresentingView.IsPresenting"/>.
/// </summary>
public sealed class ViewScript
{
    public readonly List<string> Asked = new();
    public readonly List<TaskCompletionSource<ConsentViewResult>> Pending = new();
    public Func<string, Task<ConsentViewResult>>? Answer;
    public bool Presenting;
    public bool ThrowOnCreate;

    internal Task<ConsentViewResult> Ask(string what)
    {
        Asked.Add(what);
        if (Answer is not null) return Answer(what);
        var tcs = new TaskCompletionSource<ConsentViewResult>();
        Pending.Add(tcs);
        return tcs.Task;
    }

    /// <summary>Completes the oldest open request.</summary>
    public void Complete(ConsentViewResult result)
    {
        var tcs = Pending[0];
        Pending.RemoveAt(0);
        tcs.SetResult(result);
    }
}

/// <summary>A legal consent view for tests; named in a test configuration by <see cref="TestConsentViews.Name{T}"/>.</summary>
public sealed class TestLegalView : IConsentView, IConsentPresentingView
{
    public static ViewScript Script = new();
    public TestLegalView() { if (Script.ThrowOnCreate) throw new InvalidOperationException("the legal view cannot be built"); }
    public ConsentType SupportedConsentTypes => ConsentType.Legal;
    public Task<ConsentViewResult> Show() => Script.Ask("Show");
    public Task<ConsentViewResult> ShowLegalConsentManagement() => Script.Ask("Manage");
    public bool IsPresenting => Script.Presenting;
}

/// <summary>An advertising-identifier consent view for tests.</summary>
public sealed class TestAdIdView : IConsentView
{
    public static ViewScript Script = new();
    public ConsentType SupportedConsentTypes => ConsentType.AdvertisingIdentifier;
    public Task<ConsentViewResult> Show() => Script.Ask("Show");
    public Task<ConsentViewResult> ShowLegalConsentManagement() => Script.Ask("Manage");
}

public static class TestConsentViews
{
    public static void Reset()
    {
        TestLegalView.Script = new ViewScript();
        TestAdIdView.Script = new ViewScript();
    }

    /// <summary>The type name a configuration uses for a view class of the test library.</summary>
    public static string Name<T>() => $"{typeof(T).FullName}, {typeof(T).Assembly.GetName().Name}";

    /// <summary>A configuration text whose "consent" node has these view lines.</summary>
    public static string Config(params (ConsentType type, string view, bool auto)[] lines)
    {
        var items = lines.Select(l => $$"""{"consentType": "{{l.type}}", "consentViewTypeName": "{{l.view}}", "askForConsentAutomatically": {{(l.auto ? "true" : "false")}}}""");
        return """{"consent": {"consentTypeViewConfigurations": [""" + string.Join(",", items) + "]}}";
    }

    public static ConsentViewResult Legal(params (string id, bool granted)[] decisions)
        => new(decisions.Select(d => new Consent(ConsentType.Legal, d.id, d.granted ? ConsentStatus.Granted : ConsentStatus.Denied)).ToList());

    /// <summary>The result of an ask that must have ended already.</summary>
    public static ConsentViewResult Ended(Task<ConsentViewResult> ask)
    {
        Xunit.Assert.True(ask.IsCompletedSuccessfully, "the ask has not ended: " + ask.Status);
        return ask.GetAwaiter().GetResult();
    }

    public static ConsentViewResult AdId(ConsentStatus status) => new([new Consent(ConsentType.AdvertisingIdentifier, status)]);
}
