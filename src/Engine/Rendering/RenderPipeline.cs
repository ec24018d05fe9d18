using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Slingtruck.Engine;

/// <summary>
/// The draw-order contract. Drawing happens at the frame's Render point (only when the host renders), in world
/// modules ordered by <see cref="WorldModule.Order"/>:
/// <list type="number">
/// <item><see cref="FrameBegin"/> (-10000): <see cref="FrameBeginModule"/> begins the frame and clears the screen.</item>
/// <item><see cref="World3D"/> (0): <see cref="RenderModule"/> draws every camera in depth order (render-texture cameras
///   first), each with its sky or clear, lit meshes, then lines, trails and particles. It leaves the 2D state as it found
///   it: screen-space orthographic projection (pixels, origin top-left), identity model-view, no depth test.</item>
/// <item><see cref="UI"/> (100): the UI module draws canvases with Raylib 2D calls in that state.</item>
/// <item><see cref="Overlay"/> (200): <see cref="OverlayModule"/> runs immediate-mode overlays (tester panels, debug text).</item>
/// <item><see cref="FrameEnd"/> (10000): <see cref="FrameEndModule"/> saves a requested screenshot and ends the frame.</item>
/// </list>
/// Modules may draw only inside Render and only when <see cref="Gpu.Available"/>; headless runs never reach GL.
/// CPU-side work (particles, trails, camera rig, audio state) runs at PostLateUpdate in both hosts.
/// </summary>
public static class DrawOrder
{
    public const int FrameBegin = -10000;
    public const int World3D = 0;
    public const int UI = 100;
    public const int Overlay = 200;
    public const int FrameEnd = 10000;
}

/// <summary>Begins each drawn frame: BeginDrawing and a black clear (cameras then clear to their own colour or sky).</summary>
public sealed class FrameBeginModule : WorldModule
{
    public override int Order => DrawOrder.FrameBegin;
    internal bool Began;

    protected internal override void Render()
    {
        if (!Gpu.Available) return;
        RL.BeginDrawing();
        Began = true;
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
    }
}

/// <summary>Immediate-mode drawing after the UI (tester overlay, debug text): callbacks added here run in 2D screen space.</summary>
public sealed class OverlayModule : WorldModule
{
    public override int Order => DrawOrder.Overlay;
    readonly List<Action> draws = new();

    public void Add(Action draw) => draws.Add(draw);
    public void Remove(Action draw) => draws.Remove(draw);

