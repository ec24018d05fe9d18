using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Demos;

/// <summary>
/// A small code-built scene, "Demo", for window tests and for looking at the renderer: a lit box on a green plane
/// under a sky gradient, a blue ball on the +X side (it must show on the right), a caption and a button.
/// Start it with <c>--scene Demo</c>.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public static readonly Vector3 BoxPosition = new(0, 0.75f, 0);
    public static readonly Vector3 BallPosition = new(1.9f, 0.6f, 0.5f);
    public static readonly Color BoxColor = new(0.95f, 0.35f, 0.1f);
    public static readonly Color BallColor = new(0.15f, 0.35f, 0.95f);
    public static readonly Color GroundColor = new(0.35f, 0.8f, 0.3f);
    /// <summary>Caption and button, in screen pixels of the 540 × 960 window (origin top-left).</summary>
    public const string Caption = "SLINGTRUCK";
    public const int CaptionX = 150, CaptionY = 120, CaptionSize = 48;
    public static readonly Rect Button = new(170, 800, 200, 80);

    public static void Build(Scene scene)
    {
        var lighting = new GameObject("Lighting").AddComponent<SceneLighting>();
        lighting.skyTopColor = new Color(0.25f, 0.55f, 0.95f);
        lighting.skyBottomColor = new Color(0.8f, 0.92f, 1f);
        lighting.ambientLight = new Color(0.5f, 0.52f, 0.6f);
        lighting.fog = true;
        lighting.fogColor = new Color(0.8f, 0.92f, 1f);
        lighting.fogStartDistance = 20;
        lighting.fogEndDistance = 60;
        lighting.Apply();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = VectorMath.Euler(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.intensity = 0.8f;

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 4f, -9f);
        camGo.Transform.LookAt(new Vector3(0, 0.6f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50;

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", new Material(GroundColor, "Ground"));
        ground.Transform.LocalScale = new Vector3(4, 1, 4);

        var box = Primitives.Create(PrimitiveType.Cube, "Box", new Material(BoxColor, "Box"));
        box.Transform.Position = BoxPosition;
        box.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        box.Transform.Rotation = VectorMath.Euler(0, 25, 0);

        var ball = Primitives.Create(PrimitiveType.Sphere, "Ball", new Material(BallColor, "Ball"));
        ball.Transform.Position = BallPosition;
        ball.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);

        var ramp = Primitives.Create(PrimitiveType.Wedge, "Ramp", new Material(new Color(0.95f, 0.8f, 0.2f), "Ramp"));
        ramp.Transform.Position = new Vector3(-1.9f, 0.5f, 1.5f);
        ramp.Transform.LocalScale = new Vector3(1.2f, 1f, 2f);

        DemoOverlay.Create(box.GetComponent<MeshRenderer>()!);
        new GameObject("Event System").AddComponent<Slingtruck.Engine.UI.EventSystem>();

        // A sound from resources, through the same loader the game uses.
        var clip = AudioClipLoader.Load(Path.Combine(Application.ContentRoot, "resources", "Sounds", "PopPanel.wav"));
        var source = new GameObject("Sound").AddComponent<AudioSource>();
        source.outputAudioMixerGroup = "Sound";
        source.clip = clip;
        if (clip is not null)
        {
            source.Play();
            Debug.Log($"Demo: playing {clip.Name} ({clip.Length:F2} s)");
        }
        _ = scene;
    }
}
