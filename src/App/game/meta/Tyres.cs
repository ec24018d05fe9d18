using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>How a tyre design is unlocked.</summary>
public enum UnlockType
{
    Free = 0,
    /// <summary>By watching a rewarded ad.</summary>
    OnRad = 1,
    OnGems = 2,
}

/// <summary>Which material folder a truck's tyres draw from.</summary>
public enum TyreSize
{
    Small = 0,
    Large = 1,
}

/// <summary>
/// One tyre design of the authored list. <see cref="isBought"/> and <see cref="isEquipped"/> are run-time state:
/// the list is shared for the life of the process.
/// </summary>
[Serializable]
public sealed class TyreData
{
    public UnlockType unlockType;
    /// <summary>The design's material number (the "matN" of the tyre material paths).</summary>
    public int matId;
    /// <summary>The price in gems.</summary>
    public int tyrePrice;
    public Sprite? tyreIcon;
    public bool isBought;
    /// <summary>Authored true on the default tyre; then kept at run time.</summary>
    public bool isEquipped;
}

/// <summary>The authored tyre list. Loading it marks free tyres and tyres stored as bought ("Tyre_Buy_N") as owned.</summary>
public sealed class TyreCustomizationData : DataRecord
{
    /// <summary>The event's tyre, granted with the event truck.</summary>
    public const int FreedomTyreMatId = 6;

    public List<TyreData> tyreData = new();

    protected override void OnLoaded()
    {
        foreach (var t in tyreData)
            if (t != null) t.isBought = t.unlockType == UnlockType.Free || PreferenceHandler.IsTyreBought(t.matId);
    }
}

/// <summary>
/// Draws the equipped tyre design on a truck's wheels: every handler in the scene takes the material of the announced
/// truck, its own tyre size and the design's number ("Trucks/TruckN/Tyres/Size/matM") on every tyre change, and a
/// newly created handler draws the stored equipped tyre for the truck in use. It sits on each suspension model, which
/// carries the wheels.
/// </summary>
public sealed class TyreHandler : Behaviour
{
    public TyreSize tyreSize;
    public List<MeshRenderer?> tyreMeshes = new();
    /// <summary>The sparkle shown for two seconds when a tyre is equipped.</summary>
    public GameObject? unlockParticles;

    /// <summary>A tyre was equipped: every handler plays its unlock effect.</summary>
    public static GameCallback? PlayUnlockParticles;

    public static string MaterialPath(int truckId, TyreSize size, int matId)
        => "Trucks/Truck" + truckId.ToString(CultureInfo.InvariantCulture) + "/Tyres/" + size + "/mat" + matId.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        GameEvents.OnCustomizeTyre += UpdateTyreMaterial;
        PlayUnlockParticles += PlayParticlesForUnlockTyre;
        LoadEquippedTyreOnStart();
    }

    protected override void OnDestroy()
    {
        GameEvents.OnCustomizeTyre -= UpdateTyreMaterial;
        PlayUnlockParticles -= PlayParticlesForUnlockTyre;
    }

    public void LoadEquippedTyreOnStart()
    {
        int equipped = PreferenceHandler.GetEquippedTyre();
        Debug.Log("Equipped tyre material: " + equipped.ToString(CultureInfo.InvariantCulture));
        if (equipped != -1) UpdateTyreMaterial(TruckManager.TruckInUseId, equipped);
    }

    /// <summary>Sets the design's material on every tyre renderer; a missing material leaves them without one.</summary>
    public void UpdateTyreMaterial(int truckId, int matId)
    {
        var material = Resources.Load<Material>(MaterialPath(truckId, tyreSize, matId));
        foreach (var r in tyreMeshes)
            if (r != null) r.SharedMaterial = material;
    }

    public void PlayParticlesForUnlockTyre()
    {
        if (unlockParticles == null) return;
        unlockParticles.SetActive(true);
        Tweens.DelayedCall(2f, OffUnlockPArticles).SetLink(this);
    }

    public void OffUnlockPArticles()
    {
        if (unlockParticles != null) unlockParticles.SetActive(false);
    }

    internal static void ResetState() => PlayUnlockParticles = null;
}

