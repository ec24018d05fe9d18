using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Slingtruck.Engine;

/// <summary>
/// Marks a static parameterless method that the engine calls once per process, after the first scene's components
/// woke and before their first frame.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AfterFirstSceneLoadAttribute : Attribute { }

public static class LoadHooks
{
    /// <summary>
    /// Finds the marked methods of the given assemblies, in a stable order (assembly, type and method name). The marks
    /// are read from each assembly's custom-attribute table, so only the marked methods are looked up: listing every
    /// type's methods through reflection would load every type of the program at start-up. An assembly whose metadata
    /// cannot be read that way (one made at run time) is listed through reflection.
    /// </summary>
    public static IReadOnlyList<MethodInfo> Find(IEnumerable<Assembly> assemblies)
    {
        var found = new List<MethodInfo>();
        foreach (var asm in assemblies.OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            var marked = new List<MethodInfo>();
            if (!FindMarked(asm, marked)) ListByReflection(asm, marked);
            found.AddRange(marked.OrderBy(m => m.DeclaringType?.FullName, StringComparer.Ordinal).ThenBy(m => m.Name, StringComparer.Ordinal));
        }
        return found;
    }

    static bool Fits(MethodInfo m) => m.IsStatic && m.IsDefined(typeof(AfterFirstSceneLoadAttribute)) && m.GetParameters().Length == 0;

    static void ListByReflection(Assembly asm, List<MethodInfo> into)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (Fits(m)) into.Add(m);
    }

    /// <summary>The methods the assembly's custom-attribute table marks with <see cref="AfterFirstSceneLoadAttribute"/>;
    /// false when the assembly's metadata cannot be read in place.</summary>
    static unsafe bool FindMarked(Assembly asm, List<MethodInfo> into)
    {
        if (asm.IsDynamic || !asm.TryGetRawMetadata(out byte* blob, out int length)) return false;
        var reader = new MetadataReader(blob, length);
        var mark = typeof(AfterFirstSceneLoadAttribute);
        foreach (var h in reader.CustomAttributes)
        {
            var attribute = reader.GetCustomAttribute(h);
            if (attribute.Parent.Kind != HandleKind.MethodDefinition || !NamesType(reader, attribute.Constructor, mark)) continue;
            MethodBase? m;
            try { m = asm.ManifestModule.ResolveMethod(MetadataTokens.GetToken(attribute.Parent)); }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException) { continue; }
            if (m is MethodInfo mi && Fits(mi)) into.Add(mi);
        }
        return true;
    }

    /// <summary>Whether an attribute's constructor belongs to a type of <paramref name="type"/>'s namespace and name
    /// (defined in the same assembly, or referenced from another); <see cref="Fits"/> then checks the very type.</summary>
    static bool NamesType(MetadataReader reader, EntityHandle constructor, Type type)
    {
        StringHandle name, ns;
        switch (constructor.Kind)
        {
            case HandleKind.MethodDefinition:
                var def = reader.GetTypeDefinition(reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType());
                (name, ns) = (def.Name, def.Namespace);
                break;
            case HandleKind.MemberReference:
                var parent = reader.GetMemberReference((MemberReferenceHandle)constructor).Parent;
                if (parent.Kind != HandleKind.TypeReference) return false;
                var r = reader.GetTypeReference((TypeReferenceHandle)parent);
                (name, ns) = (r.Name, r.Namespace);
                break;
            default:
                return false;
        }
        return reader.StringComparer.Equals(name, type.Name) && reader.StringComparer.Equals(ns, type.Namespace ?? "");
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
