/*
 * Drives scroll views frame by frame on a headless host to check how a glide is braked after a
 * press and how scrollbars follow the content. The nested ScrollView builds the same geometry
 * around either BetterScrollRect or the plain ScrollRect, so a test can run both and compare them.
 * Tests set a velocity, a pointer state or a content size, call Step so the engine handles it, and
 * then read the view. Pointer changes take effect only in the next step, which is why each press,
 * move and release is followed by one.
 */
using System.Numerics;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.CatalogueLists;

public class BetterScrollRectTests
{
    /// <summary>
    /// The last column is 1 − 10 × frame × time scale, held at 0 from below. A frame of 0.05 at
    /// normal speed keeps 1 − 0.5 = 0.5, and at half speed 0.75. A frame of 0.25 would give −1.5,
    /// which must become 0 and not reverse the list. With the time scale at 0 the factor is 1, so a
    /// paused clock does not brake.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 1f, 1f - (10f / 60f))]
    [InlineData(0.05, 1f, 0.5f)]
    [InlineData(0.1, 1f, 0f)]
    [InlineData(0.25, 1f, 0f)]
    [InlineData(0.05, 0.5f, 0.75f)]
    [InlineData(1.0 / 60, 0f, 1f)]
    public void LateUpdate_BrakeOn_KeepsOneMinusTenScaledFrameTimesOfTheVelocityEachFrame(double frame, float timeScale, float kept)
    {
        using var braked = new ScrollView<BetterScrollRect>();
        using var plain = new ScrollView<ScrollRect>();
        // Switches the brake on through the handler, without a real press, and only for the braked
        // view. The velocity is set afterwards, so both views start from the same 3000.
        braked.Scroll.OnInitializePotentialDrag(new PointerEventData());
        braked.Host.Clock.TimeScale = timeScale;
        plain.Host.Clock.TimeScale = timeScale;
        braked.Scroll.Velocity = plain.Scroll.Velocity = new Vector2(0, 3000);

        // Three frames show that the factor compounds. With 0.5 kept per frame, the braked view
        // must have 0.5, 0.25 and then 0.125 of the plain view's velocity.
        for (int n = 1; n <= 3; n++)
        {
            braked.Step(frame);
            plain.Step(frame);
            // Against the same view without the brake, so the base glide's own slowing cancels out.
            float expected = plain.Scroll.Velocity.Y * MathF.Pow(kept, n);
            // The tolerance has a relative and a fixed part; the fixed part leaves some room in
            // the rows where the expected velocity is 0.
            Assert.Equal(expected, braked.Scroll.Velocity.Y, expected * 1e-4f + 1e-3f);
        }
    }

    [Fact]
    public void Tap_GlidingListWithoutDrag_SlowsItToRestOverSeveralFrames()
    {
        using var view = new ScrollView<BetterScrollRect>();
        view.Scroll.Velocity = new Vector2(0, 2000);
        view.Step();

        // The view covers 100 to 500 across and 100 to 600 up, so this point lies inside it. The
        // pointer does not move before the release, so no drag begins.
        view.Input.PressPointer(new Vector2(300, 300));
        view.Step();
        float afterPress = view.Scroll.Velocity.Y;
        view.Input.ReleasePointer();
        view.Step();

        // One frame of 1/60 keeps about 0.83 of the speed, so roughly 1670 of 2000 remains, less
        // the glide's own slowing. The lower bound of 1000 rules out an abrupt stop.
        Assert.InRange(afterPress, 1000f, 2000f);
        Assert.True(view.Scroll.SlowDownInEffect);
        float last = view.Scroll.Velocity.Y;
        // Starts at 2 because the press and the release have each used a frame already. The limit
        // of 100 in the loop ends the test with a failure if the list keeps moving.
        int frames = 2;
        while (last > 0 && frames < 100)
        {
            view.Step();
            Assert.True(view.Scroll.Velocity.Y < last);
            last = view.Scroll.Velocity.Y;
            frames++;
        }

        // Rest means exactly zero here, not merely a small velocity.
        Assert.Equal(0f, last);
        Assert.InRange(frames, 5, 60);
    }

