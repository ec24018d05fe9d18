using Slingtruck.Engine.Hosting;

namespace Slingtruck;

public static class Program
{
    public static int Main(string[] args)
    {
        // The program's facts first: the usage text, the data folder and the log read them.
        Boot.DescribeProgram();
        var options = HostOptions.Parse(args, Boot.Defaults, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.Write(Boot.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(Boot.Usage);
            return 0;
        }
        try
        {
            return Boot.Run(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("[fatal] " + e);
            return 1;
        }
    }
}
