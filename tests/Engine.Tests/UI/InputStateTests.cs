/*
 * Checks that input fed between frames is latched once per step and then stays fixed for that
 * frame. Each test feeds an InputState, runs TestHost.Step and reads the result, either from a
 * component's Update or after the step. Pressed and released are edges that last one frame, while
 * held lasts as long as the button or key is down.
 */
using System.Numerics;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.UI;

public class InputStateTests
{
    [Fact]
    public void Latch_PointerFedBetweenFrames_IsTheSameForTheWholeFrameWithEdgesForOneFrame()
    {
        using var test = new TestHost();
        var input = InputState.Of(test.Host);
        var seen = new List<string>();
        test.Host.CreateObject("Reader").AddComponent(new InputReader { Input = input, Seen = seen });

        input.PressPointer(new Vector2(10, 20));
        test.Step();
        input.MovePointer(new Vector2(15, 20));
        test.Step();
        input.ReleasePointer();
        test.Step();
        // Press, release and two scrolls all fall into one frame. Both edges must show with no
        // hold, the move runs from (15, 20) to (30, 30), and the scrolls add up to 3.
        input.PressPointer(new Vector2(30, 30));
        input.ReleasePointer();
        input.AddScroll(new Vector2(0, 1));
        input.AddScroll(new Vector2(0, 2));
        test.Step();
        // Nothing was fed before this step, so edges, movement and scroll must all have cleared,
        // leaving only the position.
        test.Step();

        Assert.Equal(
        [
            "pressed held at <10, 20> moved <10, 20>",
            "held at <15, 20> moved <5, 0>",
            "released at <15, 20>",
            "pressed released at <30, 30> moved <15, 10> scrolled <0, 3>",
            "at <30, 30>",
        ], seen);
    }

    [Fact]
    public void Latch_Keys_PressedAndReleasedForOneFrameHeldBetween()
    {
        using var test = new TestHost();
        var input = InputState.Of(test.Host);

        input.SetKey(Key.Escape, true);
        test.Step();
        Assert.True(input.WasKeyPressed(Key.Escape) && input.IsKeyHeld(Key.Escape));
        test.Step();
        Assert.False(input.WasKeyPressed(Key.Escape));
        Assert.True(input.IsKeyHeld(Key.Escape));
        input.SetKey(Key.Escape, false);
        // Enter goes down and up before the step, so it must report both edges in the same frame.
        input.SetKey(Key.Enter, true);
        input.SetKey(Key.Enter, false);
        test.Step();
        Assert.True(input.WasKeyReleased(Key.Escape) && !input.IsKeyHeld(Key.Escape));
        Assert.True(input.WasKeyPressed(Key.Enter) && input.WasKeyReleased(Key.Enter));
        Assert.False(input.WasKeyPressed(Key.Space));
    }

    /// <summary>
    /// Turns the input seen during Update into one line per frame, leaving out anything that is
    /// false or zero, so the expected list shows exactly what was active.
    /// </summary>
    private sealed class InputReader : Component
    {
        /// <summary>
        /// Must be set before the first frame, because Update uses it without a null check.
        /// </summary>
        public InputState Input { get; set; } = null!;

        public List<string> Seen { get; set; } = new();

        protected internal override void Update()
        {
            var parts = new List<string>();
            if (Input.PointerPressedThisFrame) parts.Add("pressed");
            if (Input.PointerHeld) parts.Add("held");
            if (Input.PointerReleasedThisFrame) parts.Add("released");
            parts.Add($"at {Input.PointerPosition}");
            if (Input.PointerDelta != Vector2.Zero) parts.Add($"moved {Input.PointerDelta}");
            if (Input.ScrollDelta != Vector2.Zero) parts.Add($"scrolled {Input.ScrollDelta}");
            Seen.Add(string.Join(' ', parts));
        }
    }
}
