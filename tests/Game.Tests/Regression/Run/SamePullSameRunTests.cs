using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Run;

/// <summary>
/// The same straight full pull from the same stored state ended differently from run to run (the truck yawed off the
/// track through the props in two runs of three), and a slower frame rate launched harder. Played through the authored
/// gameplay scene on a layout with brick walls in the way: every launch in one process, at any frame rate, ends on
/// the same physics step with the truck in the same place, and a pull to one side still sends the truck that way.
/// </summary>
public sealed class SamePullSameRunTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>How a run ended: the result, the physics steps from the release to the level end, the truck's place and yaw then.</summary>
    sealed record RunEnd(bool Won, int Steps, Vector3 At, float Yaw, float LaunchSideways);

    const int Layout = 3;

    /// <summary>
    /// From stored settings at <see cref="Layout"/> (the lessons done, the game rated), loads the gameplay scene, taps play and pulls
    /// the truck back by <paramref name="pullPixels"/> (and aside by <paramref name="sidePixels"/>) over 0.6 s, holds
    /// 1.5 s and lets go, all in frames of <paramref name="dt"/>; waits for the level result.
    /// </summary>
    RunEnd Play(double dt, float sidePixels = 0f, float pullPixels = 600f)
    {
        PlayerPrefs.DeleteAll();
        foreach (var key in new[] { "LunchFirstTime", "SlingshotFirstTime", "TruckFirstTime", "IncomeFirstTime", "UpgradeFirstTime", "UnlockFirstTime" })
            PlayerPrefs.SetInt(key, 1);
        foreach (var key in new[] { "levelUnlocked_default", "currentLevel_default", "LevelNumber" }) PlayerPrefs.SetInt(key, Layout);
        PlayerPrefs.SetInt("rate", 1); // already rated: the rate-us prompt of every third level would hold the result
        if (EngineObject.FindObjectOfType<EventSystem>() is null) gw.LoadGameplay();
        else
        {
            var old = EngineObject.FindObjectOfType<AutoCarController>();
            gw.World.Scenes.LoadScene("Gameplay");
            Assert.True(gw.StepUntil(() => EngineObject.FindObjectOfType<AutoCarController>() is { } c && c != old && SceneManager.GetActiveScene().Name == "Day", 120));
            gw.Step(5);
        }
        Assert.True(gw.StepUntil(() => Find<Button>("TapToPlay") is not null, 300), "no play button");
        Ui.Click(gw, Find<Button>("TapToPlay")!);
        gw.StepSeconds(0.5, dt);

        var car = EngineObject.FindObjectOfType<AutoCarController>()!;
        double releasedAt = -1, endedAt = -1;
        Vector3 at = default; float yaw = 0, sideways = 0;
        bool? won = null;
        Action onRelease = () => { releasedAt = Time.FixedTime; sideways = car.vehicleRigidbody!.Velocity.X; };
        Action onEnd = () => { endedAt = Time.FixedTime; at = car.Transform.Position; yaw = car.Transform.EulerAngles.Y; };
        Action<bool> onResult = w => won = w;
        GameEvents.OnSlingShotReleased += onRelease;
        GameEvents.OnLevelEnd += onEnd;
        GameEvents.OnCompleteLevel += onResult;
        try
        {
            var p3 = Camera.Main!.WorldToScreenPoint(car.Transform.Position + new Vector3(0, 0.8f, 0));
            var from = new Vector2(p3.X, p3.Y);
            var pull = new Vector2(sidePixels, -pullPixels);
            var input = gw.World.GetModule<InputModule>();
            input.PointerDown(from);
            gw.Step(1, dt);
            int moves = (int)Math.Ceiling(0.6 / dt);
            for (int i = 1; i <= moves; i++) { input.PointerMove(from + pull * i / moves); gw.Step(1, dt); }
            gw.StepSeconds(1.5, dt);
            input.PointerUp(from + pull);
            gw.Step(1, dt);
            Assert.True(releasedAt >= 0, "the pull did not release the truck");
            Assert.True(gw.StepUntil(() => won is not null, (int)(40 / dt)), "no level result");
        }
        finally
        {
            GameEvents.OnSlingShotReleased -= onRelease;
            GameEvents.OnLevelEnd -= onEnd;
            GameEvents.OnCompleteLevel -= onResult;
        }
        return new RunEnd(won!.Value, (int)Math.Round((endedAt - releasedAt) / Time.FixedDeltaTime), at, yaw, sideways);
    }

    static T? Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>().FirstOrDefault(c => c.GameObject.Name == name && c.GameObject.ActiveInHierarchy);

    [Fact]
    public void Ten_straight_full_pulls_in_one_process_end_alike_and_straight_ahead()
    {
        var first = Play(1.0 / 60);
        Assert.True(first.Won, $"the straight pull lost: {first}");
        Assert.True(MathF.Abs(first.At.X) < 2f, $"the truck ended {first.At.X} to the side");
        for (int i = 1; i < 10; i++) Assert.Equal(first, Play(1.0 / 60));
    }

    [Fact]
    public void The_same_pull_at_thirty_sixty_and_a_hundred_and_forty_four_frames_a_second_is_one_run()
    {
        var sixty = Play(1.0 / 60);
        Assert.Equal(sixty, Play(1.0 / 30));
        Assert.Equal(sixty, Play(1.0 / 144));
    }

    [Fact]
    public void A_pull_to_one_side_turns_the_truck_and_sends_it_that_way_the_same_each_time()
    {
        // dragged towards +x: the truck yaws to the negative side of the slingshot's limits and flies off that way
        var right = Play(1.0 / 60, sidePixels: 160f);
        Assert.True(right.LaunchSideways < -1f, $"launched with sideways speed {right.LaunchSideways}");
        Assert.True(right.At.X < -4f, $"the truck ended at {right.At}");
        // the yaw eases towards its target and is still easing at the release, so another frame timing of the same
        // pull turns the truck a hair less or more: the same run within a centimetre
        var again = Play(1.0 / 30, sidePixels: 160f);
        Assert.Equal((right.Won, right.Steps), (again.Won, again.Steps));
        Assert.True(Vector3.Distance(right.At, again.At) < 0.01f, $"{right.At} then {again.At}");
        var left = Play(1.0 / 60, sidePixels: -160f);
        Assert.True(left.LaunchSideways > 1f, $"launched with sideways speed {left.LaunchSideways}");
        Assert.True(left.At.X > 4f, $"the truck ended at {left.At}");
    }
}

