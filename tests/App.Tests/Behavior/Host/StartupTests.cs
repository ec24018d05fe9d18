/*
 * Tests the order, failure handling and shutdown of service start-up at two levels.
 * StartupOrderTests gives a CoreInitializer a hand-picked list of small services and a private
 * facade, then compares the call names the services wrote to the static Journal.
 * ProgramStartupTests boots the whole program and looks at the static Core, with StartupProbe
 * noting what a scene component sees. Journal, AsyncProbe, TestFacade and StartupProbe keep static
 * state, so the test class constructors reset it before each test.
 */
using Halcyra;
using Halcyra.Assets;
using Halcyra.Config;
using Halcyra.Host;
using Halcyra.Initialization;
using Halcyra.Input;
using Halcyra.Platform;
using Halcyra.Serialization.Json;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior;

// ---- test services: handed to an initializer directly, never part of the program's own discovery ----

public static class Journal { public static readonly List<string> Calls = new(); }

[ServiceIdentifyingType] public interface ITestA : ICoreService { }
/// <summary>
/// Nothing here implements this interface. TestC names it among the services to follow, which shows
/// that an absent service in that list does not block the start, while an absent required one does.
/// </summary>
public interface IAbsent : ICoreService { }

public sealed class TestA : CoreService, ITestA
{
    protected override void Initialize() => Journal.Calls.Add("A");
    protected override void Deinitialize() => Journal.Calls.Add("~A");
}

/// <summary>
/// TestB cannot start without an ITestA, which makes it serve both the ordering test and the
/// missing-service test.
/// </summary>
[RequiredServices(typeof(ITestA))]
public sealed class TestB : CoreService
{
    protected override void Initialize() => Journal.Calls.Add("B");
    protected override void Deinitialize() => Journal.Calls.Add("~B");
}

[InitializeAfterServices(typeof(TestB), typeof(IAbsent))]
public sealed class TestC : CoreService
{
    protected override void Initialize() => Journal.Calls.Add("C");
    protected override void Deinitialize() => Journal.Calls.Add("~C");
}

/// <summary>
/// Declares no ordering at all, so its place comes only from its position in the given list.
/// </summary>
public sealed class TestD : CoreService
{
    protected override void Initialize() => Journal.Calls.Add("D");
    protected override void Deinitialize() => Journal.Calls.Add("~D");
}

/// <summary>
/// CycleX and CycleY require each other, so no valid order exists for the pair.
/// </summary>
[RequiredServices(typeof(CycleY))] public sealed class CycleX : CoreService { protected override void Initialize() { } }
[RequiredServices(typeof(CycleX))] public sealed class CycleY : CoreService { protected override void Initialize() { } }

/// <summary>Reports its start-up as <see cref="Mode"/> says: at once, after <see cref="Frames"/> engine frames, never, or by throwing.</summary>
public class AsyncProbe : AsyncCoreService
{
    /// <summary>
    /// Static because the initializer is handed only the type, so a test has no instance to
    /// configure before the start.
    /// </summary>
    public static string Mode = "ok";
    public static int Frames = 3;

    protected override void Initialize(Action<bool> callback)
    {
        Journal.Calls.Add("async");
        switch (Mode)
        {
            case "ok": callback(true); break;
            case "fail": callback(false); break;
            case "throw": throw new InvalidOperationException("boom");
            case "never": break;
            // Every other mode waits for frames and then reports true only for exactly
            // "frames-ok"; "frames-fail" therefore reports false. With Frames at 3, the first two
            // frames only count and the third calls back.
            default:
                var w = World.Current;
                int n = 0;
                bool result = Mode == "frames-ok";
                // Declared before it is assigned so that the lambda can name itself and
                // unsubscribe, which limits the callback to a single call.
                Action? h = null;
                h = () => { if (++n == Frames) { w.FrameEnded -= h; callback(result); } };
                w.FrameEnded += h;
                break;
        }
    }
}

/// <summary>
/// Behaves exactly like its base class; only the attribute differs. It turns a failure of this one
/// service into a failure of the whole start-up.
/// </summary>
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public sealed class MarkedAsyncProbe : AsyncProbe { }

/// <summary>
/// Follows both probe types, so "after" in the journal proves that the start-up moved on past the
/// probe.
/// </summary>
[InitializeAfterServices(typeof(AsyncProbe), typeof(MarkedAsyncProbe))]
public sealed class AfterProbe : CoreService { protected override void Initialize() => Journal.Calls.Add("after"); }

/// <summary>
/// Stands in for Core as the facade type given to the initializer, which takes its configuration
/// from Config and puts the started ITestA service into A.
/// </summary>
internal static class TestFacade
{
    public static Config? Config { get; set; }
    public static ITestA? A { get; set; }
}

