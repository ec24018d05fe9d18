using System.Text.Json;
using Slingtruck.Engine;
using static Slingtruck.Game.Tests.GarageKit;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// A truck bought with gems used to be granted only when its 1.5-second presentation ended, and its ownership flag
/// waited for the store's own flush: a quit (or crash) in between left the gems spent and the truck not owned. The
/// flag is now written with the debit, whose flush carries both to disk; only the selection waits.
/// </summary>
public sealed class TruckPurchaseCommitTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    static int Stored(string settingsFile, string key)
        => JsonDocument.Parse(settingsFile).RootElement.GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : -1;

    [Fact]
    public void A_quit_inside_the_presentation_keeps_the_truck_and_the_spent_gems_together()
    {
        LoadScene(gw, gems: 500);
        Ui.Click(gw, Find<Slingtruck.Engine.UI.Button>("Garage"));
        Ui.Click(gw, Card(3).buyButton!);
        gw.StepSeconds(0.5);

        // What a crash would leave: only what was flushed.
        string file = gw.SettingsFileText();
        Assert.Equal(200, Stored(file, PreferenceHandler.TotalGemKey));
        Assert.Equal(1, Stored(file, "TruckPurchase_3"));

        gw.Restart();                                                      // a quit now, then a fresh start
        Assert.Equal(200, Resources.Load<GemManager>("Economy/Gems")!.totalPrice);
        Assert.True(Resources.Load<TruckData>("Trucks/Truck3")!.IsPruchased());
        Assert.Equal(1, PreferenceHandler.SelectedTruckId);                // the selection is what waited, and it never came
    }
}
