using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Slingtruck.Engine;

/// <summary>
/// A parsed document: its object entries with types resolved and field values converted, ready to be built any
/// number of times without touching the JSON again. Problems found while parsing were logged then.
/// </summary>
internal sealed class DocumentModel
{
    public readonly string Path;
    public readonly ObjectEntry[] Roots;

    public DocumentModel(string path, ObjectEntry[] roots) { Path = path; Roots = roots; }

    public static DocumentModel Empty(string path) => new(path, []);
}

/// <summary>One object of a document, or (with <see cref="Prefab"/>) an instance of a prefab document with overrides.
/// Header values left null keep their default (or, for a prefab instance, the prefab's value).</summary>
internal sealed class ObjectEntry
{
    public string? Name;
    public string? Id;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public string? Prefab;
    public ComponentEntry[] Components = [];
    public ObjectEntry[] Children = [];
    /// <summary>On a prefab instance: edits of the prefab's descendants, by path (at most one per path).</summary>
    public ObjectEdit[] Edits = [];
    /// <summary>The entry's object path in its document ("Level/Props/Crate"), for log lines.</summary>
    public string Where = "";

    /// <summary>Header values of <paramref name="outer"/> where set, else those of <paramref name="inner"/>.</summary>
    public static ObjectEntry MergeHeader(ObjectEntry? outer, ObjectEntry inner)
    {
        if (outer is null) return inner;
        return new ObjectEntry
        {
            Name = outer.Name ?? inner.Name,
            Tag = outer.Tag ?? inner.Tag,
            Layer = outer.Layer ?? inner.Layer,
            Active = outer.Active ?? inner.Active,
            Position = outer.Position ?? inner.Position,
            Rotation = outer.Rotation ?? inner.Rotation,
            Scale = outer.Scale ?? inner.Scale,
        };
    }
}

/// <summary>
/// An edit of a prefab instance's descendant, found by its path of names below the instance root ("Menu/Garage"; the
/// first child of each name, as <see cref="Transform.Find"/> goes): header values to override, or the descendant left
/// out, plus objects added under it (after its own children) or in front of it among its siblings. Added objects
/// belong to the document of the instance entry: their ids and references are that document's.
/// </summary>
internal sealed class ObjectEdit
{
    public required string Path;
    /// <summary>Header values only (name, tag, layer, active, position, rotation, scale); unset ones keep the prefab's.</summary>
    public ObjectEntry Header = new();
    public bool Removed;
    public ObjectEntry[] Children = [];
    public ObjectEntry[] Before = [];
    public string Where = "";
}

/// <summary>A component of an object entry; on a prefab instance, an override of a component the prefab already has
/// (on the instance root, on the descendant at <see cref="Path"/>, or the one the prefab gives the id <see cref="Target"/>).</summary>
internal sealed class ComponentEntry
{
    public required Type Type;
    public string? Id;
    public bool? Enabled;
    public string? Path;
    public string? Target;
    public FieldValue[] Fields = [];
    public string Where = "";
}

internal readonly record struct FieldValue(FieldInfo Field, ValueNode Value, string Where);

/// <summary>What a build offers to field values: the document's ids and the resources.</summary>
internal interface IBuildScope
{
    string DocumentPath { get; }
    ResourceStore Store { get; }
    EngineObject? Resolve(string id, Type fieldType, string where);
}

/// <summary>A converted field value; <see cref="Create"/> makes a fresh value for one build (mutable values are never shared).</summary>
internal abstract class ValueNode
{
    public abstract object? Create(IBuildScope scope);

    public static object CreateInstance(Type t)
    {
        try { return Activator.CreateInstance(t, nonPublic: true)!; }
        catch (MissingMethodException) { return RuntimeHelpers.GetUninitializedObject(t); }
    }
}

/// <summary>An immutable value (number, string, enum, vector, colour, null), boxed once.</summary>
internal sealed class ConstValue(object? value) : ValueNode
{
    public static readonly ConstValue Null = new(null);
    public readonly object? Value = value;
    public override object? Create(IBuildScope scope) => Value;
}

internal sealed class ArrayValue : ValueNode
{
    readonly Type elementType;
    readonly ValueNode[] items;
    readonly Array? template; // every item immutable: a clone of this array is the value

    public ArrayValue(Type elementType, ValueNode[] items)
    {
        this.elementType = elementType;
        this.items = items;
        if (items.All(static i => i is ConstValue))
        {
            template = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) template.SetValue(((ConstValue)items[i]).Value, i);
        }
    }

    public override object? Create(IBuildScope scope)
    {
        if (template is not null) return template.Clone();
        var a = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Create(scope), i);
        return a;
    }
}

internal sealed class ListValue(Type listType, ValueNode[] items) : ValueNode
{
    public override object? Create(IBuildScope scope)
    {
        var l = (IList)Activator.CreateInstance(listType, items.Length)!;
        for (int i = 0; i < items.Length; i++) l.Add(items[i].Create(scope));
        return l;
    }
}

/// <summary>A [Serializable] class or struct filled field by field.</summary>
internal sealed class ObjectValue(Type type, FieldValue[] fields) : ValueNode
{
    public override object? Create(IBuildScope scope)
    {
        var o = CreateInstance(type); // a struct is filled in its box
        DocumentBuilder.ApplyFields(o, fields, scope);
        return o;
    }
}

/// <summary>A reference to an object or component of the same document, by id.</summary>
internal sealed class RefValue(string id, Type fieldType, string where) : ValueNode
{
    public override object? Create(IBuildScope scope) => scope.Resolve(id, fieldType, where);
}

/// <summary>A resource by path, loaded as the field's type.</summary>
internal sealed class ResValue(string path, Type fieldType) : ValueNode
{
    public override object? Create(IBuildScope scope) => scope.Store.Load(path, fieldType);
}
