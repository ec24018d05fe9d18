using System.Reflection;

namespace Slingtruck.Engine;

/// <summary>
/// Finds engine-object types (components, records) named in documents, by simple name ("Crate") or full name
/// ("Slingtruck.Game.Crate"; a nested type also as "Outer.Inner" or "Outer+Inner"). Only the engine assembly and the
/// loaded assemblies that reference it are searched. The index is built once and rebuilt only when a lookup misses
/// after more assemblies were loaded.
/// </summary>
public static class TypeRegistry
{
    static readonly object gate = new();
    static readonly string engineName = typeof(EngineObject).Assembly.GetName().Name!;
    static Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    static Dictionary<string, List<Type>> bySimpleName = new(StringComparer.Ordinal);
    static int scannedAssemblies = -1;

    /// <summary>
    /// Resolves <paramref name="name"/> to a type deriving from <paramref name="baseType"/>. On failure returns null and
    /// says why in <paramref name="problem"/> (unknown name, or a simple name that several types share).
    /// </summary>
    public static Type? Resolve(string name, Type baseType, out string? problem)
    {
        lock (gate)
        {
            if (scannedAssemblies < 0) Scan();
            var t = Find(name, baseType, out problem);
            if (t is null && problem is null && AppDomain.CurrentDomain.GetAssemblies().Length != scannedAssemblies)
            {
                Scan();
                t = Find(name, baseType, out problem);
            }
            problem ??= t is null ? $"unknown type '{name}'" : null;
            return t;
        }
    }

    static Type? Find(string name, Type baseType, out string? problem)
    {
        problem = null;
        if (byFullName.TryGetValue(name, out var full)) return baseType.IsAssignableFrom(full) ? full : null;
        if (!bySimpleName.TryGetValue(name, out var list)) return null;
        Type? found = null;
        foreach (var t in list)
        {
            if (!baseType.IsAssignableFrom(t)) continue;
            if (found is not null)
            {
                problem = $"type name '{name}' is ambiguous ({string.Join(", ", list.Where(baseType.IsAssignableFrom).Select(x => x.FullName))}); use the full name";
                return null;
            }
            found = t;
        }
        return found;
    }

    static void Scan()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in assemblies.OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            if (asm.IsDynamic || !ReferencesEngine(asm)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsGenericTypeDefinition || !typeof(EngineObject).IsAssignableFrom(t) || t.FullName is null) continue;
                full.TryAdd(t.FullName, t);
                if (t.IsNested) full.TryAdd(t.FullName.Replace('+', '.'), t);
                if (!simple.TryGetValue(t.Name, out var list)) simple[t.Name] = list = new List<Type>(1);
                list.Add(t);
            }
        }
        byFullName = full;
        bySimpleName = simple;
        scannedAssemblies = assemblies.Length;
    }

    static bool ReferencesEngine(Assembly asm)
    {
        if (asm == typeof(EngineObject).Assembly) return true;
        foreach (var r in asm.GetReferencedAssemblies()) if (r.Name == engineName) return true;
        return false;
    }
}
