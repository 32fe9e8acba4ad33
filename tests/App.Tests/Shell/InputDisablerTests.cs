/*
 * Tests a component that blocks input for a time by clearing a shared flag and switching off the
 * event dispatcher, then restores both from its frame tick. The fixture puts the component on the
 * rig's event system object, and the tests drive it with taps and clock steps. Turn-on times are
 * compared strictly, so input returns on the first frame after the time, not on the frame that
 * reaches it.
 */
using VideoLibrary.App.Core;
using VideoLibrary.App.Shell;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Shell.Support;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Shell;

public sealed class InputDisablerTests : IDisposable
{
    private readonly ShellRig _rig;
    private readonly BoolVariable _inputAllowed;
    private readonly InputDisabler _disabler;
    private readonly List<string> _clicks = new();

    public InputDisablerTests()
    {
        // The callback runs inside the ShellRig constructor, before _rig is assigned, and a lambda
        // can't assign readonly fields. The two objects are therefore caught in locals and copied
        // to the fields afterwards.
        BoolVariable flag = null!;
        InputDisabler disabler = null!;
        _rig = new ShellRig(eventSystem: obj =>
        {
            flag = new BoolVariable { Name = "InputAllowed" };
            Authoring.Set(flag, "InitialValue", true);
            disabler = obj.AddComponent<InputDisabler>();
            Authoring.Set(disabler, "m_InputAllowed", flag);
        });
        // Loading needs the host, which exists only once the rig is built, so it can't be done in
        // the callback.
        flag.Load(_rig.Host);
        _inputAllowed = flag;
        _disabler = disabler;
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void DisableForSeconds_FromAClick_KeepsInputForThatFrameThenBlocksItUntilTheTimeHasPassed()
    {
        var button = Button("Play", 100f, 100f);
        button.onClick.AddListener(() => _disabler.DisableForSeconds(1f));
        var probe = _rig.Component<FlagProbe>("Probe", p => p.Flag = _inputAllowed);
        _rig.Frame();

        _rig.Tap(150f, 150f);
        double clickedAt = _rig.Time;
        Assert.Equal(["Play"], _clicks);
        Assert.True(probe.Seen[^1]); // frame ticks after the click still read "allowed"
        Assert.False(_inputAllowed.RuntimeValue);
        Assert.False(_rig.Dispatcher.Enabled);

        // This tap hits the same button while input is blocked; the unchanged click list below
        // shows that it was swallowed.
        _rig.Tap(150f, 150f);
        _rig.FramesUntil(clickedAt + 1.0);
        Assert.False(_inputAllowed.RuntimeValue); // not yet: the time must be passed, not reached
        Assert.Equal(["Play"], _clicks);

        _rig.Frame();
        Assert.True(_inputAllowed.RuntimeValue);
        Assert.True(_rig.Dispatcher.Enabled);
        _rig.Tap(150f, 150f);
        Assert.Equal(["Play", "Play"], _clicks);
    }

    [Fact]
    public void DisableForSeconds_ShorterSecondCall_ReplacesTheTurnOnTime()
    {
        _rig.Frame();
        double first = _rig.Time;
        _disabler.DisableForSeconds(1f);
        _rig.FramesUntil(first + 0.25);
        // The new turn-on time is first + 0.25 + 0.125 = first + 0.375, earlier than the first + 1
        // of the first call. At 0.375 input is still off, and the frame at 0.5 turns it on.
        _disabler.DisableForSeconds(0.125f);

        _rig.FramesUntil(first + 0.375);
        Assert.False(_inputAllowed.RuntimeValue);
        _rig.Frame();
        Assert.True(_inputAllowed.RuntimeValue);
        Assert.True(_rig.Dispatcher.Enabled);
        // Ten frames lead to first + 1.75, so the replaced time of first + 1 goes by without any
        // effect.
        _rig.Frames(10);
        Assert.True(_inputAllowed.RuntimeValue);
    }

    [Fact]
    public void Update_FlagClearedByAnotherComponentAfterTheTurnOnTime_SetsItBackNextFrame()
    {
        _rig.Frame();
        // No disable call is pending here, so the component's own tick must notice the cleared
        // flag and restore both switches.
        _inputAllowed.RuntimeValue = false;
        _rig.Dispatcher.Enabled = false;

        _rig.Frame();

        Assert.True(_inputAllowed.RuntimeValue);
        Assert.True(_rig.Dispatcher.Enabled);
    }

    [Fact]
    public void DisableForSeconds_WithoutAFlag_StillSwitchesTheDispatcherOnAgain()
    {
        // A separate rig whose component never gets m_InputAllowed, so that the dispatcher must be
        // handled with no flag present.
        using var rig = new ShellRig(eventSystem: obj => obj.AddComponent<InputDisabler>());
        var disabler = rig.Dispatcher.GetComponent<InputDisabler>()!;
        rig.Frame();

        disabler.DisableForSeconds(0.25f);
        rig.Frame();
        Assert.False(rig.Dispatcher.Enabled);
        rig.Frames(3);

        Assert.True(rig.Dispatcher.Enabled);
    }

    /// <summary>
    /// Makes a 100 by 100 button that logs its name on each click. At (100, 100) its centre is
    /// (150, 150), the point the test taps.
    /// </summary>
    private Button Button(string name, float x, float y)
    {
        var rect = _rig.Box(name, null, x, y, 100f, 100f);
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        button.onClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    /// <summary>Records the input-allowed flag as frame ticks see it.</summary>
    private sealed class FlagProbe : Component
    {
        /// <summary>
        /// Must be set before the first frame, because Update reads it without a null check.
        /// </summary>
        public BoolVariable Flag = null!;

        public List<bool> Seen { get; } = new();

        protected override void Update() => Seen.Add(Flag.RuntimeValue);
    }
}
