using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>How a truck card can be bought.</summary>
public enum PurchaseType
{
    Free = 0,
    /// <summary>Unlocked for one launch by a rewarded ad.</summary>
    OnRad = 1,
    OnGems = 2,
}

/// <summary>
/// The truck panel (garage) of the main menu: opens and closes the panel, keeps the id the cards treat as selected,
/// selects an owned truck (stored under "SelectedTruckId") and starts a one-launch trial of a premium truck. Each of
/// the five trucks is authored as a triple of its record with its evolution and upgrade records, which the evolution
/// manager is given when that truck is selected or tried.
/// </summary>
public sealed class TruckSelectionUIController : Behaviour
{
    public EvolutionManager? evolutionManager;
    public TruckData? truck1, truck2, truck3, truck4, truck5;
    public EvolutionMeta? evolutionMetaTruck1, evolutionMetaTruck2, evolutionMetaTruck3, evolutionMetaTruck4, evolutionMetaTruck5;
    public PowerupMeta? truck1PowerMeta, truck2PowerMeta, truck3PowerMeta, truck4PowerMeta, truck5PowerMeta;
    public Button? OpenGarageButton;
    public TruckManager? truckManager;
    public GameObject? TruckPanel;
    /// <summary>The fifth (event) truck's card.</summary>
    public GameObject? Truck5Button;
    public List<TruckShopItem> allTruckUIControllers = new();
    /// <summary>Renders the cards' thumbnails; asked to refresh them whenever the panel opens.</summary>
    public TruckThumbnailStudio? thumbnails;

    /// <summary>A truck was selected (its id).</summary>
    public static GameCallback<int>? UpdateUiForTruck;
    /// <summary>Selects a truck from outside the panel (the event's completion).</summary>
    public static GameCallback<int>? SelectedTruck;

    public int CurrentSelectedTruckId { get; private set; }

    protected override void OnEnable() => SelectedTruck += SetSelectedTruck;
    protected override void OnDisable() => SelectedTruck -= SetSelectedTruck;

    protected override void Start()
    {
        ResolveRigManagers();
        if (OpenGarageButton != null) OpenGarageButton.onClick.AddListener(OnClickPanelOpen);
        CurrentSelectedTruckId = PreferenceHandler.SelectedTruckId;
        RefreshAllTruckUI();
        if (Truck5Button != null && (PreferenceHandler.CheckEventComplete == 1 || PreferenceHandler.FreedomOfferPack))
            Truck5Button.SetActive(true);
    }

    /// <summary>
    /// The rig is a prefab whose ids stay inside it, so the screen cannot point at its managers by reference; the
    /// first start looks them up in the scene instead.
    /// </summary>
    void ResolveRigManagers()
    {
        if (truckManager == null) truckManager = FindObjectOfType<TruckManager>(includeInactive: true);
        if (evolutionManager == null) evolutionManager = FindObjectOfType<EvolutionManager>(includeInactive: true);
        if (truckManager == null) Debug.LogWarning("TruckSelectionUIController: the scene has no truck manager; selections are stored but not announced");
        if (evolutionManager == null) Debug.LogWarning("TruckSelectionUIController: the scene has no evolution manager; the truck model does not change");
    }

    public void OnClickPanelOpen()
    {
        if (TruckPanel != null) TruckPanel.SetActive(true);
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        GAHandler.LogDesignEvent("TrucksShop:Show");
        if (thumbnails != null) thumbnails.Refresh();
    }

