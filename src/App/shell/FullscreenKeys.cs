using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Shell;

/// <summary>
/// F11 switches the window into and out of fullscreen anywhere in the app. Escape in fullscreen leaves
/// fullscreen first: that press is taken from the frame, so the views' own Escape (back) waits for the
/// next one. Runs in the input stage, once the frame's keys are latched and before any component reads
/// them.
/// </summary>
public sealed class FullscreenKeys : IDisposable
{
    private readonly EngineHost _host;
    private readonly IWindowMode _window;

    private FullscreenKeys(EngineHost host, IWindowMode window)
    {
        _host = host;
        _window = window;
    }

    /// <summary>Reads the keys for <paramref name="window"/> on every frame of <paramref name="host"/> until disposed.</summary>
    public static FullscreenKeys Install(EngineHost host, IWindowMode window)
    {
        var keys = new FullscreenKeys(host, window);
        InputState.Of(host);
        host.AddSystem(HostStage.Input, keys.ReadKeys);
        return keys;
    }

    /// <inheritdoc />
    public void Dispose() => _host.RemoveSystem(HostStage.Input, ReadKeys);

    private void ReadKeys()
    {
        var input = InputState.Of(_host);
        if (input.WasKeyPressed(Key.F11))
        {
            _window.Fullscreen = !_window.Fullscreen;
            input.ConsumeKeyPress(Key.F11);
        }
        else if (input.WasKeyPressed(Key.Escape) && _window.Fullscreen)
        {
            _window.Fullscreen = false;
            input.ConsumeKeyPress(Key.Escape);
        }
    }
}
