/*
 * Follows scene documents through single, additive and asynchronous loads, unloading and the build
 * list. The constructor writes three documents and records the scene manager's events as text, so
 * tests can compare which events came and in what order. Loads asked for directly on the scene
 * manager take effect when a frame is stepped, while DocWorld.Load returns a scene that is ready
 * to use. Tests that look at events clear the list after their set-up loads.
 */
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class SceneLoadTests : IDisposable
{
    readonly DocWorld dw = new();
    /// <summary>
    /// Holds one line per event in the order raised, such as "loaded Menu Single" or "active Menu".
    /// </summary>
    readonly List<string> events = new();

    public SceneLoadTests()
    {
        dw.SceneDoc("Menu", """{ "objects": [ { "name": "MenuRoot" } ] }""");
        dw.SceneDoc("Gameplay", """{ "objects": [ { "name": "Track" }, { "name": "Truck", "components": [ { "type": "DocAll", "fields": { "i": 7 } } ] } ] }""");
        dw.SceneDoc("Environments/Day", """{ "objects": [ { "name": "Sky" } ] }""");
        var scenes = dw.World.Scenes;
        // Subscribed after the documents are written and before any load, so a test's first load
        // is recorded too.
        scenes.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
        scenes.ActiveSceneChanged += (_, s) => events.Add($"active {s.Name}");
    }

    public void Dispose() => dw.Dispose();

    [Fact]
    public void A_single_load_replaces_every_scene_and_an_additive_one_joins_them()
    {
        var scenes = dw.World.Scenes;
        dw.Load("Menu");
        events.Clear();

        var gameplay = dw.Load("Gameplay");
        // The order is part of the contract: the old scene is gone and the new one is already
        // active when SceneLoaded is raised, so a handler can rely on ActiveScene.
        Assert.Equal(["unloaded Menu", "active Gameplay", "loaded Gameplay Single"], events);
        Assert.Same(gameplay, scenes.ActiveScene);
        Assert.Equal(["Gameplay"], scenes.LoadedScenes.Select(s => s.Name));
        Assert.Null(GameObject.Find("MenuRoot"));
        Assert.Equal(7, GameObject.Find("Truck")!.GetComponent<DocAll>()!.i);
        events.Clear();

        var day = dw.Load("Environments/Day", LoadSceneMode.Additive);
        // An additive load raises neither an unload nor a change of active scene, which is why
        // this single line is the whole list.
        Assert.Equal(["loaded Environments/Day Additive"], events);
        Assert.Same(gameplay, scenes.ActiveScene);
        Assert.Equal(["Gameplay", "Environments/Day"], scenes.LoadedScenes.Select(s => s.Name));
        Assert.Same(day, GameObject.Find("Sky")!.Scene);

        Assert.True(scenes.SetActiveScene(day));
        // A new object goes to the active scene, here the additive one, although Gameplay was
        // loaded first.
        var spawned = new GameObject("Spawned");
        Assert.Same(day, spawned.Scene);
    }

    [Fact]
    public void Loading_a_scene_again_builds_a_fresh_copy_from_its_document()
    {
        dw.Load("Gameplay");
        var truck = GameObject.Find("Truck")!;
        truck.GetComponent<DocAll>()!.i = 99;
        dw.Load("Gameplay");
        // The variable still refers to an object; it equals null because the engine's comparison
        // treats a destroyed object as null. Assert.Null would test the bare reference and fail.
        Assert.True(truck == null);
        Assert.Equal(7, GameObject.Find("Truck")!.GetComponent<DocAll>()!.i);
    }

    [Fact]
    public void An_async_load_with_held_activation_waits_at_090_with_no_objects_then_activates_and_completes()
    {
        var op = dw.World.Scenes.LoadSceneAsync("Gameplay");
        // Set before the first step, because a step with activation allowed could finish the load.
        op.AllowSceneActivation = false;
        int completions = 0;
        op.Completed += _ => completions++;

        for (int i = 0; i < 5; i++)
        {
            dw.Tw.Step();
            // Progress stops at 0.9 for as long as activation is held; the last tenth stands for
            // the activation itself.
            Assert.Equal(0.9f, op.Progress);
            Assert.False(op.IsDone);
            Assert.Null(GameObject.Find("Truck"));
            // Until activation the scene cannot be found by name either, so other code cannot come
            // across a half-loaded scene.
            Assert.Null(dw.World.Scenes.GetSceneByName("Gameplay"));
        }
        Assert.Empty(events);

        op.AllowSceneActivation = true;
        // The document was prepared in the earlier steps, so one step is enough to build the
        // scene, finish the operation and run its handler once.
        dw.Tw.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completions);
        Assert.NotNull(GameObject.Find("Truck"));
        Assert.Equal("Gameplay", dw.World.Scenes.ActiveScene.Name);
        Assert.Contains("loaded Gameplay Single", events);

        int late = 0;
        op.Completed += _ => late++; // a handler added after completion runs at once
        Assert.Equal(1, late);
    }

    /// <summary>Steps frames as the windowed host does; true for each frame that was shown.</summary>
    List<bool> Shown(int frames)
    {
        var shown = new List<bool>();
        // Step returns whether the frame was shown; holdWhileSettling lets it keep the previous
        // picture while a scene change is still settling.
        for (int i = 0; i < frames; i++) shown.Add(dw.World.Step(1.0 / 60, render: true, holdWhileSettling: true));
        return shown;
    }

    [Fact]
    public void A_scene_change_is_not_shown_until_the_additive_scenes_its_new_scene_asked_for_have_arrived()
    {
        var scenes = dw.World.Scenes;
        // The builder reads this variable each time it runs, so setting it to true later changes
        // the next load of Level without registering the builder again.
        bool hold = false;
        // the level's scene asks for its environment as it is built, as a component's Awake would
        scenes.RegisterBuilder("Level", _ =>
        {
            var op = scenes.LoadSceneAsync("Environments/Day", LoadSceneMode.Additive);
            op.AllowSceneActivation = !hold;
        });

        scenes.LoadScene("Level");
        // the change's frame and the environment's preparing frame are not shown; it arrives in the third
        var seen = Shown(4);
        Assert.Equal([false, false, true, true], seen);
        Assert.NotNull(GameObject.Find("Sky"));

        // a plain change (nothing asked for) is shown at once, and an environment whose activation is held back
        // keeps the picture for at most MaxSettleFrames frames
        dw.SceneDoc("Plain", """{ "objects": [ { "name": "P" } ] }""");
        // Also a single load, so it clears away Level and Day before the held case starts.
        scenes.LoadScene("Plain");
        Assert.Equal([true], Shown(1));
        hold = true;
        scenes.LoadScene("Level");
        // Two frames more than the limit, so the run includes frames after the hold has ended.
        seen = Shown(SceneManagerState.MaxSettleFrames + 2);
        // Counts the leading frames that were not shown. The next check requires the rest to be
        // shown, so the picture may not freeze again once it has returned.
        Assert.Equal(SceneManagerState.MaxSettleFrames, seen.TakeWhile(d => !d).Count());
        Assert.True(seen.Skip(SceneManagerState.MaxSettleFrames).All(d => d));
    }

    [Fact]
    public void An_async_load_reads_its_document_before_activation()
    {
        var path = dw.SceneDoc("Late", """{ "objects": [ { "name": "Early" } ] }""");
        var op = dw.World.Scenes.LoadSceneAsync("Late");
        op.AllowSceneActivation = false;
        dw.Tw.Step();
        // The file changes after one step and while activation is held. Finding "Early" afterwards
        // shows that the text was read in that step and not at activation.
        File.WriteAllText(path, """{ "objects": [ { "name": "Changed" } ] }""");
        op.AllowSceneActivation = true;
        dw.Tw.Step();
        Assert.NotNull(GameObject.Find("Early"));
        Assert.Null(GameObject.Find("Changed"));
    }

    [Fact]
    public void The_build_list_document_gives_the_build_indices()
    {
        File.WriteAllText(Path.Combine(dw.ScenesDir, "build.json"), """["Menu", "Gameplay"]""");
        Assert.True(dw.Source.LoadBuildList());
        Assert.Equal(["Menu", "Gameplay"], dw.World.Scenes.BuildList);

        // Index 1 is the second entry of the list, Gameplay; the load happens in the step that
        // follows.
        dw.World.Scenes.LoadScene(1);
        dw.Tw.Step();
        var scene = dw.World.Scenes.ActiveScene;
        Assert.Equal(("Gameplay", 1), (scene.Name, scene.BuildIndex));
    }

    [Fact]
    public void The_build_list_document_is_read_when_the_build_list_is_first_asked_for()
    {
        // written after the source was installed: installing does not read it (start-up keeps the reader for later)
        File.WriteAllText(Path.Combine(dw.ScenesDir, "build.json"), """["Gameplay", "Menu"]""");
        // LoadBuildList is not called here, so asking for the list has to read the file by itself.
        Assert.Equal(["Gameplay", "Menu"], dw.World.Scenes.BuildList);
        Assert.Equal(1, dw.Load("Menu").BuildIndex);
    }

    [Fact]
    public void Unloading_a_document_scene_destroys_its_objects_and_raises_unloaded()
    {
        dw.Load("Gameplay");
        var day = dw.Load("Environments/Day", LoadSceneMode.Additive);
        var sky = GameObject.Find("Sky")!;
        events.Clear();
        var op = dw.World.Scenes.UnloadSceneAsync(day);
        // The unload needs a step before the operation is done and the objects are destroyed.
        dw.Tw.Step();
        Assert.True(op.IsDone);
        Assert.True(sky == null);
        Assert.Equal(["unloaded Environments/Day"], events);
        Assert.Equal("Gameplay", dw.World.Scenes.ActiveScene.Name);
    }
}
