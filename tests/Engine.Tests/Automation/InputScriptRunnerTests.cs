/*
 * Plays short scripts against a UI rig and checks what reaches the input, the scene and the host,
 * often down to the exact frame. A test builds its scene first and then calls Start, which runs
 * one frame before it creates the runner; after that, each further frame lets the runner advance.
 * Steps that change input or focus ask for the change on one frame, see it take effect on the next
 * and hand over on the one after, while expectations and screenshots pass on within the same
 * frame. RunToEnd samples a value after each frame, so a test can compare the whole course and not
 * just the end state.
 */
using System.Numerics;
using VideoLibrary.Engine.Automation;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Physics;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Tests.UI;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.Automation;

public class InputScriptRunnerTests
{
    // The rig's screen is 1000 x 800 and its canvas has no scaler, so canvas units are pixels.
    private const int ScreenHeight = 800;

    [Fact]
    public void Click_OnAButton_RaisesItsOnClickOnceAndTheNextStepSeesTheEffect()
    {
        using var rig = new UiRig();
        var button = Button(rig, "Button", 100, 100, 200, 80);
        var panel = rig.Box("Panel", null, 500, 500, 100, 100).SceneObject;
        panel.SetActive(false);
        int clicks = 0;
        button.onClick.AddListener(() =>
        {
            clicks++;
            panel.SetActive(true);
        });
        // The listener is what switches the panel on, so the second step passes just when it runs
        // after the click was dispatched.
        var runner = Start(rig, "click Canvas/Button\nexpect Canvas/Panel active");

        var perFrame = RunToEnd(rig, runner, () => clicks);

        Assert.Equal(1, clicks);
        Assert.Equal(0, runner.ExitCode);
        // Down on frame 1, up latched and dispatched on frame 3; the expectation ran on frame 4.
        Assert.Equal([0, 0, 1, 1], perFrame);
        Assert.True(rig.Host.QuitRequested);
    }

    [Fact]
    public void Click_OnAButton_PressesOverTheCentreOfItsScreenRect()
    {
        using var rig = new UiRig();
        Button(rig, "Button", 100, 100, 200, 80);
        var runner = Start(rig, "click Canvas/Button");

        // The first frame issues the press and the second is the one on which the input reports
        // it.
        rig.Frame();
        rig.Frame();

        Assert.True(rig.Input.PointerPressedThisFrame);
        // The button spans 100 to 300 across and 100 to 180 up, so its centre is (200, 140) in
        // y-up pixels.
        Assert.Equal(new Vector2(200, 140), rig.Input.PointerPosition);
        // The pointer is still down at this point, so the click step has its release to do.
        Assert.False(runner.IsFinished);
    }

    [Fact]
    public void Click_OnA3DObject_ProjectsItsColliderThroughTheMainCamera()
    {
        using var rig = new UiRig(1000, 800);
        var camera = rig.Host.CreateObject("Camera").AddComponent<Camera>();
        // The aspect is set to that of the 1000 x 800 screen, and the expected position below
        // divides by the same value.
        camera.Aspect = 1000f / 800f;
        var target = rig.Host.CreateObject("Ball");
        target.Transform.Position = new Vector3(1, 0.5f, 10);
        target.AddComponent<SphereCollider>().Radius = 0.3f;
        target.AddComponent(new ClickProbe { Calls = rig.Log, Label = "Ball" });
        var runner = Start(rig, "click Ball");

        RunToEnd(rig, runner);

        Assert.Equal(["Ball:down", "Ball:up", "Ball:click"], rig.Log);
        // Right of and above the middle of the screen, as +x and +y are seen from a camera looking along +z.
        float tanHalf = MathF.Tan(30f * MathF.PI / 180f);
        // With a half angle of 30 degrees and an aspect of 1.25, the ball's offsets from the
        // middle are about 0.139 and 0.087 of half the screen, which puts the pointer near (569.3,
        // 434.6).
        var expected = new Vector2((1 / (10 * tanHalf * camera.Aspect) + 1) * 500, (0.5f / (10 * tanHalf) + 1) * 400);
        Assert.Equal(expected.X, rig.Input.PointerPosition.X, 2);
        Assert.Equal(expected.Y, rig.Input.PointerPosition.Y, 2);
    }

