using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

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
/// its effects (shadow, outline) copied beneath it, placed on the screen (top-left origin pixels) and batched into
/// commands by texture and mask. <see cref="Submit"/> is the GPU half, run only in the windowed host: it uploads
/// textures on first use (and again when their content changed) and feeds Raylib's 2D batch.
/// </summary>
internal sealed class UiRenderer
{
    internal UiVertex[] Verts = new UiVertex[8192];
    internal int VertCount;
    internal readonly List<UiDrawCommand> Commands = new(256);
    readonly UiMeshBuilder mb = new();
    readonly List<Shadow> effects = new(4);
    float screenH;

    public void Build(UiModule ui)
    {
        VertCount = 0;
        Commands.Clear();
        screenH = ui.World.Screen.Height;
        var nodes = ui.Pass.Nodes;
        for (int ci = 0; ci < ui.Ranges.Count; ci++)
        {
            var range = ui.Ranges[ci];
            if (range.Canvas.IsDestroyed || !range.Canvas.IsActiveAndEnabled) continue;
            bool screenSpace = range.Canvas.IsScreenSpace;
            var cam = range.Camera;
            if (!screenSpace && (cam is null || cam.IsDestroyed)) continue;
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
                mb.Clear();
                mb.PixelSize = 1f / ppu;
                var ctx = new UiDrawContext { PixelsPerUnit = ppu, ReferencePixelsPerUnit = range.Canvas.referencePixelsPerUnit };
                g.Populate(mb, rt.LaidOutRect, color, ctx);
                if (mb.Count == 0) continue;

                CollectEffects(g.GameObject);
                UiDrawCommand clip = default;
                if (n.HasClip && screenSpace) clip = ScissorOf(n.Clip, rootMatrix);
                else if (n.HasClip) clip.Scissor = false;
                var segs = mb.Segments;
                for (int s = 0; s < segs.Count; s++)
                {
                    int a = segs[s].Start, b = s + 1 < segs.Count ? segs[s + 1].Start : mb.Count;
                    if (b <= a) continue;
                    var tex = segs[s].Tex;
                    for (int e = 0; e < effects.Count; e++)
                    {
                        var fx = effects[e];
                        var fc = fx.effectColor;
                        fc.A *= n.Alpha;
                        for (int k = 0; k < fx.OffsetCount; k++)
                            Emit(tex, a, b, fx.Offset(k), fc, fx.useGraphicAlpha, true, m, screenSpace, cam, clip);
                    }
                    Emit(tex, a, b, Vector2.Zero, default, false, false, m, screenSpace, cam, clip);
                }
            }
        }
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

    void Emit(Texture2D tex, int a, int b, Vector2 offset, Color fxColor, bool useGraphicAlpha, bool recolour,
        Matrix4x4 m, bool screenSpace, Camera? cam, UiDrawCommand clip)
    {
        int n = b - a;
        if (VertCount + n > Verts.Length) Array.Resize(ref Verts, Math.Max(Verts.Length * 2, VertCount + n));
        int start = VertCount;
        var src = mb.V;
        for (int i = 0; i < n; i++)
        {
            var v = src[a + i];
            var w = Vector3.Transform(new Vector3(v.Pos + offset, 0), m);
            Vector2 p;
            if (screenSpace) p = new Vector2(w.X, screenH - w.Y);
            else
            {
                var s = cam!.WorldToScreenPoint(w);
                if (s.Z <= cam.nearClipPlane) { VertCount = start; return; }
                p = new Vector2(s.X, screenH - s.Y);
            }
            v.Pos = p;
            if (recolour) v.Color = new Color(fxColor.R, fxColor.G, fxColor.B, useGraphicAlpha ? fxColor.A * v.Color.A : fxColor.A * (v.Color.A > 0 ? 1f : 0f));
            Verts[VertCount++] = v;
        }
        if (Commands.Count > 0)
        {
            var last = Commands[^1];
            if (ReferenceEquals(last.Texture, tex) && last.Scissor == clip.Scissor && (!clip.Scissor || (last.SX == clip.SX && last.SY == clip.SY && last.SW == clip.SW && last.SH == clip.SH))
                && last.Start + last.Count == start)
            {
                last.Count += n;
                Commands[^1] = last;
                return;
            }
        }
        Commands.Add(new UiDrawCommand { Texture = tex, Start = start, Count = n, Scissor = clip.Scissor, SX = clip.SX, SY = clip.SY, SW = clip.SW, SH = clip.SH });
    }

    // ---- GPU ----

    public void Submit()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool scissorOn = false;
        UiDrawCommand current = default;
        for (int c = 0; c < Commands.Count; c++)
        {
            var cmd = Commands[c];
            if (cmd.Scissor != scissorOn || (cmd.Scissor && (cmd.SX != current.SX || cmd.SY != current.SY || cmd.SW != current.SW || cmd.SH != current.SH)))
            {
                if (scissorOn) Raylib.EndScissorMode();
                if (cmd.Scissor) Raylib.BeginScissorMode(cmd.SX, cmd.SY, cmd.SW, cmd.SH);
                scissorOn = cmd.Scissor;
                current = cmd;
            }
            // One uploader for the whole renderer; a render texture's picture is stored upside down.
            uint id = Gpu.Texture(cmd.Texture, out bool flipY).Id;
            const int chunk = 3000; // whole triangles, well inside one batch
            for (int s = 0; s < cmd.Count; s += chunk)
            {
                int n = Math.Min(chunk, cmd.Count - s);
                Rlgl.CheckRenderBatchLimit(n);
                // rlBegin resets the draw's texture when the draw mode changes, so the texture is set on both sides of it.
                Rlgl.SetTexture(id);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(id);
                for (int i = 0; i < n; i++)
                {
                    ref var v = ref Verts[cmd.Start + s + i];
                    var (r, g, b, a) = v.Color.ToBytes();
                    Rlgl.Color4ub(r, g, b, a);
                    Rlgl.TexCoord2f(v.Uv.X, flipY ? 1f - v.Uv.Y : v.Uv.Y);
                    Rlgl.Vertex2f(v.Pos.X, v.Pos.Y);
                }
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        if (scissorOn) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>GPU textures belong to the renderer's uploader, which frees them when the window closes.</summary>
    public void Release() { }
}
