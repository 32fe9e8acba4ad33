/*
 * Checks how a scroll view moves its content by gliding, springing back, dragging, the wheel and a
 * scrollbar. MakeList builds a view 400 high over a content of 1000, which leaves 600 to scroll:
 * an anchored y of 0 shows the top and 600 the bottom, and negative values pull the content below
 * the top edge. The cases set a velocity or position, or send pointer input, and then step frames
 * and read the content's position and the view's velocity. A subclass at the end checks that
 * overridden callbacks are reached.
 */
using System.Numerics;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.UI;

public class ScrollRectTests
{
    [Fact]
    public void Inertia_OneSecondOfGliding_KeepsTheDecelerationRateOfTheVelocity()
    {
        using var rig = new UiRig();
        var (scroll, content) = MakeList<ScrollRect>(rig);
        // At this speed the glide covers about 425 in the second, less than the 600 available, so
        // the end of the list does not disturb the measured slowing.
        scroll.Velocity = new Vector2(0, 1000);

        float last = 0, lastStep = float.MaxValue;
        for (int frame = 0; frame < 60; frame++)
        {
            rig.Frame();
            float step = content.AnchoredPosition.Y - last;
            Assert.True(step > 0 && step < lastStep, $"frame {frame}: the glide should slow down every frame, moved {step}");
            (last, lastStep) = (content.AnchoredPosition.Y, step);
        }

        // After one second a share of 0.135 is left of the 1000.
        Assert.Equal(135f, scroll.Velocity.Y, 0.5f);
        // Each frame keeps rate^dt of the velocity, then moves by velocity x dt.
        double r = Math.Pow(0.135, UiRig.FrameTime), expected = 1000 * UiRig.FrameTime * r * (1 - Math.Pow(r, 60)) / (1 - r);
        Assert.Equal(expected, content.AnchoredPosition.Y, 0.5);
    }

    /// <summary>
    /// The first row is below the cut-off of one unit per second and the second is fast but has
    /// inertia off. In both the velocity is cleared before it moves the content.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 500f)]
    public void Inertia_SlowerThanOneUnitPerSecondOrSwitchedOff_StopsAtOnce(bool inertia, float speed)
    {
        using var rig = new UiRig();
        var (scroll, content) = MakeList<ScrollRect>(rig);
        scroll.Inertia = inertia;
        scroll.Velocity = new Vector2(0, speed);

        rig.Frame();

        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(0f, content.AnchoredPosition.Y);
    }

