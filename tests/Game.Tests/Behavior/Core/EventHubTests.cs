/*
 * Pins the rules of the static GameEvents hub: the order of handlers, what a change during a raise
 * does, how a throwing handler is contained, and when the level-end flag changes. Handlers write
 * into a log list or a counter, the test raises the event, and the recorded order or count is
 * compared. Components rely on these rules when they subscribe in OnEnable and unsubscribe in
 * OnDisable.
 */
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class EventHubTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Each use of a.Hit makes a new delegate, but delegates with the same target and method are
    /// equal, so -= finds the entry. A Hit of another Listener is not equal, even with the same
    /// log.
    /// </summary>
    sealed class Listener
    {
        public readonly List<string> log;
        public readonly string id;
        public Listener(List<string> log, string id) { this.log = log; this.id = id; }
        public void Hit() => log.Add(id);
    }

    [Fact]
    public void Subscribing_appends_unsubscribing_removes_the_last_equal_entry_and_a_raise_uses_a_snapshot()
    {
        var log = new List<string>();
        var a = new Listener(log, "a");
        var b = new Listener(log, "b");
        GameEvents.OnMainMenu += a.Hit;
        GameEvents.OnMainMenu += b.Hit;
        GameEvents.OnMainMenu += a.Hit;               // twice: called twice
        GameEvents.InvokeOnMainMenu();
        Assert.Equal(["a", "b", "a"], log);

        log.Clear();
        // Of a, b, a the last a goes, leaving a, b; removing the first would leave b, a.
        GameEvents.OnMainMenu -= a.Hit;               // removes the last "a"
        GameEvents.OnMainMenu -= new Listener(log, "c").Hit; // not subscribed: nothing happens
        GameEvents.InvokeOnMainMenu();
        Assert.Equal(["a", "b"], log);

        // Changes made during a raise only affect later raises.
        log.Clear();
        // The running raise still calls a, b and the adder. Afterwards the list is a, adder, a, so
        // once the adder is removed a is called twice and b not at all.
        void AddDuringRaise() { log.Add("adder"); GameEvents.OnMainMenu += a.Hit; GameEvents.OnMainMenu -= b.Hit; }
        GameEvents.OnMainMenu += AddDuringRaise;
        GameEvents.InvokeOnMainMenu();
        Assert.Equal(["a", "b", "adder"], log);
        log.Clear();
        GameEvents.OnMainMenu -= AddDuringRaise;
        GameEvents.InvokeOnMainMenu();
        Assert.Equal(["a", "a"], log);

        GameEvents.OnMainMenu -= a.Hit;
        GameEvents.OnMainMenu -= a.Hit;
        // Removing the last handler leaves the list null, so a raise has to cope with null.
        Assert.Null(GameEvents.OnMainMenu);
        GameEvents.InvokeOnMainMenu();                // an empty list does nothing
        GameEvents.OnSelect -= a.Hit;
        GameEvents.InvokeOnSelectTruck();
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_handlers_still_run()
    {
        var got = new List<string>();
        // The throwing handlers are subscribed first, so the later ones run only if each handler's
        // exception is caught separately.
        GameEvents.OnSwitchCamera += _ => throw new InvalidOperationException("camera rig broke");
        GameEvents.OnSwitchCamera += c => got.Add("camera " + c);
        GameEvents.OnShopEnable += _ => throw new InvalidOperationException("shop broke");
        GameEvents.OnShopEnable += tab => got.Add("shop " + tab);

        GameEvents.OnSwitchCamera.Invoke(CameraType.FollowCamera);   // a direct raise of a public list
        GameEvents.InvokeOnShopEnable(2);                            // a hub-only event

        Assert.Equal(["camera FollowCamera", "shop 2"], got);
        Assert.Equal(1, gw.CountLogs("camera rig broke"));
        Assert.Equal(1, gw.CountLogs("shop broke"));
    }

    [Fact]
    public void Level_end_sets_the_flag_before_its_raise_and_the_reset_clears_it()
    {
        bool seen = false;
        // The handler reads the flag during the raise, which shows that it is set before handlers
        // run and not after.
        GameEvents.OnLevelEnd += () => seen = GameEvents.hasLevelEnd;
        GameEvents.InvokeOnLevelEnd();
        Assert.True(seen);
        Assert.True(GameEvents.GetLevelEndStatus());
        // The flag outlives the raise and stays set until this reset.
        GameEvents.ResetLevelEndStatus();
        Assert.False(GameEvents.hasLevelEnd);

        GameEvents.InvokeSessionFreedomEventComplete();
        Assert.True(GameEvents.LevelCompleteSuccessfully);
        GameEvents.SetCanUpgradeTruck(false);
        Assert.False(GameEvents.GetCanUpgradeTruck());
    }

    sealed class MenuCounter : Behaviour
    {
        public int count;
        void Hit() => count++;
        protected override void OnEnable() => GameEvents.OnMainMenu += Hit;
        protected override void OnDisable() => GameEvents.OnMainMenu -= Hit;
    }

    [Fact]
    public void A_component_that_is_disabled_and_enabled_again_hears_a_raise_once()
    {
        // Switching the component off and on must leave one subscription. The first raise finds
        // the object inactive and counts nothing, the second counts one; a doubled subscription
        // would give 2.
        var c = new GameObject("menu").AddComponent<MenuCounter>();
        c.Enabled = false;
        c.Enabled = true;
        c.GameObject.SetActive(false);
        GameEvents.InvokeOnMainMenu();
        c.GameObject.SetActive(true);
        GameEvents.InvokeOnMainMenu();
        Assert.Equal(1, c.count);
    }
}