/// <summary>
/// One tyre card of the tyre shop: buy with gems, unlock by a rewarded ad, take a free tyre, or select an owned one.
/// Every purchase and selection previews the tyre on the truck in use first.
/// </summary>
public sealed class TyreItemController : Behaviour
{
    public Button? buyBtn, tryBtn, Rad_Btn, equipBtn, FreeBtn;
    public Text? equipBtnText;
    public Image? iconImage;
    public RectTransform? GemsTargetIcon;
    public Text? priceText;
    public Button? TyreViewBtn;
    /// <summary>The tick shown on the equipped card (optional).</summary>
    public GameObject? selectedTick;
    [NonSerialized] public TyreData? myData;
    [NonSerialized] public TyreCustomizationManager? manager;
    [NonSerialized] public GemManager? gemManager;
    public CurrencyAnimationHandler? currencyAnimationHandler;

    public int MatId => myData?.matId ?? -1;

    public void Setup(TyreData data, TyreCustomizationManager manager, GemManager? gemManager)
    {
        myData = data;
        this.manager = manager;
        this.gemManager = gemManager;
        if (data.unlockType == UnlockType.OnRad && Rad_Btn != null)
        {
            Rad_Btn.GameObject.SetActive(true);
            Rad_Btn.onClick.RemoveAllListeners();
            Rad_Btn.onClick.AddListener(OnBuyWithRad);
        }
        if (iconImage != null) iconImage.sprite = data.tyreIcon;
        int equipped = PreferenceHandler.GetEquippedTyre();
        if (equipped == -1 && data.isEquipped) PreferenceHandler.SaveEquippedTyre(data.matId);   // the default tyre
        else data.isEquipped = data.isBought && equipped == data.matId;
        UpdateUI();
        if (buyBtn != null) buyBtn.onClick.AddListener(OnBuyWithCoins);
        if (equipBtn != null) equipBtn.onClick.AddListener(OnEquip);
        if (FreeBtn != null) FreeBtn.onClick.AddListener(OnFreeButtonPressed);
    }

    public TyreData? GetData() => myData;
    public void InitializeCurrencyHandler(CurrencyAnimationHandler? handler) => currencyAnimationHandler = handler;

    static void Show(Component? c, bool on) { if (c != null) c.GameObject.SetActive(on); }

    public void UpdateUI()
    {
        if (myData is not { } d) return;
        bool rad = d.unlockType == UnlockType.OnRad;
        Show(buyBtn, !d.isBought && !rad);
        Show(Rad_Btn, rad && !d.isBought);
        Show(equipBtn, d.isBought && !d.isEquipped);
        Show(FreeBtn, false);
        if (priceText != null) priceText.text = d.tyrePrice.ToString(CultureInfo.InvariantCulture);
        if (!d.isEquipped)
        {
            if (equipBtnText != null) equipBtnText.text = "Select";
        }
        else
        {
            if (equipBtnText != null) equipBtnText.text = "Selected";
            Show(equipBtn, true);
            if (equipBtn != null) equipBtn.Interactable = false;
        }
        if (selectedTick != null) selectedTick.SetActive(d.isEquipped);
    }

    /// <summary>The gem purchase: preview, then unlock when the gems cover the price, else the shop opens on its gems tab.</summary>
    public void OnBuyWithCoins()
    {
        if (myData is not { } d) return;
        ShowTyreOnClick();
        string id = d.matId.ToString(CultureInfo.InvariantCulture);
        if (gemManager != null && gemManager.HasEnoughPrice(d.tyrePrice))
        {
            SoundManager.OnPlaySound.Invoke("ButtonClick");
            GAHandler.LogDesignEvent("TyreShop:UnlockTyreWithGems:TyreUnlocked:" + id);
            UnlockTyre();
        }
        else
        {
            GameEvents.InvokeOnShopEnable(2);
            GAHandler.LogDesignEvent("TyreShop:UnlockTyreWithGems:NotEnoughGems:" + id);
        }
    }

