using System.Diagnostics;
using System.Text;

namespace Slingtruck.App.Tests.Robustness;

/// <summary>The real program (dotnet Slingtruck.dll) as a child process: a run to its end, or a long run to hold.</summary>
static class ProgramProcess
{
    static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Slingtruck.dll");

    static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs the program to its end: its exit code, standard output and standard error.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var p = Process.Start(StartInfo(args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the program did not end: " + string.Join(' ', args)); }
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>Starts the program and returns once a line of its output contains <paramref name="readyLine"/>.</summary>
    public static Process StartUntil(string readyLine, params string[] args)
    {
        var p = new Process { StartInfo = StartInfo(args) };
        var signal = new ManualResetEventSlim(); // not disposed: the output handler may still run after this returns
        bool ready = false;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                if (e.Data is not null) output.AppendLine(e.Data);
                if (e.Data?.Contains(readyLine, StringComparison.Ordinal) == true) ready = true;
                // The output ends with the process: waiting longer would only wait for the time-out.
                if (ready || e.Data is null) signal.Set();
            }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        signal.Wait(TimeSpan.FromSeconds(60));
        lock (output)
        {
            if (ready) return p;
            p.Kill(true);
            p.Dispose();
            throw new InvalidOperationException($"the program never logged '{readyLine}':\n{output}");
        }
    }
}
