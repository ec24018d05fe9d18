/*
 * Tests the caches behind the draw list at three levels: the whole list, told by Version; each
 * graphic's mesh, told by meshCache.Builds; and the vertex arrays that destroyed graphics hand on.
 * Most tests change something, call Build and check which counters moved. Two others compare the
 * kept result with FromScratch, which draws the same scene with the caches set aside. The last
 * tests cover culling and building in a headless world.
 */
using System.Numerics;
using System.Reflection;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.Tests.Behavior;

/// <summary>The draw list is reused while nothing it is built from changed, and rebuilt on any change.</summary>
public sealed class UiDrawCacheTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Step comes first so that layout and input changes are settled before the list is asked for.
    /// Callers copy Version into an int before the next call, to tell a reused list from a rebuilt
    /// one.
    /// </summary>
    UiRenderer Build() { ui.Step(); return ui.World.GetModule<UiModule>().BuildDrawList(); }

    /// <summary>
    /// Looks only at the first VertCount entries, and throws when no vertex matches, so a graphic
    /// missing from the list fails the test.
    /// </summary>
    static Color ColourOf(UiRenderer r, Func<UiVertex, bool> where)
        => Enumerable.Range(0, r.VertCount).Select(i => r.Verts[i]).First(where).Color;

    [Fact]
    public void Steady_frames_reuse_the_draw_list_and_changes_of_colour_place_tint_and_group_alpha_show_at_once()
    {
        var img = UiFixture.Widget<Image>("img", ui.Canvas, new(200, 100));
        img.color = Color.Blue;
        var other = UiFixture.Widget<Image>("other", ui.Canvas, new(100, 100), new(0, 300));
        var r = Build();
        int v = r.Version;
        Build(); Build();
        Assert.Equal(v, r.Version);
        Assert.Equal(1, img.meshCache!.Builds);

        img.color = Color.Red;
        r = Build();
        Assert.NotEqual(v, r.Version);
        // At half scale, with y counted from the top, img covers y 455 to 505 and other 305 to
        // 355, so Y > 400 picks out img.
        Assert.Equal(Color.Red, ColourOf(r, v => v.Pos.Y > 400));
        Assert.Equal(1, other.meshCache!.Builds); // only the changed graphic's mesh was made again

        // Matches exact red, so it finds the panel only until the fade below changes its alpha.
        float Left(UiRenderer d) => Enumerable.Range(0, d.VertCount).Where(i => d.Verts[i].Color == Color.Red).Min(i => d.Verts[i].Pos.X);
        float x0 = Left(r);
        img.RectTransform.anchoredPosition += new Vector2(100, 0); // 50 px at the fixture's 0.5 scale
        r = Build();
        Assert.Equal(x0 + 50, Left(r), 3);

        // A fade of zero duration applies its tint at once. The tint's alpha of 0.5 multiplies the
        // red's 1, and the group added next halves that again to 0.25.
        img.CrossFadeColor(new Color(1, 1, 1, 0.5f), 0, true, true);
        r = Build();
        Assert.Equal(0.5f, ColourOf(r, v => v.Pos.Y > 400).A, 3);

        img.GameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        r = Build();
        Assert.Equal(0.25f, ColourOf(r, v => v.Pos.Y > 400).A, 3);

        img.GameObject.SetActive(false);
        r = Build();
        Assert.Equal(6, r.VertCount); // only the other panel's quad
    }

    [Fact]
    public void A_text_given_an_equal_string_rebuilds_nothing_and_a_different_one_shows_at_once()
    {
        var label = UiFixture.Widget<Text>("label", ui.Canvas, new(400, 100));
        label.text = "12%";
        var r = Build();
        int v = r.Version, builds = label.meshCache!.Builds;
        // Concat makes a new string object at run time, so the version stays put only if the text
        // is compared by content and not by reference.
        label.text = string.Concat("12", "%");   // another string with the same characters
        Assert.Equal(v, Build().Version);
        Assert.Equal(builds, label.meshCache.Builds);

        label.text = "13%";
        Assert.NotEqual(v, Build().Version);
        // Exactly one more build: the changed text is meshed once, not again for each pass that
        // needs it.
        Assert.Equal(builds + 1, label.meshCache.Builds);
    }

    // Fields that do not change the picture.
    static readonly HashSet<string> NotDrawn = ["raycastTarget"];

    /// <summary>
    /// A component type listed here has its public fields tested without further code, as long as
    /// Different knows their types. The theory looks types up by Name, so names must be unique in
    /// this list.
    /// </summary>
    static readonly Type[] Drawn = [typeof(Image), typeof(Text), typeof(RawImage), typeof(Shadow), typeof(Outline)];

    /// <summary>
    /// Reflection also returns inherited public fields, so those of a base class are tested on each
    /// listed type. Properties are not covered. Names are passed instead of FieldInfo objects,
    /// which keeps each case a plain pair of strings.
    /// </summary>
    public static TheoryData<string, string> DrawnFields()
    {
        var data = new TheoryData<string, string>();
        foreach (var t in Drawn)
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!NotDrawn.Contains(f.Name)) data.Add(t.Name, f.Name);
        return data;
    }

    /// <summary>Guards the list of values each graphic reports for its mesh: a public field missing from it would leave a stale picture.</summary>
    [Theory]
    [MemberData(nameof(DrawnFields))]
    public void Changing_any_public_field_of_a_drawn_component_rebuilds_the_draw_list(string typeName, string fieldName)
    {
        var type = Drawn.Single(t => t.Name == typeName);
        var field = type.GetField(fieldName)!;
        object target;
        // Shadow and types derived from it only alter a graphic's vertices, so they need a host
        // Image to have something to draw. The other types are graphics themselves and go on a
        // bare rect.
        if (typeof(Shadow).IsAssignableFrom(type))
        {
            var host = UiFixture.Widget<Image>("host", ui.Canvas, new(200, 100));
            target = host.GameObject.AddComponent(type);
        }
        else
        {
            target = UiFixture.Rect("g", ui.Canvas, new(200, 100)).GameObject.AddComponent(type);
            if (target is Text t) t.text = "Hello";
            // A half-filled image gives the fill fields a picture to act on, as the text above
            // does for the label's fields.
            if (target is Image i) { i.type = Image.Type.Filled; i.fillAmount = 0.5f; }
        }
        var r = Build();
        int v = r.Version;
        // An unchanged frame must keep the version first; otherwise a list rebuilt every frame
        // would pass the check after the change.
        Assert.Equal(v, Build().Version);
        // Stays 0 for an effect, which is no Graphic and has no mesh of its own.
        int meshBuilds = (target as Graphic)?.meshCache?.Builds ?? 0;
        field.SetValue(target, Different(field.GetValue(target), field.FieldType));
        Assert.NotEqual(v, Build().Version);
        // the graphic's own mesh is made again too (effects are applied when the mesh is placed)
        if (target is Graphic g) Assert.Equal(meshBuilds + 1, g.meshCache!.Builds);
    }

    /// <summary>
    /// Returns a value sure to differ from the current one: 0.5f becomes 3.5f, false becomes true,
    /// null text becomes "x", and Cyan becomes Magenta while other colours become Cyan. Sprites and
    /// textures are new objects, so they differ by reference. An unknown type throws, so a field of
    /// a new type fails the theory until it is handled here.
    /// </summary>
    static object Different(object? value, Type type)
    {
        if (type == typeof(float)) return (float)value! + 3f;
        if (type == typeof(int)) return (int)value! + 1;
        if (type == typeof(bool)) return !(bool)value!;
        if (type == typeof(string)) return value + "x";
        if (type.IsEnum) return Enum.GetValues(type).Cast<object>().First(e => !e.Equals(value));
        if (type == typeof(Color)) return (Color)value! == Color.Cyan ? Color.Magenta : Color.Cyan;
        if (type == typeof(Vector2)) return (Vector2)value! + Vector2.One;
        if (type == typeof(Rect)) return new Rect(0.1f, 0.2f, 0.5f, 0.5f);
        if (type == typeof(Sprite)) return Sprite.Create(new Texture2D(4, 4));
        if (type == typeof(Texture2D)) return new Texture2D(4, 4);
        if (type == typeof(Font)) return ReferenceEquals(value, Font.DefaultBold) ? Font.Default : Font.DefaultBold;
        throw new InvalidOperationException($"no other value known for a field of type {type.Name}: teach this test and the graphic's mesh key about it");
    }

    /// <summary>The draw list a build from scratch gives: every graphic's kept mesh and placement set aside for it.</summary>
    static UiRenderer FromScratch(UiModule module, Canvas canvas)
    {
        // Inactive graphics are included, so that their caches are set aside and restored as well.
        var graphics = canvas.GetComponentsInChildren<Graphic>(true);
        var kept = graphics.Select(g => g.meshCache).ToArray();
        foreach (var g in graphics) g.meshCache = null;
        var fresh = new UiRenderer();
        fresh.Build(module);
        // The kept caches must go back, or the next frame would start from the fresh meshes and
        // the comparison would no longer test reuse over many frames.
        for (int i = 0; i < graphics.Length; i++) graphics[i].meshCache = kept[i];
        return fresh;
    }

    [Fact]
    public void A_draw_list_built_from_kept_meshes_placements_and_batches_equals_one_built_from_scratch()
    {
        UiAllocationTests.BuildMenu(ui.Canvas);
        var module = ui.World.GetModule<UiModule>();
        var view = ui.Canvas.GetComponentInChildren<ScrollRect>()!;
        // The arrays are taken once, before any row is switched off, so a hidden row stays in
        // reach and can be switched on again.
        var rows = view.content!.GetComponentsInChildren<Image>().Where(i => i.GameObject.Name.StartsWith("row", StringComparison.Ordinal)).ToArray();
        var labels = view.content!.GetComponentsInChildren<Text>();
        var header = ui.Canvas.GetComponentsInChildren<Image>().Single(i => i.GameObject.Name == "header");
        // The fixed seed makes each run apply the same changes, so a failing frame number can be
        // reproduced.
        var rnd = new Random(3);
        int shiftedOnly = 0;
        for (int frame = 0; frame < 90; frame++)
        {
            int what = rnd.Next(7);
            switch (what)
            {
                case 0: case 1: view.VerticalNormalizedPosition = (float)rnd.NextDouble(); break; // rows move, some out of the mask
                case 2: rows[rnd.Next(rows.Length)].color = new Color((float)rnd.NextDouble(), 0.5f, 0.5f); break;
                case 3: labels[rnd.Next(labels.Length)].text = "Mission " + rnd.Next(1000); break;
                case 4: var r = rows[rnd.Next(rows.Length)].GameObject; r.SetActive(!r.ActiveSelf); break;
                // The header is 1000 units wide on a screen of 1080, so beyond 540 + 500 = 1040
                // either way it is wholly outside.
                case 5: header.RectTransform.anchoredPosition = new Vector2(rnd.Next(-1200, 1200), 800); break; // partly or wholly off screen
                // The angle is either 0 or 0.2 radians, so the header turns back upright as well
                // as tilting.
                case 6: header.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rnd.Next(2) * 0.2f); break;
            }
            var kept = Build();
            // Counts scroll frames in which no graphic was placed anew. Two of the seven choices
            // scroll, about 26 of 90 frames, so the final check for more than 10 leaves room for
            // those that follow other changes.
            if (what <= 1 && kept.PlacedLastBuild == 0) shiftedOnly++;
            var fresh = FromScratch(module, ui.Canvas);
            // The counts are compared first because the loops below index both lists by the fresh
            // one's length.
            Assert.Equal(fresh.VertCount, kept.VertCount);
            Assert.Equal(fresh.Commands.Count, kept.Commands.Count);
            for (int c = 0; c < fresh.Commands.Count; c++)
            {
                var (a, b) = (fresh.Commands[c], kept.Commands[c]);
                Assert.Same(a.Texture, b.Texture);
                Assert.Equal((a.Start, a.Count, a.Scissor, a.SX, a.SY, a.SW, a.SH), (b.Start, b.Count, b.Scissor, b.SX, b.SY, b.SW, b.SH));
            }
            for (int i = 0; i < fresh.VertCount; i++)
            {
                var (a, b) = (fresh.Verts[i], kept.Verts[i]);
                Assert.Equal(a.Color, b.Color);
                Assert.Equal(a.Uv, b.Uv);
                // a moved graphic is drawn from its kept vertices, shifted: the same place to within float rounding
                Assert.True(Vector2.Distance(a.Pos, b.Pos) < 1e-3f, $"frame {frame}: vertex {i} at {b.Pos}, from scratch {a.Pos}");
            }
        }
        Assert.True(shiftedOnly > 10, "scrolling moved the rows without placing them again");
    }

    [Fact]
    public void The_next_screen_draws_with_the_meshes_of_destroyed_graphics_as_if_built_from_scratch()
    {
        var module = ui.World.GetModule<UiModule>();
        UiAllocationTests.BuildMenu(ui.Canvas);
        var r = Build();
        int spare = r.Arrays.Count;                     // arrays a growing mesh gave up
        // ToArray takes a copy, as destroying a child changes the collection being walked.
        foreach (var child in ui.Canvas.Transform.Children.ToArray()) EngineObject.DestroyImmediate(child.GameObject);
        Build();
        // The destroyed graphics' arrays have joined the spares, so the pool must be larger than
        // it was with the menu alive.
        Assert.True(r.Arrays.Count > spare);

        // the same screen again (as the next load of a scene builds it): it takes back exactly what the first one held
        UiAllocationTests.BuildMenu(ui.Canvas);
        var kept = Build();
        Assert.Equal(spare, kept.Arrays.Count);
        var fresh = FromScratch(module, ui.Canvas);
        Assert.Equal(fresh.VertCount, kept.VertCount);
        Assert.Equal(fresh.Commands.Count, kept.Commands.Count);
        for (int i = 0; i < fresh.VertCount; i++)
            Assert.Equal((fresh.Verts[i].Pos, fresh.Verts[i].Uv, fresh.Verts[i].Color), (kept.Verts[i].Pos, kept.Verts[i].Uv, kept.Verts[i].Color));
    }

    [Fact]
    public void Pieces_wholly_outside_the_screen_or_their_mask_are_left_out()
    {
        var shown = UiFixture.Widget<Image>("shown", ui.Canvas, new(100, 100));
        var off = UiFixture.Widget<Image>("off", ui.Canvas, new(100, 100), new(5000, 0));
        var mask = UiFixture.Widget<Image>("mask", ui.Canvas, new(300, 300), new(0, 600));
        mask.GameObject.AddComponent<RectMask2D>();
        // It covers 350 to 450 units from the mask's centre, past the mask's edge at 150.
        var hidden = UiFixture.Widget<Image>("hidden", mask, new(100, 100), new(0, 400)); // below the mask's rect
        var r = Build();
        Assert.Equal(2 * 6, r.VertCount); // the shown square and the mask's own graphic
        Assert.Equal(2, r.CulledLastBuild);
        hidden.RectTransform.anchoredPosition = new Vector2(0, 150); // half inside
        // The left edge is at 590 - 50 = 540 units, exactly half the screen's width. A piece that
        // only touches the edge is still drawn, so this pins the comparison at the boundary.
        off.RectTransform.anchoredPosition = new Vector2(590, 0); // its left edge on the screen's right edge
        r = Build();
        // Four whole quads: the half-hidden square keeps its six vertices, as the mask does not
        // cut its geometry.
        Assert.Equal(4 * 6, r.VertCount);
        Assert.Equal(0, r.CulledLastBuild);
    }

    [Fact]
    public void A_headless_world_builds_the_draw_list_every_frame_when_asked()
    {
        UiFixture.Widget<Image>("img", ui.Canvas, new(200, 100));
        var module = ui.World.GetModule<UiModule>();
        ui.Step();
        Assert.Null(module.Renderer);
        // With the flag set, Step alone must build the list. BuildDrawList is not called here, so
        // the renderer and the quad's six vertices can come only from the frame itself.
        module.BuildDrawListHeadless = true;
        ui.Step();
        Assert.Equal(6, module.Renderer!.VertCount);
    }
}
