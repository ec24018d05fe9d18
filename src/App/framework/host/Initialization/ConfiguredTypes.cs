using System.Reflection;
using Halcyra.Utility;

namespace Halcyra.Initialization;

/// <summary>
/// Turns a class name read from configuration (a service implementation, the start-up remote-configuration handler;
/// the shipped document or a stored patch in the data folder) into a type the start-up may create: only a class of
/// the program's own libraries (those <see cref="ReflectionUtility"/> lists, and the running program itself), and
/// only a concrete one that fulfils the expected contract. Nothing is loaded, and no instance is made, for a name
/// that fails either test: a configuration that names a platform class (a socket, a process, a file) gets a refusal,
/// not an object.
/// </summary>
public static class ConfiguredTypes
{
    static HashSet<string>? ownNames;
    static List<Assembly>? ownAssemblies;
    static readonly object gate = new();

    /// <summary>The program's own libraries: the listed ones, and the running program when it is built on the engine (a test host is).</summary>
    static (HashSet<string> names, List<Assembly> assemblies) Own()
    {
        lock (gate)
        {
            if (ownNames is not null) return (ownNames, ownAssemblies!);
            var list = ReflectionUtility.ProgramAssemblies().ToList();
            var entry = Assembly.GetEntryAssembly();
            if (entry is not null && ReflectionUtility.IsProgramLibrary(entry) && !list.Contains(entry)) list.Add(entry);
            ownAssemblies = list;
            ownNames = new HashSet<string>(list.Select(a => a.GetName().Name!), StringComparer.Ordinal);
            return (ownNames, ownAssemblies);
        }
    }

    /// <summary>Whether the type belongs to one of the program's own libraries.</summary>
    public static bool IsOwn(Type type) => Own().names.Contains(type.Assembly.GetName().Name ?? "");

    /// <summary>A class that can be created as a <paramref name="contract"/>: concrete, closed and assignable to it.</summary>
    public static bool Fulfils(Type type, Type contract)
        => type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters && contract.IsAssignableFrom(type);

    /// <summary>
    /// Resolves <paramref name="typeName"/> (a full name, optionally followed by its library and version parts, or a
    /// former name) among the program's own classes and checks it against <paramref name="contract"/>. Returns null
    /// with <paramref name="problem"/> saying why when it is refused; null with no problem when the name is empty.
    /// </summary>
    public static Type? Resolve(string? typeName, Type contract, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(typeName)) return null;
        string name = ReflectionUtility.StripAssemblyFullyQualifiedTypeName(typeName).Trim();
        if (name.Contains('[') || name.Contains('`'))
        {
            problem = "generic type names are not accepted here";
            return null;
        }
        string? library = null;
        int comma = name.LastIndexOf(',');
        if (comma >= 0)
        {
            library = name[(comma + 1)..].Trim();
            name = name[..comma].Trim();
        }
        var (names, assemblies) = Own();
        if (library is not null && !names.Contains(library))
        {
            problem = $"the library '{library}' is not part of the program";
            return null;
        }
        // Without a library part the look-up stays inside the listed types (and their former names): nothing is loaded.
        var type = ReflectionUtility.GetTypeIncludingFormerNames(name);
        if (type is null)
            foreach (var a in assemblies)
                if ((type = a.GetType(name, throwOnError: false)) is not null) break;
        if (type is null || !IsOwn(type))
        {
            problem = $"there is no class '{name}' in the program";
            return null;
        }
        if (!Fulfils(type, contract))
        {
            problem = $"'{type.FullName}' is not a concrete {contract.FullName}";
            return null;
        }
        return type;
    }

}
