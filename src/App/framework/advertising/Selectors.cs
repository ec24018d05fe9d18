namespace Halcyra.Advertisements.Selectors;

/// <summary>
/// The first provider that is ready; otherwise every provider is prepared at once (interleaved on the main thread)
/// and the first that becomes ready wins. The others go on preparing and may be found ready by a later selection.
/// Ends with null when none became ready, at the latest when the slowest prepare timed out. Holds no state.
/// </summary>
public class FirstReadySelector<T> : ISelector<T>, ISelectorMarker where T : IAdResult
{
    public virtual async Task<IAdUnitProvider<T>?> SelectProvider(IReadOnlyList<IAdUnitProvider<T>> providers, string placement, bool immediate, CancellationToken cancellationToken)
    {
        foreach (var p in providers)
            if (p.IsReady) return p;
        var pending = new List<Task<IAdUnitProvider<T>?>>(providers.Count);
        foreach (var p in providers) pending.Add(p.PrepareAsync(placement, cancellationToken));
        while (pending.Count > 0)
        {
            var done = await Task.WhenAny(pending);
            var provider = await done;
            if (provider is not null) return provider;
            pending.Remove(done);
        }
        return null;
    }

    public virtual void OnFinished(T result) { }
}

/// <summary>Tries the first cross-promotion provider alone, then falls back to the first-ready choice over all providers.</summary>
public class CrossPromoFirstSelector<T> : FirstReadySelector<T> where T : IAdResult
{
    public override async Task<IAdUnitProvider<T>?> SelectProvider(IReadOnlyList<IAdUnitProvider<T>> providers, string placement, bool immediate, CancellationToken cancellationToken)
    {
        var copy = providers.ToList();
        var promo = copy.FirstOrDefault(p => p is ICrossPromoProvider);
        if (promo is not null)
        {
            if (await promo.PrepareAsync(placement, cancellationToken) is { } ready) return ready;
            Log.Info("[Advertisements:CrossPromoFirstSelector] CrossPromo provider was not ready, falling back to default provider.");
        }
        return await base.SelectProvider(copy, placement, immediate, cancellationToken);
    }
}

/// <summary>Tries the first mediation (not cross-promotion) provider alone, then falls back to the first-ready choice over all providers.</summary>
public class CrossPromoLastSelector<T> : FirstReadySelector<T> where T : IAdResult
{
    public override async Task<IAdUnitProvider<T>?> SelectProvider(IReadOnlyList<IAdUnitProvider<T>> providers, string placement, bool immediate, CancellationToken cancellationToken)
    {
        var copy = providers.ToList();
        var mediation = copy.FirstOrDefault(p => p is not ICrossPromoProvider);
        if (mediation is not null)
        {
            if (await mediation.PrepareAsync(placement, cancellationToken) is { } ready) return ready;
            Log.Info("[Advertisements:CrossPromoLastSelector] CrossPromo provider was not ready, falling back to default provider.");
        }
        return await base.SelectProvider(copy, placement, immediate, cancellationToken);
    }
}
