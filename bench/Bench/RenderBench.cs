using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using RL = Raylib_cs.Raylib;
using Debug = Slingtruck.Engine.Debug;
using Material = Slingtruck.Engine.Material;
using Mesh = Slingtruck.Engine.Mesh;

namespace Slingtruck.Bench;

/// <summary>
/// Drawing cost. Under X (a private Xvfb when DISPLAY is unset): a scene of 500 mesh renderers plus 100 widget-like
/// panels drawn by the engine's windowed host, side by side with the same meshes and panels drawn by plain Raylib-cs
/// calls (once with the engine's lit shader, once with Raylib's default material); frame rate and frame-time
/// percentiles, the engine's share of the raw frame rate, managed bytes per steady frame, and the engine frame split
/// into update, 3D pass, UI and overlay + present. <c>--widgets N</c> (0..100) sets the panel count (0: meshes only);
/// <c>--menu-only</c> runs only the main-menu part.
/// Rounds interleave the sides, and each ratio printed is the median of the paired per-round ratios.
/// Then the authored main menu (the gameplay scene's menu) in the windowed host: the UI's CPU cost per frame (building
/// the draw list and submitting it), beside raw Raylib-cs drawing the same triangles, textures and scissor rects
/// through its own batch, in the same run (<see cref="MainMenu"/>).
/// Headless: the CPU-side effects (particles, trails, camera rig) as a fraction of the 16.7 ms budget.
/// </summary>
public static class RenderBench
{
    const int Objects = 500, Warm = 120, Measure = 900;
    static int Widgets = 100;

    public static int Run(string[] args)
    {
        Debug.WriteToConsole = false;
        bool menuOnly = args.Contains("--menu-only");
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--widgets" && int.TryParse(args[i + 1], out int w) && w >= 0 && w <= 100) Widgets = w;
        if (!menuOnly) HeadlessEffects();
        using var x = BenchDisplay.Acquire();
        if (x.Display is null)
        {
            Console.WriteLine($"render: no display could be had ({x.Reason}); the windowed part is skipped");
            return 0;
        }
        // GLFW reads the native environment, which Environment.SetEnvironmentVariable does not change.
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        if (!OperatingSystem.IsWindows()) setenv("DISPLAY", x.Display, 1);
        // Rounds interleave the sides: software GL on a shared machine drifts, so each round's engine figure is compared
        // with the raw figures of the same round, and the median of those paired ratios is the result.
        var rawLit = new List<Stats>(); var rawDefault = new List<Stats>(); var engine = new List<Stats>();
        double bytesPerFrame = 0;
        // held for the whole windowed part, so the X server does not reset between the windows it opens
        using var hold = WindowedHost.HoldDisplay(out var why);
        if (why.Length > 0)
        {
            Console.WriteLine($"render: no window can be opened ({why}); the windowed part is skipped");
            return 0;
        }
        if (menuOnly) { MainMenu.Run(); return 0; }
        for (int round = 0; round < Rounds; round++)
        {
            var lit = RawRaylib(lit: true);
            var e = EngineWindowed(out double bytes);
            var plain = RawRaylib(lit: false);
            if (e.Fps <= 0 || lit.Fps <= 0 || plain.Fps <= 0) continue; // a window that did not open measured nothing
            bytesPerFrame = bytes;
            rawLit.Add(lit); engine.Add(e); rawDefault.Add(plain);
        }
        if (engine.Count == 0) { Console.WriteLine("render: no round measured both sides"); return 0; }
        Console.WriteLine($"render: {Objects} meshes + {Widgets} panels at 540 x 960 under {x.Display}, {Measure} frames each, {engine.Count} rounds, each side's median round (raw: Raylib rounded rectangles and text; engine: UI widgets)");
        Print("raw Raylib-cs, default material", MedianRound(rawDefault));
        Print("raw Raylib-cs, engine's lit shader", MedianRound(rawLit));
        Print("engine windowed host", MedianRound(engine));
        var sameShader = engine.Select((e, i) => e.Fps / rawLit[i].Fps).ToList();
        var defaultMaterial = engine.Select((e, i) => e.Fps / rawDefault[i].Fps).ToList();
        Console.WriteLine($"render: engine / raw (same shader) frame rate, median of paired rounds = {Median(sameShader):F2} (target >= 0.8; rounds {List(sameShader)})");
        Console.WriteLine($"render: engine / raw (default material) frame rate, median of paired rounds = {Median(defaultMaterial):F2} (rounds {List(defaultMaterial)})");
        Console.WriteLine($"render: engine managed bytes per steady frame {bytesPerFrame:F1} (target 0)");
        MainMenu.Run();
        return 0;
    }

