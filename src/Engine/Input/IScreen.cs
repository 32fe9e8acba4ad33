namespace VideoLibrary.Engine.Input;

/// <summary>
/// The window the app draws into: its size in pixels and its density. The desktop registers its
/// own implementation with <see cref="Scene.EngineHost.Services"/>; without one the host uses a
/// headless <see cref="ScreenInfo"/>.
/// </summary>
public interface IScreen
{
    /// <summary>Width of the drawing area in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the drawing area in pixels.</summary>
    int Height { get; }

    /// <summary>Dots per inch; 0 when the platform cannot tell.</summary>
    float Dpi { get; }
}
