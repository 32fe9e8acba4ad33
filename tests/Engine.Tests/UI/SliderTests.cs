/*
 * Drives a Slider with simulated pointer input and direct assignments, then checks its value, its
 * event lists and the anchors of its fill and handle. MakeSlider puts the track at x 100 to 300
 * and y 100 to 120 with a maximum of 10, and the pointer coordinates in the tests are worked out
 * from that box. Each test owns its rig, and a frame runs before the first press so that layout is
 * in place.
 */
using System.Numerics;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// The value is the pointer's share of the track times 10: x 150 is 50 of 200 along, giving
    /// 2.5, or 7.5 counted from the right; y 105 is 5 of 20, again a quarter. Whole numbers take
    /// 2.5 up to 3. At x 20 the press is left of the track and the value stays 0.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 150f, 110f, 2.5f)]
    [InlineData(SliderDirection.RightToLeft, false, 150f, 110f, 7.5f)]
    [InlineData(SliderDirection.LeftToRight, true, 150f, 110f, 3f)]
    [InlineData(SliderDirection.LeftToRight, false, 20f, 110f, 0f)]
    [InlineData(SliderDirection.BottomToTop, false, 150f, 105f, 2.5f)]
    [InlineData(SliderDirection.TopToBottom, false, 150f, 105f, 7.5f)]
    public void Press_OnTheTrack_TakesTheValueUnderThePointer(SliderDirection direction, bool wholeNumbers, float x, float y, float expected)
    {
        using var rig = new UiRig();
        var slider = MakeSlider(rig, direction);
        slider.WholeNumbers = wholeNumbers;

        rig.Press(x, y);

        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void PressDragRelease_RunsTheListsAfterTheValueChanged()
    {
        using var rig = new UiRig();
        var slider = MakeSlider(rig, SliderDirection.LeftToRight);
        var calls = new List<string>();
        // One shared list records the order across events; the down and drag entries read
        // slider.Value to prove it is already updated. x 400 lies past the track's end, so it
        // gives 10.
        slider.onValueChanged.AddListener(v => calls.Add($"value {v}"));
        slider.onPointerDown.AddListener(() => calls.Add($"down at {slider.Value}"));
        slider.onDrag.AddListener(() => calls.Add($"drag at {slider.Value}"));
        slider.onPointerUp.AddListener(() => calls.Add("up"));

        rig.Press(150, 110);
        rig.MoveTo(250, 110);
        rig.MoveTo(400, 110);
        rig.Release();

        Assert.Equal(["value 2.5", "down at 2.5", "value 7.5", "drag at 7.5", "value 10", "drag at 10", "up"], calls);
    }

    [Fact]
    public void Press_OnTheHandle_KeepsItWhereItWasGrabbed()
    {
        using var rig = new UiRig();
        var slider = MakeSlider(rig, SliderDirection.LeftToRight);
        var handle = rig.Host.CreateObject("Handle", slider.Transform).AddComponent<RectTransform>();
        handle.SizeDelta = new Vector2(20, 20);
        slider.HandleRect = handle;
        slider.Value = 5f;
        rig.Frame();

        // At value 5 the handle is centred on x 200 and spans 190 to 210, so this press is 5 off
        // centre and must not move it. The next 20 units of travel add 20 / 200 * 10 = 1; a handle
        // that jumped to the pointer would give 6.25.
        rig.Press(205, 110);
        Assert.Equal(5f, slider.Value);
        rig.MoveTo(225, 110);

        Assert.Equal(6f, slider.Value, 3);
    }

    [Fact]
    public void Value_SetInCode_ClampsMovesFillAndHandleAndNotifiesOnlyChanges()
    {
        using var rig = new UiRig();
        var slider = MakeSlider(rig, SliderDirection.LeftToRight);
        var fill = rig.Host.CreateObject("Fill", slider.Transform).AddComponent<RectTransform>();
        var handle = rig.Host.CreateObject("Handle", slider.Transform).AddComponent<RectTransform>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // 40 is clamped to 10 and notified; 12 clamps to the same 10, so nothing is notified. The
        // fill's anchor moves only along the slider's axis, which leaves its Y at 0.5.
        slider.Value = 40f;
        slider.Value = 12f;
        slider.SetValueWithoutNotify(2f);

        Assert.Equal([10f], values);
        Assert.Equal(2f, slider.Value);
        Assert.Equal(new Vector2(0.2f, 0.5f), fill.AnchorMax);
        Assert.Equal(0.2f, handle.AnchorMin.X);
        Assert.Equal(0.2f, handle.AnchorMax.X);
    }

    [Fact]
    public void Press_WhileNotInteractable_ChangesNothingAndRunsNoList()
    {
        using var rig = new UiRig();
        var slider = MakeSlider(rig, SliderDirection.LeftToRight);
        slider.Interactable = false;
        int calls = 0;
        slider.onValueChanged.AddListener(_ => calls++);
        slider.onPointerDown.AddListener(() => calls++);
        slider.onPointerUp.AddListener(() => calls++);

        rig.Press(150, 110);
        rig.Release();

        Assert.Equal(0f, slider.Value);
        Assert.Equal(0, calls);
    }

    private static Slider MakeSlider(UiRig rig, SliderDirection direction)
    {
        var track = rig.Box("Slider", null, 100, 100, 200, 20);
        // The Image gives the track a surface for pointer raycasts.
        track.SceneObject.AddComponent<Image>();
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.MaxValue = 10f;
        slider.Direction = direction;
        rig.Frame();
        return slider;
    }
}
