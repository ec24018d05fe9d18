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
/// Draws the canvases. <see cref="Build"/> is the CPU half (headless-safe). Each visible graphic's mesh is kept on the
/// graphic and built again only when its own inputs changed; its placement on the screen (the mesh through the
/// graphic's matrix, its effects' copies beneath it, top-left origin pixels) is kept too and made again only when the
/// mesh, the matrix, the alpha, the clip or an effect changed, so a frame in which one widget moves transforms only that
/// widget's vertices. Pieces wholly outside the screen or their scissor rect colour no pixel and are left out. Each
/// canvas's pieces are then batched by texture and mask: a piece may move ahead of earlier pieces it does not overlap
/// (found through a grid of screen cells), so that pieces sharing a texture and scissor draw together while every
/// overlapping pair keeps its order (the picture is the one painter's order gives). <see cref="Submit"/> is the GPU half,
/// run only in the windowed host: it uploads the parts of the vertex buffer that changed and draws each batch with one call.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>The frame's vertices in draw order; <see cref="Commands"/> are runs of them.</summary>
    internal UiVertex[] Verts = new UiVertex[8192];
    internal int VertCount;
    internal readonly List<UiDrawCommand> Commands = new(256);
    /// <summary>Bumped by every build that changed the draw list: the GPU half uploads what changed.</summary>
    internal int Version;
    /// <summary>Graphics whose vertices the last build placed on the screen again (the others reused theirs).</summary>
    internal int PlacedLastBuild;
    /// <summary>Pieces the last build left out because they lie wholly outside the screen or their scissor rect.</summary>
    internal int CulledLastBuild;

    // A canvas's pieces in painter's order, pointing into their graphics' placed vertices.
    struct Piece
    {
        public UiVertex[] Src;
        public Texture2D Tex;
        public int Start, Count;
        public int Placement;      // the graphic's placement count when this piece was placed
        public float DX, DY;       // shift from the placed vertices to where they draw this frame
        public UiDrawCommand Clip;
        public float X0, Y0, X1, Y1; // shifted bounds
        public int Key, Depth;
    }

    // What each run of Verts was copied from by the last build, so a run that would be copied again unchanged (same
    // source, placement and shift, at the same place) is left as it is.
    struct Copied
    {
        public UiVertex[]? Src;
        public int Start, Count, Placement, At;
        public float DX, DY;
    }
    Copied[] copied = new Copied[256];
    int copiedCount, copyIndex;

    Piece[] pieces = new Piece[256];
    int pieceCount;
    // per canvas (in drawing order): its pieces as the last build batched them
    readonly List<BatchMemory> memories = new();
    readonly UiPieceGrid changed = new();

    /// <summary>A canvas's pieces as the last build batched them: where each was, with what texture, clip and depth.</summary>
    sealed class BatchMemory
    {
        internal Remembered[] Pieces = new Remembered[256];
        internal int Count;

        internal struct Remembered
        {
            public UiVertex[]? Src;
            public Texture2D? Tex;
            public int Start, Count, Depth;
            public UiDrawCommand Clip;
            public float X0, Y0, X1, Y1;

            public readonly bool Same(in Piece p) => ReferenceEquals(Src, p.Src) && Start == p.Start && Count == p.Count
                && ReferenceEquals(Tex, p.Tex) && SameClip(Clip, p.Clip) && X0 == p.X0 && Y0 == p.Y0 && X1 == p.X1 && Y1 == p.Y1;
        }

        public void Remember(Piece[] pieces, int n)
        {
            if (Pieces.Length < n) Pieces = new Remembered[Math.Max(n, Pieces.Length * 2)];
            for (int i = 0; i < n; i++)
            {
                ref var p = ref pieces[i];
                Pieces[i] = new Remembered { Src = p.Src, Tex = p.Tex, Start = p.Start, Count = p.Count, Depth = p.Depth, Clip = p.Clip, X0 = p.X0, Y0 = p.Y0, X1 = p.X1, Y1 = p.Y1 };
            }
            if (Count > n) Array.Clear(Pieces, n, Count - n);
            Count = n;
        }

        public void Forget() { Array.Clear(Pieces, 0, Count); Count = 0; }
    }
    long[] order = new long[256];
    readonly List<(Texture2D Tex, UiDrawCommand Clip)> keys = new(16);
    readonly UiPieceGrid grid = new();

    readonly UiMeshBuilder mb = new();
    readonly List<Shadow> effects = new(4);
    float screenW, screenH;
    UiGpuBuffer? gpu;

    readonly UiStateKey state = new();
    /// <summary>Vertex arrays of destroyed graphics, reused by the meshes of graphics drawn later.</summary>
    internal readonly UiVertexArrays Arrays = new();
    // Numbers every placement of every mesh: a run of vertices copied from one placement is never taken for another,
    // also when a recycled array holds the vertices of another graphic now.
    int placementSerial;

    /// <summary>Builds the draw list, unless everything it is made from is as it was for the last one.</summary>
    public void Build(UiModule ui)
    {
        if (Unchanged(ui)) return;
        VertCount = 0;
        Commands.Clear();
        Version++;
        PlacedLastBuild = 0;
        CulledLastBuild = 0;
        copyIndex = 0;
        screenW = ui.World.Screen.Width;
        screenH = ui.World.Screen.Height;
        var nodes = ui.Pass.Nodes;
        for (int ci = 0; ci < ui.Ranges.Count; ci++)
        {
            var range = ui.Ranges[ci];
            if (range.Canvas.IsDestroyed || !range.Canvas.IsActiveAndEnabled) continue;
            bool screenSpace = range.Canvas.IsScreenSpace;
            var cam = range.Camera;
            if (!screenSpace && (cam is null || cam.IsDestroyed)) continue;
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
                var mesh = g.meshCache ??= TakeMesh();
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
                    mesh.Store(mb, Arrays);
                }
                if (mesh.Count == 0) continue;

                UiDrawCommand clip = default;
                if (n.HasClip && screenSpace) clip = ScissorOf(n.Clip, rootMatrix);
                CollectEffects(g.GameObject);
                // World-space canvases follow their camera: they are placed again every frame.
                if (!screenSpace || !SamePlacement(mesh, m, n.Alpha, clip))
                {
                    Place(mesh, n.Alpha, m, screenSpace, cam, clip);
                    PlacedLastBuild++;
                }
                effects.Clear();
                if (screenSpace) AddPieces(mesh, m.M41 - mesh.PlacedAtX, mesh.PlacedAtY - m.M42);
                else AddPieces(mesh, 0, 0);
            }
            Batch(ci);
        }
        for (int ci = ui.Ranges.Count; ci < memories.Count; ci++) memories[ci].Forget();
        // runs the last build copied past this build's end are not there any more
        for (int i = copyIndex; i < copiedCount; i++) copied[i] = default;
        copiedCount = copyIndex;
    }

    // Meshes of destroyed graphics (empty, their arrays in Arrays), for graphics drawn later.
    readonly Stack<UiGraphicMesh> freeMeshes = new();

    UiGraphicMesh TakeMesh() => freeMeshes.Count > 0 ? freeMeshes.Pop() : new UiGraphicMesh();

    /// <summary>Takes back the mesh of a destroyed graphic: its arrays and the mesh itself serve graphics drawn later.</summary>
    internal void Recycle(UiGraphicMesh mesh)
    {
        mesh.Release(Arrays);
        freeMeshes.Push(mesh);
    }

    /// <summary>Whether the graphic's placed pieces were made from this mesh, matrix, alpha, clip, effects and screen.</summary>
    bool SamePlacement(UiGraphicMesh mesh, in Matrix4x4 m, float alpha, in UiDrawCommand clip)
    {
        var k = mesh.PlaceKey;
        k.Begin();
        k.Add(mesh.Builds);
        k.Add(screenW); k.Add(screenH);
        // every term but the x and y translation, which a shift of the placed vertices follows
        k.Add(m.M11); k.Add(m.M12); k.Add(m.M13); k.Add(m.M14);
        k.Add(m.M21); k.Add(m.M22); k.Add(m.M23); k.Add(m.M24);
        k.Add(m.M31); k.Add(m.M32); k.Add(m.M33); k.Add(m.M34);
        k.Add(m.M43); k.Add(m.M44);
        k.Add(alpha);
        k.Add(clip.Scissor);
        if (clip.Scissor) { k.Add(clip.SX); k.Add(clip.SY); k.Add(clip.SW); k.Add(clip.SH); }
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            k.Ref(fx);
            k.Add(fx.effectColor); k.Add(fx.effectDistance); k.Add(fx.useGraphicAlpha);
        }
        return k.End();
    }

    /// <summary>Places the graphic's mesh on the screen: per texture run, its effects' copies first, then the run itself.</summary>
    void Place(UiGraphicMesh mesh, float alpha, in Matrix4x4 m, bool screenSpace, Camera? cam, in UiDrawCommand clip)
    {
        mesh.Placements = ++placementSerial;
        mesh.PlacedCount = 0;
        mesh.Pieces.Clear();
        mesh.PlacedAtX = m.M41;
        mesh.PlacedAtY = m.M42;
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
                fc.A *= alpha;
                for (int k = 0; k < fx.OffsetCount; k++)
                    Emit(mesh, tex, a, b, fx.Offset(k), fc, fx.useGraphicAlpha, true, m, screenSpace, cam, clip);
            }
            Emit(mesh, tex, a, b, Vector2.Zero, default, false, false, m, screenSpace, cam, clip);
        }
    }

    /// <summary>
    /// Adds the graphic's placed pieces, shifted by (<paramref name="dx"/>, <paramref name="dy"/>) screen pixels, to
    /// this canvas's pieces; pieces that would colour no pixel (wholly outside the screen or their scissor rect) are
    /// left out.
    /// </summary>
    void AddPieces(UiGraphicMesh mesh, float dx, float dy)
    {
        var list = mesh.Pieces;
        for (int i = 0; i < list.Count; i++)
        {
            var pp = list[i];
            float x0 = pp.X0 + dx, y0 = pp.Y0 + dy, x1 = pp.X1 + dx, y1 = pp.Y1 + dy;
            if (!Visible(x0, y0, x1, y1, pp.Clip)) { CulledLastBuild++; continue; }
            if (pieceCount == pieces.Length) Array.Resize(ref pieces, pieceCount * 2);
            pieces[pieceCount++] = new Piece
            {
                Src = mesh.Placed, Tex = pp.Tex, Start = pp.Start, Count = pp.Count, Placement = mesh.Placements,
                DX = dx, DY = dy, Clip = pp.Clip, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1,
            };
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

    void Emit(UiGraphicMesh mesh, Texture2D tex, int a, int b, Vector2 offset, Color fxColor, bool useGraphicAlpha, bool recolour,
        in Matrix4x4 m, bool screenSpace, Camera? cam, in UiDrawCommand clip)
    {
        int n = b - a;
        var src = mesh.V;
        int start = mesh.PlacedCount;
        if (start + n > mesh.Placed.Length)
        {
            var grown = Arrays.Rent(Math.Max(mesh.Placed.Length * 2, start + n));
            Array.Copy(mesh.Placed, grown, start);
            Arrays.Return(mesh.Placed);
            mesh.Placed = grown;
        }
        var dst = mesh.Placed;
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
                if (s.Z <= cam.nearClipPlane) return; // behind the camera: the piece is not drawn
                p = new Vector2(s.X, screenH - s.Y);
            }
            v.Pos = p;
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.Y > y1) y1 = p.Y;
            if (recolour) v.Color = new Color(fxColor.R, fxColor.G, fxColor.B, useGraphicAlpha ? fxColor.A * v.Color.A : fxColor.A * (v.Color.A > 0 ? 1f : 0f));
            dst[start + i] = v;
        }
        mesh.PlacedCount = start + n;
        mesh.Pieces.Add(new UiPlacedPiece { Tex = tex, Start = start, Count = n, Clip = clip, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 });
    }

    /// <summary>
    /// Whether screen bounds (top-left origin pixels) can reach a pixel: inside the screen and, with a scissor, inside
    /// its rect (touching counts). Non-finite bounds reach nothing.
    /// </summary>
    bool Visible(float x0, float y0, float x1, float y1, in UiDrawCommand clip)
    {
        if (!(x1 >= 0 && y1 >= 0 && x0 <= screenW && y0 <= screenH)) return false;
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1)) return false;
        if (!clip.Scissor) return true;
        if (clip.SW <= 0 || clip.SH <= 0) return false;
        return x1 >= clip.SX && y1 >= clip.SY && x0 <= clip.SX + clip.SW && y0 <= clip.SY + clip.SH;
    }

    static bool SameClip(in UiDrawCommand a, in UiDrawCommand b)
        => a.Scissor == b.Scissor && (!a.Scissor || (a.SX == b.SX && a.SY == b.SY && a.SW == b.SW && a.SH == b.SH));

    // Above this many pieces in one canvas the overlap search (quadratic) is skipped: pieces keep painter's order.
    const int MaxReorderedPieces = 4096;

    /// <summary>
    /// Orders the canvas's pieces into batches and appends them to <see cref="Verts"/> and <see cref="Commands"/>.
    /// A piece's depth is one more than that of the deepest earlier piece it overlaps with another texture or
    /// scissor (the same depth when they share both); pieces then draw by depth, by batch, by painter's order. The
    /// earlier pieces a piece may overlap are found through the grid of screen cells their bounds cover.
    /// </summary>
    void Batch(int canvasIndex)
    {
        int n = pieceCount;
        while (memories.Count <= canvasIndex) memories.Add(new BatchMemory());
        var mem = memories[canvasIndex];
        if (n == 0) { mem.Forget(); return; }
        keys.Clear();
        bool reorder = n <= MaxReorderedPieces;
        if (order.Length < n) order = new long[Math.Max(n, order.Length * 2)];
        if (reorder) { grid.Begin(screenW, screenH, n); changed.Begin(screenW, screenH, 0); }
        var before = mem.Pieces;
        int beforeCount = reorder ? mem.Count : 0;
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
                // A piece as it was in the last build (same place in the order, bounds, texture and clip) keeps its
                // depth unless a piece that changed overlaps it (where it is now or where it was).
                bool same = i < beforeCount && before[i].Same(in p);
                grid.Cells(p.X0, p.Y0, p.X1, p.Y1, out int cx0, out int cy0, out int cx1, out int cy1);
                if (same && !changed.AnyOver(cx0, cy0, cx1, cy1, p.X0, p.Y0, p.X1, p.Y1)) depth = before[i].Depth;
                else depth = grid.DeepestUnder(cx0, cy0, cx1, cy1, p.X0, p.Y0, p.X1, p.Y1, key, i);
                grid.Insert(cx0, cy0, cx1, cy1, p.X0, p.Y0, p.X1, p.Y1, key, depth, i);
                if (!same || depth != before[i].Depth)
                {
                    changed.Insert(cx0, cy0, cx1, cy1, p.X0, p.Y0, p.X1, p.Y1, 0, 0, i);
                    if (i < beforeCount)
                    {
                        ref var o = ref before[i];
                        grid.Cells(o.X0, o.Y0, o.X1, o.Y1, out int ox0, out int oy0, out int ox1, out int oy1);
                        changed.Insert(ox0, oy0, ox1, oy1, o.X0, o.Y0, o.X1, o.Y1, 0, 0, i);
                    }
                }
            }
            else depth = i;
            p.Depth = depth;
            order[i] = ((long)depth << 40) | ((long)key << 24) | (long)i;
        }
        if (reorder) mem.Remember(pieces, n);
        else mem.Forget();
        if (reorder) Array.Sort(order, 0, n);
        for (int o = 0; o < n; o++)
        {
            ref var p = ref pieces[(int)(order[o] & 0xFFFFFF)];
            if (VertCount + p.Count > Verts.Length) Array.Resize(ref Verts, Math.Max(Verts.Length * 2, VertCount + p.Count));
            int start = VertCount;
            CopyPiece(in p, start);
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
        // The pieces point into graphics' buffers: let go of them, so a destroyed graphic is not kept.
        for (int i = 0; i < n; i++) { pieces[i].Tex = null!; pieces[i].Src = null!; }
        keys.Clear();
    }

    /// <summary>Writes a piece's vertices, shifted, into <see cref="Verts"/> at <paramref name="at"/>, unless the last build wrote the same there.</summary>
    void CopyPiece(in Piece p, int at)
    {
        if (copyIndex == copied.Length) Array.Resize(ref copied, copyIndex * 2);
        ref var c = ref copied[copyIndex++];
        if (copyIndex <= copiedCount && ReferenceEquals(c.Src, p.Src) && c.Start == p.Start && c.Count == p.Count
            && c.Placement == p.Placement && c.At == at && c.DX == p.DX && c.DY == p.DY) return;
        c = new Copied { Src = p.Src, Start = p.Start, Count = p.Count, Placement = p.Placement, At = at, DX = p.DX, DY = p.DY };
        if (p.DX == 0 && p.DY == 0) { Array.Copy(p.Src, p.Start, Verts, at, p.Count); return; }
        var shift = new Vector2(p.DX, p.DY);
        var src = p.Src.AsSpan(p.Start, p.Count);
        var dst = Verts.AsSpan(at, p.Count);
        for (int i = 0; i < src.Length; i++)
        {
            var v = src[i];
            v.Pos += shift;
            dst[i] = v;
        }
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

    /// <summary>Stopwatch ticks spent in the GPU draw calls so far (see <see cref="UiGpuBuffer.DrawCallTicks"/>).</summary>
    internal long DrawCallTicks => gpu?.DrawCallTicks ?? 0;

    /// <summary>Frees the vertex buffer (textures belong to the shared uploader, which frees them when the window closes).</summary>
    public void Release() { gpu?.Release(); gpu = null; }
}