    /// <summary>
    /// The ad unlock: preview, then a rewarded ad whose reward unlocks the tyre. The unlock is reported from the reward
    /// itself, so an ad closed without its reward sends no "unlocked" event.
    /// </summary>
    public void OnBuyWithRad()
    {
        if (myData is not { } d) return;
        ShowTyreOnClick();
        string id = d.matId.ToString(CultureInfo.InvariantCulture);
        var ads = MediationHandler.Instance;
        if (ads != null && ads.IsRewardedAdReady())
        {
            ads.ShowRewardedVideo(CurrencyPlacement.BuyTyreOnRad, () =>
            {
                GAHandler.LogDesignEvent("TyreShop:UnlockTyreWithRad:TyreUnlocked:" + id);
                UnlockTyre();
            });
        }
        else
        {
            GAHandler.LogDesignEvent("TyreShop:UnlockTyreWithRad:NoAdsAvailable:" + id);
            if (ads == null) Debug.LogWarning("TyreItemController: no ad facade; the no-ad toast is not shown");
            if (ads != null)
            {
                ads.ShowNoAdPanel(1f, Vector2.Zero, new Vector2(0, 400));
                ads.LoadRewardedVideo();
            }
        }
    }

    /// <summary>
    /// Owns the tyre (charging its gem price, if any) and equips it. The ownership flag is written before the gem
    /// debit, whose flush takes both to disk together.
    /// </summary>
    public void UnlockTyre()
    {
        if (myData is not { } d) return;
        d.isBought = true;
        PreferenceHandler.SaveTyreBuyState(d.matId);
        if (d.tyrePrice > 0)
        {
            if (gemManager == null) Debug.LogWarning($"TyreItemController: no gem wallet; tyre {d.matId} is unlocked without charging its price");
            gemManager?.DeductPrice(d.tyrePrice, CurrencyPlacement.BuyTyreOnRad);
            if (currencyAnimationHandler != null && currencyAnimationHandler.currencySettingsList.FirstOrDefault() is { } s)
                currencyAnimationHandler.AnimateCurrency(CurrencyType.Gems, s.SpawnPosition,
                    Transform.Position, d.tyrePrice, true, CurrencyAnimationType.Circular, buyBtn);
        }
        if (currencyAnimationHandler != null) currencyAnimationHandler.UpgradeCoins();
        if (manager != null) manager.CheckAllTirePurchased();
        OnEquip();
    }

    public void OnEquip()
    {
        if (myData is not { } d) return;
        ShowTyreOnClick();
        d.isEquipped = true;
        PreferenceHandler.SaveEquippedTyre(d.matId);
        if (manager != null) manager.SetEquippedTyre(this);
        GameEvents.InvokeOnCustomizeTyre(TruckManager.TruckInUseId, d.matId);
        if (equipBtn != null) equipBtn.Interactable = false;
        GAHandler.LogDesignEvent("TyreShop:EquipTyre:" + d.matId.ToString(CultureInfo.InvariantCulture));
        TyreHandler.PlayUnlockParticles.Invoke();
    }

    /// <summary>Previews this card's tyre on the truck in use (nothing is stored).</summary>
    public void ShowTyreOnClick()
    {
        if (myData is { } d) GameEvents.InvokeOnCustomizeTyre(TruckManager.TruckInUseId, d.matId);
    }

    public void ShowAsEquipped()
    {
        if (myData is not { } d) return;
        d.isEquipped = true;
        UpdateUI();
    }

    public void ResetEquipStatus()
    {
        if (equipBtn != null) equipBtn.Interactable = true;
        if (myData != null) myData.isEquipped = false;
        UpdateUI();
    }

    public void SetFree()
    {
        Show(buyBtn, false);
        Show(Rad_Btn, false);
        Show(FreeBtn, true);
    }

