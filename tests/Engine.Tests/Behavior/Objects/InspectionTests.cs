/*
 * Checks which members Inspection offers for a type, using two nested sample classes that mix
 * members to be found with members to be left out. The expected name lists fix the order as well
 * as the choice, so adding or moving a member in the samples changes the results. A separate test
 * checks what Application reports about the system.
 */
namespace Slingtruck.Engine.Tests.Behavior;

public sealed class InspectionTests
{
    public class BaseTool : Behaviour
    {
        /// <summary>
        /// Declared in the base class, so it has to come before the fields of Tool.
        /// </summary>
        public int baseCount;
        public virtual void Reset() { }
        public void Shared() { }
    }

    /// <summary>
    /// Beside the members that are offered stands a counterexample for each rule: a property, an
    /// internal field, a static field, a method with a result, one with an argument, a generic one,
    /// a static one and an event.
    /// </summary>
    public sealed class Tool : BaseTool
    {
        public string label = "";
        [Range(0.5f, 4f)] public float speed;
        public bool armed;
        public int hidden { get; set; }
        internal float notPublic = 1f;
        public static int staticField;
        public override void Reset() { }
        public void Fire() { }
        public int Count() => 0;
        public void Aim(float angle) { _ = angle; }
        public void Generic<T>() { }
        public static void StaticAction() { }
        public event Action? Fired { add { } remove { } }
    }

    [Fact]
    public void Fields_are_public_instance_fields_base_first_in_declaration_order_with_their_range()
    {
        var fs = Inspection.PublicFields(typeof(Tool));
        Assert.Equal(["baseCount", "label", "speed", "armed"], fs.Select(f => f.Name));
        var range = Inspection.RangeOf(fs[2]);
        Assert.NotNull(range);
        // The limits come from the attribute on speed; label has none, so its range is null.
        Assert.Equal((0.5f, 4f), (range.Min, range.Max));
        Assert.Null(Inspection.RangeOf(fs[1]));
        // A second call returns the same list object, so a caller that changed it would change
        // what others see.
        Assert.Same(fs, Inspection.PublicFields(typeof(Tool)));
    }

    [Fact]
    public void Actions_are_parameterless_void_methods_without_the_routine_and_timer_built_ins()
    {
        var ms = Inspection.ParameterlessActions(typeof(Tool));
        // The override of Reset stands once, at the overriding class's place; accessors, functions, methods with
        // arguments, generic and static methods, StopAllCoroutines of every behaviour are not offered.
        Assert.Equal(["Shared", "Reset", "Fire"], ms.Select(m => m.Name));
        // Reset is listed after Shared, although the base declares it first, because the method
        // found is the override in Tool.
        Assert.Equal(typeof(Tool), ms[1].DeclaringType);
        Assert.DoesNotContain(Inspection.ParameterlessActions(typeof(Behaviour)), m => m.Name == nameof(Behaviour.StopAllCoroutines));
    }

    [Fact]
    public void Device_facts_name_the_system_without_a_store_or_a_log_file()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+$", Application.EngineVersion);
        Assert.False(string.IsNullOrWhiteSpace(Application.OperatingSystemDescription));
        Assert.Matches("^[A-Z]{2}$", Application.SystemRegion);
        // With no store and no log file these two are null, so a caller has to handle null.
        Assert.Null(Application.InstallerName);
        Assert.Null(Application.ConsoleLogPath);
    }
}
