using System.Text.Json.Nodes;
using Halcyra;
using Halcyra.Advertisements;
using Halcyra.Platform;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// Base of the advertising tests: a program world over a test configuration whose "AdvertisementsConfigNode" the
/// test writes, with the test's provider and selector classes added to the module's discovery. Frames run on a
/// manual clock: <see cref="Run"/> steps until a condition holds (with a cap), <see cref="Seconds"/> reads the
/// world's unscaled time.
/// </summary>
public abstract class AdTest : AppTest
{
    protected AdTest()
    {
        ScriptedProvider<IInterstitialAdResult>.ResetMade();
        ScriptedProvider<IRewardedAdResult>.ResetMade();
        HeldSelector.Reset();
    }

    /// <summary>
    /// Adds the provider classes to discovery and boots the framework with one record per kind given (the others get
    /// theirs from the configuration's gap filling); returns the running service.
    /// </summary>
    protected AdvertisementsService StartAds(Type[] providerTypes, JsonObject? extra = null, params (string kind, string selector, bool autoPrepare)[] units)
    {
        foreach (var t in providerTypes) AdvertisementsTestTypes.AddProvider(t);
        if (units.Any(u => u.selector == HeldSelector.Name)) AdvertisementsTestTypes.AddSelector(typeof(HeldSelector<>));
        var section = AdSection(units);
        if (extra is not null) foreach (var (k, v) in extra) section[k] = v?.DeepClone();
        BootAds(section);
        return Assert.IsType<AdvertisementsService>(Core.GetService<IAdvertisementsService>());
    }

    /// <summary>Every event and state of a unit, in order, as text ("Ready", "state Preparing", "Finished True").</summary>
    protected static List<string> Record<T>(AdUnitController<T> unit) where T : IAdResult
    {
        var seen = new List<string>();
        unit.Ready += () => seen.Add("Ready");
        unit.PrepareFailed += () => seen.Add("PrepareFailed");
        unit.WillShow += () => seen.Add("WillShow");
        unit.Showing += () => seen.Add("Showing");
        unit.ShowFailed += () => seen.Add("ShowFailed");
        unit.Clicked += () => seen.Add("Clicked");
        unit.Finished += r => seen.Add("Finished " + r.WasSuccess);
        unit.StateChanged += s => seen.Add("state " + s);
        return seen;
    }

    /// <summary>The section with one record per given kind (result interface short name, selector name, auto prepare).</summary>
    protected static JsonObject AdSection(params (string kind, string selector, bool autoPrepare)[] units)
    {
        var list = new JsonArray();
        foreach (var (kind, selector, auto) in units)
            list.Add(new JsonObject { ["adUnitName"] = kind, ["adUnitResultType"] = kind, ["selectorType"] = selector, ["autoPrepare"] = auto });
        return new JsonObject { ["adUnitConfigs"] = list, ["useDummyProvidersOnDevice"] = false };
    }

    /// <summary>
    /// Boots a program world over a configuration holding only <paramref name="section"/> (none: no section) and,
    /// with <paramref name="startServices"/>, the framework's start-up (which starts the advertisements service).
    /// The units see only the providers the test added: the program's own (the mediation providers) are left out.
    /// </summary>
    protected void BootAds(JsonObject? section, bool startServices = true)
    {
        AdvertisementsTestTypes.ProgramProvidersLeftOut = true;
        var doc = new JsonObject { ["servicesFacade"] = new JsonObject { ["initializeCoreAutomatically"] = startServices } };
        if (section is not null) doc[AdvertisementsConfigNode.ConfigKey] = section;
        HostFacilities.Resources = FakeResources.WithConfig(doc.ToJsonString());
        Boot();
    }

    protected double Seconds => world!.Time.UnscaledTimeAsDouble;

    /// <summary>Steps frames of <paramref name="dt"/> seconds until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    protected void Run(Func<bool> done, double dt = 0.1, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            world!.Step(dt);
        }
        Assert.Fail($"condition not reached after {maxFrames} frames ({Seconds:F1}s)");
    }

    /// <summary>The value of a task that must have ended already.</summary>
    protected static T Ended<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "the task has not ended: " + task.Status);
        return task.GetAwaiter().GetResult();
    }

    protected const string FirstReady = AdvertisementsConfigNode.FirstReadySelectorName;
}
