/*
 * Times frames of a world whose behaviours do almost nothing, so the figures mostly show what the
 * engine spends calling updates and resuming coroutines. Run fills one active scene, passes the
 * world to FrameStats.Measure and prints the result as a share of Program.FrameBudgetMs.
 */
using System.Collections;
using System.Diagnostics;
using Slingtruck.Engine;

namespace Slingtruck.Bench;

/// <summary>The engine's own frame loop: 1 000 objects, each with 3 behaviours that update and one running coroutine.</summary>
public static class FrameLoopBench
{
    sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update() => angle += Time.DeltaTime;
    }

    sealed class Mover : Behaviour
    {
        public float t;
        protected override void Update() { t += Time.DeltaTime; if (t > 1000f) t = 0; }
    }

    sealed class Ticker : Behaviour
    {
        public int ticks, frames;
        protected override void Start() => StartCoroutine(Tick());
        protected override void Update() => frames++;
        /// <summary>
        /// Yields null, so it waits for a later frame without allocating a wait object; the one
        /// iterator made in Start serves the whole run.
        /// </summary>
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
    }

    public static int Run(string[] args)
    {
        // 1000 objects mean 3000 updates and 1000 coroutine resumes a frame, so a 0.4 ms mean is
        // about 0.1 us per call.
        int objects = 1000, warm = 300, measure = 3000;
        using var world = new World("bench");
        var scene = world.Scenes.CreateScene("Bench");
        world.Scenes.SetActiveScene(scene);
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Spinner>();
            go.AddComponent<Mover>();
            go.AddComponent<Ticker>();
        }
        var st = FrameStats.Measure(world, warm, measure);
        double mean = st.MeanMs, p95 = st.P95Ms, bytesPerFrame = st.BytesPerFrame;
        Console.WriteLine($"frameloop: {objects} objects x 3 behaviours + 1 coroutine each, {measure} frames");
        Console.WriteLine($"frameloop: frame cost mean {mean:F4} ms = {mean / Program.FrameBudgetMs:F4} of budget, p95 {p95:F4} ms = {p95 / Program.FrameBudgetMs:F4} of budget (target < 0.05)");
        Console.WriteLine($"frameloop: managed bytes per steady frame {bytesPerFrame:F1} (target 0)");
        // Targets are only printed; missing one still returns 0.
        return 0;
    }
}
