/*
 * Checks how resources are found and shared: by path, by requested type, by folder and through
 * registered loaders. Each test writes files with DocWorld.Res and then loads them, mostly through
 * the static Resources calls, which answer from the world that is current. Identity checks carry
 * much of the meaning, because loading one path twice has to give the same object.
 */
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

/// <summary>An asset kind that only a registered loader knows.</summary>
public sealed class DocBlob : EngineObject
{
    /// <summary>
    /// Filled by the loader that the test registers; the empty default keeps it from being null
    /// before that.
    /// </summary>
    public string Content = "";
}

public sealed class ResourceTests : IDisposable
{
    readonly DocWorld dw = new();
    public void Dispose() => dw.Dispose();

    [Theory]
    [InlineData("Core/config", "config.json")]              // path without extension
    [InlineData("Core/config.json", "config.json")]         // the exact file name also works
    [InlineData("Core/compressed_config.bytes", "compressed_config.bytes")]
    [InlineData("Core/CoreModuleVersions", "CoreModuleVersions.txt")]
    [InlineData("Core/settings.v2", "settings.v2.json")]    // a dot inside the name: only the last extension is dropped
    [InlineData("./Core//config", "config.json")]
    public void Text_assets_load_by_path_without_extension_or_by_exact_file_name(string path, string file)
    {
        // The four files are written for each case, so a path has to pick its file from among
        // neighbours and cannot succeed just because one file exists.
        foreach (var f in new[] { "config.json", "compressed_config.bytes", "CoreModuleVersions.txt", "settings.v2.json" })
            dw.Res("Core/" + f, "content of " + f);
        var text = Resources.Load<TextAsset>(path)!;
        Assert.Equal("content of " + file, text.Text);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("content of " + file), text.Bytes);
        // Only the last extension is taken off the name: "settings.v2.json" gives "settings.v2".
        Assert.Equal(Path.GetFileNameWithoutExtension(file), text.Name);
    }

    [Fact]
    public void One_path_gives_one_instance_and_records_are_shared_and_never_unloaded()
    {
        dw.Res("Core/config.json", "{}");
        dw.Res("Records/Wallet.json", """{ "type": "DocRecord", "fields": { "coins": 10, "levels": [1, 2] } }""");

        var text = Resources.Load<TextAsset>("Core/config");
        Assert.Same(text, Resources.Load<TextAsset>("Core/config.json"));

        var wallet = Resources.Load<DocRecord>("Records/Wallet")!;
        // One OnLoaded call, and coins already 10 when it ran: the fields are filled in before the
        // call, not after it.
        Assert.Equal((10, 1, 10), (wallet.coins, wallet.loadedCalls, wallet.coinsAtLoad)); // OnLoaded saw the authored fields
        Assert.Equal("Wallet", wallet.Name);
        wallet.coins = 500; // run-time state held in the record
        // Asking by the base type finds the instance loaded as DocRecord, so the requested type is
        // not part of a record's identity.
        Assert.Same(wallet, Resources.Load<DataRecord>("Records/Wallet"));

        var op = Resources.UnloadUnusedAssets();
        // The operation is complete on return; no frame has to be stepped for it.
        Assert.True(op.IsDone);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var again = Resources.Load<DocRecord>("Records/Wallet")!;
        Assert.Same(wallet, again);
        // Coins still at 500 shows that the run-time value outlived the unload, and the count of 1
        // that the record was not loaded a second time.
        Assert.Equal((500, 1), (again.coins, again.loadedCalls));
        Assert.Same(text, Resources.Load<TextAsset>("Core/config")); // still held here, so still the one instance
    }

    [Fact]
    public void Records_refer_to_other_records_by_path_and_cycles_give_the_same_instances()
    {
        dw.Res("Records/A.json", """{ "type": "DocRecord", "fields": { "title": "a", "next": {"res": "Records/B"} } }""");
        // The type is written with its namespace here and without it in A, so both spellings have
        // to resolve to DocRecord.
        dw.Res("Records/B.json", """{ "type": "Slingtruck.Engine.Tests.DocRecord", "fields": { "title": "b", "next": {"res": "Records/A"} } }""");
        var a = dw.Store.Load<DocRecord>("Records/A")!;
        Assert.Equal("b", a.next!.title);
        // B's link back to A has to give the A that asked for B. A new instance at each link would
        // never come to an end.
        Assert.Same(a, a.next.next);
        Assert.Same(a.next, dw.Store.Load<DocRecord>("Records/B"));
        Assert.Empty(dw.Problems);
    }

    [Fact]
    public void LoadAll_gives_every_resource_of_the_type_under_a_folder_in_path_order()
    {
        // Written in the order b, a, so the expected a, b, c has to come from sorting the paths
        // and not from the order of creation.
        dw.Res("Records/b.json", """{ "type": "DocRecord", "fields": { "title": "b" } }""");
        dw.Res("Records/a.json", """{ "type": "DocRecord", "fields": { "title": "a" } }""");
        dw.Res("Records/Sub/c.json", """{ "type": "DocRecord", "fields": { "title": "c" } }""");
        dw.Res("Records/note.json", """{ "type": "DocOtherRecord", "fields": { "note": "n" } }""");
        dw.Res("Records/readme.txt", "not a record");

        var records = Resources.LoadAll<DocRecord>("Records");
        Assert.Equal(["a", "b", "c"], records.Select(r => r.title));
        Assert.Same(records[0], Resources.Load<DocRecord>("Records/a"));
        // The three DocRecords plus the note, whose type is another kind of DataRecord; readme.txt
        // is no record and is passed over without a problem.
        Assert.Equal(4, Resources.LoadAll<DataRecord>("Records").Length);
        // As text each of the five files counts, the JSON ones included, because a file's kind
        // depends on the type asked for.
        Assert.Equal(5, Resources.LoadAll<TextAsset>("Records").Length);
        Assert.Empty(dw.Problems);
    }

    [Fact]
    public void A_component_type_loads_the_component_on_a_prefabs_root()
    {
        dw.Res("Props/Box.json", """{ "components": [ { "type": "DocAll", "fields": { "i": 3 } } ] }""");
        var all = Resources.Load<DocAll>("Props/Box")!;
        Assert.Equal(3, all.i);
        // The component belongs to the same prefab object that a GameObject load returns, not to a
        // second copy.
        Assert.Same(Resources.Load<GameObject>("Props/Box"), all.GameObject);
        // A prefab whose root lacks the component gives null and does not throw.
        Assert.Null(Resources.Load<DocLinks>("Props/Box"));
    }

    [Fact]
    public void A_registered_loader_adds_an_asset_kind_found_by_its_extensions()
    {
        // One extension is given with its dot and one without, and both have to match.
        Resources.RegisterLoader<DocBlob>([".blob", "bl2"], path => new DocBlob { Content = File.ReadAllText(path) });
        dw.Res("Blobs/one.blob", "1");
        dw.Res("Blobs/two.bl2", "2");
        // Shares its path without extension with one.blob, so the requested type has to decide
        // between the two files.
        dw.Res("Blobs/one.txt", "text");

        var one = Resources.Load<DocBlob>("Blobs/one")!;
        // The loader sets Content alone; the name "one" is given by the store from the file name.
        Assert.Equal(("1", "one"), (one.Content, one.Name));
        Assert.Same(one, Resources.Load<DocBlob>("Blobs/one"));
        Assert.Equal("2", Resources.Load<DocBlob>("Blobs/two")!.Content);
        Assert.Equal("text", Resources.Load<TextAsset>("Blobs/one.txt")!.Text);
        Assert.Equal(["1", "2"], Resources.LoadAll<DocBlob>("Blobs").Select(b => b.Content));
    }

    [Fact]
    public void Every_world_has_its_own_store()
    {
        dw.Res("Records/Wallet.json", """{ "type": "DocRecord", "fields": { "coins": 1 } }""");
        var mine = Resources.Load<DocRecord>("Records/Wallet");
        using (var other = new DocWorld())
        {
            other.Res("Records/Wallet.json", """{ "type": "DocRecord", "fields": { "coins": 2 } }""");
            Assert.Equal(2, Resources.Load<DocRecord>("Records/Wallet")!.coins); // the other world is current now
        }
        // The static calls follow the current world, and creating the second world changed it, so
        // dw has to be made current before its record can be found again.
        dw.World.MakeCurrent();
        Assert.Same(mine, Resources.Load<DocRecord>("Records/Wallet"));
    }
}