    public void DisableAllButtons()
    {
        Show(buyBtn, false); Show(Rad_Btn, false); Show(equipBtn, false); Show(FreeBtn, false); Show(tryBtn, false);
    }

    public void OnFreeButtonPressed()
    {
        if (myData is not { } d) return;
        // The spent free tyre upgrade (flushed at once on its own) and the owned tyre go to disk in one write.
        using (PlayerPrefs.HoldFlushes())
        {
            if (manager != null) manager.OnFreeBtnPressed();
            d.isBought = true;
            PreferenceHandler.SaveTyreBuyState(d.matId);
            OnEquip();
        }
    }
}

/// <summary>
/// The tyre shop panel: builds the tyre cards the first time it opens in a scene, grants the event tyre once the
/// event truck was granted, offers one free tyre while free tyre upgrades are stored, keeps "AllTireBought" up to
/// date and, through its back button, draws the stored equipped tyre again (ending a preview).
/// </summary>
public sealed class TyreCustomizationManager : Behaviour
{
    public TyreCustomizationData? tyreCustomizationData;
    public GemManager? gemManager;
    public TyreItemController? tyreItemTemplate;
    public Transform? contentParent;
    public Button? BackButton;
    [NonSerialized] public List<TyreItemController> spawnedTyres = new();
    [NonSerialized] public TyreItemController? currentTyre;
    [NonSerialized] public bool hasSpawnedTyres;
    public CurrencyAnimationHandler? currencyAnimationHandler;
    [NonSerialized] public RewardMissionType rewardMissionType = RewardMissionType.TyreUpgrade;
    [NonSerialized] public bool isFreeUpgrade;
    [NonSerialized] public int freeUpgradeAmount;
    [NonSerialized] public bool isTyreSetFree;
    [NonSerialized] bool warnedNoFreedomTyre;

    protected override void OnEnable()
    {
        if (!hasSpawnedTyres)
        {
            SpawnTyres();
            hasSpawnedTyres = true;
        }
        FreedomTyreUnlock();
        GAHandler.LogDesignEvent("TyreShop:Show");
        CheckAllTirePurchased();
        CheckFreeUpgrade();
        SetFreeTire();
        MissionSystemEvents.OnCloseDailyQuest += OnCloseQuest;
    }

    protected override void OnDisable()
    {
        GAHandler.LogDesignEvent("TyreShop:Close");
        MissionSystemEvents.OnCloseDailyQuest -= OnCloseQuest;
    }

    protected override void Start() { if (BackButton != null) BackButton.onClick.AddListener(OnClose); }

    IEnumerable<TyreData> Records => tyreCustomizationData?.tyreData.Where(t => t != null) ?? [];

    public void SpawnTyres()
    {
        if (contentParent != null)
            foreach (var child in contentParent.Children.ToList()) Destroy(child.GameObject);
        spawnedTyres.Clear();
        if (tyreCustomizationData == null || tyreItemTemplate == null)
        {
            Debug.LogWarning("TyreCustomizationManager: no tyre list or card template is set; the tyre shop shows no cards");
            return;
        }
        foreach (var data in Records)
        {
            var card = Instantiate(tyreItemTemplate, contentParent);
            card.GameObject.SetActive(true);
            card.Setup(data, this, gemManager);
            card.InitializeCurrencyHandler(currencyAnimationHandler);
            spawnedTyres.Add(card);
            if (data.matId == PreferenceHandler.GetEquippedTyre()) currentTyre = card;
        }
        if (spawnedTyres.Count >= 2)
        {
            var last = spawnedTyres[^1];
            spawnedTyres.RemoveAt(spawnedTyres.Count - 1);
            spawnedTyres.Insert(1, last);
            last.Transform.SetSiblingIndex(spawnedTyres[0].Transform.GetSiblingIndex() + 1);
        }
    }

