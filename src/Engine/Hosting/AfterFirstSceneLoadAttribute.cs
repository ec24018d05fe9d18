using System.Reflection;

namespace Slingtruck.Engine;

/// <summary>
/// Marks a static parameterless method that the engine calls once per process, after the first scene's components
/// woke and before their first frame.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AfterFirstSceneLoadAttribute : Attribute { }

public static class LoadHooks
{
    /// <summary>Finds the marked methods of the given assemblies, in a stable order (assembly, type and method name).</summary>
    public static IReadOnlyList<MethodInfo> Find(IEnumerable<Assembly> assemblies)
    {
        var found = new List<MethodInfo>();
        foreach (var asm in assemblies.OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(m => m.Name, StringComparer.Ordinal))
                    if (m.IsDefined(typeof(AfterFirstSceneLoadAttribute)) && m.GetParameters().Length == 0) found.Add(m);
        }
        return found;
    }

    /// <summary>Runs the hooks of the given assemblies when the world's first scene has woken.</summary>
    public static void Install(World world, IEnumerable<Assembly> assemblies)
    {
        var hooks = Find(assemblies);
        world.AfterFirstSceneLoad += () =>
        {
            foreach (var m in hooks)
            {
                try { m.Invoke(null, null); }
                catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
                catch (Exception e) { Debug.LogException(e); }
            }
        };
    }
}
