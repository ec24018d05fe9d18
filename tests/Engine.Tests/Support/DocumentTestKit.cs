using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests;

/// <summary>
/// A test world with its own resources folder and scenes folder in a temporary directory, for document, resource and
/// scene-load tests. Files are written with <see cref="Res"/> and <see cref="SceneDoc"/>.
/// </summary>
public sealed class DocWorld : IDisposable
{
    public TestWorld Tw { get; } = new("docs");
    public World World => Tw.World;
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "slingtruck-docs-" + Guid.NewGuid().ToString("N"));
    public string ResourcesDir => Path.Combine(Dir, "resources");
    public string ScenesDir => Path.Combine(Dir, "scenes");
    public ResourceStore Store { get; }
    public SceneDocumentSource Source { get; }

    public DocWorld()
    {
        Directory.CreateDirectory(ResourcesDir);
        Directory.CreateDirectory(ScenesDir);
        Store = new ResourceStore(ResourcesDir, World);
        World.GetModule<ResourceModule>().Store = Store;
        Source = SceneDocumentSource.Install(World, ScenesDir);
    }

    /// <summary>Writes a file under the resources folder; returns its full path.</summary>
    public string Res(string relativePath, string content)
    {
        var p = Path.Combine(ResourcesDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, content);
        return p;
    }

    /// <summary>Writes content/scenes/{name}.json; returns its full path.</summary>
    public string SceneDoc(string name, string json) => Write(Path.Combine(ScenesDir, name + ".json"), json);

    static string Write(string p, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, content);
        return p;
    }

    /// <summary>Loads a scene document now (single) and returns the scene.</summary>
    public Scene Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        World.Scenes.LoadScene(name, mode);
        Tw.Step();
        return World.Scenes.GetSceneByName(name) ?? throw new InvalidOperationException($"scene '{name}' did not load");
    }

    /// <summary>The root or descendant at a path ("Level/Props/Crate") of a scene.</summary>
    public static GameObject At(Scene scene, string path)
    {
        var parts = path.Split('/', 2);
        var root = scene.Roots.Single(r => r.Name == parts[0] && !r.IsDestroyed);
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])?.GameObject ?? throw new InvalidOperationException($"no '{path}'");
    }

    public IReadOnlyList<LogEntry> Logs => Tw.Logs;
    /// <summary>Warnings and errors logged so far, as text.</summary>
    public string[] Problems => Tw.Logs.Where(l => l.Type != LogType.Log).Select(l => l.Message).ToArray();
    public LogEntry[] LogsAbout(string text) => Tw.Logs.Where(l => l.Message.Contains(text, StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        Tw.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public enum DocMood { Calm, Angry, Sleepy }

[Serializable]
public class DocStats
{
    public int hp;
    public float speed;
    public List<string> tags = new();
}

[Serializable]
public struct DocPair
{
    public int a;
    public Vector2 b;
}

/// <summary>A component with a field of every authored kind.</summary>
public sealed class DocAll : Behaviour
{
    public int i;
    public long big;
    public float f;
    public double d;
    public bool b;
    public string s = "default";
    public DocMood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q = Quaternion.Identity;
    public Color color;
    public int[] ints = [];
    public DocMood[] moods = [];
    public List<Vector3> points = new();
    public DocStats stats = new();
    public DocStats[] statsList = [];
    public DocPair pair;
    public int? maybe;
    public DateTime when;
    [SerializeField] float hidden = -1f;
    public float Hidden => hidden;
}

/// <summary>References to objects, components and resources.</summary>
public sealed class DocLinks : Behaviour
{
    public GameObject? target;
    public Transform? targetTransform;
    public DocAll? all;
    public DocLinks? other;
    public DocLinks[] chain = [];
    public TextAsset? text;
    public DocRecord? record;
    public GameObject? prefab;
    public DocAll? prefabAll;

    /// <summary>What the references looked like when Awake ran.</summary>
    [NonSerialized] public string awakeSaw = "";

    protected override void Awake() => awakeSaw = $"{target?.Name ?? "-"}:{all?.i.ToString() ?? "-"}";
}

public class DocRecord : DataRecord
{
    public int coins;
    public string title = "";
    public DocRecord? next;
    public List<int> levels = new();
    [NonSerialized] public int loadedCalls;
    [NonSerialized] public int coinsAtLoad = -1;

    protected override void OnLoaded() { loadedCalls++; coinsAtLoad = coins; }
}

public sealed class DocOtherRecord : DataRecord
{
    public string note = "";
}
