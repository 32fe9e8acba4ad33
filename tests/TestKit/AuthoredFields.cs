using System.Reflection;

namespace VideoLibrary.TestKit;

/// <summary>
/// Fills and reads authored fields by name, private ones included, the way the authored-data loader
/// does: the most derived declaration wins, so a typed listener's own <c>Event</c> is the one set.
/// </summary>
public static class AuthoredFields
{
    /// <summary>Sets <paramref name="field"/> of <paramref name="target"/>; returns the target for chaining.</summary>
    public static T Set<T>(T target, string field, object? value)
        where T : class
    {
        Find(target.GetType(), field).SetValue(target, value);
        return target;
    }

    /// <summary>The value of <paramref name="field"/> of <paramref name="target"/>.</summary>
    public static object? Get(object target, string field) => Find(target.GetType(), field).GetValue(target);

    private static FieldInfo Find(Type type, string name)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, Declared);
            if (field is not null) return field;
        }

        throw new MissingFieldException(type.Name, name);
    }
}