    public void OnPressBackButton()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        if (TruckPanel != null) TruckPanel.SetActive(false);
        GAHandler.LogDesignEvent("TrucksShop:Back");
    }

    /// <summary>Makes <paramref name="id"/> the player's truck: stored, the trial ended (not the event), every card redrawn.</summary>
    public void SetSelectedTruck(int id)
    {
        CurrentSelectedTruckId = id;
        PreferenceHandler.SelectedTruckId = id;
        if (TruckManager.currentState != TruckSelectionState.FreedomEvent) TruckManager.ResetToNormalState();
        RefreshAllTruckUI();
        UpdateUiForTruck.Invoke(id);
    }

    /// <summary>Announces the stored truck, hands its records to the evolution manager and swaps the model at once.</summary>
    public void OnClickSelectButton()
    {
        int id = PreferenceHandler.SelectedTruckId;
        ResolveRigManagersIfLost();
        if (truckManager != null) truckManager.GetSelectedTruck();
        if (Triple(id) is { } t && evolutionManager != null) evolutionManager.SetData(t.evolution, t.power);
        GameEvents.InvokeSetBodyAndSuspension();
        GameEvents.InvokeOnSelectTruck();
    }

    /// <summary>Puts the truck on trial for one launch: announced, its records handed over, the model swapped.</summary>
    public void TryTruck(int truckId)
    {
        GAHandler.LogDesignEvent("TrucksShop:TryTruck:" + truckId.ToString(CultureInfo.InvariantCulture));
        TruckManager.SetTemporaryTruck(truckId, TruckSelectionState.TryPremium);
        ResolveRigManagersIfLost();
        if (truckManager != null) truckManager.GetSelectedTruck();
        var t = Triple(truckId);
        if (t is { } found && evolutionManager != null) evolutionManager.SetData(found.evolution, found.power);
        Debug.Log("truck id: " + truckId.ToString(CultureInfo.InvariantCulture));
        Debug.Log("trying truck id:" + truckId.ToString(CultureInfo.InvariantCulture));
        if (t?.truck is { } record) GameEvents.SetActiveTruckData.Invoke(record);
        GameEvents.InvokeSetBodyAndSuspension();
        GameEvents.InvokeOnSelectTruck();
        Tweens.DelayedCall(1f, Refresh).SetLink(this);
    }

    void ResolveRigManagersIfLost()
    {
        if (truckManager == null || evolutionManager == null) ResolveRigManagers();
    }

    public void RefreshAllTruckUI()
    {
        foreach (var card in allTruckUIControllers)
            if (card != null) card.UpdateUI();
    }

    /// <summary>The panel switched off and on again (so every card runs its enabling), then every card redrawn.</summary>
    public void Refresh()
    {
        if (TruckPanel != null)
        {
            TruckPanel.SetActive(false);
            TruckPanel.SetActive(true);
        }
        RefreshAllTruckUI();
    }

    (TruckData? truck, EvolutionMeta? evolution, PowerupMeta? power)? Triple(int id)
    {
        if (truck1 is not null && truck1.id == id) return (truck1, evolutionMetaTruck1, truck1PowerMeta);
        if (truck2 is not null && truck2.id == id) return (truck2, evolutionMetaTruck2, truck2PowerMeta);
        if (truck3 is not null && truck3.id == id) return (truck3, evolutionMetaTruck3, truck3PowerMeta);
        if (truck4 is not null && truck4.id == id) return (truck4, evolutionMetaTruck4, truck4PowerMeta);
        if (truck5 is not null && truck5.id == id) return (truck5, evolutionMetaTruck5, truck5PowerMeta);
        return null;
    }

    internal static void ResetState()
    {
        UpdateUiForTruck = null;
        SelectedTruck = null;
    }
}

/// <summary>
/// One truck's card in the garage: a coming-soon mark, or the buy (gems) and try (rewarded ad) buttons, the select
/// button or the selected mark, depending on ownership and on which truck the panel treats as selected (the truck on
/// trial counts as selected).
/// <para>
/// A purchase is committed in one step: the ownership flag is written and the gem debit flushes it to disk together
/// with the new balance, so a quit at any moment never leaves the gems spent without the truck. Only the presentation
/// (the flying gems) and the selection of the new truck wait their 1.5 seconds.
/// </para>
/// </summary>
public sealed class TruckShopItem : Behaviour
{
    public Button? buyButton, selectButton, tryButton;
    public GameObject? selectedIndicator, comingSoonIndicator;
    /// <summary>The shop screen, opened on its gems tab when the gems are short.</summary>
    public GameObject? shopPanel;
    public Text? notEnoughText;
    public int truckUnlockPrice;
    public CurrencyAnimationHandler? currencyAnimationHandler;
    public Text? coinTxt, gemTxt;
    public EconomyManager? coinManager;
    public GemManager? gemManager;
    public TruckData? truckData;
    public TruckManager? truckManager;
    public EvolutionManager? evolutionManager;
    public TruckSelectionUIController? controller;
    public PurchaseType purchaseType = PurchaseType.OnGems;
    /// <summary>Shows the truck's price on the buy button (authored; optional).</summary>
    public Text? priceTxt;

