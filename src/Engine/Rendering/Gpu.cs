/*
 * Moves CPU-side engine textures, meshes and render textures into raylib objects and keeps the
 * bookkeeping that says when a copy is out of date. Init must run before anything is drawn and
 * Shutdown before the window closes; between them a draw asks Texture, Target or TryMesh, which
 * return a cached copy or make one. Each copy sits in two places: on the engine object, for quick
 * lookup, and in a static list, for freeing. The copy remembers the context generation it was made
 * under, and textures and meshes also the content version they were made from. Sweep frees copies
 * whose engine object was garbage collected. The shader sources at the end are compiled by Init.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Slingtruck.Engine;

/// <summary>
/// The GPU side of the renderer: whether a GL context exists, uploads of engine textures and meshes, render targets
/// and the lit shader. Everything here needs the window's GL context, so it only runs in the windowed host, on the
/// main thread, inside a world's Render point; headless runs never get here (<see cref="Available"/> stays false).
/// The UI module draws engine textures with <see cref="Texture"/>.
/// </summary>
public static unsafe class Gpu
{
    /// <summary>True while the windowed host has a GL context open.</summary>
    public static bool Available { get; private set; }

    // Bumped by every Init: GPU copies made for an earlier window's context are stale and made again.
    static int generation;

    /// <summary>Which window's GL context is current: GPU objects made under another value belong to a closed context.</summary>
    internal static int Generation => generation;

    sealed class TextureGpu
    {
        /// <summary>
        /// Taken from the static counter when the object is created, so a copy is tied to the
        /// context open at that moment without the caller passing anything.
        /// </summary>
        public int Generation = generation;
        public Raylib_cs.Texture2D Tex;
        /// <summary>
        /// The texture's ContentVersion at the last upload; a difference means the pixels must be
        /// sent again.
        /// </summary>
        public int Version;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        /// <summary>
        /// Weak, because the static list holds this object: a strong reference would keep the
        /// engine texture alive and Sweep would never find it collected.
        /// </summary>
        public WeakReference<Texture2D> Owner = null!;
    }

    sealed class MeshGpu
    {
        public int Generation = generation;
        public Raylib_cs.Mesh Rl;
        public int Version;
        /// <summary>
        /// False for a mesh that failed validation or upload. Such an entry is still cached, and Rl
        /// must then be neither drawn nor unloaded.
        /// </summary>
        public bool Ok;
        public WeakReference<Mesh> Owner = null!;
    }

    sealed class TargetGpu
    {
        public int Generation = generation;
        public RenderTexture2D Rt;
        public WeakReference<RenderTexture> Owner = null!;
    }

    static readonly List<TextureGpu> textures = new();
    static readonly List<MeshGpu> meshes = new();
    static readonly List<TargetGpu> targets = new();
    /// <summary>
    /// Keys already warned about. They are never removed, so a key stays silent even after the
    /// window is closed and opened again.
    /// </summary>
    static readonly HashSet<string> loggedOnce = new();
    static int framesSinceSweep;

    internal static Shader Lit;
    /// <summary>
    /// Uniform locations looked up once by Init. They belong to the Lit program of the current
    /// context, and a name the linked shader lacks gives -1.
    /// </summary>
    internal static int LocTexST, LocUnlit, LocLightDir, LocLightColor, LocAmbient, LocViewPos, LocFogColor, LocFogParams;
    internal static Raylib_cs.Material SharedMaterial;
    internal static Raylib_cs.Texture2D WhiteTexture;
    /// <summary>
    /// Stays null when the platform's GL library or its export could not be found; ClearDepth
    /// checks for that.
    /// </summary>
    static delegate* unmanaged<uint, void> glClear;

    /// <summary>Called by the windowed host once its window (and GL context) exists.</summary>
    internal static void Init()
    {
        if (Available) return;
        Available = true;
        // Raised before any GPU object is made, so everything created from here on carries the new
        // number and copies from an earlier window fail the generation test.
        generation++;
        Lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!RL.IsShaderValid(Lit)) Debug.LogError("The lit shader failed to compile; meshes draw with the default shader");
        LocTexST = RL.GetShaderLocation(Lit, "texST");
        LocUnlit = RL.GetShaderLocation(Lit, "unlit");
        LocLightDir = RL.GetShaderLocation(Lit, "lightDir");
        LocLightColor = RL.GetShaderLocation(Lit, "lightColor");
        LocAmbient = RL.GetShaderLocation(Lit, "ambient");
        LocViewPos = RL.GetShaderLocation(Lit, "viewPos");
        LocFogColor = RL.GetShaderLocation(Lit, "fogColor");
        LocFogParams = RL.GetShaderLocation(Lit, "fogParams");
        SharedMaterial = RL.LoadMaterialDefault();
        SharedMaterial.Shader = Lit;
        // Wraps the white texture that rlgl creates with the context. It is borrowed, not uploaded
        // here, which is why it is not in the textures list and Shutdown does not unload it.
        WhiteTexture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        LoadGlClear();
    }

    /// <summary>Frees every GPU object (the host calls it before closing the window).</summary>
    internal static void Shutdown()
    {
        if (!Available) return;
        foreach (var t in textures) RL.UnloadTexture(t.Tex);
        // Entries with Ok false never got usable buffers, so there is nothing to unload for them.
        foreach (var m in meshes) if (m.Ok) RL.UnloadMesh(m.Rl);
        foreach (var t in targets) RL.UnloadRenderTexture(t.Rt);
        // The engine objects still point at their old copies after this. Those are recognised as
        // stale by generation, not by being cleared here.
        textures.Clear(); meshes.Clear(); targets.Clear();
        RL.UnloadShader(Lit);
        Available = false;
    }

    /// <summary>
    /// Warns the first time a key is seen. The lock covers only the set, so the logger is not
    /// called while holding it.
    /// </summary>
    static void LogOnce(string key, string message)
    {
        lock (loggedOnce) if (!loggedOnce.Add(key)) return;
        Debug.LogWarning(message);
    }

    /// <summary>
    /// The GPU picture of an engine texture, uploaded on first use and again after <see cref="Texture2D.Apply"/>. A
    /// render texture gives its frame buffer's colour picture, which is stored upside down: draw it with
    /// <paramref name="flipY"/> (a negative source height). Null gives the 1 × 1 white texture.
    /// </summary>
    public static Raylib_cs.Texture2D Texture(Texture2D? tex, out bool flipY)
    {
        flipY = false;
        if (!Available || tex is null) return WhiteTexture;
        if (tex is RenderTexture rt)
        {
            flipY = true;
            return Target(rt).Texture;
        }
        // A copy from an earlier context falls through to a fresh upload, since its id means
        // nothing in the present one.
        if (tex.GpuState is TextureGpu g && g.Generation == generation)
        {
            if (g.Version != tex.ContentVersion)
            {
                // Overwrites the existing GL texture in place, so Pixels must still have the size
                // and RGBA layout of the first upload. The id stays the same. The array is pinned
                // only for the duration of the native call.
                fixed (byte* p = tex.Pixels) RL.UpdateTexture(g.Tex, p);
                g.Version = tex.ContentVersion;
            }
            if (g.Filter != tex.FilterMode || g.Wrap != tex.WrapMode) ApplySampling(g, tex);
            return g.Tex;
        }
        Raylib_cs.Texture2D t;
        fixed (byte* p = tex.Pixels)
        {
            // Only a view over the pinned managed array: raylib copies the pixels to the GPU, so
            // this Image must not be passed to UnloadImage, which would free memory raylib does
            // not own.
            var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = RL.LoadTextureFromImage(img);
        }
        // The failure is not cached, so the next draw tries the upload again, while the warning is
        // given once per texture name.
        if (t.Id == 0) { LogOnce("tex:" + tex.Name, $"Texture '{tex.Name}' could not be uploaded; drawing white"); return WhiteTexture; }
        var ng = new TextureGpu { Tex = t, Version = tex.ContentVersion, Owner = new WeakReference<Texture2D>(tex) };
        ApplySampling(ng, tex);
        tex.GpuState = ng;
        textures.Add(ng);
        return t;
    }

    /// <summary>
    /// Drops the flip flag, so it suits ordinary textures; a caller that may pass a render texture
    /// needs the other overload to draw it upright.
    /// </summary>
    public static Raylib_cs.Texture2D Texture(Texture2D? tex) => Texture(tex, out _);

    /// <summary>
    /// Records the modes on the copy as well as setting them in GL, so Texture calls this again
    /// only after one of them changes. Any filter other than Point becomes bilinear, and any wrap
    /// other than Repeat becomes clamp.
    /// </summary>
    static void ApplySampling(TextureGpu g, Texture2D tex)
    {
        g.Filter = tex.FilterMode;
        g.Wrap = tex.WrapMode;
        RL.SetTextureFilter(g.Tex, tex.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(g.Tex, tex.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>
    /// Makes the frame buffer on first use in the current context, with the width and height the
    /// render texture has at that moment. It does not test Available itself, so the caller must
    /// know a context is open.
    /// </summary>
    internal static RenderTexture2D Target(RenderTexture rt)
    {
        if (rt.Target is TargetGpu g && g.Generation == generation) return g.Rt;
        var r = RL.LoadRenderTexture(rt.Width, rt.Height);
        RL.SetTextureFilter(r.Texture, TextureFilter.Bilinear);
        var ng = new TargetGpu { Rt = r, Owner = new WeakReference<RenderTexture>(rt) };
        rt.Target = ng;
        targets.Add(ng);
        return r;
    }

    internal static void ReleaseRenderTexture(RenderTexture rt)
    {
        if (rt.Target is not TargetGpu g) return;
        rt.Target = null;
        // An id from a closed context may name a different object in the new one, so a stale
        // target is only forgotten, not unloaded.
        if (!Available || g.Generation != generation) return;
        RL.UnloadRenderTexture(g.Rt);
        targets.Remove(g);
    }

    /// <summary>The uploaded copy of a mesh; false (logged once) when the mesh has nothing to draw or is malformed.</summary>
    internal static bool TryMesh(Mesh m, out Raylib_cs.Mesh rl)
    {
        if (m.GpuState is MeshGpu g && g.Version == m.Version && g.Generation == generation)
        {
            rl = g.Rl;
            return g.Ok;
        }
        // The mesh changed within the same context: its old buffers are freed before new ones are
        // made. A copy from an earlier context skips this, because Shutdown already freed it and
        // emptied the list.
        if (m.GpuState is MeshGpu old && old.Generation == generation)
        {
            if (old.Ok) RL.UnloadMesh(old.Rl);
            meshes.Remove(old);
            m.GpuState = null;
        }
        // A bad mesh gets an entry too. Later draws then return false from the first test without
        // validating again, until the mesh's Version changes.
        var ng = new MeshGpu { Version = m.Version, Owner = new WeakReference<Mesh>(m) };
        var problem = m.Validate();
        if (problem is null && m.Triangles.Length == 0) problem = "it has no triangles";
        if (problem is not null)
        {
            LogOnce("mesh:" + m.GetInstanceID(), $"Mesh '{m.Name}' is not drawn: {problem}");
            ng.Ok = false;
        }
        else
        {
            ng.Rl = Upload(m);
            // Without vertex array support the VAO id is 0, so the array of buffer ids also counts
            // as a successful upload.
            ng.Ok = ng.Rl.VaoId != 0 || ng.Rl.VboId != null;
        }
        m.GpuState = ng;
        meshes.Add(ng);
        rl = ng.Rl;
        return ng.Ok;
    }

    /// <summary>
    /// Copies the mesh into natively allocated arrays, which UnloadMesh later frees along with the
    /// GL buffers. Normals are recalculated on the engine mesh itself when their count does not
    /// match the vertices; mismatched UVs become zero and mismatched colours are left out.
    /// </summary>
    static Raylib_cs.Mesh Upload(Mesh m)
    {
        // Raylib indices are 16-bit. A larger mesh is expanded to one vertex per triangle corner:
        // 70,000 vertices with 300,000 indices become 300,000 vertices and no index buffer.
        bool indexed = m.Vertices.Length <= ushort.MaxValue;
        int vc = indexed ? m.Vertices.Length : m.Triangles.Length;
        var normals = m.Normals.Length == m.Vertices.Length ? m.Normals : null;
        if (normals is null) { m.RecalculateNormals(); normals = m.Normals; }
        var uv = m.UV.Length == m.Vertices.Length ? m.UV : null;
        var colors = m.Colors.Length == m.Vertices.Length ? m.Colors : null;
        // The counts must be set before the Alloc calls, which size their arrays from them.
        var r = new Raylib_cs.Mesh(vc, m.Triangles.Length / 3);
        r.AllocVertices();
        r.AllocNormals();
        r.AllocTexCoords();
        if (colors is not null) r.AllocColors();
        if (indexed) r.AllocIndices();
        for (int i = 0; i < vc; i++)
        {
            // Maps an output vertex to its source vertex: the same index when indexed, otherwise
            // the vertex that this triangle corner refers to.
            int src = indexed ? i : m.Triangles[i];
            var v = m.Vertices[src];
            r.Vertices[i * 3] = v.X; r.Vertices[i * 3 + 1] = v.Y; r.Vertices[i * 3 + 2] = v.Z;
            var n = normals[src];
            r.Normals[i * 3] = n.X; r.Normals[i * 3 + 1] = n.Y; r.Normals[i * 3 + 2] = n.Z;
            var t = uv is null ? Vector2.Zero : uv[src];
            r.TexCoords[i * 2] = t.X; r.TexCoords[i * 2 + 1] = t.Y;
            if (colors is not null)
            {
                var (cr, cg, cb, ca) = colors[src].ToBytes();
                r.Colors[i * 4] = cr; r.Colors[i * 4 + 1] = cg; r.Colors[i * 4 + 2] = cb; r.Colors[i * 4 + 3] = ca;
            }
        }
        if (indexed) for (int i = 0; i < m.Triangles.Length; i++) r.Indices[i] = (ushort)m.Triangles[i];
        // False asks for static buffers, as a changed mesh is uploaded anew by TryMesh and not
        // edited in place.
        RL.UploadMesh(ref r, false);
        return r;
    }

    /// <summary>Frees GPU copies whose engine objects were collected; the render module calls it now and then.</summary>
    internal static void Sweep()
    {
        // Counts calls, not time: 599 calls return here and the 600th does the work.
        if (++framesSinceSweep < 600) return;
        framesSinceSweep = 0;
        // Runs backwards, as do the two loops below, so that RemoveAt shifts only entries already
        // looked at.
        for (int i = textures.Count - 1; i >= 0; i--)
            if (!textures[i].Owner.TryGetTarget(out _)) { RL.UnloadTexture(textures[i].Tex); textures.RemoveAt(i); }
        for (int i = meshes.Count - 1; i >= 0; i--)
            if (!meshes[i].Owner.TryGetTarget(out _)) { if (meshes[i].Ok) RL.UnloadMesh(meshes[i].Rl); meshes.RemoveAt(i); }
        for (int i = targets.Count - 1; i >= 0; i--)
            if (!targets[i].Owner.TryGetTarget(out _)) { RL.UnloadRenderTexture(targets[i].Rt); targets.RemoveAt(i); }
    }

    // rlgl has no depth-only clear; a camera that clears only depth calls GL's glClear directly.
    static void LoadGlClear()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        // The first library that has the export wins. Its handle is deliberately not released
        // here, because the function pointer is usable only while the library stays loaded.
        foreach (var n in names)
        {
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var f))
            {
                glClear = (delegate* unmanaged<uint, void>)f;
                return;
            }
        }
    }

    internal static void ClearDepth()
    {
        // Raylib queues its draws, so pending ones are flushed first; otherwise they would be
        // tested against the cleared depth instead of the depth they were issued under.
        Rlgl.DrawRenderBatchActive();
        if (glClear != null) glClear(0x00000100); // GL_DEPTH_BUFFER_BIT
        else LogOnce("glclear", "Depth-only camera clear is not available here; the camera draws over the previous depth");
    }

    internal static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}

/// <summary>Keeps Raylib's own console log to warnings and errors (its info lines would drown the engine log).</summary>
internal static class NativeLog
{
    static int done;
    public static void Quiet()
    {
        // Exchange returns the previous value, so just the first caller sees 0 and sets the level,
        // even when several threads load at once.
        if (Interlocked.Exchange(ref done, 1) == 0) RL.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}

/// <summary>GLSL 330 sources of the lit mesh shader.</summary>
internal static class Shaders
{
    /// <summary>
    /// Names such as vertexPosition, mvp, matModel and matNormal are the ones raylib binds by
    /// itself, so renaming one disconnects it. Tiling is applied before v is flipped: with scale 1
    /// and offset 0, v 0.25 samples at 0.75. The normal uses w 0 so that translation does not
    /// affect it.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texST;           // xy: scale, zw: offset, in texture space with v up
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec2 uv = vertexTexCoord * texST.xy + texST.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y); // images are stored top row first
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Raylib fills texture0 and colDiffuse; the other uniforms are set through the locations Init
    /// stores. The fog mode arrives as a float, so it is compared against midpoints such as 0.5 and
    /// 1.5. With linear fog from 40 to 300, a distance of 170 gives f = 130 / 260 = 0.5, an even
    /// mix. Fog leaves alpha alone.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform vec3 lightDir;        // direction the light travels
        uniform vec3 lightColor;      // colour times intensity
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec4 fogParams;       // x: mode (-1 off, 0 linear, 1 exp, 2 exp2), y: start, z: end, w: density
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float ndl = max(dot(n, -lightDir), 0.0);
                rgb = base.rgb * (ambient + lightColor * ndl);
            }
            if (fogParams.x >= 0.0)
            {
                float d = length(viewPos - fragPosition);
                float f;
                if (fogParams.x < 0.5) f = fogParams.z > fogParams.y ? (fogParams.z - d) / (fogParams.z - fogParams.y) : (d < fogParams.y ? 1.0 : 0.0);
                else if (fogParams.x < 1.5) f = exp(-fogParams.w * d);
                else f = exp(-(fogParams.w * d) * (fogParams.w * d));
                rgb = mix(fogColor.rgb, rgb, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(rgb, base.a);
        }
        """;
}
