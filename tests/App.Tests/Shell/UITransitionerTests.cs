/*
 * Checks the transitioner, which plays a show or a hide setting over a list of actions, each
 * pairing a transition asset with a target object. Show snaps the targets to the start value at
 * once, waits out the delay, follows the curve frame by frame and last hands out the plain end
 * value; a finished hide then switches off its container. Fades write the alpha of a canvas group
 * and moves shift a rectangle. Apart from the run-on-start case, a test runs one frame before it
 * calls Show. Frames last 0.125 s, so a setting of 0.5 s takes four of them, plus one for the end
 * value.
 */
using System.Numerics;
using VideoLibrary.App.Core;
using VideoLibrary.App.Shell;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Shell.Support;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;
using Setting = VideoLibrary.App.Shell.UITransitioner.UITransitionSetting;
using TransitionAction = VideoLibrary.App.Shell.UITransitioner.UITransitionAction;

namespace VideoLibrary.App.Tests.Shell;

public sealed class UITransitionerTests : IDisposable
{
    private const float Tolerance = 1e-5f;

    private readonly ShellRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // A curve that ends at 0.8 tells the curve's own end value from the end value handed out last.
    [Fact]
    public void Show_TimedFade_HandsOutTheCurveEachFrameThenTheEndValueItself()
    {
        var group = FadeTarget("View", alpha: 1f);
        var transitioner = Transitioner(Fade(group), show: new Setting { Time = 0.5f, Curve = ShellRig.Line(0f, 0.8f) });
        _rig.Frame();

        transitioner.Show(true);
        // Read before any frame has run, so the first entry shows the snap that Show makes within
        // the call: from the authored 1 to 0.
        var alphas = new List<float> { group.Alpha };
        for (int i = 0; i < 7; i++)
        {
            _rig.Frame();
            alphas.Add(group.Alpha);
        }

        // Progress goes 0, 0.25, 0.5, 0.75, 1 and the curve scales it by 0.8, so the fourth frame
        // reads 0.8. The fifth gets the end value 1, which does not pass through the curve.
        AssertValues([0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f, 1f], alphas);
        group.Alpha = 0.3f;
        _rig.Frame();
        Assert.Equal(0.3f, group.Alpha); // the routine has ended and lets go of the target
    }