    [Fact]
    public void Tap_GlidingPlainScrollRect_StopsItInTheFrameOfThePress()
    {
        // The behaviour the braking view replaces.
        using var view = new ScrollView<ScrollRect>();
        // Uses the same speed and press point as the braking test, so the two outcomes can be
        // compared directly.
        view.Scroll.Velocity = new Vector2(0, 2000);
        view.Step();

        view.Input.PressPointer(new Vector2(300, 300));
        view.Step();

        Assert.Equal(0f, view.Scroll.Velocity.Y);
    }

    [Fact]
    public void BeginDrag_AfterATap_ReleasesTheBrake()
    {
        using var view = new ScrollView<BetterScrollRect>();
        // The list is at rest here, so the check below also shows that a press turns the brake on
        // without a glide to slow.
        view.Input.PressPointer(new Vector2(300, 300));
        view.Step();
        Assert.True(view.Scroll.SlowDownInEffect);

        // The pointer is still down, so moving it 40 units turns the press into a drag, and the
        // list must then follow the finger unbraked.
        view.Input.MovePointer(new Vector2(300, 340));
        view.Step();

        Assert.False(view.Scroll.SlowDownInEffect);
        Assert.True(view.Scroll.IsDragging);
    }

    /// <summary>
    /// The share is viewport height over content height, at most 1: 500 / 3000 is about 0.167,
    /// while content of 500 or 200 fits and hides the bar. In those two rows the share is not
    /// checked, because a hidden bar's size does not matter.
    /// </summary>
    [Theory]
    [InlineData(3000f, 500f / 3000f, true)]
    [InlineData(6000f, 500f / 6000f, true)]
    [InlineData(500f, 1f, false)]
    [InlineData(200f, 1f, false)]
    public void LateUpdate_VerticalScrollbar_KnobIsTheVisibleShareAndTheBarGoesWhenTheListFits(float contentHeight, float share, bool shown)
    {
        using var view = new ScrollView<BetterScrollRect>();
        var bar = view.AddScrollbar<BetterScrollbar>(vertical: true);
        view.Content.SizeDelta = new Vector2(0, contentHeight);

        view.Step();
        view.Step();

        Assert.Equal(shown, bar.SceneObject.ActiveSelf);
        if (shown) Assert.Equal(share, bar.Size, 0.01f);

        // Longer again: the bar comes back.
        view.Content.SizeDelta = new Vector2(0, 3000);
        view.Step();
        Assert.True(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Value_BetterScrollbarSetByTheUser_ScrollsItsView()
    {
        using var view = new ScrollView<BetterScrollRect>();
        var bar = view.AddScrollbar<BetterScrollbar>(vertical: true);
        view.Step();

        // No step follows, so the view must move as soon as the value is set. On a bottom-to-top
        // bar 0 is the lower end, where the content has moved up by 3000 − 500 = 2500.
        bar.Value = 0f;

        Assert.Equal(0f, view.Scroll.VerticalNormalizedPosition, 0.001f);
        Assert.Equal(2500f, view.Content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void LateUpdate_OnlyAHorizontalScrollbar_LeavesItsSizeToTheBase()
    {
        using var view = new ScrollView<BetterScrollRect>();
        view.Scroll.Horizontal = true;
        var bar = view.AddScrollbar<Scrollbar>(vertical: false);
        // The content's anchors already span the viewport's 400, and the size delta adds another
        // 400, which makes it 800 wide. The missing vertical bar must not upset the late update.
        view.Content.SizeDelta = new Vector2(400, 3000);
        view.Step();

        // Content twice the viewport's width: the base sets half.
        Assert.Null(view.Scroll.VerticalScrollbar);
        Assert.Equal(0.5f, bar.Size, 0.001f);
    }

    /// <summary>A 400 × 500 scroll view at (100, 100) on a 1000 × 800 screen, content 3000 high, with an image that takes the pointer.</summary>
    private sealed class ScrollView<T> : IDisposable
        where T : ScrollRect, new()
    {
        private readonly CoreTestHost _test = new();

        /// <summary>
        /// The view object stays inactive until content, viewport and direction are set, so the
        /// scroll component first becomes active fully wired. The input dispatcher has to exist as
        /// well, or pointer presses would not reach the view.
        /// </summary>
        public ScrollView()
        {
            Host.Services.Register<IScreen>(new ScreenInfo(1000, 800));
            Input = InputState.Of(Host);
            Host.CreateObject("EventSystem").AddComponent<InputDispatcher>();
            Canvas = Host.CreateObject("Canvas").AddComponent<Canvas>();
            View = Host.CreateInactiveObject("ScrollView", Canvas.Transform);
            var rect = View.AddComponent<RectTransform>();
            // With anchors and pivot at zero, the anchored position is the view's lower left
            // corner, which makes it easy to tell which pointer positions fall inside.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(400, 500);
            rect.AnchoredPosition = new Vector2(100, 100);
            View.AddComponent<Image>();
            Viewport = Host.CreateObject("Viewport", View.Transform).AddComponent<RectTransform>();
            Viewport.AnchorMin = Vector2.Zero;
            Viewport.AnchorMax = Vector2.One;
            Viewport.SizeDelta = Vector2.Zero;
            Content = Host.CreateObject("Content", Viewport.Transform).AddComponent<RectTransform>();
            // Anchors and pivot at the top edge make the anchored Y the distance scrolled: 0 at
            // the top of the list, 2500 at its end.
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(1, 1);
            Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = new Vector2(0, 3000);
            Content.AnchoredPosition = Vector2.Zero;
            Scroll = View.AddComponent<T>();
            Scroll.Content = Content;
            Scroll.Viewport = Viewport;
            Scroll.Horizontal = false;
            View.SetActive(true);
        }

        public EngineHost Host => _test.Host;

        public InputState Input { get; }

        public Canvas Canvas { get; }

        public SceneObject View { get; }

        public RectTransform Viewport { get; }

        public RectTransform Content { get; }

        public T Scroll { get; }

        /// <summary>
        /// Places the track along the right edge for a vertical bar or along the bottom for a
        /// horizontal one, 20 thick and as long as the view. The handle and direction are set
        /// before the bar is given to the view, which is already active by then. Only the vertical
        /// bar gets an explicit direction.
        /// </summary>
        public TBar AddScrollbar<TBar>(bool vertical)
            where TBar : Scrollbar, new()
        {
            var track = Host.CreateObject(vertical ? "VerticalBar" : "HorizontalBar", View.Transform).AddComponent<RectTransform>();
            track.AnchorMin = vertical ? new Vector2(1, 0) : Vector2.Zero;
            track.AnchorMax = vertical ? Vector2.One : new Vector2(1, 0);
            track.SizeDelta = vertical ? new Vector2(20, 0) : new Vector2(0, 20);
            var handle = Host.CreateObject("Handle", track.Transform).AddComponent<RectTransform>();
            handle.SizeDelta = vertical ? new Vector2(0, 40) : new Vector2(40, 0);
            var bar = track.SceneObject.AddComponent<TBar>();
            bar.HandleRect = handle;
            if (vertical)
            {
                bar.Direction = ScrollbarDirection.BottomToTop;
                Scroll.VerticalScrollbar = bar;
            }
            else
            {
                Scroll.HorizontalScrollbar = bar;
            }

            return bar;
        }

        public void Step(double seconds = 1.0 / 60) => _test.Step(seconds);

        public void Dispose() => _test.Dispose();
    }
}