    protected internal override void Render()
    {
        if (!Gpu.Available) return;
        for (int i = 0; i < draws.Count; i++)
        {
            try { draws[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>Ends each drawn frame; saves the picture first when a screenshot was asked for.</summary>
public sealed class FrameEndModule : WorldModule
{
    public override int Order => DrawOrder.FrameEnd;
    /// <summary>Set by the host for the frame whose picture is to be saved (PNG).</summary>
    public string? CapturePath { get; set; }
    public bool CaptureSucceeded { get; private set; }

    protected internal override void Render()
    {
        var begin = World.FindModule<FrameBeginModule>();
        if (!Gpu.Available || begin is null || !begin.Began) return;
        begin.Began = false;
        if (World.HoldingPicture)
        {
            // drawn but not shown: the batch is finished (render textures are complete) and the buffers stay unswapped
            Rlgl.DrawRenderBatchActive();
            return;
        }
        if (CapturePath is { } path)
        {
            CapturePath = null;
            CaptureSucceeded = Capture(path);
        }
        RL.EndDrawing();
    }

    static bool Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(img, path);
            RL.UnloadImage(img);
            if (ok) Debug.Log($"Screenshot saved to {path} ({img.Width} x {img.Height})");
            else Debug.LogError($"Screenshot could not be written to {path}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// The 3D pass of one world (<see cref="DrawOrder.World3D"/>) and the per-world render state: registered cameras,
/// renderers, lights, particle systems and the <see cref="RenderSettingsState"/>. Its PostLateUpdate simulates
/// particles and trails in both hosts; its Render draws, windowed only.
/// </summary>
public sealed class RenderModule : WorldModule
{
    public override int Order => DrawOrder.World3D;

    public RenderSettingsState Settings { get; } = new();

    readonly List<Camera> cameras = new();
    readonly List<Camera> requested = new();
    readonly List<Renderer> renderers = new(1024);
    readonly List<TrailRenderer> trails = new();
    readonly List<Light> lights = new();
    readonly List<ParticleSystem> particleSystems = new();
    readonly List<RibbonVertex> ribbon = new(1024);
    readonly List<RibbonVertex> clipScratch = new(1024);
    // transparent renderers of the current camera, sorted far to near
    Renderer[] blended = new Renderer[64];
    float[] blendKeys = new float[64];

    /// <summary>Renderers, draw calls and particles of the last drawn frame (windowed only).</summary>
    public int RenderersDrawn { get; private set; }
    public int RenderersCulled { get; private set; }

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void RequestRender(Camera c) { if (!requested.Contains(c)) requested.Add(c); }

    /// <summary>
    /// A request is for the next frame's draw only: one that no draw took (a headless world, a minimised window) is
    /// dropped here, so the list never keeps destroyed cameras and their scenes alive.
    /// </summary>
    protected internal override void EndOfFrame()
    {
        if (requested.Count == 0) return;
        for (int i = 0; i < requested.Count; i++) if (requested[i] is { } c) c.renderRequested = false;
        requested.Clear();
    }
    internal void Add(Renderer r)
    {
        renderers.Add(r);
        if (r is TrailRenderer t) trails.Add(t);
    }
    internal void Remove(Renderer r)
    {
        renderers.Remove(r);
        if (r is TrailRenderer t) trails.Remove(t);
    }
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(ParticleSystem p) { if (!particleSystems.Contains(p)) particleSystems.Add(p); }
    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);

    /// <summary>The light that shades meshes: the settings' sun when it is on, else the brightest enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            if (Settings.sun is { } s && s && s.IsActiveAndEnabled) return s;
            Light? best = null;
            foreach (var l in lights)
                if (l.type == LightType.Directional && l.IsActiveAndEnabled && (best is null || l.intensity > best.intensity)) best = l;
            return best;
        }
    }

    protected internal override void PostLateUpdate()
    {
        float dt = World.Time.DeltaTime, udt = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < particleSystems.Count; i++)
        {
            try { particleSystems[i].Simulate(dt, udt); }
            catch (Exception e) { Debug.LogException(e, particleSystems[i]); }
        }
        for (int i = 0; i < trails.Count; i++)
        {
            try { trails[i].Simulate(dt); }
            catch (Exception e) { Debug.LogException(e, trails[i]); }
        }
    }

    protected internal override void Render()
    {
        if (!Gpu.Available) return;
        Gpu.Sweep();
        RenderersDrawn = 0;
        RenderersCulled = 0;
        if (World.Screen.Width <= 1 || World.Screen.Height <= 1 || RL.IsWindowMinimized()) { requested.Clear(); return; }
        SortByDepth(cameras);
        // Cameras drawing into textures first, so that the UI shows this frame's pictures.
        for (int i = 0; i < requested.Count; i++)
        {
            var c = requested[i];
            c.renderRequested = false;
            if (c && c.targetTexture is not null && !c.IsActiveAndEnabled) DrawCamera(c);
        }
        requested.Clear();
        for (int i = 0; i < cameras.Count; i++) if (cameras[i].targetTexture is not null) DrawCamera(cameras[i]);
        for (int i = 0; i < cameras.Count; i++) if (cameras[i].targetTexture is null) DrawCamera(cameras[i]);
    }

    static void SortByDepth(List<Camera> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].depth > c.depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    void DrawCamera(Camera cam)
    {
        var rt = cam.targetTexture;
        int fbW, fbH;
        if (rt is not null)
        {
            RL.BeginTextureMode(Gpu.Target(rt));
            fbW = rt.Width; fbH = rt.Height;
        }
        else { fbW = RL.GetRenderWidth(); fbH = RL.GetRenderHeight(); }
        try
        {
            var r = cam.rect;
            int vx = (int)(Mathf.Clamp01(r.X) * fbW), vy = (int)(Mathf.Clamp01(r.Y) * fbH);
            int vw = Math.Max(1, (int)(Mathf.Clamp01(r.Width) * fbW)), vh = Math.Max(1, (int)(Mathf.Clamp01(r.Height) * fbH));
            bool partial = vx != 0 || vy != 0 || vw != fbW || vh != fbH;
            // 2D coordinates of the viewport (origin top-left) for the clear and the sky.
            int topY = fbH - vy - vh;
            if (partial) RL.BeginScissorMode(vx, topY, vw, vh);
            Clear(cam, vx, topY, vw, vh);
            if (partial) RL.EndScissorMode();
            Draw3D(cam, vx, vy, vw, vh, (float)vw / vh);
            Rlgl.Viewport(0, 0, fbW, fbH);
        }
        finally
        {
            if (rt is not null) RL.EndTextureMode();
        }
    }

    void Clear(Camera cam, int x, int y, int w, int h)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                RL.ClearBackground(Gpu.ToRl(Settings.skyBottomColor));
                RL.DrawRectangleGradientV(x, y, w, h, Gpu.ToRl(Settings.skyTopColor), Gpu.ToRl(Settings.skyBottomColor));
                break;
            case CameraClearFlags.SolidColor:
                RL.ClearBackground(Gpu.ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                Gpu.ClearDepth();
                break;
            case CameraClearFlags.Nothing:
                break;
        }
    }

    void Draw3D(Camera cam, int vx, int vy, int vw, int vh, float aspect)
    {
        var view = cam.GlViewMatrix;
        var proj = cam.GlProjection(aspect);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Our front faces are clockwise; the view mirror makes them GL's back faces.
        Rlgl.SetCullFace(0);
        try
        {
            SetFrameUniforms(cam);
            var camPos = cam.Transform.Position;
            int nBlend = 0;
            var mat = Gpu.SharedMaterial;
            for (int i = 0; i < renderers.Count; i++)
            {
                var rd = renderers[i];
                if (rd is not MeshRenderer mr) continue;
                if ((cam.cullingMask & (1 << (rd.GameObject.Layer & 31))) == 0) continue;
                var mesh = mr.CurrentMesh;
                if (mesh is null)
                {
                    // A filter whose mesh failed to load shows as a magenta box, so the gap is seen.
                    if (mr.filter is null) continue;
                    mesh = Primitives.SharedMesh(PrimitiveType.Cube);
                    if (!mr.warnedMissing) { mr.warnedMissing = true; Debug.LogWarning($"MeshRenderer '{mr.Name}' has no mesh; drawing a magenta box"); }
                    DrawMesh(mesh, Material.Missing, mr.Transform.LocalToWorldMatrix, ref mat);
                    continue;
                }
                var m = mr.Transform.LocalToWorldMatrix;
                var wb = Renderer.TransformBounds(mesh.Bounds, m);
                if (!Visible(cam, view, wb, aspect)) { RenderersCulled++; continue; }
                var material = mr.SharedMaterial;
                if (material is null)
                {
                    if (!mr.warnedMissing) { mr.warnedMissing = true; Debug.LogWarning($"MeshRenderer '{mr.Name}' has no material; drawing magenta"); }
                    material = Material.Missing;
                }
                if (material.IsTransparent)
                {
                    if (nBlend == blended.Length) { Array.Resize(ref blended, nBlend * 2); Array.Resize(ref blendKeys, nBlend * 2); }
                    blended[nBlend] = mr;
                    blendKeys[nBlend] = -Vector3.DistanceSquared(camPos, wb.Center);
                    nBlend++;
                    continue;
                }
                DrawMesh(mesh, material, m, ref mat);
            }
            if (nBlend > 0)
            {
                Array.Sort(blendKeys, blended, 0, nBlend);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                for (int i = 0; i < nBlend; i++)
                {
                    var mr = (MeshRenderer)blended[i];
                    blended[i] = null!;
                    DrawMesh(mr.CurrentMesh!, mr.SharedMaterial ?? Material.Missing, mr.Transform.LocalToWorldMatrix, ref mat);
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
            DrawEffects(cam, camPos);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
        }
    }

    void DrawMesh(Mesh mesh, Material material, Matrix4x4 model, ref Raylib_cs.Material mat)
    {
        if (!Gpu.TryMesh(mesh, out var rl)) return;
        unsafe
        {
            mat.Maps[0].Texture = Gpu.Texture(material.mainTexture);
            mat.Maps[0].Color = Gpu.ToRl(material.color);
        }
        var st = new Vector4(material.mainTextureScale.X, material.mainTextureScale.Y, material.mainTextureOffset.X, material.mainTextureOffset.Y);
        RL.SetShaderValue(Gpu.Lit, Gpu.LocTexST, st, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(Gpu.Lit, Gpu.LocUnlit, material.IsUnlit ? 1f : 0f, ShaderUniformDataType.Float);
        RL.DrawMesh(rl, mat, Matrix4x4.Transpose(model));
        RenderersDrawn++;
    }

    void SetFrameUniforms(Camera cam)
    {
        var s = Settings;
        var sun = Sun;
        Vector3 dir = sun is not null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        var lc = sun is not null ? sun.color * sun.intensity : new Color(0, 0, 0);
        RL.SetShaderValue(Gpu.Lit, Gpu.LocLightDir, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Gpu.Lit, Gpu.LocLightColor, new Vector3(lc.R, lc.G, lc.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Gpu.Lit, Gpu.LocAmbient, new Vector3(s.ambientLight.R, s.ambientLight.G, s.ambientLight.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Gpu.Lit, Gpu.LocViewPos, cam.Transform.Position, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Gpu.Lit, Gpu.LocFogColor, new Vector4(s.fogColor.R, s.fogColor.G, s.fogColor.B, 1), ShaderUniformDataType.Vec4);
        float mode = !s.fog ? -1f : (float)(int)s.fogMode;
        RL.SetShaderValue(Gpu.Lit, Gpu.LocFogParams, new Vector4(mode, s.fogStartDistance, s.fogEndDistance, s.fogDensity), ShaderUniformDataType.Vec4);
    }

    /// <summary>Sphere-against-frustum test of a world box (GL view space looks down -Z).</summary>
    internal static bool Visible(Camera cam, Matrix4x4 view, Bounds b, float aspect)
    {
        var c = Vector3.Transform(b.Center, view);
        float radius = b.Extents.Length();
        float d = -c.Z;
        if (d + radius < cam.nearClipPlane || d - radius > cam.farClipPlane) return false;
        if (cam.orthographic)
        {
            float h = cam.orthographicSize, w = h * aspect;
            return MathF.Abs(c.X) - radius <= w && MathF.Abs(c.Y) - radius <= h;
        }
        float ty = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad), tx = ty * aspect;
        float ny = 1f / MathF.Sqrt(1 + ty * ty), nx = 1f / MathF.Sqrt(1 + tx * tx);
        if ((MathF.Abs(c.X) - d * tx) * nx > radius) return false;
        if ((MathF.Abs(c.Y) - d * ty) * ny > radius) return false;
        return true;
    }

    // ---- lines, trails, particles: unlit, blended, drawn with rlgl's batch ----

    void DrawEffects(Camera cam, Vector3 camPos)
    {
        var camForward = cam.Transform.Forward;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        try
        {
            for (int i = 0; i < renderers.Count; i++)
            {
                var rd = renderers[i];
                if (rd is MeshRenderer) continue;
                if ((cam.cullingMask & (1 << (rd.GameObject.Layer & 31))) == 0) continue;
                ribbon.Clear();
                if (rd is LineRenderer lr) lr.BuildGeometry(ribbon, camPos);
                else if (rd is TrailRenderer tr) tr.BuildGeometry(ribbon, camPos);
                else continue;
                // lines and trails can run past the camera (skid marks behind a followed truck): nothing crosses its plane
                Ribbon.ClipToNearPlane(ribbon, clipScratch, camPos, camForward, cam.nearClipPlane);
                DrawQuads(ribbon, rd.SharedMaterial ?? Material.DefaultLine);
            }
            var right = cam.Transform.Right;
            var up = cam.Transform.Up;
            for (int i = 0; i < particleSystems.Count; i++)
            {
                var ps = particleSystems[i];
                if (ps.alive == 0) continue;
                if ((cam.cullingMask & (1 << (ps.GameObject.Layer & 31))) == 0) continue;
                ribbon.Clear();
                BuildParticleQuads(ps, right, up, camPos);
                DrawQuads(ribbon, ps.material ?? Material.DefaultParticle);
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    void BuildParticleQuads(ParticleSystem ps, Vector3 right, Vector3 up, Vector3 camPos)
    {
        for (int i = 0; i < ps.alive; i++)
        {
            var p = ps.GetParticlePosition(i);
            var (size, color) = ps.GetParticleLook(i);
            float h = size * 0.5f;
            Vector3 ax, ay;
            if (ps.renderMode == ParticleSystemRenderMode.Stretch)
            {
                var v = ps.GetParticleVelocityWorld(i);
                float speed = v.Length();
                var dir = speed > 1e-5f ? v / speed : up;
                var side = Vector3.Cross(dir, camPos - p);
                side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : right;
                ax = side * h;
                ay = dir * (h * ps.lengthScale + speed * ps.velocityScale * 0.5f);
            }
            else
            {
                float rot = ps.particles[i].Rotation * Mathf.Deg2Rad;
                float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
                ax = (right * cs + up * sn) * h;
                ay = (up * cs - right * sn) * h;
            }
            ribbon.Add(new RibbonVertex { Position = p - ax - ay, UV = new Vector2(0, 0), Color = color });
            ribbon.Add(new RibbonVertex { Position = p + ax - ay, UV = new Vector2(1, 0), Color = color });
            ribbon.Add(new RibbonVertex { Position = p + ax + ay, UV = new Vector2(1, 1), Color = color });
            ribbon.Add(new RibbonVertex { Position = p - ax + ay, UV = new Vector2(0, 1), Color = color });
        }
    }

    static void DrawQuads(List<RibbonVertex> quads, Material material)
    {
        if (quads.Count < 4) return;
        var tex = Gpu.Texture(material.mainTexture);
        var st = material.mainTextureScale;
        var off = material.mainTextureOffset;
        var tint = material.color;
        Rlgl.SetTexture(tex.Id);
        const int chunk = 512; // quads per Begin/End, well inside one batch buffer
        for (int start = 0; start + 3 < quads.Count; start += chunk * 4)
        {
            int end = Math.Min(quads.Count & ~3, start + chunk * 4);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < end; i++)
            {
                var v = quads[i];
                var (r, g, b, a) = (v.Color * tint).ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.TexCoord2f(v.UV.X * st.X + off.X, 1f - (v.UV.Y * st.Y + off.Y));
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }
}
