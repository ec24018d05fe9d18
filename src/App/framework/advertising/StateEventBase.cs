namespace Halcyra.Advertisements;

/// <summary>
/// Base of every ad provider: its state, the state listeners, and the ad configuration node, which is fetched the
/// first time any provider sets a state and kept for the life of the process.
/// </summary>
public abstract class StateEventBase : IAdState
{
    static AdvertisementsConfigNode? configNode;

    protected AdState state = AdState.PreInitialization;

    public AdState State => state;

    public Action<AdState>? StateChanged { get; set; }

    internal static void ResetForTests() => configNode = null;

    /// <summary>Stores the state and tells the listeners, also when the state did not change.</summary>
    protected void SetState(AdState newState)
    {
        var node = configNode ??= AdvertisementsConfigNode.Fetch();
        if (node.debugProviderStateChanges)
        {
            if (newState == state) Log.InfoFormat("[Advertisements:{0}]: warning, state was already {1}", GetType().Name, state);
            else Log.InfoFormat("[Advertisements:{0}]: {1} -> setting state {2} ", GetType().Name, "SetState", newState);
        }
        state = newState;
        try
        {
            StateChanged?.Invoke(newState);
        }
        catch (InvalidOperationException e)
        {
            Log.ErrorFormat("[Advertisements:{0}]: exception captured {1}", GetType().Name, e.Message);
        }
    }

    /// <summary>Stores the state without telling anyone.</summary>
    protected void SetStateWithoutNotify(AdState newState)
    {
        Log.InfoFormat("[Advertisements:{0}] : {1} : {2}: was {3} [silent state change]", GetType().Name, "SetState", newState, state);
        state = newState;
    }
}
