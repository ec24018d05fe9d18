using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior.Core;

/// <summary>
/// What a player can reach is only what the authored content wires: a component placed with an empty reference does
/// nothing where it should. The check reads every scene, prefab and layout document once its objects woke (the rule
/// is on <see cref="AuthoredWiring"/>) and fails on each unset reference field that Support/unset-fields.txt does not
/// give a reason for, and on each line of that list that no longer matches anything.
/// </summary>
public sealed class AuthoredWiringTests
{
    /// <summary>
    /// Held off while the settings popup, rate-us prompt, ad panels, slingshot hints, truck sounds and the other wiring
    /// of the same round are still on their own branches: flip this to true once they landed (or run the suite with
    /// SLINGTRUCK_WIRING_CHECK=1 to see the table now). It holds off the component placement check
    /// (<see cref="ComponentPlacementTests"/>) too.
    /// </summary>
    const bool WiringLanded = true;

    public static bool Enforced => WiringLanded || Environment.GetEnvironmentVariable("SLINGTRUCK_WIRING_CHECK") == "1";

    [Fact(Skip = "the content wiring of this round is still on other branches: set WiringLanded (or SLINGTRUCK_WIRING_CHECK=1)", SkipUnless = nameof(Enforced))]
    public void Every_reference_the_authored_documents_leave_unset_has_a_reason_on_the_list()
    {
        var list = UnsetFieldList.Load();
        var (unset, documents) = AuthoredWiring.ScanAll();
        Assert.True(documents >= AuthoredWiring.SceneNames().Count + 50, $"only {documents} documents were read from {AuthoredWiring.ContentRoot}");

        var unexplained = unset.Where(u => list.Match(u) is null).ToList();
        var used = unset.Select(list.Match).OfType<UnsetFieldList.Entry>().ToHashSet();
        var stale = list.Entries.Where(e => !used.Contains(e)).ToList();
        if (unexplained.Count == 0 && stale.Count == 0) return;

        var message = new System.Text.StringBuilder();
        if (unexplained.Count > 0)
        {
            message.AppendLine($"{unexplained.Count} reference fields are left unset in {unexplained.Select(u => u.Document).Distinct().Count()} documents and have no reason in {UnsetFieldList.SourcePath}:");
            message.Append(AuthoredWiring.Table(["component.field", "unset", "documents"],
                unexplained.GroupBy(u => u.Component.Name + "." + u.Field.Split('[', '.')[0]).OrderBy(g => g.Key, StringComparer.Ordinal)
                    .Select(g => new[] { g.Key, g.Count().ToString(CultureInfo.InvariantCulture), g.Select(u => u.Document).Distinct().Count().ToString(CultureInfo.InvariantCulture) })));
            message.AppendLine("Each of them:");
            message.Append(AuthoredWiring.Table(["document", "object", "component.field", "is"],
                unexplained.OrderBy(u => u.Document, StringComparer.Ordinal).ThenBy(u => u.ObjectPath, StringComparer.Ordinal)
                    .Select(u => new[] { u.Document, u.ObjectPath, u.Key, u.Problem })));
            message.AppendLine("Wire each in its document; or, when the written behaviour leaves it empty or the code fills it at run time, add 'Type.field  reason' to the list.");
        }
        if (stale.Count > 0)
        {
            message.AppendLine($"{stale.Count} lines of {UnsetFieldList.SourcePath} match no unset field any more; remove them:");
            message.Append(AuthoredWiring.Table(["line", "entry"], stale.Select(e => new[] { e.Line.ToString(CultureInfo.InvariantCulture), e.Text })));
        }
        Assert.Fail(message.ToString());
    }

