using Halcyra;
using Halcyra.Firebase;
using Halcyra.TesterGUI;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Engine.UIElements;
using Slingtruck.Kits.Java;

namespace Slingtruck.OverlayCrashChild;

/// <summary>
/// Starts the program's world and framework on DATA_FOLDER, stores and saves the setting "crash_probe" = VALUE, then
/// presses "Crash" on the overlay's crash-report panel as a tester does. Prints "started", "saved", "reported TYPE:
/// MESSAGE" when the crash reaches the crash hooks, and "still running" only if the process survived the crash.
/// Usage: OverlayCrashChild DATA_FOLDER VALUE
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2) { Console.Error.WriteLine("usage: OverlayCrashChild DATA_FOLDER VALUE"); return 2; }
        Debug.WriteToConsole = false;
        var world = Boot.CreateWorld(new HostOptions { Headless = true, DataDir = args[0], Scene = "Empty" });
        world.Scenes.RegisterBuilder("Empty", _ => { });
        world.Scenes.LoadScene("Empty");
        for (int i = 0; i < 600 && !Core.IsInitialized; i++) world.Step(1.0 / 60);
        if (!Core.IsInitialized) { Console.Error.WriteLine("the framework did not start"); return 3; }
        Console.Out.WriteLine("started");

        PlayerPrefs.SetString("crash_probe", args[1]);
        PlayerPrefs.Save();
        Console.Out.WriteLine("saved");
        JavaAndroid.MainThreadCrashing += (type, message) => Console.Out.WriteLine("reported " + type + ": " + message);
        Console.Out.Flush();

        var panel = new FirebaseCrashlyticsFoldout();
        var factory = new FoldoutFactory(panel);
        panel.FillContent(factory);
        var crash = factory.Content.Query<Button>().ToList().Single(b => b.text == "Crash");
        using (var click = ClickEvent.GetPooled())
        {
            click.target = crash;
            crash.SendEvent(click);
        }
        Console.Out.WriteLine("still running");
        return 0;
    }
}
