/*
 * Judges the app from outside, by its screenshots, exit codes, log and standard error. xUnit
 * creates the fixture once for the class, and the picture tests only read the two screenshots of
 * its single run. The last three tests start runs of their own through RunScriptAsync, each with
 * its own script name so that the files do not collide. Expected places and colours come from
 * UiTestContent in window pixels, and Count and Area turn them into numbers of pixels.
 */
using VideoLibrary.Engine.UI;
using EngineColor = VideoLibrary.Engine.Rendering.Color;

namespace VideoLibrary.Desktop.Tests.Ui;

/// <summary>
/// The UI renderer and the input script in a real window: the screenshots a script takes before and
/// after clicking a button show the canvas where its rectangles put it, the text as the engine broke
/// it, the clipped viewport, and the panel the click switched on.
/// </summary>
public sealed class UiWindowTests : IClassFixture<UiRunFixture>
{
    private readonly UiRunFixture _run;

    public UiWindowTests(UiRunFixture run) => _run = run;

    [Fact]
    public void ScriptedRun_ClickAndExpectations_ExitsWith0AfterBothScreenshots()
    {
        // The script's own expect steps are checked inside the app, so exit code 0 also says that
        // the panel was inactive before the click and active after it.
        Assert.True(_run.Run.ExitCode == 0, $"exit code {_run.Run.ExitCode}; stderr:\n{_run.Run.StandardError}");
        Assert.Equal(UiTestContent.Width, _run.Before.Width);
        Assert.Equal(UiTestContent.Height, _run.After.Height);
        var log = File.ReadAllText(Path.Combine(_run.DataDirectory, "log.txt"));
        Assert.Contains("the desktop adds one on '[Desktop Input]'", log, StringComparison.Ordinal);
        Assert.Contains("finished", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[warning] ", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Screenshots_TogglePanel_AbsentBeforeTheClickAndShownAfter()
    {
        var before = Count(_run.Before, UiTestContent.Panel, UiTestContent.PanelColor);
        var after = Count(_run.After, UiTestContent.Panel, UiTestContent.PanelColor);

        Assert.Equal(0, before);
        // The panel is 200 x 200, 40,000 pixels, of which more than 38,000 must match. Multiplying
        // before dividing keeps the integer percentage from collapsing to zero.
        Assert.True(after > Area(UiTestContent.Panel) * 95 / 100, $"only {after} panel pixels after the click");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screenshot_Swatch_FillsItsRectangleExactly(bool beforeClick)
    {
        // The click only switches the panel on, so the swatch has to look the same in both
        // screenshots.
        var shot = beforeClick ? _run.Before : _run.After;
        var swatch = UiTestContent.Swatch;

        // All 200 x 150 = 30,000 pixels must match. The swatch covers x 50 to 249 and y 50 to 199,
        // so XMax and YMax already lie outside it, and only the near edges need the minus 1 below.
        Assert.Equal(Area(swatch), Count(shot, swatch, UiTestContent.SwatchColor));
        // One pixel outside each edge is the background: the rectangle is neither too big nor shifted.
        foreach (var (x, y) in new[] { ((int)swatch.XMin - 1, 120), ((int)swatch.XMax, 120), (150, (int)swatch.YMin - 1), (150, (int)swatch.YMax) })
        {
            Assert.True(Screenshot.IsColor(shot[x, y], UiTestContent.Background, 2), $"pixel ({x}, {y}) is {shot[x, y]}, not the background");
        }
    }

    [Fact]
    public void Screenshot_Label_ThreeLinesOfGlyphsInsideItsBox()
    {
        var shot = _run.Before;
        var label = UiTestContent.Label;
        float line = UiTestContent.LineHeight;

        for (int i = 0; i < 3; i++)
        {
            // A line is 37.25 pixels high, so the strips start at 50, 87 and 124 and are 37 rows
            // each. The offset is multiplied before it is cut to an integer, which keeps the lost
            // fractions from adding up.
            int top = (int)(label.Y + i * line);
            var ink = shot.Find((int)label.X, top, (int)label.Width, (int)line, IsInk);
            var background = shot.Find((int)label.X, top, (int)label.Width, (int)line, p => Screenshot.IsColor(p, UiTestContent.Background, 2));
            Assert.True(ink.Count > 400, $"line {i + 1} has only {ink.Count} text pixels");
            // Smoothed glyph edges may count as neither ink nor background, so the two are
            // compared with each other and not with the strip's area.
            Assert.True(background.Count > ink.Count, $"line {i + 1} is a solid block, not glyphs");
            // Each line starts at the box's left edge (upper left alignment).
            Assert.InRange(ink.Min(p => p.X), (int)label.X, (int)label.X + 6);
        }

        // Nothing below the third line and nothing right of the box: the engine wrapped with the drawn font's widths.
        Assert.Empty(shot.Find((int)label.X, (int)(label.Y + 3 * line) + 2, (int)label.Width, 30, IsInk));
        // Searches the 60 columns from x = 900 to the window's right edge.
        Assert.Empty(shot.Find((int)label.XMax, (int)label.Y, UiTestContent.Width - (int)label.XMax, (int)label.Height, IsInk));
    }

    [Fact]
    public void Screenshot_ButtonCaption_IsCentredInTheButton()
    {
        var shot = _run.Before;
        var button = UiTestContent.Button;

        var ink = shot.Find((int)button.X, (int)button.Y, (int)button.Width, (int)button.Height, IsInk);
        // The blue count leaves out the caption's pixels, and the button has 250 x 80 = 20,000 in
        // all.
        int blue = Count(shot, button, UiTestContent.ButtonColor);

        Assert.True(ink.Count > 200, $"only {ink.Count} caption pixels on the button");
        Assert.True(blue > ink.Count * 4, "the button's own colour should surround its caption");
        // The mean position of the ink stands for the caption's centre, which should be near (480,
        // 440). The 4 pixels of play allow for letters whose ink is not spread evenly.
        Assert.InRange(ink.Average(p => p.X), button.Center.X - 4, button.Center.X + 4);
        Assert.InRange(ink.Average(p => p.Y), button.Center.Y - 4, button.Center.Y + 4);
    }

    [Fact]
    public void Screenshot_MaskedViewport_ClipsItsChildToTheViewport()
    {
        var shot = _run.Before;
        var shown = UiTestContent.OverflowShown;
        var viewport = UiTestContent.Viewport;

        // The child is 300 x 200 pixels from (150, 415), but the viewport ends at x = 250 and y =
        // 490, which leaves 100 x 75 = 7,500 pixels to see.
        Assert.Equal(Area(shown), Count(shot, shown, UiTestContent.OverflowColor));
        // The child runs on to the right and below, where the mask hides it.
        Assert.Equal(0, Count(shot, new Rect(viewport.XMax, shown.Y, 100, shown.Height), UiTestContent.OverflowColor));
        // Unmasked, the child would reach past the window's bottom, so this strip takes the 50
        // rows that remain below the viewport.
        Assert.Equal(0, Count(shot, new Rect(shown.X, viewport.YMax, shown.Width, UiTestContent.Height - viewport.YMax), UiTestContent.OverflowColor));
        // The sample ends at x = 140 and y = 400, short of the child's corner, so the viewport's
        // own colour must fill it without a gap.
        Assert.True(Count(shot, new Rect(viewport.X, viewport.Y, 90, 60), UiTestContent.ViewportColor) == 90 * 60, "the viewport's own image is not where it belongs");
    }

    [Fact]
    public async Task ScriptedRun_FailedExpectation_Exits1NamingTheLine()
    {
        // The blank line and the comment count as lines, which makes the failing step number 4.
        // This run starts afresh, so the panel is inactive again whatever the fixture's click did.
        var result = await _run.RunScriptAsync("fail.script", "wait 0.1\n\n# the panel only shows after a click\nexpect Canvas/Panel active\nscreenshot never.png\n");

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"{Path.Combine(_run.Directory, "fail.script")}:4: expect Canvas/Panel active: it is inactive", result.StandardError, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_run.Directory, "never.png")), "the steps after a failure must not run");
    }

