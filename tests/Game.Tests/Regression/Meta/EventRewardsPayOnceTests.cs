using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// The event's one-shot rewards: an ad kit that reports its reward twice, or a second tap while the first payment is
/// on its way, used to pay the liberty-coin offer twice; a second tap on the completion's claim ended the event twice
/// (two scene loads on top of each other).
/// </summary>
public sealed class EventRewardsPayOnceTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    GiveLibertyCoins Offer()
    {
        PreferenceHandler.ActiveLevel = 2;
        var view = new GameObject("Offer").AddComponent<GiveLibertyCoins>();
        view.GetIt = new GameObject("GetIt").AddComponent<Button>();
        view.GemButton = new GameObject("Gem").AddComponent<Button>();
        view.libertyManager = Resources.Load<EconomyManager>("Economy/Liberty");
        view.GemManager = Resources.Load<GemManager>("Economy/Gems");
        view.GemManager!.totalPrice = 100;
        gw.Step();
        return view;
    }

    [Fact]
    public void A_twice_reported_ad_reward_or_a_gem_tap_during_the_payment_pays_once()
    {
        var view = Offer();
        int before = view.libertyManager!.totalPrice;
        view.Reward();
        view.Reward();
        view.OnPress_GemButton();
        gw.StepSeconds(2);
        Assert.Equal(before + 2000, view.libertyManager.totalPrice);
        Assert.Equal(100, view.GemManager!.totalPrice);

        view.OnPress_GemButton();          // after the offer closed, it can be taken again
        view.OnPress_GemButton();
        gw.StepSeconds(3);
        Assert.Equal(before + 4000, view.libertyManager.totalPrice);
        Assert.Equal(100 - view.GemPrice, view.GemManager.totalPrice);
    }

    [Fact]
    public void A_second_claim_tap_ends_the_event_once()
    {
        int ends = 0;
        GameEvents.OnFreedomEventEndCheck += () => ends++;
        var screen = new GameObject("Complete").AddComponent<FreedomEventCompleteScreen>();
        screen.truck5 = Resources.Load<TruckData>("Trucks/Truck5");
        gw.Step();
        screen.RewardClaim();
        screen.RewardClaim();
        Assert.Equal(1, ends);
        Assert.True(screen.truck5!.IsPruchased());
    }
}