/// <summary>
/// The same pull in fresh processes of the real program (headless, scripted input): a first play from an empty data
/// folder goes straight to the slingshot; every process ends the level alike, down to the distance it stores.
/// </summary>
public sealed class SamePullInFreshProcessesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-same-pull-").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    async Task<string> Run(string name, string script)
    {
        var data = Path.Combine(dir, name);
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment.Remove("DISPLAY");
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Slingtruck.dll"), "--headless", "--frames", "1500", "--input", script, "--data-dir", data })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(cts.Token);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{await output}{await errors}");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        var root = doc.RootElement;
        // the level reached, the coins earned and the distance the truck travelled, as stored
        return $"level {root.GetProperty("ints").GetProperty("LevelNumber")}, earnings {root.GetProperty("ints").GetProperty("TotalEarnings")}, "
             + $"travel {root.GetProperty("floats").GetProperty("TruckTravel").GetRawText()}";
    }

    [Fact]
    public async Task Five_processes_given_the_same_pull_store_the_same_result()
    {
        // a full pull: a third of the screen's height (640 reference pixels) and a little more
        var lines = new List<string> { "450 down 540 1250" };
        for (int i = 1; i <= 40; i++) lines.Add($"{450 + i} move 540 {1250 + i * 16}");
        lines.Add("580 up 540 1890");
        var script = Path.Combine(dir, "pull.txt");
        File.WriteAllLines(script, lines);
        var results = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => Run("run" + i, script)));
        Assert.StartsWith("level 2,", results[0]);           // the first level won
        Assert.All(results, r => Assert.Equal(results[0], r));
    }
}