    [Fact]
    public void Elastic_ContentPastTheTop_SpringsBackWithoutOvershooting()
    {
        using var rig = new UiRig();
        var (scroll, content) = MakeList<ScrollRect>(rig);
        // Puts the content's top edge 100 below the view's top, as if it had been pulled down too
        // far.
        content.AnchoredPosition = new Vector2(0, -100);

        float last = -100;
        for (int frame = 1; frame <= 60; frame++)
        {
            rig.Frame();
            float y = content.AnchoredPosition.Y;
            // The position may only rise and must not pass 0, which rules out both a bounce and a
            // step backwards.
            Assert.True(y >= last && y <= 0, $"frame {frame}: {y} after {last}");
            if (frame == 1) Assert.True(y < -90, "the return eases in instead of jumping");
            if (frame == 30) Assert.True(y > -1, $"half a second with elasticity 0.1 brings it home, got {y}");
            last = y;
        }

        Assert.Equal(0f, content.AnchoredPosition.Y);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    /// <summary>
    /// Elastic gives a range because the pull is damped past the edge: the content must follow a
    /// little, but by no more than 100 of the 180 dragged. Clamped stays at 0 and Unrestricted
    /// follows in full.
    /// </summary>
    [Theory]
    [InlineData(MovementType.Elastic, -100f, -1f)]
    [InlineData(MovementType.Clamped, 0f, 0f)]
    [InlineData(MovementType.Unrestricted, -180f, -180f)]
    public void Drag_PastTheTop_FollowsTheMovementType(MovementType movement, float lowest, float highest)
    {
        using var rig = new UiRig();
        var (scroll, content) = MakeList<ScrollRect>(rig);
        scroll.MovementType = movement;
        // Without inertia no glide follows the release, so the final position shows only the drag
        // and the elastic return.
        scroll.Inertia = false;

        rig.Press(100, 200);
        // This first move starts the drag, and the content is then moved from here: 190 down to 10
        // gives the 180 expected for Unrestricted, not the 190 from the press.
        rig.MoveTo(100, 190);
        rig.MoveTo(100, 10);

        float y = content.AnchoredPosition.Y;
        Assert.InRange(y, lowest, highest);
        rig.Release();
        rig.Frames(60);
        // After a second Elastic is back at the top, while Unrestricted has no edge to return to
        // and stays at -180.
        Assert.Equal(movement == MovementType.Unrestricted ? -180f : 0f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Drag_ThenRelease_GlidesOnInTheDragDirection()
    {
        using var rig = new UiRig();
        var (scroll, content) = MakeList<ScrollRect>(rig);

        rig.Press(100, 100);
        // The pointer rises 15 a step, 150 in total, which raises the anchored y and moves down
        // the list. The steady movement gives the view a speed to carry on with after the release.
        for (int i = 1; i <= 10; i++) rig.MoveTo(100, 100 + i * 15);
        rig.Release();
        float atRelease = content.AnchoredPosition.Y;
        rig.Frames(10);

        Assert.True(content.AnchoredPosition.Y > atRelease + 50, $"glided from {atRelease} to {content.AnchoredPosition.Y}");
        Assert.True(scroll.Velocity.Y > 0);
    }

    [Fact]
    public void Press_OnAGlidingList_StopsItAtOnce()
    {
        using var rig = new UiRig();
        var (scroll, content) = MakeList<ScrollRect>(rig);
        scroll.Velocity = new Vector2(0, 1000);
        rig.Frame();
        // Read after a gliding frame and before the press, so equality later shows that neither
        // the press nor the frames after it moved the content.
        float y = content.AnchoredPosition.Y;

        rig.Press(100, 200);
        rig.Frames(3);

        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(y, content.AnchoredPosition.Y);
    }

    /// <summary>
    /// The normalized position counts from the bottom: 1 is the top, and the anchored y is (1 -
    /// position) x 600, so 0.25 gives 450.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 600f)]
    [InlineData(0.25f, 450f)]
    public void VerticalNormalizedPosition_Set_PlacesTheContent(float position, float anchoredY)
    {
        using var rig = new UiRig();
        var (scroll, content) = MakeList<ScrollRect>(rig);
        // Starts away from the expected places, so that the row expecting 0 cannot pass without
        // the setter doing its work.
        content.AnchoredPosition = new Vector2(0, 123);

        scroll.VerticalNormalizedPosition = position;

        Assert.Equal(anchoredY, content.AnchoredPosition.Y, 3);
        Assert.Equal(position, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void VerticalNormalizedPosition_ContentShorterThanTheView_StaysAtTheTop()
    {
        using var rig = new UiRig();
        var (scroll, content) = MakeList<ScrollRect>(rig);
        // At 150 the content is shorter than the view's 400, so nothing is left to scroll. The
        // offset of 80 has to spring back, and the normalized position then reads 1 for the top.
        content.SizeDelta = new Vector2(0, 150);
        content.AnchoredPosition = new Vector2(0, 80);

        rig.Frames(60);

        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void Wheel_TurnedTowardsTheUser_MovesDownTheList()
    {
        using var rig = new UiRig();
        var (_, content) = MakeList<ScrollRect>(rig);

        // The pointer has to be over the view for the wheel to reach it. The two units of scroll
        // move the content by 80, or 40 a unit.
        rig.Input.MovePointer(new Vector2(100, 200));
        rig.Input.AddScroll(new Vector2(0, -2));
        rig.Frame();

        Assert.Equal(80f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Scrollbar_FollowsTheContentAndMovesItWhenMoved()
    {
        using var rig = new UiRig();
        var (scroll, content) = MakeList<ScrollRect>(rig);
        var bar = AddScrollbar(rig, scroll);
        rig.Frame();
        // The handle shows the visible share, 400 / 1000, and a value of 1 stands for the top.
        Assert.Equal(0.4f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        // Moves the content at once, before a frame runs. The frame afterwards must leave the bar
        // at 0 and not write an older position back into it.
        bar.Value = 0f;

        Assert.Equal(600f, content.AnchoredPosition.Y, 3);
        rig.Frame();
        Assert.Equal(0f, bar.Value, 3);
    }

    [Fact]
    public void Subclass_OverridingThePotentialDragAndTheLateTick_IsCalledByTheHost()
    {
        using var rig = new UiRig();
        var (scroll, content) = MakeList<BrakingScrollRect>(rig);
        var bar = AddScrollbar(rig, scroll);
        scroll.Velocity = new Vector2(0, 600);

        rig.Press(100, 200);
        rig.Frame();

        // The brake keeps 1 - 10/60 of the speed per frame instead of stopping dead at the press.
        Assert.True(scroll.Braking);
        // One braked frame brings 600 down to 500 before the usual deceleration. The lower bound
        // leaves room for more than one frame but would fail if the press had cleared the
        // velocity.
        Assert.InRange(scroll.Velocity.Y, 300f, 500f);
        Assert.True(content.AnchoredPosition.Y > 0);
        // The content would give the bar a size of 0.4, so 0 shows that the subclass has the last
        // word.
        Assert.Equal(0f, bar.Size);
    }

    /// <summary>
    /// Builds the list for the chosen kind of scroll view and runs one frame, so the cases start
    /// from a settled layout. The content is as wide as the view and hangs from its top edge. The
    /// view's Image gives the pointer something to hit between the list's edges.
    /// </summary>
    private static (T Scroll, RectTransform Content) MakeList<T>(UiRig rig)
        where T : ScrollRect, new()
    {
        var view = rig.Box("View", null, 0, 0, 200, 400);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<T>();
        scroll.Horizontal = false;
        var content = rig.Host.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        rig.Frame();
        return (scroll, content);
    }

    private static Scrollbar AddScrollbar(UiRig rig, ScrollRect scroll)
    {
        var track = rig.Box("Bar", null, 210, 0, 20, 400);
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        // Puts the value 1 at the top end, in line with the normalized position of the list. The
        // track starts at x = 210, beside the 200-wide view, so it does not cover the presses at x
        // = 100.
        bar.Direction = ScrollbarDirection.BottomToTop;
        bar.HandleRect = rig.Box("Handle", track.Transform, 0, 0, 0, 0);
        scroll.VerticalScrollbar = bar;
        return bar;
    }

    private sealed class BrakingScrollRect : ScrollRect
    {
        public bool Braking { get; private set; }

        /// <summary>
        /// Leaves out the base call, which would stop the glide at the press, and only notes that
        /// braking has begun. The flag is cleared once a real drag starts.
        /// </summary>
        public override void OnInitializePotentialDrag(PointerEventData eventData) => Braking = true;

        public override void OnBeginDrag(PointerEventData eventData)
        {
            Braking = false;
            base.OnBeginDrag(eventData);
        }

        public override void Rebuild()
        {
            base.Rebuild();
            // Has to come after the base call, which may set the size from the content; LateUpdate
            // does the same for the same reason.
            if (VerticalScrollbar is not null) VerticalScrollbar.Size = 0;
        }

        protected internal override void LateUpdate()
        {
            // Brakes before the base call, so the content moves at the reduced speed in this
            // frame. The factor is a sixth at 60 frames a second; the clamp caps it at 1 for
            // frames longer than a tenth of a second, so the velocity cannot change sign.
            if (Braking) Velocity += (Vector2.Zero - Velocity) * Math.Clamp(Time.DeltaTime * 10f, 0f, 1f);
            base.LateUpdate();
            if (VerticalScrollbar is not null) VerticalScrollbar.Size = 0;
        }
    }
}
