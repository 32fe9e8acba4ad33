using VideoLibrary.Desktop.Tests.Cameras;
using VideoLibrary.Desktop.Tests.Playback;

namespace VideoLibrary.Desktop.Tests.Scanner;

/// <summary>
/// The scanner in the real app: the camera's picture with the decoder's square over it, a scanned code
/// playing its video through the same channel as a tap (stored like any other on back), the note for a
/// code that is no video link, and the permission panel on a machine without a camera.
/// </summary>
public sealed class ScannerEndToEndTests : IClassFixture<ScannerRunFixture>
{
    private const int W = ScannerRunFixture.Width;
    private const int H = ScannerRunFixture.Height;

    // Canvas units (1920 x 1080) to the 1280 x 720 window.
    private const float Scale = W / 1920f;

    private readonly ScannerRunFixture _run;

    public ScannerEndToEndTests(ScannerRunFixture run) => _run = run;

    [Fact]
    public void ScriptedRuns_EveryExpectationHolds_AllExitWith0AndLogNoError()
    {
        foreach (var (name, result) in new[] { ("feed", _run.Feed), ("not-a-link", _run.NotALink), ("no-camera", _run.NoCamera) })
        {
            Assert.True(result.ExitCode == 0, $"{name} run: exit code {result.ExitCode}; stderr:\n{result.StandardError}");
            Assert.DoesNotContain("[error]", _run.Log(name), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ScannerScreenshot_ShowsTheFeedsPictureWithTheSquareMarkedOverIt()
    {
        var shot = _run.Shot("scanner.png");
        var (left, top, width, height) = Picture();

        // The desk: many shades of warm brown (red above blue), not the dark screen behind the picture.
        var pixels = shot.Find(left + 10, top + 10, width - 20, height - 20, _ => true);
        int shades = pixels.Select(p => shot[p.X, p.Y]).Select(c => (c.R / 16, c.G / 16, c.B / 16)).Distinct().Count();
        int warm = pixels.Count(p => shot[p.X, p.Y] is var c && c.R > c.B + 30 && c.R > 60);
        Assert.True(shades > 40, $"{shades} shades in the picture");
        Assert.True(warm > pixels.Count / 2, $"{warm} of {pixels.Count} pixels are the desk's");

        // The guide's yellow corners sit at the corners of the centred square of two thirds of the height.
        int side = height * 2 / 3, cx = left + (width / 2), cy = top + (height / 2);
        foreach (var (x, y) in new[] { (cx - (side / 2) + 3, cy - (side / 2) + 3), (cx + (side / 2) - 4, cy - (side / 2) + 3), (cx - (side / 2) + 3, cy + (side / 2) - 4), (cx + (side / 2) - 4, cy + (side / 2) - 4) })
        {
            Assert.True(Screenshot.IsColor(shot[x, y], new VideoLibrary.Engine.Rendering.Color(1f, 0.83f, 0.30f), 30), $"no guide corner at ({x}, {y}): {shot[x, y]}");
        }
    }

    [Fact]
    public void FeedRun_ScannedCodesVideo_PlayedAndStoredOnBackLikeAnyOther()
    {
        var feedIds = QrTestFeed.Instance.VideoIds;
        var stored = feedIds.Select(id => (Id: id, Saved: PlaybackRunFixture.SavedIn(_run.FeedData, id))).Where(s => s.Saved is { Favorited: true }).ToArray();

        var (id, saved) = Assert.Single(stored);
        Assert.True(saved!.Value.ExitTime > 0, $"video {id} was left at {saved.Value.ExitTime}");
    }

    [Fact]
    public void PlayerScreenshot_AfterTheScan_ShowsTheVideosPicture()
    {
        var shot = _run.Shot("player.png");
        // The player's picture room between its bars (120 canvas units at the top, 150 at the bottom).
        int top = (int)(120 * Scale) + 8, bottom = H - (int)(150 * Scale) - 8;
        var pixels = shot.Find(W / 4, top, W / 2, bottom - top, _ => true);
        int shades = pixels.Select(p => shot[p.X, p.Y]).Select(c => (c.R / 16, c.G / 16, c.B / 16)).Distinct().Count();
        int dark = pixels.Count(p => shot[p.X, p.Y] is var c && c.R + c.G + c.B < 40);
        Assert.True(shades > 8, $"{shades} shades where the video plays");
        Assert.True(dark < pixels.Count / 2, $"{dark} of {pixels.Count} pixels are black where the video plays");
        // No part of the scanner is left over the player.
        Assert.Empty(shot.Find(0, 0, W, H, c => Screenshot.IsColor(c, new VideoLibrary.Engine.Rendering.Color(1f, 0.83f, 0.30f), 12)));
    }

    [Fact]
    public void NoteScreenshot_CodeOfAnotherSite_SaysItIsNoVideoLink()
    {
        var shot = _run.Shot("note.png");
        // The note: a light pill low in the picture, with dark writing on it.
        int cx = W / 2, cy = (H / 2) - (int)(20 * Scale) + (int)((280 - 20) * Scale) + (int)(20 * Scale);
        var pill = shot.Find(cx - 180, cy - 20, 360, 40, c => c.R > 220 && c.G > 220 && c.B > 220);
        var ink = shot.Find(cx - 180, cy - 20, 360, 40, c => c.R < 80 && c.G < 80 && c.B < 80);
        Assert.True(pill.Count > 5000, $"{pill.Count} light pixels in the note");
        Assert.True(ink.Count > 200, $"{ink.Count} dark pixels of writing in the note");
    }

    [Fact]
    public void NoCameraScreenshot_ThePanelExplainsAndOffersRetry()
    {
        var shot = _run.Shot("no-camera.png");
        // The panel's amber heading and the blue Retry button, over a dark card.
        var heading = shot.Find(W / 4, H / 4, W / 2, H / 6, c => Screenshot.IsColor(c, new VideoLibrary.Engine.Rendering.Color(0.95f, 0.71f, 0.2f), 40));
        var retry = shot.Find(W / 4, H / 2, W / 4, H / 4, c => Screenshot.IsColor(c, new VideoLibrary.Engine.Rendering.Color(0.184f, 0.498f, 0.918f), 20));
        Assert.True(heading.Count > 300, $"{heading.Count} pixels of the heading");
        Assert.True(retry.Count > 5000, $"{retry.Count} pixels of the Retry button");
        Assert.Contains("camera", _run.Log("no-camera"), StringComparison.OrdinalIgnoreCase);
    }

    // The camera picture's rectangle in the window: 1280 x 720 canvas units, centred 20 units above the middle.
    private static (int Left, int Top, int Width, int Height) Picture()
    {
        int width = (int)(1280 * Scale), height = (int)(720 * Scale);
        int cx = W / 2, cy = (H / 2) - (int)(20 * Scale);
        return (cx - (width / 2), cy - (height / 2), width, height);
    }
}
