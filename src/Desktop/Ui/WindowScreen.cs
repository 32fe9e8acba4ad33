using Raylib_cs;
using VideoLibrary.Engine.Input;

namespace VideoLibrary.Desktop.Ui;

/// <summary>
/// The window's size and density as the engine's canvases see it. The frame source updates it
/// before every frame, so a resized window is laid out again in that frame.
/// </summary>
public sealed class WindowScreen : IScreen
{
    private int _monitor = -1;

    /// <summary>Starts at the open window's size, so the start scene's canvases are laid out for it; the window must be open.</summary>
    public WindowScreen() => Update(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// Starts at the size the window is asked for, at the usual 96 dpi, before it is open: the start scene can
    /// then be laid out while the window opens. The first frame's <see cref="Update"/> takes the real values.
    /// </summary>
    public WindowScreen(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <inheritdoc />
    public int Width { get; set; }

    /// <inheritdoc />
    public int Height { get; set; }

    /// <inheritdoc />
    public float Dpi { get; set; } = 96f;

    /// <summary>Takes the window's drawing size, and the density of the monitor it is on when that monitor changed. The window must be open.</summary>
    public void Update(int width, int height)
    {
        Width = width;
        Height = height;
        int monitor = Raylib.GetCurrentMonitor();
        if (monitor == _monitor) return;
        _monitor = monitor;
        Dpi = MonitorDpi(monitor);
    }

    // The monitor's pixels over its physical width; a virtual or unknown screen reports no or absurd sizes,
    // and then the desktop's scale setting on the usual 96 is the best guess.
    private static float MonitorDpi(int monitor)
    {
        int millimetres = Raylib.GetMonitorPhysicalWidth(monitor), pixels = Raylib.GetMonitorWidth(monitor);
        if (millimetres > 0 && pixels > 0)
        {
            float dpi = pixels / (millimetres / 25.4f);
            if (dpi is > 48f and < 1000f) return dpi;
        }

        float scale = Raylib.GetWindowScaleDPI().X;
        return 96f * (scale > 0f ? scale : 1f);
    }
}
