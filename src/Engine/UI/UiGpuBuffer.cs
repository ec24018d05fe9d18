using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Slingtruck.Engine.UI;

/// <summary>
/// The GPU half of UI drawing: the renderer's vertices in one dynamic vertex buffer, drawn with rlgl's default shader
/// (the shader of Raylib's 2D batch, so the picture is the one the batch would give) in one call per command. The
/// buffer is uploaded only when the draw list changed, and then only the blocks of vertices that differ from what the
/// buffer holds; it belongs to the window's GL context and is made again under a new one.
/// </summary>
internal sealed unsafe class UiGpuBuffer
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    struct GpuVertex
    {
        public float X, Y, U, V;
        public uint Rgba; // r in the lowest byte
    }

    const int Stride = 20;

    uint vao, vbo;
    int capacity; // vertices
    int generation = -1;
    int uploadedVersion = -1;
    GpuVertex[] staging = new GpuVertex[8192];
    uint[] textureIds = new uint[256];

    // What the buffer holds: the vertices as the renderer gave them and whether each samples a render texture
    // (drawn with v flipped), compared block by block with the next draw list.
    const int Block = 256;
    UiVertex[] uploaded = new UiVertex[8192];
    bool[] uploadedFlip = new bool[8192], flip = new bool[8192];
    int uploadedCount;
    /// <summary>Vertices sent to the GPU by the last upload (tests and benchmarks).</summary>
    internal int LastUploadVertices;
    /// <summary>
    /// Stopwatch ticks spent inside the draw calls since the buffer was made: on a software GL the driver sets up and
    /// bins every triangle there, work that a plain Raylib program drawing the same triangles pays too (benchmarks).
    /// </summary>
    internal long DrawCallTicks;

    public void Draw(UiRenderer r)
    {
        if (!Gpu.Available) return;
        if (generation != Gpu.Generation) { vao = vbo = 0; capacity = 0; generation = Gpu.Generation; uploadedVersion = -1; uploadedCount = 0; }
        var commands = r.Commands;
        // Textures first (uploads of new or changed pictures bind textures of their own).
        if (textureIds.Length < commands.Count) textureIds = new uint[Math.Max(commands.Count, textureIds.Length * 2)];
        for (int c = 0; c < commands.Count; c++)
        {
            textureIds[c] = Gpu.Texture(commands[c].Texture).Id;
        }
        if (uploadedVersion != r.Version || vao == 0) Upload(r);
        if (vao == 0) return;

        uint shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        var mvp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int sampler = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &sampler, (int)ShaderUniformDataType.Sampler2D, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(vao);
        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        bool scissorOn = false;
        UiDrawCommand current = default;
        int fbHeight = Raylib.GetRenderHeight();
        for (int c = 0; c < commands.Count; c++)
        {
            var cmd = commands[c];
            if (cmd.Scissor != scissorOn || (cmd.Scissor && (cmd.SX != current.SX || cmd.SY != current.SY || cmd.SW != current.SW || cmd.SH != current.SH)))
            {
                // GL's scissor directly: Raylib's scissor calls flush its batch, which unbinds this vertex array.
                if (cmd.Scissor)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(cmd.SX, fbHeight - (cmd.SY + cmd.SH), cmd.SW, cmd.SH);
                }
                else Rlgl.DisableScissorTest();
                scissorOn = cmd.Scissor;
                current = cmd;
            }
            Rlgl.EnableTexture(textureIds[c]);
            Rlgl.DrawVertexArray(cmd.Start, cmd.Count);
        }
        if (scissorOn) Rlgl.DisableScissorTest();
        DrawCallTicks += System.Diagnostics.Stopwatch.GetTimestamp() - drawStart;
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    void Upload(UiRenderer r)
    {
        int n = r.VertCount;
        var verts = r.Verts;
        var commands = r.Commands;
        if (flip.Length < n) flip = new bool[Math.Max(n, flip.Length * 2)];
        for (int c = 0; c < commands.Count; c++)
        {
            var cmd = commands[c];
            // A render texture's picture is stored upside down.
            Array.Fill(flip, cmd.Texture is RenderTexture, cmd.Start, cmd.Count);
        }
        bool whole = n > capacity || vao == 0;
        if (whole)
        {
            ReleaseBuffers();
            int cap = Math.Max(8192, capacity);
            while (cap < n) cap *= 2;
            Create(cap);
            if (vao == 0) return;
        }
        if (staging.Length < n) staging = new GpuVertex[Math.Max(n, staging.Length * 2)];
        if (uploaded.Length < n) { Array.Resize(ref uploaded, Math.Max(n, uploaded.Length * 2)); Array.Resize(ref uploadedFlip, uploaded.Length); }
        LastUploadVertices = 0;
        // Runs of blocks that differ from the buffer's contents are converted and sent; equal blocks stay.
        int runStart = -1;
        for (int b = 0; b < n; b += Block)
        {
            int len = Math.Min(Block, n - b);
            bool same = !whole && b + len <= uploadedCount
                && MemoryMarshal.AsBytes(verts.AsSpan(b, len)).SequenceEqual(MemoryMarshal.AsBytes(uploaded.AsSpan(b, len)))
                && flip.AsSpan(b, len).SequenceEqual(uploadedFlip.AsSpan(b, len));
            if (!same && runStart < 0) runStart = b;
            if (same && runStart >= 0) { Send(verts, runStart, b); runStart = -1; }
        }
        if (runStart >= 0) Send(verts, runStart, n);
        uploadedCount = n;
        uploadedVersion = r.Version;
    }

    /// <summary>Converts vertices [from, to) and writes them into the buffer at the same place.</summary>
    void Send(UiVertex[] verts, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            ref var v = ref verts[i];
            var (cr, cg, cb, ca) = v.Color.ToBytes();
            staging[i] = new GpuVertex
            {
                X = v.Pos.X, Y = v.Pos.Y, U = v.Uv.X, V = flip[i] ? 1f - v.Uv.Y : v.Uv.Y,
                Rgba = cr | ((uint)cg << 8) | ((uint)cb << 16) | ((uint)ca << 24),
            };
        }
        Array.Copy(verts, from, uploaded, from, to - from);
        Array.Copy(flip, from, uploadedFlip, from, to - from);
        fixed (GpuVertex* p = staging) Rlgl.UpdateVertexBuffer(vbo, p + from, (to - from) * Stride, from * Stride);
        LastUploadVertices += to - from;
    }

    void Create(int cap)
    {
        int* locs = Rlgl.GetShaderLocsDefault();
        vao = Rlgl.LoadVertexArray();
        if (vao == 0) { Debug.LogError("The UI vertex buffer could not be made; the UI is not drawn"); return; }
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, cap * Stride, true);
        uint pos = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        uint uv = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
        uint col = (uint)locs[(int)ShaderLocationIndex.VertexColor];
        Rlgl.SetVertexAttribute(pos, 2, Rlgl.FLOAT, false, Stride, 0);
        Rlgl.EnableVertexAttribute(pos);
        Rlgl.SetVertexAttribute(uv, 2, Rlgl.FLOAT, false, Stride, 8);
        Rlgl.EnableVertexAttribute(uv);
        Rlgl.SetVertexAttribute(col, 4, Rlgl.UNSIGNED_BYTE, true, Stride, 16);
        Rlgl.EnableVertexAttribute(col);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        capacity = cap;
    }

    void ReleaseBuffers()
    {
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vao = vbo = 0;
    }

    /// <summary>Frees the buffers while their window's context is still open.</summary>
    public void Release()
    {
        if (Gpu.Available && generation == Gpu.Generation) ReleaseBuffers();
        vao = vbo = 0;
        capacity = 0;
        uploadedCount = 0;
    }
}
