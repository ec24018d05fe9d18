using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Run;

public sealed class SlingshotTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly List<string> journal = new();
    public void Dispose() => gw.Dispose();

    RigScene Scene()
    {
        var s = new RigScene(gw);
        GameEvents.OnSlingShotReleased += () => journal.Add("released");
        GameEvents.OnSwitchCamera += c => journal.Add("camera " + c);
        return s;
    }

    /// <summary>A truck at the origin waiting in a slingshot, seen from behind, with the pointer on an event system.</summary>
    (SlingshotController sling, GameObject truck) Fixture()
    {
        new GameObject("EventSystem").AddComponent<Slingtruck.Engine.UI.EventSystem>();
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 4, -10);
        cam.Transform.Rotation = VectorMath.LookRotation(Vector3.Normalize(new Vector3(0, -4, 10)));
        var truck = new GameObject("Truck");
        var go = new GameObject("SlingshotController");
        go.Transform.Position = new Vector3(0, 0, 3);        // the slingshot object stands ahead of the truck
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6, 4, 8);
        var sling = go.AddComponent<SlingshotController>();
        sling.MoveableTruck = truck;
        GameEvents.OnSlingShotReleased += () => journal.Add("released");
        GameEvents.OnDragSlingshot += f => journal.Add("pull " + f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        gw.Step();
        GameEvents.InvokeOnGameplay();
        return (sling, truck);
    }

    [Theory]
    [InlineData(500f, true)]        // 12 pixels: the truck 1.2 back, a fifth of the pull range, releases
    [InlineData(499.9f, false)]     // 11.9 pixels: 1.19 back springs back
    public void A_pull_of_a_fifth_of_the_range_releases_and_a_shorter_one_springs_back(float from, bool releases)
    {
        var (sling, truck) = Fixture();
        var input = gw.World.GetModule<InputModule>();
        var at = new Vector2(270, from);
        input.PointerMove(new Vector2(270, 600));
        gw.Step();
        input.PointerDown(at);                               // the jump onto the slingshot is no pull
        gw.Step();
        input.PointerMove(new Vector2(270, 488));
        gw.Step();
        gw.StepSeconds(1.5);
        Assert.Equal(releases ? -1.2f : -1.19f, truck.Transform.Position.Z, 5);
        input.PointerUp(new Vector2(270, 488));
        gw.Step();
        Assert.Equal(releases, sling.hasReleased);
        Assert.Equal(releases, journal.Contains("released"));
        if (releases) return;

        // The spring-back tweens the slingshot object itself (to the truck's start x and z) in 0.1 s and only then
        // sends the drag target home; the smoothing then returns the truck.
        Assert.InRange(sling.Transform.Position.Z, 0.1f, 2.9f);     // on its way from z 3
        Assert.Equal(-1.19f, sling.targetZPosition, 5);
        gw.StepSeconds(0.1);
        Assert.Equal(Vector3.Zero, sling.Transform.Position);
        Assert.Equal(0f, sling.targetZPosition);
        gw.StepSeconds(1.5);
        Assert.Equal(0f, truck.Transform.Position.Z);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1.5f, 0.25f)]
    [InlineData(-3f, 0.5f)]
    [InlineData(-6f, 1f)]
    [InlineData(-9f, 1f)]           // beyond the backward limit
    [InlineData(2f, 0f)]            // ahead of the start
    public void The_pull_fraction_is_the_distance_back_over_the_backward_limit(float offset, float fraction)
    {
        var go = new GameObject("Sling");
        var sling = go.AddComponent<SlingshotController>();
        sling.initialZ = 10f;
        Assert.Equal(fraction, sling.GetNormalizeForceAlongZ(10f + offset), 5);
        sling.dragLimitZMin = 0f;
        Assert.Equal(0f, sling.GetNormalizeForceAlongZ(10f + offset));
    }

    [Fact]
    public void A_full_pull_launches_the_truck_down_the_road_and_the_bands_swing_back_at_the_exit()
    {
        var s = Scene();
        var bandEnd = s.Sling.EndPointRightSlingShot!;
        Assert.Equal("SlingAttachment", bandEnd.Parent?.GameObject.Name);                 // the bands joined the body
        float startZ = s.Run.Transform.Position.Z;
        s.Pull(new Vector2(0, -400), release: false);                      // more than a third of the 960-pixel screen
        Assert.Equal(startZ - 6f, s.Run.Transform.Position.Z, 1);          // clamped at the backward limit
        var rope = s.Sling.RightRopeSolver!.GameObject.GetComponent<VerletRope>()!;
        Assert.True(rope.Stretch > 1.5f, $"the band stretches with the truck: {rope.Stretch}");
        var input = gw.World.GetModule<InputModule>();
        input.PointerUp(input.MousePosition);
        gw.Step();
        Assert.True(s.Run.isFired);
        Assert.True(s.Body.Velocity.Z > 10f, $"launched forward: {s.Body.Velocity}");
        gw.StepSeconds(2.5);
        Assert.Equal(s.Sling.RightRopeSolver, bandEnd.Parent);              // let go at the exit trigger
        Assert.Equal(s.Sling.RightEndPointTransform!.Position.Z, bandEnd.Position.Z, 1);
        Assert.False(s.Sling.Enabled);
        Assert.True(s.Run.Transform.Position.Z > startZ + 10f);
    }

    [Theory]
    [InlineData(540, 960, 1 / 3f, 1f)]
    [InlineData(540, 960, 1 / 6f, 0.5f)]
    [InlineData(1080, 1920, 1 / 3f, 1f)]
    [InlineData(1080, 1920, 1 / 6f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]                                  // beyond the full pull: held at the limit
    public void A_drag_of_a_third_of_the_screen_height_is_the_full_pull_in_a_window_of_any_size(int width, int height, float share, float fraction)
    {
        gw.World.Screen.SetSize(width, height);
        var s = Scene();
        s.Pull(new Vector2(0, -share * height));
        Assert.True(s.Run.isFired);
        Assert.Equal(fraction, s.Run.magnitude, 3);                      // the launch strength the run took
    }

    [Fact]
    public void A_sideways_pull_yaws_the_truck_toward_the_opposite_side()
    {
        var s = Scene();
        s.Pull(new Vector2(200, -150), release: false);                    // 3.75 units aside, 2.8 back
        float yaw = s.Run.Transform.EulerAngles.Y;
        if (yaw > 180) yaw -= 360;
        Assert.InRange(yaw, -15f, -3f);
    }
}
