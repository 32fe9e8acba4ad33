using System.Numerics;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.UI;

/// <summary>
/// A headless host with a screen, a dispatcher and one canvas without a scaler, so canvas units
/// are screen pixels and rectangles can be placed by their lower-left corner.
/// </summary>
internal sealed class UiRig : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    private readonly TestHost _test = new();

    public UiRig(int width = 1000, int height = 800)
    {
        Screen = new ScreenInfo(width, height);
        Host.Services.Register<IScreen>(Screen);
        Input = InputState.Of(Host);
        Dispatcher = Host.CreateObject("EventSystem").AddComponent<InputDispatcher>();
        Canvas = NewCanvas("Canvas", 0);
    }

    public EngineHost Host => _test.Host;

    public ScreenInfo Screen { get; }

    public InputState Input { get; }

    public InputDispatcher Dispatcher { get; }

    public Canvas Canvas { get; }

    public List<string> Log { get; } = new();

    public Canvas NewCanvas(string name, int sortingOrder)
    {
        var canvas = Host.CreateObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rectangle with its lower-left corner at (x, y) of its parent's lower-left corner.</summary>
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

    /// <summary>A box with an image that takes raycasts and a probe that logs its pointer notices.</summary>
    public RectTransform Target(string name, Transform? parent, float x, float y, float width, float height)
    {
        var rect = Box(name, parent, x, y, width, height);
        rect.SceneObject.AddComponent<Image>();
        rect.SceneObject.AddComponent(new ClickProbe { Calls = Log, Label = name });
        return rect;
    }

    public void Frame() => _test.Step(FrameTime);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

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

    public void Dispose() => _test.Dispose();
}
