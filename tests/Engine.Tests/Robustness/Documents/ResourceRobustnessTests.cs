/*
 * Checks Resources loading when paths are missing or refused, documents are malformed or of the
 * wrong type, and loaders or hooks throw. Each test puts files in place through DocWorld, then
 * calls the static Resources methods, often twice with the same arguments, because a failure must
 * be remembered and logged once. A missing resource is a warning, while a refused path is an
 * error.
 */
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Robustness;

public sealed class DocThrowingBlob : EngineObject { }

/// <summary>
/// Its hook throws after the record has been filled in, so a test can tell a failed hook from a
/// failed load.
/// </summary>
public sealed class DocFussyRecord : DataRecord
{
    public int value;
    protected override void OnLoaded() => throw new InvalidOperationException("fussy");
}

public sealed class ResourceRobustnessTests : IDisposable
{
    readonly DocWorld dw = new();
    public void Dispose() => dw.Dispose();

    [Fact]
    public void A_missing_resource_gives_null_and_is_logged_once_per_path()
    {
        Assert.Null(Resources.Load<TextAsset>("PopUps/Settings"));
        Assert.Null(Resources.Load<TextAsset>("PopUps/Settings"));
        Assert.Null(Resources.Load<GameObject>("PopUps/Settings"));
        Assert.Null(Resources.Load<DocRecord>("Nowhere/Deep/Record"));
        Assert.Empty(Resources.LoadAll<TextAsset>("NoFolder"));
        // The three problems are PopUps/Settings, Nowhere/Deep/Record and NoFolder. Asking for
        // PopUps/Settings as a GameObject after asking for it as a TextAsset adds no line, so a
        // missing path is reported per path and not per type.
        Assert.Equal(3, dw.Problems.Length);
        Assert.Single(dw.LogsAbout("PopUps/Settings"));
        Assert.All(dw.Logs, l => Assert.Equal(LogType.Warning, l.Type));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Core/../../secret")]
    [InlineData("/tmp/secret")]
    [InlineData("C:\\secret")]
    [InlineData("..\\secret")]
    [InlineData("Core/*")]
    [InlineData("")]
    [InlineData("  ")]
    public void A_path_that_leaves_the_resources_folder_or_is_empty_is_refused_with_a_log_line(string path)
    {
        // The target really exists with readable text, so a null result cannot be put down to an
        // absent file in the rows that would reach it.
        File.WriteAllText(Path.Combine(dw.Dir, "secret.txt"), "do not read");
        dw.Res("Core/a.txt", "a");
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Null(Resources.Load<TextAsset>(path));
        // Two loads give one line, so refusals are remembered too, even for the empty and blank
        // paths.
        var line = Assert.Single(dw.Logs);
        Assert.Equal(LogType.Error, line.Type);
    }

    [Fact]
    public void A_malformed_or_mistyped_document_gives_null_with_one_line_and_is_not_read_again()
    {
        dw.Res("Records/Broken.json", "{ \"type\": \"DocRecord\", ");
        dw.Res("Records/Other.json", """{ "type": "DocOtherRecord", "fields": {} }""");
        dw.Res("Records/Unknown.json", """{ "type": "NoSuchRecord", "fields": {} }""");
        dw.Res("Props/Box.json", """{ "components": [] }""");
        // The second round repeats each request, so any document reported again would push the
        // count past five.
        for (int i = 0; i < 2; i++)
        {
            Assert.Null(Resources.Load<DocRecord>("Records/Broken"));
            Assert.Null(Resources.Load<DocRecord>("Records/Other"));   // a record of another type
            Assert.Null(Resources.Load<DocRecord>("Records/Unknown"));
            Assert.Null(Resources.Load<DocRecord>("Props/Box"));       // a prefab is not a record
            Assert.Null(Resources.Load<GameObject>("Records/Other"));  // and a record is not a prefab
        }
        // There are five lines for five pairs of path and requested type. Records/Other counts
        // twice, once as a DocRecord and once as a GameObject, unlike a missing path.
        Assert.Equal(5, dw.Problems.Length);
        Assert.Single(dw.LogsAbout("Broken.json"));
        Assert.Single(dw.LogsAbout("NoSuchRecord"));
        // Earlier failures under the wrong types do not block the path for the right one.
        Assert.NotNull(Resources.Load<DocOtherRecord>("Records/Other"));
    }

    [Fact]
    public void A_failing_loader_or_on_loaded_hook_is_logged_and_does_not_crash()
    {
        // The loader is tied to a type and an extension, and the resource is then asked for as
        // "x", without its extension.
        Resources.RegisterLoader<DocThrowingBlob>([".tblob"], _ => throw new IOException("disk on fire"));
        dw.Res("x.tblob", "");
        Assert.Null(Resources.Load<DocThrowingBlob>("x"));
        Assert.Contains("disk on fire", Assert.Single(dw.Problems));

        dw.Res("fussy.json", """{ "type": "DocFussyRecord", "fields": { "value": 4 } }""");
        var fussy = Resources.Load<DocFussyRecord>("fussy")!;
        // The value is already set and the record is returned although OnLoaded threw: the
        // exception is logged, not treated as a failed load.
        Assert.Equal(4, fussy.value);
        Assert.Contains(dw.Logs, l => l.Type == LogType.Exception && l.Message.Contains("fussy"));
        // The record is kept as well, so a second load gives the same instance.
        Assert.Same(fussy, Resources.Load<DocFussyRecord>("fussy"));
    }

    [Fact]
    public void A_destroyed_prefab_is_loaded_again()
    {
        dw.Res("Props/Box.json", """{ "name": "Box" }""");
        var box = Resources.Load<GameObject>("Props/Box")!;
        // Destroyed at once rather than at the end of a frame, so the next load already meets a
        // dead cached object and has to build a new one.
        EngineObject.DestroyImmediate(box);
        var again = Resources.Load<GameObject>("Props/Box");
        Assert.NotNull(again);
        Assert.NotSame(box, again);
    }
}
