using Raylib_cs;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Desktop.Platform;

/// <summary>
/// Fullscreen for the app's window: a frameless window the size of the monitor it is on, so the screen
/// keeps its own video mode and switching is quick. Switching back restores the window's size and place.
/// </summary>
public sealed class DesktopWindowMode : IWindowMode
{
    private readonly DebugLog _log;

    /// <summary>A window mode that writes each switch to <paramref name="log"/>.</summary>
    public DesktopWindowMode(DebugLog log) => _log = log;

    /// <inheritdoc />
    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value == Fullscreen) return;
            Raylib.ToggleBorderlessWindowed();
            _log.Info(value ? "window: fullscreen" : "window: fullscreen left");
        }
    }
}