public sealed class StartupOrderTests : AppTest
{
    readonly World w;

    public StartupOrderTests()
    {
        // The journal and the facade outlive a test instance, so leftovers of an earlier test
        // would otherwise show up in the exact comparisons below.
        Journal.Calls.Clear();
        TestFacade.Config = null;
        TestFacade.A = null;
        AsyncProbe.Mode = "ok";
        w = new World("startup-test");
        world = w;
    }

    /// <summary>
    /// The configuration must be in the facade before the initializer runs. The order of the types
    /// matters too, because it decides between services that have no dependency on each other.
    /// </summary>
    CoreInitializer Make(string configJson, params Type[] types)
    {
        TestFacade.Config = new Config(Json.GetPropertyTreeFromJson(configJson));
        return new CoreInitializer(typeof(TestFacade), types);
    }

    [Fact]
    public void Services_start_after_what_they_require_or_follow_and_otherwise_in_given_order()
    {
        // TestC is given first but follows TestB, which requires ITestA, so A, B and C start in
        // that order. TestD has no ties and comes next, although it was given second.
        var init = Make("{}", typeof(TestC), typeof(TestD), typeof(TestB), typeof(TestA));
        bool? result = null;
        init.Initialize(r => result = r);
        Assert.True(result);
        Assert.Equal(["A", "B", "C", "D"], Journal.Calls);
        Assert.IsType<TestA>(TestFacade.A);
        Assert.Same(TestFacade.A, init.GetService<ITestA>());
        Assert.Equal(1, CountLogs("'TestFacade' initialization finished with success."));

        bool stopped = false;
        init.Deinitialize(() => stopped = true);
        Assert.True(stopped);
        // Stopping runs in the reverse of the start order, so a service is stopped before the ones
        // it relied on.
        Assert.Equal(["A", "B", "C", "D", "~D", "~C", "~B", "~A"], Journal.Calls);
        Assert.Null(TestFacade.Config);
        Assert.False(init.IsInitialized);
    }

    [Fact]
    public void A_dependency_cycle_is_an_error_naming_the_cycle_and_nobody_is_left_waiting()
    {
        var init = Make("{}", typeof(CycleX), typeof(CycleY));
        bool? result = null;
        // A cycle is reported twice: the callback receives false and the call itself throws. The
        // later checks on the result and on IsInitializing show that the initializer does not stay
        // stuck in its starting state.
        var e = Assert.Throws<InvalidOperationException>(() => init.Initialize(r => result = r));
        Assert.StartsWith("Core initialization failed. Cyclic dependency between services found. Details can be found in inner exception:\n'Cyclic dependency found on item '", e.Message, StringComparison.Ordinal);
        Assert.Contains("CycleX", e.Message, StringComparison.Ordinal);
        Assert.Contains("CycleY", e.Message, StringComparison.Ordinal);
        Assert.False(result);
        Assert.False(init.IsInitializing);
    }

    [Fact]
    public void A_missing_required_service_fails_the_start_up_before_any_service_starts()
    {
        var init = Make("{}", typeof(TestB), typeof(TestD));
        bool? result = null;
        init.Initialize(r => result = r);
        Assert.False(result);
        Assert.False(init.IsInitializing);
        // TestD needs nothing and could have started, yet the journal is empty because
        // requirements are checked for the whole list first.
        Assert.Empty(Journal.Calls);
        Assert.Equal(1, CountLogs("Cannot Initialize Core. Services required by 'Slingtruck.App.Tests.Behavior.TestB' are not set up correctly.\nMissing required services: Slingtruck.App.Tests.Behavior.ITestA\nCheck Service Facade Config Node"));
    }

