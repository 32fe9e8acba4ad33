using System.Runtime.InteropServices;

namespace VideoLibrary.Desktop.Platform;

/// <summary>
/// Tells before any window is made whether one can be: the window library ends the whole process
/// when it finds no display, which would leave the user without a reason.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>What the user is told when there is no display.</summary>
    public const string NoDisplayMessage = "cannot open a display: set DISPLAY or run under xvfb-run";

    // The check's connection, held until the window has its own: an X server whose last client leaves
    // resets itself, and a connection made while it resets is refused. Closing the check's connection
    // just before the window connects would set that off whenever the app is the server's only client
    // (a virtual display started for it, as under xvfb-run).
    private static nint s_heldDisplay;

    /// <summary>
    /// Checks the process's own environment and X server; returns null when a window can be opened, else the
    /// reason. The connection it made stays open until <see cref="ReleaseHeldDisplay"/>.
    /// </summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? Problem(Environment.GetEnvironmentVariable, TryOpenX11Display)
            : null;

    /// <summary>Closes the connection <see cref="Problem()"/> kept open; call it once the window is open (or did not open).</summary>
    public static void ReleaseHeldDisplay()
    {
        nint display = Interlocked.Exchange(ref s_heldDisplay, 0);
        if (display != 0) _ = XCloseDisplay(display);
    }

    /// <summary>
    /// The check itself, with the environment and the X connection attempt passed in.
    /// The window library in use speaks X11 only, so a Wayland session is usable through its X server (DISPLAY).
    /// </summary>
    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="openDisplay">Tries to connect to the X server named by DISPLAY; true when it answered.</param>
    public static string? Problem(Func<string, string?> environment, Func<bool> openDisplay)
    {
        bool hasX = !string.IsNullOrEmpty(environment("DISPLAY"));
        bool hasWayland = !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
        if (!hasX && !hasWayland) return NoDisplayMessage;
        if (!hasX) return NoDisplayMessage + " (WAYLAND_DISPLAY is set, but the window needs an X server such as Xwayland)";
        if (!openDisplay()) return $"{NoDisplayMessage} (no X server answers on DISPLAY={environment("DISPLAY")})";
        return null;
    }

    private static bool TryOpenX11Display()
    {
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return false;
            ReleaseHeldDisplay();
            s_heldDisplay = display;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 the window library cannot start either.
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
