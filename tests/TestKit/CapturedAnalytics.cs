using VideoLibrary.App.Platform;

namespace VideoLibrary.TestKit;

/// <summary>Analytics that keeps every custom event in memory, in order, for tests and tools to read.</summary>
public sealed class CapturedAnalytics : IAnalytics
{
    private readonly List<string> _events = new();

    /// <summary>The names of the events recorded so far, oldest first.</summary>
    public IReadOnlyList<string> Events => _events;

    /// <inheritdoc />
    public void CustomEvent(string eventName) => _events.Add(eventName);
}
