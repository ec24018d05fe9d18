using System.Collections;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior.Core;

/// <summary>
/// A component type that no scene ever holds does nothing a player can see: every concrete component type of the
/// program is placed by an authored document, added by the program's code, or named with a reason on
/// Support/unplaced-components.txt (the rule is on <see cref="ComponentPlacement"/>). Held off by the same switch as
/// the wiring check, <see cref="AuthoredWiringTests.Enforced"/>, while this round's content is still on other branches.
/// </summary>
public sealed class ComponentPlacementTests
{
    [Fact(Skip = "the content of this round is still on other branches: set AuthoredWiringTests.WiringLanded (or SLINGTRUCK_WIRING_CHECK=1)",
          SkipUnless = nameof(AuthoredWiringTests.Enforced), SkipType = typeof(AuthoredWiringTests))]
    public void Every_component_type_of_the_program_is_placed_added_by_code_or_listed_with_a_reason()
    {
        var list = UnplacedComponentList.Load();
        var placed = ComponentPlacement.PlacedTypes();
        var added = ComponentPlacement.AddedByCode();
        var types = ComponentPlacement.ComponentTypes();

        var nowhere = types.Where(t => !placed.ContainsKey(t) && !added.ContainsKey(t) && list.Match(t) is null).ToList();
        var stale = list.Entries
            .Select(e => (e, type: types.FirstOrDefault(t => list.Match(t) == e)))
            .Where(x => x.type is not null && (placed.ContainsKey(x.type) || added.ContainsKey(x.type)))
            .Select(x => $"line {x.e.Line}: {x.e.Type} is {(placed.TryGetValue(x.type!, out var d) ? "placed by " + d : "added by " + added[x.type!])}")
            .ToList();
        if (nowhere.Count == 0 && stale.Count == 0) return;

        var message = new System.Text.StringBuilder();
        if (nowhere.Count > 0)
        {
            message.AppendLine($"{nowhere.Count} component types are placed by no authored document, added by no code and not on {UnplacedComponentList.SourcePath}:");
            message.Append(AuthoredWiring.Table(["type", "namespace"], nowhere.Select(t => new[] { t.Name, t.Namespace ?? "" })));
            message.AppendLine("Place each in the content that shows it; or, for a demo, test-only or dormant type, add 'Type  reason' to the list.");
        }
        if (stale.Count > 0)
        {
            message.AppendLine($"{stale.Count} lines of {UnplacedComponentList.SourcePath} name a type that is placed or added now; remove them:");
            foreach (var s in stale) message.AppendLine("  " + s);
        }
        Assert.Fail(message.ToString());
    }

    [Fact]
    public void Every_line_of_the_list_names_a_component_type_of_the_program_once_with_a_reason()
    {
        var list = UnplacedComponentList.Load();
        Assert.Empty(list.Problems);
        var types = ComponentPlacement.ComponentTypes();
        var wrong = list.Entries.Where(e => !types.Any(t => list.Match(t) == e)).Select(e => $"line {e.Line}: no concrete component type '{e.Type}' in the program")
            .Concat(list.Entries.Where(e => e.Reason.Length < 12).Select(e => $"line {e.Line}: '{e.Reason}' is not a reason"))
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.True(list.Entries.Count == list.Entries.Select(e => e.Type).Distinct().Count(), "a type is listed twice");
        Assert.Single(UnplacedComponentList.Parse(["JustAName"]).Problems);
    }

    [Fact]
    public void The_check_sees_documents_place_types_and_code_add_them_in_lambdas_and_iterators_but_not_look_them_up()
    {
        var placed = ComponentPlacement.PlacedTypes();
        Assert.Matches(@"^(content/scenes|resources)/[^ ]+\.json$", placed[typeof(UIManager)]);   // the first document by path that names it
        Assert.Contains(typeof(OnExitingRampTrigger), placed.Keys);
        Assert.Contains(typeof(BoxCollider), placed.Keys);                   // names resolve as the documents' loader resolves them
        Assert.DoesNotContain(typeof(DistanceTracker), placed.Keys);

        // the truck's distance tracker is added by the scene's hook when it wakes
        Assert.StartsWith("Slingtruck.Game.DistanceTrackerHook.", ComponentPlacement.AddedByCode()[typeof(DistanceTracker)]);

        var here = ComponentPlacement.AddedBy(typeof(PlacementFixture).Assembly);
        Assert.Contains(typeof(AddedInALambda), here.Keys);
        Assert.Contains(typeof(AddedInAnIterator), here.Keys);
        Assert.DoesNotContain(typeof(OnlyLookedUp), here.Keys);
    }
}

public sealed class AddedInALambda : Behaviour;
public sealed class AddedInAnIterator : Behaviour;
public sealed class OnlyLookedUp : Behaviour;

/// <summary>Code that adds components the ways the program's code does, for the placement check's own test.</summary>
static class PlacementFixture
{
    public static readonly Func<GameObject, Component> InALambda = go => go.AddComponent<AddedInALambda>();

    public static IEnumerator InAnIterator(GameObject go)
    {
        yield return null;
        go.AddComponent<AddedInAnIterator>();
        yield return go.GetComponent<OnlyLookedUp>();
    }
}
