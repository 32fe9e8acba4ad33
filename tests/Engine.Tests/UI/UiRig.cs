using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.UI;

/// <summary>The kit's UI host at 60 frames a second, with targets that log their pointer notices.</summary>
internal sealed class UiRig : UiHost
{
    public const double FrameTime = 1.0 / 60.0;

    public UiRig(int width = 1000, int height = 800)
        : base(FrameTime, width, height, "engine-tests-")
    {
    }

    public List<string> Log { get; } = new();

    public Canvas NewCanvas(string name, int sortingOrder)
    {
        var canvas = Host.CreateObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A box with an image that takes raycasts and a probe that logs its pointer notices.</summary>
    public RectTransform Target(string name, Transform? parent, float x, float y, float width, float height)
    {
        var rect = Box(name, parent, x, y, width, height);
        rect.SceneObject.AddComponent<Image>();
        rect.SceneObject.AddComponent(new ClickProbe { Calls = Log, Label = name });
        return rect;
    }
}
