/*
 * Feeds faulty JSON scenes and prefabs to the loader through DocWorld and checks both the logged
 * problems and what was still built. Each test writes its documents first, then loads, then
 * inspects the resulting objects. The number of problems is asserted as well as their text, so a
 * repeated or extra log line fails a test just as a missing one does. The usual rule is that a bad
 * entry costs only itself: its neighbours load and the affected field keeps its default.
 */
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.DocTwinA { public sealed class DocTwin : Component { public int a; } }
namespace Slingtruck.Engine.Tests.DocTwinB { public sealed class DocTwin : Component { public int b; } }

namespace Slingtruck.Engine.Tests.Robustness
{
    public sealed class DocumentRobustnessTests : IDisposable
    {
        readonly DocWorld dw = new();
        public void Dispose() => dw.Dispose();

        [Fact]
        public void An_unknown_component_type_or_field_logs_one_line_naming_file_and_entry_and_the_rest_loads()
        {
            // The faults come before good data at each level: the unknown type precedes DocAll,
            // "nosuch" sits between "i" and "s", and Box precedes Sibling. Loading that stopped at
            // a fault would lose something asserted below.
            dw.SceneDoc("Broken", """
            { "objects": [ { "name": "Level", "children": [
                { "name": "Box", "components": [
                    { "type": "NoSuchThing", "fields": { "x": 1 } },
                    { "type": "DocAll", "fields": { "i": 5, "nosuch": 1, "s": "kept" } } ] },
                { "name": "Sibling" } ] } ] }
            """);
            var scene = dw.Load("Broken");

            var typeLine = Assert.Single(dw.LogsAbout("NoSuchThing"));
            Assert.Contains("Broken.json", typeLine.Message);
            Assert.Contains("Level/Box", typeLine.Message);
            var fieldLine = Assert.Single(dw.LogsAbout("nosuch"));
            Assert.Contains("Broken.json", fieldLine.Message);
            Assert.Contains("Level/Box", fieldLine.Message);
            Assert.Contains("DocAll", fieldLine.Message);
            // One line for the type and one for the field; the "x" inside the unknown component
            // adds no third.
            Assert.Equal(2, dw.Problems.Length);

            var all = DocWorld.At(scene, "Level/Box").GetComponent<DocAll>()!;
            Assert.Equal((5, "kept"), (all.i, all.s));
            Assert.NotNull(DocWorld.At(scene, "Level/Sibling"));
        }

        [Theory]
        [InlineData("i", "\"five\"")]
        [InlineData("i", "1.5")]
        [InlineData("i", "99999999999")]
        [InlineData("f", "[1]")]
        [InlineData("b", "1")]
        [InlineData("mood", "\"Grumpy\"")]
        [InlineData("v3", "[1, 2]")]
        [InlineData("v3", "{\"x\": \"1\"}")]
        [InlineData("q", "[0, 0, 0, 0]")]
        [InlineData("color", "\"#12\"")]
        [InlineData("ints", "{}")]
        [InlineData("stats", "7")]
        [InlineData("pair", "null")]
        [InlineData("s", "{\"ref\": \"x\"}")]
        public void A_value_of_the_wrong_shape_logs_one_line_and_the_field_keeps_its_default(string field, string json)
        {
            // The field "d" follows the bad value on purpose: reading 2 there shows that the rest
            // of the component is still applied. In this raw string doubled braces insert values,
            // while single braces are plain JSON.
            dw.SceneDoc("Bad", $$"""{ "objects": [ { "name": "A", "components": [ { "type": "DocAll", "fields": { "{{field}}": {{json}}, "d": 2 } } ] } ] }""");
            var all = DocWorld.At(dw.Load("Bad"), "A").GetComponent<DocAll>()!;
            var line = Assert.Single(dw.Problems);
            Assert.Contains($"field '{field}'", line);
            Assert.Contains("Bad.json", line);
            Assert.Equal(2.0, all.d);
            var fresh = new GameObject("fresh").AddComponent<DocAll>();
            // Comparing the JSON of the whole component with that of a new one catches damage to
            // any mapped field, not just the named one. Only "d" was changed by the document, so
            // its 2 is turned back into the default 0 before comparing.
            Assert.Equal(JsonMapping.ToJson(fresh), JsonMapping.ToJson(all).Replace("\"d\":2", "\"d\":0"));
        }

        [Fact]
        public void A_bad_array_item_keeps_its_place_with_a_default()
        {
            dw.SceneDoc("Items", """{ "objects": [ { "name": "A", "components": [ { "type": "DocAll", "fields": { "ints": [1, "x", 3] } } ] } ] }""");
            var all = DocWorld.At(dw.Load("Items"), "A").GetComponent<DocAll>()!;
            // The "x" at index 1 becomes 0 rather than being dropped, so 3 stays at index 2 and
            // code that relies on positions still works.
            Assert.Equal([1, 0, 3], all.ints);
            Assert.Contains("field 'ints'[1]", Assert.Single(dw.Problems));
        }

        [Theory]
        [InlineData("{ \"objects\": [ ")]
        [InlineData("[1, 2, 3]")]
        [InlineData("")]
        public void A_malformed_scene_document_logs_its_path_once_and_the_scene_loads_empty(string text)
        {
            var path = dw.SceneDoc("Garbled", text);
            var scene = dw.Load("Garbled");
            Assert.Equal(0, scene.RootCount);
            // An unreadable document still yields a new, empty active scene, unlike a missing one,
            // which leaves the earlier scene active.
            Assert.Same(scene, dw.World.Scenes.ActiveScene);
            var line = Assert.Single(dw.Problems);
            Assert.Contains(path, line);
        }

