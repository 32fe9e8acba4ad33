/*
 * Checks the arithmetic that turns anchors, pivot, size and anchored position into a rectangle,
 * and back again after a resize or a change of parent. The cases use a 400 by 200 canvas and a
 * child whose expected corners can be worked out by hand. Most read the result straight after the
 * setters; a frame is run where the screen size changes or where the child keeps its world
 * placement under a new parent. AssertRect and AssertNear compare within a shared tolerance.
 */
using System.Numerics;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.UI;

public class RectTransformTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the pivot point lies at the anchored
    /// position from the matching point in the span. In the last row the anchors span x 100 to 300,
    /// so the width is 200 + 10 = 210 and the left edge 100 + 5 = 105. OffsetMin and OffsetMax are
    /// the corners' distances from their own anchors: the right edge at 315 is 15 past 300.
    /// </summary>
    [Theory]
    //          anchorMin   anchorMax   pivot       anchored  sizeDelta    expected rect on a 400x200 canvas  offsetMin     offsetMax
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 150, 75, 100, 50, -50, -25, 50, 25)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 100, 50, 10, 20, 100, 50, 10, 20, 110, 70)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -20, 100, 50, 290, 130, 100, 50, -110, -70, -10, -20)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -40, 10, 20, 380, 160, 10, 20, -10, -20)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, -10, 0, 30, 0, 160, 400, 30, 0, -40, 0, -10)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 0.5f, 5, 0, 10, 40, 105, 80, 210, 40, 5, -20, 15, 20)]
    public void Rect_AnchorsPivotPositionAndSize_PlaceTheCorners(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float rectX, float rectY, float rectW, float rectH, float offMinX, float offMinY, float offMaxX, float offMaxY)
    {
        using var rig = new UiRig(400, 200);
        var rect = rig.Host.CreateObject("Box", rig.Canvas.Transform).AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);
        rect.AnchoredPosition = new Vector2(posX, posY);

        AssertRect(new Rect(rectX, rectY, rectW, rectH), rect.CanvasRect);
        AssertNear(new Vector2(offMinX, offMinY), rect.OffsetMin);
        AssertNear(new Vector2(offMaxX, offMaxY), rect.OffsetMax);
        // Compared exactly, without the tolerance used for the corners.
        Assert.Equal(new Vector2(rectW, rectH), rect.Rect.Size);
    }

    [Fact]
    public void OffsetSetters_MoveOneCorner_TheOtherStays()
    {
        using var rig = new UiRig(400, 200);
        var rect = rig.Host.CreateObject("Box", rig.Canvas.Transform).AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;

        // With the anchors on the canvas corners, the offsets are the margins. The lower left
        // corner moves to (30, 40) and the upper right stays at (400, 200), leaving 370 by 160.
        rect.OffsetMin = new Vector2(30, 40);
        AssertRect(new Rect(30, 40, 370, 160), rect.CanvasRect);
        // The upper right corner goes to (350, 140). The other corner must stay at (30, 40), so
        // the size and the anchored position have to change together.
        rect.OffsetMax = new Vector2(-50, -60);
        AssertRect(new Rect(30, 40, 320, 100), rect.CanvasRect);
        AssertNear(new Vector2(30, 40), rect.OffsetMin);
    }

    /// <summary>
    /// The expected sizeDelta is the wanted size minus the part already covered by the anchors.
    /// Anchors from 0 to 1 cover 200, so a height of 120 needs 120 - 200 = -80; anchors from 0.25
    /// to 0.75 cover 100, so 50 needs -50.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1f, 80f, 80f)]
    [InlineData(0.5f, 0.5f, 0f, 80f, 80f)]
    [InlineData(0f, 1f, 1f, 120f, -80f)]
    [InlineData(0.25f, 0.75f, 0.5f, 50f, -50f)]
    public void SetSizeWithCurrentAnchors_AnyAnchors_SizeChangesAndPivotStays(float anchorMinY, float anchorMaxY, float pivotY, float size, float expectedSizeDeltaY)
    {
        using var rig = new UiRig(400, 200);
        var rect = rig.Host.CreateObject("Box", rig.Canvas.Transform).AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0.5f, anchorMinY);
        rect.AnchorMax = new Vector2(0.5f, anchorMaxY);
        rect.Pivot = new Vector2(0.5f, pivotY);
        rect.SizeDelta = new Vector2(100, 30);
        // Taken before the resize, because the rectangle should grow or shrink around its pivot
        // and leave that point where it was.
        var pivotBefore = rect.Transform.Position;

        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size);

        Assert.Equal(size, rect.Rect.Height, Tolerance);
        Assert.Equal(expectedSizeDeltaY, rect.SizeDelta.Y, Tolerance);
        Assert.Equal(100f, rect.Rect.Width, Tolerance);
        Assert.Equal(pivotBefore, rect.Transform.Position);
        Assert.Equal(rect.AnchorMin, new Vector2(0.5f, anchorMinY));
    }

    [Fact]
    public void ParentResize_ChildPinnedToACorner_FollowsTheCornerWithTheSameAnchoredPosition()
    {
        using var rig = new UiRig(400, 200);
        var parent = rig.Box("Parent", null, 0, 0, 300, 100);
        var child = rig.Host.CreateObject("Child", parent.Transform).AddComponent<RectTransform>();
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.One;
        child.SizeDelta = new Vector2(50, 20);
        child.AnchoredPosition = new Vector2(-10, -10);
        // The child's upper right corner is 10 inside the parent's corner at (300, 100), so its
        // lower left is at (300 - 10 - 50, 100 - 10 - 20).
        AssertRect(new Rect(240, 70, 50, 20), child.CanvasRect);

        parent.SizeDelta = new Vector2(200, 150);

        // No frame runs in between, so the new parent size has to show as soon as the child is
        // read. The parent's corner is now at (200, 150), which puts the child at (140, 120).
        AssertRect(new Rect(140, 120, 50, 20), child.CanvasRect);
        AssertNear(new Vector2(-10, -10), child.AnchoredPosition);
    }

    [Fact]
    public void ScreenResize_ChildPinnedToTopRight_MovesWithTheCanvasAtTheNextFrame()
    {
        using var rig = new UiRig(400, 200);
        var child = rig.Host.CreateObject("Child", rig.Canvas.Transform).AddComponent<RectTransform>();
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.One;
        child.SizeDelta = new Vector2(50, 20);
        child.AnchoredPosition = new Vector2(-10, -10);

        rig.Screen.Width = 800;
        rig.Screen.Height = 600;
        // The canvas takes over the new screen size during the frame. The child then lies at 800 -
        // 10 - 50 = 740 and 600 - 10 - 20 = 570.
        rig.Frame();

        AssertRect(new Rect(740, 570, 50, 20), child.ScreenRect);
        AssertNear(new Vector2(-10, -10), child.AnchoredPosition);
    }

    [Fact]
    public void Reparent_KeepingLocalValues_KeepsTheAnchoredPositionInTheNewParent()
    {
        using var rig = new UiRig(400, 200);
        var small = rig.Box("Small", null, 0, 0, 100, 100);
        var large = rig.Box("Large", null, 100, 0, 300, 200);
        var child = rig.Host.CreateObject("Child", small.Transform).AddComponent<RectTransform>();
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.One;
        child.SizeDelta = new Vector2(20, 20);
        child.AnchoredPosition = new Vector2(-5, -5);

        // Only the local layout values are carried over, so the child jumps to the same corner of
        // the new parent. Large ends at (400, 200), which gives 400 - 5 - 20 = 375 and 200 - 5 -
        // 20 = 175.
        child.Transform.SetParent(large.Transform, worldPositionStays: false);
        child.ForceUpdateRectTransforms();

        AssertNear(new Vector2(-5, -5), child.AnchoredPosition);
        AssertRect(new Rect(375, 175, 20, 20), child.CanvasRect);
    }

    [Fact]
    public void Reparent_KeepingWorldPlacement_StaysOnScreenAndReadsItsAnchoredPositionAfresh()
    {
        using var rig = new UiRig(400, 200);
        var small = rig.Box("Small", null, 0, 0, 100, 100);
        var large = rig.Box("Large", null, 100, 0, 300, 200);
        var child = rig.Host.CreateObject("Child", small.Transform).AddComponent<RectTransform>();
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.One;
        child.SizeDelta = new Vector2(20, 20);
        child.AnchoredPosition = new Vector2(-5, -5);

        // Here the place on screen is kept and the anchored position has to give way. The child's
        // corner stays at (95, 95) and its anchor is now at (400, 200), so the position reads
        // (-305, -105).
        child.Transform.SetParent(large.Transform, worldPositionStays: true);
        rig.Frame();

        AssertRect(new Rect(75, 75, 20, 20), child.CanvasRect);
        AssertNear(new Vector2(-305, -105), child.AnchoredPosition);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        AssertNear(expected.Min, actual.Min);
        AssertNear(expected.Size, actual.Size);
    }

    /// <summary>
    /// Compares by the distance between the points, so one tolerance covers both axes and a failure
    /// prints both vectors.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }
}