/// <summary>
/// Screen cells holding the pieces batched so far whose bounds cover them (with the bounds, batch key and depth kept in
/// the cell's entries), so the batcher finds a piece's possible overlaps among the pieces near it rather than among all
/// earlier ones. Bounds are clamped to the grid, which keeps every overlapping pair sharing a cell; a query looks at
/// each earlier piece at most once.
/// </summary>
internal sealed class UiPieceGrid
{
    const float CellSize = 64f;
    int w, h;
    int[] heads = new int[256];
    Entry[] entries = new Entry[1024];
    int entryCount;
    int[] seen = new int[256];
    int stamp;

    struct Entry
    {
        public float X0, Y0, X1, Y1;
        public int Key, Depth, Piece, Next;
    }

    public void Begin(float screenW, float screenH, int pieces)
    {
        w = Math.Clamp((int)MathF.Ceiling(screenW / CellSize), 1, 256);
        h = Math.Clamp((int)MathF.Ceiling(screenH / CellSize), 1, 256);
        if (heads.Length < w * h) heads = new int[w * h];
        Array.Fill(heads, -1, 0, w * h);
        entryCount = 0;
        if (seen.Length < pieces) seen = new int[Math.Max(pieces, seen.Length * 2)];
        if (stamp > int.MaxValue / 2) { Array.Clear(seen); stamp = 0; }
        // marks of this batch (stamp - i) are unlike any an earlier batch left in seen
        stamp += pieces + 1;
    }