    const int Rounds = 3;

    internal static double Median(IReadOnlyList<double> values)
    {
        var s = values.OrderBy(v => v).ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    internal static string List(IEnumerable<double> values) => string.Join(", ", values.Select(v => v.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)));

    static Stats MedianRound(List<Stats> rounds) => rounds.OrderBy(r => r.Fps).ElementAt(rounds.Count / 2);

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    readonly record struct Stats(double Fps, double P50, double P95, double P99);

    static Stats Summarise(double[] ms)
    {
        var s = (double[])ms.Clone();
        Array.Sort(s);
        double mean = s.Average();
        return new Stats(1000.0 / mean, s[s.Length / 2], s[(int)(s.Length * 0.95)], s[(int)(s.Length * 0.99)]);
    }

    static void Print(string what, Stats s)
        => Console.WriteLine($"render: {what,-36} {s.Fps,7:F1} fps   frame p50 {s.P50:F2} ms  p95 {s.P95:F2} ms  p99 {s.P99:F2} ms");

    // 20 columns x 25 rows, all inside the portrait view (nothing for the engine to cull).
    static Vector3 Slot(int i) => new((i % 20 - 9.5f) * 0.95f, (i / 20) * 0.95f - 5.5f, 14f);

    static readonly Vector3 CamPos = new(0, 8f, -18f);
    static readonly Vector3 CamTarget = new(0, 6f, 14f);

    static void DrawPanels()
    {
        for (int i = 0; i < Widgets; i++)
        {
            int x = 10 + i % 5 * 105, y = 10 + i / 5 * 47;
            RL.DrawRectangleRounded(new Rectangle(x, y, 100, 40), 0.5f, 6, new Raylib_cs.Color(60, 160, 230, 200));
            RL.DrawText("Label", x + 20, y + 12, 16, new Raylib_cs.Color(255, 255, 255, 255));
        }
    }

