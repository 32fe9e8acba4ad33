using VideoLibrary.Engine.UI;
using EngineColor = VideoLibrary.Engine.Rendering.Color;

namespace VideoLibrary.Desktop.Tests.EndToEnd;

/// <summary>
/// What a user sees when the service fails: a message and a Retry button in the menu and in the list,
/// and the library once the service answers again, without a restart.
/// </summary>
public sealed class CatalogueFaultsEndToEndTests : IClassFixture<CatalogueFaultsRunFixture>
{
    private const int W = CatalogueFaultsRunFixture.Width;
    private const int H = CatalogueFaultsRunFixture.Height;

    // The problem panel's red edge and Retry button.
    private static readonly EngineColor Alarm = new(0xE5 / 255f, 0x48 / 255f, 0x4D / 255f);

    private readonly CatalogueFaultsRunFixture _run;

    public CatalogueFaultsEndToEndTests(CatalogueFaultsRunFixture run) => _run = run;

    [Fact]
    public void ScriptedRun_FourFaultsThenTheService_EveryMessageShowsAndTheLibraryComesBack()
    {
        Assert.True(_run.Run.ExitCode == 0, $"exit code {_run.Run.ExitCode}; stderr:\n{_run.Run.StandardError}");
        var log = File.ReadAllText(Path.Combine(_run.DataDirectory, "log.txt"));
        Assert.Contains("12 Videos Fetched", log, StringComparison.Ordinal);
        // One lookup per fault and the one that worked: no try was lost, none came on its own in between.
        Assert.Equal(5, _run.FolderRequests);
    }

    [Theory]
    [InlineData("refused.png", false)]
    [InlineData("timeout.png", false)]
    [InlineData("list-error.png", true)]
    [InlineData("down.png", true)]
    public void ProblemScreenshot_ShowsTheRetryButtonBesideTheMessage(string file, bool inTheList)
    {
        var shot = _run.Shot(file);
        // Retry sits at the panel's right end: in the menu under the card, in the list under its header.
        var retry = inTheList ? Box(1920 - 100 - 28 - 240, 200 + 186 - 38, 240, 76) : Box(960 + 610 - 28 - 240, 1080 - 14 - 50 - 38, 240, 76);
        int red = Count(shot, retry, p => Screenshot.IsColor(p, Alarm, 24));
        Assert.True(red > retry.Width * retry.Height / 2, $"{file}: only {red} pixels of the Retry button at {retry}");

        // Light words on the dark panel, left of the button.
        var message = inTheList ? Box(100 + 44, 200 + 150, 900, 72) : Box(960 - 610 + 44, 1080 - 14 - 100 + 14, 900, 72);
        int letters = Count(shot, message, p => p.R > 200 && p.G > 180 && p.B > 180);
        Assert.True(letters > 300, $"{file}: {letters} light pixels where the message belongs");
    }

    [Theory]
    [InlineData("recovered-menu.png")]
    [InlineData("recovered.png")]
    public void RecoveredScreenshot_ShowsNoProblemPanel(string file)
    {
        var shot = _run.Shot(file);

        int red = Count(shot, new Rect(0, 0, W, H), p => Screenshot.IsColor(p, Alarm, 16));

        Assert.True(red < 400, $"{file}: {red} pixels in the problem panel's red");
    }

    // Canvas units (1920 x 1080, y down) to window pixels.
    private static Rect Box(float x, float y, float width, float height)
    {
        float s = W / 1920f;
        return new Rect(x * s, y * s, width * s, height * s);
    }

    private static int Count(Screenshot shot, Rect box, Func<(byte R, byte G, byte B), bool> predicate) =>
        shot.Find((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, predicate).Count;
}
