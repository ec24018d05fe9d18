namespace Slingtruck.Engine.Tests.Regression;

/// <summary>
/// A purchase used to reach the disk in two writes (the payment flushed, then the goods), and a crash between them
/// kept only the payment. A held scope gathers every flush asked for inside it into one write at its end.
/// </summary>
public sealed class SettingsOneFlushTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly SettingsTempFolder dir = new();
    readonly SettingsStore store;
    readonly List<(string file, string text)> written = new();

    public SettingsOneFlushTests()
    {
        store = tw.World.UseSettingsFolder(dir.Path);
        store.FileWritten += (path, text) => written.Add((Path.GetFileName(path), text));
    }

    public void Dispose() { tw.Dispose(); dir.Dispose(); }

    [Fact]
    public void Flushes_asked_for_inside_a_held_scope_become_one_write_with_every_value_when_the_outermost_scope_ends()
    {
        PlayerPrefs.SetInt("coins", 100);
        PlayerPrefs.Save();
        using (PlayerPrefs.HoldFlushes())
        {
            PlayerPrefs.SetInt("coins", 40);
            PlayerPrefs.Save();                       // the payment flushes on its own...
            tw.Step(30);                              // ...and so would the timed flush
            using (PlayerPrefs.HoldFlushes())
            {
                PlayerPrefs.SetInt("level", 2);
                PlayerPrefs.Save();
            }
            Assert.Equal(1, store.WriteCount);        // the inner scope does not write
        }
        Assert.Equal(2, store.WriteCount);
        Assert.Equal(["settings.json", "settings.json.bak", "settings.json"], written.Select(w => w.file));
        Assert.Contains("\"coins\": 40", written[^1].text);
        Assert.Contains("\"level\": 2", written[^1].text);
        Assert.Equal(written[0].text, written[1].text);   // the backup is the file it replaced, as reported
        Assert.Equal(2, new SettingsStore(dir.Path).GetInt("level"));
    }

    [Fact]
    public void A_scope_without_a_flush_inside_writes_nothing_and_a_second_dispose_does_nothing()
    {
        var hold = PlayerPrefs.HoldFlushes();
        PlayerPrefs.SetInt("a", 1);
        hold.Dispose();
        hold.Dispose();
        Assert.Equal(0, store.WriteCount);            // the value waits for the timed flush, as without a scope
        tw.Step(1);
        Assert.Equal(1, store.WriteCount);
        using (PlayerPrefs.HoldFlushes()) PlayerPrefs.SetInt("b", 1);
        PlayerPrefs.Save();                           // the ended scope holds nothing back
        Assert.Equal(2, store.WriteCount);
    }
}
