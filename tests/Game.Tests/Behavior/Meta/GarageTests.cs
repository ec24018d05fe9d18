/*
 * Drives the garage screen of the loaded gameplay scene through real button clicks and checks what
 * the player would see and what is stored. A test sets preferences and gems first, loads the
 * scene, opens the panel through Open, clicks on cards and then steps simulated time. Results are
 * read from three places: the state each card shows, the wallet and preference values, and the
 * recorded analytics events. Two further tests cover the studio that renders truck pictures: how
 * often it draws, and whether its textures are released after a scene change.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using static Slingtruck.Game.Tests.GarageKit;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The authored garage of the gameplay scene: opening it, the cards, buying, selecting and the thumbnails.</summary>
public sealed class GarageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so every case gets its own world
    /// and disposes of it afterwards.
    /// </summary>
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// The panel has to be active right after the click, before a frame passes. The single step
    /// then lets the cards update before the caller reads them.
    /// </summary>
    void Open()
    {
        Ui.Click(gw, Find<Button>("Garage"));
        Assert.True(Find<RectTransform>("TruckPanel").GameObject.ActiveSelf);
        gw.Step();
    }

    [Fact]
    public void The_garage_button_opens_five_cards_in_their_fresh_install_states_and_back_closes_them()
    {
        // Truck 2 costs 150, so the 20 gems leave its card on "buy try" and only show up in its
        // gem text.
        LoadScene(gw, gems: 20);
        Assert.False(Find<RectTransform>("TruckPanel").GameObject.ActiveSelf);
        Open();
        Assert.Equal(["selected", "buy try", "buy try", "buy try", "buy try"], Enumerable.Range(1, 5).Select(id => Shown(Card(id))));
        Assert.True(Card(5).GameObject.ActiveSelf);                        // "CheckEventComplete" never written: the event truck is offered
        Assert.Equal("150", Card(2).priceTxt!.text);
        Assert.Equal("20", Card(2).gemTxt!.text);

        Ui.Click(gw, Find<Button>("GarageBack"));
        Assert.False(Find<RectTransform>("TruckPanel").GameObject.ActiveSelf);
        Assert.Equal(["TrucksShop:Show", "TrucksShop:Back"], Analytics.Design().Where(e => e.StartsWith("TrucksShop:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(150, 0, true)]      // exactly enough
    [InlineData(149, 149, false)]   // one short: nothing spent, the shop opens on its gems tab
    public void Buying_a_truck_takes_the_gems_and_selects_it_one_and_a_half_seconds_later(int gems, int gemsAfter, bool bought)
    {
        var shopTabs = new List<int>();
        // Subscribed before the scene loads, so that no shop opening can be missed.
        GameEvents.OnShopEnable += shopTabs.Add;
        LoadScene(gw, gems);
        Open();
        var card = Card(2);
        // With 150 gems the price leaves 0. With 149 nothing is taken, and the buy button stays
        // usable for another try.
        Ui.Click(gw, card.buyButton!);
        var wallet = Resources.Load<GemManager>("Economy/Gems")!;
        Assert.Equal(gemsAfter, wallet.totalPrice);
        Assert.Equal(bought, card.truckData!.IsPruchased());
        Assert.Equal(!bought, card.buyButton!.Interactable);

        // Just past the delay of one and a half seconds, after which a bought truck becomes the
        // selected one.
        gw.StepSeconds(1.6);
        Assert.Equal(bought ? 2 : 1, PreferenceHandler.SelectedTruckId);
        Assert.Equal(bought ? "selected" : "buy try", Shown(card));
        Assert.Equal(bought ? "select" : "selected", Shown(Card(1)));
        Assert.Equal(bought ? [] : [2], shopTabs);
        var events = Analytics.Design().Where(e => e.StartsWith("TrucksShop:BuyTruck", StringComparison.Ordinal));
        Assert.Equal(bought ? ["TrucksShop:BuyTruck:Tap", "TrucksShop:BuyTruck:Success"] : ["TrucksShop:BuyTruck:Tap", "TrucksShop:BuyTruck:NotEnoughGems"], events);
    }

    /// <summary>
    /// The purchase and the selection happen at different moments. Right after the panel closes the
    /// stored truck is still 1, and the pending selection must survive the closing. The balance
    /// gives the price of truck 3: 400 - 100 = 300.
    /// </summary>
    [Fact]
    public void Closing_the_panel_during_the_presentation_still_selects_the_bought_truck()
    {
        LoadScene(gw, gems: 400);
        Open();
        Ui.Click(gw, Card(3).buyButton!);
        Ui.Click(gw, Find<Button>("GarageBack"));
        Assert.Equal(1, PreferenceHandler.SelectedTruckId);
        gw.StepSeconds(1.6);
        Assert.Equal(3, PreferenceHandler.SelectedTruckId);
        Assert.Equal(100, Resources.Load<GemManager>("Economy/Gems")!.totalPrice);
        Assert.Contains("TrucksShop:BuyTruck:Success", Analytics.Design());
    }

    [Fact]
    public void Selecting_an_owned_truck_stores_it_swaps_the_model_and_the_menu_thumbnail()
    {
        // Ownership is a stored flag per truck id, written before loading so that card 4 starts
        // out as owned.
        PlayerPrefs.SetInt("TruckPurchase_4", 1);
        var announced = new List<int>();
        GameEvents.SetActiveTruckData += t => announced.Add(t.id);
        LoadScene(gw, gems: 0);
        var evolution = EngineObject.FindObjectOfType<EvolutionManager>()!;
        Open();
        Assert.Equal("select", Shown(Card(4)));
        // Drops whatever loading and opening announced, so the list holds only what the click
        // causes.
        announced.Clear();

        Ui.Click(gw, Card(4).selectButton!);
        Assert.Equal(4, PreferenceHandler.SelectedTruckId);
        Assert.Equal(4, Panel().CurrentSelectedTruckId);
        Assert.Equal([4], announced);
        Assert.Same(Resources.Load<EvolutionMeta>("Trucks/Evolution4"), evolution.evolutionMeta);
        Assert.StartsWith("Truck4Body", evolution.Body!.Name);
        Assert.Equal(["select", "buy try", "buy try", "selected", "buy try"], Enumerable.Range(1, 5).Select(id => Shown(Card(id))));
        var menuPictures = Find<ThumbnailForSelectedTruck>("SelectedTruck").truckThumbnails;
        // Exactly one menu picture may be active, the one of the selected truck.
        Assert.Equal([4], Enumerable.Range(1, 5).Where(id => menuPictures[id]!.ActiveSelf));
    }

    [Fact]
    public void Every_truck_is_drawn_once_into_its_own_texture_and_again_only_when_its_stage_changes()
    {
        LoadScene(gw, gems: 0);
        var studio = EngineObject.FindObjectOfType<TruckThumbnailStudio>()!;
        // The five pictures are requested by loading alone, while the panel is still closed. That
        // is why the lookup below includes inactive images.
        Assert.Equal(5, studio.RenderRequests);
        var textures = Enumerable.Range(1, 5).Select(id => Assert.IsType<RenderTexture>(Card(id).GetComponentsInChildren<RawImage>(true)[0].texture)).ToList();
        Assert.Equal(5, textures.Distinct().Count());
        Assert.Same(textures[0], Find<RawImage>("Truck1").texture);        // the menu's picture of truck 1 shares the card's texture
        // The stage models are meshes only, hidden once drawn, and far from everything the scene's cameras see.
        Assert.Empty(studio.GetComponentsInChildren<BodyController>(true));
        Assert.Empty(studio.GetComponentsInChildren<SuspensionRigger>(true));
        Assert.DoesNotContain(studio.GetComponentsInChildren<MeshRenderer>(true), r => r.GameObject.ActiveInHierarchy);

        Open();
        gw.Step(10);
        Assert.Equal(5, studio.RenderRequests);                            // nothing changed: nothing is drawn again
        // Changing the stored stage draws nothing by itself; the upgrade event makes the studio
        // look again. No frame passes before the check, so the request is made within the event
        // call, and only one truck is redrawn: 5 becomes 6.
        PlayerPrefs.SetInt("EvolutionTruck2", 3);
        GameEvents.OnUpgradeTruckComplete.Invoke();
        Assert.Equal(6, studio.RenderRequests);
        Assert.Contains(studio.GetComponentsInChildren<Transform>(true), t => t.GameObject.Name.StartsWith("Truck2Body3", StringComparison.Ordinal));
    }

    /// <summary>
    /// Kept out of line so that the strong reference to the texture lives only in this method's
    /// frame. Inlined into the test, a leftover temporary could keep the texture alive and the
    /// collection check would fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference StudioTexture() => new(EngineObject.FindObjectOfType<TruckThumbnailStudio>()!.TextureOf(1));

    [Fact]
    public void A_reloaded_scene_lets_the_old_thumbnails_go()
    {
        LoadScene(gw, gems: 0);
        var old = StudioTexture();
        gw.World.Scenes.LoadScene("Gameplay");
        Assert.True(gw.StepUntil(() => SceneManager.GetActiveScene().Name == "Day", 60));
        gw.Step(5);
        // The second collection picks up what only becomes unreachable once the finalizers have
        // run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(old.IsAlive);
    }

    [Fact]
    public void The_shell_garage_switch_hides_the_menu_and_shows_the_loading_screen()
    {
        LoadScene(gw, gems: 0);
        // Raises the event directly instead of clicking, and checks the result without stepping a
        // frame.
        GameEvents.InvokeOnGarageSelection();
        Assert.False(Find<RectTransform>("MainMenu").GameObject.ActiveSelf);
        Assert.False(Find<RectTransform>("GameplayPanel").GameObject.ActiveSelf);
        Assert.NotNull(EngineObject.FindObjectOfType<SceneLoadingUI>());
    }
}
