/*
 * Checks a button's hover state and tint as the pointer moves, presses and releases, and that a
 * click falling wholly between two frames is neither lost nor doubled. Tests drive the pointer
 * through a UiRig and read the button's flags, the image's tint or the rig's log after the frames
 * have run.
 */
using System.Numerics;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.UI;

public class HoverAndQuickClickTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PressAndRelease_BetweenTwoFrames_ClickOnce(bool movedFirst)
    {
        using var rig = new UiRig();
        rig.Target("Button", null, 100, 100, 300, 300);
        rig.Frame();
        // Covers both a pointer already over the button and one whose first known position is the
        // press itself.
        if (movedFirst) rig.MoveTo(200, 200);

        // A real click through the window system often lands whole between two frames.
        rig.Input.PressPointer(new Vector2(200, 200));
        rig.Input.ReleasePointer();
        rig.Frame();
        // Extra frames would bring out a second click if the press or release were handled again.
        rig.Frames(2);

        Assert.Equal(["Button:down", "Button:up", "Button:click"], rig.Log);
    }

    [Fact]
    public void Pointer_OverAButton_GivesItsHoverTintUntilItLeaves()
    {
        using var rig = new UiRig();
        var rect = rig.Box("Button", null, 100, 100, 300, 300);
        var image = rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        // Only the highlight is replaced, so the pressed tint below is still the default one. The
        // three unequal channels can't be mistaken for white or a grey.
        button.Colors = ColorBlock.Default with { HighlightedColor = new Color(0.5f, 0.6f, 0.7f) };
        rig.MoveTo(600, 600);
        Assert.False(button.IsHovered);
        Assert.Equal(Color.White, image.Tint);

        rig.MoveTo(200, 200);
        Assert.True(button.IsHovered);
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f), image.Tint);

        // Held down it shows pressed, not hovered; let go over it, hovered again.
        rig.Press(200, 200);
        Assert.Equal(ColorBlock.Default.PressedColor, image.Tint);
        rig.Release();
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f), image.Tint);

        rig.MoveTo(600, 600);
        Assert.False(button.IsHovered);
        Assert.Equal(Color.White, image.Tint);
    }

    [Fact]
    public void Pointer_StillWhileAButtonAppearsUnderIt_HoversItWithinAFewFrames()
    {
        using var rig = new UiRig();
        // The pointer arrives before the button exists and never moves again, so hovering can't
        // depend on a move event.
        rig.MoveTo(200, 200);
        var rect = rig.Box("Button", null, 100, 100, 300, 300);
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();

        // Hover may lag for a stationary pointer, so the test allows 20 frames and checks only the
        // final state.
        rig.Frames(20);

        Assert.True(button.IsHovered);
    }

    [Fact]
    public void Pointer_PressedOnOneButtonAndMovedOverAnother_HoversNeither()
    {
        using var rig = new UiRig();
        var first = rig.Box("First", null, 0, 0, 100, 100);
        first.SceneObject.AddComponent<Image>();
        var a = first.SceneObject.AddComponent<Button>();
        var second = rig.Box("Second", null, 200, 0, 100, 100);
        second.SceneObject.AddComponent<Image>();
        var b = second.SceneObject.AddComponent<Button>();
        rig.Press(50, 50);

        // The press still belongs to the first button. That one loses its hover because the
        // pointer has left it, and the second gets none while the other press lasts.
        rig.MoveTo(250, 50);

        Assert.False(a.IsHovered);
        Assert.False(b.IsHovered);
    }
}
