/*
 * Checks that DisplayCheck.Problem returns null when a window can open, and otherwise a message
 * that starts with NoDisplayMessage and carries a detail. The environment and the X server's
 * answer are passed in as functions, so the result does not depend on the machine's own display.
 */
using VideoLibrary.Desktop.Platform;

namespace VideoLibrary.Desktop.Tests;

public class DisplayCheckTests
{
    /// <summary>
    /// WAYLAND_DISPLAY alone is not enough, even with a server that would answer: the message then
    /// mentions Xwayland.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, false, "")]
    [InlineData("", "", true, false, "")]
    [InlineData(null, "wayland-0", true, false, "Xwayland")]
    [InlineData(":7", null, false, false, "DISPLAY=:7")]
    [InlineData(":7", null, true, true, null)]
    [InlineData(":0", "wayland-0", true, true, null)]
    public void Problem_Environment_SaysWhetherAWindowCanOpen(string? display, string? wayland, bool serverAnswers, bool canOpen, string? detail)
    {
        // Set only by the server callback, so it shows whether Problem got that far.
        bool asked = false;
        string? problem = DisplayCheck.Problem(
            name => name switch
            {
                "DISPLAY" => display,
                "WAYLAND_DISPLAY" => wayland,
                _ => null,
            },
            () =>
            {
                asked = true;
                return serverAnswers;
            });

        if (canOpen)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.NotNull(problem);
            Assert.StartsWith(DisplayCheck.NoDisplayMessage, problem, StringComparison.Ordinal);
            Assert.Contains(detail!, problem, StringComparison.Ordinal);
        }

        // The X server is only asked when DISPLAY names one.
        Assert.Equal(!string.IsNullOrEmpty(display), asked);
    }
}
