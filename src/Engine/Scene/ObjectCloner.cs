using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using VideoLibrary.Engine.Assets;

namespace VideoLibrary.Engine.Scene;

/// <summary>Copies a subtree of scene objects with their components, pointing inner references at the copies.</summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(EngineHost host, SceneObject template, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyTree(host, template, parent, map, pairs, isRoot: true);
        foreach (var (source, copy) in pairs)
        {
            foreach (var field in FieldsOf(source.GetType()))
            {
                field.SetValue(copy, Remap(field.GetValue(source), map));
            }

            copy.Enabled = source.Enabled;
        }

        return root;
    }

    private static SceneObject CopyTree(EngineHost host, SceneObject source, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs, bool isRoot)
    {
        // The copy starts inactive so no host call sees a half-filled component; the caller activates it.
        var copy = isRoot ? host.CreateInactiveObject(source.Name, parent) : new SceneObjectBuilder(host).Create(source.Name, parent!, source.ActiveSelf);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            var c = (Component)Activator.CreateInstance(component.GetType())!;
            map[component] = c;
            pairs.Add((component, c));
        }

        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            CopyTree(host, source.Transform.GetChild(i).SceneObject, copy.Transform, map, pairs, isRoot: false);
        }

        // Components are attached after the whole tree exists; the object is inactive, so no calls run yet.
        foreach (var component in source.Components) copy.AddComponent((Component)map[component]);
        return copy;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case ResponseListBase list:
                return list.CloneRemapped(target => map.TryGetValue(target, out var t) ? t : target);
            case string:
                return value;
            case Array array:
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) newList.Add(Remap(item, map));
                return newList;
            default:
                return IsOwnedRecord(value.GetType()) ? CopyRecord(value, map) : value;
        }
    }

    // Records that belong to one component are nested in its type (an entry of a trigger, a focus
    // target); each copy gets its own, with references inside the template pointing at the copies.
    private static bool IsOwnedRecord(Type type) =>
        type.DeclaringType is { } owner && typeof(Component).IsAssignableFrom(owner) && !typeof(Delegate).IsAssignableFrom(type);

    private static object CopyRecord(object record, Dictionary<object, object> map)
    {
        var type = record.GetType();
        // A boxed struct read from a field is already a private copy; a class gets a fresh instance.
        var copy = type.IsValueType ? record : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            field.SetValue(copy, Remap(field.GetValue(record), map));
        }

        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields are run-time state that each instance's constructor builds afresh.
                if (!f.IsInitOnly) fields.Add(f);
            }
        }

        return fields.ToArray();
    });

    private readonly struct SceneObjectBuilder(EngineHost host)
    {
        public SceneObject Create(string name, Transform parent, bool activeSelf)
        {
            var obj = host.CreateInactiveObject(name, parent);
            if (activeSelf) obj.SetActive(true); // parent is inactive, so this sets the flag only
            return obj;
        }
    }
}
