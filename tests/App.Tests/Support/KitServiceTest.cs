using Halcyra.Platform;
using Halcyra.Privacy;
using Slingtruck.Kits;
using Slingtruck.Kits.AdvertisingId;
using Slingtruck.Kits.Consent;
using static Slingtruck.App.Tests.Support.TestConsentViews;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// Base of the attribution and social-kit service tests: a program world on a test configuration whose "consent"
/// node uses the scripted legal view and the real advertising-identifier view over its plug-in stand-in, the kits
/// fresh, and their kits.json switches set by the test. The kits answer on real worker threads; <see cref="StepUntil"/>
/// steps frames with a moment of real time between them.
/// </summary>
public abstract class KitServiceTest : AppTest
{
    public const string AdIdView = "Halcyra.Privacy.AdvertisingIdentifierConsentView";
    protected readonly int MainThread = Environment.CurrentManagedThreadId;

    protected KitServiceTest()
    {
        TestConsentViews.Reset();
        ConsentPlatform.Reset();
        AdvertisingIdPlugin.Reset();
        KitSettings.Reset();
    }

    /// <summary>The "consent" node of these lines, with the other nodes given as JSON members ("\"appsFlyer\": {...}").</summary>
    protected static string ConfigWith((ConsentType type, string view, bool auto)[] lines, string otherNodes = "")
    {
        var consent = Config(lines);
        return otherNodes.Length == 0 ? consent : consent[..^1] + ", " + otherNodes + "}";
    }

    /// <summary>The usual lines: the scripted legal view and the real advertising-identifier view, both asked at start.</summary>
    protected static (ConsentType, string, bool)[] BothAsked => [(ConsentType.Legal, Name<TestLegalView>(), true), (ConsentType.AdvertisingIdentifier, AdIdView, true)];

    /// <summary>Writes kits.json with these sections ("\"attribution\": {...}").</summary>
    protected void Kits(string sections)
    {
        File.WriteAllText(Path.Combine(DataDir, KitSettings.FileName), "{" + sections + "}");
        KitSettings.Reset();
    }

    protected void Start(string config, Action? beforeStart = null)
    {
        HostFacilities.Resources = FakeResources.WithConfig(config);
        Boot(_ => beforeStart?.Invoke());
    }

    /// <summary>Steps <paramref name="seconds"/> of frame time, letting the worker threads run.</summary>
    protected void StepFor(double seconds)
    {
        for (int i = 0; i < seconds * 60; i++) { Step(); SpinWait.SpinUntil(() => false, 1); }
    }

    public override void Dispose()
    {
        base.Dispose();
        TestConsentViews.Reset();
        ConsentPlatform.Reset();
        AdvertisingIdPlugin.Reset();
        KitSettings.Reset();
    }
}
