using System.Globalization;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Desktop.Playback;

/// <summary>
/// The desktop's screen sleep setting. Raylib has no way to hold off the screen saver, and the desktop
/// ways (an idle inhibitor over D-Bus, <c>xdg-screensaver</c>) would tie the app to one kind of Linux
/// session or to a helper program, so this keeps the value the player asks for and logs it at debug
/// level: the display may still sleep during a long video, as any window would let it.
/// </summary>
public sealed class DesktopScreenSleep : IScreenSleep
{
    private readonly DebugLog _log;
    private int _timeout = IScreenSleep.SystemSetting;

    /// <summary>Creates the setting; changes are written to <paramref name="log"/>.</summary>
    public DesktopScreenSleep(DebugLog log) => _log = log;

    /// <inheritdoc />
    public int SleepTimeout
    {
        get => _timeout;
        set
        {
            if (_timeout == value) return;
            _timeout = value;
            string meaning = value switch
            {
                IScreenSleep.NeverSleep => "keep the screen awake",
                IScreenSleep.SystemSetting => "the system's own setting",
                _ => value.ToString(CultureInfo.InvariantCulture) + " s",
            };
            _log.Debug($"screen sleep: {meaning} (not applied: the desktop has no sleep control)");
        }
    }
}
