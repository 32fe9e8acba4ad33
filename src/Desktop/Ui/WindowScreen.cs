using VideoLibrary.Engine.Input;

namespace VideoLibrary.Desktop.Ui;

/// <summary>The window's size and density as the engine's canvases see it; the window updates it every frame.</summary>
public sealed class WindowScreen : IScreen
{
    /// <inheritdoc />
    public int Width { get; set; } = 1280;

    /// <inheritdoc />
    public int Height { get; set; } = 720;

    /// <inheritdoc />
    public float Dpi { get; set; } = 96f;
}