    [Theory]
    [InlineData("ok", false, false, "true", true)]
    [InlineData("frames-ok", true, false, "true", true)]
    [InlineData("never", true, false, "none", false)]
    [InlineData("fail", false, false, "true", true)]          // not marked: the start-up goes on
    [InlineData("frames-fail", true, false, "false", false)]  // marked: the start-up fails
    [InlineData("fail", true, true, "true", true)]            // marked but listed as ignored
    [InlineData("throw", true, false, "false", false)]        // a throwing Initialize is that service's failure
    [InlineData("throw", false, false, "true", true)]
    public void An_asynchronous_service_is_waited_for_and_its_failure_judged_by_the_rules(string mode, bool marked, bool ignored, string expected, bool laterRan)
    {
        AsyncProbe.Mode = mode;
        var probe = marked ? typeof(MarkedAsyncProbe) : typeof(AsyncProbe);
        // The ignore list holds full type names, so the name is taken from the probe type chosen
        // for this row.
        var config = ignored ? "{\"servicesFacade\":{\"ignoredInitializationFailureTypes\":[\"" + probe.FullName + "\"]}}" : "{}";
        var init = Make(config, probe, typeof(AfterProbe));
        bool? result = null;
        init.Initialize(r => result = r);
        // One frame is fewer than the three the probe waits for, so the result must still be open
        // here; the ten frames below then carry it past the third.
        if (mode.StartsWith("frames", StringComparison.Ordinal))
        {
            w.Step(1.0 / 60);
            Assert.Null(result);
            Assert.True(init.IsInitializing);
        }
        for (int i = 0; i < 10; i++) w.Step(1.0 / 60);
        // A null result means the callback was never called, which differs from being called with
        // false. Only the "never" row expects it, and there the initializer must still count as
        // initializing.
        Assert.Equal(expected, result switch { null => "none", true => "true", false => "false" });
        Assert.Equal(expected == "none", init.IsInitializing);
        Assert.Equal(laterRan, Journal.Calls.Contains("after"));
    }

    [Fact]
    public void During_start_up_a_service_is_found_before_it_has_initialized_and_a_second_start_is_refused()
    {
        AsyncProbe.Mode = "never";
        var init = Make("{}", typeof(AsyncProbe));
        init.Initialize(null);
        var found = init.GetService<AsyncProbe>();
        Assert.NotNull(found);
        Assert.False(found.IsInitialized);
        bool called = false;
        init.Initialize(_ => called = true);
        // The refused call does not invoke its callback, so a caller that waits on that callback
        // alone would wait forever.
        Assert.False(called);
        Assert.Equal(1, CountLogs("Core is in process of initialization. Cannot Initialize it again"));
    }

    [Fact]
    public void A_program_with_no_services_starts()
    {
        var init = Make("{}");
        bool? result = null;
        init.Initialize(r => result = r);
        Assert.True(result);
    }
}

/// <summary>Records what a scene component sees of the framework's start-up.</summary>
public sealed class StartupProbe : Behaviour
{
    public static readonly List<string> Seen = new();
    public static bool UseCoreInAwake;

    protected override void Awake()
    {
        Seen.Add("awake");
        // Subscribing in Awake is early enough only because the automatic start comes after the
        // first scene has woken.
        Core.InitializationSucceeded += () => Seen.Add("succeeded");
        // The argument is evaluated before Add runs, and asking Core for a service starts the
        // framework on the spot. That is why "succeeded" is recorded ahead of this entry.
        if (UseCoreInAwake) Seen.Add("frame host ready in awake: " + (Core.GetService<IFrameHostService>()?.IsInitialized == true));
    }

    protected override void Start() => Seen.Add("start: initialized=" + Core.IsInitialized);
}

public sealed class ProgramStartupTests : AppTest
{
    public ProgramStartupTests() { StartupProbe.Seen.Clear(); StartupProbe.UseCoreInAwake = false; }

    static void Probe(Scene s) => new GameObject("probe").AddComponent<StartupProbe>();

    [Fact]
    public void The_framework_starts_after_the_first_scene_woke_and_before_its_first_frame()
    {
        Boot(Probe);
        // The probe's Start sees the framework ready, so components may use services there without
        // waiting for an event.
        Assert.Equal(["awake", "succeeded", "start: initialized=True"], StartupProbe.Seen);
        Assert.Equal(1, CountLogs("'Core' initialization finished with success."));
        Assert.NotNull(GameObject.Find(FrameHostService.HostObjectName));
        Assert.NotNull(GameObject.Find(InputService.EventSystemObjectName));
    }

    [Fact]
    public void The_shipped_services_start_in_the_order_their_declarations_give()
    {
        Boot();
        var order = Core.CoreInitializer!.ServiceInitializers.Select(s => s.ServiceType!.Name).ToArray();
        // The list is compared whole, so adding, removing or renaming a shipped service, or
        // changing its dependencies enough to move it, means updating this line.
        Assert.Equal(["FrameHostService", "ConsentService", "FirebaseService", "AndroidAdvertisingIdService", "ApplicationMetadataService", "AppsFlyerService", "AndroidLevelPlayUserJourneyService", "AdvertisementsService", "AttributionLogicService", "FacebookService", "FirebaseRemoteConfigService", "BusinessLogicService", "AndroidFirebaseCrashlyticsService", "TesterGUIService", "FpsCounterService", "TesterGUILauncherService", "AssetsService", "ActivityService", "InputService"], order);
        Assert.IsType<FrameHostService>(Core.FrameHost);
        Assert.IsType<AssetsService>(Core.Assets);
        Assert.IsType<ActivityService>(Core.Activity);
        Assert.IsType<InputService>(Core.Input);
        Assert.IsType<Halcyra.Firebase.FirebaseRemoteConfigHandler>(Core.RemoteConfigHandler);
        Assert.Null(Core.Plugins);
        Assert.NotNull(Core.GetService<IApplicationMetadataService>());
        Assert.True(Exceptions.ThrowExceptions);
    }

