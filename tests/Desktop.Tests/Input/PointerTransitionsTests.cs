/*
 * Drives PointerTransitions as the window layer would: Record takes each button report of a poll,
 * FeedInto passes them to InputState together with the button's current level, and a host step
 * turns that into one frame's pressed, released and held flags. The level alone cannot show a
 * press and release that fall within one poll, so the tests check that the reports carry such a
 * click through to the UI, and that Clear discards them.
 */
using System.Numerics;
using VideoLibrary.Desktop.Input;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Desktop.Tests.Input;

/// <summary>The window's button reports handed to the engine's input in order, one frame's worth at a time.</summary>
public sealed class PointerTransitionsTests : IDisposable
{
    private const int Press = PointerTransitions.Press;
    private const int Release = PointerTransitions.Release;

    /// <summary>
    /// xUnit builds a new instance for each case, so no pointer state passes from one row to the
    /// next.
    /// </summary>
    private readonly HeadlessHost _host = new("pointer-transitions-");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// In the first row the level is up before and after, yet the frame sees a press, a release and
    /// a held pointer, which come from the two reports alone.
    /// </summary>
    public static TheoryData<bool, int[], bool, bool, bool, bool> Cases => new()
    {
        // held before, the reports (button, action pairs), the level now -> pressed, released, held this frame
        { false, [0, Press, 0, Release], false, true, true, false },
        { true, [0, Release, 0, Press], true, true, true, true },
        { false, [0, Press], true, true, false, true },
        { false, [], false, false, false, false },
        // The right and middle buttons, and actions other than press and release, are not the pointer's.
        { false, [1, Press, 2, Press, 1, Release, 0, 2], false, false, false, false },
        // A report that went missing: the level still brings the press.
        { false, [], true, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FeedInto_ReportsOfOnePoll_ReachTheFrameInOrder(bool heldBefore, int[] reports, bool downNow, bool pressed, bool released, bool held)
    {
        var input = InputState.Of(_host.Host);
        var transitions = new PointerTransitions();
        if (heldBefore)
        {
            // With no reports recorded, the level brings the press; stepping then uses up that
            // frame, so its pressed flag is not mistaken for one from the reports below.
            transitions.FeedInto(input, true);
            _host.Step();
        }

        for (int i = 0; i < reports.Length; i += 2) transitions.Record(reports[i], reports[i + 1]);
        transitions.FeedInto(input, downNow);
        _host.Step();

        Assert.Equal((pressed, released, held), (input.PointerPressedThisFrame, input.PointerReleasedThisFrame, input.PointerHeld));
        // Feeding must empty the record, or the next poll would replay these reports.
        Assert.Equal(0, transitions.Count);
    }

    [Fact]
    public void FeedInto_PressAndReleaseWithinOnePoll_ClicksTheButtonUnderThePointer()
    {
        using var ui = new UiHost(1.0 / 60.0);
        int clicks = 0;
        var rect = ui.Box("Target", null, 100, 100, 300, 300);
        rect.SceneObject.AddComponent<Image>();
        rect.SceneObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        ui.Frame();
        var transitions = new PointerTransitions();

        ui.Input.MovePointer(new Vector2(250, 250));
        transitions.Record(PointerTransitions.LeftButton, Press);
        transitions.Record(PointerTransitions.LeftButton, Release);
        transitions.FeedInto(ui.Input, downNow: false);
        ui.Frame();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Clear_WhileTheWindowInputIsOff_DropsTheReports()
    {
        var input = InputState.Of(_host.Host);
        var transitions = new PointerTransitions();
        transitions.Record(PointerTransitions.LeftButton, Press);
        transitions.Record(PointerTransitions.LeftButton, Release);

        transitions.Clear();
        // Without the clear, these two reports would give a press even with the level up, as the
        // first row of Cases shows.
        transitions.FeedInto(input, false);
        _host.Step();

        Assert.False(input.PointerPressedThisFrame);
    }
}
