/*
 * Exercises the tyre shop in two setups. The ad test clicks through the loaded garage scene with a
 * test ad service, whose rewarding switch decides whether a watched ad pays out. The other test
 * builds a shop by hand around a two-tyre list. Both judge the outcome by stored preferences plus
 * analytics events or log lines.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using static Slingtruck.Game.Tests.GarageKit;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// The tyre shop's faults that stay mended: the ad unlock reports "unlocked" from the reward callback only, and a tyre
/// list without the event tyre skips the event grant with one log line instead of failing.
/// </summary>
public sealed class TyreUnlockFaultsTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void An_ad_closed_without_its_reward_reports_no_unlock_and_leaves_the_card_for_another_try()
    {
        var ads = TestAds.Install();
        ads.rewardedReady = true;
        ads.rewarding = false;
        LoadScene(gw, gems: 0);
        Ui.Click(gw, Find<Button>("Tyres"));
        var card = EngineObject.FindObjectOfType<TyreCustomizationManager>()!.spawnedTyres.Single(c => c.MatId == 3);
        Ui.Click(gw, card.Rad_Btn!);

        // Proves the click reached the ad; without this, the missing unlock event below would also
        // pass for a dead button.
        Assert.Contains("ShowRewardedVideo:BuyTyreOnRad", ads.calls);
        Assert.DoesNotContain(Analytics.Design(), e => e.StartsWith("TyreShop:UnlockTyreWithRad:", StringComparison.Ordinal));
        Assert.False(PreferenceHandler.IsTyreBought(3));
        Assert.True(card.Rad_Btn!.GameObject.ActiveSelf);

        ads.rewarding = true;
        Ui.Click(gw, card.Rad_Btn);
        // The list covers both tries, so exactly one entry means only the rewarded one reported an
        // unlock.
        Assert.Equal(["TyreShop:UnlockTyreWithRad:TyreUnlocked:3"], Analytics.Design().Where(e => e.StartsWith("TyreShop:UnlockTyreWithRad:", StringComparison.Ordinal)));
        Assert.True(PreferenceHandler.IsTyreBought(3));
    }

    [Fact]
    public void A_tyre_list_without_the_event_tyre_skips_the_event_grant_with_one_log_line()
    {
        PreferenceHandler.FreedomOfferPack = true;
        var list = DataRecord.CreateInstance<TyreCustomizationData>();
        list.tyreData.Add(new TyreData { unlockType = UnlockType.Free, matId = 1, isBought = true, isEquipped = true });
        list.tyreData.Add(new TyreData { unlockType = UnlockType.OnGems, matId = 2, tyrePrice = 5 });
        var template = new GameObject("Card");
        template.SetActive(false);
        var card = template.AddComponent<TyreItemController>();
        var go = new GameObject("TyreShop");
        // Kept inactive while the component is added, so its list, template and parent are
        // assigned before activation starts the shop.
        go.SetActive(false);
        var shop = go.AddComponent<TyreCustomizationManager>();
        (shop.tyreCustomizationData, shop.tyreItemTemplate, shop.contentParent) = (list, card, go.Transform);

        go.SetActive(true);
        gw.Step();
        // Opening the shop a second time must neither repeat the log line nor spawn the cards
        // again, which is why exactly [1, 2] is expected.
        go.SetActive(false);
        go.SetActive(true);
        gw.Step();

        Assert.Equal(1, gw.CountLogs("has no event tyre"));
        Assert.False(PreferenceHandler.IsFreedomTyreUnlocked);
        Assert.Equal([1, 2], shop.spawnedTyres.Select(c => c.MatId));   // the rest of the shop works as usual
    }
}
