/*
 * Drives a press and release through the input module and checks which component hears them. No
 * canvas or widget is created, so the pointer can only find colliders. The camera keeps its
 * default pose and the first box stands straight ahead of it, while a second box far to the side
 * must stay silent.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.Tests.Behavior;

/// <summary>Pointer events that miss every widget reach a 3D collider through a real physics raycast.</summary>
public sealed class UiPhysicsPointerTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Keeps the callbacks in arrival order, so the test can check the sequence as well as the
    /// delivery.
    /// </summary>
    sealed class Pressable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> got = new();
        public void OnPointerDown(PointerEventData e) => got.Add("down");
        public void OnPointerUp(PointerEventData e) => got.Add("up");
        public void OnPointerClick(PointerEventData e) => got.Add("click");
    }

    [Fact]
    public void A_tap_on_a_box_in_front_of_the_main_camera_reaches_its_component()
    {
        tw.World.GetModule<PhysicsModule>();
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        new GameObject("Event System").AddComponent<EventSystem>();
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(0, 0, 10);
        box.AddComponent<BoxCollider>();
        var target = box.AddComponent<Pressable>();
        var miss = new GameObject("Elsewhere");
        miss.Transform.Position = new Vector3(50, 0, 10);
        miss.AddComponent<BoxCollider>();
        var other = miss.AddComponent<Pressable>();
        tw.Step(2);

        var input = tw.World.GetModule<InputModule>();
        var centre = new Vector2(tw.World.Screen.Width / 2f, tw.World.Screen.Height / 2f);
        // Press and release go into separate steps, and the click is expected only after the
        // release.
        input.PointerDown(centre);
        tw.Step();
        input.PointerUp(centre);
        tw.Step();
        Assert.Equal(["down", "up", "click"], target.got);
        Assert.Empty(other.got);
    }
}
