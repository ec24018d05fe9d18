using System.Diagnostics;
using System.Globalization;
using Slingtruck.Tests.Shared;

namespace Slingtruck.Engine.Tests.Robustness;

/// <summary>
/// A child process writes generation after generation of settings (every key of a generation derived from its
/// number) and is killed at random moments; after every kill the folder must hold one complete generation, the
/// one last saved or the one being saved, and the backup must hold a complete one too.
/// </summary>
public sealed class SettingsCrashTests(ITestOutputHelper output)
{
    const int Keys = 100;
    const int MaxKills = 40;
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(12);

    [Fact(Timeout = 120_000)]
    public async Task A_writer_killed_at_random_moments_leaves_the_old_or_the_new_generation_complete()
    {
        var cancel = TestContext.Current.CancellationToken;
        using var dir = new SettingsTempFolder();
        int seed = Random.Shared.Next();
        var rng = new Random(seed);
        string helper = ChildDotnet.Helper("SettingsCrashWriter.dll");
        int onDisk = 0, kills = 0, inFlight = 0, leftovers = 0;
        var watch = Stopwatch.StartNew();

        while (kills < MaxKills && watch.Elapsed < Budget)
        {
            using var child = ChildDotnet.Start(helper, dir.Path, Keys.ToString(CultureInfo.InvariantCulture));
            string? first = await child.StandardOutput.ReadLineAsync(cancel);
            if (first is null) Assert.Fail("the writer did not start: " + await child.StandardError.ReadToEndAsync(cancel));
            Assert.Equal($"loaded {onDisk}", first); // the child read the same generation

            int lastSaved = onDisk;
            var reader = Task.Run(async () =>
            {
                while (await child.StandardOutput.ReadLineAsync(cancel) is { } line)
                    if (line.StartsWith("saved ", StringComparison.Ordinal)) Volatile.Write(ref lastSaved, int.Parse(line[6..], CultureInfo.InvariantCulture));
            }, cancel);
            await Task.Delay(rng.Next(0, 40), cancel);
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync(cancel);
            await reader;
            kills++;

            leftovers += Directory.GetFiles(dir.Path, "*" + AtomicFile.TempSuffix).Length;
            Assert.Empty(dir.Corrupt());
            int gen = LoadComplete(dir.Path, out var problems);
            Assert.Empty(problems);
            // Saved and reported, or saved but killed before it could say so.
            Assert.InRange(gen, lastSaved, lastSaved + 1);
            if (gen == lastSaved + 1) inFlight++;

            // The backup is a complete generation as well, never newer than the file.
            if (File.Exists(dir.BackupFile))
            {
                using var copy = new SettingsTempFolder();
                File.Copy(dir.BackupFile, copy.SettingsFile);
                Assert.InRange(LoadComplete(copy.Path, out var backupProblems), 0, gen);
                Assert.Empty(backupProblems);
            }
            onDisk = gen;
        }

        output.WriteLine($"seed {seed}: {kills} kills in {watch.Elapsed.TotalSeconds:F1} s, {onDisk} generations written; " +
                         $"{inFlight} kills after a write landed but before it was reported, {leftovers} temporary files left by kills mid-write");
        Assert.True(kills >= 10, $"only {kills} kills ran");
        Assert.True(onDisk > 0, "the writer never saved");
    }

    /// <summary>Loads the folder and checks that every key holds the value of one generation; returns that generation.</summary>
    static int LoadComplete(string folder, out List<string> problems)
    {
        var found = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        void OnLog(LogEntry e) { if (e.ThreadId == thread && e.Type != LogType.Log) lock (found) found.Add(e.Message); }
        Debug.MessageLogged += OnLog;
        SettingsStore store;
        try { store = new SettingsStore(folder); }
        finally { Debug.MessageLogged -= OnLog; }
        problems = found;

        int gen = store.GetInt("generation");
        if (gen == 0) { Assert.Equal(0, store.Count); return 0; }
        Assert.Equal(1 + 3 * Keys, store.Count);
        for (int k = 0; k < Keys; k++)
        {
            string id = k.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(gen * 7 + k, store.GetInt("i" + id));
            Assert.Equal(gen + k / 64f, store.GetFloat("f" + id));
            Assert.Equal($"generation {gen} key {k} " + new string((char)('a' + (gen + k) % 26), 40), store.GetString("s" + id));
        }
        return gen;
    }
}
