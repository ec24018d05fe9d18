/*
 * Checks which truck TruckManager treats as in use and which ids it announces through
 * GameEvents.SetActiveTruckData. Truck and upgrade records are written into the simulated world
 * and loaded back through Resources, so the manager works on real records with known ids and
 * costs. The stored selection applies in the normal state, a temporary truck replaces it during a
 * trial, and that state is static and outlives a scene.
 */
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class TruckInUseTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly List<int> announced = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Subscribes before a manager exists, so the announcement made at its start is recorded too.
    /// </summary>
    public TruckInUseTests() => GameEvents.SetActiveTruckData += t => announced.Add(t.id);

    TruckData Truck(int id, int cost) => Resources.Load<TruckData>(gw.WriteRecord($"Trucks/Truck{id}", "TruckData",
        $"{{\"id\": {id}, \"Cost\": {cost}, \"powerupMeta\": {{\"res\": \"Upgrades/Truck{id}\"}}}}"))!;

    TruckManager Manager()
    {
        // Written before the trucks because each truck record points at its upgrade record by
        // path: truck 3 names Upgrades/Truck3.
        for (int id = 1; id <= 3; id++) gw.WriteRecord($"Upgrades/Truck{id}", "PowerupMeta", $"{{\"powerupName\": \"Truck{id}\"}}");
        var m = new GameObject("Trucks").AddComponent<TruckManager>();
        m.trucksData = [Truck(1, 0), Truck(2, 0), Truck(3, 250)];
        return m;
    }

    [Fact]
    public void A_fresh_install_owns_the_free_trucks_and_announces_truck_one_when_the_manager_starts()
    {
        var m = Manager();
        Assert.True(m.trucksData[0].IsPruchased());
        Assert.True(m.trucksData[1].IsPruchased());
        Assert.False(m.trucksData[2].IsPruchased());
        // Building the manager and asking about ownership announces nothing; the first
        // announcement comes with the first step.
        Assert.Empty(announced);
        gw.Step();
        Assert.Equal([1], announced);
        Assert.Same(m.trucksData[0], m.SelectedTruckData);

        m.trucksData[2].PurchaseTruck();
        Assert.Equal(1, PlayerPrefs.GetInt("TruckPurchase_3"));
    }

    [Fact]
    public void A_trial_uses_the_temporary_truck_until_the_state_is_normal_again()
    {
        var m = Manager();
        PreferenceHandler.SelectedTruckId = 2;
        TruckManager.SetTemporaryTruck(3, TruckSelectionState.TryPremium);
        Assert.Equal("Truck3", m.GetSelectedTruckMeta()!.powerupName);
        TruckManager.ResetToNormalState();
        Assert.Equal(-1, TruckManager.temporaryTruckId);
        Assert.Equal("Truck2", m.GetSelectedTruckMeta()!.powerupName);
        // The 3 comes from the trial and the 2 from the return to the stored truck. No step has
        // run, so the start adds no announcement of its own.
        Assert.Equal([3, 2], announced);
    }

    [Fact]
    public void An_unknown_id_announces_nothing_and_keeps_the_selection()
    {
        var m = Manager();
        m.SetActiveTruckData(1);
        // No record has id 42, so the earlier truck has to stay selected and the listeners hear
        // nothing.
        m.SetActiveTruckData(42);
        Assert.Equal([1], announced);
        Assert.Equal(1, m.SelectedTruckData!.id);
    }

    [Fact]
    public void The_selection_state_survives_a_scene_load()
    {
        TruckManager.SetTemporaryTruck(5, TruckSelectionState.FreedomEvent);
        // An empty builder lets the scene change run without authored content that could touch the
        // selection.
        gw.World.Scenes.RegisterBuilder("Gameplay", _ => { });
        gw.World.Scenes.LoadScene("Gameplay");
        gw.Step();
        Assert.Equal(TruckSelectionState.FreedomEvent, TruckManager.currentState);
        Assert.Equal(5, TruckManager.TruckInUseId);
    }
}
