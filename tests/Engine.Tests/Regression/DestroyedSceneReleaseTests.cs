using System.Numerics;
using System.Runtime.CompilerServices;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.Tests;

/// <summary>
/// A destroyed scene must be collectable once the frame that follows has run. The soak's heap climbed by a whole
/// gameplay scene every few levels: the UI layout pass kept its node array between frames and cleared only by count,
/// so a pass with fewer nodes kept the earlier pass's rect transforms (and through them the destroyed scene); the
/// event system, which outlives scenes, kept its last pressed button; and the particle systems' per-thread family
/// buffer kept the last family played. Scenes are built and touched in helpers that are not inlined, so no local
/// of the test holds them.
/// </summary>
public sealed class DestroyedSceneReleaseTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    void Frame()
    {
        ui.Step();
        ui.World.GetModule<UiModule>().BuildDrawList();
    }

    /// <summary>A "scene" of many widgets under the canvas, with a button in it; drawn for a few frames.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference<GameObject> BuildScene(bool pressButton, bool playEffect)
    {
        var root = UiFixture.Rect("Scene", ui.Canvas, new(1000, 1800)).GameObject;
        for (int i = 0; i < 60; i++)
        {
            var img = UiFixture.Widget<Image>("row" + i, root.Transform.GetComponent<RectTransform>()!, new(900, 20), new(0, -880 + i * 30));
            UiFixture.Widget<Text>("label", img, new(800, 20)).text = "Row " + i;
        }
        var button = UiFixture.Widget<Image>("Collect", root.GetComponent<RectTransform>()!, new(300, 120), new(0, 0));
        button.GameObject.AddComponent<Button>();
        if (playEffect) new GameObject("Sparks").AddComponent<ParticleSystem>().Transform.SetParent(root.Transform, false);
        Frame(); Frame();
        if (pressButton) ui.Click(button.RectTransform);
        if (playEffect) root.GetComponentInChildren<ParticleSystem>()!.Play();
        Frame();
        return new WeakReference<GameObject>(root);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DestroyScene(WeakReference<GameObject> scene)
    {
        Assert.True(scene.TryGetTarget(out var root));
        EngineObject.DestroyImmediate(root);
    }

    static bool Collected(WeakReference<GameObject> scene)
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return !scene.TryGetTarget(out _);
    }

    [Theory]
    [InlineData(false, false)] // the layout pass's nodes past a smaller pass's count
    [InlineData(true, false)]  // the event system's last pressed and selected button
    [InlineData(false, true)]  // the particle systems' family buffer
    public void A_destroyed_scene_is_collectable_after_the_next_frame(bool pressButton, bool playEffect)
    {
        var small = UiFixture.Widget<Image>("hud", ui.Canvas, new(100, 100)); // what stays on screen
        var scene = BuildScene(pressButton, playEffect);
        DestroyScene(scene);
        Frame(); // a UI pass with far fewer nodes than the last one
        Assert.True(Collected(scene), "the destroyed scene is still reachable after the next frame");
        Assert.True(small.IsActiveAndEnabled);
        Assert.True(ui.World.GetModule<UiModule>().Pass.Count < 8);
    }
}
