using System.Reflection;
using System.Reflection.Emit;
using System.Text.Json;
using System.Text.RegularExpressions;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests;

/// <summary>
/// Where the program's component types come into a scene: the component types of the program assembly (the game,
/// the framework, the demos), the ones the authored documents place, and the ones its code adds.
///
/// The rule the placement check holds the program to:
/// <list type="bullet">
/// <item>Types: every concrete, non-generic component type of the program assembly (the one holding
/// <see cref="GameEvents"/>).</item>
/// <item>Placed: a component entry of a scene document (content/scenes) or of a prefab or layout document (resources)
/// names the type, as the documents' type registry resolves the name. An entry that overrides a component of a placed
/// prefab counts too: it names a type the prefab holds.</item>
/// <item>Added by code: a method of the program assembly (lambdas, iterators and scene builders included, since they
/// compile to methods of the same assembly) calls <c>GameObject.AddComponent&lt;T&gt;</c> with that type. A call whose
/// T is itself a type parameter (a pool or a helper generic in the component) names no type and is not followed.</item>
/// </list>
/// </summary>
public static class ComponentPlacement
{
    public static Assembly Program => typeof(GameEvents).Assembly;

    /// <summary>Every concrete component type of the program, by full name.</summary>
    public static IReadOnlyList<Type> ComponentTypes()
        => Program.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            .OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();

    /// <summary>The component types the authored documents place, each with the first document (by path) that does.</summary>
    public static IReadOnlyDictionary<Type, string> PlacedTypes()
    {
        var placed = new Dictionary<Type, string>();
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var files = Directory.GetFiles(AuthoredWiring.ScenesFolder, "*.json", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(AuthoredWiring.ResourcesFolder, "*.json", SearchOption.AllDirectories))
            .Select(f => (file: f, name: Path.GetRelativePath(AuthoredWiring.ContentRoot, f).Replace('\\', '/')))
            .OrderBy(f => f.name, StringComparer.Ordinal);
        foreach (var (file, name) in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
            foreach (var typeName in ComponentTypeNames(doc.RootElement))
                if (TypeRegistry.Resolve(typeName, typeof(Component), out _) is { } t) placed.TryAdd(t, name);
        }
        return placed;
    }

    /// <summary>The "type" of every entry of every "components" list anywhere in a document.</summary>
    static IEnumerable<string> ComponentTypeNames(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
                foreach (var n in ComponentTypeNames(item)) yield return n;
            yield break;
        }
        if (e.ValueKind != JsonValueKind.Object) yield break;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "components" && p.Value.ValueKind == JsonValueKind.Array)
                foreach (var c in p.Value.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var tn) && tn.ValueKind == JsonValueKind.String)
                        yield return tn.GetString()!;
            foreach (var n in ComponentTypeNames(p.Value)) yield return n;
        }
    }

    /// <summary>The component types the program's code adds with <c>AddComponent&lt;T&gt;</c>, each with a method that does.</summary>
    public static IReadOnlyDictionary<Type, string> AddedByCode() => AddedBy(Program);

    public static IReadOnlyDictionary<Type, string> AddedBy(Assembly assembly)
    {
        var added = new Dictionary<Type, string>();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                foreach (var called in Il.CalledMethods(method))
                    if (called is MethodInfo { IsGenericMethod: true, Name: nameof(GameObject.AddComponent) } mi && mi.DeclaringType == typeof(GameObject)
                        && mi.GetGenericArguments()[0] is { IsGenericParameter: false } t)
                        added.TryAdd(t, type.FullName + "." + method.Name);
        return added;
    }

    /// <summary>Reads the methods a method body calls from its IL.</summary>
    static class Il
    {
        static readonly OpCode[] oneByte = new OpCode[256], twoByte = new OpCode[256];

        static Il()
        {
            foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (f.GetValue(null) is not OpCode op) continue;
                ushort v = unchecked((ushort)op.Value);
                if (op.Size == 1) oneByte[v] = op; else twoByte[v & 0xFF] = op;
            }
        }

        public static IEnumerable<MethodBase> CalledMethods(MethodBase method)
        {
            byte[]? il;
            try { il = method.GetMethodBody()?.GetILAsByteArray(); }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { il = null; }
            if (il is null) yield break;
            var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            int i = 0;
            while (i < il.Length)
            {
                var op = il[i] == 0xFE ? twoByte[il[++i]] : oneByte[il[i]];
                i++;
                if (op.OperandType == OperandType.InlineMethod && Resolve(method.Module, BitConverter.ToInt32(il, i), typeArgs, methodArgs) is { } called)
                    yield return called;
                i += op.OperandType switch
                {
                    OperandType.InlineNone => 0,
                    OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                    OperandType.InlineVar => 2,
                    OperandType.InlineI8 or OperandType.InlineR => 8,
                    OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                    _ => 4,
                };
            }
        }

        static MethodBase? Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
        {
            try { return module.ResolveMethod(token, typeArgs, methodArgs); }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or MissingMemberException or TypeLoadException) { return null; }
        }
    }
}

/// <summary>
/// The committed list of program component types that no document places and no code adds, on purpose
/// (Support/unplaced-components.txt): <c>TypeName  reason</c> a line, the type by its simple or full name; '#' starts
/// a comment. The reason is required.
/// </summary>
public sealed class UnplacedComponentList
{
    public sealed record Entry(int Line, string Type, string Reason);

    static readonly Regex LineShape = new(@"^(?<type>[A-Za-z_][A-Za-z0-9_.+]*)\s+(?<reason>\S.*)$");

    public IReadOnlyList<Entry> Entries { get; }
    /// <summary>Lines that are not entries, with their line number.</summary>
    public IReadOnlyList<string> Problems { get; }

    UnplacedComponentList(List<Entry> entries, List<string> problems) { Entries = entries; Problems = problems; }

    public static string SourcePath => "tests/Game.Tests/Support/unplaced-components.txt";
    public static UnplacedComponentList Load() => Parse(File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Support", "unplaced-components.txt")));

    public static UnplacedComponentList Parse(IEnumerable<string> lines)
    {
        var entries = AllowListFile.Parse(lines, LineShape, "Type  reason", (n, m) => new Entry(n, m.Groups["type"].Value, m.Groups["reason"].Value.Trim()), out var problems);
        return new UnplacedComponentList(entries, problems);
    }

    /// <summary>The entry for <paramref name="t"/>, by its simple or full name, or null.</summary>
    public Entry? Match(Type t) => Entries.FirstOrDefault(e => e.Type == t.Name || e.Type == t.FullName);
}