    /// <summary>
    /// Each row breaks a different condition for a click: the object exists, is active, has its
    /// centre inside the window, and can be placed on the screen at all. The off-screen box starts
    /// at x = 1000 and is 100 wide, hence the centre at 1050.
    /// </summary>
    [Theory]
    [InlineData("click Canvas/Nope", "there is no object at 'Canvas/Nope'")]
    [InlineData("click Canvas/Hidden", "it is inactive, so there is nothing to click")]
    [InlineData("click Canvas/Offscreen", "its centre (1050, 400) (from the top left) is outside the 1000x800 window")]
    [InlineData("click Loose", "it is not UI and there is no camera to see it through")]
    public void Click_OnSomethingThatCannotBeClicked_FailsTheRunBeforePressing(string line, string reason)
    {
        using var rig = new UiRig();
        rig.Box("Hidden", null, 0, 0, 10, 10).SceneObject.SetActive(false);
        rig.Box("Offscreen", null, 1000, 350, 100, 100);
        rig.Host.CreateObject("Loose");
        var log = new MemoryLogSink();
        rig.Host.Log.AddSink(log);
        var runner = Start(rig, "wait 0\n" + line);

        RunToEnd(rig, runner);

        Assert.Equal(1, runner.ExitCode);
        Assert.Equal($"test.txt:2: {line}: {reason}", runner.FailureMessage);
        Assert.True(rig.Host.QuitRequested);
        Assert.False(rig.Input.PointerHeld);
        // The text kept on the runner must reach the log as an error as well, since a run without
        // a test around it has no one reading FailureMessage.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(runner.FailureMessage!, StringComparison.Ordinal));
    }

    [Fact]
    public void Drag_OverAScrollView_MovesItsContentAlongWithThePointer()
    {
        using var rig = new UiRig();
        var (scroll, content) = MakeList(rig);
        // With inertia the content could glide on after the release, and its final position would
        // no longer follow from the length of the drag.
        scroll.Inertia = false;
        // From y = 100 up to y = 300 in the engine's y-up pixels, over half a second.
        var runner = Start(rig, $"drag 100 {ScreenHeight - 100} 100 {ScreenHeight - 300} 0.5");

        var positions = RunToEnd(rig, runner, () => content.AnchoredPosition.Y);

        // The content follows from where the drag began (past the 10 pixel threshold), so a little less than 200.
        Assert.InRange(content.AnchoredPosition.Y, 185f, 195f);
        Assert.False(scroll.IsDragging);
        // The end position alone would hide a jump back along the way, so each frame is compared
        // with the one before it.
        for (int i = 1; i < positions.Count; i++) Assert.True(positions[i] >= positions[i - 1], $"frame {i + 1}: the content went back");
        // About 30 frames of movement, not one jump.
        Assert.True(positions.Count(p => p > 0 && p < 180) >= 20, string.Join(", ", positions));
    }

    /// <summary>
    /// Pairs a line with the failure it should give, or null where it should pass. Panel/Child is
    /// itself switched on but sits under the inactive panel, which is why its message names an
    /// object above it.
    /// </summary>
    public static TheoryData<string, string?> Expectations => new()
    {
        { "expect Canvas/Panel inactive", null },
        { "expect Canvas/Label active", null },
        { "expect Canvas/Label text \"Grüße\"", null },
        { "expect Canvas/Panel active", "test.txt:1: expect Canvas/Panel active: it is inactive" },
        { "expect Canvas/Panel/Child active", "test.txt:1: expect Canvas/Panel/Child active: it is inactive: an object above it is switched off" },
        { "expect Canvas/Label inactive", "test.txt:1: expect Canvas/Label inactive: it is active" },
        { "expect Canvas/Label text \"Gruesse\"", "test.txt:1: expect Canvas/Label text \"Gruesse\": its text is \"Grüße\"" },
        { "expect Canvas/Panel text \"x\"", "test.txt:1: expect Canvas/Panel text \"x\": it has no Text component" },
        { "expect Canvas/Gone active", "test.txt:1: expect Canvas/Gone active: there is no object at 'Canvas/Gone'" },
    };

