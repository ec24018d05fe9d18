/*
 * Builds the "DemoEffects" scene in code and holds the behaviours that animate it. Boot registers
 * Build under Name, and Build creates the lighting, props, effects and cameras in one pass, with
 * textures from SoftDot and Stripes. After that the motion comes from components: DemoMover moves
 * the ball, which carries the trail and smoke and is followed by the virtual camera, while
 * DemoScroller shifts the aiming line's texture. The thumbnail camera renders into a texture that
 * ThumbnailOverlay draws on screen through a callback registered with the OverlayModule.
 */
using System.Numerics;
using Raylib_cs;
using Slingtruck.Engine;
using Color = Slingtruck.Engine.Color;
using Material = Slingtruck.Engine.Material;
using Texture2D = Slingtruck.Engine.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Slingtruck.Demos;

/// <summary>
/// A code-built scene, "DemoEffects", that shows the renderer's other paths: a textured aiming line with a scrolling
/// offset, a trail behind a moving ball, smoke and confetti particles, fog, a camera rig following the ball, and a
/// second camera drawing a thumbnail into a render texture shown in the top corner.
/// </summary>
public static class EffectsDemoScene
{
    /// <summary>
    /// Must stay a compile-time constant, because Boot matches the requested scene against it in a
    /// constant pattern.
    /// </summary>
    public const string Name = "DemoEffects";
    /// <summary>Where the thumbnail is shown (pixels of the 540 × 960 window, origin top-left).</summary>
    public static readonly Rect Thumbnail = new(370, 20, 150, 150);
    public static readonly Color ThumbBackground = new(0.95f, 0.3f, 0.6f);

