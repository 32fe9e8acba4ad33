/*
 * Checks when a press and release count as a click and when the movement between them becomes a
 * drag. Tests place targets on a UiRig, feed it a pointer sequence and compare the ordered logs of
 * the probes. A click needs the release to be over the pressed target and the pointer never to
 * have reached the drag threshold, while a ScrollRect or Slider above or on the target may take
 * the movement for itself.
 */
using System.Numerics;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.UI;

public class ClickAndDragTests
{
    /// <summary>
    /// The default threshold is 10 and reaching it exactly already counts as a drag. The 0.6 and
    /// 0.8 factors keep the straight length equal to distance: 11 moves by 6.6 and 8.8, so a check
    /// on each axis alone would miss it.
    /// </summary>
    [Theory]
    [InlineData(9f, true)]
    [InlineData(10f, false)]
    [InlineData(11f, false)]
    public void Release_AfterMovingAroundTheThreshold_ClicksOnlyBelowIt(float distance, bool clicks)
    {
        using var rig = new UiRig();
        var button = rig.Target("Button", null, 100, 100, 300, 300);
        var dragLog = new List<string>();
        // The probe sits on the canvas, so drag notices from a press on the button must climb to
        // it. Its own list keeps them out of rig.Log.
        rig.Canvas.SceneObject.AddComponent(new DragProbe { Calls = dragLog, Label = "Canvas" });

        rig.Frame();
        rig.Press(200, 200);
        // Diagonal move: the straight distance from the press point is what counts.
        rig.MoveTo(200 + distance * 0.6f, 200 + distance * 0.8f);
        rig.Release();

        Assert.Equal(clicks, rig.Log.Contains("Button:click"));
        Assert.Equal(clicks ? ["Canvas:potential"] : ["Canvas:potential", "Canvas:begin", "Canvas:drag", "Canvas:end"], dragLog);
    }

    [Fact]
    public void Release_AfterPassingTheThresholdWithNoDragHandler_DoesNotClick()
    {
        using var rig = new UiRig();
        rig.Target("Button", null, 100, 100, 300, 300);

        rig.Frame();
        rig.Press(200, 200);
        rig.MoveTo(240, 200);
        // The pointer returns to the press point, so the lost click can only come from having
        // passed the threshold on the way.
        rig.MoveTo(200, 200);
        rig.Release();

        Assert.Equal(["Button:down", "Button:up"], rig.Log);
    }

    [Fact]
    public void DragThreshold_Raised_LongerMovesStillClick()
    {
        using var rig = new UiRig();
        rig.Target("Button", null, 100, 100, 300, 300);
        rig.Dispatcher.DragThreshold = 50;

        rig.Frame();
        rig.Press(200, 200);
        rig.MoveTo(240, 200);
        rig.Release();

        Assert.Contains("Button:click", rig.Log);
    }

    [Fact]
    public void Release_OverAnotherTarget_ClicksNeither()
    {
        using var rig = new UiRig();
        rig.Target("A", null, 100, 100, 100, 100);
        rig.Target("B", null, 300, 100, 100, 100);
        // A threshold this high rules out the drag rule, leaving the change of target as the only
        // reason for no click. The release still goes to A, which took the press.
        rig.Dispatcher.DragThreshold = 1000;

        rig.Frame();
        rig.Press(150, 150);
        rig.MoveTo(350, 150);
        rig.Release();

        Assert.Equal(["A:down", "A:up"], rig.Log);
    }

    [Fact]
    public void PressAndReleaseBetweenTwoFrames_Clicks()
    {
        using var rig = new UiRig();
        rig.Target("Button", null, 100, 100, 100, 100);

        rig.Frame();
        rig.Input.PressPointer(new Vector2(150, 150));
        rig.Input.ReleasePointer();
        rig.Frame();

        Assert.Equal(["Button:down", "Button:up", "Button:click"], rig.Log);
    }

    [Fact]
    public void DragOverAListEntry_GoesToTheScrollViewAndTheEntryLetsGo()
    {
        using var rig = new UiRig();
        var view = rig.Box("View", null, 0, 0, 400, 400);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // A 1000-high content at -600 lines up its far edge with the view's at 400, so the entry
        // at 900 covers 300 to 400 in the view and lies under the press.
        var content = rig.Box("Content", view.Transform, 0, -600, 400, 1000);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var entry = rig.Target("Entry", content.Transform, 0, 900, 400, 100);
        var button = entry.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        rig.Frame();
        rig.Press(200, 350);
        rig.MoveTo(200, 345);
        rig.MoveTo(200, 340);
        // The move to 340 reaches the threshold and starts the drag, but the content hasn't moved
        // yet.
        Assert.Equal(-600f, content.AnchoredPosition.Y);
        rig.MoveTo(200, 390);
        rig.Release();

        // Scrolling counts from where the drag began, not from the press: 390 - 340 = 50 gives
        // -550, while counting from 350 would give -560.
        Assert.Equal(-550f, content.AnchoredPosition.Y, 3);
        Assert.Equal(["Entry:down", "Entry:up"], rig.Log);
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Slider_TakesTheDragAtTheFirstMovement()
    {
        using var rig = new UiRig();
        var track = rig.Box("Track", null, 100, 100, 200, 20);
        var slider = track.SceneObject.AddComponent<Slider>();
        track.SceneObject.AddComponent<Image>();
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        rig.Frame();
        rig.Press(150, 110);
        rig.MoveTo(152, 110);

        // The press sets (150 - 100) / 200 = 0.25. The 2-pixel move is far below the threshold of
        // 10 but still gives 52 / 200 = 0.26.
        Assert.Equal([0.25f, 0.26f], values);
    }
}