    /// <summary>The same panels as <see cref="DrawPanels"/>, as engine UI widgets: rounded images with a text label.</summary>
    static void BuildUiPanels()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Slingtruck.Engine.UI.Canvas>();
        for (int i = 0; i < Widgets; i++)
        {
            int x = 10 + i % 5 * 105, y = 10 + i / 5 * 47;
            var panel = new GameObject("Panel" + i);
            panel.Transform.SetParent(canvas.Transform, false);
            var rt = panel.AddComponent<Slingtruck.Engine.UI.RectTransform>();
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
            rt.anchoredPosition = new Vector2(x, -y);
            rt.sizeDelta = new Vector2(100, 40);
            var img = panel.AddComponent<Slingtruck.Engine.UI.Image>();
            img.color = new Engine.Color(60 / 255f, 160 / 255f, 230 / 255f, 200 / 255f);
            img.cornerRadius = 10;
            var label = new GameObject("Label");
            label.Transform.SetParent(panel.Transform, false);
            var lrt = label.AddComponent<Slingtruck.Engine.UI.RectTransform>();
            lrt.anchorMin = Vector2.Zero; lrt.anchorMax = Vector2.One; lrt.sizeDelta = Vector2.Zero;
            var text = label.AddComponent<Slingtruck.Engine.UI.Text>();
            text.text = "Label";
            text.fontSize = 16;
            text.alignment = Slingtruck.Engine.UI.TextAnchor.MiddleCenter;
        }
    }

    static Stats RawRaylib(bool lit)
    {
        NativeLog.Quiet();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(540, 960, "raw");
        RL.SetTargetFPS(0);
        var mesh = RL.GenMeshCube(1, 1, 1);
        var model = RL.LoadModelFromMesh(mesh);
        Shader shader = default;
        if (lit)
        {
            shader = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
            unsafe { model.Materials[0].Shader = shader; }
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "texST"), new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDir"), Vector3.Normalize(new Vector3(-0.3f, -1, 0.5f)), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightColor"), new Vector3(0.8f, 0.8f, 0.8f), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "ambient"), new Vector3(0.5f, 0.5f, 0.5f), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "fogParams"), new Vector4(-1, 0, 0, 0), ShaderUniformDataType.Vec4);
        }
        var cam = new Camera3D(CamPos with { X = -CamPos.X }, CamTarget with { X = -CamTarget.X }, Vector3.UnitY, 60, CameraProjection.Perspective);
        var times = new double[Measure];
        var sw = new Stopwatch();
        double last = 0;
        sw.Start();
        for (int f = 0; f < Warm + Measure; f++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(120, 180, 240, 255));
            RL.BeginMode3D(cam);
            for (int i = 0; i < Objects; i++)
            {
                var p = Slot(i);
                RL.DrawModel(model, p with { X = -p.X }, 0.8f, new Raylib_cs.Color(240, 110, 40, 255));
            }
            RL.EndMode3D();
            DrawPanels();
            RL.EndDrawing();
            double now = sw.Elapsed.TotalMilliseconds;
            if (f >= Warm) times[f - Warm] = now - last;
            last = now;
        }
        RL.UnloadModel(model);
        if (lit) RL.UnloadShader(shader);
        RL.CloseWindow();
        return Summarise(times);
    }

    static Stats EngineWindowed(out double bytesPerFrame)
    {
        using var world = new World("render-bench", headless: false);
        var scene = world.Scenes.CreateScene("Bench");
        world.Scenes.SetActiveScene(scene);
        world.Time.TargetFrameRate = 100_000; // unpaced
        var camGo = new GameObject("cam");
        camGo.Transform.Position = CamPos;
        camGo.Transform.LookAt(CamTarget);
        camGo.AddComponent<Camera>().clearFlags = CameraClearFlags.Skybox;
        var sun = new GameObject("sun");
        sun.Transform.Rotation = VectorMath.Euler(50, -30, 0);
        sun.AddComponent<Light>().intensity = 0.8f;
        var mat = new Material(new Engine.Color(0.95f, 0.45f, 0.15f), "Box");
        var mesh = Mesh.CreateBox();
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
            go.Transform.Position = Slot(i);
            go.Transform.LocalScale = new Vector3(0.8f);
        }
        BuildUiPanels();
        world.GetModule<PhaseProbe.BeforeFrame>();
        world.GetModule<PhaseProbe.After3D>();
        world.GetModule<PhaseProbe.AfterUi>();
        world.GetModule<PhaseProbe.AfterFrame>();
        PhaseProbe.Reset();
        var times = new double[Measure];
        var sw = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        long bytesStart = 0, bytesEnd = 0;
        world.FrameEnded += () =>
        {
            double now = sw.Elapsed.TotalMilliseconds;
            if (frame == Warm) bytesStart = GC.GetAllocatedBytesForCurrentThread();
            if (frame >= Warm && frame < Warm + Measure) { times[frame - Warm] = now - last; PhaseProbe.Accumulate(); }
            if (frame == Warm + Measure - 1) bytesEnd = GC.GetAllocatedBytesForCurrentThread();
            last = now;
            frame++;
        };
        var host = new WindowedHost(world, new HostOptions { Frames = Warm + Measure });
        int rc = host.Run();
        bytesPerFrame = (double)(bytesEnd - bytesStart) / (Measure - 1);
        if (frame < Warm + Measure)
        {
            // The window did not open (or closed early): this round measured nothing, so it cannot be the best one.
            Console.WriteLine($"render: engine run ended after {frame} frames (exit {rc}); its round is left out");
            return default;
        }
        var rm = world.GetModule<RenderModule>();
        Console.WriteLine($"render: engine drew {rm.RenderersDrawn} mesh renderers in its last frame ({rm.RenderersCulled} culled); "
            + $"mean ms per frame: update {PhaseProbe.Mean(0):F2}, 3D pass {PhaseProbe.Mean(1):F2}, UI {PhaseProbe.Mean(2):F2}, overlay + present {PhaseProbe.Mean(3):F2}");
        return Summarise(times);
    }

    /// <summary>Time stamps around the draw modules of the engine's frame (frame begin, 3D, UI, frame end), for the phase split.</summary>
    static class PhaseProbe
    {
        static readonly long[] stamps = new long[4];
        static readonly double[] sums = new double[4];
        static long frameStart;
        static int frames;

        public static void Reset() { Array.Clear(sums); frames = 0; frameStart = Stopwatch.GetTimestamp(); }

        static void Mark(int i) => stamps[i] = Stopwatch.GetTimestamp();

        /// <summary>Called when a measured frame ended: adds this frame's phases.</summary>
        public static void Accumulate()
        {
            long prev = frameStart;
            for (int i = 0; i < 4; i++) { sums[i] += Stopwatch.GetElapsedTime(prev, stamps[i]).TotalMilliseconds; prev = stamps[i]; }
            frames++;
            frameStart = Stopwatch.GetTimestamp();
        }

        public static double Mean(int i) => frames > 0 ? sums[i] / frames : 0;

        public sealed class BeforeFrame : WorldModule { public override int Order => DrawOrder.FrameBegin - 1; protected internal override void Render() => Mark(0); }
        public sealed class After3D : WorldModule { public override int Order => DrawOrder.World3D + 1; protected internal override void Render() => Mark(1); }
        public sealed class AfterUi : WorldModule { public override int Order => DrawOrder.UI + 1; protected internal override void Render() => Mark(2); }
        public sealed class AfterFrame : WorldModule { public override int Order => DrawOrder.FrameEnd + 1; protected internal override void Render() => Mark(3); }
    }

    static void HeadlessEffects()
    {
        using var world = new World("effects-bench");
        var scene = world.Scenes.CreateScene("Bench");
        world.Scenes.SetActiveScene(scene);
        var camGo = new GameObject("cam");
        camGo.AddComponent<Camera>();
        camGo.AddComponent<CameraBrain>();
        var target = new GameObject("truck");
        var v = new GameObject("vcam").AddComponent<VirtualCamera>();
        v.follow = target.Transform;
        v.lookAt = target.Transform;
        v.GameObject.AddComponent<CameraNoise>();
        for (int i = 0; i < 20; i++)
        {
            var ps = new GameObject("fx" + i).AddComponent<ParticleSystem>();
            ps.rateOverTime = 100; ps.startLifetime = 2; ps.gravityModifier = 0.5f; ps.maxParticles = 300;
            ps.sizeOverLifetimeEnabled = true;
            ps.colorOverLifetime = new Gradient(Engine.Color.White, new Engine.Color(1, 1, 1, 0));
        }
        var trails = new List<TrailRenderer>();
        for (int i = 0; i < 10; i++) trails.Add(new GameObject("trail" + i).AddComponent<TrailRenderer>());
        int n = 0;
        void Frame()
        {
            n++;
            target.Transform.Position = new Vector3(MathF.Sin(n * 0.01f) * 10, 0, n * 0.1f);
            foreach (var t in trails) t.Transform.Position = target.Transform.Position;
            world.Step(1.0 / 60);
        }
        for (int i = 0; i < 300; i++) Frame();
        var times = new double[3000];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < times.Length; i++) { sw.Restart(); Frame(); times[i] = sw.Elapsed.TotalMilliseconds; }
        double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / times.Length;
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine($"render: headless effects (20 particle systems x ~200 particles, 10 trails, 1 followed camera with noise)");
        Console.WriteLine($"render: effects frame cost mean {mean:F3} ms = {mean / Program.FrameBudgetMs:F3} of budget, p95 {times[(int)(times.Length * 0.95)] / Program.FrameBudgetMs:F3} of budget; managed bytes per frame {bytes:F1}");
    }
}

/// <summary>An X display for the bench: DISPLAY when set, else a private Xvfb (-displayfd picks a free number).</summary>
sealed class BenchDisplay : IDisposable
{
    Process? xvfb;
    public string? Display { get; private set; }
    public string Reason { get; private set; } = "";

    public static BenchDisplay Acquire()
    {
        var d = new BenchDisplay();
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { d.Display = existing; return d; }
        try
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            d.xvfb = Process.Start(psi)!;
            d.xvfb.ErrorDataReceived += (_, _) => { };
            d.xvfb.BeginErrorReadLine();
            var line = d.xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            if (int.TryParse(line?.Trim(), out int n)) d.Display = ":" + n;
            else d.Reason = "Xvfb reported no display";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or TimeoutException)
        {
            d.Reason = "Xvfb could not be started: " + e.Message;
        }
        return d;
    }

    public void Dispose()
    {
        try { if (xvfb is { HasExited: false }) xvfb.Kill(); } catch (InvalidOperationException) { }
        xvfb?.Dispose();
    }
}