    public static void Build(Scene scene)
    {
        var lighting = new GameObject("Lighting").AddComponent<SceneLighting>();
        lighting.skyTopColor = new Color(0.55f, 0.3f, 0.75f);    // evening
        lighting.skyBottomColor = new Color(1f, 0.62f, 0.35f);
        lighting.ambientLight = new Color(0.55f, 0.45f, 0.5f);
        lighting.fog = true;
        // The same colour as the bottom of the sky, so distant ground fades into the horizon
        // instead of ending in a visible edge.
        lighting.fogColor = new Color(1f, 0.62f, 0.35f);
        lighting.fogStartDistance = 15;
        lighting.fogEndDistance = 45;
        lighting.Apply();
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = VectorMath.Euler(35, 60, 0);
        sun.AddComponent<Light>().color = new Color(1f, 0.85f, 0.7f);

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", new Material(new Color(0.85f, 0.65f, 0.4f), "Sand"));
        ground.Transform.LocalScale = new Vector3(6, 1, 6);
        // Even posts are cylinders on the left, odd ones capsules on the right, 4 units apart in
        // depth. Post 5, for example, is a capsule at x = 3, z = 20, with red at 0.75; the last
        // stands at z = 28, well inside the fog range of 15 to 45.
        for (int i = 0; i < 8; i++)
        {
            var post = Primitives.Create(i % 2 == 0 ? PrimitiveType.Cylinder : PrimitiveType.Capsule, "Post" + i, new Material(new Color(0.5f + i * 0.05f, 0.35f, 0.25f), "Wood"));
            post.Transform.Position = new Vector3(i % 2 == 0 ? -3 : 3, 1, i * 4f);
            post.Transform.LocalScale = new Vector3(0.6f, 1f, 0.6f);
        }

        var ball = Primitives.Create(PrimitiveType.Sphere, "Ball", new Material(new Color(0.2f, 0.6f, 1f), "Ball"));
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        var trail = ball.AddComponent<TrailRenderer>();
        // The ball advances 3 units a second, so three seconds of trail reach back about 9 units
        // in depth.
        trail.time = 3; trail.startWidth = 0.6f; trail.endWidth = 0.1f;
        trail.startColor = new Color(0.1f, 0.1f, 0.1f, 0.9f); trail.endColor = new Color(0.1f, 0.1f, 0.1f, 0);
        ball.AddComponent<DemoMover>();

        var smokeGo = new GameObject("Smoke");
        smokeGo.Transform.SetParent(ball.Transform, false);
        // Turns the emitter's forward axis upward, so the smoke rises.
        smokeGo.Transform.LocalRotation = VectorMath.Euler(-90, 0, 0);
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        smoke.rateOverTime = 25; smoke.startLifetime = 1.5f; smoke.startSpeed = new MinMax(0.5f, 1.5f); smoke.startSize = new MinMax(0.4f, 0.8f);
        // World space leaves emitted puffs where they are while the ball, the emitter's parent,
        // moves on; in local space the cloud would travel with it.
        smoke.startColor = new Color(0.9f, 0.9f, 0.9f, 0.8f); smoke.simulationSpace = ParticleSystemSimulationSpace.World;
        smoke.sizeOverLifetimeEnabled = true; smoke.sizeOverLifetimeStart = 0.6f; smoke.sizeOverLifetimeEnd = 2f;
        // Fades to zero alpha, so a puff has already vanished when its lifetime ends.
        smoke.colorOverLifetime = new Gradient(Color.White, new Color(1, 1, 1, 0));
        smoke.material = new Material(Color.White, "Smoke") { shader = "Particles/Alpha", mainTexture = SoftDot() };

        var confettiGo = new GameObject("Confetti");
        confettiGo.Transform.Position = new Vector3(0, 4, 12);
        confettiGo.Transform.Rotation = VectorMath.Euler(-90, 0, 0);
        var confetti = confettiGo.AddComponent<ParticleSystem>();
        // With a rate of 0 the confetti comes from the burst alone.
        confetti.rateOverTime = 0; confetti.bursts = [new ParticleBurst(0f, 150, 0, 1.5f)]; confetti.duration = 3;
        confetti.shape = ParticleSystemShapeType.Cone; confetti.shapeAngle = 40; confetti.shapeRadius = 0.5f;
        confetti.startSpeed = new MinMax(5, 9); confetti.gravityModifier = 0.6f; confetti.startLifetime = 3f;
        confetti.startSize = 0.3f; confetti.startColor = new Color(1f, 0.2f, 0.3f); confetti.startColor2 = new Color(0.2f, 0.9f, 1f);
        confetti.angularVelocity = new MinMax(-360, 360); confetti.simulationSpace = ParticleSystemSimulationSpace.World;

        var aim = new GameObject("Aim").AddComponent<LineRenderer>();
        var pts = new Vector3[20];
        // Dividing by 19, one less than the point count, makes t run from 0 to exactly 1, so the
        // two numbers must change together. The height is 0.1 at both ends and peaks near 3.1
        // halfway; the last point is about (0.28, 0.1, 14).
        for (int i = 0; i < pts.Length; i++) { float t = i / 19f; pts[i] = new Vector3(MathF.Sin(t * 3) * 2, 0.1f + MathF.Sin(t * MathF.PI) * 3, t * 14); }
        aim.SetPositions(pts);
        // Tiling repeats the texture along the line instead of stretching it once; Stripes sets
        // its wrap mode to Repeat to match.
        aim.startWidth = 0.5f; aim.endWidth = 0.2f; aim.textureMode = LineTextureMode.Tile;
        aim.SharedMaterial = new Material(new Color(1f, 1f, 0.3f), "Arrows") { shader = "Unlit/Texture", mainTexture = Stripes() };
        aim.GameObject.AddComponent<DemoScroller>();

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55;
        // The main camera gets no position of its own here: the brain drives it from the virtual
        // camera below. Cut with time 0 means it jumps straight to that view without blending.
        var brain = camGo.AddComponent<CameraBrain>();
        brain.defaultBlend = new CameraBlend(BlendStyle.Cut, 0);
        var vcamGo = new GameObject("Follow Camera");
        var vcam = vcamGo.AddComponent<VirtualCamera>();
        vcam.follow = ball.Transform; vcam.lookAt = ball.Transform;
        // In world space the offset ignores the ball's rotation, so the camera stays 4 above and 8
        // behind along the z axis. The look-at offset aims it 5 units ahead of the ball.
        vcam.followOffset = new Vector3(0, 4, -8); vcam.bindingMode = BindingMode.WorldSpace;
        vcam.lookAtOffset = new Vector3(0, 0, 5);
        vcam.fieldOfView = 55;

        var thumbGo = new GameObject("Thumbnail Camera");
        thumbGo.Transform.Position = new Vector3(5, 3, -3);
        thumbGo.Transform.LookAt(new Vector3(0, 0.5f, 2));
        var thumb = thumbGo.AddComponent<Camera>();
        thumb.clearFlags = CameraClearFlags.SolidColor;
        thumb.backgroundColor = ThumbBackground;
        // Matches the 150 × 150 Thumbnail rectangle, so the picture is shown at one texel per
        // pixel; change both together to keep that.
        thumb.targetTexture = new RenderTexture(150, 150);
        thumb.depth = -1;
        // The texture is assigned only after the component exists, so the overlay may be
        // registered while it is still null; Draw returns early in that case.
        new GameObject("Overlay").AddComponent<ThumbnailOverlay>().texture = thumb.targetTexture;
        _ = scene;
    }