    public int TruckId => truckData?.id ?? -1;

    protected override void Awake()
    {
        if (truckData is null) Debug.LogWarning($"TruckShopItem '{Name}': no truck record is set; the card shows nothing");
        else truckUnlockPrice = truckData.Cost;
        if (priceTxt != null) priceTxt.text = truckUnlockPrice.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnEnable()
    {
        TruckSelectionUIController.UpdateUiForTruck += OnTruckSelectedExternally;
        UpdateUI();
    }

    protected override void OnDisable() => TruckSelectionUIController.UpdateUiForTruck -= OnTruckSelectedExternally;

    protected override void Start()
    {
        UpdateEconomy();
        if (purchaseType == PurchaseType.OnGems && buyButton != null) buyButton.onClick.AddListener(OnBuyTruck);
        if (selectButton != null) selectButton.onClick.AddListener(OnSelectTruck);
        if (tryButton != null) tryButton.onClick.AddListener(OnTryTruck);
        UpdateUI();
    }

    public void OnTruckSelectedExternally(int id) => UpdateUI();

    public void UpdateUI()
    {
        if (truckData is null) return;
        if (truckData.comingSoon)
        {
            Show(comingSoonIndicator, true);
            Show(buyButton, false); Show(selectButton, false); Show(tryButton, false); Show(selectedIndicator, false);
            return;
        }
        bool owned = truckData.IsPruchased();
        int selected = TruckManager.currentState == TruckSelectionState.TryPremium
            ? TruckManager.temporaryTruckId
            : controller != null ? controller.CurrentSelectedTruckId : PreferenceHandler.SelectedTruckId;
        bool isSelected = TruckId == selected;
        Show(comingSoonIndicator, false);
        Show(buyButton, !isSelected && !owned);
        Show(tryButton, !isSelected && !owned);
        Show(selectButton, !isSelected && owned);
        Show(selectedIndicator, isSelected);
    }

    static void Show(GameObject? go, bool on) { if (go != null) go.SetActive(on); }
    static void Show(Component? c, bool on) { if (c != null) c.GameObject.SetActive(on); }

    public void UpdateEconomy()
    {
        if (coinTxt != null) coinTxt.text = (coinManager?.totalPrice ?? 0).ToString(CultureInfo.InvariantCulture);
        if (gemTxt != null) gemTxt.text = (gemManager?.totalPrice ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void OnSelectTruck()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        if (controller == null) { Debug.LogWarning($"TruckShopItem '{Name}': no truck panel is set; nothing is selected"); return; }
        controller.SetSelectedTruck(TruckId);
        controller.OnClickSelectButton();
    }

    public void OnBuyTruck()
    {
        if (buyButton != null) buyButton.Interactable = false;
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        GAHandler.LogDesignEvent("TrucksShop:BuyTruck:Tap");
        if (truckData is null || gemManager is null)
        {
            Debug.LogWarning($"TruckShopItem '{Name}': no truck record or gem wallet is set; nothing is bought");
            if (buyButton != null) buyButton.Interactable = true;
            return;
        }
        if (!gemManager.HasEnoughPrice(truckUnlockPrice))
        {
            GAHandler.LogDesignEvent("TrucksShop:BuyTruck:NotEnoughGems");
            StartCoroutine(NotEnoughPanel());
            if (buyButton != null) buyButton.Interactable = true;
            return;
        }
        // Ownership first: the debit below flushes the store, so the flag and the new balance reach the disk together.
        truckData.PurchaseTruck();
        gemManager.DeductPrice(truckUnlockPrice, CurrencyPlacement.DefaultCurrency);
        UpdateEconomy();
        if (currencyAnimationHandler != null && currencyAnimationHandler.currencySettingsList.FirstOrDefault() is { } s)
            currencyAnimationHandler.AnimateCurrency(CurrencyType.Gems, s.SpawnPosition, s.TargetPosition, truckData.Cost, true, CurrencyAnimationType.Circular, buyButton);
        // Unscaled time; closing the panel does not stop it (only the card's destruction with its scene does, and the
        // truck is already stored as owned by then).
        Tweens.DelayedCall(1.5f, CompletePurchase, unscaled: true).SetLink(this);
    }

    void CompletePurchase()
    {
        truckData?.PurchaseTruck();
        OnSelectTruck();
        GAHandler.LogDesignEvent("TrucksShop:BuyTruck:Success");
    }

    public void OnTryTruck()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        GAHandler.LogDesignEvent("TrucksShop:TryTruckOnRad:Tap");
        var ads = MediationHandler.Instance;
        if (ads != null && ads.IsRewardedAdReady())
            ads.ShowRewardedVideo(CurrencyPlacement.TryTruckOnRad, TryTruck);   // the outcome is reported from the reward alone
        else
        {
            if (ads != null) ads.ShowNoAdPanel(1f, Vector2.Zero, new Vector2(0, 400));
            GAHandler.LogDesignEvent("TrucksShop:TryTruckOnRad:NoAdsAvailable");
        }
    }

    /// <summary>The rewarded ad paid out: the truck goes on trial.</summary>
    public void TryTruck()
    {
        GAHandler.LogDesignEvent("TrucksShop:TryTruckOnRad:TruckUnlocked");
        if (controller == null) { Debug.LogWarning($"TruckShopItem '{Name}': no truck panel is set; the trial does not start"); return; }
        controller.TryTruck(TruckId);
        controller.RefreshAllTruckUI();
        UpdateUI();
    }

    public IEnumerator NotEnoughPanel()
    {
        yield return new WaitForSeconds(0.1f);
        if (shopPanel != null)
        {
            shopPanel.SetActive(true);
            DrawBelowShop();
        }
        else Debug.LogWarning($"TruckShopItem '{Name}': no shop screen is set; asking the screen shell for the gems tab");
        GameEvents.InvokeOnShopEnable(2);
    }

    /// <summary>The shop opened from the garage must cover it: the truck panel moves just below the shop when it is drawn over it.</summary>
    void DrawBelowShop()
    {
        var panel = controller != null ? controller.TruckPanel : null;
        if (panel == null || shopPanel == null) return;
        var p = panel.Transform;
        var shop = shopPanel.Transform;
        while (shop.Parent != null && shop.Parent != p.Parent) shop = shop.Parent;
        if (shop.Parent != p.Parent || shop == p) return;
        int shopIndex = shop.GetSiblingIndex();
        if (p.GetSiblingIndex() > shopIndex) p.SetSiblingIndex(shopIndex);
    }

    public void ShowNotEnoughText()
    {
        if (notEnoughText == null) return;
        var t = notEnoughText;
        t.GameObject.SetActive(true);
        Tweens.Kill(t, complete: true);
        Tweens.Kill(t.RectTransform, complete: true);
        t.color = new Color(1f, 1f, 1f, 0f);
        t.RectTransform.anchoredPosition = new Vector2(0, -50);
        t.TweenFade(1f, 0.2f);
        t.RectTransform.TweenAnchorPosY(50f, 0.5f).SetEase(Ease.OutQuad);
        t.TweenFade(0f, 0.5f).SetDelay(1f).OnComplete(() => t.GameObject.SetActive(false));
    }
}

/// <summary>The menu's picture of the player's stored truck: the object at the stored "SelectedTruckId" is shown, the rest hidden.</summary>
public sealed class ThumbnailForSelectedTruck : Behaviour
{
    /// <summary>Indexed by truck id (entry 0 is unused).</summary>
    public List<GameObject?> truckThumbnails = new();

    protected override void OnEnable()
    {
        ShowSelectedTruckThumbnail();
        TruckSelectionUIController.UpdateUiForTruck += OnTruckChanged;
    }

    protected override void OnDisable() => TruckSelectionUIController.UpdateUiForTruck -= OnTruckChanged;

    public void ShowSelectedTruckThumbnail()
    {
        int id = PreferenceHandler.SelectedTruckId;
        for (int i = 0; i < truckThumbnails.Count; i++)
            if (truckThumbnails[i] is { } go && go != null) go.SetActive(i == id);
    }

    /// <summary>The id passed is ignored: the stored selection counts (a trial never changes it).</summary>
    public void OnTruckChanged(int id) => ShowSelectedTruckThumbnail();
}
