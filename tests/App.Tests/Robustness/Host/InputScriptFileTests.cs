/*
 * Writes script files into the test's data folder, reads them through InputScript.TryReadFile and
 * checks the size limit on both sides. Text from a noise file then goes on to InputScript.Parse,
 * whose warnings are counted in the captured log.
 */
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;

namespace Slingtruck.App.Tests.Robustness;

/// <summary>What --input reads: a bounded regular file, and a binary one costs a few log lines, not one per line.</summary>
public sealed class InputScriptFileTests : AppTest
{
    [Fact]
    public void A_script_of_exactly_the_limit_is_read_and_one_byte_more_is_refused()
    {
        var file = Path.Combine(DataDir, "script.txt");
        // Newlines are one byte and one character each, so the text length can be compared with
        // the byte limit.
        File.WriteAllBytes(file, Enumerable.Repeat((byte)'\n', InputScript.MaxFileBytes).ToArray());
        Assert.True(InputScript.TryReadFile(file, out var text, out _));
        Assert.Equal(InputScript.MaxFileBytes, text.Length);

        File.AppendAllText(file, "\n");
        Assert.False(InputScript.TryReadFile(file, out _, out var error));
        Assert.Equal($"'{file}' is larger than 4 MB, the limit for an input script", error);
    }

    [Fact]
    public void A_binary_script_logs_a_few_bad_lines_and_then_how_many_more_were_skipped()
    {
        var file = Path.Combine(DataDir, "noise.bin");
        var bytes = new byte[256 * 1024];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
        Assert.True(InputScript.TryReadFile(file, out var text, out var error), error);
        // Blank lines and # lines are not bad. The seed is constant, so the noise and this count
        // repeat on each run.
        int badLines = text.Split('\n').Count(l => l.Trim() is { Length: > 0 } t && t[0] != '#');

        ClearLogs();
        Assert.Empty(InputScript.Parse(text, "noise.bin"));
        var warnings = Logs.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();
        // The extra warning is the closing summary, which counts the lines beyond the individually
        // logged ones.
        Assert.Equal(InputScript.MaxLineWarnings + 1, warnings.Count);
        Assert.Equal($"noise.bin: {badLines - InputScript.MaxLineWarnings} more bad lines skipped ({badLines} in all)", warnings[^1]);
        Assert.All(warnings, w => Assert.DoesNotContain(w, char.IsControl));
    }
}
