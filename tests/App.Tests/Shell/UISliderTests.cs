/*
 * Checks the bridge between a slider and two float variables: one moves the slider from outside,
 * the other receives the value the user drags to. The constructor wires the slider's pointer
 * events to the bridge's Down, Slide and Up, and a listener on the slide event logs true for a
 * press and false for a release in _slideEvents. The tests then change the position variable or
 * move the pointer, and compare the slider, the seek variable and the logs.
 */
using VideoLibrary.App.Core;
using VideoLibrary.App.Shell;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Shell.Support;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Shell;

/// <summary>The scrub slider, driven by a scripted pointer: the track runs from x = 100 to 300.</summary>
public sealed class UISliderTests : IDisposable
{
    private const float Tolerance = 1e-4f;

    private readonly ShellRig _rig = new();
    private readonly List<bool> _slideEvents = new();
    private readonly FloatVariable _position;
    private readonly FloatVariable _seek;
    private readonly Slider _slider;

    public UISliderTests()
    {
        _position = _rig.Asset<FloatVariable>("PlaybackPosition");
        _seek = _rig.Asset<FloatVariable>("SeekPosition");
        var slideEvent = _rig.Asset<GameEventBool>("Sliding");
        _rig.Component<GameEventListenerBool>("SlideListener", l =>
        {
            Authoring.Set(l, "Event", slideEvent);
            l.Response.AddListener(_slideEvents.Add);
        });

        var track = _rig.Box("Scrub", null, 100f, 100f, 200f, 20f);
        track.SceneObject.AddComponent<Image>();
        _slider = track.SceneObject.AddComponent<Slider>();
        var bridge = _rig.Component<UISlider>("ScrubBridge", s =>
        {
            Authoring.Set(s, "m_SlideEvent", slideEvent);
            Authoring.Set(s, "m_OverridePosition", _position);
            Authoring.Set(s, "m_InputPosition", _seek);
            Authoring.Set(s, "m_Slider", _slider);
        });
        // The bridge learns of the pointer only through these three listeners; without them a drag
        // would move the slider but never reach the seek variable.
        _slider.onPointerDown.AddListener(bridge.Down);
        _slider.onDrag.AddListener(bridge.Slide);
        _slider.onPointerUp.AddListener(bridge.Up);
        _rig.Frame();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Drag_WhileHeld_ReportsEveryDraggedValueAndHoldsOutsideUpdatesUntilRelease()
    {
        _rig.Press(150f, 110f);
        Assert.Equal([true], _slideEvents);

        var reported = new List<float>();
        // A value is the distance along the 200 wide track: x = 200 gives (200 - 100) / 200 = 0.5,
        // and 400 lies past the end, so it is clamped to 1. Meanwhile the position grows to 3 x
        // 0.05 = 0.15, which must not show until the release.
        foreach (float x in new[] { 200f, 250f, 400f })
        {
            _position.RuntimeValue += 0.05f; // the player moves on while the user holds the slider
            _rig.MoveTo(x, 110f);
            reported.Add(_seek.RuntimeValue);
        }

        Assert.Equal([0.5f, 0.75f, 1f], reported);
        Assert.Equal(1f, _slider.Value);

        _rig.Release();
        Assert.Equal([true, false], _slideEvents);
        Assert.Equal(0.15f, _slider.Value, Tolerance); // the held-back value is applied in the frame of the release
    }

    [Fact]
    public void Release_OverrideStillTheLastApplied_LeavesTheSliderWhereTheUserPutIt()
    {
        _position.RuntimeValue = 0.3f;
        _rig.Frame();
        Assert.Equal(0.3f, _slider.Value);

        // The press alone moves the slider to (250 - 100) / 200 = 0.75. The override is still the
        // 0.3 already applied, so it does not pull the slider back; only a new value, 0.4, does.
        _rig.Press(250f, 110f);
        _rig.Release();
        _rig.Frames(3);
        Assert.Equal(0.75f, _slider.Value);

        _position.RuntimeValue = 0.4f;
        _rig.Frame();
        Assert.Equal(0.4f, _slider.Value);
    }

    [Fact]
    public void Update_Idle_FollowsTheOverrideClampedByTheSliderAndAppliesEachValueOnce()
    {
        var changes = new List<float>();
        _slider.onValueChanged.AddListener(changes.Add);

        _position.RuntimeValue = 1.7f;
        _rig.Frames(3);
        _position.RuntimeValue = 0.2f;
        _rig.Frames(2);

        // Five frames give two changes, since an override is applied once and not again in each
        // frame. The 1.7 arrives as the slider's upper limit, 1.
        Assert.Equal([1f, 0.2f], changes);
        Assert.Equal(0f, _seek.RuntimeValue); // only the user's drags reach the seek position
        Assert.Empty(_slideEvents);
    }
}