    [Theory]
    [MemberData(nameof(Expectations))]
    public void Expect_AgainstTheScene_PassesOrFailsWithAMessageNamingTheLine(string line, string? failure)
    {
        using var rig = new UiRig();
        var panel = rig.Box("Panel", null, 0, 0, 10, 10);
        rig.Box("Child", panel.Transform, 0, 0, 5, 5);
        panel.SceneObject.SetActive(false);
        rig.Box("Label", null, 0, 0, 100, 20).SceneObject.AddComponent<Text>().Content = "Grüße";
        // The key step takes more than one frame, so after a single frame a passing script is
        // still running. Without it, a pass and a failure would both leave the runner finished and
        // IsFinished could not tell them apart.
        var runner = Start(rig, line + "\nkey a");

        rig.Frame();

        Assert.Equal(failure, runner.FailureMessage);
        Assert.Equal(failure is null ? 0 : 1, runner.ExitCode);
        // A failure ends the run at once; a pass goes on to the next step in the same frame.
        Assert.Equal(failure is not null, runner.IsFinished);
        Assert.Equal(failure is not null, rig.Host.QuitRequested);
    }

    /// <summary>
    /// The number is the frame on which the awaited state appears. "Canvas/Later" does not exist
    /// before that frame, so a missing object must count as not yet met, although a plain expect
    /// fails on it at once.
    /// </summary>
    [Theory]
    [InlineData("wait until Canvas/Panel active", 3)]
    [InlineData("wait until Canvas/Label text \"ready\"", 3)]
    [InlineData("wait until Canvas/Later active", 3)]
    [InlineData("wait until Canvas/Label inactive", 1)]
    public void WaitUntil_ExpectationMetLater_GoesOnTheFrameItHolds(string line, int shownOnFrame)
    {
        using var rig = new UiRig();
        var panel = rig.Box("Panel", null, 0, 0, 10, 10);
        panel.SceneObject.SetActive(false);
        var label = rig.Box("Label", null, 0, 0, 100, 20).SceneObject.AddComponent<Text>();
        var runner = Start(rig, line + "\nquit");

        var quitAt = new List<bool>();
        for (int frame = 1; frame <= 5; frame++)
        {
            // All the awaited changes are made together, and each row's step looks at one of them.
            if (frame == shownOnFrame)
            {
                // What the step waits for arrives from outside the script, at its own frame.
                panel.SceneObject.SetActive(true);
                label.Content = "ready";
                rig.Box("Later", null, 0, 0, 10, 10);
                // The label goes inactive on the very frame its text becomes "ready", so the text
                // row also shows that the text of an inactive object is still read.
                label.SceneObject.SetActive(false);
            }

            rig.Frame();
            quitAt.Add(rig.Host.QuitRequested);
        }

        Assert.Null(runner.FailureMessage);
        // The quit step runs on the same frame the condition is met, and the request stays set
        // afterwards: for frame 3 the expected list is false, false, true, true, true.
        Assert.Equal(Enumerable.Range(1, 5).Select(f => f >= shownOnFrame), quitAt);
    }

