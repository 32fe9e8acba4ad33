using System.Reflection;

namespace VideoLibrary.App.Tests.Catalogue;

/// <summary>Sets and reads editor-set fields by name, as the authored-data loader does.</summary>
internal static class Authored
{
    public static T Set<T>(this T target, string field, object? value)
        where T : class
    {
        Field(target.GetType(), field).SetValue(target, value);
        return target;
    }

    public static TValue Get<TValue>(object target, string field) => (TValue)Field(target.GetType(), field).GetValue(target)!;

    private static FieldInfo Field(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null) return f;
        }

        throw new MissingFieldException(type.Name, name);
    }
}
