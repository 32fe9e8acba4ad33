using System.Numerics;
using VideoLibrary.Engine.Assets;

namespace VideoLibrary.Engine.Authoring;

// The checked, not yet built form of authored files. A load reads every file it needs into these,
// resolves the references between them, and only then creates anything, so a fault leaves no trace.

/// <summary>A value read from a file, with where it was written.</summary>
internal abstract class ValueModel(int line, string key)
{
    public int Line { get; } = line;

    public string Key { get; } = key;
}

/// <summary>A value known in full at read time (numbers, text, vectors, curves, null).</summary>
internal sealed class ConstantValue(int line, string key, object? value) : ValueModel(line, key)
{
    public object? Value { get; } = value;
}

/// <summary>A value made fresh for each member it fills (a generated mesh).</summary>
internal sealed class FactoryValue(int line, string key, Func<object> create) : ValueModel(line, key)
{
    public Func<object> Create { get; } = create;
}

/// <summary>An array or a <see cref="List{T}"/>.</summary>
internal sealed class ListValue(int line, string key, Type collectionType, Type elementType, IReadOnlyList<ValueModel> items) : ValueModel(line, key)
{
    public Type CollectionType { get; } = collectionType;

    public Type ElementType { get; } = elementType;

    public IReadOnlyList<ValueModel> Items { get; } = items;
}

/// <summary>A plain record (class or struct) filled member by member.</summary>
internal sealed class RecordValue(int line, string key, Type type, IReadOnlyList<MemberValue> members) : ValueModel(line, key)
{
    public Type Type { get; } = type;

    public IReadOnlyList<MemberValue> Members { get; } = members;
}

/// <summary>A data asset by path; <see cref="AssetType"/> is known once linked.</summary>
internal sealed class AssetRef(int line, string key, string path, Type expected) : ValueModel(line, key)
{
    public string Path { get; } = path;

    public Type Expected { get; } = expected;

    public Type? AssetType { get; set; }
}

/// <summary>An object of the same file by path; yields the object, its transform or one of its components.</summary>
internal sealed class ObjectRef(int line, string key, string path, Type want) : ValueModel(line, key)
{
    public string Path { get; } = path;

    /// <summary><see cref="Scene.SceneObject"/>, <see cref="Scene.Transform"/>, or the component type (or interface) to find.</summary>
    public Type Want { get; } = want;

    public ObjectModel? Target { get; set; }

    public ComponentModel? Component { get; set; }
}

/// <summary>A template by path; yields its prototype root, the root's transform or a component on the root.</summary>
internal sealed class TemplateRef(int line, string key, string path, Type want) : ValueModel(line, key)
{
    public string Path { get; } = path;

    public Type Want { get; } = want;
}

/// <summary>A response list: authored calls resolved to delegates when built.</summary>
internal sealed class ResponseListValue(int line, string key, Type listType, Type? payloadType, IReadOnlyList<CallModel> calls) : ValueModel(line, key)
{
    public Type ListType { get; } = listType;

    public Type? PayloadType { get; } = payloadType;

    public IReadOnlyList<CallModel> Calls { get; } = calls;
}

/// <summary>One call of a response list; <see cref="Mode"/> and <see cref="Constant"/> are settled when linked.</summary>
internal sealed class CallModel(int line, string key, ValueModel target, string method, AuthoredNode? argument, bool? payload)
{
    public int Line { get; } = line;

    public string Key { get; } = key;

    /// <summary>An <see cref="ObjectRef"/> or an <see cref="AssetRef"/>.</summary>
    public ValueModel Target { get; } = target;

    public string Method { get; } = method;

    public AuthoredNode? Argument { get; } = argument;

    public bool? Payload { get; } = payload;

    public ArgumentMode Mode { get; set; }

    public ValueModel? Constant { get; set; }
}

/// <summary>A member and the value it gets.</summary>
internal readonly record struct MemberValue(MemberSlot Slot, ValueModel Value);

/// <summary>A scene object as authored.</summary>
internal sealed class ObjectModel(int line, string name, ObjectModel? parent)
{
    public int Line { get; } = line;

    public string Name { get; } = name;

    public ObjectModel? Parent { get; } = parent;

    public bool Active { get; set; } = true;

    public int Layer { get; set; }

    public string Tag { get; set; } = "";

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentModel> Components { get; } = new();

    public List<ObjectModel> Children { get; } = new();

    /// <summary>The model whose nodes were added as children, or null.</summary>
    public Models.ModelAsset? Model { get; set; }

    /// <summary>The children made from the model's nodes, in the model's node order.</summary>
    public ObjectModel[] ModelNodes { get; set; } = [];

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;
}

/// <summary>A component as authored.</summary>
internal sealed class ComponentModel(int line, Type type, ObjectModel owner)
{
    public int Line { get; } = line;

    public Type Type { get; } = type;

    public ObjectModel Owner { get; } = owner;

    public bool Enabled { get; set; } = true;

    public List<MemberValue> Members { get; } = new();

    /// <summary>Made for a model's node (its renderer); authored entries of the same type fill it instead of adding another.</summary>
    public bool FromModel { get; init; }
}

/// <summary>A parsed file.</summary>
internal abstract class FileModel(string path, string display)
{
    public string Path { get; } = path;

    public string Display { get; } = display;

    /// <summary>The root objects whose paths references in this file use; none for assets.</summary>
    public abstract IReadOnlyList<ObjectModel> Roots { get; }

    /// <summary>The objects at "Root/Child/..." (more than one when siblings share a name).</summary>
    public List<ObjectModel> FindObjects(string path)
    {
        var names = path.Trim('/').Split('/');
        var level = Roots.Where(r => r.Name == names[0]).ToList();
        for (int i = 1; i < names.Length && level.Count > 0; i++)
        {
            level = level.SelectMany(o => o.Children).Where(c => c.Name == names[i]).ToList();
        }

        return level;
    }
}

internal sealed class SceneFileModel(string path, string display, IReadOnlyList<ObjectModel> roots) : FileModel(path, display)
{
    public override IReadOnlyList<ObjectModel> Roots { get; } = roots;
}

internal sealed class TemplateFileModel(string path, string display, ObjectModel root) : FileModel(path, display)
{
    public ObjectModel Root { get; } = root;

    public override IReadOnlyList<ObjectModel> Roots { get; } = [root];
}

internal sealed class AssetFileModel(string path, string display, int line, Type type, IReadOnlyList<MemberValue> members) : FileModel(path, display)
{
    public int Line { get; } = line;

    public Type Type { get; } = type;

    public IReadOnlyList<MemberValue> Members { get; } = members;

    public override IReadOnlyList<ObjectModel> Roots => [];
}
