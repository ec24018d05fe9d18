/*
 * Times the tween module in three separate worlds and prints the results to the console. Run calls
 * Steady, Creation and Churn in turn; each takes a new world from NewWorld and disposes it on
 * return, so no phase steps tweens left over from another. Steady leaves the measuring to
 * FrameStats, while Creation and Churn read a stopwatch and the current thread's allocation
 * counter themselves. Each phase warms up before taking its baselines, and that order keeps
 * first-run costs out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Bench;

/// <summary>
/// The tween module headless: the frame cost of many running tweens (as a fraction of the 60 fps budget), the
/// managed bytes per steady frame (target 0), the cost of making a tween, and a churn of short tweens made and
/// finished every frame (the UI's button presses and pop-ups).
/// </summary>
public static class TweenBench
{
    public static int Run(string[] args)
    {
        // Only the steady phase scales with the argument; a missing or non-numeric one gives 1000.
        int objects = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
        Steady(objects);
        Creation(20000);
        Churn(200);
        return 0;
    }

    static World NewWorld(string name)
    {
        var world = new World(name);
        var scene = world.Scenes.CreateScene("Bench");
        world.Scenes.SetActiveScene(scene);
        world.GetModule<TweenModule>();
        return world;
    }

    /// <summary>
    /// Nothing started here ends during the run: the loops are endless (-1) and the shakes last
    /// 1000 s, so the load stays constant. With 1000 objects that makes 3000 transform tweens, 200
    /// sequences and 100 shakes.
    /// </summary>
    static void Steady(int objects)
    {
        using var world = NewWorld("tween-steady");
        int callbacks = 0;
        for (int i = 0; i < objects; i++)
        {
            var t = new GameObject("o" + i).Transform;
            t.TweenMove(new Vector3(i, 2, 0), 0.8f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            t.TweenScale(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
            t.TweenLocalRotate(new Vector3(0, 360, 0), 2f, RotateMode.FastBeyond360).SetRelative().SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);
            // One loop lasts 0.2 + 0.3 = 0.5 s, so each sequence fires its callback about twice
            // per second of tween time. The getter and setter are static and receive the transform
            // as an argument, so they capture nothing.
            if (i % 5 == 0)
                Tweens.Sequence().AppendInterval(0.2f).AppendCallback(() => callbacks++)
                    .Append(Tweens.To(t, static x => x.LocalPosition.Z, static (x, v) => { var p = x.LocalPosition; p.Z = v; x.LocalPosition = p; }, 1f, 0.3f))
                    .SetLoops(-1, LoopType.Restart);
            if (i % 10 == 0) t.TweenShakePosition(1000f, 0.3f);
        }
        // Read before any frame is stepped; this count is the divisor for the cost per tween.
        int tweens = world.GetModule<TweenModule>().ActiveCount;
        int warm = 120, measure = 1200;
        var st = FrameStats.Measure(world, warm, measure);
        double mean = st.MeanMs, p95 = st.P95Ms;
        Console.WriteLine($"tween: steady: {tweens} running tweens on {objects} objects, {measure} frames ({callbacks} sequence callbacks)");
        Console.WriteLine($"tween: steady: frame cost mean {mean:F4} ms = {mean / Program.FrameBudgetMs:F4} of budget, p95 {p95:F4} ms = {p95 / Program.FrameBudgetMs:F4} of budget, {mean * 1000 / tweens:F3} us per tween");
        Console.WriteLine($"tween: steady: managed bytes per steady frame {st.BytesPerFrame:F1} (target 0)");
    }

    static void Creation(int count)
    {
        using var world = NewWorld("tween-create");
        // The calls to Step stand outside both timed loops, so whatever the module does about
        // killed tweens on a step is not charged to creation.
        var t = new GameObject("target").Transform;
        // Warm the code paths, then time creation and killing of transform tweens and closure tweens.
        for (int i = 0; i < 100; i++) t.TweenMove(Vector3.One, 1f).SetEase(Ease.OutQuad).Kill();
        world.Step(1.0 / 60);
        float field = 0;
        // This baseline precedes the stopwatch's own allocation, which is spread over all the
        // tweens and vanishes in the rounding.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) t.TweenMove(new Vector3(i, 0, 0), 1f).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo).OnComplete(null).Kill();
        // Milliseconds times 1000 over the count gives microseconds each: 20 ms for 20000 tweens
        // is 1 us.
        double transformUs = sw.Elapsed.TotalMilliseconds * 1000 / count;
        long transformBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        world.Step(1.0 / 60);
        b0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < count; i++) Tweens.To(() => field, v => field = v, 1f, 1f).Kill();
        double closureUs = sw.Elapsed.TotalMilliseconds * 1000 / count;
        long closureBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        world.Step(1.0 / 60);
        Console.WriteLine($"tween: create+kill: transform tween {transformUs:F3} us, {(double)transformBytes / count:F0} bytes; closure tween {closureUs:F3} us, {(double)closureBytes / count:F0} bytes");
    }

    /// <summary>
    /// Here perFrame is the number of targets, and a quarter of them are punched each frame: 200
    /// gives 50. Each target's turn returns after 4 frames, about 0.07 s, while a punch lasts 0.25
    /// s, so punches on one target overlap. A multiple of four keeps the slices equal, as the
    /// perFrame / 4 in the printout expects.
    /// </summary>
    static void Churn(int perFrame)
    {
        using var world = NewWorld("tween-churn");
        var targets = new Transform[perFrame];
        for (int i = 0; i < perFrame; i++) targets[i] = new GameObject("c" + i).Transform;
        int frame = 0;
        void Press(Transform t) => t.TweenPunchScale(new Vector3(0.1f), 0.25f);
        int warm = 60, measure = 600;
        var sw = new Stopwatch();
        long bytes = 0;
        for (int f = 0; f < warm + measure; f++)
        {
            // After 60 frames, or 1 s, the earliest 0.25 s punches have run out, so measuring
            // starts with tweens ending as well as starting. The collection comes before the
            // baseline and the clock to stay out of both. From here the clock runs without a
            // break, so the frame cost includes making the punches.
            if (f == warm) { GC.Collect(); bytes = GC.GetAllocatedBytesForCurrentThread(); sw.Start(); }
            // Every frame a slice of the objects gets a short punch, as button presses would.
            for (int i = frame % 4; i < perFrame; i += 4) Press(targets[i]);
            world.Step(1.0 / 60);
            frame++;
        }
        sw.Stop();
        // Until here bytes held the counter's starting value; now it becomes the difference.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int live = world.GetModule<TweenModule>().ActiveCount;
        double ms = sw.Elapsed.TotalMilliseconds / measure;
        Console.WriteLine($"tween: churn: {perFrame / 4} new punches a frame ({live} live), frame cost {ms:F4} ms = {ms / Program.FrameBudgetMs:F4} of budget, {(double)bytes / measure:F0} bytes per frame ({(double)bytes / measure / (perFrame / 4):F0} per new tween)");
    }
}
