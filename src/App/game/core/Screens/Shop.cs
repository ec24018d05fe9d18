using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>One tab of the shop: its button's two looks and its page.</summary>
[Serializable]
public sealed class TabData
{
    /// <summary>A label for the authored data; nothing reads it.</summary>
    public string tabName = "";
    public GameObject? selectedBtn;
    public GameObject? unselectedBtn;
    public GameObject? contentPanel;
}

/// <summary>
/// The shop panel of the gameplay scene: tabs with their pages, and two free rewards for a rewarded ad — 500 coins at
/// any time, and 5 gems at most once an hour. The gem cooldown lives only in the stored "TimerEndTime"; the locked
/// gem button (<see cref="lockTimerBtn"/>, which carries the <see cref="TimerCountdown"/>) is shown while an end is
/// stored, the free one (<see cref="adFreeBtn"/>) otherwise. An ad that closes without its reward pays nothing and
/// starts no cooldown: nothing is locked before the ad, so the shop stays usable.
/// </summary>
public sealed class Shop : Behaviour
{
    public List<TabData> tabs = new();
    /// <summary>The tab selected each time the shop opens.</summary>
    public int defaultTabIndex;
    public GameObject? adFreeBtn;
    public GameObject? lockTimerBtn;
    public GameObject? toastGO;
    /// <summary>The free-coin button: its transform is where the flying coins start when no button said so first.</summary>
    public Button? freeCoinBtn;
    public EconomyManager? coinManager;
    public GemManager? gemManager;
    public CurrencyAnimationHandler? coinCurrencyAnimationHandler;
    public CurrencyAnimationHandler? gemCurrencyAnimationHandler;
    /// <summary>Where the flying pieces start: the last button that reported itself through <see cref="OnAnyButtonClicked"/>.</summary>
    [NonSerialized] public Transform? spawnPoint;
    /// <summary>The free-gem button's button, the button of the currency animations.</summary>
    [NonSerialized] public Button? btnRef;

    public const int FreeCoins = 500;
    public const int FreeGems = 5;
    static readonly Vector2 NoAdTarget = new(0, 900);

    protected override void Awake()
    {
        if (adFreeBtn != null) btnRef = adFreeBtn.GetComponent<Button>();
    }

    protected override void OnEnable()
    {
        SoundManager.OnPlaySound.Invoke("PopPanel");
        SelectTab(defaultTabIndex);
        // An expired end also locks the button: its countdown then finishes at once and unlocks it again.
        if (PreferenceHandler.TryLoadTimerEndTime(out _))
        {
            if (adFreeBtn != null) adFreeBtn.SetActive(false);
            if (lockTimerBtn != null) lockTimerBtn.SetActive(true);
        }
    }

    /// <summary>Shows the page and the selected look of tab <paramref name="tabIndex"/> and the unselected looks of the others; an index outside the list deselects every tab.</summary>
    public void SelectTab(int tabIndex)
    {
        for (int i = 0; i < tabs.Count; i++)
        {
            var tab = tabs[i];
            bool on = i == tabIndex;
            if (tab.selectedBtn != null) tab.selectedBtn.SetActive(on);
            if (tab.unselectedBtn != null) tab.unselectedBtn.SetActive(!on);
            if (tab.contentPanel != null) tab.contentPanel.SetActive(on);
        }
    }

    public void OnAnyButtonClicked(Transform btnTransform) => spawnPoint = btnTransform;

