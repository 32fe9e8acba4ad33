using System.Numerics;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Random;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.TestKit;

/// <summary>
/// The headless host with a screen, the input, a dispatcher on an "EventSystem" object and one canvas
/// without a scaler, so canvas units are screen pixels and rectangles are placed by their lower-left
/// corner. Pointer input goes through the real dispatcher, one frame per press, move and release.
/// </summary>
public class UiHost : HeadlessHost
{
    /// <param name="frameSeconds">The seconds of one <see cref="Frame"/>.</param>
    /// <param name="width">The screen's width in pixels.</param>
    /// <param name="height">The screen's height in pixels.</param>
    /// <param name="directoryPrefix">The temporary data directory's name starts with this.</param>
    /// <param name="dataDirectory">A directory to reuse; null makes a fresh one that is deleted.</param>
    /// <param name="eventSystem">Adds components to the dispatcher's object before it is activated.</param>
    /// <param name="random">The host's random numbers; the host's default source when null.</param>
    public UiHost(double frameSeconds, int width = 1000, int height = 800, string directoryPrefix = "ui-tests-", string? dataDirectory = null, Action<SceneObject>? eventSystem = null, IRandomSource? random = null)
        : base(directoryPrefix, frameSeconds, dataDirectory, random: random)
    {
        Screen = new ScreenInfo(width, height);
        Host.Services.Register<IScreen>(Screen);
        Input = InputState.Of(Host);
        var events = Host.CreateInactiveObject("EventSystem");
        Dispatcher = events.AddComponent<InputDispatcher>();
        eventSystem?.Invoke(events);
        events.SetActive(true);
        Canvas = Host.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public ScreenInfo Screen { get; }

    public InputState Input { get; }

    public InputDispatcher Dispatcher { get; }

    public Canvas Canvas { get; }

    /// <summary>A rectangle with its lower-left corner at (x, y) of its parent's lower-left corner (the canvas when no parent is given).</summary>
    public RectTransform Box(string name, Transform? parent, float x, float y, float width, float height)
    {
        var rect = Host.CreateObject(name, parent ?? Canvas.Transform).AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    /// <summary>Runs one frame of the host's step.</summary>
    public void Frame() => Step();

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count) => Steps(count);

    /// <summary>Runs frames until the scaled clock reads <paramref name="time"/>.</summary>
    public void FramesUntil(double time) => StepsUntil(time);

    public void Press(float x, float y)
    {
        Input.PressPointer(new Vector2(x, y));
        Frame();
    }

    public void MoveTo(float x, float y)
    {
        Input.MovePointer(new Vector2(x, y));
        Frame();
    }

    public void Release()
    {
        Input.ReleasePointer();
        Frame();
    }

    public void Tap(float x, float y)
    {
        Press(x, y);
        Release();
    }
}
