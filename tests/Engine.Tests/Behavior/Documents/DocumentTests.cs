/*
 * Checks how JSON documents become scenes and prefabs. A test writes documents with dw.SceneDoc or
 * dw.Res, loads them through dw.Load, the store or Resources, and inspects the resulting objects
 * by path. Loading builds the tree, sets fields and resolves references, and only then wakes
 * components; prefabs are built the same way but stay asleep outside the world until they are
 * instantiated. Several tests also require dw.Problems to be empty, so a value that was skipped
 * with a report doesn't pass unseen.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class DocumentTests : IDisposable
{
    readonly DocWorld dw = new();
    public void Dispose() => dw.Dispose();

    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_scene_document_builds_its_tree_with_names_tags_layers_poses_and_active_flags()
    {
        // Covers the short forms of a pose: a single number as scale applies to the three axes, a
        // rotation of three numbers is Euler angles in degrees, and one of four is a quaternion.
        dw.SceneDoc("Level", """
        {
          // comments and trailing commas are allowed in authored documents
          "objects": [
            { "name": "Level", "tag": "Env", "layer": 3, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
              "children": [
                { "name": "Off", "active": false, "children": [ { "name": "UnderOff" } ] },
                { "name": "On", "position": [0, 0, 1], "rotation": [0, 0, 0, 1], "scale": [1, 2, 3] },
              ] },
            { "name": "Second" }
          ]
        }
        """);
        var scene = dw.Load("Level");

        Assert.Equal(["Level", "Second"], scene.Roots.Select(r => r.Name));
        var level = DocWorld.At(scene, "Level");
        Assert.Equal(("Env", 3), (level.Tag, level.Layer));
        Near(new Vector3(1, 2, 3), level.Transform.LocalPosition);
        Near(new Vector3(0, 90, 0), level.Transform.LocalEulerAngles);
        Near(new Vector3(2), level.Transform.LocalScale);
        Assert.Equal(["Off", "On"], level.Transform.Children.Select(c => c.Name));

        var off = DocWorld.At(scene, "Level/Off");
        var underOff = DocWorld.At(scene, "Level/Off/UnderOff");
        Assert.False(off.ActiveSelf);
        // The object's own flag stays true although its parent is off; only ActiveInHierarchy
        // takes the parents into account.
        Assert.True(underOff.ActiveSelf);
        Assert.False(underOff.ActiveInHierarchy);
        Assert.Same(scene, underOff.Scene);
        Assert.Equal(2, scene.RootCount);
        var on = DocWorld.At(scene, "Level/On");
        Assert.True(on.ActiveInHierarchy);
        Near(new Vector3(1, 2, 3), on.Transform.LocalScale);
        // local (0,0,1) under a parent turned 90° about Y and scaled 2: world +X by 2
        Near(new Vector3(3, 2, 3), on.Transform.Position);
        Assert.Equal("Untagged", on.Tag);
    }

    [Fact]
    public void Field_values_of_every_supported_kind_are_set()
    {
        // Values come in several notations on purpose: vectors as arrays or as named parts, enums
        // by name in any of the shown casings or by number, and a colour as hex text.
        dw.SceneDoc("Fields", """
        { "objects": [ { "name": "A", "components": [ { "type": "DocAll", "enabled": false, "fields": {
            "i": -7, "big": 9000000000, "f": 1.5, "d": 0.25, "b": true, "s": "hello", "mood": "angry",
            "v2": [1, 2], "v3": {"x": 1, "z": 3}, "v4": [1, 2, 3, 4], "q": [0, 180, 0],
            "color": "#FF000080", "ints": [3, 1, 2], "moods": ["Sleepy", 1], "points": [[0, 0, 1], [1, 0, 0]],
            "stats": {"hp": 50, "speed": 2.5, "tags": ["fast"]},
            "statsList": [{"hp": 1}, {"hp": 2}],
            "pair": {"a": 4, "b": [5, 6]},
            "maybe": 12,
            "when": "2027-07-09T02:00:00+02:00",
            "hidden": 0.5
        } } ] } ] }
        """);
        var all = DocWorld.At(dw.Load("Fields"), "A").GetComponent<DocAll>()!;

        Assert.False(all.Enabled);
        Assert.Equal((-7, 9000000000L, 1.5f, 0.25, true, "hello", DocMood.Angry), (all.i, all.big, all.f, all.d, all.b, all.s, all.mood));
        Assert.Equal(new Vector2(1, 2), all.v2);
        // The document names only x and z, so y keeps the value 0.
        Assert.Equal(new Vector3(1, 0, 3), all.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), all.v4);
        // Three numbers for a quaternion field are read as Euler angles: half a turn about Y sends
        // +Z to -Z.
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitZ, all.q));
        // The last hex pair is alpha: 80 is 128 in decimal, so alpha is 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), all.color);
        Assert.Equal([3, 1, 2], all.ints);
        // The second entry was the number 1, which maps to Angry.
        Assert.Equal([DocMood.Sleepy, DocMood.Angry], all.moods);
        Assert.Equal([new Vector3(0, 0, 1), new Vector3(1, 0, 0)], all.points);
        Assert.Equal((50, 2.5f, "fast"), (all.stats.hp, all.stats.speed, all.stats.tags.Single()));
        Assert.Equal([1, 2], all.statsList.Select(x => x.hp));
        Assert.Equal((4, new Vector2(5, 6)), (all.pair.a, all.pair.b));
        Assert.Equal(12, all.maybe);
        // Two in the morning at an offset of two hours is midnight in universal time, so the
        // result doesn't depend on the time zone of the machine.
        Assert.Equal(new DateTime(2027, 7, 9, 0, 0, 0, DateTimeKind.Utc), all.when);   // read as universal time
        Assert.Equal(DateTimeKind.Utc, all.when.Kind);
        Assert.Equal(0.5f, all.Hidden);
        Assert.Empty(dw.Problems);
    }

    [Fact]
    public void Every_build_gets_its_own_mutable_values()
    {
        dw.SceneDoc("S", """{ "objects": [ { "name": "A", "components": [ { "type": "DocAll", "fields": { "ints": [1], "stats": {"hp": 1} } } ] } ] }""");
        var first = DocWorld.At(dw.Load("S"), "A").GetComponent<DocAll>()!;
        // Changes an array element and a nested object in place. If builds shared these values
        // with the parsed document, the second load would show 99.
        first.ints[0] = 99;
        first.stats.hp = 99;
        var second = DocWorld.At(dw.Load("S"), "A").GetComponent<DocAll>()!;
        Assert.Equal((1, 1), (second.ints[0], second.stats.hp));
    }

    /// <summary>
    /// An id can name an object or a component, and the type of the field decides what is stored:
    /// the object, its transform or a component found on it. The hub stands before its targets in
    /// the document, so references have to be resolved after the whole tree exists.
    /// </summary>
    [Fact]
    public void References_by_id_reach_objects_components_and_the_component_of_the_fields_type()
    {
        dw.SceneDoc("Refs", """
        { "objects": [
          { "name": "Hub", "components": [ { "type": "DocLinks", "fields": {
              "target": {"ref": "b"}, "targetTransform": {"ref": "b"}, "all": {"ref": "b"},
              "other": {"ref": "cLinks"}, "chain": [{"ref": "cLinks"}, {"ref": "hubLinks"}, null]
            }, "id": "hubLinks" } ] },
          { "name": "B", "id": "b", "components": [ { "type": "DocAll", "fields": { "i": 42 } } ],
            "children": [ { "name": "C", "components": [ { "type": "DocLinks", "id": "cLinks", "fields": { "target": {"ref": "cLinks"} } } ] } ] }
        ] }
        """);
        var scene = dw.Load("Refs");
        var hub = DocWorld.At(scene, "Hub").GetComponent<DocLinks>()!;
        var b = DocWorld.At(scene, "B");
        var cLinks = DocWorld.At(scene, "B/C").GetComponent<DocLinks>()!;

        Assert.Same(b, hub.target);
        Assert.Same(b.Transform, hub.targetTransform);
        Assert.Same(b.GetComponent<DocAll>(), hub.all);
        Assert.Same(cLinks, hub.other);
        // The hub refers to itself by its own id, and the null entry keeps its place in the list.
        Assert.Equal<DocLinks?>([cLinks, hub, null], hub.chain);
        Assert.Same(cLinks.GameObject, cLinks.target); // a component id given to a GameObject field gives its object
        // fields and references were set before anything woke, forward references included
        Assert.Equal("B:42", hub.awakeSaw);
    }

    [Fact]
    public void Every_component_of_a_document_scene_wakes_before_any_starts()
    {
        var journal = new List<string>();
        // The journal is static state reached by components that the loader creates, so it must be
        // set before loading and cleared in the finally block, or later tests would write into
        // this list.
        Probe.AmbientJournal = journal;
        try
        {
            // The first type is given by its full name and the others by the short one; both must
            // find the same class.
            dw.SceneDoc("Order", """
            { "objects": [
              { "name": "A", "components": [ { "type": "Slingtruck.Engine.Tests.Probe", "fields": { "id": "a" } } ] },
              { "name": "B", "components": [ { "type": "Probe", "fields": { "id": "b" } } ],
                "children": [ { "name": "C", "components": [ { "type": "Probe", "fields": { "id": "c" } } ] } ] }
            ] }
            """);
            dw.World.Scenes.LoadScene("Order");
            dw.Tw.Step(1, 0.001);
            // Awake and OnEnable run as a pair for one object after another, parents before
            // children, and the Start calls follow in the same order. Later entries of the frame
            // are cut off by Take.
            Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable", "a.Start", "b.Start", "c.Start"], journal.Take(9));
        }
        finally { Probe.AmbientJournal = null; }
    }

    /// <summary>
    /// Resource paths leave out the file extension, and the type of the field selects what is taken
    /// from the loaded resource: text, a record, a prefab object or a component on that prefab.
    /// </summary>
    [Fact]
    public void Resource_references_load_text_records_prefabs_and_prefab_components_by_path()
    {
        dw.Res("Texts/hello.txt", "hi there");
        dw.Res("Records/Gold.json", """{ "type": "DocRecord", "fields": { "coins": 5 } }""");
        dw.Res("Props/Box.json", """{ "components": [ { "type": "DocAll", "fields": { "i": 3 } } ] }""");
        dw.SceneDoc("Res", """
        { "objects": [ { "name": "A", "components": [ { "type": "DocLinks", "fields": {
            "text": {"res": "Texts/hello"}, "record": {"res": "Records/Gold"},
            "prefab": {"res": "Props/Box"}, "prefabAll": {"res": "Props/Box"} } } ] } ] }
        """);
        var links = DocWorld.At(dw.Load("Res"), "A").GetComponent<DocLinks>()!;

        Assert.Equal("hi there", links.text!.Text);
        // Loading the same path again gives the same instance, so a record is shared between its
        // users, unlike the field values of a scene object.
        Assert.Same(dw.Store.Load<DocRecord>("Records/Gold"), links.record);
        Assert.Equal(5, links.record!.coins);
        Assert.Same(dw.Store.Load<GameObject>("Props/Box"), links.prefab);
        Assert.True(links.prefab!.IsPrefabAsset);
        // A prefab asset belongs to no scene, so code that is handed one must not count on Scene
        // being set.
        Assert.Null(links.prefab.Scene);
        // The document has no name of its own, so the prefab takes the file name.
        Assert.Equal("Box", links.prefab.Name);
        Assert.Same(links.prefab.GetComponent<DocAll>(), links.prefabAll);
    }

    [Fact]
    public void A_nested_prefab_instance_takes_the_entrys_overrides_and_keeps_its_own_references()
    {
        // The crate refers to its own lid by id. Since the scene below uses the crate twice, that
        // id must be resolved separately within each instance.
        dw.Res("Props/Crate.json", """
        { "name": "Crate", "tag": "Prop", "position": [9, 9, 9],
          "components": [ { "type": "DocAll", "fields": { "i": 1, "s": "crate" } },
                          { "type": "DocLinks", "fields": { "target": {"ref": "lid"} } } ],
          "children": [ { "name": "Lid", "id": "lid", "components": [ { "type": "DocAll", "fields": { "i": 2 } } ] } ] }
        """);
        // The entry for Crate A changes pose, name and active flag, overrides fields on the root
        // and, through a path, on the lid, and adds a child. The second entry changes nothing and
        // serves as the control.
        dw.SceneDoc("Yard", """
        { "objects": [
          { "prefab": "Props/Crate", "name": "Crate A", "id": "a", "position": [1, 2, 3], "active": false,
            "components": [ { "type": "DocAll", "fields": { "i": 10 } },
                            { "type": "DocAll", "path": "Lid", "fields": { "s": "lid!" } } ],
            "children": [ { "name": "Extra" } ] },
          { "prefab": "Props/Crate" },
          { "name": "Watcher", "components": [ { "type": "DocLinks", "fields": { "target": {"ref": "a"}, "all": {"ref": "a"} } } ] }
        ] }
        """);
        var scene = dw.Load("Yard");
        var a = DocWorld.At(scene, "Crate A");
        var plain = DocWorld.At(scene, "Crate");

        // The tag isn't mentioned in the entry, so it comes from the prefab, while the active flag
        // comes from the entry.
        Assert.Equal(("Prop", false), (a.Tag, a.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        // Overrides work field by field on the existing component: i is replaced by 10 and s keeps
        // the prefab's text. The lid shows the reverse, with i kept at 2 and s replaced.
        Assert.Equal((10, "crate"), (a.GetComponent<DocAll>()!.i, a.GetComponent<DocAll>()!.s));
        Assert.Equal((2, "lid!"), (DocWorld.At(scene, "Crate A/Lid").GetComponent<DocAll>()!.i, DocWorld.At(scene, "Crate A/Lid").GetComponent<DocAll>()!.s));
        // Children added by the entry come after those of the prefab.
        Assert.Equal(["Lid", "Extra"], a.Transform.Children.Select(c => c.Name));
        Assert.Same(DocWorld.At(scene, "Crate A/Lid"), a.GetComponent<DocLinks>()!.target);

        // The untouched instance still has the prefab's pose and values, so the overrides of the
        // first didn't leak into the shared prefab.
        Assert.Equal(new Vector3(9, 9, 9), plain.Transform.LocalPosition);
        Assert.Equal((1, "crate"), (plain.GetComponent<DocAll>()!.i, plain.GetComponent<DocAll>()!.s));
        Assert.Same(DocWorld.At(scene, "Crate/Lid"), plain.GetComponent<DocLinks>()!.target);

        var watcher = DocWorld.At(scene, "Watcher").GetComponent<DocLinks>()!;
        // The id given to the instance entry belongs to the scene, so another object can refer to
        // the root of the instance and to a component on it.
        Assert.Same(a, watcher.target);
        Assert.Same(a.GetComponent<DocAll>(), watcher.all);
        Assert.Empty(dw.Problems);
    }

    [Fact]
    public void A_loaded_prefab_never_wakes_and_instantiating_it_copies_the_tree_without_reading_the_file()
    {
        var file = dw.Res("Trucks/Red.json", """
        { "components": [ { "type": "DocLinks", "fields": { "target": {"ref": "wheel"}, "text": {"res": "Texts/plate"} } } ],
          "children": [ { "name": "Wheel", "id": "wheel" } ] }
        """);
        dw.Res("Texts/plate.txt", "RED-1");
        var prefab = Resources.Load<GameObject>("Trucks/Red")!;
        Assert.True(prefab.IsPrefabAsset);
        // Awake would have filled this text, so the empty value shows that loading the prefab
        // didn't wake its components.
        Assert.Equal("", prefab.GetComponent<DocLinks>()!.awakeSaw);
        // The prefab isn't registered with the world either, so searches through AllObjects don't
        // come across it.
        Assert.DoesNotContain(prefab, dw.World.AllObjects);

        // With the file gone, an attempt to read it again would fail, so the two copies below must
        // be made from memory.
        File.Delete(file); // instances come from the parsed tree
        var one = EngineObject.Instantiate(prefab);
        var two = EngineObject.Instantiate(prefab);
        dw.Tw.Step();

        Assert.Equal("", prefab.GetComponent<DocLinks>()!.awakeSaw);
        // The copy woke and already saw its wheel; the dash stands where no DocAll was linked.
        Assert.Equal("Wheel:-", one.GetComponent<DocLinks>()!.awakeSaw);
        Assert.Same(dw.Tw.Scene, one.Scene);
        Assert.Equal("Red(Clone)", one.Name);
        // References within the tree are redirected to the copy's own objects, so the two
        // instances have different wheels. A reference to a resource outside the tree, such as the
        // text below, stays shared with the prefab.
        Assert.Same(one.Transform.Find("Wheel")!.GameObject, one.GetComponent<DocLinks>()!.target);
        Assert.Same(two.Transform.Find("Wheel")!.GameObject, two.GetComponent<DocLinks>()!.target);
        Assert.Same(prefab.GetComponent<DocLinks>()!.text, one.GetComponent<DocLinks>()!.text);
        // Works without the file because the store hands back the prefab that it has already
        // loaded.
        Assert.Same(prefab, Resources.Load<GameObject>("Trucks/Red"));
    }

    [Fact]
    public void A_prefab_document_may_be_a_variant_of_another_prefab()
    {
        dw.Res("Props/Crate.json", """{ "name": "Crate", "components": [ { "type": "DocAll", "fields": { "i": 1, "s": "base" } } ] }""");
        // The variant names its base at the root of the document and follows the same override
        // rules as an instance in a scene: name, scale and i are its own, and s comes from the
        // base.
        dw.Res("Props/BigCrate.json", """{ "prefab": "Props/Crate", "name": "BigCrate", "scale": 3, "components": [ { "type": "DocAll", "fields": { "i": 2 } } ] }""");
        var big = dw.Store.Load<GameObject>("Props/BigCrate")!;
        Assert.Equal(("BigCrate", new Vector3(3)), (big.Name, big.Transform.LocalScale));
        Assert.Equal((2, "base"), (big.GetComponent<DocAll>()!.i, big.GetComponent<DocAll>()!.s));
        // The result is a prefab asset in its own right, not an instance of the base placed in a
        // scene.
        Assert.True(big.IsPrefabAsset);
    }
}
