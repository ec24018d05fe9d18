/*
 * Copies an object tree in two passes that share one map from source to copy. CreateTree first
 * builds the objects, transforms and components and fills the map; CopyFields then fills the
 * components, when CopyValue can look up a reference to any copied object regardless of build
 * order. The root is placed last. All of this runs between the lifecycle's BeginDefer and
 * EndDefer, and SerializedFields decides which fields take part, caching its answer per type.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Slingtruck.Engine;

/// <summary>Marks a non-public field as authored state: copied by Instantiate and filled from documents.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// Deep copies of object trees (Instantiate). The copy gets new objects and components; references that point inside
/// the copied tree are re-pointed to the copies, references outside it (assets, records, other objects) are shared.
/// Copied fields: for game components the public and [SerializeField] fields; for the engine's own components every
/// field except those marked [NonSerialized].
/// </summary>
internal static class Cloner
{
    static readonly Assembly engineAssembly = typeof(Cloner).Assembly;
    /// <summary>
    /// Guarded by a lock on itself. The cached arrays are handed out directly, so callers must not
    /// change them.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, (Vector3 pos, Quaternion rot)? pose) where T : EngineObject
    {
        if (original is null) throw new ArgumentNullException(nameof(original));
        if (original.IsDestroyed) throw new ArgumentException("The object to instantiate is destroyed.");
        // A component stands for its whole object: the full tree under its GameObject is copied,
        // and the matching component of the copy is returned at the end.
        GameObject srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}"),
        };
        var world = World.Current;
        // Keys compare by reference because EngineObject.Equals treats destroyed objects as equal
        // to each other.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        world.Lifecycle.BeginDefer();
        GameObject clone;
        try
        {
            var scene = parent?.GameObject.Scene ?? world.Scenes.ActiveSceneForNewObjects;
            clone = CreateTree(srcRoot, world, scene, map);
            clone.Name = srcRoot.Name + "(Clone)";
            // Needs the complete map, so it cannot be merged into CreateTree: a field may point to
            // an object built later. Transforms are left out, as CreateTree has set their pose and
            // links.
            foreach (var (src, dst) in map)
                if (src is Component sc && dst is Component dc && sc is not Transform) CopyFields(sc, dc, map);

            var t = clone.Transform;
            var st = srcRoot.Transform;
            // The given pose is in world space, so it is applied after parenting; the other way
            // round, the parent would shift it.
            if (pose is { } p)
            {
                if (parent is not null) t.SetParent(parent, false);
                t.SetPositionAndRotation(p.pos, p.rot);
                t.LocalScale = st.LocalScale;
            }
            else if (parent is not null)
            {
                // Takes over the source's world position and rotation but keeps its local scale.
                // Without the flag, the source's local pose is read relative to the new parent.
                if (worldPositionStays)
                {
                    t.SetParent(parent, false);
                    t.SetPositionAndRotation(st.Position, st.Rotation);
                }
                else t.SetParent(parent, false);
            }
            else if (!srcRoot.IsPrefabAsset && st.Parent is null)
            {
                // a copy of a root object keeps the original's world pose (already its local pose)
            }
            else if (!srcRoot.IsPrefabAsset)
            {
                // The source has a parent but the copy is a root, so the local pose alone would
                // misplace it. A child at local (1, 0, 0) under an unrotated, unscaled parent at
                // (10, 0, 0) is copied to (11, 0, 0).
                t.SetPositionAndRotation(st.Position, st.Rotation);
            }
        }
        finally
        {
            // In a finally block so that a failed copy does not leave the lifecycle deferring.
            world.Lifecycle.EndDefer();
        }
        return (T)map[original];
    }

    /// <summary>Copies a tree; only its root joins the scene's roots (children take the scene from their parent).</summary>
    static GameObject CreateTree(GameObject src, World world, Scene? scene, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(src.Name, world, scene) { Tag = src.Tag, Layer = src.Layer };
        go.SetActiveSelfRaw(src.ActiveSelf);
        // Must precede the component loop, because AttachComponent wakes components only on an
        // active object.
        go.activeInHierarchy = src.ActiveSelf;
        map[src] = go;
        map[src.Transform] = go.Transform;
        go.Transform.LocalPosition = src.Transform.LocalPosition;
        go.Transform.LocalRotation = src.Transform.LocalRotation;
        go.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = (Component)CreateInstance(c.GetType());
            // The flag is declared on Behaviour, where SerializedFields stops, so CopyFields would
            // miss it. It is set before attaching so that waking sees the right value.
            if (c is Behaviour sb && nc is Behaviour nb) nb.SetEnabledRaw(sb.Enabled);
            map[c] = nc;
            go.AttachComponent(nc, wake: true);
        }
        foreach (var child in src.Transform.children)
        {
            if (child.IsDestroyed) continue;
            // The null scene keeps the child out of the scene's roots, and SetParent with false
            // preserves the local pose just copied.
            var cgo = CreateTree(child.GameObject, world, null, map);
            cgo.Transform.SetParent(go.Transform, false);
        }
        return go;
    }

    static object CreateInstance(Type t)
    {
        // Falls back to a blank object when the type has no parameterless constructor; no field
        // initializers run then, so fields that are not copied stay at their defaults.
        try { return Activator.CreateInstance(t, nonPublic: true)!; }
        catch (MissingMethodException) { return RuntimeHelpers.GetUninitializedObject(t); }
    }

    internal static FieldInfo[] SerializedFields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Climbs one class at a time because reflection does not return private fields of base
            // classes. Stopping at the engine base classes keeps the owner, instance id and
            // lifecycle state out of the copy.
            for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
            {
                bool engineType = cur.Assembly == engineAssembly;
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsDefined(typeof(NonSerializedAttribute)) || fi.IsInitOnly && !engineType) continue;
                    // Auto-property backing fields carry this attribute, so auto-properties of
                    // game types are not copied while those of engine types are.
                    if (fi.IsDefined(typeof(CompilerGeneratedAttribute)) && !engineType) continue;
                    if (engineType || fi.IsPublic || fi.IsDefined(typeof(SerializeFieldAttribute))) list.Add(fi);
                }
            }
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields(src.GetType()))
        {
            // Readonly fields of engine types are listed but keep what the copy's own constructor
            // gave them.
            if (f.IsInitOnly) continue;
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map, 0));
        }
    }

    static object? CopyValue(object? v, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (v is null) return null;
        // Plain objects are not tracked in the map, so a cycle among them ends only here, with the
        // deepest link shared with the source.
        if (depth > 16) return v;
        switch (v)
        {
            case string: return v;
            // A reference to something outside the tree has no entry in the map and stays as it
            // is.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate: return null; // run-time listeners are not authored state
        }
        var t = v.GetType();
        // A struct is taken over whole, so engine references inside it are not re-pointed.
        if (t.IsValueType) return v;
        if (t.IsArray)
        {
            var a = (Array)v;
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, a.Length);
            for (int i = 0; i < a.Length; i++) na.SetValue(CopyValue(a.GetValue(i), et, map, depth + 1), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var et = t.GetGenericArguments()[0];
            var nl = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var e in src) nl.Add(CopyValue(e, et, map, depth + 1));
            return nl;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) || t.Assembly == engineAssembly && t.IsClass && !typeof(Delegate).IsAssignableFrom(t))
        {
            if (t.Assembly == engineAssembly && !t.IsDefined(typeof(SerializableAttribute), false)) return v; // engine helpers not marked serializable are shared
            var copy = CreateInstance(t);
            foreach (var f in SerializedFields(t))
            {
                if (f.IsInitOnly) continue;
                f.SetValue(copy, CopyValue(f.GetValue(v), f.FieldType, map, depth + 1));
            }
            return copy;
        }
        // Classes without the Serializable mark are shared between source and copy.
        return v;
    }
}
