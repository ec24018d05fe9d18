/*
 * Runs the program as a child process with option values it cannot use, then checks its exit code,
 * both output streams and that no data folder appeared; a second theory passes scene names to
 * HostOptions.Parse in-process. The constructor fills a fresh temporary folder with the files the
 * rows name, and {dir} in a row becomes that folder's path in both the arguments and the expected
 * message. xUnit builds a new instance for each row, so rows share no files, and Dispose removes
 * the folder afterwards.
 */
using System.Runtime.InteropServices;
using Slingtruck.Engine.Hosting;

namespace Slingtruck.App.Tests.Robustness;

/// <summary>
/// Command lines that name what the program cannot use, run as a user would: each exits with its code and says why
/// on the first line of standard error (then the usage), with no stack trace and nothing created.
/// </summary>
public sealed partial class CommandLineRobustnessTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("slingtruck-cmdline-").FullName;

    public CommandLineRobustnessTests()
    {
        File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
        // One byte over the limit, the smallest size that has to be refused.
        File.WriteAllBytes(Path.Combine(dir, "big.txt"), new byte[InputScript.MaxFileBytes + 1]);
        // mkfifo returns 0 on success, so a failed setup stops here and not in a confusing later
        // assertion. C# has no octal literals: 0x180 is 384, or 6 * 64, read and write for the
        // owner only.
        if (OperatingSystem.IsLinux()) Assert.Equal(0, MakeFifo(Path.Combine(dir, "fifo"), 0x180 /* 0600 */));
    }

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    /// <summary>
    /// The second value is a prefix, compared with StartsWith, so a row can stop before text that
    /// varies, such as the rest of the scene list or the system's reason.
    /// </summary>
    public static TheoryData<string, string> BadCommandLines => new()
    {
        { "--scene Bogus", "error: --scene 'Bogus' is not a scene of this build (its scenes: Splash, Gameplay, " },
        { "--scene Sub/Missing", "error: --scene 'Sub/Missing' is not a scene of this build" },
        { "--scene ../Splash", "error: --scene needs a scene name" },
        { "--input {dir}/missing.txt", "error: --input '{dir}/missing.txt': no such file" },
        { "--input {dir}", "error: --input '{dir}' is a folder, not a file" },
        { "--input /dev/zero", "error: --input '/dev/zero' is not a regular file" },
        { "--input {dir}/fifo", "error: --input '{dir}/fifo' is not a regular file" },
        { "--input {dir}/big.txt", "error: --input '{dir}/big.txt' is larger than 4 MB, the limit for an input script" },
        { "--data-dir {dir}/file", "error: --data-dir '{dir}/file' cannot be used: it is a file, not a folder" },
        { "--data-dir {dir}/file/sub", "error: --data-dir '{dir}/file/sub' cannot be created: " },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_exits_2_with_its_reason_then_the_usage(string commandLine, string firstLine)
    {
        // The pipe exists on Linux only; elsewhere this row passes without starting the program.
        if (commandLine.Contains("fifo", StringComparison.Ordinal) && !OperatingSystem.IsLinux()) return;
        var data = Path.Combine(dir, "data");
        var args = commandLine.Replace("{dir}", dir, StringComparison.Ordinal).Split(' ').ToList();
        // Gives the program a folder that does not exist yet, so the last assertion can tell
        // whether a refused command line created it.
        if (!args.Contains("--data-dir")) args.AddRange(["--data-dir", data]);
        var (code, stdout, stderr) = ProgramProcess.Run(["--headless", "--frames", "2", .. args]);

        var lines = stderr.Split('\n');
        Assert.True(code == 2, $"exit {code}\n{stdout}{stderr}");
        Assert.StartsWith(firstLine.Replace("{dir}", dir, StringComparison.Ordinal), lines[0]);
        Assert.Equal("usage: Slingtruck [options]", lines[1]);
        // .NET starts each stack frame with this text.
        Assert.DoesNotContain("   at ", stderr);
        Assert.Equal("", stdout);
        Assert.False(Directory.Exists(data), "a usage error created the data folder");
    }

    [Theory]
    [InlineData("Splash", true)]
    [InlineData("Environments/Day", true)]
    [InlineData("Sub/Name", true)]
    [InlineData("../Splash", false)]
    [InlineData("Sub/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Sub//Name", false)]
    [InlineData("Sub/", false)]
    [InlineData("./Splash", false)]
    [InlineData("Sub\\Name", false)]
    [InlineData("C:Splash", false)]
    public void Scene_names_may_name_subfolders_but_never_leave_the_scenes_folder(string name, bool accepted)
    {
        // Parse returns null on refusal, and its error lacks the "error: " prefix that the process
        // prints.
        var o = HostOptions.Parse(["--scene", name], out var error);
        Assert.Equal(accepted, o is not null);
        if (accepted) Assert.Equal(name, o!.Scene);
        else Assert.Equal("--scene needs a scene name", error);
    }
}
