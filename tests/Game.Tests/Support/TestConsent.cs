using System.Text.Json.Nodes;
using Halcyra.Platform;
using Halcyra.Privacy;

namespace Slingtruck.Game.Tests;

/// <summary>
/// A legal consent view for tests. Each request is held open in <see cref="Pending"/> (for the test to complete from
/// any thread) unless <see cref="Answer"/> answers it; <see cref="Presenting"/> is what it tells as
/// <see cref="IConsentPresentingView.IsPresenting"/>. The consent service creates one per ask, so the script is static.
/// </summary>
public sealed class TestLegalView : IConsentView, IConsentPresentingView
{
    public static readonly List<string> Asked = new();
    public static readonly List<TaskCompletionSource<ConsentViewResult>> Pending = new();
    public static Func<string, Task<ConsentViewResult>>? Answer;
    public static bool Presenting;

    public ConsentType SupportedConsentTypes => ConsentType.Legal;
    public Task<ConsentViewResult> Show() => Ask("Show");
    public Task<ConsentViewResult> ShowLegalConsentManagement() => Ask("Manage");
    public bool IsPresenting => Presenting;

    static Task<ConsentViewResult> Ask(string what)
    {
        Asked.Add(what);
        if (Answer is not null) return Answer(what);
        var tcs = new TaskCompletionSource<ConsentViewResult>();
        Pending.Add(tcs);
        return tcs.Task;
    }

    public static ConsentViewResult Granted(string templateId = "tmplA") => new([new Consent(ConsentType.Legal, templateId, ConsentStatus.Granted)]);

    internal static void Reset() { Asked.Clear(); Pending.Clear(); Answer = null; Presenting = false; }
}

/// <summary>
/// Runs a test on the shipped configuration with its "consent" node replaced: the legal consent view is the test's
/// <see cref="TestLegalView"/>, asked automatically; or the node is removed. Optionally sets the consent glue's wait.
/// Install it after the <see cref="GameWorld"/> is made and before the splash loads.
/// </summary>
public static class TestConsent
{
    public static string LegalViewName => $"{typeof(TestLegalView).FullName}, {typeof(TestLegalView).Assembly.GetName().Name}";

    public static void Use(bool withConsentNode = true, string? splashReleaseSeconds = null)
    {
        TestLegalView.Reset();
        var shipped = new EngineResources();
        var doc = JsonNode.Parse(shipped.LoadText("Core/config")!)!.AsObject();
        doc.Remove("consent");
        if (withConsentNode)
            doc["consent"] = JsonNode.Parse($$"""{"consentTypeViewConfigurations": [{"consentType": "Legal", "consentViewTypeName": "{{LegalViewName}}", "askForConsentAutomatically": true}]}""");
        if (splashReleaseSeconds is not null)
            doc["tandrelConsent"] = JsonNode.Parse($$"""{"splashReleaseSeconds": {{splashReleaseSeconds}}}""");
        HostFacilities.Resources = new WithConfig(shipped, doc.ToJsonString());
    }

    sealed class WithConfig(IResourceText inner, string config) : IResourceText
    {
        public string? LoadText(string path) => path == "Core/config" ? config : inner.LoadText(path);
        public byte[]? LoadBytes(string path) => inner.LoadBytes(path);
        public string? LoadStreamingAssetText(string relativePath) => inner.LoadStreamingAssetText(relativePath);
    }
}
