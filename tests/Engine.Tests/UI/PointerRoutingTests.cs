/*
 * Checks which object receives a tap when targets overlap, nest, are turned or are missed.
 * UiRig.Target adds a box whose handlers write to the shared Log, so the order of down, up and
 * click and the name of the receiver can be compared in one go. A frame runs before the tap so
 * that the changes made to the tree have taken effect.
 */
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Ways of arranging Top over Bottom. The theory below pairs them with the target that should
    /// win the tap.
    /// </summary>
    public enum Setup
    {
        LaterSiblingOnTop,
        EarlierSiblingMovedLast,
        HigherSortOrderCanvas,
        LowerSortOrderCanvas,
        TopGraphicNotARaycastTarget,
        TopUnderGroupThatLetsThrough,
        TopObjectInactive,
        TopGraphicDisabled,
        TopClippedByMask,
        TopUnderFadedGroup,
    }

    [Theory]
    [InlineData(Setup.LaterSiblingOnTop, "Top")]
    [InlineData(Setup.EarlierSiblingMovedLast, "Bottom")]
    [InlineData(Setup.HigherSortOrderCanvas, "Top")]
    [InlineData(Setup.LowerSortOrderCanvas, "Bottom")]
    [InlineData(Setup.TopGraphicNotARaycastTarget, "Bottom")]
    [InlineData(Setup.TopUnderGroupThatLetsThrough, "Bottom")]
    [InlineData(Setup.TopObjectInactive, "Bottom")]
    [InlineData(Setup.TopGraphicDisabled, "Bottom")]
    [InlineData(Setup.TopClippedByMask, "Bottom")]
    [InlineData(Setup.TopUnderFadedGroup, "Top")]
    public void Tap_OverlappingTargets_GoesToTheTopmostThatTakesTheRay(Setup setup, string expected)
    {
        using var rig = new UiRig();
        // Bottom spans 100 to 300 and Top 150 to 350 on both axes, so the tap at (200, 200) lies
        // inside both, and only the setup decides between them.
        var bottom = rig.Target("Bottom", null, 100, 100, 200, 200);
        var topParent = rig.Canvas.Transform;
        if (setup is Setup.HigherSortOrderCanvas or Setup.LowerSortOrderCanvas)
        {
            // The other canvas is created first, so only the sort order can put it above.
            topParent = rig.NewCanvas("Other", setup == Setup.HigherSortOrderCanvas ? 5 : -5).Transform;
        }

        if (setup is Setup.TopUnderGroupThatLetsThrough or Setup.TopUnderFadedGroup or Setup.TopClippedByMask)
        {
            var holder = rig.Box("Holder", null, 0, 0, 1000, 800);
            topParent = holder.Transform;
            if (setup == Setup.TopClippedByMask)
            {
                // The mask ends at x = 120, left of Top's edge at 150, so the tapped point of Top
                // is clipped away.
                holder.SizeDelta = new(120, 800);
                holder.SceneObject.AddComponent<RectMask2D>();
            }
            else
            {
                var group = holder.SceneObject.AddComponent<CanvasGroup>();
                // Fading and blocking are separate: a group with alpha 0 still takes the tap,
                // while one that does not block raycasts lets it through to Bottom.
                if (setup == Setup.TopUnderFadedGroup) group.Alpha = 0f;
                else group.BlocksRaycasts = false;
            }
        }

        var top = rig.Target("Top", topParent, 150, 150, 200, 200);
        switch (setup)
        {
            case Setup.EarlierSiblingMovedLast:
                bottom.Transform.SetAsLastSibling();
                break;
            case Setup.TopGraphicNotARaycastTarget:
                top.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case Setup.TopObjectInactive:
                top.SceneObject.SetActive(false);
                break;
            case Setup.TopGraphicDisabled:
                top.GetComponent<Image>()!.Enabled = false;
                break;
        }

        rig.Frame();
        rig.Tap(200, 200);

        Assert.Equal([expected + ":down", expected + ":up", expected + ":click"], rig.Log);
    }

    [Fact]
    public void Tap_OnAChildGraphicWithoutHandlers_ReachesTheNearestHandlerAbove()
    {
        using var rig = new UiRig();
        var button = rig.Target("Button", null, 100, 100, 300, 100);
        // The label spans 110 to 210 by 110 to 160 on screen, so the tap at (130, 130) lands on
        // it. It has no handler of its own, and the call goes up to the button.
        var label = rig.Box("Label", button.Transform, 10, 10, 100, 50);
        label.SceneObject.AddComponent<Text>().Content = "Play";

        rig.Frame();
        rig.Tap(130, 130);

        Assert.Equal(["Button:down", "Button:up", "Button:click"], rig.Log);
    }

    [Fact]
    public void Tap_OutsideEveryTarget_ReachesNothing()
    {
        using var rig = new UiRig();
        rig.Target("Button", null, 100, 100, 300, 100);

        rig.Frame();
        rig.Tap(600, 600);

        Assert.Empty(rig.Log);
        Assert.False(rig.Dispatcher.PointerData.PointerCurrentRaycast.IsValid);
    }

    [Fact]
    public void Tap_OnARotatedTarget_HitsItsTurnedShapeOnly()
    {
        using var rig = new UiRig();
        var box = rig.Target("Box", null, 0, 0, 200, 20);
        // The pivot is centred first because the box turns about it. The 200 by 20 box then covers
        // x 490 to 510 and y 300 to 500.
        box.Pivot = new(0.5f, 0.5f);
        box.AnchoredPosition = new(500, 400);
        box.Transform.LocalEulerAngles = new(0, 0, 90);

        rig.Frame();
        // This point would hit the box unturned, and the next one only hits it turned. The single
        // down, up and click in the log must therefore come from the second tap.
        rig.Tap(580, 400);
        rig.Tap(500, 480);

        Assert.Equal(["Box:down", "Box:up", "Box:click"], rig.Log);
    }
}
