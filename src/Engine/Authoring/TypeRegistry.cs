using System.Reflection;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Authoring;

/// <summary>
/// The component and data-asset types that authored files may name, found by their short class name
/// (<c>Camera</c>, <c>GameEventBool</c>) in the given assemblies. The engine's own assembly is always included.
/// </summary>
public sealed class TypeRegistry
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private readonly List<Assembly> _assemblies = new();

    /// <summary>Scans <paramref name="assemblies"/> (and the engine's) for concrete components and data assets.</summary>
    public TypeRegistry(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies.Prepend(typeof(Component).Assembly))
        {
            if (_assemblies.Contains(assembly)) continue;
            _assemblies.Add(assembly);
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsAbstract || type.ContainsGenericParameters) continue;
                if (!typeof(Component).IsAssignableFrom(type) && !typeof(DataAsset).IsAssignableFrom(type)) continue;
                if (!_byName.TryGetValue(type.Name, out var list)) _byName[type.Name] = list = new List<Type>();
                list.Add(type);
            }
        }
    }

    /// <summary>The scanned assemblies, the engine's first.</summary>
    public IReadOnlyList<Assembly> Assemblies => _assemblies;

    /// <summary>The type named <paramref name="name"/>; false with a readable <paramref name="problem"/> when unknown or ambiguous.</summary>
    public bool TryResolve(string name, out Type type, out string problem)
    {
        type = typeof(object);
        problem = "";
        if (!_byName.TryGetValue(name, out var found))
        {
            var near = _byName.Keys.Where(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)).ToList();
            problem = near.Count > 0
                ? $"unknown type '{name}' (did you mean '{near[0]}'?)"
                : $"unknown type '{name}': no component or data asset of that name";
            return false;
        }

        if (found.Count > 1)
        {
            problem = $"the type name '{name}' is ambiguous: {string.Join(", ", found.Select(t => t.FullName))}";
            return false;
        }

        type = found[0];
        return true;
    }

    /// <summary>
    /// The concrete type named <paramref name="name"/> that derives from <paramref name="baseType"/>
    /// (inline records of an abstract kind, such as state-machine behaviours or timeline tracks).
    /// </summary>
    public bool TryResolveDerived(Type baseType, string name, out Type type, out string problem)
    {
        var found = _assemblies.SelectMany(LoadableTypes)
            .Where(t => !t.IsAbstract && !t.ContainsGenericParameters && baseType.IsAssignableFrom(t) && t.Name == name)
            .Distinct()
            .ToList();
        type = found.Count == 1 ? found[0] : typeof(object);
        problem = found.Count switch
        {
            1 => "",
            0 => $"unknown type '{name}': no {baseType.Name} of that name" + NearDerived(baseType, name),
            _ => $"the type name '{name}' is ambiguous: {string.Join(", ", found.Select(t => t.FullName))}",
        };
        return found.Count == 1;
    }

    private string NearDerived(Type baseType, string name)
    {
        var names = _assemblies.SelectMany(LoadableTypes).Where(t => !t.IsAbstract && baseType.IsAssignableFrom(t)).Select(t => t.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        var near = names.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        if (near is not null) return $" (did you mean '{near}'?)";
        return names.Count == 0 ? "" : $"; expected one of {string.Join(", ", names)}";
    }

    /// <summary>The type named <paramref name="name"/>, or null when unknown or ambiguous.</summary>
    public Type? Find(string name) => TryResolve(name, out var type, out _) ? type : null;

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(static t => t is not null)!;
        }
    }
}
