using System.Reflection;

namespace Slingtruck.Engine;

/// <summary>The value range of a number field, for tools that offer a slider for it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;
    public float Max { get; } = max;
}

/// <summary>
/// What a tool may read and call on a component through reflection: its public instance fields in declaration order
/// and its public parameterless methods that return nothing. Lists are made once per type.
/// </summary>
public static class Inspection
{
    static readonly Dictionary<Type, FieldInfo[]> fields = new();
    static readonly Dictionary<Type, MethodInfo[]> actions = new();

    /// <summary>Public instance fields, base class first, each class's in declaration order; a hiding field replaces the hidden one.</summary>
    public static IReadOnlyList<FieldInfo> PublicFields(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (fields)
        {
            if (fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            foreach (var t in BaseFirst(type))
            {
                var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
                Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var f in declared)
                {
                    list.RemoveAll(x => x.Name == f.Name);
                    list.Add(f);
                }
            }
            return fields[type] = list.ToArray();
        }
    }

    /// <summary>The declared value range of a field, or null.</summary>
    public static RangeAttribute? RangeOf(FieldInfo field) => field.GetCustomAttribute<RangeAttribute>();

    /// <summary>
    /// Public instance methods that take no arguments and return nothing, base class first, each class's in
    /// declaration order (an override stands at its own class's place); without the engine's two built-in operations
    /// on every behaviour, which stop its routines and cancel its timed calls.
    /// </summary>
    public static IReadOnlyList<MethodInfo> ParameterlessActions(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (actions)
        {
            if (actions.TryGetValue(type, out var cached)) return cached;
            var list = new List<MethodInfo>();
            foreach (var t in BaseFirst(type))
            {
                var declared = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
                Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var m in declared)
                {
                    if (m.ReturnType != typeof(void) || m.GetParameters().Length != 0 || m.IsSpecialName || m.ContainsGenericParameters) continue;
                    if (IsBuiltIn(m)) continue;
                    // An override moves the method to the overriding class's place in the list; it is listed once.
                    var root = m.GetBaseDefinition();
                    if (root != m) list.RemoveAll(x => x.GetBaseDefinition() == root);
                    list.Add(m);
                }
            }
            return actions[type] = list.ToArray();
        }
    }

    static bool IsBuiltIn(MethodInfo m)
        => m.DeclaringType == typeof(Behaviour) && m.Name is nameof(Behaviour.StopAllCoroutines) or "CancelInvoke";

    static List<Type> BaseFirst(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        return chain;
    }
}
