using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;

namespace Slingtruck;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.Write(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(HostOptions.Usage);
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
