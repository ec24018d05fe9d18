using Slingtruck.Engine.Hosting;

namespace Slingtruck;

public static class Program
{
    public static int Main(string[] args)
    {
        // The program's facts first: the usage text, the data folder and the log read them.
        Boot.DescribeProgram();
        var options = HostOptions.Parse(args, Boot.Defaults, out var error);
        if (options is null) return UsageError(error!);
        if (options.Help)
        {
            Console.Out.Write(Boot.Usage);
            return 0;
        }
        try
        {
            return Boot.Run(options);
        }
        catch (CommandLineException e)
        {
            return UsageError(e.Message);
        }
        catch (DataFolderInUseException e)
        {
            // Another copy runs on this folder: one line, and nothing of the folder was read or written.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("[fatal] " + e);
            return 1;
        }
    }

    /// <summary>Exit code 2: the reason on one line, then the usage.</summary>
    static int UsageError(string reason)
    {
        Console.Error.WriteLine("error: " + reason);
        Console.Error.Write(Boot.Usage);
        return 2;
    }
}
