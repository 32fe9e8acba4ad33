namespace VideoLibrary.App.Tests.Core.Support;

/// <summary>Fills and reads authored fields by name as the loader does (<see cref="AuthoredFields"/>).</summary>
internal static class Authoring
{
    public static T Set<T>(T target, string field, object? value)
        where T : class => AuthoredFields.Set(target, field, value);

    public static object? Get(object target, string field) => AuthoredFields.Get(target, field);
}
