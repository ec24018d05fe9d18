using System.Globalization;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;

namespace Slingtruck.App.Tests.Robustness;

/// <summary>One data folder, one program: a second copy on a held folder stops at once and touches nothing.</summary>
public sealed class DataFolderLockTests : AppTest
{
    const string Seeded = """{"ints": {"LunchFirstTime": 1, "keep": 7}, "floats": {}, "strings": {}}""";

    /// <summary>The folder's files and their texts (the lock file by name: its holder keeps others from opening it).</summary>
    static string Snapshot(string folder) => string.Join("\n", Directory.GetFiles(folder).Order(StringComparer.Ordinal)
        .Select(f => Path.GetFileName(f) == DataFolderLock.FileName ? f : Path.GetFileName(f) + ": " + File.ReadAllText(f)));

    [Fact]
    public void A_second_copy_on_a_held_folder_exits_1_with_one_line_and_a_killed_holder_frees_the_folder()
    {
        var data = Path.Combine(DataDir, "shared");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName), Seeded);
        // The consent platform would store its first decision in the folder; this one never answers.
        File.WriteAllText(Path.Combine(data, "kits.json"), """{"consent": {"noAnswer": true}}""");

        // The demo scene writes no settings, so whatever changes in the folder is the second copy's doing.
        using (var holder = ProgramProcess.StartUntil("'Core' initialization finished",
                   "--headless", "--scene", "Demo", "--frames", int.MaxValue.ToString(CultureInfo.InvariantCulture), "--data-dir", data))
        {
            var before = Snapshot(data);
            var (code, stdout, stderr) = ProgramProcess.Run("--headless", "--frames", "20", "--data-dir", data);
            Assert.True(code == 1, $"exit {code}\n{stdout}{stderr}");
            Assert.Equal($"error: the data folder '{data}' is in use by another running copy of Slingtruck\n", stderr);
            Assert.Equal("", stdout);
            Assert.Equal(before, Snapshot(data));
            Assert.Contains(Seeded, before, StringComparison.Ordinal); // still the file this test wrote, under the lock file
            // SIGKILL: no quit path, no clean-up; only the operating system lets the lock go.
            holder.Kill();
            holder.WaitForExit();
        }

        var next = ProgramProcess.Run("--headless", "--frames", "20", "--data-dir", data);
        Assert.True(next.Code == 0, $"exit {next.Code}\n{next.Out}{next.Err}");
    }

    [Fact]
    public void A_program_world_holds_its_folder_until_it_is_disposed_so_a_restart_on_the_folder_works()
    {
        var first = Boot();
        var e = Assert.Throws<DataFolderInUseException>(() => Slingtruck.Boot.CreateWorld(new HostOptions { Headless = true, DataDir = DataDir }));
        Assert.Equal(Path.GetFullPath(DataDir), e.Folder);
        Assert.Same(first, World.Main); // the refused start left the running world alone

        var second = Boot(); // disposes the first world, which frees the folder
        Assert.NotSame(first, second);
        Assert.Same(second, World.Main);
    }
}
