using System.Collections.Concurrent;
using System.Reflection;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Authoring;

/// <summary>
/// An editor-set member the loader may fill: an instance field (public or private, of the type or a base
/// below <see cref="Component"/>/<see cref="DataAsset"/>) or a public settable property.
/// </summary>
internal sealed class MemberSlot
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberSlot>> Cache = new();
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private MemberSlot(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        IsReadOnly = field.IsInitOnly;
    }

    private MemberSlot(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>A readonly field: not filled, and <see cref="EngineHost.Instantiate"/> would not copy it either.</summary>
    public bool IsReadOnly { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    public static MemberSlot? Find(Type type, string name) => Table(type).GetValueOrDefault(name);

    /// <summary>A member whose name differs from <paramref name="name"/> only in letter case, for "did you mean".</summary>
    public static string? NearName(Type type, string name) =>
        Table(type).Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));

    private static Dictionary<string, MemberSlot> Table(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var table = new Dictionary<string, MemberSlot>(StringComparer.Ordinal);
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Most derived first, so a field that hides a base field of the same name wins.
        for (var current = t; current is not null && !IsStop(current); current = current.BaseType)
        {
            foreach (var f in current.GetFields(Declared))
            {
                if (f.IsLiteral || f.Name.StartsWith('<')) continue;
                table.TryAdd(f.Name, new MemberSlot(f));
            }

            foreach (var p in current.GetProperties(Declared))
            {
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                table.TryAdd(p.Name, new MemberSlot(p));
            }
        }

        return table;
    });

    private static bool IsStop(Type t) => t == typeof(object) || t == typeof(ValueType) || t == typeof(Component) || t == typeof(DataAsset);
}