    /// <summary>Once the event truck was granted, the event tyre becomes owned (once). A list without it is skipped with a log line.</summary>
    public void FreedomTyreUnlock()
    {
        if (!PreferenceHandler.FreedomOfferPack || PreferenceHandler.IsFreedomTyreUnlocked) return;
        var record = Records.FirstOrDefault(t => t.matId == TyreCustomizationData.FreedomTyreMatId);
        if (record == null)
        {
            if (!warnedNoFreedomTyre)
                Debug.LogWarning($"TyreCustomizationManager: the tyre list has no event tyre (material {TyreCustomizationData.FreedomTyreMatId}); it is not granted");
            warnedNoFreedomTyre = true;
            return;
        }
        record.isBought = true;
        PreferenceHandler.SaveTyreBuyState(record.matId);
        PreferenceHandler.IsFreedomTyreUnlocked = true;
        foreach (var card in spawnedTyres)
            if (card != null && card.myData == record) card.UpdateUI();
    }

    public void CheckAllTirePurchased()
    {
        var records = Records.ToList();
        PreferenceHandler.IsAllTireBought = records.Count > 0 && records.All(t => t.isBought);
    }

    public void CheckFreeUpgrade()
    {
        freeUpgradeAmount = PreferenceHandler.GetUpgradeStatus(rewardMissionType);
        isFreeUpgrade = freeUpgradeAmount > 0;
    }

    public void SetFreeTire()
    {
        if (!isFreeUpgrade) return;
        for (int i = 0; i < freeUpgradeAmount; i++) SetAnyTireFree();
    }

    /// <summary>Marks the first unbought gem tyre free, or else the first unbought ad tyre.</summary>
    public void SetAnyTireFree()
    {
        isTyreSetFree = false;
        var card = spawnedTyres.FirstOrDefault(c => c != null && c.myData is { isBought: false, unlockType: not UnlockType.OnRad })
                   ?? spawnedTyres.FirstOrDefault(c => c != null && c.myData is { isBought: false, unlockType: UnlockType.OnRad });
        if (card == null) return;
        card.SetFree();
        isTyreSetFree = true;
    }

    /// <summary>A free tyre was taken: one free tyre upgrade fewer, stored at once.</summary>
    public void OnFreeBtnPressed()
    {
        int count = Math.Max(0, PreferenceHandler.GetUpgradeStatus(rewardMissionType) - 1);
        PreferenceHandler.SetFreeUpgrade(rewardMissionType, count);
        freeUpgradeAmount = count;
        isFreeUpgrade = count > 0;
    }

    public void SetEquippedTyre(TyreItemController card)
    {
        ResetPreviousSelectedTyre();
        currentTyre = card;
        PreferenceHandler.SaveEquippedTyre(card.MatId);
        PlayerPrefs.Save();
        card.ShowAsEquipped();
        GameEvents.InvokeOnCustomizeTyre(TruckManager.TruckInUseId, card.MatId);
    }

    public void ResetPreviousSelectedTyre()
    {
        if (currentTyre == null) return;
        int mat = currentTyre.MatId;
        foreach (var card in spawnedTyres)
            if (card != null && card.MatId == mat) card.ResetEquipStatus();
    }

    /// <summary>The back button: the stored equipped tyre is drawn again on the truck in use (ending any preview).</summary>
    public void OnClose()
    {
        int equipped = PreferenceHandler.GetEquippedTyre();
        if (equipped != -1) GameEvents.InvokeOnCustomizeTyre(TruckManager.TruckInUseId, equipped);
    }

    public void OnCloseQuest()
    {
        CheckFreeUpgrade();
        SetFreeTire();
    }

    /// <summary>Previews a card as equipped without storing it.</summary>
    public void TryTyre(TyreItemController card)
    {
        card.ShowTyreOnClick();
        card.ShowAsEquipped();
    }

    public void SetCurrentTyre(TyreItemController card) => currentTyre = card;

    public void CheckForUpgrade()
    {
        CheckFreeUpgrade();
        SetFreeTire();
    }
}