    /// <summary>
    /// A white disc whose alpha is (1 - d) squared, with d the distance from the centre as a share
    /// of the 16-pixel radius: d = 0.5 gives 0.25.
    /// </summary>
    static Texture2D SoftDot()
    {
        var t = new Texture2D(32, 32) { Name = "SoftDot" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16, 16)) / 16f;
                // The clamp matters in the corners, where d reaches about 1.37: squaring the
                // negative -0.37 would give a visible alpha of about 0.14 instead of 0.
                t.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(1 - d) * Mathf.Clamp01(1 - d)));
            }
        t.Apply();
        return t;
    }

    static Texture2D Stripes()
    {
        var t = new Texture2D(16, 16) { Name = "Stripes", WrapMode = TextureWrapMode.Repeat };
        // Draws a solid triangle on a faint background. The integer division y / 2 narrows it by a
        // pixel on each side every two rows: rows 0 and 1 are solid from x = 1 to 15, rows 14 and
        // 15 only at x = 8.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, Math.Abs(x - 8) + y / 2 < 8 ? Color.White : new Color(1, 1, 1, 0.25f));
        t.Apply();
        return t;
    }
}

/// <summary>Drives the demo ball forward and side to side.</summary>
public sealed class DemoMover : Behaviour
{
    float t;
    protected override void Update()
    {
        t += Time.DeltaTime;
        // The position is computed from the total time, not added to, so anything else that moves
        // the ball is overwritten on the next update. At t = 0 it equals the position Build sets,
        // so there is no jump at the start; at t = 1 it is about (1.82, 0.5, 3).
        Transform.Position = new Vector3(MathF.Sin(t * 2f) * 2f, 0.5f, t * 3f);
    }
}

/// <summary>Scrolls the line's texture, as the game's aiming line does.</summary>
public sealed class DemoScroller : Behaviour
{
    protected override void Update()
    {
        // Needs a LineRenderer with a material on the same object; without either this throws.
        var m = GetComponent<LineRenderer>()!.Material!;
        // The offset falls by 2 a second and is not wrapped back; the texture's Repeat mode makes
        // offsets a whole number apart look the same.
        m.mainTextureOffset = new Vector2(m.mainTextureOffset.X - Time.DeltaTime * 2f, 0);
    }
}

/// <summary>Shows a render texture in the overlay pass until the UI's raw image does it.</summary>
public sealed class ThumbnailOverlay : Behaviour
{
    public RenderTexture? texture;
    /// <summary>
    /// Created once and kept, so Add and Remove are given the same delegate and enabling again
    /// allocates no new one.
    /// </summary>
    Action? draw;

    protected override void OnEnable() { draw ??= Draw; World.Current.GetModule<OverlayModule>().Add(draw); }
    /// <summary>
    /// The null check covers a disable that comes before any enable, when nothing has been
    /// registered.
    /// </summary>
    protected override void OnDisable() { if (draw is not null) World.Current.GetModule<OverlayModule>().Remove(draw); }

    void Draw()
    {
        if (texture is null) return;
        var tex = Gpu.Texture(texture, out bool flip);
        var r = EffectsDemoScene.Thumbnail;
        // The white frame is 6 pixels wider on each side, (364, 14) with size 162 × 162, and must
        // be drawn first so that the picture lands on top of it.
        RL.DrawRectangleRounded(new Rectangle(r.X - 6, r.Y - 6, r.Width + 12, r.Height + 12), 0.2f, 8, new Raylib_cs.Color(255, 255, 255, 255));
        // A negative source height makes raylib draw the texture upside down, which turns a
        // picture reported as flipped the right way up.
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, flip ? -tex.Height : tex.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
    }
}