    [Fact]
    public void Every_line_of_the_list_names_an_authored_reference_field_and_gives_a_reason()
    {
        var list = UnsetFieldList.Load();
        Assert.Empty(list.Problems);
        Assert.NotEmpty(list.Entries);

        var components = new[] { typeof(EngineObject).Assembly, typeof(GameEvents).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t))
            .ToLookup(t => t.Name);
        var documents = AuthoredWiring.SceneNames().Select(AuthoredWiring.SceneDocument)
            .Concat(AuthoredWiring.PrefabPaths().Select(AuthoredWiring.PrefabDocument)).ToHashSet();
        var wrong = new List<string>();
        foreach (var e in list.Entries)
        {
            var top = e.Field.Split('[', '.')[0];
            var type = components[e.Type].FirstOrDefault();
            if (type is null) { wrong.Add($"line {e.Line}: no component type '{e.Type}'"); continue; }
            if (AuthoredWiring.AuthoredFields(type).All(f => f.Name != top)) wrong.Add($"line {e.Line}: {e.Type} has no authored public field '{top}'");
            foreach (var d in e.Documents.Where(d => !documents.Contains(d))) wrong.Add($"line {e.Line}: no document '{d}'");
            if (e.Reason.Length < 12) wrong.Add($"line {e.Line}: '{e.Reason}' is not a reason");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        var keys = list.Entries.Select(e => e.Text).ToList();
        Assert.True(keys.Count == keys.Distinct().Count(), "an entry is listed twice");
    }

    [Fact]
    public void The_check_reports_empty_references_and_counts_what_waking_fills()
    {
        using var gw = new GameWorld();
        var folder = Path.Combine(gw.DataDir, "scenes");
        Directory.CreateDirectory(folder);
        // Root's probe leaves target unset, points empty, the second slot and the first sound's clip null; the probe of
        // the inactive child is fully wired and fills its own reference when it wakes, which the check switches it on for.
        File.WriteAllText(Path.Combine(folder, "Probe.json"), """
            { "objects": [
              { "name": "Root", "id": "root",
                "components": [ { "type": "WiringProbe", "fields": {
                  "anchor": {"ref": "child"}, "slots": [ {"ref": "root"}, null ], "sounds": [ { "volume": 0.5 } ] } } ],
                "children": [
                  { "name": "Hidden", "id": "child", "active": false,
                    "components": [ { "type": "WiringProbe", "fields": {
                      "target": {"ref": "root"}, "anchor": {"ref": "root"}, "points": [ {"ref": "root"} ], "slots": [ {"ref": "root"} ] } } ] } ] } ] }
            """);

        var unset = AuthoredWiring.ScanScene(gw, "Probe", folder);

        Assert.Equal(
            ["Root WiringProbe.points empty", "Root WiringProbe.slots[1] null", "Root WiringProbe.sounds[0].clip null", "Root WiringProbe.target null"],
            unset.Select(u => $"{u.ObjectPath} {u.Key} {u.Problem}").Order(StringComparer.Ordinal));
        Assert.All(unset, u => Assert.Equal("content/scenes/Probe.json", u.Document));

        // Entries cover a field by its base type, an item's field for every item, and only in the documents they name.
        var list = UnsetFieldList.Parse([
            "# a comment",
            "Behaviour.slots  every slot after the first is filled by the code",
            "WiringProbe.sounds[].clip  the sound is chosen when it plays",
            "WiringProbe.target @content/scenes/Other.json  wired in another scene only",
        ]);
        Assert.Empty(list.Problems);
        Assert.Equal(["WiringProbe.points", "WiringProbe.target"], unset.Where(u => list.Match(u) is null).Select(u => u.Key).Order(StringComparer.Ordinal));
        Assert.Single(UnsetFieldList.Parse(["WiringProbe.target"]).Problems);
    }
}

/// <summary>A component with every kind of field the wiring check reads or skips.</summary>
public sealed class WiringProbe : Behaviour
{
    [Serializable]
    public sealed class Sound
    {
        public AudioClip? clip;
        public float volume = 1f;
    }

    public GameObject? target;
    public Transform? anchor;
    public List<Transform> points = new();
    public Transform?[] slots = [];
    public Sound[] sounds = [];
    public int count;
    public string? title;
    public Vector3 offset;
    /// <summary>Filled when the component wakes.</summary>
    public Transform? own;
    [NonSerialized] public GameObject? runtime;
    readonly GameObject? fixedReference = null;

    public GameObject? Fixed => fixedReference;

    protected override void Awake() => own = Transform;
}
