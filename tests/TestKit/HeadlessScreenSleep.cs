using VideoLibrary.App.Platform;

namespace VideoLibrary.TestKit;

/// <summary>
/// A screen sleep setting with no screen behind it, for headless runs and tests: it keeps the value it
/// was given and the history of changes, so a test can tell what the player asked for and when.
/// </summary>
public sealed class HeadlessScreenSleep : IScreenSleep
{
    private readonly List<int> _changes = new();
    private int _timeout = IScreenSleep.SystemSetting;

    /// <inheritdoc />
    public int SleepTimeout
    {
        get => _timeout;
        set
        {
            _timeout = value;
            _changes.Add(value);
        }
    }

    /// <summary>Every value set so far, in order.</summary>
    public IReadOnlyList<int> Changes => _changes;
}
