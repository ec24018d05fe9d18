using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests;

/// <summary>The garage in tests: the authored gameplay scene with its truck panel, or a panel and cards built by code.</summary>
public static class GarageKit
{
    /// <summary>Loads the authored gameplay scene on a seeded store (the tutorial done, <paramref name="gems"/> gems) and lets it settle on the main menu.</summary>
    public static void LoadScene(GameWorld gw, int gems)
    {
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        PlayerPrefs.SetInt("SlingshotFirstTime", 1);
        PlayerPrefs.SetInt(PreferenceHandler.TotalGemKey, gems);
        gw.LoadGameplay();
    }

    public static T Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(includeInactive: true).First(c => c.GameObject.Name == name);

    public static TruckShopItem Card(int truckId)
        => EngineObject.FindObjectsOfType<TruckShopItem>(includeInactive: true).Single(c => c.TruckId == truckId);

    public static TruckSelectionUIController Panel() => EngineObject.FindObjectOfType<TruckSelectionUIController>(includeInactive: true)!;

    /// <summary>What a card shows, as words: "buy try", "select", "selected", "soon".</summary>
    public static string Shown(TruckShopItem c)
    {
        var parts = new List<string>();
        if (c.buyButton != null && c.buyButton.GameObject.ActiveSelf) parts.Add("buy");
        if (c.tryButton != null && c.tryButton.GameObject.ActiveSelf) parts.Add("try");
        if (c.selectButton != null && c.selectButton.GameObject.ActiveSelf) parts.Add("select");
        if (c.selectedIndicator != null && c.selectedIndicator.ActiveSelf) parts.Add("selected");
        if (c.comingSoonIndicator != null && c.comingSoonIndicator.ActiveSelf) parts.Add("soon");
        return string.Join(" ", parts);
    }

    /// <summary>A truck panel built by code with the shipped truck records (no cards yet; it finds the scene's truck and evolution managers when it starts).</summary>
    public static TruckSelectionUIController CodePanel()
    {
        var go = new GameObject("TruckPanelController");
        go.SetActive(false);
        var p = go.AddComponent<TruckSelectionUIController>();
        TruckData T(int n) => Resources.Load<TruckData>($"Trucks/Truck{n}")!;
        EvolutionMeta E(int n) => Resources.Load<EvolutionMeta>($"Trucks/Evolution{n}")!;
        PowerupMeta P(int n) => Resources.Load<PowerupMeta>($"Upgrades/Truck{n}")!;
        (p.truck1, p.evolutionMetaTruck1, p.truck1PowerMeta) = (T(1), E(1), P(1));
        (p.truck2, p.evolutionMetaTruck2, p.truck2PowerMeta) = (T(2), E(2), P(2));
        (p.truck3, p.evolutionMetaTruck3, p.truck3PowerMeta) = (T(3), E(3), P(3));
        (p.truck4, p.evolutionMetaTruck4, p.truck4PowerMeta) = (T(4), E(4), P(4));
        (p.truck5, p.evolutionMetaTruck5, p.truck5PowerMeta) = (T(5), E(5), P(5));
        go.SetActive(true);
        return p;
    }

    /// <summary>A card built by code for <paramref name="truck"/>, its buttons and marks plain objects, joined to the panel.</summary>
    public static TruckShopItem CodeCard(TruckData truck, TruckSelectionUIController? panel, GemManager? gems = null)
    {
        var go = new GameObject("Card" + truck.id);
        go.SetActive(false);
        var c = go.AddComponent<TruckShopItem>();
        GameObject Child(string name) { var o = new GameObject(name); o.Transform.SetParent(go.Transform, false); return o; }
        c.buyButton = Child("Buy").AddComponent<Button>();
        c.tryButton = Child("Try").AddComponent<Button>();
        c.selectButton = Child("Select").AddComponent<Button>();
        c.selectedIndicator = Child("Selected");
        c.comingSoonIndicator = Child("Soon");
        c.truckData = truck;
        c.controller = panel;
        c.gemManager = gems;
        panel?.allTruckUIControllers.Add(c);
        go.SetActive(true);
        return c;
    }
}
