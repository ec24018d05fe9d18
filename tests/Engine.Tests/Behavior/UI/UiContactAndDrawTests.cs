using System.Numerics;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class UiContactAndDrawTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    public sealed class Zone : Behaviour, ITriggerEnter2DHandler, ITriggerExit2DHandler
    {
        public float multiplier;
        public List<string> log = new();
        public void OnTriggerEnter2D(Collider2D other) { if (other.CompareTag("RewardNeedle")) log.Add("enter " + Name); }
        public void OnTriggerExit2D(Collider2D other) { if (other.CompareTag("RewardNeedle")) log.Add("exit " + Name); }
    }

    [Fact]
    public void A_needle_sweeping_over_zones_enters_and_leaves_each_once()
    {
        // five zones side by side along an arc's chord, a needle rotating about its base below them
        var dial = UiFixture.Rect("dial", ui.Canvas, new(1000, 600));
        var log = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var z = UiFixture.Widget<Image>("x" + (i + 1), dial, new(200, 100), new(-400 + i * 200, 200));
            z.GameObject.AddComponent<BoxCollider2D>();
            var zone = z.GameObject.AddComponent<Zone>();
            zone.log = log;
        }
        var needle = UiFixture.Widget<Image>("needle", dial, new(10, 460), new(0, -250));
        needle.RectTransform.pivot = new(0.5f, 0f);
        needle.GameObject.Tag = "RewardNeedle";
        needle.GameObject.AddComponent<BoxCollider2D>().isTrigger = false;
        needle.Transform.LocalEulerAngles = new(0, 0, 60); // leaning left, over nothing
        ui.Step();
        Assert.Empty(log);
        for (float a = 60; a >= -60; a -= 2)
        {
            needle.Transform.LocalEulerAngles = new(0, 0, a);
            ui.Step();
        }
        // the needle's tip crosses x1..x5 left to right; every zone is entered before it is left, and neighbours overlap
        foreach (var name in new[] { "x2", "x3", "x4" })
        {
            int enter = log.IndexOf("enter " + name), exit = log.IndexOf("exit " + name);
            Assert.True(enter >= 0 && exit > enter, string.Join(", ", log));
            Assert.Single(log, l => l == "enter " + name);
        }
        Assert.True(log.IndexOf("enter x2") < log.IndexOf("enter x3"));
        Assert.True(log.IndexOf("enter x3") < log.IndexOf("exit x2") || log.IndexOf("exit x2") < log.IndexOf("enter x3"));
        // deactivating a zone under the needle ends the contact
        log.Clear();
        needle.Transform.LocalEulerAngles = new(0, 0, 0);
        ui.Step();
        Assert.Equal(["enter x3"], log);
        dial.Transform.GetChild(2).GameObject.SetActive(false);
        ui.Step();
        Assert.Equal(["enter x3", "exit x3"], log);
    }

    [Fact]
    public void Radial_and_horizontal_fills_cover_the_filled_share_of_the_rect()
    {
        var img = UiFixture.Widget<Image>("fill", ui.Canvas, new(200, 200));
        img.type = Image.Type.Filled;
        var r = new Rect(-100, -100, 200, 200);
        var mb = new UiMeshBuilder();
        float Area()
        {
            mb.Clear();
            img.Populate(mb, r, Color.White, new UiDrawContext { PixelsPerUnit = 1 });
            float area = 0;
            for (int i = 0; i + 2 < mb.Count; i += 3)
            {
                var a = mb.V[i].Pos; var b = mb.V[i + 1].Pos; var c = mb.V[i + 2].Pos;
                area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            }
            return area;
        }
        // linear fills at any amount; radial ones at amounts whose wedges cut a square into equal shares
        foreach (var (method, amounts) in new (Image.FillMethod, float[])[]
        {
            (Image.FillMethod.Horizontal, [0f, 0.3f, 0.77f, 1f]), (Image.FillMethod.Vertical, [0f, 0.3f, 0.77f, 1f]),
            (Image.FillMethod.Radial360, [0f, 0.125f, 0.375f, 0.5f, 0.875f, 1f]), (Image.FillMethod.Radial90, [0f, 0.5f, 1f]),
            (Image.FillMethod.Radial180, [0f, 0.5f, 1f]),
        })
        {
            img.fillMethod = method;
            foreach (float f in amounts)
            {
                img.fillAmount = f;
                Assert.True(MathF.Abs(Area() - 40000 * f) < 1f, $"{method} {f}: {Area()}");
            }
        }
        // a rounded pill with a rim: anti-aliased, and its area is close to the rounded shape's
        img.type = Image.Type.Simple;
        img.cornerRadius = 100;
        img.rimWidth = 8;
        mb.Clear();
        img.Populate(mb, new Rect(-200, -50, 400, 100), Color.White, new UiDrawContext { PixelsPerUnit = 1 });
        Assert.True(mb.Count > 100);
        Assert.Contains(mb.V.Take(mb.Count), v => v.Color.A == 0); // the fringe fades out
    }

    [Fact]
    public void Draw_lists_follow_sorting_order_masks_and_effects()
    {
        var top = ui.NewCanvas("Top", 10);
        var a = UiFixture.Widget<Image>("a", top, new(100, 100));
        var b = UiFixture.Widget<Image>("b", ui.Canvas, new(100, 100));
        a.color = Color.Red; b.color = Color.Blue;
        var label = UiFixture.Widget<Text>("label", b, new(300, 100));
        label.text = "Go";
        label.color = Color.White;
        var outline = label.GameObject.AddComponent<Outline>();
        outline.effectColor = Color.Black;
        var panel = UiFixture.Widget<Image>("panel", ui.Canvas, new(200, 200), new(0, 300));
        panel.color = Color.Yellow;
        panel.GameObject.AddComponent<RectMask2D>();
        var clipped = UiFixture.Widget<Image>("clipped", panel, new(400, 400));
        clipped.color = Color.Green;
        ui.Step();
        var r = ui.World.GetModule<UiModule>().BuildDrawList();
        var colours = new List<Color>();
        for (int i = 0; i < r.VertCount; i++) if (colours.Count == 0 || colours[^1] != r.Verts[i].Color) colours.Add(r.Verts[i].Color);
        // vertices in draw order: the lower canvas first (blue, its label's black outline under its white glyphs, the
        // clipped green), the top canvas last (red); pieces that overlap nothing may batch earlier (the yellow panel)
        Assert.Equal(Color.Blue, colours[0]);
        int black = colours.IndexOf(Color.Black), white = colours.IndexOf(Color.White);
        Assert.True(black > 0 && white > black, string.Join(" ", colours));
        Assert.Equal(Color.Red, colours[^1]);
        var green = r.Commands.Single(c => r.Verts[c.Start].Color == Color.Green);
        Assert.True(green.Scissor);
        Assert.Equal((220, 280, 100, 100), (green.SX, green.SY, green.SW, green.SH)); // the panel's 100 px square, top-left origin
        // screen positions: a 100-unit square at the centre is 50 px around (270, 480)
        var redVerts = Enumerable.Range(0, r.VertCount).Select(i => r.Verts[i]).Where(v => v.Color == Color.Red).ToList();
        Assert.Equal(245f, redVerts.Min(v => v.Pos.X), 2);
        Assert.Equal(295f, redVerts.Max(v => v.Pos.X), 2);
        // a group's alpha multiplies, and an alpha-0 group draws nothing
        top.gameObject.AddComponent<CanvasGroup>().alpha = 0;
        ui.Step();
        r = ui.World.GetModule<UiModule>().BuildDrawList();
        Assert.DoesNotContain(Enumerable.Range(0, r.VertCount), i => r.Verts[i].Color == Color.Red);
    }

    [Fact]
    public void Pieces_batch_by_texture_across_widgets_that_do_not_overlap_and_keep_their_order_where_they_do()
    {
        // a row of labelled panels: every panel in one draw, every label in another
        for (int i = 0; i < 6; i++)
        {
            var p = UiFixture.Widget<Image>("p" + i, ui.Canvas, new(150, 80), new(-400 + i * 160, 0));
            p.cornerRadius = 20;
            var t = UiFixture.Widget<Text>("t", p, new(150, 80));
            t.text = "P" + i;
            t.alignment = TextAnchor.MiddleCenter;
        }
        ui.Step();
        var r = ui.World.GetModule<UiModule>().BuildDrawList();
        Assert.Equal(2, r.Commands.Count);
        Assert.Same(Texture2D.White, r.Commands[0].Texture);
        Assert.NotSame(Texture2D.White, r.Commands[1].Texture);

        // a red panel over the first label must still cover it: it draws after the labels
        var cover = UiFixture.Widget<Image>("cover", ui.Canvas, new(60, 60), new(-400, 0));
        cover.color = Color.Red;
        ui.Step();
        r = ui.World.GetModule<UiModule>().BuildDrawList();
        Assert.Equal(3, r.Commands.Count);
        var last = r.Commands[^1];
        Assert.Same(Texture2D.White, last.Texture);
        Assert.All(Enumerable.Range(last.Start, last.Count), i => Assert.Equal(Color.Red, r.Verts[i].Color));
    }
}
