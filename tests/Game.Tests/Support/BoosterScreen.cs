using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests;

/// <summary>
/// A code-made booster screen: the controller with its three buttons, the ad and free variants, the overlays, the
/// gauge and the level text, given a truck record and a booster record of the stated levels. The booster button is
/// hidden, as authored; the controller starts on the first step.
/// </summary>
public sealed class BoosterScreen
{
    public readonly BoosterUiController Controller;
    public readonly Button Lock, Boost, Upgrade;
    public readonly GameObject Ad, Free, Panel, UnlockOverlay, TutorialOverlay, Hand, Gauge;
    public readonly Image Fill;
    public readonly Text Level;
    public readonly PowerupMeta Truck, Booster;

    public BoosterScreen(GameWorld gw, int truckLevel = 3, int boosterLevel = 3)
    {
        var canvas = Ui.Canvas(gw);
        Truck = RunRig.Powerup(truckLevel);
        Truck.powerupName = "Truck1";
        Booster = RunRig.Powerup(boosterLevel);
        Booster.powerupName = "Booster";
        Booster.placement = CurrencyPlacement.BoosterUpgrade;

        Button MakeButton(string name, Vector2 pos)
        {
            var img = Ui.Widget<Image>(name, canvas, new Vector2(200, 200), pos);
            return img.GameObject.AddComponent<Button>();
        }
        GameObject Plain(string name) => Ui.Rect(name, canvas, new Vector2(100, 100)).GameObject;

        Panel = Plain("BoosterPanel");
        Lock = MakeButton("Lock", new Vector2(-300, 0));
        Upgrade = MakeButton("Upgrade", new Vector2(0, 0));
        Boost = MakeButton("Boost", new Vector2(300, -500));
        Boost.GameObject.SetActive(false);
        Ad = Plain("Ad");
        Free = Plain("Free");
        UnlockOverlay = Plain("UnlockOverlay"); UnlockOverlay.SetActive(false);
        TutorialOverlay = Plain("TutorialOverlay"); TutorialOverlay.SetActive(false);
        Hand = Plain("Hand"); Hand.SetActive(false);
        Gauge = Plain("Gauge"); Gauge.SetActive(false);
        Fill = Ui.Widget<Image>("Fill", Gauge.GetComponent<RectTransform>()!, new Vector2(500, 50));
        Level = Ui.Widget<Text>("Level", canvas, new Vector2(100, 100), new Vector2(0, 400));

        var go = new GameObject("Booster");
        go.SetActive(false);
        Controller = go.AddComponent<BoosterUiController>();
        Controller.boosterLockBtn = Lock; Controller.boosterBtn = Boost; Controller.boosterUpgradeBtn = Upgrade;
        Controller.AdBtn = Ad; Controller.FreeBtn = Free; Controller.boosterParent = Panel;
        Controller.OverLayForBooster = UnlockOverlay; Controller.OverlayBoosterOnboarding = TutorialOverlay; Controller.HandForBoosterOnboarding = Hand;
        Controller.BoosterFillBG = Gauge; Controller.Filler_Image = Fill; Controller.CurrentLevel = Level;
        Controller.truck = Truck; Controller.booster = Booster;
        go.SetActive(true);
        gw.Step();
    }

    /// <summary>Marks the unlock step and the in-run tutorial done and the booster unlocked, as after level 4.</summary>
    public static void Veteran()
    {
        PreferenceHandler.BoosterUnLock = true;
        Onboarding.HasUnlockBooster = false;
        Onboarding.HasPlayedBoosterTutorial = false;
    }
}