    /// <summary>Closes the panel (its close button).</summary>
    public void OnPress_Close()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        GameObject.SetActive(false);
    }

    public void OnPress_FreeCoinBtn()
    {
        if (freeCoinBtn != null) OnAnyButtonClicked(freeCoinBtn.Transform);
        Rewarded(CurrencyPlacement.FreeCoinShop, GiveFreeCoins);
    }

    public void OnPress_FreeGemBtn()
    {
        if (adFreeBtn == null || !adFreeBtn.ActiveInHierarchy)
        {
            // the cooldown runs: the locked button was pressed
            if (toastGO != null) toastGO.SetActive(true);
            return;
        }
        OnAnyButtonClicked(adFreeBtn.Transform);
        Rewarded(CurrencyPlacement.FreeGemShop, GiveFreeGems);
    }

    static void Rewarded(CurrencyPlacement placement, Action grant)
    {
        var ads = MediationHandler.Instance;
        if (ads == null) { Debug.LogWarning($"Shop: no ad facade; {placement} is not offered"); return; }
        if (ads.IsRewardedAdReady()) ads.ShowRewardedVideo(placement, grant);
        else
        {
            ads.ShowNoAdPanel(1.5f, Vector2.Zero, NoAdTarget);
            ads.LoadRewardedVideo();
        }
    }

    public void GiveFreeCoins()
    {
        if (coinManager == null) { Debug.LogWarning("Shop: no coin wallet is set; the free coins are lost"); return; }
        coinManager.AddPrice(FreeCoins, CurrencyPlacement.FreeCoinShop, 1);
        PlayCoinAnim(spawnPoint, FreeCoins);
    }

    public void GiveFreeGems()
    {
        // The gems and the cooldown they start (stored by the countdown as it shows) go to disk in one write.
        using (PlayerPrefs.HoldFlushes())
        {
            if (gemManager == null) Debug.LogWarning("Shop: no gem wallet is set; the free gems are lost");
            else
            {
                gemManager.AddPrice(FreeGems, CurrencyPlacement.FreeGemShop, 1);
                PlayGemAnim(spawnPoint, FreeGems);
            }
            if (adFreeBtn != null) adFreeBtn.SetActive(false);
            if (lockTimerBtn != null) lockTimerBtn.SetActive(true);   // its countdown stores the new end
        }
    }

    public void PlayCoinAnim(Transform? spawnPos, int currencyAmount) => Animate(coinCurrencyAnimationHandler, CurrencyType.Coins, spawnPos, currencyAmount, false);
    public void PlayGemAnim(Transform? spawnPos, int currencyAmount) => Animate(gemCurrencyAnimationHandler, CurrencyType.Gems, spawnPos, currencyAmount, true);

    void Animate(CurrencyAnimationHandler? handler, CurrencyType type, Transform? spawnPos, int amount, bool isDeduction)
    {
        if (handler == null || handler.currencySettingsList.Count == 0 || handler.currencySettingsList[0].targetTransform is not { } target) return;
        var from = (spawnPos != null ? spawnPos : Transform).Position;
        handler.AnimateCurrency(type, from, target.Transform.Position, amount, isDeduction, CurrencyAnimationType.Circular, btnRef);
    }

    /// <summary>Hides the toast half a second later.</summary>
    public async void HideToast()
    {
        try
        {
            await GameDelay.Milliseconds(500);
            if (toastGO != null) toastGO.SetActive(false);
        }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>
/// The countdown on the locked free-gem button. Each time its object is enabled it takes the stored cooldown end (or
/// stores a new one, <see cref="startTimeInHours"/> from now), shows the time left every frame and, at zero, clears the
/// stored end, hides its own object and shows the free button again. Disabled while time is left, it stores the end
/// again, so the cooldown goes on in wall-clock time while the shop or the game is closed.
/// </summary>
public class TimerCountdown : Behaviour
{
    public float startTimeInHours = 1.0f;
    public GameObject? adFreeBtn;
    public Text? timerText;
    [NonSerialized] public DateTime endTime;
    [NonSerialized] public float remainingTime;
    readonly CountdownText label = new();

    protected override void OnEnable()
    {
        if (timerText == null)
        {
            Debug.LogError("TimerCountdown requires a Text component reference.");
            Enabled = false;
            return;
        }
        if (PreferenceHandler.TryLoadTimerEndTime(out var stored))
            endTime = stored.Kind == DateTimeKind.Local ? stored.ToUniversalTime() : stored;
        else
        {
            endTime = Clock.UtcNow.AddHours(startTimeInHours);
            PreferenceHandler.SaveTimerEndTime(endTime);
        }
        remainingTime = Remaining();
        StartCoroutine(Run());
    }

    protected override void OnDisable()
    {
        if (remainingTime > 0) PreferenceHandler.SaveTimerEndTime(endTime);
    }

    float Remaining() => (float)Math.Max(0, (endTime - Clock.UtcNow).TotalSeconds);

    IEnumerator Run()
    {
        while (remainingTime > 0)
        {
            remainingTime = Remaining();
            UpdateTimerDisplay(remainingTime);
            yield return null;
        }
        OnTimerFinished();
    }

    /// <summary>Shows <paramref name="time"/> seconds as hours:minutes:seconds, two digits at least each.</summary>
    public void UpdateTimerDisplay(float time)
    {
        if (timerText == null) return;
        label.Show(timerText, time);
    }

    public static string Format(float time) => CountdownText.Format(time);

    public virtual void OnTimerFinished()
    {
        PreferenceHandler.ClearTimerEndTime();
        remainingTime = 0;
        GameObject.SetActive(false);
        if (adFreeBtn != null) adFreeBtn.SetActive(true);
    }
}

/// <summary>
/// Opens the shop on one tab when one of its buttons is clicked: the shop's own tab buttons (the button of this
/// object when <see cref="buttons"/> is empty) and the coin and gem counters, which open it on the currency tab.
/// </summary>
public sealed class ShopTabButton : Behaviour
{
    public int tabIndex = 2;
    public List<Button> buttons = new();

    IEnumerable<Button> Targets() => buttons.Count > 0 ? buttons.Where(b => b != null) : GetComponent<Button>() is { } own ? [own] : [];

    protected override void OnEnable() { foreach (var b in Targets()) b.onClick.AddListener(OpenShop); }
    protected override void OnDisable() { foreach (var b in Targets()) b.onClick.RemoveListener(OpenShop); }

    public void OpenShop()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        GameEvents.InvokeOnShopEnable(tabIndex);
    }
}
