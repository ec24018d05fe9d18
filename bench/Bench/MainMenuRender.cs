using System.Diagnostics;
using Raylib_cs;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Slingtruck.Bench;

/// <summary>
/// The authored main menu drawn in the windowed host (under the render suite's X display): the CPU time of the UI's
/// draw point per frame (the draw list's build and its submission: texture binds, the vertex upload, the draws), and
/// raw Raylib-cs drawing the very triangles of that menu's last draw list (same vertices, textures and scissor rects)
/// through rlgl's batch, timed from the first call to the batch's flush. On software GL the driver sets up every
/// triangle inside the draw calls (the engine's glDrawArrays, raw Raylib's batch flush): that part is the same work on
/// both sides and is printed apart, and the UI's own CPU cost is the rest. Rounds alternate the sides; ratios printed
/// are medians of the paired per-round ratios.
/// </summary>
public static class MainMenu
{
    const int Warm = 240, Measure = 600, Rounds = 3;

    /// <summary>The menu's draw list as the raw side draws it.</summary>
    sealed class Capture
    {
        public UiVertex[] Verts = [];
        public UiDrawCommand[] Commands = [];
    }

    public static void Run()
    {
        var own = new List<double>(); var engineAll = new List<double>(); var engineGl = new List<double>();
        var raw = new List<double>(); var rawGl = new List<double>();
        var ratios = new List<double>(); var ownRatios = new List<double>();
        int verts = 0, draws = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var (e, eGl) = EngineMenu(out var capture);
            if (e <= 0 || capture is null) { Console.WriteLine("render: main menu: the engine's window did not run; its round is left out"); continue; }
            var (r, rGl) = RawMenu(capture);
            if (r <= 0) continue;
            engineAll.Add(e); engineGl.Add(eGl); own.Add(e - eGl);
            raw.Add(r); rawGl.Add(rGl);
            ratios.Add(e / r); ownRatios.Add((e - eGl) / Math.Max(1e-6, r - rGl));
            verts = capture.Verts.Length; draws = capture.Commands.Length;
        }
        if (ratios.Count == 0) { Console.WriteLine("render: main menu: no round measured both sides"); return; }
        static string M(List<double> v) => RenderBench.Median(v).ToString("F3", System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"render: main menu (authored gameplay scene) at 540 x 960, {verts} UI vertices in {draws} draws, {Measure} frames each, {ratios.Count} rounds, medians");
        Console.WriteLine($"render: main menu UI CPU per frame, engine: {M(own)} ms of its own (target <= 1 ms; rounds {RenderBench.List(own)}) "
            + $"+ {M(engineGl)} ms of the GL driver in its draw calls = {M(engineAll)} ms");
        Console.WriteLine($"render: main menu UI CPU per frame, raw Raylib-cs drawing the same triangles: {M(raw)} ms, of which {M(rawGl)} ms in its batch flush (the GL driver)");
        Console.WriteLine($"render: main menu engine / raw UI CPU, median of paired rounds: whole {RenderBench.Median(ratios):F2} (rounds {RenderBench.List(ratios)}); "
            + $"without the driver's draws {RenderBench.Median(ownRatios):F2} (rounds {RenderBench.List(ownRatios)})");
    }

    /// <summary>Mean ms per measured frame of the UI draw point and of its GL draw calls, and the menu's last draw list.</summary>
    static (double All, double Gl) EngineMenu(out Capture? capture)
    {
        capture = null;
        var data = Directory.CreateTempSubdirectory("slingtruck-render-menu-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(data, "settings.json"),
                """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "TotalPrice": 1530, "TotalEarnings": 2500000, "LevelNumber": 2}, "floats": {}, "strings": {}}""");
            ProgramWorlds.ResetProcessState();
            using var world = Boot.CreateWorld(new HostOptions { Headless = false, DataDir = data, Frames = Warm + Measure });
            world.GetModule<UiProbe.Before>();
            world.GetModule<UiProbe.After>();
            world.Scenes.LoadScene("Gameplay");
            UiProbe.Reset();
            int frame = 0;
            long glStart = 0, glEnd = 0;
            var ui = world.GetModule<UiModule>();
            world.FrameEnded += () =>
            {
                if (frame == Warm - 1) { UiProbe.Reset(); glStart = ui.Renderer?.DrawCallTicks ?? 0; }
                if (frame == Warm + Measure - 1) glEnd = ui.Renderer?.DrawCallTicks ?? 0;
                frame++;
            };
            int rc = new WindowedHost(world, new HostOptions { Frames = Warm + Measure }).Run();
            if (frame < Warm + Measure) { Console.WriteLine($"render: main menu: the engine ran {frame} frames (exit {rc})"); return (0, 0); }
            double gl = (glEnd - glStart) * 1000.0 / Stopwatch.Frequency / Math.Max(1, UiProbe.Frames);
            var r = world.GetModule<UiModule>().BuildDrawList();
            capture = new Capture { Verts = r.Verts.AsSpan(0, r.VertCount).ToArray(), Commands = r.Commands.ToArray() };
            world.RunQuit();
            return (UiProbe.MeanMs, gl);
        }
        finally
        {
            ProgramWorlds.ResetProcessState();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Mean ms per measured frame of raw rlgl drawing the captured triangles (calls and the batch flush), and of the flushes.</summary>
    static unsafe (double All, double Gl) RawMenu(Capture c)
    {
        NativeLog.Quiet();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(540, 960, "raw menu");
        if (!RL.IsWindowReady()) return (0, 0);
        RL.SetTargetFPS(0);
        // the engine's textures, uploaded as a plain Raylib program would load its pictures
        var ids = new Dictionary<Engine.Texture2D, Raylib_cs.Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (var cmd in c.Commands)
        {
            if (cmd.Texture is null || ids.ContainsKey(cmd.Texture)) continue;
            var t = cmd.Texture;
            Raylib_cs.Texture2D tex;
            if (t is RenderTexture || t.Pixels.Length < t.Width * t.Height * 4) tex = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault() };
            else
                fixed (byte* p = t.Pixels)
                    tex = RL.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            ids[t] = tex;
        }
        var colours = new (byte r, byte g, byte b, byte a)[c.Verts.Length];
        for (int i = 0; i < colours.Length; i++) colours[i] = c.Verts[i].Color.ToBytes();
        double sum = 0, flushes = 0;
        var sw = new Stopwatch();
        for (int f = 0; f < Warm + Measure; f++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(120, 180, 240, 255));
            sw.Restart();
            bool scissor = false;
            foreach (var cmd in c.Commands)
            {
                if (cmd.Scissor) { RL.BeginScissorMode(cmd.SX, cmd.SY, cmd.SW, cmd.SH); scissor = true; }
                else if (scissor) { RL.EndScissorMode(); scissor = false; }
                uint id = cmd.Texture is not null && ids.TryGetValue(cmd.Texture, out var tx) ? tx.Id : Rlgl.GetTextureIdDefault();
                // rlgl's batch holds a bounded number of vertices: send long runs in slices of whole triangles
                for (int a = cmd.Start, end = cmd.Start + cmd.Count; a < end; a += 3 * 1024)
                {
                    int b = Math.Min(end, a + 3 * 1024);
                    Rlgl.CheckRenderBatchLimit(b - a);
                    Rlgl.SetTexture(id);
                    Rlgl.Begin((int)DrawMode.Triangles);
                    for (int i = a; i < b; i++)
                    {
                        ref var v = ref c.Verts[i];
                        var (r, g, bl, al) = colours[i];
                        Rlgl.Color4ub(r, g, bl, al);
                        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                        Rlgl.Vertex2f(v.Pos.X, v.Pos.Y);
                    }
                    Rlgl.End();
                }
            }
            if (scissor) RL.EndScissorMode();
            Rlgl.SetTexture(0);
            var beforeFlush = sw.Elapsed.TotalMilliseconds;
            Rlgl.DrawRenderBatchActive();
            if (f >= Warm) { sum += sw.Elapsed.TotalMilliseconds; flushes += sw.Elapsed.TotalMilliseconds - beforeFlush; }
            RL.EndDrawing();
        }
        foreach (var t in ids.Values) if (t.Id != Rlgl.GetTextureIdDefault()) RL.UnloadTexture(t);
        RL.CloseWindow();
        return (sum / Measure, flushes / Measure);
    }

    /// <summary>Time stamps just before and just after the UI's draw point, summed over the measured frames.</summary>
    static class UiProbe
    {
        static long start;
        static double sum;
        static int frames;

        public static void Reset() { sum = 0; frames = 0; }
        public static double MeanMs => frames > 0 ? sum / frames : 0;
        public static int Frames => frames;

        public sealed class Before : WorldModule { public override int Order => DrawOrder.UI - 1; protected internal override void Render() => start = Stopwatch.GetTimestamp(); }
        public sealed class After : WorldModule
        {
            public override int Order => DrawOrder.UI + 1;
            protected internal override void Render() { sum += Stopwatch.GetElapsedTime(start).TotalMilliseconds; frames++; }
        }
    }
}
