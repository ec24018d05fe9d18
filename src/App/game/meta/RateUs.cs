using System.Collections;
using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game;

/// <summary>
/// The rate-us gate: every level result passes through it (<see cref="GameEvents.OnShowRateUs"/>). It shows the rate-us
/// panel after a won level whose stored level counter is divisible by 3, outside the limited-time event, until the
/// player has rated; otherwise it passes the result on at once (<see cref="GameEvents.InvokeLevelComplete"/>). Either
/// way the result goes on exactly once per raise.
/// </summary>
public sealed class RateUsSpawnerHandler : Behaviour
{
    /// <summary>The panel; it is shown and hidden through its parent object.</summary>
    public RateUs? RateUsPanel;
    /// <summary>Authored, not read.</summary>
    public List<int> rateUsLevels = [2, 4, 6];

    protected override void OnEnable() => GameEvents.OnShowRateUs += ShowRateUs;
    protected override void OnDisable() => GameEvents.OnShowRateUs -= ShowRateUs;

    public void ShowRateUs(bool isLevelUp)
    {
        if (PreferenceHandler.RateUs == 1 || !isLevelUp || !CanShowRateUs() || RateUsPanel == null)
        {
            GameEvents.InvokeLevelComplete(isLevelUp);
            return;
        }
        GameAnalytics.NewDesignEvent("RateUs:Show");
        var parent = RateUsPanel.Transform.Parent;
        (parent != null ? parent.GameObject : RateUsPanel.GameObject).SetActive(true);
        RateUsPanel.levelCompleteStatus = true;
    }

    /// <summary>The stored level counter is divisible by 3 and the event truck is not in use.</summary>
    public bool CanShowRateUs() => PreferenceHandler.LevelNumber % 3 == 0 && TruckManager.currentState != TruckSelectionState.FreedomEvent;
}

/// <summary>
/// The rate-us panel: five stars that follow the finger, a rate button that opens the store page and remembers the
/// answer, and a later button (the close button acts the same). Whichever closes it, the level result goes on.
/// </summary>
public sealed class RateUs : Behaviour
{
    public Sprite? StarPurple;
    public Sprite? StarGolden;
    public GameObject? StarsParent;
    public Button? LaterButton;
    public Button? RateButton;
    public Button? CloseButton;
    public IARManager? IarManager;
    /// <summary>The star components under the panel, in hierarchy order; collected when the panel starts.</summary>
    public List<RateStar> Stars = new();
    /// <summary>The game's store page.</summary>
    public string rateUSURl = "https://play.google.com/store/apps/details?id=com.halcyra.slingtruck";
    /// <summary>The index of the highest lit star.</summary>
    public int totalStars = 4;
    /// <summary>The stored level counter when the panel was enabled.</summary>
    public int currentLevel;
    /// <summary>The win flag passed on when the panel closes.</summary>
    public bool levelCompleteStatus;
    public bool canBlink = true;
    Image? lastStar;
    Coroutine? blink;

    protected override void OnEnable()
    {
        totalStars = 4;
        currentLevel = PreferenceHandler.LevelNumber;
        GameAnalytics.NewDesignEvent("RateUs:Show:" + currentLevel.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Start()
    {
        ButtonInteractableHandler(true);
        Stars = new List<RateStar>(GetComponentsInChildren<RateStar>(includeInactive: true));
        if (LaterButton != null) LaterButton.onClick.AddListener(OnPress_LaterBtn);
        if (CloseButton != null) CloseButton.onClick.AddListener(OnPress_LaterBtn);
        if (RateButton != null) RateButton.onClick.AddListener(OnPress_RateBtn);
        Invoke(nameof(InitializeData), 0.1f);
        blink = StartCoroutine(BlinkRoutine());
    }

    public void InitializeData() { }

    IEnumerator BlinkRoutine()
    {
        lastStar = Stars.Count > 0 ? Stars[^1].star : null;
        yield return new WaitForSeconds(0.25f);
        while (canBlink)
        {
            if (lastStar != null) lastStar.sprite = StarPurple;
            yield return new WaitForSeconds(0.5f);
            if (lastStar != null) lastStar.sprite = StarGolden;
            yield return new WaitForSeconds(0.5f);
        }
    }

    /// <summary>Lights the stars up to <paramref name="upto"/> (0-based) and stops the blinking.</summary>
    public void SetStars(int upto)
    {
        canBlink = false;
        if (blink is not null) { StopCoroutine(blink); blink = null; }
        totalStars = upto;
        for (int i = 0; i < Stars.Count; i++)
            if (Stars[i] != null && Stars[i].star != null) Stars[i].star!.sprite = i <= upto ? StarGolden : StarPurple;
    }

    public void OnPress_RateBtn()
    {
        SoundManager.OnPlaySound.Invoke("PopPanel");
        ButtonInteractableHandler(false);
        GameAnalytics.NewDesignEvent(string.Format(CultureInfo.InvariantCulture, "RateUs:{0}:{1}", totalStars + 1, currentLevel));
        Application.OpenURL(rateUSURl);
        PreferenceHandler.RateUs = 1;
        DisableRateUs();
    }

    public void OnPress_LaterBtn()
    {
        SoundManager.OnPlaySound.Invoke("PopPanel");
        ButtonInteractableHandler(false);
        GameAnalytics.NewDesignEvent(string.Format(CultureInfo.InvariantCulture, "RateUs:Later:{0}", currentLevel));
        PreferenceHandler.RateUs = 0;
        DisableRateUs();
    }

    public void DisableRateUs()
    {
        GameEvents.InvokeLevelComplete(levelCompleteStatus);
        var parent = Transform.Parent;
        (parent != null ? parent.GameObject : GameObject).SetActive(false);
    }

    public void SetLevelCompleteStatus(bool status) => levelCompleteStatus = status;

    /// <summary>Switches the three buttons' components on or off.</summary>
    public void ButtonInteractableHandler(bool on)
    {
        if (LaterButton != null) LaterButton.Enabled = on;
        if (RateButton != null) RateButton.Enabled = on;
        if (CloseButton != null) CloseButton.Enabled = on;
    }
}

/// <summary>One star of the panel: entering it with the pointer lights the stars up to it.</summary>
public sealed class RateStar : Behaviour, IPointerEnterHandler
{
    public Image? star;
    public RateUs? rateUs;

    // The image is taken on waking, so the panel finds it whichever of the two starts first.
    protected override void Awake() => star = GetComponent<Image>();

    protected override void Start() => rateUs = GetComponentInParent<RateUs>(includeInactive: true);

    public void OnPointerEnter(PointerEventData eventData) { if (rateUs != null) rateUs.SetStars(Transform.GetSiblingIndex()); }

    public void SetMarked(Sprite? sprite) { if (star != null) star.sprite = sprite; }
}
