using VideoLibrary.Desktop.Input;

namespace VideoLibrary.Desktop.Platform;

/// <summary>
/// Reads the window system's events once more within a frame, for a loop that waits after Raylib's end
/// of the frame has read them: the events of the wait reach Raylib's input state through its own
/// callbacks, on top of what the frame's read found. Raylib's own read cannot be called twice, because
/// it starts each read by forgetting the last one's key presses, typed characters and wheel turns; this
/// calls the window layer's read (GLFW's event poll) directly, which forgets nothing.
/// </summary>
public sealed unsafe class WindowEvents
{
    private readonly delegate* unmanaged[Cdecl]<void> _poll;

    private WindowEvents(delegate* unmanaged[Cdecl]<void> poll) => _poll = poll;

    /// <summary>The window's events, or null with the reason when the window layer's read cannot be reached.</summary>
    public static WindowEvents? Find(out string? reason)
    {
        var layer = WindowLayer.Find(out reason);
        if (layer is null) return null;
        if (layer.Function("glfwPollEvents") is not { } poll)
        {
            reason = $"{WindowLayer.LibraryFile} does not name the window layer's event poll";
            return null;
        }

        return new WindowEvents((delegate* unmanaged[Cdecl]<void>)poll);
    }

    /// <summary>Handles the events that arrived since the last read. Main thread only, with the window open.</summary>
    public void Poll() => _poll();
}
