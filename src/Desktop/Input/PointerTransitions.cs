using VideoLibrary.Engine.Input;

namespace VideoLibrary.Desktop.Input;

/// <summary>
/// The left button's presses and releases in the order the window system reported them, kept until the
/// next frame hands them to the engine (<see cref="FeedInto"/>). A button's state read once a frame loses
/// a click whose press and release both arrive within one poll of the window's events; the transitions
/// keep it. Other buttons are ignored.
/// </summary>
public sealed class PointerTransitions
{
    /// <summary>The window system's number of the left (primary) button.</summary>
    public const int LeftButton = 0;

    /// <summary>The window system's action of a button going up.</summary>
    public const int Release = 0;

    /// <summary>The window system's action of a button going down.</summary>
    public const int Press = 1;

    private readonly Queue<bool> _transitions = new();
    private readonly Lock _lock = new();

    /// <summary>How many transitions wait for the next frame.</summary>
    public int Count
    {
        get
        {
            lock (_lock) return _transitions.Count;
        }
    }

    /// <summary>Keeps one report of <paramref name="button"/> going down or up (<paramref name="action"/>).</summary>
    public void Record(int button, int action)
    {
        if (button != LeftButton || (action != Press && action != Release)) return;
        lock (_lock) _transitions.Enqueue(action == Press);
    }

    /// <summary>Forgets the kept transitions (the window's input is ignored meanwhile).</summary>
    public void Clear()
    {
        lock (_lock) _transitions.Clear();
    }

    /// <summary>
    /// Hands the kept transitions to <paramref name="input"/> in order, then the button's state as the
    /// window reads it now (<paramref name="downNow"/>), which changes nothing when the two agree and
    /// mends the level when a report went missing.
    /// </summary>
    public void FeedInto(InputState input, bool downNow)
    {
        lock (_lock)
        {
            while (_transitions.TryDequeue(out bool down)) input.SetPointerButton(down);
        }

        input.SetPointerButton(downNow);
    }
}
