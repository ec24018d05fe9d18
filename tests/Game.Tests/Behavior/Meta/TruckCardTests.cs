/*
 * Builds truck cards and their panel in code and checks what they show and do for a given
 * ownership, selection and trial state. Preferences and the static TruckManager state are set
 * first, then the objects are built, and one step lets them settle before they are read. A
 * selection made elsewhere arrives through the static SelectedTruck event and has to reach the
 * stored id, the panel and the card alike. The last test follows a purchase that fails for lack of
 * gems until the shop is open.
 */
using Slingtruck.Engine;
using static Slingtruck.Game.Tests.GarageKit;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>A truck card's buttons and marks, and the panel's selection, built by code.</summary>
public sealed class TruckCardTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// The card is for truck 3, so an id of 3 in stored or temporary points at it. In the fifth row
    /// the truck is not owned and truck 1 is stored, yet the trial of 3 makes it "selected". In the
    /// sixth row 3 is owned and stored, but the trial of 2 takes over and the card falls back to
    /// "select".
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, TruckSelectionState.Normal, -1, "buy try")]
    [InlineData(true, false, 1, TruckSelectionState.Normal, -1, "select")]
    [InlineData(true, false, 3, TruckSelectionState.Normal, -1, "selected")]
    [InlineData(false, true, 3, TruckSelectionState.Normal, -1, "soon")]                // coming soon hides everything else
    [InlineData(false, false, 1, TruckSelectionState.TryPremium, 3, "selected")]        // the truck on trial shows as selected
    [InlineData(true, false, 3, TruckSelectionState.TryPremium, 2, "select")]           // the player's own truck while another is tried
    [InlineData(false, false, 1, TruckSelectionState.FreedomEvent, 3, "buy try")]       // only a trial counts as selected
    public void A_card_shows_what_ownership_and_the_selection_allow(bool owned, bool comingSoon, int stored, TruckSelectionState state, int temporary, string shown)
    {
        var truck = DataRecord.CreateInstance<TruckData>();
        (truck.id, truck.Cost, truck.comingSoon) = (3, 300, comingSoon);
        // The key ends in the truck's id, so it has to change together with the id given above.
        PlayerPrefs.SetInt("TruckPurchase_3", owned ? 1 : 0);
        PreferenceHandler.SelectedTruckId = stored;
        TruckManager.SetTemporaryTruck(temporary, state);
        var card = CodeCard(truck, CodePanel());
        gw.Step();
        Assert.Equal(shown, Shown(card));
        Assert.Equal(300, card.truckUnlockPrice);
    }

    [Theory]
    [InlineData(null, false, true)]      // never written: the event is over, its truck is offered
    [InlineData(0, false, false)]
    [InlineData(0, true, true)]          // the event truck was granted
    public void The_event_truck_card_is_shown_once_the_event_is_over_or_its_truck_granted(int? eventComplete, bool granted, bool shown)
    {
        // Null leaves the preference unwritten, which is a different case from a stored 0: the
        // first shows the card and the second hides it.
        if (eventComplete is int v) PreferenceHandler.CheckEventComplete = v;
        PreferenceHandler.FreedomOfferPack = granted;
        var panel = CodePanel();
        panel.Truck5Button = new GameObject("Truck5Card");
        // Starts hidden, so an active card at the end was switched on by the panel.
        panel.Truck5Button.SetActive(false);
        gw.Step();
        Assert.Equal(shown, panel.Truck5Button.ActiveSelf);
    }

    [Theory]
    [InlineData(TruckSelectionState.TryPremium, TruckSelectionState.Normal)]
    [InlineData(TruckSelectionState.FreedomEvent, TruckSelectionState.FreedomEvent)]   // selecting does not leave the event
    public void A_selection_from_outside_stores_the_truck_and_ends_a_trial_but_not_the_event(TruckSelectionState before, TruckSelectionState after)
    {
        var panel = CodePanel();
        var card = CodeCard(Resources.Load<TruckData>("Trucks/Truck4")!, panel);
        gw.Step();
        var updated = new List<int>();
        TruckSelectionUIController.UpdateUiForTruck += updated.Add;
        // Truck 5 differs from the truck selected below, so a temporary id that still had
        // influence would show up in the results.
        TruckManager.SetTemporaryTruck(5, before);
        TruckSelectionUIController.SelectedTruck.Invoke(4);
        Assert.Equal((4, 4), (PreferenceHandler.SelectedTruckId, panel.CurrentSelectedTruckId));
        Assert.Equal(after, TruckManager.currentState);
        Assert.Equal([4], updated);
        Assert.Equal("selected", Shown(card));
    }

    [Fact]
    public void Too_few_gems_open_the_shop_over_the_garage_on_its_gems_tab()
    {
        var tabs = new List<int>();
        GameEvents.OnShopEnable += tabs.Add;
        var gems = DataRecord.CreateInstance<GemManager>();
        // Has to stay below the price of the authored truck 3. The same number is checked at the
        // end to show that a failed purchase takes nothing.
        gems.totalPrice = 299;
        var canvas = new GameObject("Canvas");
        var shop = new GameObject("Shop");
        shop.Transform.SetParent(canvas.Transform, false);
        shop.SetActive(false);
        var panel = CodePanel();
        panel.TruckPanel = new GameObject("TruckPanel");
        // Later siblings are drawn on top, so the shop starts out hidden behind the garage and has
        // to be moved to be visible.
        panel.TruckPanel.Transform.SetParent(canvas.Transform, false);  // drawn after (over) the shop
        var card = CodeCard(Resources.Load<TruckData>("Trucks/Truck3")!, panel, gems);
        card.shopPanel = shop;
        gw.Step();

        card.OnBuyTruck();
        // The shop opens after a short delay and not inside the click itself, so the tab is
        // expected once 0.15 s have passed.
        Assert.Empty(tabs);
        gw.StepSeconds(0.15);
        Assert.Equal([2], tabs);
        Assert.True(shop.ActiveSelf);
        Assert.True(panel.TruckPanel.Transform.GetSiblingIndex() < shop.Transform.GetSiblingIndex());
        Assert.Equal(299, gems.totalPrice);
        Assert.True(card.buyButton!.Interactable);
    }
}
