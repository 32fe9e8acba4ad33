using VideoLibrary.Engine.Rendering;

namespace VideoLibrary.Desktop.Tests;

public class WindowSmokeTests : IClassFixture<SmokeRunFixture>
{
    private readonly SmokeRunFixture _run;

    public WindowSmokeTests(SmokeRunFixture run) => _run = run;

    [Fact]
    public void SmokeRun_SixtyFrames_ExitsCleanlyWithAScreenshotOfTheWindowSize()
    {
        Assert.True(_run.Run.ExitCode == 0, $"exit code {_run.Run.ExitCode}; stderr:\n{_run.Run.StandardError}");
        Assert.Equal(SmokeRunFixture.Width, _run.Shot.Width);
        Assert.Equal(SmokeRunFixture.Height, _run.Shot.Height);
    }

    [Fact]
    public void Screenshot_LeftOfTheMenu_ShowsTheBoxLitInSeveralShades()
    {
        var shot = _run.Shot;
        var left = shot.Find(0, 0, shot.Width / 3, shot.Height, p => Screenshot.IsShadeOf(p, StartSceneLook.BoxColor));
        Assert.True(left.Count > 4000, $"only {left.Count} of the left third's pixels are the box's colour");

        // The faces turned differently to the light must differ in brightness, or the normals are lost.
        var shades = shot.Find(0, 0, shot.Width, shot.Height, p => Screenshot.IsShadeOf(p, StartSceneLook.BoxColor))
            .GroupBy(xy => shot[xy.X, xy.Y].R / 16)
            .Count(g => g.Count() > 2000);
        Assert.True(shades >= 2, $"the box shows {shades} shade(s) of its colour, expected a lit and a darker face");
    }

    [Fact]
    public void Screenshot_TopCorners_AreTheBackground()
    {
        // The floor fills the bottom of the picture; above its horizon the camera's background shows.
        var shot = _run.Shot;
        foreach (var (x, y) in new[] { (2, 2), (shot.Width - 3, 2) })
        {
            Assert.True(Screenshot.IsColor(shot[x, y], StartSceneLook.Background, 2), $"pixel ({x}, {y}) is {shot[x, y]}, not the background");
        }
    }

    [Fact]
    public void Screenshot_Title_IsDrawnWhereItBelongs()
    {
        var shot = _run.Shot;
        int left = (int)StartSceneLook.TitlePosition.X, top = (int)StartSceneLook.TitlePosition.Y, height = (int)StartSceneLook.TitleSize + 8;
        bool IsText((byte R, byte G, byte B) p) => Screenshot.IsColor(p, StartSceneLook.TitleColor, 40);

        var inTitle = shot.Find(left, top, 320, height, IsText);
        var background = shot.Find(left, top, 320, height, p => Screenshot.IsColor(p, StartSceneLook.Background, 2));
        var rightOfTitle = shot.Find(left + 330, top, shot.Width - left - 330, height, IsText);

        Assert.True(inTitle.Count > 300, $"only {inTitle.Count} text pixels where the title is drawn");
        Assert.True(background.Count > inTitle.Count, "the title area is a solid block, not glyphs");
        Assert.Empty(rightOfTitle);
    }

    [Fact]
    public void Screenshot_Ball_IsOnTheRight()
    {
        // The ball sits at +x, which is to the right when the camera looks along +z; a mirrored conversion puts it left.
        var shot = _run.Shot;
        bool IsBall((byte R, byte G, byte B) p) => Screenshot.IsShadeOf(p, StartSceneLook.BallColor);

        var right = shot.Find(shot.Width / 2, 0, shot.Width / 2, shot.Height, IsBall);
        var left = shot.Find(0, 0, shot.Width / 2, shot.Height, IsBall);

        Assert.True(right.Count > 1000, $"only {right.Count} ball pixels on the right");
        Assert.Empty(left);
    }

    [Fact]
    public void SmokeRun_LogFile_IsInTheDataDirectory()
    {
        var log = Path.Combine(_run.DataDirectory, "log.txt");

        Assert.True(File.Exists(log), "no log.txt in the data directory");
        Assert.Contains($"screenshot saved to {_run.ScreenshotPath}", File.ReadAllText(log), StringComparison.Ordinal);
    }
}
