/*
 * Checks how ReflectionUtility finds types by configured or former name, lists the program's
 * types, and creates instances. The tests run against the program's real assemblies, so the
 * expected names and library list change whenever a type moves or a library is added. The lists
 * can be rebuilt after ResetForTests, and the tests rely on a rebuild giving the same order. Two
 * small nested classes supply the constructors that the creation test needs.
 */
using Halcyra;
using Halcyra.Host;
using Halcyra.Initialization;
using Halcyra.Utility;
using Slingtruck.App.Tests.Support;

namespace Slingtruck.App.Tests.Behavior;

public sealed class ReflectionTests : AppTest
{
    /// <summary>
    /// The bare name, the fully qualified one and the one with only a library name must all lead to
    /// the same type, since a configuration may hold any of these forms.
    /// </summary>
    [Theory]
    [InlineData("Halcyra.Initialization.PluginsRemoteConfigHandler")]
    [InlineData("Halcyra.Initialization.PluginsRemoteConfigHandler, Slingtruck, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("Halcyra.Initialization.PluginsRemoteConfigHandler, Slingtruck")]
    public void A_configured_type_name_resolves_with_or_without_its_library(string name)
        => Assert.Equal(typeof(PluginsRemoteConfigHandler), ReflectionUtility.GetTypeIncludingFormerNames(name));

    /// <summary>
    /// Two former names may map to one type, and a former interface-style name may map to a class:
    /// "Halcyra.IFrameHost" gives FrameHostService.
    /// </summary>
    [Theory]
    [InlineData("Halcyra.Data.PropertyTree", typeof(PropertyTree))]
    [InlineData("Halcyra.Data.Container", typeof(PropertyTree))]
    [InlineData("Halcyra.IFrameHost", typeof(FrameHostService))]
    public void A_former_name_resolves_to_the_current_type(string former, Type current)
        => Assert.Equal(current, ReflectionUtility.GetTypeIncludingFormerNames(former));

    [Fact]
    public void Unknown_and_empty_names_resolve_to_none()
    {
        Assert.Null(ReflectionUtility.GetTypeIncludingFormerNames("Halcyra.NoSuchType"));
        Assert.Null(ReflectionUtility.GetTypeIncludingFormerNames(""));
    }

    [Fact]
    public void Generic_names_resolve_with_former_names_in_their_arguments()
    {
        // The former name sits inside the type argument, with its own library name, so translating
        // only the outer name would not find the list type.
        var name = "System.Collections.Generic.List`1[[Halcyra.Data.PropertyTree, Slingtruck]], System.Private.CoreLib";
        Assert.Equal(typeof(List<PropertyTree>), ReflectionUtility.GetTypeIncludingFormerNames(name));
    }

    [Fact]
    public void The_type_list_covers_the_program_only_in_a_stable_order()
    {
        var services = ReflectionUtility.GetInheritingTypes(typeof(ICoreService), true, true);
        Assert.Contains(typeof(IFrameHostService), services);
        Assert.Contains(typeof(CoreService), services);
        // The test library holds types of its own, but none of them may show up among the
        // program's services.
        Assert.DoesNotContain(services, t => t.Assembly == typeof(ReflectionTests).Assembly);
        Assert.DoesNotContain(ReflectionUtility.GetAllTypes(), t => t.Assembly.GetName().Name!.StartsWith("System", StringComparison.Ordinal));
        // Without the two flags, the same query leaves out interfaces and abstract classes.
        var concrete = ReflectionUtility.GetInheritingTypes(typeof(ICoreService));
        Assert.DoesNotContain(concrete, t => t.IsAbstract || t.IsInterface);
        // The reset comes between two identical queries; Assert.Equal compares element by element,
        // so a rebuilt list in another order fails.
        ReflectionUtility.ResetForTests();
        Assert.Equal(concrete, ReflectionUtility.GetInheritingTypes(typeof(ICoreService)));
    }

    [Fact]
    public void The_listed_libraries_are_the_program_and_the_libraries_built_on_the_engine()
    {
        // The test host (this library, the test framework) and the packages are left out; the kits, which the program
        // reaches only through references, are in.
        var names = ReflectionUtility.ProgramAssemblies().Select(a => a.GetName().Name).ToArray();
        Assert.Equal(["Slingtruck", "Slingtruck.Engine", "Slingtruck.Kits"], names);
    }

    [Fact]
    public void Inheritance_tests_understand_open_generic_bases()
    {
        // An open generic such as BaseObjectPool<> is never a direct base of ObjectPool<string>,
        // so a plain IsAssignableFrom would answer false here.
        Assert.True(ReflectionUtility.InheritsOrImplements(typeof(ObjectPool<string>), typeof(BaseObjectPool<>)));
        Assert.True(ReflectionUtility.InheritsOrImplements(typeof(ObjectPool<string>), typeof(IObjectPool<>)));
        Assert.False(ReflectionUtility.InheritsOrImplements(typeof(string), typeof(IObjectPool<>)));
    }

    [Fact]
    public void Creating_an_instance_reports_a_missing_constructor_and_passes_a_constructor_error_on()
    {
        Assert.Null(ReflectionUtility.CreateInstance((Type?)null));
        Assert.Null(ReflectionUtility.CreateInstance(typeof(NeedsArgument)));
        // The count spans both calls above: together they log exactly one report.
        Assert.Equal(1, CountLogs("Exception has not been thrown!"));
        // Assert.Throws demands the exact type, so an error still wrapped in a
        // TargetInvocationException would fail the test.
        Assert.Throws<InvalidTimeZoneException>(() => ReflectionUtility.CreateInstance(typeof(Throws)));
        Assert.Equal("7", ((NeedsArgument)ReflectionUtility.CreateInstance(typeof(NeedsArgument), "7")!).Value);
    }

    public sealed class NeedsArgument { public readonly string Value; public NeedsArgument(string v) { Value = v; } }
    public sealed class Throws { public Throws() => throw new InvalidTimeZoneException("ctor"); }
}
