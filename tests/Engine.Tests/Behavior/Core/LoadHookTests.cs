/*
 * Checks which methods LoadHooks.Find returns for an assembly and in what order. The holder types
 * are declared, and most of their methods listed, out of name order, so the expected result can
 * only come from sorting, and unmarked, instance and parameterised methods sit among them as cases
 * to be left out.
 */
using System.Reflection;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

/// <summary>Marked methods of this test assembly: only the static parameterless ones are load hooks.</summary>
static class ZHookHolder
{
    [AfterFirstSceneLoad] static void Second() { }
    [AfterFirstSceneLoad] public static void First() { }
    [AfterFirstSceneLoad] static void WithArgument(int _) { }
    static void Unmarked() { }

    public static class Nested
    {
        [AfterFirstSceneLoad] internal static void Inner() { }
    }
}

sealed class AHookInstanceHolder
{
    [AfterFirstSceneLoad] public void OnAnInstance() { }
    [AfterFirstSceneLoad] static void Hook() { }
}

public sealed class LoadHookTests
{
    [Fact]
    public void The_hooks_of_an_assembly_are_its_marked_static_parameterless_methods_by_type_then_method_name()
    {
        var hooks = LoadHooks.Find([typeof(LoadHookTests).Assembly]);
        // The slice drops the namespace and its dot but keeps the plus sign of a nested type. The
        // list is exact, so another marked static parameterless method in this assembly changes
        // the result.
        Assert.Equal(
            ["AHookInstanceHolder.Hook", "ZHookHolder.First", "ZHookHolder.Second", "ZHookHolder+Nested.Inner"],
            hooks.Select(m => $"{m.DeclaringType!.FullName![(m.DeclaringType.Namespace!.Length + 1)..]}.{m.Name}"));
        Assert.Empty(LoadHooks.Find([typeof(World).Assembly])); // the engine marks none of its own
    }
}
