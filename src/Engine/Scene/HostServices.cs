namespace VideoLibrary.Engine.Scene;

/// <summary>
/// The platform implementations a host runs with (service connection, video player, image download,
/// analytics, ...), chosen at start-up by the desktop app or a test and looked up by interface.
/// </summary>
public sealed class HostServices
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers (or replaces) the implementation of <typeparamref name="T"/>.</summary>
    public void Register<T>(T implementation)
        where T : class => _services[typeof(T)] = implementation;

    /// <summary>The implementation of <typeparamref name="T"/>, or null when none is registered.</summary>
    public T? Get<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The implementation of <typeparamref name="T"/>; throws when none is registered.</summary>
    public T Require<T>()
        where T : class => Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered with the host");
}
