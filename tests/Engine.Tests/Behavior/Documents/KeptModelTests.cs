/*
 * Runs scene and prefab documents through a DocWorld to pin down when parsed models are reused and
 * when files are read again. Most tests write JSON files, load a scene, and compare either model
 * identity (the same object means no new parse) or the text that Dump makes of the built scene.
 * Between loads a test changes the built objects, the files, or both, and the order matters: a
 * model has to be fetched before the load it is compared across. The last test needs no world and
 * inspects the model types by reflection.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Text;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

/// <summary>
/// A scene document and the prefabs it places are parsed once and kept: every later load builds from the kept
/// models, each build is what a fresh parse builds, whatever was done to the objects of an earlier build, and a
/// document changed on disk is read again.
/// </summary>
public sealed class KeptModelTests : IDisposable
{
    /// <summary>
    /// The prefab refers to itself in two ways: Lid's target points up to the root object, and its
    /// chain points at its own component by id. A build that shared objects between instances, or
    /// resolved an id too early, would show up in these links.
    /// </summary>
    const string CratePrefab = """
        { "name": "Crate", "position": [1, 2, 3],
          "components": [ { "type": "DocAll", "fields": { "i": 4, "ints": [1, 2], "moods": ["Calm"], "statsList": [ { "hp": 3 } ], "points": [[1, 1, 1]],
                                                        "stats": { "hp": 5, "tags": ["wood"] } } } ],
          "children": [ { "name": "Lid", "components": [ { "type": "DocLinks", "id": "lidLinks", "fields": { "target": {"ref": "root"}, "chain": [ {"ref": "lidLinks"} ] } } ] } ],
          "id": "root" }
        """;

    /// <summary>
    /// Truck authors nearly every shape of field, while the crate placement lays changes over its
    /// prefab: a replaced ints list, a deactivated Lid and an added Marker child. The ids inside
    /// the prefab are reached through the placement's own id, as in "crate/root" and
    /// "crate/lidLinks", so renaming "crate" here breaks Truck's links.
    /// </summary>
    const string Scene = """
        { "objects": [
          { "name": "Truck", "id": "truck", "tag": "Player", "layer": 3, "rotation": [0, 90, 0], "scale": 2,
            "components": [ { "type": "DocAll", "fields": { "i": 7, "s": "authored", "ints": [3, 4, 5], "moods": ["Angry"],
                                                            "points": [[0, 1, 0]], "stats": { "hp": 9, "tags": ["a", "b"] },
                                                            "statsList": [ { "hp": 1 } ], "pair": { "a": 2, "b": [1, 2] } } },
                            { "type": "DocLinks", "fields": { "target": {"ref": "truck"}, "all": {"ref": "crate/root"}, "chain": [ {"ref": "crate/lidLinks"} ] } } ] },
          { "prefab": "Props/Crate", "id": "crate", "name": "Crate A",
            "components": [ { "type": "DocAll", "fields": { "ints": [8] } } ],
            "edits": [ { "path": "Lid", "active": false } ],
            "children": [ { "name": "Marker" } ] }
        ] }
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test starts with its own
    /// world and files, and Dispose ends that world.
    /// </summary>
    readonly DocWorld dw = new();
    public void Dispose() => dw.Dispose();

    /// <summary>The scene's objects, poses and every component's authored fields, as text.</summary>
    static string Dump(Scene scene)
    {
        // The text is built depth first, four spaces deeper per level, so two dumps are equal only
        // when the order of roots, children and components agrees as well as their values.
        var sb = new StringBuilder();
        void Walk(GameObject go, string indent)
        {
            var t = go.Transform;
            sb.Append($"{indent}{go.Name} tag={go.Tag} layer={go.Layer} active={go.ActiveSelf} pos={t.LocalPosition} rot={t.LocalRotation} scale={t.LocalScale}\n");
            foreach (var c in go.GetComponents<Component>())
            {
                // The pose is already in the object's own line, so the Transform component is left
                // out here.
                if (c is Transform) continue;
                sb.Append($"{indent}  {c.GetType().Name} {JsonMapping.ToJson(c)}");
                // Links are written as the names of the objects they reach, so dumps of two
                // separate builds can be equal although their objects differ. A null link gives an
                // empty name and does not throw.
                if (c is DocLinks l) sb.Append($" target={l.target?.Name} all={l.all?.GameObject.Name} chain={string.Join(",", l.chain.Select(x => x?.GameObject.Name))}");
                sb.Append('\n');
            }
            foreach (var child in t.Children) Walk(child.GameObject, indent + "    ");
        }
        // Destroyed roots are skipped, so that what is left of a dead object cannot enter the
        // comparison.
        foreach (var root in scene.Roots.Where(r => !r.IsDestroyed)) Walk(root, "");
        return sb.ToString();
    }

    [Fact]
    public void Every_build_from_the_kept_models_is_what_a_fresh_parse_builds_whatever_the_earlier_build_went_through()
    {
        dw.Res("Props/Crate.json", CratePrefab);
        var file = dw.SceneDoc("Gameplay", Scene);
        var first = dw.Load("Gameplay");
        var authored = Dump(first);
        Assert.Empty(dw.Problems);

        // a player's run changes everything it can reach on the first build's objects
        foreach (var all in first.Roots.SelectMany(r => r.GetComponentsInChildren<DocAll>(includeInactive: true)))
        {
            // The changes cover scalars, list elements overwritten in place, lists that grow and
            // objects nested in fields. If a build handed out a list or object belonging to the
            // kept model, one of these writes would reach the model and appear in the second dump.
            all.i = -1; all.s = "changed";
            all.ints[0] = 99; all.moods[0] = DocMood.Sleepy;
            all.points.Add(new(9, 9, 9));
            all.stats.hp = -5; all.stats.tags.Add("changed");
            all.statsList[0].hp = 42;
            all.pair.a = 77;
        }
        foreach (var links in first.Roots.SelectMany(r => r.GetComponentsInChildren<DocLinks>(includeInactive: true))) links.chain[0] = null!;
        var truck = DocWorld.At(first, "Truck");
        truck.Transform.LocalPosition = new(5, 5, 5);
        truck.Name = "Moved";
        // The scene's edit made Lid inactive, so switching it on also tests that the edit is
        // applied anew by the next build.
        DocWorld.At(first, "Crate A/Lid").SetActive(true);
        // Proves that the dump notices the changes; without this, the later equality could pass on
        // a dump that sees too little.
        Assert.NotEqual(authored, Dump(first));

        // Taken before the second load, so that the check after it can tell whether that load
        // replaced the model.
        var kept = dw.Source.Prepare("Gameplay");
        var second = dw.Load("Gameplay");
        Assert.Same(kept, dw.Source.Prepare("Gameplay")); // built from the kept model, not from the file again
        Assert.Equal(authored, Dump(second));

        // a fresh parse (the file written again, so its stamp changes) builds the very same scene
        File.WriteAllText(file, Scene + "\n");
        var fresh = dw.Load("Gameplay");
        Assert.NotSame(kept, dw.Source.Prepare("Gameplay"));
        Assert.Equal(authored, Dump(fresh));
        Assert.Empty(dw.Problems);
    }

    [Fact]
    public void Kept_models_follow_their_files_and_outlive_an_unload_of_unused_assets()
    {
        dw.Res("Props/Crate.json", """{ "name": "Crate" }""");
        var file = dw.SceneDoc("Level", """{ "objects": [ { "prefab": "Props/Crate" } ] }""");
        dw.Load("Level");
        // This reference is what the later identity check compares with: a prefab read again would
        // give a different model object.
        var crateModel = dw.Store.LoadPrefabModel("Props/Crate", out _);

        Resources.UnloadUnusedAssets();
        dw.Load("Level");
        Assert.Same(crateModel, dw.Store.LoadPrefabModel("Props/Crate", out _)); // unchanged: not read again

        File.WriteAllText(file, """{ "objects": [ { "prefab": "Props/Crate" }, { "name": "Added" } ] }""");
        // The prefab is rewritten together with the scene document, so the one load that follows
        // shows the two rules side by side: the new scene text is used, with the old prefab still
        // inside it.
        dw.Res("Props/Crate.json", """{ "name": "Bigger crate" }""");
        var level = dw.Load("Level");
        Assert.NotNull(DocWorld.At(level, "Added"));      // a changed scene document is read again at its next load
        Assert.NotNull(DocWorld.At(level, "Crate"));      // a changed prefab is read again only after an unload...
        Resources.UnloadUnusedAssets();
        level = dw.Load("Level");
        Assert.NotNull(DocWorld.At(level, "Bigger crate")); // ...as before, when models were dropped there
    }

    [Fact]
    public void A_load_read_ahead_on_a_worker_builds_the_same_scene_and_reports_each_problem_once()
    {
        // The extra field sits in the prefab and the extra key in the scene, so one problem comes
        // from each document. Replace does nothing when its text is not found, so a change to the
        // spacing in the constants would leave no problem to count.
        dw.Res("Props/Crate.json", CratePrefab.Replace("\"i\": 4", "\"i\": 4, \"noSuchField\": 1"));
        dw.SceneDoc("Gameplay", Scene.Replace("\"name\": \"Truck\", \"id\"", "\"name\": \"Truck\", \"oddKey\": 1, \"id\""));
        dw.SceneDoc("Broken", "{ \"objects\": [ ");
        var plain = Dump(dw.Load("Gameplay"));
        var problems = dw.Problems;
        Assert.Equal(2, problems.Length); // the unknown key and the unknown field

        // A second world with the same documents starts with no kept models and an empty problem
        // list, so its counts owe nothing to the plain load above.
        using var ahead = new DocWorld();
        ahead.Res("Props/Crate.json", CratePrefab.Replace("\"i\": 4", "\"i\": 4, \"noSuchField\": 1"));
        ahead.SceneDoc("Gameplay", Scene.Replace("\"name\": \"Truck\", \"id\"", "\"name\": \"Truck\", \"oddKey\": 1, \"id\""));
        ahead.SceneDoc("Broken", "{ \"objects\": [ ");
        // LoadScene only asks for the scene; the objects are built in the Step below. That gap is
        // where PrepareAhead can read the documents.
        ahead.World.Scenes.LoadScene("Gameplay");
        var read = ahead.World.Scenes.PrepareAhead();
        // The time limit turns a worker that never finishes into a failed test instead of a hung
        // run.
        Assert.True(SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(20)));
        Assert.Equal(2, ahead.Problems.Length);   // reported by the read ahead...
        ahead.Tw.Step();
        var scene = ahead.World.Scenes.GetSceneByName("Gameplay")!;
        Assert.Equal(plain, Dump(scene));
        Assert.Equal(2, ahead.Problems.Length);   // ...and not again by the load

        ahead.World.Scenes.LoadScene("Broken");   // an unreadable document is left for its load to report
        read = ahead.World.Scenes.PrepareAhead();
        Assert.True(SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(20)));
        // Still the two problems from Gameplay: reading the broken document ahead adds none, and
        // the step that loads it then logs exactly one message.
        Assert.Equal(2, ahead.Problems.Length);
        ahead.Tw.Step();
        Assert.Single(ahead.LogsAbout("is malformed"));
    }

    [Fact]
    public void The_parsed_model_is_read_only_all_the_way_down()
    {
        // The list is written by hand and the check does not follow field types, so a new model
        // type must be added here to be covered.
        Type[] modelTypes = [typeof(DocumentModel), typeof(ObjectEntry), typeof(ComponentEntry), typeof(ObjectEdit), typeof(EntryHeader), typeof(FieldValue)];
        var mutable = new List<string>();
        foreach (var t in modelTypes)
        {
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
            foreach (var f in t.GetFields(all))
            {
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue; // an init-only property's backing field
                if (!f.IsInitOnly) mutable.Add($"{t.Name}.{f.Name} is a settable field");
                if (IsMutableCollection(f.FieldType)) mutable.Add($"{t.Name}.{f.Name} is a mutable collection ({f.FieldType.Name})");
            }
            foreach (var p in t.GetProperties(all))
            {
                // An init accessor is a setter whose return parameter carries the IsExternalInit
                // modifier; that is how it is told from a plain setter. SetMethod also returns
                // non-public setters, so a private set is reported too.
                if (p.SetMethod is { } set && !set.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit)))
                    mutable.Add($"{t.Name}.{p.Name} has a setter");
                if (IsMutableCollection(p.PropertyType)) mutable.Add($"{t.Name}.{p.Name} is a mutable collection ({p.PropertyType.Name})");
            }
        }
        Assert.Empty(mutable);

        // Anything enumerable other than string and ImmutableArray counts as mutable. List<int>,
        // int[] and even IReadOnlyList<int> are therefore reported, since a read-only interface
        // may still stand in front of a list that changes.
        static bool IsMutableCollection(Type type)
            => type != typeof(string) && typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
               && !(type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ImmutableArray<>));
    }
}
