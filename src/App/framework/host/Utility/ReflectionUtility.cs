/*
 * Resolves type names written in configuration to types and instances, and answers questions about
 * inheritance, fields and default values through reflection. The first lookup that needs the type
 * list walks the library references from the root and builds the list with two maps, one by
 * current name and one by former name; later lookups share them until ResetForTests drops them.
 * Resolution tries current names before former ones and takes generic names apart, so that their
 * arguments go through the same resolution. The former-name attribute feeds the second map, and
 * the type selector attribute draws its choices from the shared list.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.RegularExpressions;
using Slingtruck.Engine;

namespace Halcyra
{
    /// <summary>Records a type's earlier full name, so that configuration written before a rename still resolves.</summary>
    [AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface | AttributeTargets.Struct | AttributeTargets.Enum, AllowMultiple = true, Inherited = false)]
    public sealed class FormerlyKnownAsAttribute : Attribute
    {
        /// <summary>
        /// Matched exactly and case-sensitively, so it has to be the full name with its namespace
        /// and without a library, such as "Ns.Old". A null or empty name is skipped when the maps
        /// are built.
        /// </summary>
        public string PreviousName { get; }
        public FormerlyKnownAsAttribute(string previousName) { PreviousName = previousName; }
    }
}

namespace Halcyra.Utility
{
    /// <summary>
    /// The program's own types: listed once (the program's library and the libraries of this program that it references,
    /// transitively; in library order, then by full name, so discovery is the same on every run), found by name or
    /// former name, tested for inheritance and created.
    /// </summary>
    public static partial class ReflectionUtility
    {
        sealed class Cache
        {
            /// <summary>
            /// Holds the same types as typeCache, but in discovery order, which a dictionary does
            /// not promise to keep.
            /// </summary>
            public readonly List<Type> types = new();
            public readonly Dictionary<string, Type> typeCache = new(StringComparer.Ordinal);
            /// <summary>
            /// Maps a former full name to the current full name, not to a type, so a hit needs a
            /// second lookup in typeCache.
            /// </summary>
            public readonly Dictionary<string, string> formerTypeNamesMap = new(StringComparer.Ordinal);
        }

        static Cache? cache;
        /// <summary>
        /// Held while the cache is built, dropped or given another former name.
        /// </summary>
        static readonly object gate = new();
        /// <summary>
        /// Kept outside the cache because names can be added before it exists. CacheTypes takes
        /// this lock while the gate is already held, so code holding this lock must not ask for the
        /// gate, or two threads could deadlock.
        /// </summary>
        static readonly Dictionary<string, string> addedFormerNames = new(StringComparer.Ordinal);
        /// <summary>Made at build time: a regular expression compiled when the class is first used costs start-up time.</summary>
        [GeneratedRegex(@", ((Culture|PublicKeyToken)=\w*)|(, Version=\d+.\d+.\d+.\d+)")]
        private static partial Regex StripPattern();

        /// <summary>The library discovery starts from (the program's own).</summary>
        static Assembly RootAssembly => typeof(ReflectionUtility).Assembly;

        static Cache C
        {
            get
            {
                // Once the cache is published, readers get by with this volatile read and take no
                // lock. The assignment under the lock checks again, so threads that arrive
                // together on first use build the list once.
                var c = Volatile.Read(ref cache);
                if (c is not null) return c;
                lock (gate)
                {
                    cache ??= CacheTypes();
                    return cache;
                }
            }
        }

        /// <summary>The engine's library: every library of this program is built on it.</summary>
        static Assembly EngineAssembly => typeof(EngineObject).Assembly;

        /// <summary>
        /// A library of this program is the engine's own or one that references the engine. The platform's libraries
        /// and the packages (drawing, physics, and whatever tool hosts the program: a test runner, a benchmark
        /// harness) are never built on the engine, so they are left out without being named, and the walk does not
        /// follow their references.
        /// </summary>
        internal static bool IsProgramLibrary(Assembly a)
        {
            if (a == EngineAssembly) return true;
            var engine = EngineAssembly.GetName().Name;
            // Only direct references are looked at; a library that reaches the engine solely
            // through another library does not count.
            foreach (var r in a.GetReferencedAssemblies())
                if (string.Equals(r.Name, engine, StringComparison.Ordinal)) return true;
            return false;
        }

        /// <summary>The libraries whose types are listed, root first, the rest by name.</summary>
        public static IReadOnlyList<Assembly> ProgramAssemblies()
        {
            var found = new Dictionary<string, Assembly>(StringComparer.Ordinal);
            // Names are marked before loading, so a reference that cannot be loaded or is not a
            // program library is tried once, however many libraries mention it.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var queue = new Queue<Assembly>();
            queue.Enqueue(RootAssembly);
            while (queue.Count > 0)
            {
                var a = queue.Dequeue();
                var name = a.GetName().Name;
                // The root is never put in "seen", so a library that refers back to it can queue
                // it again; this check drops the repeat.
                if (name is null || found.ContainsKey(name)) continue;
                found[name] = a;
                foreach (var r in a.GetReferencedAssemblies())
                {
                    if (r.Name is null || !seen.Add(r.Name)) continue;
                    Assembly referenced;
                    // A reference that is missing or unreadable at run time is left out, and
                    // discovery goes on with the others.
                    try { referenced = Assembly.Load(r); }
                    catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
                    if (IsProgramLibrary(referenced)) queue.Enqueue(referenced);
                }
            }
            var root = RootAssembly.GetName().Name!;
            // The sort key 0 puts the root ahead of the ordinal name order: with root "B" and
            // libraries "C" and "A" the result is B, A, C. The order matters because CacheTypes
            // keeps the first type it meets under a full name.
            return found.Values.OrderBy(a => a.GetName().Name == root ? 0 : 1).ThenBy(a => a.GetName().Name, StringComparer.Ordinal).ToArray();
        }

        static Cache CacheTypes()
        {
            var c = new Cache();
            foreach (var asm in ProgramAssemblies())
            {
                Type[] ts;
                // When some types of a library fail to load, the exception still carries those
                // that did, with null in place of the failures; the nulls are filtered out and the
                // rest are listed.
                try { ts = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { ts = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var t in ts.OrderBy(t => t.FullName, StringComparer.Ordinal))
                {
                    var full = t.FullName;
                    // The first type with a given full name wins. A later duplicate is left out of
                    // the list as well, and its former names are not recorded.
                    if (full is null || c.typeCache.ContainsKey(full)) continue;
                    c.typeCache[full] = t;
                    c.types.Add(t);
                    // Unlike current names, a former name claimed twice goes to the last type that
                    // claims it.
                    foreach (var f in t.GetCustomAttributes<FormerlyKnownAsAttribute>(false))
                        if (!string.IsNullOrEmpty(f.PreviousName)) c.formerTypeNamesMap[f.PreviousName] = full;
                }
            }
            // Copied last, so a name added by code overrides the same name declared by an
            // attribute.
            lock (addedFormerNames) foreach (var (k, v) in addedFormerNames) c.formerTypeNamesMap[k] = v;
            return c;
        }

        internal static void ResetForTests()
        {
            // Names added by code go too, so the next lookup rebuilds from the attributes alone.
            lock (addedFormerNames) addedFormerNames.Clear();
            lock (gate) cache = null;
        }

        public static IReadOnlyList<Type> GetAllTypes() => C.types;

        /// <summary>
        /// Matches only current full names of listed types, case-sensitively; a nested type is
        /// written "Ns.Outer+Inner" and a generic definition "Ns.Box`1".
        /// </summary>
        public static Type? GetType(string? fullName)
            => fullName is not null && C.typeCache.TryGetValue(fullName, out var t) ? t : null;

        public static bool TryGetType(string? fullName, out Type? type)
        {
            type = GetType(fullName);
            return type is not null;
        }

        /// <summary>
        /// The current name is not checked here. Resolution follows one step only, so it must be a
        /// name GetType knows; if it is itself a former name, the lookup gives null.
        /// </summary>
        public static void AddFormerTypeName(string formerName, string currentName)
        {
            // Stored first for any cache built later, then written into the live cache if there is
            // one. The first lock is released before the gate is taken, which keeps to the lock
            // order CacheTypes relies on.
            lock (addedFormerNames) addedFormerNames[formerName] = currentName;
            var c = Volatile.Read(ref cache);
            if (c is not null) lock (gate) c.formerTypeNamesMap[formerName] = currentName;
        }

        public static string StripAssemblyFullyQualifiedTypeName(string name) => StripPattern().Replace(name ?? "", "");

        /// <summary>Resolves a type name as written in configuration: full name, assembly-qualified name, or a former name.</summary>
        public static Type? GetTypeIncludingFormerNames(string? typeName)
        {
            if (string.IsNullOrEmpty(typeName)) return null;
            var name = StripAssemblyFullyQualifiedTypeName(typeName).Trim();
            // Stripping has to come first: otherwise the last comma would stand before the key
            // token or the culture and not before the library.
            int comma = LastTopLevelComma(name);
            bool hasLibrary = comma > 0;
            // A constructed generic name ends its argument list with "]]", either at the very end
            // or just before the library. An array such as "Ns.T[]" does not match.
            bool generic = name.EndsWith("]]", StringComparison.Ordinal) || (hasLibrary && name[..comma].EndsWith("]]", StringComparison.Ordinal));
            Type? found;
            try
            {
                // A name with a library goes to the runtime's own lookup, which also reaches
                // platform types; a bare name is searched only in the program's list. Even with
                // throwOnError false the runtime can throw for a malformed name or a library that
                // will not load, hence the catch.
                found = hasLibrary ? Type.GetType(name, throwOnError: false) : GetType(name);
            }
            catch (Exception e) when (e is TypeLoadException or FileLoadException or BadImageFormatException or ArgumentException or FileNotFoundException)
            {
                return null;
            }
            if (found is not null) return found;
            if (hasLibrary)
            {
                // The program's own types also resolve by their bare full name.
                found = GetType(name[..comma].Trim());
                if (found is not null) return found;
            }
            if (!generic)
            {
                // Former names are stored without a library, so the library part is cut off before
                // the lookup.
                var bare = hasLibrary ? name[..comma].Trim() : name;
                return C.formerTypeNamesMap.TryGetValue(bare, out var current) ? GetType(current) : null;
            }
            // Reached when the name as a whole is unknown, for instance because only one argument
            // was renamed. Without a library it can still succeed if the definition and all
            // arguments resolve; the exception below is for bare generic names that do not.
            var rebuilt = ResolveGeneric(hasLibrary ? name[..comma].Trim() : name);
            if (rebuilt is not null) return rebuilt;
            if (!hasLibrary)
                Exceptions.Throw(new ArgumentException($"Invalid type name exception for type '{typeName}'. Generic types names are required to have assembly name specified"));
            return null;
        }

        /// <summary>
        /// Finds the comma that separates the type from its library. Scanning backwards, "]" opens
        /// a level and "[" closes it, so commas within arguments are passed over: in
        /// "Ns.Box`1[[Ns.T, Lib]], Lib" the result is 21, not 14. A comma at index 0 is not
        /// reported, as no type name would precede it.
        /// </summary>
        static int LastTopLevelComma(string s)
        {
            int depth = 0;
            for (int i = s.Length - 1; i > 0; i--)
            {
                char ch = s[i];
                if (ch == ']') depth++;
                else if (ch == '[') depth--;
                else if (ch == ',' && depth == 0) return i;
            }
            return -1;
        }

        /// <summary>"Ns.Name`2[[Arg1, Lib],[Arg2, Lib]]" with former names of the definition and the arguments replaced.</summary>
        static Type? ResolveGeneric(string name)
        {
            int open = name.IndexOf('[');
            int tick = name.IndexOf('`');
            if (open < 0 || tick < 0 || tick > open || !name.EndsWith(']'))
            {
                Log.ErrorFormat("'{0}' is not a valid generic arguments format.", name);
                return null;
            }
            var defName = name[..open];
            // Drops the outer pair of brackets only: "Ns.Pair`2[[Ns.A, Lib],[Ns.B, Lib]]" gives
            // the definition "Ns.Pair`2" and the text "[Ns.A, Lib],[Ns.B, Lib]".
            var argsText = name[(open + 1)..^1];
            var args = SplitGenericArguments(argsText);
            if (args is null)
            {
                Log.ErrorFormat("Invalid generic arguments format for type '{0}'. Passed arguments string was: '{1}'", name, argsText);
                return null;
            }
            // The caller has already removed the definition's library, so the search runs through
            // current names, former names and finally the runtime, which finds core library types
            // such as "System.Collections.Generic.List`1".
            var def = GetType(defName) ?? (C.formerTypeNamesMap.TryGetValue(defName, out var cur) ? GetType(cur) : null) ?? SafeGetType(defName);
            var argTypes = new Type[args.Count];
            for (int i = 0; i < args.Count; i++)
            {
                // Recursion lets an argument be a former name or another generic type, to any
                // depth.
                var at = GetTypeIncludingFormerNames(args[i]);
                if (at is null) { Log.ErrorFormat("Unknown type '{0}' while resolving generic type.", args[i]); return null; }
                argTypes[i] = at;
            }
            // The number of arguments must match the definition's parameters. Arguments that break
            // a constraint show up only in MakeGenericType, as an ArgumentException, and also give
            // null.
            if (def is null || !def.IsGenericTypeDefinition || def.GetGenericArguments().Length != argTypes.Length) return null;
            try { return def.MakeGenericType(argTypes); }
            catch (ArgumentException) { return null; }
        }

        /// <summary>
        /// Without a library in the name, the runtime searches just this library and the core
        /// library.
        /// </summary>
        static Type? SafeGetType(string name)
        {
            try { return Type.GetType(name, throwOnError: false); }
            catch (Exception e) when (e is TypeLoadException or FileLoadException or ArgumentException or FileNotFoundException) { return null; }
        }

        /// <summary>
        /// Returns the text within each outermost bracket pair: "[Ns.A, Lib],[Ns.B, Lib]" gives
        /// "Ns.A, Lib" and "Ns.B, Lib", while deeper brackets stay inside their argument. Null
        /// means malformed: unbalanced brackets, no argument at all, or anything but commas and
        /// white space between the pairs.
        /// </summary>
        static List<string>? SplitGenericArguments(string text)
        {
            var result = new List<string>();
            int depth = 0, start = -1;
            for (int i = 0; i < text.Length; i++)
            {
                char ch = text[i];
                if (ch == '[') { if (depth == 0) start = i + 1; depth++; }
                else if (ch == ']')
                {
                    depth--;
                    if (depth < 0) return null;
                    if (depth == 0) result.Add(text[start..i].Trim());
                }
                else if (depth == 0 && ch != ',' && !char.IsWhiteSpace(ch)) return null;
            }
            return depth == 0 && result.Count > 0 ? result : null;
        }

        public static object? CreateInstance(Type? type, params object?[]? args)
        {
            if (type is null) return null;
            try
            {
                // Non-public constructors are accepted in both cases, so a type can keep its
                // constructor private and still be created from configuration.
                return args is null || args.Length == 0
                    ? Activator.CreateInstance(type, nonPublic: true)
                    : Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Rethrows the constructor's own exception with its stack trace intact, so callers
                // catch the real type and not the reflection wrapper. The bare throw after it is
                // never reached; it only tells the compiler that this path does not return.
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
            catch (Exception e) when (e is MissingMethodException or MemberAccessException or ArgumentException or NotSupportedException or TypeLoadException)
            {
                // Covers failures of the activation itself, such as no matching constructor or an
                // abstract type. An ArgumentException from inside a constructor arrives wrapped
                // and is handled by the clause above.
                Exceptions.Throw(new InvalidOperationException($"Could not create an instance of '{type.FullName}': {e.Message}", e));
                return null;
            }
        }

        /// <summary>
        /// A name that resolves to nothing gives null, because the overload for types returns null
        /// for a null type.
        /// </summary>
        public static object? CreateInstance(string? typeName, params object?[]? args) => CreateInstance(GetTypeIncludingFormerNames(typeName), args);

        public static T? CreateInstance<T>(params object?[]? args) => (T?)CreateInstance(typeof(T), args);

        public static IReadOnlyList<Type> GetInheritingTypes(Type baseType) => GetInheritingTypes(baseType, false, false, null, null, false);
        public static IReadOnlyList<Type> GetInheritingTypes(Type baseType, bool includeAbstract) => GetInheritingTypes(baseType, includeAbstract, false, null, null, false);
        public static IReadOnlyList<Type> GetInheritingTypes(Type baseType, bool includeAbstract, bool includeInterfaces) => GetInheritingTypes(baseType, includeAbstract, includeInterfaces, null, null, false);

        /// <summary>The listed types (or those of one library) that derive from or implement <paramref name="baseType"/>, in list order.</summary>
        public static IReadOnlyList<Type> GetInheritingTypes(Type baseType, bool includeAbstract, bool includeInterfaces, Assembly? assembly,
            IReadOnlyList<Type>? excludingDerivingFrom, bool includeBaseType)
        {
            // The shared list is used for all libraries; a named library is read afresh on each
            // call and need not be one of the program's.
            IEnumerable<Type> source = assembly is null ? C.types : SafeTypes(assembly);
            var result = new List<Type>();
            foreach (var t in source)
            {
                // Interfaces are tested first because reflection reports them as abstract too;
                // otherwise includeAbstract would decide about them as well.
                if (t.IsInterface) { if (!includeInterfaces) continue; }
                else if (t.IsAbstract && !includeAbstract) continue;
                // The base type needs its own case, since InheritsOrImplements is false for equal
                // types. An abstract base has already been dropped above unless includeAbstract is
                // set.
                if (t == baseType) { if (!includeBaseType) continue; }
                else if (!InheritsOrImplements(t, baseType)) continue;
                // An excluded type removes itself as well as everything derived from it.
                if (excludingDerivingFrom is not null && excludingDerivingFrom.Any(x => t == x || InheritsOrImplements(t, x))) continue;
                result.Add(t);
            }
            return result;
        }

        static IEnumerable<Type> SafeTypes(Assembly a)
        {
            try { return a.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray(); }
            catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
        }

        public static bool InheritsOrImplements(Type? checkedType, Type? baseType)
        {
            if (checkedType is null || baseType is null || checkedType == baseType) return false;
            // IsAssignableFrom does not relate an open definition such as List<> to types built
            // from it, so open definitions are compared by hand below.
            if (!baseType.IsGenericTypeDefinition) return baseType.IsAssignableFrom(checkedType);
            // GetInterfaces does not list the type itself, so the second test covers a constructed
            // interface: both List<int> and IEnumerable<int> match IEnumerable<>.
            if (baseType.IsInterface)
                return checkedType.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == baseType)
                       || (checkedType.IsGenericType && checkedType.GetGenericTypeDefinition() == baseType && checkedType != baseType);
            // The walk starts at the parent, so a class deriving from Base<int> matches Base<>,
            // but Base<int> itself does not.
            for (var t = checkedType.BaseType; t is not null; t = t.BaseType)
                if (t.IsGenericType && t.GetGenericTypeDefinition() == baseType) return true;
            return false;
        }

        /// <summary>Instance fields of the type and all its bases, base fields first, each type's in declaration order.</summary>
        public static IReadOnlyList<FieldInfo> GetAllFieldsForType(Type type)
        {
            // Each level is read separately because reflection does not return a base's private
            // fields through a derived type. DeclaredOnly then keeps inherited fields from
            // appearing twice, and the metadata token supplies the order, which GetFields does not
            // guarantee.
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var result = new List<FieldInfo>();
            foreach (var t in chain)
                result.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .OrderBy(f => f.MetadataToken));
            return result;
        }

        public static bool IsListOrArray(Type type) => type.IsArray || typeof(IList).IsAssignableFrom(type)
            || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));

        /// <summary>
        /// The second test accepts classes that implement only the generic interface and not the
        /// older IDictionary.
        /// </summary>
        public static bool IsDictionary(Type type) => typeof(IDictionary).IsAssignableFrom(type)
            || type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));

        public static Type? GetArrayTypeElementType(Type type)
        {
            // The check is needed because GetElementType also answers for pointer and by-reference
            // types. For int[][] the result is int[], one level down.
            if (!type.IsArray)
            {
                Exceptions.Throw(new ArgumentException("Give type is not an array type"));
                return null;
            }
            return type.GetElementType();
        }

        public static object? GetDefaultValue(Type type)
        {
            // Null is the default of every reference type; a value type comes back boxed, so int
            // gives a boxed 0.
            if (!type.IsValueType) return null;
            if (type.ContainsGenericParameters)
            {
                Log.ErrorFormat("The supplied value type <{0}> contains generic parameters, so the default value cannot be retrieved", type);
                return null;
            }
            // IsVisible also looks at the enclosing types, so a public struct nested in an
            // internal class is refused.
            if (!type.IsVisible)
            {
                Log.ErrorFormat("The supplied value type <{0}> is not a publicly-visible type, so the default value cannot be retrieved", type);
                return null;
            }
            try { return Activator.CreateInstance(type); }
            catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException or NotSupportedException)
            {
                Log.Error($"The Activator.CreateInstance method could not create a default instance of the supplied value type <{type}> (Inner Exception message: \"{e.InnerException?.Message ?? e.Message}\")");
                return null;
            }
        }
    }

    /// <summary>Marks a configuration field whose value an editor picks from a list.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public class SelectorAttribute : Attribute
    {
        public string? DisplayLabel { get; set; }
        public bool AllowEmpty { get; set; }
        public bool AllowManualInput { get; set; }
        public bool AllowSearch { get; set; } = true;
        public bool SearchCaseSensitive { get; set; }
        public string EmptyLabel { get; set; } = "<Empty>";
        public string UndefinedItemsWarning { get; set; } = "No items found";
        /// <summary>
        /// Virtual so that a derived selector can compute its choices instead of storing them.
        /// </summary>
        public virtual IReadOnlyList<string> InsertElements { get; set; } = [];
    }

    /// <summary>A selector whose choices are the full names of the concrete subclasses of <see cref="BaseType"/>.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class TypeSelectorAttribute : SelectorAttribute
    {
        /// <summary>
        /// Filled on first read and not in the constructor, because an attribute's named arguments,
        /// such as IncludeBaseType, are assigned after the constructor has run. Changing those
        /// properties after the first read has no effect.
        /// </summary>
        IReadOnlyList<string>? allTypes;

        /// <summary>
        /// Turns off the search that the base class enables; a named argument at the point of use
        /// is applied later and can turn it on again.
        /// </summary>
        public TypeSelectorAttribute(Type baseType) { BaseType = baseType; AllowSearch = false; }

        public Type BaseType { get; }
        public bool IncludeBaseType { get; set; }
        public Type? ExcludeDerivingFrom { get; set; }
        public bool ShortenTypeNames { get; set; }

        /// <summary>
        /// Abstract types and interfaces are left out, so IncludeBaseType adds the base only when
        /// it is a concrete class.
        /// </summary>
        public IReadOnlyList<string> AllTypes => allTypes ??= ReflectionUtility
            .GetInheritingTypes(BaseType, false, false, null, ExcludeDerivingFrom is null ? null : [ExcludeDerivingFrom], IncludeBaseType)
            .Select(t => t.FullName!).ToArray();

        /// <summary>
        /// The setter discards its value, as the choices come from the type list alone.
        /// </summary>
        public override IReadOnlyList<string> InsertElements { get => AllTypes; set { } }

        /// <summary>
        /// Keeps the order of AllTypes, so a short label and its full name share an index.
        /// "Ns.Box`1" becomes "Box&lt;&gt;"; a name without a dot is kept whole, because
        /// LastIndexOf gives -1 and the slice starts at 0.
        /// </summary>
        public IReadOnlyList<string> Elements => ShortenTypeNames
            ? AllTypes.Select(n => n[(n.LastIndexOf('.') + 1)..].Replace("`1", "<>", StringComparison.Ordinal)).ToArray()
            : AllTypes;
    }
}
