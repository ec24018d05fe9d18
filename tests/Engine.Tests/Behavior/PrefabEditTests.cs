/*
 * Loads scene documents that place prefabs and edit them, and checks the objects that come out.
 * Each test writes its prefab and scene JSON through dw, then either loads the scene in one go or
 * prepares and builds it as two steps. The assertions find objects by their names with
 * DocWorld.At, compare links by identity and read dw.Problems, where reports collect. In the
 * documents an edit's path is made of object names, while a reference is made of ids.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

/// <summary>
/// A scene places one prefab of screens and adapts it: references by id into the instance ("menu/play"), edits of
/// its descendants (header values, left out, objects added under or in front of them) and overrides of a component
/// named by its id in the prefab.
/// </summary>
public sealed class PrefabEditTests : IDisposable
{
    readonly DocWorld dw = new();
    public void Dispose() => dw.Dispose();

    /// <summary>
    /// Two siblings are called Exit, so a path cannot tell them apart by name, but their ids can.
    /// menuLinks points at the first Exit and at Play, which shows what becomes of a prefab's own
    /// links when one end is removed.
    /// </summary>
    const string Menu = """
    { "name": "Menu", "components": [ { "type": "DocLinks", "id": "menuLinks", "fields": { "target": {"ref": "exit"}, "all": {"ref": "play"} } } ],
      "children": [
        { "name": "Title" },
        { "name": "Buttons", "children": [
            { "name": "Play", "id": "play", "components": [ { "type": "DocAll", "fields": { "i": 1 } } ] },
            { "name": "Exit", "id": "exit" },
            { "name": "Exit", "id": "exit2" } ] },
        { "name": "Loading", "id": "loading" } ] }
    """;

    [Fact]
    public void Edits_change_leave_out_and_add_descendants_and_the_scene_refers_into_the_instance()
    {
        dw.Res("UI/Menu.json", Menu);
        // Game is listed before the menu it points into, and Back points at Play inside the
        // instance, so links have to resolve across entries whatever their order in the document.
        dw.SceneDoc("Game", """
        { "objects": [
          { "name": "Game", "id": "game", "components": [ { "type": "DocLinks", "fields": {
              "target": {"ref": "menu/play"}, "all": {"ref": "menu/play"}, "other": {"ref": "menu/menuLinks"} } } ] },
          { "prefab": "UI/Menu", "id": "menu", "edits": [
              { "path": "Title", "active": false, "position": [0, 5, 0] },
              { "path": "Buttons/Exit", "removed": true },
              { "path": "Buttons", "children": [ { "name": "Back", "id": "back", "components": [ { "type": "DocLinks", "fields": {
                  "target": {"ref": "game"}, "all": {"ref": "menu/play"} } } ] } ] },
              { "path": "Loading", "before": [ { "name": "Intro", "components": [ { "type": "DocLinks", "fields": { "target": {"ref": "back"} } } ] } ] } ] }
        ] }
        """);
        var scene = dw.Load("Game");
        var menu = DocWorld.At(scene, "Menu");
        var play = DocWorld.At(scene, "Menu/Buttons/Play");

        // "before" puts Intro next to Loading as an earlier sibling, not under it.
        Assert.Equal(["Title", "Buttons", "Intro", "Loading"], menu.Transform.Children.Select(c => c.Name));
        var title = DocWorld.At(scene, "Menu/Title");
        Assert.False(title.ActiveSelf);
        Assert.Equal(new Vector3(0, 5, 0), title.Transform.LocalPosition);
        // the first "Exit" is left out, so the prefab's reference to it is empty; its namesake stays
        Assert.Equal(["Play", "Exit", "Back"], DocWorld.At(scene, "Menu/Buttons").Transform.Children.Select(c => c.Name));
        Assert.Null(menu.GetComponent<DocLinks>()!.target);
        Assert.Same(play.GetComponent<DocAll>(), menu.GetComponent<DocLinks>()!.all);

        // added objects belong to the scene: they refer to its ids and into the instance, and the scene refers to them
        var back = DocWorld.At(scene, "Menu/Buttons/Back");
        Assert.Same(DocWorld.At(scene, "Game"), back.GetComponent<DocLinks>()!.target);
        Assert.Same(play.GetComponent<DocAll>(), back.GetComponent<DocLinks>()!.all);
        Assert.Same(back, DocWorld.At(scene, "Menu/Intro").GetComponent<DocLinks>()!.target);

        var game = DocWorld.At(scene, "Game").GetComponent<DocLinks>()!;
        // target and all hold the same reference, menu/play, but receive different things: the
        // object itself here, and its DocAll on the next line, because that is what each field can
        // hold.
        Assert.Same(play, game.target);
        Assert.Same(play.GetComponent<DocAll>(), game.all);
        Assert.Same(menu.GetComponent<DocLinks>(), game.other);
        // Emptying the link to the removed Exit is not reported. An id that never existed is, as
        // the cases of the last test show.
        Assert.Empty(dw.Problems);
    }

    [Fact]
    public void Edits_and_references_reach_into_nested_prefabs_and_an_override_can_name_its_component_by_id()
    {
        dw.Res("UI/Menu.json", Menu);
        dw.Res("UI/Panel.json", """
        { "name": "Panel", "components": [ { "type": "DocAll", "id": "first", "fields": { "i": 1 } },
                                           { "type": "DocAll", "id": "second", "fields": { "i": 2, "s": "two" } } ],
          "children": [ { "prefab": "UI/Menu", "id": "menu" } ] }
        """);
        // The panel has two DocAll components, so the override needs the id "second" to say which
        // one it means; menu/menuLinks goes one instance deeper. The edit path begins with the
        // child's name, Menu, whereas the probe's reference goes through the ids panel and menu.
        dw.SceneDoc("Shell", """
        { "objects": [
          { "prefab": "UI/Panel", "id": "panel",
            "components": [ { "type": "DocAll", "target": "second", "fields": { "i": 20 } },
                            { "type": "DocLinks", "target": "menu/menuLinks", "fields": { "target": {"ref": "probe"} } } ],
            "edits": [ { "path": "Menu/Buttons/Play", "active": false } ] },
          { "name": "Probe", "id": "probe", "components": [ { "type": "DocLinks", "fields": { "all": {"ref": "panel/menu/play"} } } ] }
        ] }
        """);
        var scene = dw.Load("Shell");
        var alls = DocWorld.At(scene, "Panel").GetComponents<DocAll>();

        // The override sets only i, so the second component goes from (2, "two") to (20, "two").
        // The first keeps the prefab's 1, and its s, which no document sets, keeps the component's
        // own value.
        Assert.Equal([(1, "default"), (20, "two")], alls.Select(a => (a.i, a.s)));
        Assert.Same(DocWorld.At(scene, "Probe"), DocWorld.At(scene, "Panel/Menu").GetComponent<DocLinks>()!.target);
        var play = DocWorld.At(scene, "Panel/Menu/Buttons/Play");
        Assert.False(play.ActiveSelf);
        Assert.Same(play.GetComponent<DocAll>(), DocWorld.At(scene, "Probe").GetComponent<DocLinks>()!.all);
        Assert.Empty(dw.Problems);
    }

    [Fact]
    public void Preparing_a_scene_reads_the_prefabs_it_places_so_activation_only_builds_and_a_broken_one_is_reported_once()
    {
        // Res returns the path of the file it wrote, needed below to delete it.
        var menu = dw.Res("UI/Menu.json", Menu);
        var panel = dw.Res("UI/Panel.json", """{ "name": "Panel", "children": [ { "prefab": "UI/Menu", "id": "menu" } ] }""");
        dw.Res("UI/Broken.json", """{ "name": "Broken", """);
        dw.SceneDoc("Shell", """{ "objects": [ { "prefab": "UI/Panel" }, { "prefab": "UI/Broken" } ] }""");

        var prepared = dw.Source.Prepare("Shell")!;
        // With both files gone before the build, Play can only appear if Prepare had already read
        // the panel and also the menu nested inside it.
        File.Delete(menu);
        File.Delete(panel);
        var scene = dw.World.Scenes.CreateScene("Shell");
        dw.Source.Build(scene, prepared);

        Assert.NotNull(DocWorld.At(scene, "Panel/Menu/Buttons/Play"));
        // the build reports the broken file (and skips the entry); preparing it said nothing
        Assert.Contains("Broken.json", Assert.Single(dw.Problems, p => p.Contains("is malformed")));
    }

    /// <summary>
    /// Each case is one scene entry with a single mistake, and the text its report must contain.
    /// "Title/" gets the same message as an edit with no usable path, and "exit" fails as an
    /// override target because that id belongs to an object, not to a DocAll.
    /// </summary>
    [Theory]
    [InlineData("""{ "prefab": "UI/Menu", "edits": [ { "path": "Buttons/Nope", "active": false } ] }""", "edit 'Buttons/Nope': the prefab has no object at that path")]
    [InlineData("""{ "prefab": "UI/Menu", "edits": [ { "path": "Title", "active": false }, { "path": "Title", "removed": true } ] }""", "a second edit of the same path")]
    [InlineData("""{ "prefab": "UI/Menu", "edits": [ { "path": "Title/", "active": false } ] }""", "an edit must be an object with a \"path\"")]
    [InlineData("""{ "name": "Plain", "edits": [] }""", "unknown key 'edits'")]
    [InlineData("""{ "prefab": "UI/Menu", "id": "menu", "components": [ { "type": "DocLinks", "fields": { "target": {"ref": "menu/nothing"} } } ] }""", "has no object or component with id 'nothing'")]
    [InlineData("""{ "name": "Plain", "components": [ { "type": "DocLinks", "fields": { "target": {"ref": "ghost/play"} } } ] }""", "no prefab instance has id 'ghost'")]
    [InlineData("""{ "prefab": "UI/Menu", "components": [ { "type": "DocAll", "target": "exit", "fields": { "i": 3 } } ] }""", "the prefab has no DocAll with id 'exit'")]
    [InlineData("""{ "name": "Slashed", "id": "a/b" }""", "id 'a/b' contains '/'")]
    public void A_bad_edit_or_reference_logs_one_line_naming_the_document_and_the_rest_builds(string entry, string problem)
    {
        dw.Res("UI/Menu.json", Menu);
        // In a $$ raw string only doubled braces are filled in, so the single ones stay JSON.
        // After follows the bad entry to prove that building went on.
        dw.SceneDoc("Bad", $$"""{ "objects": [ {{entry}}, { "name": "After" } ] }""");
        var scene = dw.Load("Bad");

        // Single also fails on a second report, so one mistake must not set off follow-up
        // messages.
        var line = Assert.Single(dw.Problems);
        Assert.Contains(problem, line);
        Assert.Contains("Bad.json", line);
        Assert.NotNull(DocWorld.At(scene, "After"));
    }
}
