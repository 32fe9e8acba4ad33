/*
 * Builds small UI trees in a 1000 x 800 test host, runs one frame, turns the result into a draw
 * list and asks for the largest rectangle that hides what lies behind it. The answer is null or an
 * area in fractions of the window, with y measured down from the top, while the boxes are placed
 * in pixels with y up. The tests cover which panels qualify, which of two wins, and how clipping
 * trims the result.
 */
using System.Numerics;
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Desktop.Tests.Rendering;

public class OpaqueCoverTests
{
    private const int W = 1000;
    private const int H = 800;

    /// <summary>
    /// Each name selects one change to the same black panel in the test below, and the flag says
    /// whether it still counts. "under a tenth" is 200 x 300 px, 0.075 of the window; the others
    /// are 600 x 300, or 0.225.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "opaque", true },
        { "translucent", false },
        { "group faded", false },
        { "sprite", false },
        { "turned", false },
        { "text", false },
        { "under a tenth", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Largest_PanelOverPartOfTheWindow_OnlyAnOpaquePlainUnturnedRectangleCounts(string @case, bool counts)
    {
        using var rig = new UiHost(1.0 / 60.0, W, H);
        var parent = rig.Box("Parent", null, 0, 0, W, H);
        // The fade sits on the parent, so the panel's own colour stays opaque and only the
        // inherited alpha can rule it out.
        if (@case == "group faded") parent.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.99f;
        // Lower-left corner at (100, 200) of the y-up screen: 600 x 300, so its top is 300 px below the window's top.
        var box = @case == "under a tenth" ? rig.Box("Panel", parent.Transform, 100, 200, 200, 300) : rig.Box("Panel", parent.Transform, 100, 200, 600, 300);
        if (@case == "turned") box.Transform.LocalEulerAngles = new Vector3(0, 0, 5);
        if (@case == "text")
        {
            box.SceneObject.AddComponent<Text>().Color = Color.Black;
        }
        else
        {
            var image = box.SceneObject.AddComponent<Image>();
            image.Color = @case == "translucent" ? new Color(0, 0, 0, 0.99f) : Color.Black;
            if (@case == "sprite") image.Sprite = new Sprite(new Texture(2, 2), new Rect(0, 0, 2, 2));
        }

        var cover = Build(rig);

        if (!counts)
        {
            Assert.Null(cover);
            return;
        }

        Assert.NotNull(cover);
        // x 100/1000, top (800 - 500)/800 = 0.375, width 600/1000, height 300/800.
        AssertArea(new RenderFrame.Area(0.1f, 0.375f, 0.6f, 0.375f), cover.Value);
    }

    [Fact]
    public void Largest_TwoPanels_GivesTheBiggerOneWhicheverIsDrawnFirst()
    {
        using var rig = new UiHost(1.0 / 60.0, W, H);
        rig.Box("Big", null, 0, 0, 800, 800).SceneObject.AddComponent<Image>().Color = Color.Black;
        rig.Box("Small", null, 800, 0, 200, 800).SceneObject.AddComponent<Image>().Color = Color.Black;

        // The panels touch at x 800, yet the result is the bigger one alone, not their union.
        AssertArea(new RenderFrame.Area(0f, 0f, 0.8f, 1f), Build(rig)!.Value);
    }

    [Fact]
    public void Largest_PanelPartlyOffScreenAndClipped_GivesOnlyWhatShowsInTheWindow()
    {
        using var rig = new UiHost(1.0 / 60.0, W, H);
        // A mask over the lower half of the window; the panel runs off its left edge and above the mask.
        var mask = rig.Box("Mask", null, 0, 0, W, H / 2);
        mask.SceneObject.AddComponent<RectMask2D>();
        rig.Box("Panel", mask.Transform, -200, 100, 800, 600).SceneObject.AddComponent<Image>().Color = Color.Black;

        // Seen: x 0..600, y 100..400 of the y-up screen, so 400 px below the top to 700.
        AssertArea(new RenderFrame.Area(0f, 0.5f, 0.6f, 0.375f), Build(rig)!.Value);
    }

    private static RenderFrame.Area? Build(UiHost rig)
    {
        // The frame runs first, so the list is built from a host that has already processed the
        // new boxes.
        rig.Frame();
        var list = new UiDrawList();
        list.Build(rig.Host);
        return OpaqueCover.Largest(list, W, H);
    }

    private static void AssertArea(RenderFrame.Area expected, RenderFrame.Area actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Width, actual.Width, 4);
        Assert.Equal(expected.Height, actual.Height, 4);
    }
}
