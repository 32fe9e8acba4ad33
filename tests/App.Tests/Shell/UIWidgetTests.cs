/*
 * Checks three widgets that drive their own rectangle: one that bobs up and down, one that sizes
 * itself when it is created, and one that turns in steps. Each test adds the authored rectangle in
 * the callback that runs while the object is still being built, since the widget needs it from the
 * start. It then moves the rig's clock on and compares the position, size or angle with numbers
 * worked out from the inputs.
 */
using System.Numerics;
using VideoLibrary.App.Shell;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Shell.Support;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Shell;

public sealed class UIWidgetTests : IDisposable
{
    private readonly ShellRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // With a speed of pi the sine peaks at 0.5 s and bottoms out at 1.5 s. The margin is cut to a
    // whole number: 499 x 0.2 = 99.8 keeps 99, so the swing is 249.5 - 99.
    [Theory]
    [InlineData(500f, 150f)]
    [InlineData(499f, 150.5f)]
    public void UIAnimator_EveryFrame_SwingsAboutTheParentsCentreWithinTheMargin(float parentHeight, float amplitude)
    {
        // A parent 500 high gives a margin of 0.2 x 500 = 100, and half the height less that
        // margin is 250 - 100 = 150.
        var parent = Rect("Parent", null, new Vector2(300f, parentHeight));
        var animator = _rig.Component<UIAnimator>("Bob", a => Authoring.Set(a, "_Speed", MathF.PI), parent.Transform, obj => Rect(obj, new Vector2(40f, 40f), new Vector2(37f, 0f)));
        var rect = animator.GetComponent<RectTransform>()!;
        var seen = new List<Vector2>();

        // The sine of pi x time is 1, 0, -1 and 1 at these moments, the last one a full period of
        // 2 s after the first. All four are multiples of 0.125 s, so each falls exactly on a
        // frame.
        foreach (double time in new[] { 0.5, 1.0, 1.5, 2.5 })
        {
            _rig.FramesUntil(time);
            seen.Add(rect.AnchoredPosition);
        }

        float[] expected = [amplitude, 0f, -amplitude, amplitude];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], seen[i].Y, 0.01f);
            // Only Y swings; X keeps the authored 37.
            Assert.Equal(37f, seen[i].X);
        }
    }

    // The width is taken from the height before the height delta is cleared, so the result is only
    // square when the authored height delta was 0.
    [Theory]
    [InlineData(UIKeepSquare.RelativeTo.Height, 0.2f, 0f, 800f, 800f)]
    [InlineData(UIKeepSquare.RelativeTo.Height, 0.5f, 0f, 500f, 500f)]
    [InlineData(UIKeepSquare.RelativeTo.Height, 0.2f, 100f, 900f, 800f)]
    [InlineData(UIKeepSquare.RelativeTo.Width, 0.2f, 40f, 120f, 40f)]
    public void UIKeepSquare_AtCreation_SizesTheRectangleByTheParentsHeightOnlyInHeightMode(UIKeepSquare.RelativeTo mode, float relativeSize, float heightDelta, float width, float height)
    {
        var parent = Rect("Parent", null, new Vector2(600f, 1000f));
        var square = _rig.Component<UIKeepSquare>(
            "Square",
            s =>
            {
                Authoring.Set(s, "_RelativeTo", mode);
                Authoring.Set(s, "_RelativeSize", relativeSize);
            },
            parent.Transform,
            obj => Rect(obj, new Vector2(120f, heightDelta), Vector2.Zero));
        var rect = square.GetComponent<RectTransform>()!;

        // Read before any frame, so the sizing must be done by the time the object has been
        // activated.
        var sizeNow = rect.Rect.Size;
        // Twice the height would give 1600 or more in the 0.2 cases if the width were worked out
        // again.
        parent.SizeDelta = new Vector2(600f, 2000f);
        _rig.Frame();

        Assert.Equal(width, sizeNow.X, 0.001f);
        Assert.Equal(height, sizeNow.Y, 0.001f);
        Assert.Equal(width, rect.Rect.Width, 0.001f); // set once; a taller parent later does not widen it
        if (mode == UIKeepSquare.RelativeTo.Height)
        {
            // A relative size of 0.2 leaves 0.1 free at either end, so the anchors span 0.8 of the
            // 1000 high parent. Across, both anchors sit at 0.5 and the width comes from the size
            // delta alone: 800, or 900 with an authored height delta of 100.
            Assert.Equal(new Vector2(0.5f, relativeSize * 0.5f), rect.AnchorMin);
            Assert.Equal(new Vector2(0.5f, 1f - relativeSize * 0.5f), rect.AnchorMax);
            Assert.Equal(0f, rect.SizeDelta.Y);
        }
    }

    // Frames come every 0.125 s, from 0.125 on.
    [Theory]
    [InlineData(12, 0.01f, new[] { 30f, 60f, 90f, 120f, 150f, 180f })]
    [InlineData(7, 0.01f, new[] { 51f, 102f, 153f, 204f, 255f, 306f })]
    [InlineData(12, 0.3f, new[] { 0f, 0f, 30f, 30f, 30f, 60f })]
    [InlineData(0, 0.01f, new[] { 0f, 0f, 0f, 0f, 0f, 0f })]
    public void UISegmentRotater_EveryFrame_TurnsOneWholeDegreeSegmentAtMostOnceAFrameAfterTheDelay(int segments, float delay, float[] expected)
    {
        // The step is 360 divided by the segments, cut to whole degrees: 7 segments give 51, not
        // 51.43, and 0 segments give no turn. With a delay of 0.3 s the first turn comes at 0.375
        // s; the wait then starts afresh from that frame, so the next comes at 0.75 s and not at
        // 0.625 s.
        var spinner = _rig.Component<UISegmentRotater>(
            "Spinner",
            s =>
            {
                Authoring.Set(s, "m_Segments", segments);
                Authoring.Set(s, "m_Delay", delay);
            },
            _rig.Canvas.Transform,
            obj => Rect(obj, new Vector2(50f, 50f), new Vector2(10f, 20f)));
        var position = spinner.Transform.Position;
        var angles = new List<float>();

        for (int i = 0; i < expected.Length; i++)
        {
            _rig.Frame();
            float z = Rotations.ToEuler(spinner.Transform.Rotation).Z;
            // A rotation a hair below zero reads as almost 360 degrees, so it is folded back to 0
            // before the comparison.
            angles.Add(z > 359.99f ? 0f : z);
        }

        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], angles[i], 0.01f);
        Assert.Equal(position, spinner.Transform.Position);
    }

    private RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var rect = _rig.Host.CreateObject(name, parent).AddComponent<RectTransform>();
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Serves objects that the rig is still building, where the rectangle must join the existing
    /// object; the other overload creates an object of its own.
    /// </summary>
    private static void Rect(SceneObject obj, Vector2 sizeDelta, Vector2 anchored)
    {
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchored;
    }
}
