using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Run;

/// <summary>
/// The finish of every authored layout: a truck that reaches the finish distance anywhere it can be there wins, the
/// gate the player sees stands where the finish volume ends, and ground runs on past the line for as long as a
/// winning truck keeps rolling before the result.
/// </summary>
public sealed class FinishAreaTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Ground past the line: the result comes three seconds after the finish (six with an advertisement), and the
    /// fastest trucks cross at about 55 units a second and slow as they roll, so a little under 200 units.
    /// </summary>
    const float RunOut = 200f;

    /// <summary>Ground at road level under a point: a probe from just over the road (a building standing past the line
    /// has ground under it too; the probe starts inside it and passes through).</summary>
    static bool GroundAt(float x, float z, out float top)
    {
        top = float.NaN;
        if (!Physics.Raycast(new Vector3(x, 0.45f, z), -Vector3.UnitY, out var hit, 40f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return false;
        top = hit.Point.Y;
        return top > -1f && top < 0.5f;
    }

    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    [Fact]
    public void Every_finish_spans_the_ground_the_truck_can_be_over_its_posts_mark_the_span_and_ground_runs_on_past_it()
    {
        var faults = new List<string>();
        for (int n = 1; n <= 20; n++)
        {
            var layout = EngineObject.Instantiate(Resources.Load<GameObject>("Levels/lvl_" + n.ToString(CultureInfo.InvariantCulture))!);
            gw.Step();
            var finish = layout.GetComponent<LevelController>()!.completionTrigger!;
            var volume = finish.GetComponent<BoxCollider>()!.Bounds;
            float z = finish.Transform.Position.Z;

            // across the line: every stretch of ground there (the road and the apron it lies on) is inside the volume,
            // and so is the widest the road ever is (its kerbs)
            float groundMin = float.MaxValue, groundMax = float.MinValue;
            for (float x = -40f; x <= 40f; x += 0.25f)
                if (GroundAt(x, z, out _)) { groundMin = MathF.Min(groundMin, x); groundMax = MathF.Max(groundMax, x); }
            if (groundMin > -4.3f || groundMax < 4.3f) faults.Add($"lvl_{n}: the ground at the line spans only {F(groundMin)} to {F(groundMax)}");
            if (volume.Min.X > groundMin || volume.Max.X < groundMax)
                faults.Add($"lvl_{n}: the finish volume spans x {F(volume.Min.X)} to {F(volume.Max.X)}, the ground under it {F(groundMin)} to {F(groundMax)}");

            // down to the fail zones' top: a truck dropping beside the road is still in the run when it passes the line
            float failTop = layout.GetComponentsInChildren<Collider>(true).Where(c => c.IsTrigger && c.GameObject.CompareTag("LevelFail")).Max(c => c.Bounds.Max.Y);
            if (volume.Min.Y > failTop) faults.Add($"lvl_{n}: the finish volume starts at y {F(volume.Min.Y)}, above the fail zones' top at {F(failTop)}");

            // the gate's posts stand at the volume's edges
            foreach (var post in new[] { "PostL", "PostR" })
            {
                var p = finish.Transform.Find(post);
                float edge = post == "PostL" ? volume.Min.X : volume.Max.X;
                if (p is null || MathF.Abs(p.Position.X - edge) > 0.6f)
                    faults.Add($"lvl_{n}: {post} stands at x {(p is null ? "nowhere" : F(p.Position.X))}, the volume's edge at {F(edge)}");
            }

            // past the line, across the whole gate, ground without a break
            foreach (var x in new[] { volume.Min.X + 0.5f, 0f, volume.Max.X - 0.5f })
                for (float d = 0; d <= RunOut; d += 1f)
                    if (!GroundAt(x, z + d, out float top))
                    {
                        faults.Add($"lvl_{n}: no ground {F(d)} past the line at x {F(x)} (hit at {F(top)})");
                        break;
                    }
            EngineObject.DestroyImmediate(layout);
            gw.Step();
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
