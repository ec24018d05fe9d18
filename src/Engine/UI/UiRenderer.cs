using System.Numerics;
using Raylib_cs;

namespace Slingtruck.Engine.UI;

/// <summary>One run of triangles with one texture and one scissor rect.</summary>
internal struct UiDrawCommand
{
    public Texture2D Texture;
    public int Start, Count;
    public bool Scissor;
    public int SX, SY, SW, SH; // screen pixels, top-left origin
}

/// <summary>
/// Draws the canvases. <see cref="Build"/> is the CPU half (headless-safe): every visible graphic's mesh is built,
/// its effects (shadow, outline) copied beneath it and placed on the screen (top-left origin pixels); then each
/// canvas's pieces are batched by texture and mask: a piece may move ahead of earlier pieces it does not overlap, so
/// that pieces sharing a texture and scissor draw together while every overlapping pair keeps its order (the picture
/// is the one painter's order gives). <see cref="Submit"/> is the GPU half, run only in the windowed host: it uploads
/// the vertices into one vertex buffer when they changed and draws each batch with one call.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>The frame's vertices in draw order; <see cref="Commands"/> are runs of them.</summary>
    internal UiVertex[] Verts = new UiVertex[8192];
    internal int VertCount;
    internal readonly List<UiDrawCommand> Commands = new(256);
    /// <summary>Bumped by every build that changed the draw list: the GPU half uploads again.</summary>
    internal int Version;

    // Pieces in painter's order (vertices in `raw`), batched into Verts per canvas.
    struct Piece
    {
        public Texture2D Tex;
        public int Start, Count;
        public UiDrawCommand Clip;
        public float X0, Y0, X1, Y1;
        public int Key, Depth;
    }

    UiVertex[] raw = new UiVertex[8192];
    int rawCount;
    Piece[] pieces = new Piece[256];
    int pieceCount;
    long[] order = new long[256];
    readonly List<(Texture2D Tex, UiDrawCommand Clip)> keys = new(16);

    readonly UiMeshBuilder mb = new();
    readonly List<Shadow> effects = new(4);
    float screenH;
    UiGpuBuffer? gpu;

    readonly UiStateKey state = new();

    /// <summary>Builds the draw list, unless everything it is made from is as it was for the last one.</summary>
    public void Build(UiModule ui)
    {
        if (Unchanged(ui)) return;
        VertCount = 0;
        Commands.Clear();
        Version++;
        screenH = ui.World.Screen.Height;
        var nodes = ui.Pass.Nodes;
        for (int ci = 0; ci < ui.Ranges.Count; ci++)
        {
            var range = ui.Ranges[ci];
            if (range.Canvas.IsDestroyed || !range.Canvas.IsActiveAndEnabled) continue;
            bool screenSpace = range.Canvas.IsScreenSpace;
            var cam = range.Camera;
            if (!screenSpace && (cam is null || cam.IsDestroyed)) continue;
            rawCount = 0;
            pieceCount = 0;
            var rootMatrix = nodes[range.Start].Rt.uiMatrix;
            for (int i = range.Start; i < range.End; i++)
            {
                ref var n = ref nodes[i];
                var g = n.Graphic;
                if (g is null || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (n.IsMask && !n.ShowMaskGraphic) continue;
                if (n.Alpha <= 0.001f) continue;
                var rt = n.Rt;
                var m = rt.uiMatrix;
                float ppu = screenSpace
                    ? MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12)
                    : ProjectedScale(cam!, m);
                if (ppu <= 1e-5f || !float.IsFinite(ppu)) continue;

                var color = g.color * g.tint;
                color.A *= n.Alpha;
                var mesh = g.meshCache ??= new UiGraphicMesh();
                var key = mesh.Key;
                key.Begin();
                key.Add(rt.LaidOutRect); key.Add(color); key.Add(ppu); key.Add(range.Canvas.referencePixelsPerUnit);
                g.AddMeshKey(key);
                if (!key.End())
                {
                    mb.Clear();
                    mb.PixelSize = 1f / ppu;
                    var ctx = new UiDrawContext { PixelsPerUnit = ppu, ReferencePixelsPerUnit = range.Canvas.referencePixelsPerUnit };
                    g.Populate(mb, rt.LaidOutRect, color, ctx);
                    mesh.Store(mb);
                }
                if (mesh.Count == 0) continue;

                CollectEffects(g.GameObject);
                UiDrawCommand clip = default;
                if (n.HasClip && screenSpace) clip = ScissorOf(n.Clip, rootMatrix);
                else if (n.HasClip) clip.Scissor = false;
                var segs = mesh.Segments;
                for (int s = 0; s < segs.Count; s++)
                {
                    int a = segs[s].Start, b = s + 1 < segs.Count ? segs[s + 1].Start : mesh.Count;
                    if (b <= a) continue;
                    var tex = segs[s].Tex;
                    for (int e = 0; e < effects.Count; e++)
                    {
                        var fx = effects[e];
                        var fc = fx.effectColor;
                        fc.A *= n.Alpha;
                        for (int k = 0; k < fx.OffsetCount; k++)
                            Emit(mesh.V, tex, a, b, fx.Offset(k), fc, fx.useGraphicAlpha, true, m, screenSpace, cam, clip);
                    }
                    Emit(mesh.V, tex, a, b, Vector2.Zero, default, false, false, m, screenSpace, cam, clip);
                }
            }
            Batch();
        }
    }

    /// <summary>
    /// Writes down what the draw list is made from — screen size, canvases, and for each graphic its placement, alpha,
    /// clip, colours, effects and own mesh inputs — and compares it with the last build's. World-space canvases
    /// follow their camera, so a frame that draws one always rebuilds.
    /// </summary>
    bool Unchanged(UiModule ui)
    {
        var k = state;
        k.Begin();
        bool followsCamera = false;
        k.Add(ui.World.Screen.Width);
        k.Add(ui.World.Screen.Height);
        var nodes = ui.Pass.Nodes;
        for (int ci = 0; ci < ui.Ranges.Count; ci++)
        {
            var range = ui.Ranges[ci];
            var canvas = range.Canvas;
            k.Ref(canvas);
            bool live = !canvas.IsDestroyed && canvas.IsActiveAndEnabled;
            k.Add(live);
            if (!live) continue;
            if (!canvas.IsScreenSpace) followsCamera = true;
            k.Add(canvas.referencePixelsPerUnit);
            k.Add(range.End - range.Start);
            Add(k, nodes[range.Start].Rt.uiMatrix);
            for (int i = range.Start; i < range.End; i++)
            {
                ref var n = ref nodes[i];
                var g = n.Graphic;
                if (g is null) continue;
                k.Ref(g);
                bool drawn = !g.IsDestroyed && g.IsActiveAndEnabled;
                k.Add(drawn);
                if (!drawn) continue;
                k.Add(n.IsMask); k.Add(n.ShowMaskGraphic); k.Add(n.Alpha);
                Add(k, n.Rt.uiMatrix);
                k.Add(n.Rt.LaidOutRect);
                k.Add(n.HasClip);
                if (n.HasClip) k.Add(n.Clip);
                k.Add(g.color); k.Add(g.tint);
                var list = g.GameObject.components;
                for (int c = 0; c < list.Count; c++)
                {
                    if (list[c] is not Shadow sh) continue;
                    k.Ref(sh);
                    k.Add(sh.IsActiveAndEnabled);
                    k.Add(sh.effectColor); k.Add(sh.effectDistance); k.Add(sh.useGraphicAlpha);
                }
                g.AddMeshKey(k);
            }
        }
        return k.End() && !followsCamera;
    }

    static void Add(UiStateKey k, in Matrix4x4 m)
    {
        k.Add(m.M11); k.Add(m.M12); k.Add(m.M13); k.Add(m.M14);
        k.Add(m.M21); k.Add(m.M22); k.Add(m.M23); k.Add(m.M24);
        k.Add(m.M31); k.Add(m.M32); k.Add(m.M33); k.Add(m.M34);
        k.Add(m.M41); k.Add(m.M42); k.Add(m.M43); k.Add(m.M44);
    }

    void CollectEffects(GameObject go)
    {
        effects.Clear();
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Shadow sh && sh.IsActiveAndEnabled) effects.Add(sh);
    }

    static float ProjectedScale(Camera cam, Matrix4x4 m)
    {
        var o = Vector3.Transform(Vector3.Zero, m);
        var x = Vector3.Transform(Vector3.UnitX, m);
        var so = cam.WorldToScreenPoint(o); var sx = cam.WorldToScreenPoint(x);
        if (so.Z <= cam.nearClipPlane) return 0;
        return Vector2.Distance(new Vector2(so.X, so.Y), new Vector2(sx.X, sx.Y));
    }

    UiDrawCommand ScissorOf(Rect clip, Matrix4x4 root)
    {
        var a = Vector3.Transform(new Vector3(clip.XMin, clip.YMin, 0), root);
        var b = Vector3.Transform(new Vector3(clip.XMax, clip.YMax, 0), root);
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X));
        float yTop = screenH - MathF.Max(a.Y, b.Y), yBottom = screenH - MathF.Min(a.Y, b.Y);
        int y0 = (int)MathF.Floor(yTop), y1 = (int)MathF.Ceiling(yBottom);
        return new UiDrawCommand { Scissor = true, SX = x0, SY = y0, SW = Math.Max(0, x1 - x0), SH = Math.Max(0, y1 - y0) };
    }

    void Emit(UiVertex[] src, Texture2D tex, int a, int b, Vector2 offset, Color fxColor, bool useGraphicAlpha, bool recolour,
        Matrix4x4 m, bool screenSpace, Camera? cam, UiDrawCommand clip)
    {
        int n = b - a;
        if (rawCount + n > raw.Length) Array.Resize(ref raw, Math.Max(raw.Length * 2, rawCount + n));
        int start = rawCount;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var v = src[a + i];
            var w = Vector3.Transform(new Vector3(v.Pos + offset, 0), m);
            Vector2 p;
            if (screenSpace) p = new Vector2(w.X, screenH - w.Y);
            else
            {
                var s = cam!.WorldToScreenPoint(w);
                if (s.Z <= cam.nearClipPlane) { rawCount = start; return; }
                p = new Vector2(s.X, screenH - s.Y);
            }
            v.Pos = p;
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.Y > y1) y1 = p.Y;
            if (recolour) v.Color = new Color(fxColor.R, fxColor.G, fxColor.B, useGraphicAlpha ? fxColor.A * v.Color.A : fxColor.A * (v.Color.A > 0 ? 1f : 0f));
            raw[rawCount++] = v;
        }
        if (pieceCount == pieces.Length) Array.Resize(ref pieces, pieceCount * 2);
        pieces[pieceCount++] = new Piece { Tex = tex, Start = start, Count = n, Clip = clip, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
    }

    static bool SameClip(in UiDrawCommand a, in UiDrawCommand b)
        => a.Scissor == b.Scissor && (!a.Scissor || (a.SX == b.SX && a.SY == b.SY && a.SW == b.SW && a.SH == b.SH));

    // Above this many pieces in one canvas the overlap search (quadratic) is skipped: pieces keep painter's order.
    const int MaxReorderedPieces = 4096;

    /// <summary>
    /// Orders the canvas's pieces into batches and appends them to <see cref="Verts"/> and <see cref="Commands"/>.
    /// A piece's depth is one more than that of the deepest earlier piece it overlaps with another texture or
    /// scissor (the same depth when they share both); pieces then draw by depth, by batch, by painter's order.
    /// </summary>
    void Batch()
    {
        int n = pieceCount;
        if (n == 0) return;
        keys.Clear();
        bool reorder = n <= MaxReorderedPieces;
        if (order.Length < n) order = new long[Math.Max(n, order.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            ref var p = ref pieces[i];
            int key = -1;
            for (int k = 0; k < keys.Count; k++)
                if (ReferenceEquals(keys[k].Tex, p.Tex) && SameClip(keys[k].Clip, p.Clip)) { key = k; break; }
            if (key < 0) { key = keys.Count; keys.Add((p.Tex, p.Clip)); }
            p.Key = key;
            int depth = 0;
            if (reorder)
            {
                for (int j = 0; j < i; j++)
                {
                    ref var q = ref pieces[j];
                    if (q.X0 > p.X1 || p.X0 > q.X1 || q.Y0 > p.Y1 || p.Y0 > q.Y1) continue; // touching counts as overlapping
                    int d = q.Depth + (q.Key == key ? 0 : 1);
                    if (d > depth) depth = d;
                }
            }
            else depth = i;
            p.Depth = depth;
            order[i] = ((long)depth << 40) | ((long)key << 24) | (long)i;
        }
        if (reorder) Array.Sort(order, 0, n);
        for (int o = 0; o < n; o++)
        {
            ref var p = ref pieces[(int)(order[o] & 0xFFFFFF)];
            if (VertCount + p.Count > Verts.Length) Array.Resize(ref Verts, Math.Max(Verts.Length * 2, VertCount + p.Count));
            int start = VertCount;
            Array.Copy(raw, p.Start, Verts, start, p.Count);
            VertCount += p.Count;
            if (Commands.Count > 0)
            {
                var last = Commands[^1];
                if (ReferenceEquals(last.Texture, p.Tex) && SameClip(last, p.Clip) && last.Start + last.Count == start)
                {
                    last.Count += p.Count;
                    Commands[^1] = last;
                    continue;
                }
            }
            var c = p.Clip;
            Commands.Add(new UiDrawCommand { Texture = p.Tex, Start = start, Count = p.Count, Scissor = c.Scissor, SX = c.SX, SY = c.SY, SW = c.SW, SH = c.SH });
        }
        for (int i = 0; i < n; i++) pieces[i].Tex = null!;
    }

    // ---- GPU ----

    /// <summary>Draws the commands: one vertex buffer (uploaded when the draw list changed), one draw per command.</summary>
    public void Submit()
    {
        Rlgl.DrawRenderBatchActive();
        if (VertCount == 0 || Commands.Count == 0) return;
        gpu ??= new UiGpuBuffer();
        gpu.Draw(this);
    }

    /// <summary>Frees the vertex buffer (textures belong to the shared uploader, which frees them when the window closes).</summary>
    public void Release() { gpu?.Release(); gpu = null; }
}
