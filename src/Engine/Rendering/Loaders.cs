/*
 * Turns asset files into CPU-side engine objects: images into textures, JSON into materials, OBJ
 * text into meshes, and audio files into clips. RegisterLoaders ties each loader to its file
 * extensions and target type, after which the resources facility calls the Load methods. A
 * material may need a texture in turn, which it gets through the replaceable ResolveTexture
 * delegate. File reading is kept apart from parsing for materials and meshes, so Parse also works
 * on text already in memory. The texture, material and mesh loaders log a warning for a missing or
 * unreadable file and return null.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Slingtruck.Engine;

/// <summary>Decodes PNG, JPEG, BMP and TGA files into CPU textures (no GPU needed).</summary>
public static class TextureLoader
{
    /// <summary>
    /// The order counts: ResolveBesideResources tries these in turn, so Road.png is chosen over
    /// Road.jpg when both exist.
    /// </summary>
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];

    /// <summary>
    /// Raylib decodes into native memory, which is converted to RGBA, copied into a managed array
    /// and then freed. The texture therefore owns its pixels and needs no window.
    /// </summary>
    public static unsafe Texture2D? Load(string fullPath)
    {
        if (!File.Exists(fullPath)) { Debug.LogWarning($"Texture '{fullPath}' not found"); return null; }
        NativeLog.Quiet();
        var img = RL.LoadImage(fullPath);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            Debug.LogWarning($"Texture '{fullPath}' could not be decoded");
            return null;
        }
        try
        {
            // The conversion can replace the native buffer, so Data must be read after it. Four
            // bytes per pixel then hold for whatever format the file had: 256 × 128 gives 131,072
            // bytes.
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, pixels.Length).CopyTo(pixels);
            return new Texture2D(img.Width, img.Height, pixels) { Name = Path.GetFileNameWithoutExtension(fullPath) };
        }
        finally { RL.UnloadImage(img); }
    }
}

/// <summary>Decodes WAV and OGG files into audio clips (no audio device needed).</summary>
public static class AudioClipLoader
{
    public static readonly string[] Extensions = [".wav", ".ogg"];
    public static AudioClip? Load(string fullPath) => AudioClip.FromFile(fullPath);
}

/// <summary>
/// Reads a material document (JSON): <c>{"color": "#RRGGBB[AA]" or [r, g, b, a], "mainTexture": "Textures/Road",
/// "mainTextureOffset": [x, y], "mainTextureScale": [x, y], "shader": "Standard", "renderQueue": 2000}</c>.
/// The texture is a resource path; a texture that cannot be found shows as magenta (logged once).
/// </summary>
public static class MaterialLoader
{
    public static readonly string[] Extensions = [".json", ".mat"];

    /// <summary>How a material's texture path becomes a texture; the resources facility sets it to its own loader.</summary>
    public static Func<string, string, Texture2D?> ResolveTexture { get; set; } = ResolveBesideResources;

    /// <summary>
    /// An unreadable file gives null, whereas a readable file with broken JSON gives a magenta
    /// material from Parse.
    /// </summary>
    public static Material? Load(string fullPath)
    {
        string text;
        try { text = File.ReadAllText(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Material '{fullPath}' could not be read: {e.Message}");
            return null;
        }
        return Parse(text, fullPath);
    }

    public static Material? Parse(string json, string sourcePath)
    {
        JsonDocument doc;
        // Materials are edited by hand, so comments and trailing commas are accepted.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Debug.LogWarning($"Material '{sourcePath}' is not valid JSON ({e.Message}); using the magenta stand-in");
            return new Material(Material.Missing) { Name = Path.GetFileNameWithoutExtension(sourcePath) };
        }
        // The elements read below are views into the document, so every value must be copied out
        // before it is disposed.
        using (doc)
        {
            var m = new Material { Name = Path.GetFileNameWithoutExtension(sourcePath) };
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogWarning($"Material '{sourcePath}': expected a JSON object");
                return m;
            }
            // Names are matched with exact case. A repeated field is applied again in document
            // order, so the last valid value wins.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "color": if (ReadColor(p.Value, out var c)) m.color = c; else Bad(sourcePath, p.Name); break;
                    case "mainTextureOffset": if (ReadVector2(p.Value, out var o)) m.mainTextureOffset = o; else Bad(sourcePath, p.Name); break;
                    case "mainTextureScale": if (ReadVector2(p.Value, out var s)) m.mainTextureScale = s; else Bad(sourcePath, p.Name); break;
                    case "shader": if (p.Value.ValueKind == JsonValueKind.String) m.shader = p.Value.GetString()!; else Bad(sourcePath, p.Name); break;
                    case "renderQueue": if (p.Value.TryGetInt32(out int q)) m.renderQueue = q; else Bad(sourcePath, p.Name); break;
                    case "mainTexture":
                        // A JSON null is accepted quietly and leaves the texture unset, but an
                        // empty string is reported as a bad value.
                        if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } tp)
                        {
                            var tex = ResolveTexture(tp, sourcePath);
                            if (tex is null) Debug.LogWarning($"Material '{sourcePath}': texture '{tp}' not found; drawing magenta");
                            // A texture that was named but not found becomes the visible missing
                            // texture, which keeps it distinct from a material that names none.
                            m.mainTexture = tex ?? Texture2D.Missing;
                        }
                        else if (p.Value.ValueKind != JsonValueKind.Null) Bad(sourcePath, p.Name);
                        break;
                    default: Debug.LogWarning($"Material '{sourcePath}': unknown field '{p.Name}' skipped"); break;
                }
            }
            return m;
        }
    }

    static void Bad(string path, string field) => Debug.LogWarning($"Material '{path}': field '{field}' has a value of the wrong kind; kept the default");

    /// <summary>
    /// Accepts a hex string or an array of three or four finite numbers.
    /// </summary>
    static bool ReadColor(JsonElement e, out Color c)
    {
        c = Color.White;
        if (e.ValueKind == JsonValueKind.String) return Color.TryParseHex(e.GetString(), out c);
        if (e.ValueKind != JsonValueKind.Array) return false;
        // Starts at 1 so that a missing fourth number means opaque: [1, 0.5, 0] becomes (1, 0.5,
        // 0, 1).
        var f = new float[4] { 1, 1, 1, 1 };
        int i = 0;
        foreach (var v in e.EnumerateArray())
        {
            // The count is tested first, so a fifth element is refused before it could index past
            // the array. The finite test rejects numbers too large for a float.
            if (i >= 4 || !v.TryGetSingle(out f[i]) || !float.IsFinite(f[i])) return false;
            i++;
        }
        if (i < 3) return false;
        c = new Color(f[0], f[1], f[2], f[3]);
        return true;
    }

    static bool ReadVector2(JsonElement e, out Vector2 v)
    {
        v = default;
        // Exactly two elements are required; there is no default for a missing one.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) return false;
        if (!e[0].TryGetSingle(out float x) || !e[1].TryGetSingle(out float y) || !float.IsFinite(x) || !float.IsFinite(y)) return false;
        v = new Vector2(x, y);
        return true;
    }

    /// <summary>Finds a texture path (relative to resources/, no extension) beside the material's resources folder.</summary>
    internal static Texture2D? ResolveBesideResources(string texturePath, string materialFullPath)
    {
        var full = Path.GetFullPath(materialFullPath);
        // The last match is used, so with nested resources folders the innermost one counts. The
        // separators on both sides keep a folder such as myresources from matching.
        int at = full.LastIndexOf(Path.DirectorySeparatorChar + "resources" + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        // For /game/resources/Materials/Road.mat the match is at 5, and adding the 10 characters
        // of /resources gives the root /game/resources. Outside any resources folder the
        // material's own directory is the root.
        string root = at >= 0 ? full[..(at + "/resources".Length)] : Path.GetDirectoryName(full)!;
        foreach (var ext in TextureLoader.Extensions)
        {
            var candidate = Path.Combine(root, texturePath + ext);
            // The first existing file decides. If it cannot be decoded the result is null and
            // later extensions are not tried.
            if (File.Exists(candidate)) return TextureLoader.Load(candidate);
        }
        return null;
    }
}

/// <summary>
/// Reads Wavefront OBJ meshes on the CPU: positions, texture coordinates, normals and polygon faces (fanned into
/// triangles). OBJ files are right-handed; X is mirrored into the engine's left-handed axes and the winding flipped,
/// as the usual exporters expect.
/// </summary>
public static class MeshLoader
{
    public static readonly string[] Extensions = [".obj"];

    public static Mesh? Load(string fullPath)
    {
        string[] lines;
        try { lines = File.ReadAllLines(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Mesh '{fullPath}' could not be read: {e.Message}");
            return null;
        }
        return Parse(lines, fullPath);
    }

    /// <summary>
    /// Reads the file's separate position, UV and normal lists and rebuilds them as one vertex
    /// list, as the engine mesh has a single index per corner. Lines with other keywords are
    /// ignored, malformed lines are skipped, and a file that yields no triangle returns null.
    /// </summary>
    public static Mesh? Parse(IReadOnlyList<string> lines, string sourcePath)
    {
        // These three keep the file's own order, because face lines refer to them by position; the
        // lists below are the output, where verts, outUv and outN must grow together.
        var pos = new List<Vector3>(); var uvs = new List<Vector2>(); var nors = new List<Vector3>();
        var verts = new List<Vector3>(); var outUv = new List<Vector2>(); var outN = new List<Vector3>(); var tris = new List<int>();
        // Maps a position, UV and normal triple to its output vertex. Corners with the same triple
        // share a vertex, while a cube corner used with three different normals becomes three
        // vertices.
        var map = new Dictionary<(int, int, int), int>();
        bool anyNormal = false;
        int bad = 0;
        var inv = CultureInfo.InvariantCulture;
        var face = new List<int>(8);
        for (int ln = 0; ln < lines.Count; ln++)
        {
            var parts = lines[ln].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#')) continue;
            // Caught per line, so one damaged line does not lose the rest of the mesh.
            try
            {
                switch (parts[0])
                {
                    case "v": pos.Add(new Vector3(-F(parts[1]), F(parts[2]), F(parts[3]))); break;
                    // V is kept pointing up as in the file; the lit vertex shader does the flip to
                    // the stored row order.
                    case "vt": uvs.Add(new Vector2(F(parts[1]), parts.Length > 2 ? F(parts[2]) : 0)); break;
                    case "vn": nors.Add(new Vector3(-F(parts[1]), F(parts[2]), F(parts[3]))); break;
                    case "f":
                        // All corners are gathered before any triangle is added, so a face with a
                        // bad corner adds none. A quad 0, 1, 2, 3 becomes 0, 2, 1 and 0, 3, 2;
                        // fewer than three corners give nothing.
                        face.Clear();
                        for (int i = 1; i < parts.Length; i++)
                        {
                            var idx = parts[i].Split('/');
                            int vi = Index(idx[0], pos.Count);
                            // A corner may be written 7, 7/2, 7//3 or 7/2/3. An absent or empty
                            // part becomes -1, which later selects a zero value.
                            int ti = idx.Length > 1 && idx[1].Length > 0 ? Index(idx[1], uvs.Count) : -1;
                            int ni = idx.Length > 2 && idx[2].Length > 0 ? Index(idx[2], nors.Count) : -1;
                            if (!map.TryGetValue((vi, ti, ni), out int v))
                            {
                                v = verts.Count;
                                verts.Add(pos[vi]);
                                outUv.Add(ti >= 0 ? uvs[ti] : Vector2.Zero);
                                outN.Add(ni >= 0 ? nors[ni] : Vector3.Zero);
                                if (ni >= 0) anyNormal = true;
                                map[(vi, ti, ni)] = v;
                            }
                            face.Add(v);
                        }
                        // mirrored X reverses the winding: fan with the order flipped
                        for (int i = 1; i + 1 < face.Count; i++) { tris.Add(face[0]); tris.Add(face[i + 1]); tris.Add(face[i]); }
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
            {
                // Too few numbers, unreadable numbers and indices out of range all end here; bad
                // counts them so that the first alone is reported.
                if (bad++ == 0) Debug.LogWarning($"Mesh '{sourcePath}': line {ln + 1} is malformed and skipped (further bad lines are skipped quietly)");
            }
        }
        if (tris.Count == 0) { Debug.LogWarning($"Mesh '{sourcePath}' has no faces"); return null; }
        var m = new Mesh { Name = Path.GetFileNameWithoutExtension(sourcePath), Vertices = verts.ToArray(), UV = outUv.ToArray(), Normals = outN.ToArray(), Triangles = tris.ToArray() };
        // When no face refers to a normal, outN holds only zeros, which would leave the mesh
        // without directional light, so normals are worked out from the triangles.
        if (!anyNormal) m.RecalculateNormals();
        m.RecalculateBounds();
        return m;

        // The invariant culture makes the decimal point a dot whatever the machine's locale.
        float F(string s) => float.Parse(s, NumberStyles.Float, inv);
    }

    /// <summary>
    /// Turns an OBJ index into a list position. Positive ones count from 1 and negative ones back
    /// from the newest element read so far: with 8 positions, 3 gives 2 and -1 gives 7.
    /// </summary>
    static int Index(string s, int count)
    {
        int i = int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        int r = i < 0 ? count + i : i - 1;
        // The unsigned comparison checks both ends at once: an index of 0 gives -1, which becomes
        // a huge unsigned number and is refused.
        if ((uint)r >= (uint)count) throw new IndexOutOfRangeException();
        return r;
    }
}

/// <summary>Registers the loaders of textures, sprites, materials, meshes, audio clips and fonts with the resources facility.</summary>
public static class RenderingResources
{
    static int registered;

    /// <summary>Once per process; the resources facility calls it before its first load.</summary>
    public static void RegisterLoaders()
    {
        // Exchange lets just the first caller go on, so nothing is registered twice.
        if (Interlocked.Exchange(ref registered, 1) != 0) return;
        Resources.RegisterLoader<Texture2D>(TextureLoader.Extensions, TextureLoader.Load);
        // Shares its extensions with textures; the requested type picks the loader. An image that
        // fails to decode gives no sprite.
        Resources.RegisterLoader<Sprite>(TextureLoader.Extensions, static p => TextureLoader.Load(p) is { } t ? Sprite.Create(t) : null);
        Resources.RegisterLoader<Material>(MaterialLoader.Extensions, MaterialLoader.Load);
        Resources.RegisterLoader<Mesh>(MeshLoader.Extensions, MeshLoader.Load);
        Resources.RegisterLoader<AudioClip>(AudioClipLoader.Extensions, AudioClipLoader.Load);
        Resources.RegisterLoader<UI.Font>([".ttf", ".otf"], static p => File.Exists(p) ? UI.Font.FromFile(p) : null);
        // A material loaded from the world's resources shares one texture instance per path with the game.
        MaterialLoader.ResolveTexture = static (path, materialFile) =>
        {
            // Looked up at each call, not at registration, so the texture comes from the world
            // current when the material loads.
            var store = World.CurrentOrNull is { } w ? Resources.ForWorld(w) : null;
            // The separator added to the root stops a sibling such as resources2 from counting as
            // inside resources. Materials elsewhere, or loaded with no current world, use the
            // folder search instead.
            if (store is not null && Path.GetFullPath(materialFile).StartsWith(Path.GetFullPath(store.Root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return store.Load<Texture2D>(path);
            return MaterialLoader.ResolveBesideResources(path, materialFile);
        };
    }
}