        [Fact]
        public void A_missing_scene_document_logs_once_and_loads_nothing()
        {
            var before = dw.World.Scenes.ActiveScene;
            var op = dw.World.Scenes.LoadSceneAsync("Nowhere");
            dw.Tw.Step();
            // The operation completes even though nothing was loaded, so code polling IsDone does
            // not wait for ever.
            Assert.True(op.IsDone);
            Assert.Contains("Nowhere", Assert.Single(dw.Problems));
            Assert.Same(before, dw.World.Scenes.ActiveScene);
        }

        [Theory]
        [InlineData("../outside")]
        [InlineData("/etc/hostname")]
        public void A_scene_name_that_leaves_the_scenes_folder_is_not_read(string name)
        {
            // The file outside the folder holds a valid scene, so if it were read, an object named
            // Escaped would appear and the Find below would catch it.
            File.WriteAllText(Path.Combine(dw.Dir, "outside.json"), """{ "objects": [ { "name": "Escaped" } ] }""");
            dw.World.Scenes.LoadScene(name);
            dw.Tw.Step();
            Assert.Null(GameObject.Find("Escaped"));
            Assert.Single(dw.Problems);
        }

        [Fact]
        public void Unknown_ids_missing_components_and_missing_prefabs_log_one_line_each_and_stay_empty()
        {
            // A points to "b", which is declared after it, so references have to be resolved
            // across the whole document. The id "ghost" matches nothing. The id "b" does exist,
            // but B has only DocLinks: that satisfies "other" and fails "all", which needs a
            // DocAll.
            dw.SceneDoc("Links", """
            { "objects": [
              { "name": "A", "components": [ { "type": "DocLinks", "fields": { "target": {"ref": "ghost"}, "all": {"ref": "b"}, "other": {"ref": "b"} } } ] },
              { "name": "B", "id": "b", "components": [ { "type": "DocLinks" } ] },
              { "prefab": "Props/Missing", "name": "Gone" },
              { "name": "After" }
            ] }
            """);
            var scene = dw.Load("Links");
            var links = DocWorld.At(scene, "A").GetComponent<DocLinks>()!;
            Assert.Null(links.target);
            Assert.Null(links.all);
            Assert.Same(DocWorld.At(scene, "B").GetComponent<DocLinks>(), links.other);
            Assert.Single(dw.LogsAbout("'ghost'"));
            Assert.Single(dw.LogsAbout("no DocAll"));
            Assert.Single(dw.LogsAbout("Props/Missing"));
            Assert.Equal(3, dw.Problems.Length);
            // The object for the missing prefab is left out altogether, not created empty under
            // the name Gone, and the entry after it still loads.
            Assert.Equal(["A", "B", "After"], scene.Roots.Select(r => r.Name));
        }

        [Fact]
        public void A_prefab_that_contains_itself_is_cut_off_with_a_log_line()
        {
            dw.Res("Props/Loop.json", """{ "name": "Loop", "children": [ { "prefab": "Props/Loop" } ] }""");
            dw.SceneDoc("S", """{ "objects": [ { "prefab": "Props/Loop" } ] }""");
            var scene = dw.Load("S");
            var loop = DocWorld.At(scene, "Loop");
            // The outer Loop is built once and its nested copy is dropped, so recursion ends with
            // no children rather than at some depth limit.
            Assert.Equal(0, loop.Transform.ChildCount);
            Assert.Single(dw.LogsAbout("contains itself"));
        }

        [Fact]
        public void A_prefab_whose_field_refers_to_itself_gets_an_empty_reference()
        {
            // The field asks for the very prefab that is still being loaded, so the result cannot
            // be ready yet; the reference is left null and one problem is logged.
            dw.Res("Props/Self.json", """{ "components": [ { "type": "DocLinks", "fields": { "prefab": {"res": "Props/Self"} } } ] }""");
            var self = dw.Store.Load<GameObject>("Props/Self")!;
            Assert.Null(self.GetComponent<DocLinks>()!.prefab);
            Assert.Single(dw.Problems);
        }

        [Fact]
        public void An_ambiguous_simple_type_name_logs_and_the_full_name_resolves_it()
        {
            // The simple name matches a class in two namespaces. Neither is picked, which is why
            // DocTwinA is absent below, and the full name in the second entry still adds DocTwinB.
            dw.SceneDoc("Twins", """
            { "objects": [ { "name": "A", "components": [ { "type": "DocTwin" }, { "type": "Slingtruck.Engine.Tests.DocTwinB.DocTwin", "fields": { "b": 2 } } ] } ] }
            """);
            var a = DocWorld.At(dw.Load("Twins"), "A");
            Assert.Contains("ambiguous", Assert.Single(dw.Problems));
            Assert.Null(a.GetComponent<Tests.DocTwinA.DocTwin>());
            Assert.Equal(2, a.GetComponent<Tests.DocTwinB.DocTwin>()!.b);
        }

        [Fact]
        public void Unknown_keys_and_bad_header_values_log_and_are_ignored()
        {
            dw.SceneDoc("Keys", """{ "objects": [ { "name": "A", "compnents": [], "layer": 40, "position": "here", "active": false } ], "extra": 1 }""");
            var a = DocWorld.At(dw.Load("Keys"), "A");
            Assert.False(a.ActiveSelf);
            Assert.Equal(0, a.Layer);
            // The four are the misspelt "compnents", the layer 40, the text given as a position
            // and the top-level "extra". The valid "active" beside them is still applied.
            Assert.Equal(4, dw.Problems.Length);
        }
    }
}
