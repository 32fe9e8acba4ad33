namespace VideoLibrary.Engine.Scene;

/// <summary>The live set of enabled components of one type (cameras, renderers, canvases), kept by the host.</summary>
public sealed class TrackedSet<T>
    where T : class
{
    private readonly List<T> _items = new();

    /// <summary>The enabled components, in the order they were enabled.</summary>
    public IReadOnlyList<T> Items => _items;

    internal void Add(T item) => _items.Add(item);

    internal void Remove(T item) => _items.Remove(item);
}
