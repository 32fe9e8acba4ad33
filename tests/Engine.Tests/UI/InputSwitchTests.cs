
/*
 * Checks what switching the event dispatcher off and on does to pointer input. A UiRig feeds in
 * taps, presses and moves, and its Log collects handler calls as "name:event" strings; comparing
 * whole logs also catches calls that should not arrive.
 */
namespace VideoLibrary.Engine.Tests.UI;

public class InputSwitchTests
{
    [Fact]
    public void Tap_WhileTheDispatcherIsOff_ReachesNothingUntilItIsOn()
    {
        using var rig = new UiRig();
        rig.Target("Button", null, 100, 100, 100, 100);

        rig.Dispatcher.Enabled = false;
        rig.Frame();
        rig.Tap(150, 150);
        Assert.Empty(rig.Log);

        rig.Dispatcher.Enabled = true;
        rig.Tap(150, 150);
        Assert.Equal(["Button:down", "Button:up", "Button:click"], rig.Log);
    }

    [Fact]
    public void SwitchOff_DuringADrag_EndsThePressWithoutAClick()
    {
        using var rig = new UiRig();
        rig.Target("Button", null, 100, 100, 300, 300);
        var dragLog = new List<string>();
        rig.Canvas.SceneObject.AddComponent(new DragProbe { Calls = dragLog, Label = "Canvas" });

        rig.Frame();
        rig.Press(150, 150);
        rig.MoveTo(150, 200);
        // The off/on pair and the later Release could both end the press, so up and end must be
        // logged only once. The pointer is still inside the button, which spans 100 to 400, so
        // leaving it cannot explain the missing click.
        rig.Dispatcher.Enabled = false;
        rig.Dispatcher.Enabled = true;
        rig.Release();

        Assert.Equal(["Button:down", "Button:up"], rig.Log);
        Assert.Equal(["Canvas:potential", "Canvas:begin", "Canvas:drag", "Canvas:end"], dragLog);
    }

    [Fact]
    public void SwitchOn_WhileThePointerIsHeld_WaitsForANewPress()
    {
        using var rig = new UiRig();
        rig.Target("Button", null, 100, 100, 100, 100);

        rig.Dispatcher.Enabled = false;
        rig.Frame();
        rig.Press(150, 150);
        rig.Dispatcher.Enabled = true;
        rig.Release();

        Assert.Empty(rig.Log);
    }
}
