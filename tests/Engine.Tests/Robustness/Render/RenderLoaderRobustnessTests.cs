/*
 * Runs the material, texture, audio clip and mesh loaders on good and damaged input, and hands
 * other engine parts bad values, checking each result together with the log. xUnit builds a new
 * instance per test, so the constructor prepares a fresh temporary folder that Dispose deletes. A
 * test writes its input there or passes it in memory, calls the loader or steps the world, then
 * searches tw.Logs. The exact counts hold only while nothing else in the same test logs the same
 * text.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Robustness;

public sealed class RenderLoaderRobustnessTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly string dir = Directory.CreateTempSubdirectory("st-loaders-").FullName;
    readonly string resources;

    public RenderLoaderRobustnessTests()
    {
        // MaterialLoader gets only the path of the document, so this layout is what lets the key
        // Textures/Stripes lead from resources/Materials/Road.json to
        // resources/Textures/Stripes.png.
        resources = Path.Combine(dir, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "Materials"));
        Directory.CreateDirectory(Path.Combine(resources, "Textures"));
    }

    public void Dispose() { tw.Dispose(); Directory.Delete(dir, true); }

    /// <summary>
    /// Writes a single-colour PNG from a buffer of four bytes per pixel, so 8 by 4 takes 128 bytes.
    /// The image only borrows the managed array: it is valid inside the fixed block, where the
    /// collector cannot move the pixels while native code reads them.
    /// </summary>
    unsafe void WritePng(string path, int w, int h, Color c)
    {
        var px = new byte[w * h * 4];
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        fixed (byte* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            Assert.True(Raylib_cs.Raylib.ExportImage(img, path));
        }
    }

    [Fact]
    public void A_material_document_fills_its_fields_and_finds_its_texture_by_resource_path()
    {
        // Width and height differ so that a swap of the two would show in the size check.
        WritePng(Path.Combine(resources, "Textures", "Stripes.png"), 8, 4, new Color(0, 1, 0));
        var path = Path.Combine(resources, "Materials", "Road.json");
        File.WriteAllText(path, """
            { "color": "#FF8000", "mainTexture": "Textures/Stripes", "mainTextureOffset": [0.5, 0],
              "mainTextureScale": [2, 3], "shader": "Unlit/Texture", "renderQueue": 3000 }
            """);
        var m = MaterialLoader.Load(path)!;
        Assert.Equal("Road", m.Name);
        Assert.Equal(Color.FromBytes(255, 128, 0), m.color);
        Assert.Equal((8, 4), (m.mainTexture!.Width, m.mainTexture.Height));
        Assert.Equal(Color.Green, m.mainTexture.GetPixel(3, 2));
        Assert.Equal(new Vector2(0.5f, 0), m.mainTextureOffset);
        Assert.Equal(new Vector2(2, 3), m.mainTextureScale);
        Assert.True(m.IsUnlit);
        // The document has no key for transparency; its colour is opaque, and the render queue of
        // 3000 is what speaks for it.
        Assert.True(m.IsTransparent);
        Assert.Empty(tw.Logs);
    }

    [Theory]
    [InlineData("""{ "mainTexture": "Textures/Nope" }""", "texture 'Textures/Nope' not found")]
    [InlineData("""{ "color": 12, "glow": true }""", "field 'color'")]
    [InlineData("""{ "color": [1, 0] }""", "field 'color'")]
    [InlineData("""{ not json""", "not valid JSON")]
    public void Bad_material_documents_log_the_path_once_and_fall_back_to_something_visible(string json, string logged)
    {
        var path = Path.Combine(resources, "Materials", "Bad.json");
        File.WriteAllText(path, json);
        var m = MaterialLoader.Load(path);
        Assert.NotNull(m);
        // Exactly one line may match, but other lines are allowed, which leaves room for the
        // unknown key glow in the second case.
        var warning = Assert.Single(tw.Logs, l => l.Message.Contains(logged, StringComparison.Ordinal));
        Assert.Contains("Bad.json", warning.Message);
        // Only the first and last cases have a fallback to compare; the two colour cases stop at a
        // non-null material and the log line.
        if (json.Contains("Nope")) Assert.Same(Texture2D.Missing, m!.mainTexture);
        if (json.Contains("not json")) Assert.Equal(Color.Magenta, m!.color);
    }

    [Fact]
    public void Missing_or_corrupt_texture_and_clip_files_give_null_with_one_log_line_each()
    {
        var junk = Path.Combine(dir, "junk.png");
        File.WriteAllBytes(junk, [1, 2, 3, 4, 5]);
        var junkWav = Path.Combine(dir, "junk.wav");
        // The tag is right but the header breaks off after six bytes, so looking at the first four
        // bytes alone would not reject this file.
        File.WriteAllBytes(junkWav, [(byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0]);
        Assert.Null(TextureLoader.Load(Path.Combine(dir, "none.png")));
        Assert.Null(TextureLoader.Load(junk));
        Assert.Null(AudioClipLoader.Load(Path.Combine(dir, "none.wav")));
        Assert.Null(AudioClipLoader.Load(junkWav));
        // Four failed loads make four warnings in total, which rules out a second line for any of
        // them.
        Assert.Equal(4, tw.Logs.Count(l => l.Type == LogType.Warning));
        Assert.Equal(1, tw.CountLogs("none.png"));
        Assert.Equal(1, tw.CountLogs("junk.wav"));
    }

    [Fact]
    public void An_obj_file_loads_into_the_engines_axes_with_outward_faces_and_bad_lines_are_skipped()
    {
        // a unit quad in the XY plane facing +Z in the file's right-handed axes (counter-clockwise seen from +Z)
        var lines = new[]
        {
            "# quad", "v 0 0 0", "v 1 0 0", "v 1 1 0", "v 0 1 0", "vt 0 0", "vt 1 0", "vt 1 1", "vt 0 1",
            "vn 0 0 1", "f 1/1/1 2/2/1 3/3/1 4/4/1", "v nonsense", "f 9 9 9",
        };
        var m = MeshLoader.Parse(lines, "quad.obj")!;
        // The four-cornered face is split into two triangles that share corners, hence 4 vertices
        // and not 6.
        Assert.Equal(2, m.TriangleCount);
        Assert.Equal(4, m.VertexCount);
        Assert.All(m.Vertices, v => Assert.InRange(v.X, -1f, 0f)); // X mirrored
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var (a, b, c) = (m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 1]], m.Vertices[m.Triangles[i + 2]]);
            // Mirroring X alone would turn the faces inside out, so the index order has to be
            // reversed too. For corners (0,0,0), (-1,1,0), (-1,0,0) the cross product is (0,0,1),
            // along the normal; in the file's order it would be (0,0,-1).
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), m.Normals[m.Triangles[i]]) > 0);
        }
        // Two input lines are bad, yet just one log entry says malformed.
        Assert.Equal(1, tw.CountLogs("malformed"));
        Assert.Null(MeshLoader.Parse(["v 0 0 0"], "empty.obj"));
        Assert.Equal(1, tw.CountLogs("has no faces"));
    }

    [Fact]
    public void Headless_frames_asked_to_render_never_reach_the_gpu_and_a_zero_sized_screen_stays_drawable()
    {
        Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!.SharedMaterial = null;
        var cam = new GameObject("cam").AddComponent<Camera>();
        new GameObject("fx").AddComponent<ParticleSystem>();
        new GameObject("line").AddComponent<LineRenderer>().SetPositions([Vector3.Zero, Vector3.One]);
        tw.World.GetModule<FrameBeginModule>();
        // A capture path is set so that a frame which got as far as capturing would leave a file
        // to find.
        tw.World.GetModule<FrameEndModule>().CapturePath = Path.Combine(dir, "never.png");
        // The size ends up as 1 by 1, which keeps a width-to-height ratio finite where 0/0 would
        // give NaN.
        tw.World.Screen.SetSize(0, 0);
        for (int i = 0; i < 5; i++) tw.World.Step(1.0 / 60, render: true);
        Assert.False(Gpu.Available);
        Assert.False(File.Exists(Path.Combine(dir, "never.png")));
        Assert.Equal((1, 1), (tw.World.Screen.Width, tw.World.Screen.Height));
        Assert.True(float.IsFinite(cam.Aspect));
        Assert.DoesNotContain(tw.Logs, l => l.Type >= LogType.Error);
    }

    [Fact]
    public void Bad_values_for_the_rig_lines_and_audio_are_refused_with_a_log_line()
    {
        new GameObject("hit").AddComponent<CameraImpulseSource>().GenerateImpulse(new Vector3(float.NaN, 0, 0));
        Assert.Equal(1, tw.CountLogs("non-finite impulse"));
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        // With two positions only indices 0 and 1 exist; index 5 must be logged and not throw.
        line.SetPosition(5, Vector3.One);
        Assert.Equal(1, tw.CountLogs("position index 5"));
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.Volume = float.NaN;
        src.Pitch = float.PositiveInfinity;
        Assert.Equal((1f, 1f), (src.volume, src.pitch));
        src.PlayOneShot(null);
        Assert.Equal(1, tw.CountLogs("PlayOneShot without a clip"));
    }
}