    [Fact]
    public void A_component_that_uses_Core_while_it_wakes_runs_the_set_up_early_and_once()
    {
        StartupProbe.UseCoreInAwake = true;
        Boot(Probe);
        Assert.Equal(["awake", "succeeded", "frame host ready in awake: True", "start: initialized=True"], StartupProbe.Seen);
        // The shorter text leaves out the outcome, so it would also count a second start that
        // ended differently.
        Assert.Equal(1, CountLogs("'Core' initialization finished with"));
    }

    [Fact]
    public void A_corrupt_configuration_fails_the_automatic_start_with_a_logged_reason()
    {
        // Both the broken configuration and the event handler have to be in place before Boot,
        // because the automatic start happens inside it.
        HostFacilities.Resources = FakeResources.WithConfig("{\"servicesFacade\": {broken");
        int failed = 0;
        Core.InitializationFailed += () => failed++;
        Boot();
        Assert.Equal(1, failed);
        Assert.False(Core.IsInitializing);
        Assert.False(Core.IsInitialized);
        Assert.Equal(1, CountLogs("Corrupted config file. Check config.json.", LogType.Error));
        Assert.Equal(1, CountLogs("Framework start-up failed: JSON error at", LogType.Error));
    }

    [Fact]
    public void Without_automatic_start_the_framework_waits_for_an_explicit_one()
    {
        HostFacilities.Resources = FakeResources.WithConfig("""{"servicesFacade":{"initializeCoreAutomatically":false}}""");
        Boot();
        Assert.False(Core.IsInitialized);
        bool? result = null;
        Core.Initialize(r => result = r);
        // No frame is stepped between the call and this check, so with these services the callback
        // arrives before Initialize returns.
        Assert.True(result);
        Assert.True(Core.IsInitialized);
    }

    [Fact]
    public void Deinitializing_stops_the_services_and_a_new_start_makes_new_ones()
    {
        Boot();
        // Kept so that the old instance can be checked as stopped and later shown to differ from
        // the new one.
        var first = Core.FrameHost;
        int deinitialized = 0;
        Core.Deinitialized += () => deinitialized++;
        bool done = false;
        Core.Deinitialize(() => done = true);
        // A frame is run before the checks on the callback and on the removal of the host object.
        Step();
        Assert.True(done);
        Assert.Equal(1, deinitialized);
        Assert.Null(Core.Config);
        Assert.Null(GameObject.Find(FrameHostService.HostObjectName));
        Assert.False(first!.IsInitialized);

        bool? again = null;
        Core.Initialize(r => again = r);
        Assert.True(again);
        Assert.NotSame(first, Core.FrameHost);
        Assert.NotNull(Core.Config);
        Assert.NotNull(GameObject.Find(FrameHostService.HostObjectName));
    }

    [Fact]
    public void Shutting_down_with_cleared_instances_empties_the_service_slots()
    {
        Boot();
        bool done = false;
        // The first argument asks for the instances to be cleared as well, so the facade slots and
        // GetService give null afterwards.
        Core.ShutDown(true, () => done = true);
        Step();
        Assert.True(done);
        Assert.False(Core.IsShuttingDown);
        Assert.Null(Core.FrameHost);
        Assert.Null(Core.GetService<IApplicationMetadataService>());
        Assert.False(Core.IsInitialized);
    }

    [Fact]
    public void The_frame_host_survives_a_single_scene_load_and_the_framework_scene_is_made_anew()
    {
        Boot();
        var first = Core.Scene;
        Assert.Equal(("Core", true), (first.Name, first.IsLoaded));
        Assert.Same(first, Core.Scene);
        world!.Scenes.RegisterBuilder("Next", _ => new GameObject("next"));
        world.Scenes.LoadScene("Next");
        // The old scene's unloading and the new one's loading are given two frames before the
        // state is examined.
        Step(2);
        Assert.NotNull(GameObject.Find(FrameHostService.HostObjectName));
        Assert.True(Core.FrameHost!.IsInitialized);
        Assert.NotSame(first, Core.Scene); // the single load unloaded it; the next use creates it empty
        Assert.True(Core.Scene.IsLoaded);
    }
}
