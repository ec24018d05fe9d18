/*
 * Works the tyre shop mostly through the authored gameplay scene, pressing real buttons and then
 * comparing cards, stored preferences, analytics and the material on the truck's wheels.
 * GarageKit's LoadScene sets the gem balance, and OpenShop and CloseShop bracket a visit.
 * Preferences that should affect the scene are written before it loads. A press on a card changes
 * just the wheels, while an unlock also stores ownership and the equipped id; closing the shop
 * draws the stored tyre again. Two tests leave the scene aside, for an ad tyre with a price and
 * for the authored materials.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using static Slingtruck.Game.Tests.GarageKit;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>
/// The authored tyre shop of the gameplay scene: opening and closing it from the main menu, the three unlock paths,
/// the free tyres, previews, the event tyre, and the equipped tyre drawn on whichever truck is in use.
/// </summary>
public sealed class TyreTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    static TyreCustomizationManager Shop() => FindObjectOfType<TyreCustomizationManager>();
    static T FindObjectOfType<T>() where T : Component => EngineObject.FindObjectOfType<T>(includeInactive: true)!;

    /// <summary>
    /// Single also makes sure that no two cards share a material id.
    /// </summary>
    static TyreItemController Card(int matId) => Shop().spawnedTyres.Single(c => c.MatId == matId);

    /// <summary>The material on the wheels of the truck in the slingshot (the evolution manager's current suspension).</summary>
    static Material? Wheels()
    {
        // The four wheels have to agree on one material, so a change that reaches just some of
        // them fails here before the caller compares anything.
        var handler = FindObjectOfType<EvolutionManager>().suspension!.GetComponent<TyreHandler>()!;
        var mats = handler.tyreMeshes.Select(r => r!.SharedMaterial).Distinct().ToList();
        Assert.Equal(4, handler.tyreMeshes.Count);
        return Assert.Single(mats);
    }

    /// <summary>
    /// The default size is Small because the trucks in these tests stand at an early stage; from
    /// stage 2 on, suspensions use Large.
    /// </summary>
    static Material Mat(int truck, int matId, TyreSize size = TyreSize.Small)
        => Resources.Load<Material>(TyreHandler.MaterialPath(truck, size, matId))!;

    /// <summary>
    /// Looks at the object's own switch and ignores its parents, so it can tell a card's buttons
    /// apart even under a hidden panel. A missing component counts as hidden.
    /// </summary>
    static bool Shown(Component? c) => c != null && c.GameObject.ActiveSelf;

    void OpenShop()
    {
        Ui.Click(gw, Find<Button>("Tyres"));
        gw.Step();
    }

    void CloseShop() => Ui.Click(gw, FindObjectOfType<UIManager>().closeTyreShopBtn!);

    List<string> TyreEvents() => Analytics.Design().Where(e => e.StartsWith("TyreShop:", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_menu_button_opens_the_sheet_on_the_tyre_camera_without_the_slingshot_and_the_cross_brings_the_menu_back()
    {
        var cameras = new List<CameraType>();
        // Subscribed before the scene loads, so start-up switches may be recorded too. The checks
        // therefore look at the last entry.
        GameEvents.OnSwitchCamera += cameras.Add;
        LoadScene(gw, gems: 0);
        var ui = FindObjectOfType<UIManager>();
        var slingshot = GameObject.Find("SlingShot")!;
        Assert.Equal("TIRES", ui.TyreText!.text);

        OpenShop();
        Assert.True(ui.tyreShopPanel!.ActiveSelf);
        Assert.False(ui.mainMenuPanel!.ActiveSelf);
        Assert.False(slingshot.ActiveSelf);
        Assert.Equal(CameraType.UpgradeTruckTyreCamera, cameras[^1]);
        // eight cards, the last authored one moved to second place; a fresh install has the default tyre stored and selected
        Assert.Equal([1, 8, 2, 3, 4, 5, 6, 7], Shop().spawnedTyres.Select(c => c.MatId));
        // The order of the children decides the layout on screen, so it has to match the shop's
        // own list.
        Assert.Equal([1, 8, 2, 3, 4, 5, 6, 7], Find<RectTransform>("Cards").Transform.Children.Select(t => t.GameObject.GetComponent<TyreItemController>()!.MatId));
        Assert.Equal(1, PreferenceHandler.GetEquippedTyre());
        var first = Card(1);
        Assert.Equal(("Selected", false, true), (first.equipBtnText!.text, first.equipBtn!.Interactable, first.selectedTick!.ActiveSelf));
        // A locked tyre offers one way to get it: a gem tyre shows the buy button and an ad tyre
        // shows the ad button.
        Assert.True(Shown(Card(2).buyBtn) && !Shown(Card(2).Rad_Btn) && !Shown(Card(2).equipBtn));
        Assert.Equal("25", Card(2).priceText!.text);
        Assert.True(Shown(Card(3).Rad_Btn) && !Shown(Card(3).buyBtn));

        CloseShop();
        Assert.False(ui.tyreShopPanel.ActiveSelf);
        Assert.True(ui.mainMenuPanel.ActiveSelf);
        Assert.True(slingshot.ActiveSelf);
        Assert.Equal(CameraType.UpgradeCamera, cameras[^1]);
        Assert.Equal(["TyreShop:Show", "TyreShop:Close"], TyreEvents());
    }

    // the card list is [1, 8, 2, 3, ...]: 2 costs 25 gems, 3 is an ad tyre
    [Theory]
    [InlineData("gems", 2, 30, true, 5, "TyreShop:UnlockTyreWithGems:TyreUnlocked:2")]
    [InlineData("gems", 2, 24, false, 24, "TyreShop:UnlockTyreWithGems:NotEnoughGems:2")]
    [InlineData("ad", 3, 10, true, 10, "TyreShop:UnlockTyreWithRad:TyreUnlocked:3")]
    [InlineData("no ad", 3, 10, false, 10, "TyreShop:UnlockTyreWithRad:NoAdsAvailable:3")]
    public void A_tyre_is_unlocked_with_gems_or_a_rewarded_ad_and_equipped_on_the_truck(string path, int matId, int gems, bool unlocked, int gemsAfter, string outcome)
    {
        var ads = TestAds.Install();
        // An ad is ready on the "ad" path alone, so the gem rows also show that paying with gems
        // does not depend on one.
        ads.rewardedReady = path == "ad";
        var shopTabs = new List<int>();
        GameEvents.OnShopEnable += shopTabs.Add;
        LoadScene(gw, gems);
        OpenShop();
        var card = Card(matId);
        // Loading the scene may already have asked for an ad, so the count is taken before the
        // click and the difference is checked below.
        int loads = ads.calls.Count(c => c == "LoadRewardedVideo");
        Ui.Click(gw, path == "gems" ? card.buyBtn! : card.Rad_Btn!);

        Assert.Equal(Mat(1, matId), Wheels());                           // previewed either way
        Assert.Equal(unlocked, PreferenceHandler.IsTyreBought(matId));
        Assert.Equal(unlocked, card.myData!.isBought);
        // A failed unlock keeps tyre 1 stored even though the wheels already show the new one as a
        // preview.
        Assert.Equal(unlocked ? matId : 1, PreferenceHandler.GetEquippedTyre());
        // 30 gems minus the price of 25 leave 5. With 24 the player is one short and keeps them
        // all.
        Assert.Equal(gemsAfter, Resources.Load<GemManager>("Economy/Gems")!.totalPrice);
        Assert.Equal(unlocked ? "Selected" : "Select", card.equipBtnText!.text);
        Assert.Equal(unlocked, Card(1).equipBtn!.Interactable);           // the previous tyre is selectable again
        // Being short of gems is the one outcome here that sends the player to shop tab 2.
        Assert.Equal(outcome == "TyreShop:UnlockTyreWithGems:NotEnoughGems:2" ? [2] : [], shopTabs);
        // The order is part of the check: the unlock is reported before the equip event, and a
        // failed path has no equip event.
        Assert.Equal(["TyreShop:Show", outcome, .. unlocked ? new[] { "TyreShop:EquipTyre:" + matId } : []], TyreEvents());
        Assert.Equal(path == "no ad" ? 1 : 0, ads.calls.Count(c => c == "ShowNoAdPanel"));
        Assert.Equal(path == "no ad" ? 1 : 0, ads.calls.Count(c => c == "LoadRewardedVideo") - loads);   // a new ad is asked for
        // The test has not saved anything itself, so finding the id in the settings file proves
        // that equipping wrote it.
        if (unlocked) Assert.Contains($"\"Equipped_Tyre\": {matId}", gw.SettingsFileText());   // the selection is flushed at once

        CloseShop();                             // back: the stored tyre is drawn again
        Assert.Equal(Mat(1, unlocked ? matId : 1), Wheels());
    }

    [Fact]
    public void Pressing_a_card_previews_its_tyre_and_back_restores_the_equipped_one_without_storing_anything()
    {
        LoadScene(gw, gems: 0);
        OpenShop();
        Ui.Click(gw, Card(7).TyreViewBtn!);
        Assert.Equal(Mat(1, 7), Wheels());
        // A second preview replaces the first one without going back to the equipped tyre in
        // between.
        Ui.Click(gw, Card(5).TyreViewBtn!);
        Assert.Equal(Mat(1, 5), Wheels());
        Assert.Equal(1, PreferenceHandler.GetEquippedTyre());

        CloseShop();
        Assert.Equal(Mat(1, 1), Wheels());
        Assert.False(PreferenceHandler.IsTyreBought(7));
    }

    [Fact]
    public void Stored_free_tyres_offer_one_free_card_at_a_time_and_the_next_only_when_the_shop_opens_again()
    {
        // Stored before the scene loads, since the menu label is expected to read FREE from the
        // start.
        PreferenceHandler.SetFreeUpgrade(RewardMissionType.TyreUpgrade, 2);
        LoadScene(gw, gems: 0);
        var ui = FindObjectOfType<UIManager>();
        Assert.Equal("FREE", ui.TyreText!.text);
        OpenShop();
        // the first unbought gem tyre in card order, never an ad tyre while a gem tyre is left
        Assert.Equal([2], Shop().spawnedTyres.Where(c => Shown(c.FreeBtn)).Select(c => c.MatId));
        Assert.False(Shown(Card(2).buyBtn));

        Ui.Click(gw, Card(2).FreeBtn!);
        Assert.True(PreferenceHandler.IsTyreBought(2));
        Assert.Equal(2, PreferenceHandler.GetEquippedTyre());
        // One of the two free tyres is left, yet no card offers it until the shop is opened again.
        Assert.Equal(1, PreferenceHandler.GetUpgradeStatus(RewardMissionType.TyreUpgrade));
        Assert.DoesNotContain(Shop().spawnedTyres, c => Shown(c.FreeBtn));
        Assert.Equal(0, Resources.Load<GemManager>("Economy/Gems")!.totalPrice);

        CloseShop();
        Assert.Equal("FREE", ui.TyreText.text);
        OpenShop();
        // Tyre 3 comes next in card order but is unlocked by an ad, so the offer moves on to tyre
        // 4.
        Assert.Equal([4], Shop().spawnedTyres.Where(c => Shown(c.FreeBtn)).Select(c => c.MatId));
        Ui.Click(gw, Card(4).FreeBtn!);
        CloseShop();
        // Both free tyres are used up, so the label goes back to its normal text.
        Assert.Equal("TIRES", ui.TyreText.text);
        Assert.Equal(Mat(1, 4), Wheels());
    }

    [Fact]
    public void The_equipped_tyre_survives_a_restart_and_is_drawn_from_each_trucks_own_folder()
    {
        // Truck 3 has to be owned beforehand, or its card in the garage would have no select
        // button to press.
        PlayerPrefs.SetInt("TruckPurchase_3", 1);
        LoadScene(gw, gems: 100);
        OpenShop();
        Ui.Click(gw, Card(2).buyBtn!);
        Assert.Equal(Mat(1, 2), Wheels());

        gw.Restart();
        // 75 is what remains of 100 gems after the tyre for 25. Nothing was saved by hand before
        // the restart, so the purchase and the selection have to have been stored by the shop.
        LoadScene(gw, gems: 75);
        Assert.Equal(Mat(1, 2), Wheels());                              // drawn when the truck is built, the shop never opened
        Assert.Equal(2, PreferenceHandler.GetEquippedTyre());

        Ui.Click(gw, Find<Button>("Garage"));
        Ui.Click(gw, GarageKit.Card(3).selectButton!);
        gw.Step(2);
        Assert.Equal(Mat(3, 2), Wheels());
        // Without this the check above could pass with both paths leading to the same material.
        Assert.NotEqual(Mat(1, 2), Mat(3, 2));
        Ui.Click(gw, Find<Button>("GarageBack"));
        OpenShop();
        Assert.Equal("Selected", Card(2).equipBtnText!.text);
        Assert.True(Card(2).myData!.isBought);
    }

    [Fact]
    public void A_free_tyre_won_while_the_shop_is_open_shows_up_when_the_daily_quests_close()
    {
        LoadScene(gw, gems: 0);
        var ui = FindObjectOfType<UIManager>();
        OpenShop();
        Assert.DoesNotContain(Shop().spawnedTyres, c => Shown(c.FreeBtn));
        // Changing the stored count does not touch the open cards; the event raised next is what
        // makes the shop look again.
        PreferenceHandler.SetFreeUpgrade(RewardMissionType.TyreUpgrade, 1);   // a daily-quest reward
        MissionSystemEvents.InvokeOnCloseDailyQuest();
        Assert.Equal([2], Shop().spawnedTyres.Where(c => Shown(c.FreeBtn)).Select(c => c.MatId));
        Assert.Equal("FREE", ui.TyreText!.text);
    }

    [Fact]
    public void With_every_tyre_owned_the_shop_reports_it_and_a_stored_free_tyre_has_no_card_to_go_to()
    {
        // Ids 1 to 8 are the ids of the eight cards, so no tyre is left to unlock.
        foreach (int m in Enumerable.Range(1, 8)) PreferenceHandler.SaveTyreBuyState(m);
        PreferenceHandler.SetFreeUpgrade(RewardMissionType.TyreUpgrade, 1);
        LoadScene(gw, gems: 0);
        OpenShop();
        Assert.True(PreferenceHandler.IsAllTireBought);
        Assert.DoesNotContain(Shop().spawnedTyres, c => Shown(c.FreeBtn) || Shown(c.buyBtn) || Shown(c.Rad_Btn));
        // The free tyre is not used up when there is no card to spend it on.
        Assert.Equal(1, PreferenceHandler.GetUpgradeStatus(RewardMissionType.TyreUpgrade));
    }

    [Fact]
    public void An_ad_tyre_with_a_gem_price_is_also_charged_its_gems_after_the_ad()
    {
        var ads = TestAds.Install();
        ads.rewardedReady = true;
        // The price of 12 is taken from these 30 gems after the ad, which leaves the 18 checked
        // below.
        PlayerPrefs.SetInt(PreferenceHandler.TotalGemKey, 30);
        var gems = Resources.Load<GemManager>("Economy/Gems")!;
        var go = new GameObject("TyreShop");
        var shop = go.AddComponent<TyreCustomizationManager>();
        var card = new GameObject("Card").AddComponent<TyreItemController>();
        // Id 9 lies outside the authored ids 1 to 8, so the result cannot come from a tyre of the
        // real shop.
        var data = new TyreData { unlockType = UnlockType.OnRad, matId = 9, tyrePrice = 12 };
        gw.Step();
        card.Setup(data, shop, gems);
        // No step follows, so the ad's reward, the charge and the equipping all have to happen
        // within this call.
        card.OnBuyWithRad();
        Assert.Equal(18, gems.totalPrice);
        Assert.True(data.isBought && data.isEquipped);
        Assert.Equal(9, PreferenceHandler.GetEquippedTyre());
    }

    [Fact]
    public void Granting_the_event_truck_makes_the_event_tyre_owned_once()
    {
        // Set before the scene loads. Opening the shop then turns the granted truck into ownership
        // of tyre 6.
        PreferenceHandler.FreedomOfferPack = true;
        LoadScene(gw, gems: 0);
        OpenShop();
        Assert.True(PreferenceHandler.IsFreedomTyreUnlocked);
        Assert.True(PreferenceHandler.IsTyreBought(6));
        Assert.True(Shown(Card(6).equipBtn) && !Shown(Card(6).buyBtn));
        Assert.False(PreferenceHandler.IsAllTireBought);

        CloseShop();
        // Removes the ownership but leaves the mark that the grant took place. If the shop went by
        // ownership alone, the next opening would give the tyre out again.
        PlayerPrefs.DeleteKey("Tyre_Buy_6");                             // granted once: a later opening does not grant it again
        OpenShop();
        Assert.False(PreferenceHandler.IsTyreBought(6));
    }

    [Fact]
    public void Every_truck_and_tyre_size_has_a_distinct_material_for_every_design()
    {
        var record = Resources.Load<TyreCustomizationData>("Tyres/TyreCustomizationData")!;
        var ids = record.tyreData.Select(t => t.matId).ToList();
        Assert.Contains(TyreCustomizationData.FreedomTyreMatId, ids);
        // Equal to its own distinct list means that no id occurs twice; a duplicate would make two
        // designs share one stored purchase.
        Assert.Equal(ids.Distinct(), ids);
        Assert.Single(record.tyreData, t => t.isEquipped);
        Assert.All(record.tyreData, t => Assert.NotNull(t.tyreIcon));
        // Five trucks in two sizes make ten sets, and each set needs a material for every id in
        // the record.
        foreach (int truck in Enumerable.Range(1, 5))
            foreach (var size in new[] { TyreSize.Small, TyreSize.Large })
            {
                var mats = ids.Select(m => Resources.Load<Material>(TyreHandler.MaterialPath(truck, size, m))).ToList();
                // Comparing with Texture2D.Missing catches a texture that was not found and would
                // otherwise count as present.
                Assert.All(mats, m => Assert.True(m is { mainTexture: not null } && m.mainTexture != Texture2D.Missing, $"truck {truck} {size}: {m?.Name}"));
                Assert.Equal(ids.Count, mats.Select(m => m!.mainTexture).Distinct().Count());   // each design its own tread
            }
        // Pins the folder layout that the authored materials follow: truck, then size, then
        // material id.
        Assert.Equal("Trucks/Truck2/Tyres/Large/mat4", TyreHandler.MaterialPath(2, TyreSize.Large, 4));
        // every suspension carries a tyre handler over its four tyres; the bigger wheels of the later stages are Large
        foreach (int truck in Enumerable.Range(1, 5))
            for (int stage = 0; stage < 4; stage++)
            {
                var h = Resources.Load<GameObject>($"Trucks/Suspensions/Truck{truck}_{stage}")!.GetComponent<TyreHandler>()!;
                // Stages 0 and 1 are Small, stages 2 and 3 Large. The size is part of the material
                // path, so a wrong value would load a tread made for other wheels.
                Assert.Equal(stage < 2 ? TyreSize.Small : TyreSize.Large, h.tyreSize);
                Assert.Equal(4, h.tyreMeshes.Count(r => r != null && r.GameObject.Name == "Tyre"));
            }
    }

    [Fact]
    public void Equipping_plays_the_unlock_sparkle_for_two_seconds()
    {
        LoadScene(gw, gems: 100);
        OpenShop();
        Ui.Click(gw, Card(2).buyBtn!);
        // The particles belong to the suspension now on the truck, so they are fetched from it
        // after the purchase.
        var fx = FindObjectOfType<EvolutionManager>().suspension!.GetComponent<TyreHandler>()!.unlockParticles!;
        Assert.True(fx.ActiveSelf);
        // Steps just past the two seconds, after which the sparkle has to have switched itself
        // off.
        gw.StepSeconds(2.1);
        Assert.False(fx.ActiveSelf);
    }
}
