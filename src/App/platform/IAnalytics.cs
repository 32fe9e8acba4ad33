namespace VideoLibrary.App.Platform;

/// <summary>
/// The analytics service: custom events under a name, without parameters. What the service does with
/// them (limits on name length or rate, sending) is its own business; callers do not look at a result.
/// Main thread only.
/// </summary>
public interface IAnalytics
{
    /// <summary>Records one custom event named <paramref name="eventName"/>.</summary>
    void CustomEvent(string eventName);
}
