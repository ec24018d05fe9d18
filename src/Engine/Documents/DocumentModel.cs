using System.Collections;
using System.Collections.Immutable;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Slingtruck.Engine;

/// <summary>
/// A parsed document: its object entries with types resolved and field values converted, ready to be built any
/// number of times without touching the JSON again. Problems found while parsing were logged then. A model is kept
/// and shared by every build of its document, so it is read-only all the way down (init-only values, immutable
/// arrays, value nodes that make a fresh value for each build): no build and no caller can change what the next
/// build makes.
/// </summary>
internal sealed class DocumentModel
{
    public readonly string Path;
    public readonly ImmutableArray<ObjectEntry> Roots;

    public DocumentModel(string path, ImmutableArray<ObjectEntry> roots) { Path = path; Roots = roots; }

    public static DocumentModel Empty(string path) => new(path, []);
}

/// <summary>The header values of an object entry or of an edit; each one left null keeps its default (or, for a
/// prefab instance or an edit, the prefab's value).</summary>
internal readonly record struct EntryHeader(
    string? Name = null, string? Tag = null, int? Layer = null, bool? Active = null,
    Vector3? Position = null, Quaternion? Rotation = null, Vector3? Scale = null)
{
    /// <summary>These values where set, else those of <paramref name="inner"/>.</summary>
    public EntryHeader Over(EntryHeader inner) => new(
        Name ?? inner.Name, Tag ?? inner.Tag, Layer ?? inner.Layer, Active ?? inner.Active,
        Position ?? inner.Position, Rotation ?? inner.Rotation, Scale ?? inner.Scale);
}

/// <summary>One object of a document, or (with <see cref="Prefab"/>) an instance of a prefab document with overrides.</summary>
internal sealed class ObjectEntry
{
    public EntryHeader Header { get; init; }
    public string? Name => Header.Name;
    public string? Id { get; init; }
    public string? Prefab { get; init; }
    public ImmutableArray<ComponentEntry> Components { get; init; } = [];
    public ImmutableArray<ObjectEntry> Children { get; init; } = [];
    /// <summary>On a prefab instance: edits of the prefab's descendants, by path (at most one per path).</summary>
    public ImmutableArray<ObjectEdit> Edits { get; init; } = [];
    /// <summary>The entry's object path in its document ("Level/Props/Crate"), for log lines.</summary>
    public string Where { get; init; } = "";
}

/// <summary>
/// An edit of a prefab instance's descendant, found by its path of names below the instance root ("Menu/Garage"; the
/// first child of each name, as <see cref="Transform.Find"/> goes): header values to override, or the descendant left
/// out, plus objects added under it (after its own children) or in front of it among its siblings. Added objects
/// belong to the document of the instance entry: their ids and references are that document's.
/// </summary>
internal sealed class ObjectEdit
{
    public required string Path { get; init; }
    /// <summary>Header values only (name, tag, layer, active, position, rotation, scale); unset ones keep the prefab's.</summary>
    public EntryHeader Header { get; init; }
    public bool Removed { get; init; }
    public ImmutableArray<ObjectEntry> Children { get; init; } = [];
    public ImmutableArray<ObjectEntry> Before { get; init; } = [];
    public string Where { get; init; } = "";
}

/// <summary>A component of an object entry; on a prefab instance, an override of a component the prefab already has
/// (on the instance root, on the descendant at <see cref="Path"/>, or the one the prefab gives the id <see cref="Target"/>).</summary>
internal sealed class ComponentEntry
{
    public required Type Type { get; init; }
    public string? Id { get; init; }
    public bool? Enabled { get; init; }
    public string? Path { get; init; }
    public string? Target { get; init; }
    public ImmutableArray<FieldValue> Fields { get; init; } = [];
    public string Where { get; init; } = "";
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
    readonly ImmutableArray<ValueNode> items;
    readonly Array? template; // every item immutable: a clone of this array is the value, the template never leaves

    public ArrayValue(Type elementType, ImmutableArray<ValueNode> items)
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

internal sealed class ListValue(Type listType, ImmutableArray<ValueNode> items) : ValueNode
{
    public override object? Create(IBuildScope scope)
    {
        var l = (IList)Activator.CreateInstance(listType, items.Length)!;
        for (int i = 0; i < items.Length; i++) l.Add(items[i].Create(scope));
        return l;
    }
}

/// <summary>A [Serializable] class or struct filled field by field.</summary>
internal sealed class ObjectValue(Type type, ImmutableArray<FieldValue> fields) : ValueNode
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

/// <summary>What tells whether a document file changed since it was parsed: its length and last write time (a missing
/// or unreadable file has a stamp of its own, so a kept model of it is never taken for current).</summary>
internal readonly record struct FileStamp(long Length, DateTime WrittenUtc)
{
    public static FileStamp Of(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc) : new FileStamp(-1, default);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new FileStamp(-2, default); }
    }
}
