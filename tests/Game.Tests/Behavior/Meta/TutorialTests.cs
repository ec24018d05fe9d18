/*
 * Runs Onboarding on bare objects and drives it with game events and direct button calls. Build
 * makes a fresh tutorial, as a newly loaded scene would, while the stored flags and the static
 * event listeners carry on from one build to the next. Progress therefore lies in the flags: the
 * first play has to be over and its hand shown before a main menu starts the lesson. The tests
 * follow the full path, a lesson abandoned midway and a first play that ends too early.
 */
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The tutorial: the first play's hand and the upgrade lesson of the next main menu, through the stored flags.</summary>
public sealed class TutorialTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    sealed class Lesson
    {
        public Onboarding Tutorial = null!;
        public GameObject Hand = null!, Overlay = null!, Sling = null!, Truck = null!, Income = null!, SlingHand = null!, TruckHand = null!;
    }

    /// <summary>
    /// Panels start hidden, so one that is visible later was switched on by the tutorial.
    /// </summary>
    static GameObject Off(string name) { var go = new GameObject(name); go.SetActive(false); return go; }

    Lesson Build()
    {
        // The two upgrade hands start visible, unlike the panels, because the tutorial's job with
        // them is to hide them after the click.
        var l = new Lesson { Hand = Off("Hand"), Overlay = Off("Overlay"), Sling = Off("SlingPanel"), Truck = Off("TruckPanel"),
                             Income = Off("IncomePanel"), SlingHand = new GameObject("SlingHand"), TruckHand = new GameObject("TruckHand") };
        // The object stays inactive until its fields are filled; otherwise the component would be
        // enabled while its references are still null.
        var go = Off("Tutorial");
        l.Tutorial = go.AddComponent<Onboarding>();
        l.Tutorial.ControllerHand = l.Hand; l.Tutorial.OnboardOverlay = l.Overlay;
        l.Tutorial.SlingShotUpgradePanel = l.Sling; l.Tutorial.TruckUpgradePanel = l.Truck; l.Tutorial.IncomeUpgradePanel = l.Income;
        l.Tutorial.SlingShotHand = l.SlingHand; l.Tutorial.TruckUpgradehand = l.TruckHand;
        go.SetActive(true);
        gw.Step();
        return l;
    }

    int completions;
    readonly List<bool> currencyInteractable = new();
    /// <summary>
    /// Called once per test, before the first Build. The events are static, so the count runs on
    /// across a second Build.
    /// </summary>
    void Listen()
    {
        GameEvents.OnTutorialComplete += () => completions++;
        GameEvents.OnCurrencyInteractable += currencyInteractable.Add;
    }

    [Fact]
    public void A_fresh_installation_is_led_through_the_first_launch_and_the_three_upgrades()
    {
        Listen();
        var l = Build();
        Assert.True(Onboarding.IsFirstTimePlay);
        GameEvents.InvokeOnGameplay();
        // 0.4 s and then 0.6 s in total enclose the half second after which the hand appears.
        gw.StepSeconds(0.4);
        Assert.False(l.Hand.ActiveSelf);
        gw.StepSeconds(0.2);
        Assert.True(l.Hand.ActiveSelf);
        Assert.False(Onboarding.IsFirstTimeUpgrade);
        // Both this flag and IsFirstTimePlay have to be false for the next main menu to start the
        // lesson. This one is cleared by the time the hand shows.
        Assert.False(Onboarding.IsGamePlayActive);
        GameEvents.OnSlingShotReleased.Invoke();
        GameEvents.InvokeLevelComplete(false); // losing the first level ends the first play too
        Assert.False(Onboarding.IsFirstTimePlay);

        // the scene is left after the reward screen, and the next one opens on the main menu with the lesson
        l.Tutorial.GameObject.SetActive(false);
        // The old tutorial is switched off before this, so two of them do not answer the same
        // events.
        l = Build();
        GameEvents.InvokeOnMainMenu();
        Assert.False(l.Hand.ActiveSelf);
        Assert.True(l.Sling.ActiveSelf && l.Overlay.ActiveSelf);
        Assert.Equal(0, completions);

        l.Tutorial.OnSlingShotButtonClick();
        Assert.False(l.SlingHand.ActiveSelf);
        // 1.4 s and then 1.6 s in total enclose the pause of about 1.5 s between two panels.
        gw.StepSeconds(1.4);
        Assert.True(l.Sling.ActiveSelf);
        gw.StepSeconds(0.2);
        Assert.False(l.Sling.ActiveSelf);
        Assert.True(l.Truck.ActiveSelf);
        l.Tutorial.OnSlingShotButtonClick(); // each step runs once
        l.Tutorial.OnTruckUpgradeButtonClick();
        gw.StepSeconds(1.6);
        Assert.True(l.Income.ActiveSelf && !l.Truck.ActiveSelf);
        // Reset here so that the true found below must come from the end of the lesson.
        FreedomEventLoader.hasPopupShownThisSession = false;
        l.Tutorial.OnIncomeUpgradeButtonClick();
        Assert.False(l.Income.ActiveSelf || l.Overlay.ActiveSelf);
        // Reads the opposite way to its name: true means that the upgrade lesson is finished.
        Assert.True(Onboarding.IsFirstTimeUpgrade);
        Assert.Equal(1, completions);
        Assert.True(FreedomEventLoader.hasPopupShownThisSession);
        Assert.Equal([true], currencyInteractable);
        // Compares the complete ordered list, so the repeated slingshot click above would show up
        // as an extra entry.
        Assert.Equal(["Tutorial:Started", "Tutorial:SlingshotRelease", "Tutorial:RewardScreen:Show", "Tutorial:RewardScreen:Close",
                      "Tutorial:SlingshotUpgrade", "Tutorial:TruckUpgrade", "Tutorial:IncomeUpgrade"],
                     Analytics.Design().Where(d => d.StartsWith("Tutorial:", StringComparison.Ordinal)));

        // from then on every main menu ends the tutorial at once
        GameEvents.InvokeOnMainMenu();
        Assert.Equal(2, completions);
        Assert.False(l.Sling.ActiveSelf);
    }

    [Fact]
    public void A_lesson_left_after_its_first_step_is_not_resumed()
    {
        Listen();
        // These three flags reproduce the state after a finished first play, so the test can begin
        // at the lesson.
        Onboarding.IsFirstTimePlay = false;
        Onboarding.IsFirstTimeUpgrade = false;
        Onboarding.IsGamePlayActive = false;
        var l = Build();
        GameEvents.InvokeOnMainMenu();
        l.Tutorial.OnSlingShotButtonClick();
        l.Tutorial.GameObject.SetActive(false); // the player leaves before the truck step

        var next = Build();
        // Building the tutorial again stores the untouched truck and income steps as done, which
        // is why the next main menu completes the tutorial and opens no panel.
        Assert.Equal(1, PlayerPrefs.GetInt(Onboarding.TruckFirstTimeKey, 0));
        Assert.Equal(1, PlayerPrefs.GetInt(Onboarding.IncomeFirstTimeKey, 0));
        GameEvents.InvokeOnMainMenu();
        Assert.Equal(1, completions);
        Assert.False(next.Sling.ActiveSelf || next.Truck.ActiveSelf);
        next.Tutorial.OnTruckUpgradeButtonClick();
        Assert.DoesNotContain("Tutorial:TruckUpgrade", Analytics.Design());
    }

    [Fact]
    public void Without_the_first_plays_half_second_the_first_main_menu_ends_the_tutorial_and_no_step_runs()
    {
        Listen();
        var l = Build();
        GameEvents.InvokeOnGameplay();
        // No time passes after the start of play, so the hand's half second is not reached and the
        // flag it clears stays set.
        GameEvents.InvokeLevelComplete(true); // ended before the hand's half second
        l.Tutorial.GameObject.SetActive(false);
        gw.Step();
        l = Build();
        GameEvents.InvokeOnMainMenu();
        Assert.Equal(1, completions);
        Assert.False(l.Sling.ActiveSelf || l.Overlay.ActiveSelf);
        // the button steps stay blocked: nothing set the lesson running
        l.Tutorial.OnSlingShotButtonClick();
        // The key is still at its default of 0, which shows that the click stored nothing.
        Assert.Equal(0, PlayerPrefs.GetInt(Onboarding.SlingshotFirstTimeKey, 0));
    }
}
