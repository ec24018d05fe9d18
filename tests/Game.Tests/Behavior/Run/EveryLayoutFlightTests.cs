using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Run;

/// <summary>
/// Every authored layout flown in the gameplay scene with a full straight pull by the player it is planned for (the
/// content build draws layout L for slingshot level 1 + 1.2 (L − 1) and truck level 1 + 0.8 (L − 1)): on every frame
/// from the release to the result the truck stands inside the view of whichever camera the rig shows, the run is won,
/// and from the finish line to the result there is ground under the truck.
/// </summary>
public sealed class EveryLayoutFlightTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    static T? Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>().FirstOrDefault(c => c.GameObject.Name == name && c.GameObject.ActiveInHierarchy);

    static string F(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>Flies one layout; returns what went wrong, or nothing.</summary>
    List<string> Fly(int layout)
    {
        var faults = new List<string>();
        int sling = (int)MathF.Round(1 + 1.2f * (layout - 1)), truck = (int)MathF.Round(1 + 0.8f * (layout - 1));
        PlayerPrefs.DeleteAll();
        foreach (var key in new[] { "LunchFirstTime", "SlingshotFirstTime", "TruckFirstTime", "IncomeFirstTime", "UpgradeFirstTime", "UnlockFirstTime" })
            PlayerPrefs.SetInt(key, 1);
        foreach (var key in new[] { "levelUnlocked_default", "currentLevel_default", "LevelNumber" }) PlayerPrefs.SetInt(key, layout);
        PlayerPrefs.SetInt("Slingshot_Level", sling);
        PlayerPrefs.SetInt("Truck1_Level", truck);
        PlayerPrefs.SetInt("rate", 1); // already rated: the rate-us prompt of every third level would hold the result
        Resources.Load<PowerupMeta>("Upgrades/Slingshot")!.LoadLevel();
        Resources.Load<PowerupMeta>("Upgrades/Truck1")!.LoadLevel();
        var old = EngineObject.FindObjectOfType<AutoCarController>();
        if (old is null) gw.LoadGameplay(LevelDatabaseScene(layout));
        else
        {
            gw.World.Scenes.LoadScene("Gameplay");
            Assert.True(gw.StepUntil(() => EngineObject.FindObjectOfType<AutoCarController>() is { } c && c != old
                && SceneManager.GetActiveScene().Name == LevelDatabaseScene(layout), 180), $"layout {layout} never loaded");
            gw.Step(5);
        }
        Assert.True(gw.StepUntil(() => Find<Button>("TapToPlay") is not null, 300), "no play button");
        Ui.Click(gw, Find<Button>("TapToPlay")!);
        gw.StepSeconds(0.5);

        var car = EngineObject.FindObjectOfType<AutoCarController>()!;
        var level = EngineObject.FindObjectOfType<LevelController>()!;
        float finishZ = level.GetFinishPoint().Z;
        bool? won = null;
        bool ended = false;
        Action<bool> onResult = w => won = w;
        Action onEnd = () => ended = true;
        GameEvents.OnCompleteLevel += onResult;
        GameEvents.OnLevelEnd += onEnd;
        try
        {
            // a full pull: a third of the screen's height and a little more, straight back
            var p3 = Camera.Main!.WorldToScreenPoint(car.Transform.Position + new Vector3(0, 0.8f, 0));
            var from = new Vector2(p3.X, p3.Y);
            var pull = new Vector2(0, -gw.World.Screen.Height * 0.36f);
            var input = gw.World.GetModule<InputModule>();
            input.PointerDown(from);
            gw.Step();
            for (int i = 1; i <= 40; i++) { input.PointerMove(from + pull * i / 40); gw.Step(); }
            gw.StepSeconds(1.5);
            input.PointerUp(from + pull);
            gw.Step();
            Assert.True(car.isFired, $"layout {layout}: the pull did not launch the truck");

            var rig = gw.World.GetModule<CameraRigModule>();
            int lost = 0, voids = 0;
            string firstLost = "", firstVoid = "";
            for (int frame = 0; won is null && frame < 60 * 60; frame++)
            {
                gw.Step();
                if (won is not null || !car.GameObject.ActiveInHierarchy) break;
                var cam = Camera.Main!;
                var at = car.Transform.Position;
                var s = cam.WorldToScreenPoint(at);
                if (s.Z <= cam.nearClipPlane || s.X < 0 || s.X > cam.PixelWidth || s.Y < 0 || s.Y > cam.PixelHeight)
                {
                    if (lost++ == 0)
                        firstLost = $"frame {frame}: truck at ({F(at.X)}, {F(at.Y)}, {F(at.Z)}) is at ({F(s.X)}, {F(s.Y)}, depth {F(s.Z)}) of {rig.Live?.GameObject.Name ?? "no camera"}";
                }
                if (ended && at.Z >= finishZ - 2 && !Physics.Raycast(at, -Vector3.UnitY, 60f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
                {
                    if (voids++ == 0) firstVoid = $"frame {frame}: no ground under the truck at ({F(at.X)}, {F(at.Y)}, {F(at.Z)})";
                }
            }
            if (lost > 0) faults.Add($"layout {layout}: the camera lost the truck for {lost} frames, first {firstLost}");
            if (voids > 0) faults.Add($"layout {layout}: past the finish the truck hung over nothing for {voids} frames, first {firstVoid}");
            var end = car.Transform.Position;
            if (won != true) faults.Add($"layout {layout} (slingshot {sling}, truck {truck}): {(won is null ? "no result" : "lost")} with the truck at ({F(end.X)}, {F(end.Y)}, {F(end.Z)}), finish at z {F(finishZ)}");
        }
        finally
        {
            GameEvents.OnCompleteLevel -= onResult;
            GameEvents.OnLevelEnd -= onEnd;
        }
        return faults;
    }

    static string LevelDatabaseScene(int layout) => Resources.Load<LevelDatabase>("Levels/LevelDatabase")!.SceneOf(layout).ToString();

    [Fact]
    public void Every_layout_is_won_by_its_planned_player_and_no_camera_loses_the_truck()
    {
        var faults = new List<string>();
        for (int layout = 1; layout <= 20; layout++) faults.AddRange(Fly(layout));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