    [Fact]
    public async Task ScriptedRun_MalformedLines_Exits2NamingEachBeforeOpeningAWindow()
    {
        var result = await _run.RunScriptAsync("bad.script", "wait soon\nclick Canvas/Button\ntap 3 4\n");

        Assert.Equal(2, result.ExitCode);
        var script = Path.Combine(_run.Directory, "bad.script");
        Assert.Contains($"{script}:1: 'soon' is not a number", result.StandardError, StringComparison.Ordinal);
        Assert.Contains($"{script}:3: unknown step 'tap'", result.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("window open", result.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ScriptedRun_WithAFrameLimit_RunsOnPastTheScriptsEnd()
    {
        // The script is over almost at once, which leaves the frame limit to end the run.
        var result = await _run.RunScriptAsync("short.script", "wait 0\n", "--frames", "30");

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("stopped after 30 frames", result.StandardError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The text is white. The scene's other colours each have a channel well below 150, so none of
    /// them counts as ink.
    /// </summary>
    private static bool IsInk((byte R, byte G, byte B) p) => p.R > 150 && p.G > 150 && p.B > 150;

    private static int Area(Rect r) => (int)r.Width * (int)r.Height;

    /// <summary>
    /// Find clips to the image, so parts of a rectangle outside the window add nothing to the
    /// count.
    /// </summary>
    private static int Count(Screenshot shot, Rect r, EngineColor color) =>
        shot.Find((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, p => Screenshot.IsColor(p, color, 3)).Count;
}
