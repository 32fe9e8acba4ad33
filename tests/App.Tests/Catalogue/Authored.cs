namespace VideoLibrary.App.Tests.Catalogue;

/// <summary>Sets and reads authored fields by name as the loader does (<see cref="AuthoredFields"/>), set as a chained call.</summary>
internal static class Authored
{
    public static T Set<T>(this T target, string field, object? value)
        where T : class => AuthoredFields.Set(target, field, value);

    public static TValue Get<TValue>(object target, string field) => (TValue)AuthoredFields.Get(target, field)!;
}
