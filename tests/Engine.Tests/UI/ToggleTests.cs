/*
 * Checks how a Toggle changes state by taps, by assignment and through a ToggleGroup, and when it
 * runs its onValueChanged list. MakeToggle builds a 100 by 100 box with a check image inside it,
 * and taps at x 150 or 350 land in the middle of the boxes placed at x 100 and 300. The check
 * image's Enabled flag stands for what the user sees, so tests compare it with IsOn.
 */
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void Click_FlipsTheStateAndNotifiesEachTime()
    {
        using var rig = new UiRig();
        var (toggle, check) = MakeToggle(rig, "Toggle", 100);
        var states = new List<bool>();
        toggle.onValueChanged.AddListener(states.Add);

        rig.Tap(150, 150);
        rig.Tap(150, 150);
        rig.Tap(150, 150);

        Assert.Equal([true, false, true], states);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
    }

    [Fact]
    public void SetIsOnWithoutNotify_ChangesTheStateSilently_TheSameValueNotifiesNothing()
    {
        using var rig = new UiRig();
        var (toggle, check) = MakeToggle(rig, "Toggle", 100);
        var states = new List<bool>();
        toggle.onValueChanged.AddListener(states.Add);

        // The silent setter still updates the check image. Assigning true again is no change, so
        // the list stays empty until the value really turns to false.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;
        Assert.Empty(states);
        Assert.True(check.Enabled);

        toggle.IsOn = false;
        Assert.Equal([false], states);
        Assert.False(check.Enabled);
    }

    [Fact]
    public void Click_WhileNotInteractableOrUnderANonInteractableGroup_IsIgnored()
    {
        using var rig = new UiRig();
        var (toggle, _) = MakeToggle(rig, "Toggle", 100);
        toggle.Interactable = false;
        rig.Tap(150, 150);
        Assert.False(toggle.IsOn);

        // Restoring the toggle's own flag leaves the group on the canvas, an ancestor, as the only
        // thing that can block the second tap.
        toggle.Interactable = true;
        rig.Canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        rig.Tap(150, 150);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void Group_TurningOneOn_TurnsTheOtherOffAndKeepsTheLastOneOn()
    {
        using var rig = new UiRig();
        var group = rig.Host.CreateObject("Group").AddComponent<ToggleGroup>();
        var (a, _) = MakeToggle(rig, "A", 100);
        var (b, _) = MakeToggle(rig, "B", 300);
        a.Group = group;
        b.Group = group;
        // Turned on before the listener is added, so aStates holds only the switch-off caused by
        // tapping B.
        a.IsOn = true;
        var aStates = new List<bool>();
        a.onValueChanged.AddListener(aStates.Add);

        rig.Tap(350, 150);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.Equal([false], aStates);

        // Tapping the toggle that is already on would leave the group with none on, so it stays
        // on.
        rig.Tap(350, 150);
        Assert.True(b.IsOn);
    }

    [Fact]
    public void IsOn_FilledBeforeTheObjectIsActivated_RunsNoList()
    {
        using var rig = new UiRig();
        // While the object is inactive a change runs no list, and activation does not replay it;
        // the later change to false is the first one counted.
        var obj = rig.Host.CreateInactiveObject("Toggle", rig.Canvas.Transform);
        var toggle = obj.AddComponent<Toggle>();
        int calls = 0;
        toggle.onValueChanged.AddListener(_ => calls++);

        toggle.IsOn = true;
        obj.SetActive(true);
        Assert.Equal(0, calls);

        toggle.IsOn = false;
        Assert.Equal(1, calls);
    }

    private static (Toggle Toggle, Image Check) MakeToggle(UiRig rig, string name, float x)
    {
        var box = rig.Box(name, null, x, 100, 100, 100);
        box.SceneObject.AddComponent<Image>();
        var toggle = box.SceneObject.AddComponent<Toggle>();
        var check = rig.Box(name + "Check", box.Transform, 10, 10, 80, 80).SceneObject.AddComponent<Image>();
        // The check covers the middle of the box, where the tests tap, so it is kept out of
        // raycasts and the box's own image takes them.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(false);
        rig.Frame();
        return (toggle, check);
    }
}
