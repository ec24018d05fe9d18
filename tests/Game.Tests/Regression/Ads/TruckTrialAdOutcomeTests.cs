using Slingtruck.Engine;
using static Slingtruck.Game.Tests.GarageKit;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// The trial's ad outcome is reported from the reward callback only: a closed ad without a reward unlocks nothing,
/// sends no "unlocked" event and leaves the card usable for another try.
/// </summary>
public sealed class TruckTrialAdOutcomeTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Theory]
    [InlineData(true, true, "TrucksShop:TryTruckOnRad:Tap TrucksShop:TryTruckOnRad:TruckUnlocked TrucksShop:TryTruck:2", TruckSelectionState.TryPremium, "selected")]
    [InlineData(true, false, "TrucksShop:TryTruckOnRad:Tap", TruckSelectionState.Normal, "buy try")]
    [InlineData(false, true, "TrucksShop:TryTruckOnRad:Tap TrucksShop:TryTruckOnRad:NoAdsAvailable", TruckSelectionState.Normal, "buy try")]
    public void Only_a_rewarded_ad_unlocks_the_trial(bool ready, bool rewarding, string events, TruckSelectionState state, string shown)
    {
        var ads = TestAds.Install();
        ads.rewardedReady = ready;
        ads.rewarding = rewarding;
        LoadScene(gw, gems: 0);
        Ui.Click(gw, Find<Slingtruck.Engine.UI.Button>("Garage"));
        var card = Card(2);
        Ui.Click(gw, card.tryButton!);

        Assert.Equal(events, string.Join(" ", Analytics.Design().Where(e => e.StartsWith("TrucksShop:Try", StringComparison.Ordinal))));
        Assert.Equal(state, TruckManager.currentState);
        Assert.Equal(shown, Shown(card));
        Assert.Equal(ready ? 0 : 1, ads.calls.Count(c => c == "ShowNoAdPanel"));
        var menuPictures = Find<ThumbnailForSelectedTruck>("SelectedTruck").truckThumbnails;
        Assert.Equal([1], Enumerable.Range(1, 5).Where(id => menuPictures[id]!.ActiveSelf));   // the menu keeps the stored truck, trial or not
        if (state == TruckSelectionState.Normal)
        {
            Assert.True(card.tryButton!.Interactable);                     // the screen stays usable: a second try reaches the ad again
            ads.rewardedReady = ads.rewarding = true;
            Ui.Click(gw, card.tryButton);
            Assert.Equal(TruckSelectionState.TryPremium, TruckManager.currentState);
        }
    }
}