    [Fact]
    public void WaitUntil_NeverMet_FailsAfterItsLimitOfScaledTime()
    {
        using var rig = new UiRig();
        rig.Box("Panel", null, 0, 0, 10, 10).SceneObject.SetActive(false);
        var runner = Start(rig, "wait until Canvas/Panel active\nquit");

        int frames = 0;
        while (!runner.IsFinished && frames < 10_000)
        {
            // Stepping the host directly sets the frame length. A quarter second is exact in
            // binary, so 240 steps after the first add up to exactly 60 s and no rounding can
            // shift the frame count.
            rig.Host.Step(0.25);
            frames++;
        }

        Assert.Equal("test.txt:1: wait until Canvas/Panel active: it is inactive after 60 s", runner.FailureMessage);
        Assert.Equal(1, runner.ExitCode);
        // 60 s of quarter-second frames: the limit is scaled app time, counted from the step's first frame.
        Assert.Equal(241, frames);
    }

    [Fact]
    public void Wait_CountsScaledTimeFrameByFrame()
    {
        using var rig = new UiRig();
        rig.Host.Clock.TimeScale = 0.5f;
        var runner = Start(rig, "wait 0.2\nquit");

        var quitAt = new List<bool>();
        for (int frame = 1; frame <= 6; frame++)
        {
            rig.Host.Step(0.1);
            quitAt.Add(rig.Host.QuitRequested);
        }

        // Half speed: 0.05 s of scaled time a frame, so the wait begun on frame 1 ends on frame 5.
        Assert.Equal([false, false, false, false, true, true], quitAt);
        Assert.True(runner.IsFinished);
    }

    /// <summary>
    /// Frames here last 0.05 s. The wait begins on frame 1 and can first end on frame 2, so waits
    /// of 0 and 0.05 both quit there, while 0.1 needs one frame more.
    /// </summary>
    [Theory]
    [InlineData(0.0, 2)]
    [InlineData(0.05, 2)]
    [InlineData(0.1, 3)]
    public void Wait_ShortOrZero_EndsNoSoonerThanTheNextFrame(double seconds, int quitFrame)
    {
        using var rig = new UiRig();
        // Invariant formatting writes 0.05 with a point even where the machine's culture uses a
        // comma, which the script would not read as the same number.
        Start(rig, FormattableString.Invariant($"wait {seconds}\nquit"));

        int frame = 0;
        while (!rig.Host.QuitRequested && frame < 10)
        {
            rig.Host.Step(0.05);
            frame++;
        }

        Assert.Equal(quitFrame, frame);
    }

