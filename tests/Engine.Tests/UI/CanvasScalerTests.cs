/*
 * Checks how a CanvasScaler turns a screen size into a scale factor, and how that factor divides
 * the canvas size and multiplies element rectangles. Each test builds a UiRig with a given screen,
 * adds a scaler to its canvas and reads the factor or the laid-out rectangles. Layout results are
 * read only after rig.Frame.
 */
using System.Numerics;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// The reference is 1920 × 1080. At 1280 × 1080 the width ratio is 0.6667 and the height ratio
    /// 1: match 0 takes the width, match 1 the height, Expand the smaller and Shrink the larger.
    /// Match 0.5 takes the geometric mean, so 3840 × 540 gives √(2 × 0.5) = 1, where a plain
    /// average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.6667f)]
    [InlineData(1280, 1080, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.6667f)]
    [InlineData(1280, 1080, ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(1280, 1080, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.8165f)]
    [InlineData(3840, 540, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)]
    [InlineData(1280, 1080, ScreenMatchMode.Expand, 0f, 0.6667f)]
    [InlineData(1280, 1080, ScreenMatchMode.Shrink, 0f, 1f)]
    public void ComputeScale_ScaleWithScreenSize_MatchesTheReference(int width, int height, ScreenMatchMode mode, float match, float expected)
    {
        using var rig = new UiRig(width, height);
        var scaler = rig.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, rig.Canvas.ScaleFactor, 1e-3f);
    }

    /// <summary>
    /// At 800 × 600 the smaller ratio is 800 / 1920 = 0.4167. A minimum of 0.5 raises it, leaving a
    /// canvas 800 / 0.5 = 1600 units wide. Without a minimum the canvas keeps the full 1920.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0.5f, 0.5f, 1600f)]
    [InlineData(960, 540, 0.5f, 0.5f, 1920f)]
    [InlineData(1280, 720, 0.5f, 0.6667f, 1920f)]
    [InlineData(2560, 1440, 0.5f, 1.3333f, 1920f)]
    [InlineData(800, 600, 0f, 0.4167f, 1920f)]
    public void ComputeScale_MinimumScale_KeepsTheFactorAndShrinksTheCanvasInstead(int width, int height, float minimum, float expected, float canvasWidth)
    {
        using var rig = new UiRig(width, height);
        var scaler = rig.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        scaler.MinimumScale = minimum;

        rig.Frame();

        Assert.Equal(expected, rig.Canvas.ScaleFactor, 1e-3f);
        Assert.Equal(canvasWidth, rig.Canvas.RectTransform.Rect.Width, 0.5f);
    }

    [Fact]
    public void Canvas_DefaultScalerOn1280x720_IsTheReferenceSizeInUnitsAndTheScreenInPixels()
    {
        using var rig = new UiRig(1280, 720);
        rig.Canvas.SceneObject.AddComponent<CanvasScaler>();
        var half = rig.Host.CreateObject("LeftHalf", rig.Canvas.Transform).AddComponent<RectTransform>();
        half.AnchorMin = Vector2.Zero;
        half.AnchorMax = new Vector2(0.5f, 1f);
        // With a zero SizeDelta the size comes from the anchors alone, here half the canvas width
        // and its full height.
        half.SizeDelta = Vector2.Zero;
        var button = rig.Host.CreateObject("Button", rig.Canvas.Transform).AddComponent<RectTransform>();
        // With anchors and pivot all at zero, AnchoredPosition is the offset between the matching
        // corners of button and canvas.
        button.AnchorMin = button.AnchorMax = button.Pivot = Vector2.Zero;
        button.SizeDelta = new Vector2(300, 150);
        button.AnchoredPosition = new Vector2(60, 30);

        rig.Frame();

        Assert.Equal(new Vector2(1920, 1080), rig.Canvas.RectTransform.Rect.Size);
        Assert.Equal(new Rect(0, 0, 960, 1080), half.CanvasRect);
        Assert.Equal(new Rect(0, 0, 640, 720), half.ScreenRect);
        // The factor is 1280 / 1920 = 2/3, so offset (60, 30) becomes (40, 20) and size 300 × 150
        // becomes 200 × 100.
        Assert.Equal(new Rect(40, 20, 200, 100), button.ScreenRect);
    }

    [Fact]
    public void Canvas_ConstantPixelSize_UsesTheFactor()
    {
        using var rig = new UiRig(1000, 800);
        var scaler = rig.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 2f;
        var box = rig.Box("Box", null, 10, 10, 100, 50);

        rig.Frame();

        // A fixed factor of 2 halves 1000 × 800 to canvas units and doubles the box in pixels.
        Assert.Equal(new Vector2(500, 400), rig.Canvas.Size);
        Assert.Equal(new Rect(20, 20, 200, 100), box.ScreenRect);
    }
}