    [Fact]
    public void Show_WithDelay_SnapsAndOpensTheContainerAtOnceAndAnimatesAfterTheDelay()
    {
        var container = _rig.Host.CreateInactiveObject("Container");
        var group = FadeTarget("View", alpha: 1f);
        var transitioner = Transitioner(Fade(group), show: new Setting { Time = 0.5f, Delay = 0.5f, Curve = ShellRig.Line(), Container = container });
        _rig.Frame();
        // Taken right before Show, so the times below count from the call and not from the start
        // of the rig.
        double called = _rig.Time;

        transitioner.Show(true);
        Assert.Equal(0f, group.Alpha);
        Assert.True(container.ActiveSelf);

        _rig.FramesUntil(called + 0.5);
        Assert.Equal(0f, group.Alpha); // the animated part starts on this frame, at the start value
        _rig.Frame();
        Assert.Equal(0.25f, group.Alpha, Tolerance);
        // The delay of 0.5 s, the animation of 0.5 s and one more frame of 0.125 s for the end
        // value add up to 1.125 s.
        _rig.FramesUntil(called + 1.125);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// The side that is played is the requested state, flipped when reversed: true with reversed
    /// runs the hide and ends at 0.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1f)]
    [InlineData(false, false, 0f)]
    [InlineData(true, true, 0f)]
    [InlineData(false, true, 1f)]
    public void Show_OnFirstFrame_EndsAtTheRequestedStateInvertedWhenReversed(bool state, bool reversed, float expected)
    {
        // An alpha of 0.5 is neither a start nor an end value, so the snap is visible whichever
        // way the transition runs.
        var group = FadeTarget("View", alpha: 0.5f);
        Transitioner(
            Fade(group),
            show: new Setting { Time = 0.25f, Curve = ShellRig.Line() },
            hide: new Setting { Time = 0.25f, Curve = ShellRig.Line() },
            ("_RunOnStart", true),
            ("_RunOnStartState", state),
            ("_Reversed", reversed));

        _rig.Frame();
        Assert.Equal(1f - expected, group.Alpha); // snapped to the start value on the first frame
        // Two frames cover the 0.25 s and a third hands out the end value; the fourth shows that
        // it stays there.
        _rig.Frames(4);
        Assert.Equal(expected, group.Alpha);
    }

    [Fact]
    public void Show_Reversed_RunsTheHideSettingAndSwitchesOffOnlyItsContainer()
    {
        var showContainer = _rig.Host.CreateObject("ShowContainer");
        var hideContainer = _rig.Host.CreateObject("HideContainer");
        var group = FadeTarget("View", alpha: 1f);
        // The two lengths tell the settings apart: after one frame the hide of 0.25 s stands at
        // 0.5, whereas a show of 2 s would have covered only a sixteenth of its way.
        var transitioner = Transitioner(
            Fade(group),
            show: new Setting { Time = 2f, Curve = ShellRig.Line(), Container = showContainer },
            hide: new Setting { Time = 0.25f, Curve = ShellRig.Line(), Container = hideContainer },
            ("_Reversed", true));
        _rig.Frame();

        transitioner.Show(true);
        Assert.Equal(1f, group.Alpha);
        _rig.Frame();
        Assert.Equal(0.5f, group.Alpha, Tolerance);
        Assert.True(hideContainer.ActiveSelf);
        // The second frame brings the curve to its end, and the third hands out 0 and closes the
        // container, which was still open after the first.
        _rig.Frames(2);

        Assert.Equal(0f, group.Alpha);
        Assert.False(hideContainer.ActiveSelf);
        Assert.True(showContainer.ActiveSelf);
    }

    [Fact]
    public void Show_DuringAHide_SnapsToHiddenAnimatesToShownAndNeverClosesTheHideContainer()
    {
        var hideContainer = _rig.Host.CreateObject("HideContainer");
        var group = FadeTarget("View", alpha: 1f);
        var transitioner = Transitioner(
            Fade(group),
            show: new Setting { Time = 0.5f, Curve = ShellRig.Line() },
            hide: new Setting { Time = 0.5f, Curve = ShellRig.Line(), Container = hideContainer });
        _rig.Frame();

        transitioner.Show(false);
        _rig.Frames(2);
        Assert.Equal(0.5f, group.Alpha, Tolerance);

        // The new call replaces the running hide. It starts from the hidden value 0 and does not
        // carry on from the 0.5 that the hide had reached.
        transitioner.Show(true);
        Assert.Equal(0f, group.Alpha);
        _rig.Frame();
        Assert.Equal(0.25f, group.Alpha, Tolerance);
        // Eleven frames after the second call, both settings would have run out long ago. The
        // container is still open because closing it is the last step of a hide, and this hide was
        // cut off before it got there.
        _rig.Frames(10);

        Assert.Equal(1f, group.Alpha);
        Assert.True(hideContainer.ActiveSelf);
    }

    [Fact]
    public void Show_ZeroTime_HandsOutTheCurveAtTheEndThenTheEndValueAndClosesTheContainer()
    {
        var container = _rig.Host.CreateObject("Container");
        var group = FadeTarget("View", alpha: 1f);
        // A hide runs its value from 1 down to 0 and reads the curve at that value, so this curve
        // is followed backwards and ends at 0.3. With no time to spend, Show goes straight to that
        // end.
        var transitioner = Transitioner(Fade(group), hide: new Setting { Time = 0f, Curve = ShellRig.Line(0.3f, 1f), Container = container });
        _rig.Frame();

        transitioner.Show(false);
        Assert.Equal(0.3f, group.Alpha); // the curve at the end value 0, not 0 itself
        Assert.True(container.ActiveSelf);
        _rig.Frame();

        Assert.Equal(0f, group.Alpha);
        Assert.False(container.ActiveSelf);
    }

    /// <summary>
    /// A hidden panel is shifted by half its own size along the chosen axis: 400 / 2 = 200 for X
    /// and 300 / 2 = 150 for Y. The result is the same whether the move works through the offsets
    /// or through the anchored position.
    /// </summary>
    [Theory]
    [InlineData(UITransitionMove.TransitionDirection.X, true, 200f)]
    [InlineData(UITransitionMove.TransitionDirection.Y, true, 150f)]
    [InlineData(UITransitionMove.TransitionDirection.X, false, 200f)]
    [InlineData(UITransitionMove.TransitionDirection.Y, false, 150f)]
    public void Show_Move_PushesTheChosenCoordinateByHalfTheSizeWhenHiddenAndBackToZeroWhenShown(UITransitionMove.TransitionDirection direction, bool viaAnchor, float hidden)
    {
        // The enum value doubles as the index into a vector, which relies on X being 0 and Y being
        // 1.
        int axis = (int)direction;
        int other = 1 - axis;
        var rect = viaAnchor ? StretchedRect(400, 300) : FixedRect(400, 300, new Vector2(0f, 0f));
        var move = _rig.Asset<UITransitionMove>("Slide", ("_TransitionDirection", direction), ("_MoveViaAnchor", viaAnchor));
        var transitioner = Transitioner(
            Action(move, rect.SceneObject),
            show: new Setting { Time = 0.25f, Curve = ShellRig.Line() },
            hide: new Setting { Time = 0.25f, Curve = ShellRig.Line() });
        _rig.Frame();

        transitioner.Show(false);
        _rig.Frames(3);
        // Moving through the anchors has to shift both offsets alike. The other mode has a single
        // position, which is repeated so that the same checks serve both modes.
        var hiddenAt = viaAnchor ? (rect.OffsetMin, rect.OffsetMax) : (rect.AnchoredPosition, rect.AnchoredPosition);
        transitioner.Show(true);
        _rig.Frame();
        var halfway = viaAnchor ? rect.OffsetMin : rect.AnchoredPosition;
        _rig.Frames(2);
        var shownAt = viaAnchor ? (rect.OffsetMin, rect.OffsetMax) : (rect.AnchoredPosition, rect.AnchoredPosition);

        Assert.Equal(hidden, hiddenAt.Item1[axis], Tolerance);
        Assert.Equal(hidden, hiddenAt.Item2[axis], Tolerance);
        Assert.Equal(hidden / 2, halfway[axis], Tolerance);
        Assert.Equal(0f, shownAt.Item1[axis], Tolerance);
        Assert.Equal(0f, shownAt.Item2[axis], Tolerance);
        Assert.Equal(0f, hiddenAt.Item1[other], Tolerance); // the other coordinate is left as it was
        Assert.Equal(0f, shownAt.Item2[other], Tolerance);
        // Equal shifts of the two offsets cancel out in the size, so the panel still measures 400
        // by 300.
        if (viaAnchor) Assert.Equal(new Vector2(400, 300), rect.Rect.Size);
    }

    [Fact]
    public void Show_Move_KeepsTheOffsetMeasuredAtTheFirstShowAfterTheRectangleResizes()
    {
        var rect = FixedRect(400, 100, new Vector2(0f, 20f));
        var move = _rig.Asset<UITransitionMove>("Slide", ("_MoveViaAnchor", false));
        var transitioner = Transitioner(Action(move, rect.SceneObject), hide: new Setting { Time = 0f, Curve = ShellRig.Line() });
        _rig.Frame();
        transitioner.Show(false);
        _rig.Frame();

        // Half of the new width would be 500. The second hide still lands at 400 / 2 = 200,
        // because the offset measured before the resize is kept, and Y stays at the 20 it had.
        rect.SizeDelta = new Vector2(1000f, 100f);
        transitioner.Show(false);
        _rig.Frame();

        Assert.Equal(new Vector2(200f, 20f), rect.AnchoredPosition);
    }

    /// <summary>
    /// A move has to remember the rectangle it works on, and the same asset serves several actions.
    /// Each action therefore binds a copy: the 400 wide panel moves by 200 and the 100 wide one by
    /// 50, even though both calls come before the frame that finishes them.
    /// </summary>
    [Fact]
    public void Show_OneAssetInManyActions_EachActionBindsItsOwnCopy()
    {
        var wide = FixedRect(400, 100, Vector2.Zero);
        var narrow = FixedRect(100, 100, Vector2.Zero);
        var move = _rig.Asset<UITransitionMove>("Slide", ("_MoveViaAnchor", false));
        var first = Transitioner(Action(move, wide.SceneObject), hide: new Setting { Time = 0f });
        var second = Transitioner([Action(move, narrow.SceneObject)], hide: new Setting { Time = 0f });
        _rig.Frame();

        first.Show(false);
        second.Show(false);
        _rig.Frame();

        Assert.Equal(200f, wide.AnchoredPosition.X);
        Assert.Equal(50f, narrow.AnchoredPosition.X);
        Assert.Null(Authoring.Get(move, "_RectTransform")); // the authored asset itself stays unbound
    }

    [Fact]
    public void Show_OvershootingCurve_ReachesTheAlphaRawWhileTheMoveClamps()
    {
        var group = FadeTarget("View", alpha: 1f);
        var rect = group.SceneObject.GetComponent<RectTransform>()!;
        var move = _rig.Asset<UITransitionMove>("Slide", ("_MoveViaAnchor", false));
        var transitioner = Transitioner(
            [Fade(group), Action(move, group.SceneObject)],
            show: new Setting { Time = 0.25f, Curve = ShellRig.Line(-0.5f, 1.5f) });
        _rig.Frame();

        transitioner.Show(true);
        var start = (group.Alpha, rect.AnchoredPosition.X);
        // Exactly two frames, where the curve is read at progress 1 and gives 1.5. A third would
        // hand out the end value 1 and hide the overshoot.
        _rig.Frames(2);
        var end = (group.Alpha, rect.AnchoredPosition.X);

        // The curve starts at -0.5. The alpha takes it as it is, while the move clamps it to 0,
        // which is fully hidden and no further.
        Assert.Equal((-0.5f, 50f), start); // a move hidden at most: width 100, multiplier 0.5
        Assert.Equal((1.5f, 0f), end);
    }

    [Fact]
    public void Show_ActionsWithoutATransitionOrWithoutTheirComponent_AreSkippedWhileTheOthersRun()
    {
        var group = FadeTarget("View", alpha: 1f);
        var bare = _rig.Host.CreateObject("Bare");
        var notATransition = _rig.Asset<BoolVariable>("NotATransition");
        // The four unusable actions come first: an asset of another kind, two targets lacking the
        // needed component, and no target at all. The fade at the end reaches 0 only if none of
        // them stops the loop.
        var transitioner = Transitioner(
            [
                Action(notATransition, group.SceneObject),
                Action(_rig.Asset<UITransitionFade>("Fade"), bare),
                Action(_rig.Asset<UITransitionMove>("Slide"), bare),
                new TransitionAction { UITransition = _rig.Asset<UITransitionFade>("NoTarget") },
                Fade(group),
            ],
            hide: new Setting { Time = 0.25f, Curve = ShellRig.Line() });
        _rig.Frame();

        transitioner.Show(false);
        _rig.Frames(3);

        Assert.Equal(0f, group.Alpha);
        // Skipping is silent by design of the contract checked here: an action that cannot run
        // leaves no line at warning level or above.
        Assert.DoesNotContain(_rig.LogSink.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The counts are compared first, so a missing or extra frame fails before the values are read,
    /// and each pair then gets the tolerance that steps such as 0.2 need.
    /// </summary>
    private static void AssertValues(IReadOnlyList<float> expected, IReadOnlyList<float> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], actual[i], Tolerance);
    }

    /// <summary>
    /// The rectangle is there for tests that also move the object: its width of 100 gives a hidden
    /// offset of 50.
    /// </summary>
    private CanvasGroup FadeTarget(string name, float alpha)
    {
        var obj = _rig.Host.CreateObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(100f, 100f);
        var group = obj.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        return group;
    }

    /// <summary>
    /// The anchors sit in the parent's opposite corners and the size delta is zero, so the panel
    /// takes its whole size from the parent and both offsets start at zero.
    /// </summary>
    private RectTransform StretchedRect(float width, float height)
    {
        var parent = _rig.Host.CreateObject("Parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(width, height);
        var rect = _rig.Host.CreateObject("Panel", parent.Transform).AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// The parent measures 1000 by 1000, far from the panel's own size, so an offset taken from the
    /// wrong rectangle would show up as 500.
    /// </summary>
    private RectTransform FixedRect(float width, float height, Vector2 anchored)
    {
        var parent = _rig.Host.CreateObject("Parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(1000f, 1000f);
        var rect = _rig.Host.CreateObject("Panel", parent.Transform).AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = anchored;
        return rect;
    }

    private TransitionAction Fade(CanvasGroup group) => Action(_rig.Asset<UITransitionFade>("Fade"), group.SceneObject);

    private static TransitionAction Action(Engine.Assets.DataAsset transition, SceneObject? target) =>
        new() { UITransition = transition, Target = target };

    private UITransitioner Transitioner(TransitionAction action, Setting? show = null, Setting? hide = null, params (string Field, object? Value)[] fields) =>
        Transitioner([action], show, hide, fields);

    /// <summary>
    /// Fills the component by field name before it is activated, so values such as _RunOnStart are
    /// in place for its first frame. A setting passed as null is not written, and the component
    /// keeps its own.
    /// </summary>
    private UITransitioner Transitioner(TransitionAction[] actions, Setting? show = null, Setting? hide = null, params (string Field, object? Value)[] fields) =>
        _rig.Component<UITransitioner>("Transitioner", t =>
        {
            Authoring.Set(t, "_UITransitionActions", actions);
            if (show is not null) Authoring.Set(t, "_UITransitionSettingShow", show);
            if (hide is not null) Authoring.Set(t, "_UITransitionSettingHide", hide);
            foreach (var (field, value) in fields) Authoring.Set(t, field, value);
        });
}
