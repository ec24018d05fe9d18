using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Halcyra.TesterGUI;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Bench;

/// <summary>
/// The tester overlay's console in a headless program world with the framework running: its capture of the engine
/// log (managed bytes per captured line beyond the line's own text, against the same lines logged with no console
/// listening), and the overlay open with 3 000 captured lines in its console: a frame that scrolls the console's list
/// and a steady frame, each against the same world with the overlay closed, as fractions of the 16.7 ms budget, and
/// managed bytes per frame. The CPU half of drawing (the overlay's draw list) is built every frame, as the windowed
/// host would.
/// </summary>
public static class ConsoleBench
{
    const string SceneName = "ConsoleBench";
    const int Lines = 3000;

    public static int Run(string[] args)
    {
        int measure = args.Length > 0 && int.TryParse(args[0], out var m) && m > 0 ? m : 2000;
        bool wasWriting = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "slingtruck-consolebench-" + Environment.ProcessId);
        try
        {
            using var world = ProgramWorlds.Create(new HostOptions { Headless = true, DataDir = dataDir, Scene = SceneName });
            world.Screen.SetSize(540, 960);
            world.Scenes.RegisterBuilder(SceneName, _ => new GameObject("probe"));
            world.Scenes.LoadScene(SceneName);
            world.Step(1.0 / 60);
            var (console, panel, service) = ShowConsole(world);
            var lines = MakeLines();
            Capture(world, console, lines);
            Frames(world, console, panel, service, measure);
        }
        finally
        {
            ProgramWorlds.ResetProcessState();
            Debug.WriteToConsole = wasWriting;
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return 0;
    }

    /// <summary>The overlay service's console, in the overlay shown over the scene as a tester opens it.</summary>
    static (OutputPanel console, Panel panel, TesterGUIService service) ShowConsole(World world)
    {
        var service = Core.GetService<ITesterGUIService>() as TesterGUIService
            ?? throw new InvalidOperationException("the tester overlay service is not running");
        service.Show();
        world.Step(1.0 / 60);
        var console = service.Console ?? throw new InvalidOperationException("the overlay has no console");
        var panel = TesterGUIDocumentHandler.Instance.Doc?.Panel ?? throw new InvalidOperationException("the overlay is not shown");
        return (console, panel, service);
    }

    /// <summary>Log lines as the game's are: mostly short, every seventh long enough to wrap, every tenth a warning.</summary>
    static string[] MakeLines()
    {
        var lines = new string[Lines * 2];
        for (int i = 0; i < lines.Length; i++)
            lines[i] = i % 7 == 3 ? $"[{i}] [Advertisements:Interstitial] a message long enough to wrap onto a second line of the console view"
                : $"[{i}] Log message number {i}";
        return lines;
    }

    static LogType KindOf(int i) => i % 10 == 0 ? LogType.Warning : LogType.Log;

    /// <summary>
    /// Bytes per line of logging <paramref name="lines"/> (100 lines, then a frame that delivers them to the main
    /// thread's listeners), with the console capturing and without: the difference is the console's own cost.
    /// </summary>
    static void Capture(World world, OutputPanel console, string[] lines)
    {
        // Fills the console (and warms every path) first: the measured lines then run through a full list that trims.
        // Hidden, as while a tester plays: what is measured is the capture, not the rendering of the shown list.
        for (int i = 0; i < Lines; i++) Debug.Write(lines[i], KindOf(i));
        world.Step(1.0 / 60);
        console.IsVisible = false;
        double with = BytesPerLine(world, lines);
        console.Teardown();
        double without = BytesPerLine(world, lines);
        console.Setup();
        console.IsVisible = true;
        Console.WriteLine($"console: capture, {lines.Length} lines logged in batches of 100, each batch delivered by one frame");
        Console.WriteLine($"console: managed bytes per line with the console capturing {with:F1}, without it {without:F1}");
        Console.WriteLine($"console: the console's bytes per captured line beyond the line itself {Math.Max(0, with - without):F1} (target 0)");
    }

    static double BytesPerLine(World world, string[] lines)
    {
        // The first passes grow the lists and the engine's log queue to their working sizes; the last one is measured.
        for (int w = 0; w < 4; w++)
        {
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < lines.Length; i++)
            {
                Debug.Write(lines[i], KindOf(i));
                if (i % 100 == 99) world.Step(1.0 / 60);
            }
            world.Step(1.0 / 60);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (w == 3) return (double)bytes / lines.Length;
        }
        return 0;
    }

    static void Frames(World world, OutputPanel console, Panel panel, TesterGUIService service, int measure)
    {
        var sv = console.ListView.scrollView;
        void Scroll()
        {
            var o = sv.scrollOffset.Y + 7;
            if (o >= sv.contentContainer.layout.Height - sv.contentViewport.layout.Height - 1) o = 0;
            sv.scrollOffset = new Vector2(0, o);
        }
        void Frame() { world.Step(1.0 / 60); panel.BuildDrawList(); }

        console.autoScroll = false;
        var scrolling = Measure(measure, () => { Scroll(); Frame(); });
        var steady = Measure(measure, Frame);
        service.Hide(false);
        var hidden = Measure(measure, () => world.Step(1.0 / 60));

        double B = Program.FrameBudgetMs;
        Console.WriteLine($"console: {console.Messages.Count} lines in the console, {measure} frames headless, draw list built every frame");
        Console.WriteLine($"console: world with the overlay closed {hidden.ms:F4} ms = {hidden.ms / B:F4} of budget, managed bytes per frame {hidden.bytes:F1}");
        Console.WriteLine($"console: overlay open, console scrolling {scrolling.ms:F4} ms; its share {(scrolling.ms - hidden.ms) / B:F4} of budget (target at most 0.05), managed bytes per frame {scrolling.bytes:F1}");
        Console.WriteLine($"console: overlay open, steady {steady.ms:F4} ms; its share {(steady.ms - hidden.ms) / B:F4} of budget, managed bytes per frame {steady.bytes:F1} (target 0)");
    }

    static (double ms, double bytes) Measure(int frames, Action frame)
    {
        for (int i = 0; i < 100; i++) frame();
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var sw = new Stopwatch();
        double total = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            total += sw.Elapsed.TotalMilliseconds;
        }
        return (total / frames, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames);
    }
}
