using System.Reflection;
using System.Runtime.CompilerServices;

namespace Slingtruck.Bench;

/// <summary>
/// A small stand-in for a heap dump's "path to root": walks the managed object graph by reflection from the static
/// fields of the program's own assemblies and from the objects it is given, breadth first, and reports the shortest
/// chain of fields that reaches a target object. Objects held only from a thread's stack or a GC handle are not seen;
/// a target that is alive after a full collection and has no path here is held from one of those.
/// </summary>
public static class HeapProbe
{
    static readonly string[] OwnAssemblies = ["Slingtruck", "Halcyra", "Jitter2"];
    static readonly Dictionary<Type, FieldInfo[]> fieldsOf = new();

    /// <summary>The field chain from a root to one of <paramref name="targets"/>, or null when none is reachable.</summary>
    public static string? PathTo(IReadOnlyCollection<object> targets, params object[] extraRoots)
    {
        var wanted = new HashSet<object>(targets, ReferenceEqualityComparer.Instance);
        var parent = new Dictionary<object, (object? From, string Via)>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>();
        void Visit(object? o, object? from, string via)
        {
            if (o is null || Skip(o.GetType()) || parent.ContainsKey(o)) return;
            parent[o] = (from, via);
            queue.Enqueue(o);
        }
        foreach (var r in extraRoots) Visit(r, null, $"<root {r.GetType().Name}>");
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var name = asm.GetName().Name ?? "";
            if (!OwnAssemblies.Any(name.StartsWith)) continue;
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPointer || f.IsLiteral) continue;
                    object? v;
                    try { v = f.GetValue(null); } catch (Exception) { continue; }
                    Visit(v, null, $"{t.FullName}.{f.Name} (static)");
                }
            }
        }
        // Structs held inline (a list's entries, a tuple, a struct field) are walked through by their fields.
        void VisitInline(object boxed, object holder, string path, int depth)
        {
            if (depth > 4) return;
            foreach (var g in Fields(boxed.GetType()))
            {
                var v = SafeGet(g, boxed);
                if (v is null) continue;
                if (g.FieldType.IsValueType) VisitInline(v, holder, $"{path}.{g.Name}", depth + 1);
                else Visit(v, holder, $"{path}.{g.Name}");
            }
        }
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (wanted.Contains(o)) return Describe(o, parent);
            var type = o.GetType();
            if (o is Array array)
            {
                var et = type.GetElementType()!;
                if (!HoldsReferences(et)) continue;
                int i = 0;
                foreach (var e in array)
                {
                    if (e is not null && et.IsValueType) VisitInline(e, o, $"[{i}]", 0);
                    else Visit(e, o, $"[{i}]");
                    i++;
                }
                continue;
            }
            foreach (var f in Fields(type))
            {
                object? v;
                try { v = f.GetValue(o); } catch (Exception) { continue; }
                if (v is null) continue;
                if (f.FieldType.IsValueType) VisitInline(v, o, f.Name, 0);
                else Visit(v, o, f.Name);
            }
        }
        return null;
    }

    static readonly Dictionary<Type, bool> holds = new();

    static bool HoldsReferences(Type t)
    {
        if (!t.IsValueType) return !Skip(t) || t == typeof(object);
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        if (holds.TryGetValue(t, out var h)) return h;
        holds[t] = false;
        return holds[t] = Fields(t).Any(f => HoldsReferences(f.FieldType));
    }

    static object? SafeGet(FieldInfo f, object o)
    {
        try { return f.GetValue(o); } catch (Exception) { return null; }
    }

    static bool Skip(Type t) => t.IsPrimitive || t.IsPointer || t == typeof(string) || typeof(MemberInfo).IsAssignableFrom(t)
        || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t) || t == typeof(IntPtr) || t.IsEnum
        || typeof(Thread).IsAssignableFrom(t);

    static FieldInfo[] Fields(Type t)
    {
        if (fieldsOf.TryGetValue(t, out var fs)) return fs;
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsPointer && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string)
                    && !f.FieldType.IsByRefLike && !f.FieldType.IsFunctionPointer && (!f.FieldType.IsValueType || HoldsReferences(f.FieldType)))
                    list.Add(f);
        return fieldsOf[t] = list.ToArray();
    }

    static string Describe(object target, Dictionary<object, (object? From, string Via)> parent)
    {
        var steps = new List<string>();
        for (object? o = target; o is not null;)
        {
            var (from, via) = parent[o];
            steps.Add($"{via} -> {Label(o)}");
            o = from;
        }
        steps.Reverse();
        return string.Join("\n    ", steps);
    }

    static string Label(object o) => o switch
    {
        Engine.GameObject g => $"GameObject '{(g.IsDestroyed ? "(destroyed) " : "")}{g.Name}'",
        Engine.Component c => $"{o.GetType().Name} on '{(c.IsDestroyed ? "(destroyed) " : "")}{SafeName(c)}'",
        _ => $"{o.GetType().Name}#{RuntimeHelpers.GetHashCode(o):x}",
    };

    static string SafeName(Engine.Component c)
    {
        try { return c.GameObject.Name; } catch (Exception) { return "?"; }
    }
}
