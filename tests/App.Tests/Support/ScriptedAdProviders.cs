using Halcyra.Advertisements;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// A provider driven by the test: it records its calls, is ready when <see cref="Ready"/> says so, and reports the
/// states the test tells it to (<see cref="Report"/>, <see cref="ReportAfter"/>). <see cref="OnPrepare"/> and
/// <see cref="OnShow"/> script what it does when asked. Every instance is listed in <see cref="Made"/>.
/// </summary>
public abstract class ScriptedProvider<T> : StateEventBase, IAdUnitProvider<T> where T : IAdResult
{
    public static readonly List<ScriptedProvider<T>> Made = new();

    public readonly List<string> Calls = new();
    public bool Ready;
    public Action<ScriptedProvider<T>>? OnPrepare;
    public Action<ScriptedProvider<T>>? OnShow;

    protected ScriptedProvider() { lock (Made) Made.Add(this); }

    public T? CurrentResult { get; set; }
    public bool IsReady => Ready;
    public double ExpectedRevenue { get; set; }
    public int PrepareCalls => Calls.Count(c => c.StartsWith("Prepare", StringComparison.Ordinal));

    public void Initialize() => Calls.Add("Initialize");
    public void Deinitialize() => Calls.Add("Deinitialize");
    public void Prepare(string placement) { Calls.Add("Prepare " + placement); OnPrepare?.Invoke(this); }
    public void Show(string placement) { Calls.Add("Show " + placement); CurrentResult = NewResult(placement); OnShow?.Invoke(this); }

    protected abstract T NewResult(string placement);

    /// <summary>Reports <paramref name="state"/>; Ready also makes the provider ready, and a failure or a finish unready.</summary>
    public void Report(AdState state)
    {
        if (state == AdState.Ready) Ready = true;
        else if (state is AdState.PrepareFailed or AdState.Finished or AdState.ShowFailed or AdState.Showing) Ready = false;
        SetState(state);
    }

    /// <summary>Reports <paramref name="state"/> once <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void ReportAfter(double seconds, AdState state) => _ = Later(seconds, state);

    async Task Later(double seconds, AdState state)
    {
        await FrameClock.Delay(seconds);
        Report(state);
    }

    /// <summary>Ends the current show as watched (rewarded for a rewarded ad).</summary>
    public void FinishWatched()
    {
        if (CurrentResult is { } r)
        {
            r.WasSuccess = true;
            if (r is IRewardedAdResult rr) rr.WasRewarded = true;
        }
        Report(AdState.Finished);
    }

    public static void ResetMade() { lock (Made) Made.Clear(); }
}

public abstract class ScriptedInterstitial : ScriptedProvider<IInterstitialAdResult>
{
    protected override IInterstitialAdResult NewResult(string placement) => new InterstitialAdResult(placement);
}

public sealed class InterstitialA : ScriptedInterstitial { }
public sealed class InterstitialB : ScriptedInterstitial { }
public sealed class InterstitialPromo : ScriptedInterstitial, ICrossPromoProvider
{
    /// <summary>Every tracking parameter set, as "key=value", in order.</summary>
    public readonly List<string> Tracking = new();
    public void AddTrackingParameter(string key, string value) => Tracking.Add(key + "=" + value);
}

/// <summary>A mediation interstitial that caps every placement while <see cref="Capped"/> is set.</summary>
public sealed class InterstitialCapped : ScriptedInterstitial, IPlacementCap
{
    public bool Capped;
    public bool IsCapped(string placement) => Capped;
}

public sealed class RewardedA : ScriptedProvider<IRewardedAdResult>
{
    protected override IRewardedAdResult NewResult(string placement) => new RewardedAdResult(placement);
}

public sealed class BannerA : ScriptedProvider<IBannerAdResult>
{
    protected override IBannerAdResult NewResult(string placement) => new BannerAdResult(placement);
}

public sealed class DummyInterstitial : ScriptedInterstitial, IDummyProvider { }

/// <summary>A class that names itself an interstitial provider kind but cannot be one (for discovery faults).</summary>
public sealed class ThrowingInterstitial : ScriptedInterstitial
{
    public ThrowingInterstitial() => throw new InvalidOperationException("cannot be built");
}