    [Fact]
    public void Key_GoesDownForOneFrameAndUpOnTheNext()
    {
        using var rig = new UiRig();
        var runner = Start(rig, "key space\nquit");

        var seen = RunToEnd(rig, runner, () => (rig.Input.WasKeyPressed(Key.Space), rig.Input.IsKeyHeld(Key.Space), rig.Input.WasKeyReleased(Key.Space)));

        // Each triple is pressed, held, released. Frame 1 just asks for the key, frame 2 has it
        // down, frame 3 has it up again, and on frame 4 the script moves on to quit.
        Assert.Equal([(false, false, false), (true, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Theory]
    [InlineData("press 100 700", true)]
    [InlineData("release 100 700", false)]
    public void PressAndRelease_TopLeftPixels_ReachTheInputFlippedToYUp(string line, bool held)
    {
        using var rig = new UiRig();
        // A release needs a pointer that is down. Pressing it at another spot also shows that the
        // release carries its own position to the input.
        if (!held) rig.Input.PressPointer(new Vector2(5, 5));
        var runner = Start(rig, line);

        rig.Frame();
        rig.Frame();

        // The script's y of 700 from the top is 800 - 700 = 100 from the bottom.
        Assert.Equal(new Vector2(100, 100), rig.Input.PointerPosition);
        Assert.Equal(held, rig.Input.PointerHeld);
        Assert.Equal(held, rig.Input.PointerPressedThisFrame);
        Assert.Equal(!held, rig.Input.PointerReleasedThisFrame);
        Assert.False(runner.IsFinished);
        rig.Frame();
        Assert.True(runner.IsFinished);
    }

    [Fact]
    public void Focus_LostThenGained_ReachesTheComponentsAndTheHost()
    {
        using var rig = new UiRig();
        var calls = new List<string>();
        rig.Host.CreateObject("Listener").AddComponent(new Support.Recorder { Calls = calls, Label = "L" });
        var runner = Start(rig, "focus lost\nexpect Listener active\nfocus gained");

        var focus = RunToEnd(rig, runner, () => rig.Host.HasFocus);

        // The recorder may log other calls as well, so just those about focus are compared.
        Assert.Equal(["L.Focus(False)", "L.Focus(True)"], calls.Where(c => c.Contains("Focus", StringComparison.Ordinal)));
        // The loss is asked for on frame 1 and holds from frame 2. The expectation and the request
        // to regain focus both run on frame 3, the gain shows on frame 4, and the script ends on
        // frame 5.
        Assert.Equal([true, false, false, true, true], focus);
    }

    [Fact]
    public void Screenshot_IsRequestedDuringItsFrameAndRecorded()
    {
        using var rig = new UiRig();
        var taken = new List<(string File, int Frame)>();
        var runner = Start(rig, "wait 0\nscreenshot a.png\nscreenshot b.png\nquit");
        // The callback notes the name and the frame, so the test needs no renderer and writes no
        // image.
        runner.TakeScreenshot = file => taken.Add((file, rig.Host.Clock.FrameCount));

        RunToEnd(rig, runner);

        // The rig ran one frame before the runner existed: the runner starts on frame 2, the zero wait ends on frame 3.
        Assert.Equal([("a.png", 3), ("b.png", 3)], taken);
        Assert.Equal(["a.png", "b.png"], runner.RequestedScreenshots);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void End_OfTheScript_QuitsOnlyWhenAsked(bool quitWhenDone)
    {
        using var rig = new UiRig();
        var runner = Start(rig, "wait 0");
        runner.QuitWhenDone = quitWhenDone;

        // The zero wait begins on the first of these frames and ends on the second, so three are
        // enough to reach the end.
        rig.Frames(3);

        Assert.True(runner.IsFinished);
        Assert.Null(runner.CurrentStep);
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal(quitWhenDone, rig.Host.QuitRequested);
    }

    private static InputScriptRunner Start(UiRig rig, string script)
    {
        // This frame runs without the runner, so the scene has been through a frame before the
        // first step looks at it. Tests that count frames start from the one after it, but the
        // host's own FrameCount includes it.
        rig.Frame();
        return new InputScriptRunner(rig.Host, InputScript.Parse(script, "test.txt"));
    }

    private static void RunToEnd(UiRig rig, InputScriptRunner runner) => RunToEnd(rig, runner, () => 0);

    // Steps frames until the script ends (a guard stops a hung one) and samples a value after each frame.
    private static List<T> RunToEnd<T>(UiRig rig, InputScriptRunner runner, Func<T> sample)
    {
        var samples = new List<T>();
        for (int frame = 0; frame < 600 && !runner.IsFinished; frame++)
        {
            rig.Frame();
            samples.Add(sample());
        }

        Assert.True(runner.IsFinished, "the script did not end within 600 frames");
        return samples;
    }

    /// <summary>
    /// The numbers are the left and bottom edges and the size in y-up pixels, which the click tests
    /// rely on when they work out the centre.
    /// </summary>
    private static Button Button(UiRig rig, string name, float x, float y, float width, float height)
    {
        var rect = rig.Box(name, null, x, y, width, height);
        rect.SceneObject.AddComponent<Image>();
        return rect.SceneObject.AddComponent<Button>();
    }

    private static (ScrollRect Scroll, RectTransform Content) MakeList(UiRig rig)
    {
        var view = rig.Box("View", null, 0, 0, 200, 400);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // The content hangs from the view's top edge and is as wide as the view. At 1000 tall in a
        // view of 400 it has 600 to scroll, so a drag of 200 stays clear of the end. Its
        // AnchoredPosition.Y starts at 0 and grows as the content moves up.
        var content = rig.Host.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        scroll.Content = content;
        rig.Frame();
        return (scroll, content);
    }
}
