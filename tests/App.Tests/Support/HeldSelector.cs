using Halcyra.Advertisements;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// A selector for tests, named in a test configuration by <see cref="Name"/>. In <see cref="HeldSelectorMode.Hold"/>
/// a selection waits until the test ends it (<see cref="Answer"/>) or its token is cancelled, and then ends
/// cancelled; in <see cref="HeldSelectorMode.First"/> it returns the first provider at once, ready or not.
/// </summary>
public sealed class HeldSelector<T> : ISelector<T> where T : IAdResult
{
    public Task<IAdUnitProvider<T>?> SelectProvider(IReadOnlyList<IAdUnitProvider<T>> providers, string placement, bool immediate, CancellationToken cancellationToken)
    {
        HeldSelector.Asked++;
        if (HeldSelector.Mode == HeldSelectorMode.First) return Task.FromResult(providers.Count > 0 ? providers[0] : null);
        var held = new TaskCompletionSource<IAdUnitProvider<T>?>();
        cancellationToken.Register(() => held.TrySetCanceled(cancellationToken));
        HeldSelector.Pending.Add(p => held.TrySetResult((IAdUnitProvider<T>?)p));
        return held.Task;
    }

    public void OnFinished(T result) => HeldSelector.Finished++;
}

public enum HeldSelectorMode { Hold, First }

public static class HeldSelector
{
    public static HeldSelectorMode Mode;
    public static int Asked, Finished;
    public static readonly List<Action<object?>> Pending = new();
    public static string Name => typeof(HeldSelector<>).FullName!;

    public static void Reset() { Mode = HeldSelectorMode.Hold; Asked = 0; Finished = 0; Pending.Clear(); }

    /// <summary>Ends the oldest held selection with <paramref name="provider"/>.</summary>
    public static void Answer(object? provider)
    {
        var a = Pending[0];
        Pending.RemoveAt(0);
        a(provider);
    }
}
