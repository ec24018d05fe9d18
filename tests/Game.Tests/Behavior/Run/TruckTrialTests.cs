using System.Numerics;
using Slingtruck.Engine;
using static Slingtruck.Game.Tests.GarageKit;

namespace Slingtruck.Game.Tests.Run;

/// <summary>A premium truck tried through a rewarded ad drives one launch, and the slingshot release ends the trial.</summary>
public sealed class TruckTrialTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void A_tried_truck_is_in_use_for_one_launch_and_the_release_brings_back_the_stored_truck()
    {
        var ads = TestAds.Install();
        ads.rewardedReady = true;
        var s = new RigScene(gw, gameplay: false);
        var panel = CodePanel();
        var mine = CodeCard(Resources.Load<TruckData>("Trucks/Truck1")!, panel);
        var tried = CodeCard(Resources.Load<TruckData>("Trucks/Truck3")!, panel);
        gw.Step();
        var announced = new List<int>();
        GameEvents.SetActiveTruckData += t => announced.Add(t.id);

        tried.OnTryTruck();
        Assert.Equal(["IsRewardedAdReady", "ShowRewardedVideo:TryTruckOnRad"], ads.calls.TakeLast(2));
        Assert.Equal((TruckSelectionState.TryPremium, 3), (TruckManager.currentState, TruckManager.temporaryTruckId));
        Assert.Equal([3, 3], announced);                                   // by the manager, then once more by the panel
        Assert.Same(Resources.Load<EvolutionMeta>("Trucks/Evolution3"), s.Evolution.evolutionMeta);
        Assert.StartsWith("Truck3Body3", s.Evolution.Body!.Name);          // a trial shows the truck's last stage
        Assert.Equal(("selected", "select"), (Shown(tried), Shown(mine)));
        Assert.Equal(1, PreferenceHandler.SelectedTruckId);                // a trial never touches the stored selection

        gw.StepSeconds(1.1);
        GameEvents.InvokeOnGameplay();
        gw.Step();
        s.Pull(new Vector2(0, -80));
        Assert.True(s.Run.isFired);
        Assert.Equal((TruckSelectionState.Normal, -1), (TruckManager.currentState, TruckManager.temporaryTruckId));
        announced.Clear();
        Assert.Same(Resources.Load<PowerupMeta>("Upgrades/Truck1"), EngineObject.FindObjectOfType<TruckManager>()!.GetSelectedTruckMeta());
        Assert.Equal([1], announced);
    }
}
