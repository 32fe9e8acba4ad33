using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Input;

/// <summary>A screen whose values are simply set: the headless default and the test stand-in.</summary>
public sealed class ScreenInfo : IScreen
{
    /// <summary>Creates a screen of the given size; 1280x720 at 96 dpi unless told otherwise.</summary>
    public ScreenInfo(int width = 1280, int height = 720, float dpi = 96f)
    {
        Width = width;
        Height = height;
        Dpi = dpi;
    }

    /// <inheritdoc />
    public int Width { get; set; }

    /// <inheritdoc />
    public int Height { get; set; }

    /// <inheritdoc />
    public float Dpi { get; set; }

    /// <summary>The screen registered with <paramref name="host"/>; registers a headless default on first use.</summary>
    public static IScreen Of(EngineHost host)
    {
        var screen = host.Services.Get<IScreen>();
        if (screen is not null) return screen;
        screen = new ScreenInfo();
        host.Services.Register(screen);
        return screen;
    }
}