    static int Cell(float v, int count)
    {
        float c = v / CellSize;
        if (!(c >= 0)) return 0;
        return c >= count ? count - 1 : (int)c;
    }

    /// <summary>The cells that bounds cover, clamped to the grid.</summary>
    public void Cells(float x0, float y0, float x1, float y1, out int cx0, out int cy0, out int cx1, out int cy1)
    {
        cx0 = Cell(x0, w); cx1 = Cell(x1, w);
        cy0 = Cell(y0, h); cy1 = Cell(y1, h);
    }

    /// <summary>Whether any bounds held in these cells overlap the given ones (touching counts).</summary>
    public bool AnyOver(int cx0, int cy0, int cx1, int cy1, float x0, float y0, float x1, float y1)
    {
        if (entryCount == 0) return false;
        var es = entries;
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
                for (int e = heads[cy * w + cx]; e >= 0; e = es[e].Next)
                {
                    ref var q = ref es[e];
                    if (!(q.X0 > x1 || x0 > q.X1 || q.Y0 > y1 || y0 > q.Y1)) return true;
                }
        return false;
    }

    /// <summary>
    /// The depth piece <paramref name="i"/> takes: one more than the deepest earlier piece it overlaps with another
    /// key, the same as the deepest with its key (touching counts as overlapping); 0 over nothing.
    /// </summary>
    public int DeepestUnder(int cx0, int cy0, int cx1, int cy1, float x0, float y0, float x1, float y1, int key, int i)
    {
        int mark = stamp - i, depth = 0;
        var es = entries;
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
                for (int e = heads[cy * w + cx]; e >= 0; e = es[e].Next)
                {
                    ref var q = ref es[e];
                    if (q.X0 > x1 || x0 > q.X1 || q.Y0 > y1 || y0 > q.Y1) continue;
                    if (seen[q.Piece] == mark) continue;
                    seen[q.Piece] = mark;
                    int d = q.Depth + (q.Key == key ? 0 : 1);
                    if (d > depth) depth = d;
                }
        return depth;
    }

    public void Insert(int cx0, int cy0, int cx1, int cy1, float x0, float y0, float x1, float y1, int key, int depth, int i)
    {
        int need = entryCount + (cx1 - cx0 + 1) * (cy1 - cy0 + 1);
        if (need > entries.Length) Array.Resize(ref entries, Math.Max(need, entries.Length * 2));
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int cell = cy * w + cx;
                entries[entryCount] = new Entry { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1, Key = key, Depth = depth, Piece = i, Next = heads[cell] };
                heads[cell] = entryCount++;
            }
    }
}
