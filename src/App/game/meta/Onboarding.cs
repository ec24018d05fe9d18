using System.Collections;
using Slingtruck.Engine;
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game;

/// <summary>
/// The tutorial: on the very first start a hand points at the slingshot during the first level; at the next main menu
/// the slingshot, truck and income upgrade buttons are highlighted one after the other over a dimming overlay, and the
/// third upgrade ends the tutorial. Progress lives only in the stored first-time flags, so a new copy of this component
/// with every scene picks up where the last one stopped.
/// </summary>
public partial class Onboarding
{
    public GameObject? ControllerHand;
    public GameObject? SlingShotUpgradePanel, TruckUpgradePanel, IncomeUpgradePanel;
    public GameObject? SlingShotUpgradeButton, TruckUpgradeButton, IncomeUpgradeButton;
    public GameObject? OnboardOverlay;
    public GameObject? SlingShotHand, TruckUpgradehand;

    [NonSerialized] public bool rewardScreenCanClose;

    /// <summary>Seconds between a lesson step's press and the next panel.</summary>
    const float StepDelay = 1.5f;

    static void Design(string text) => GameAnalytics.NewDesignEvent(text);
    static void Set(GameObject? go, bool on) { if (go != null) go.SetActive(on); }

    protected override void OnEnable()
    {
        GameEvents.OnGameplay += EnableHandForController;
        GameEvents.OnMainMenu += EnableHandForSlingUpgrade;
        GameEvents.OnCompleteLevel += HasPlayedGameOnce;
        GameEvents.OnSlingShotReleased += FirstTimeReleaseEvent;
    }

    protected override void OnDisable()
    {
        GameEvents.OnGameplay -= EnableHandForController;
        GameEvents.OnMainMenu -= EnableHandForSlingUpgrade;
        GameEvents.OnCompleteLevel -= HasPlayedGameOnce;
        GameEvents.OnSlingShotReleased -= FirstTimeReleaseEvent;
        if (rewardScreenCanClose)
        {
            Design("Tutorial:RewardScreen:Close");
            rewardScreenCanClose = false;
        }
    }

    protected override void Start()
    {
        // A lesson left after its first step is not resumed: the other two steps count as done.
        if (PlayerPrefs.GetInt(SlingshotFirstTimeKey, 0) == 1)
        {
            PlayerPrefs.SetInt(TruckFirstTimeKey, 1);
            PlayerPrefs.SetInt(IncomeFirstTimeKey, 1);
        }
    }

    public void EnableHandForController()
    {
        if (!IsFirstTimePlay) return;
        Design("Tutorial:Started");
        StartCoroutine(ShowControllerHand());
    }

    IEnumerator ShowControllerHand()
    {
        yield return new WaitForSeconds(0.5f);
        IsFirstTimeUpgrade = false;
        IsGamePlayActive = false;
        Set(ControllerHand, true);
    }

    public void FirstTimeReleaseEvent()
    {
        if (!IsFirstTimePlay) return;
        Design("Tutorial:SlingshotRelease");
        // The launch is taught once the truck flies: the pull hint leaves with it and stays off over the flight and
        // the reward, whether or not the slingshot was handed this hint as its own.
        Set(ControllerHand, false);
    }

    public void HasPlayedGameOnce(bool hasWonLevel)
    {
        if (!IsFirstTimePlay) return;
        Design("Tutorial:RewardScreen:Show");
        IsFirstTimePlay = false;
        rewardScreenCanClose = true;
    }

    public void EnableHandForSlingUpgrade()
    {
        Set(ControllerHand, false);
        if (IsFirstTimeUpgrade || PlayerPrefs.GetInt(SlingshotFirstTimeKey, 0) != 0)
        {
            GameEvents.InvokeOnTutorialComplete();
            return;
        }
        Set(SlingShotUpgradePanel, true);
        Set(OnboardOverlay, true);
        IsFirstTimePlay = false;
    }

    public void OnSlingShotButtonClick()
    {
        if (PlayerPrefs.GetInt(SlingshotFirstTimeKey, 0) != 0 || IsGamePlayActive) return;
        Design("Tutorial:SlingshotUpgrade");
        PlayerPrefs.SetInt(SlingshotFirstTimeKey, 1);
        Set(SlingShotHand, false);
        StartCoroutine(NextPanel(SlingShotUpgradePanel, TruckUpgradePanel));
    }

    public void OnTruckUpgradeButtonClick()
    {
        if (PlayerPrefs.GetInt(TruckFirstTimeKey, 0) != 0 || IsGamePlayActive) return;
        Design("Tutorial:TruckUpgrade");
        PlayerPrefs.SetInt(TruckFirstTimeKey, 1);
        Set(TruckUpgradehand, false);
        StartCoroutine(NextPanel(TruckUpgradePanel, IncomeUpgradePanel));
    }

    IEnumerator NextPanel(GameObject? done, GameObject? next)
    {
        yield return new WaitForSeconds(StepDelay);
        Set(done, false);
        Set(next, true);
    }

    public void OnIncomeUpgradeButtonClick()
    {
        if (PlayerPrefs.GetInt(IncomeFirstTimeKey, 0) != 0 || IsGamePlayActive) return;
        Design("Tutorial:IncomeUpgrade");
        PlayerPrefs.SetInt(IncomeFirstTimeKey, 1);
        Set(IncomeUpgradePanel, false);
        IsFirstTimeUpgrade = true;
        Set(OnboardOverlay, false);
        GameEvents.InvokeOnTutorialComplete();
        FreedomEventLoader.hasPopupShownThisSession = true;
        GameEvents.InvokeOnCurrencyInteractable(true);
    }
}
