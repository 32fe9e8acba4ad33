using VideoLibrary.Engine.UI;

namespace VideoLibrary.Desktop.Tests.Playback;

/// <summary>
/// The real app in a real window with real libvlc against its embedded service: a tap opens the player on
/// the video's picture (shape kept, between black bars), pause, favourite, a scrub while paused and back
/// store what they should, the list shows the marks at once and again after a restart.
/// </summary>
public sealed class PlaybackEndToEndTests : IClassFixture<PlaybackRunFixture>
{
    private const int W = PlaybackRunFixture.Width;
    private const int H = PlaybackRunFixture.Height;

    // The sample library's files are 16:9.
    private const float VideoAspect = 16f / 9f;

    private readonly PlaybackRunFixture _run;

    public PlaybackEndToEndTests(PlaybackRunFixture run) => _run = run;

    [Fact]
    public void ScriptedRuns_PlayAndRestart_EveryExpectationHoldsAndBothExitWith0()
    {
        Assert.True(_run.First.ExitCode == 0, $"first run: exit code {_run.First.ExitCode}; stderr:\n{_run.First.StandardError}");
        Assert.True(_run.Second.ExitCode == 0, $"second run: exit code {_run.Second.ExitCode}; stderr:\n{_run.Second.StandardError}");
        var log = File.ReadAllText(Path.Combine(_run.DataDirectory, "log.txt"));
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    [Fact]
    public void PlayingScreenshot_PictureArea_ShowsAPictureBetweenBlackBars()
    {
        var shot = _run.Shot("playing.png");
        var picture = PlayerLook.Picture(W, H, VideoAspect);
        var inner = Inset(picture, 6);

        var pixels = shot.Find((int)inner.X, (int)inner.Y, (int)inner.Width, (int)inner.Height, _ => true);
        int shades = pixels.Select(p => shot[p.X, p.Y]).Select(c => (c.R / 16, c.G / 16, c.B / 16)).Distinct().Count();
        int dark = pixels.Count(p => Brightness(shot[p.X, p.Y]) < 12);
        Assert.True(shades >= 24, $"the picture area shows only {shades} shades: no video picture");
        Assert.True(dark < pixels.Count / 2, $"{dark} of {pixels.Count} pixels of the picture area are black");

        // The bars beside a 16:9 picture in the wider display area: the backdrop's black, nothing of the picture.
        var area = PlayerLook.DisplayArea(W, H);
        var bar = shot.Find(2, (int)area.Y + 4, (int)picture.X - 6, (int)area.Height - 8, _ => true);
        Assert.NotEmpty(bar);
        Assert.All(bar, p => Assert.True(Brightness(shot[p.X, p.Y]) < 8, $"the bar left of the picture is not black at {p}: {shot[p.X, p.Y]}"));
    }

    [Fact]
    public void ScrubbedScreenshot_SliderAndPicture_MovedToWhereTheDragEnded()
    {
        var paused = _run.Shot("paused.png");
        var scrubbed = _run.Shot("scrubbed.png");
        var (from, to) = PlaybackRunFixture.Scrub;

        float pausedAt = FillFraction(paused);
        float scrubbedAt = FillFraction(scrubbed);

        Assert.True(pausedAt > to + 0.08f && pausedAt < from, $"the slider stood at {pausedAt:0.00} when paused, after 4 s or more of 14");
        Assert.Equal(to, scrubbedAt, 0.03f);
        // The video is a still test pattern with its clock burnt in near the bottom: the clock is what a seek
        // changes. Every picture's clock reads differently, and the same picture decodes to the same pixels, so
        // a seek that moved shows even when a single digit differs (about 5 on average), and none shows 0.
        var picture = PlayerLook.Picture(W, H, VideoAspect);
        var clock = new Rect(picture.X + picture.Width * 0.36f, picture.Y + picture.Height * 0.83f, picture.Width * 0.28f, picture.Height * 0.1f);
        double changed = MeanDifference(paused, scrubbed, clock);
        Assert.True(changed > 1.5, $"the picture did not change with the seek (the video's clock differs by {changed:0.0} on average)");
    }

    [Fact]
    public void UserData_AfterBack_HoldsTheFavouriteAndAPositionPastTheScrub()
    {
        var saved = _run.Saved(PlaybackRunFixture.FirstVideo);

        Assert.NotNull(saved);
        Assert.True(saved.Value.Favorited);
        // Dragged back to 0.1 (1.4 s) while paused, then played until the video's clock read 2 s before back.
        Assert.InRange(saved.Value.ExitTime, PlaybackRunFixture.Scrub.To, PlaybackRunFixture.Scrub.To + 0.4f);
    }

    [Theory]
    [InlineData("back.png")]
    [InlineData("restarted.png")]
    public void ListScreenshot_FirstEntry_ShowsTheFavouriteBadgeAndTheExitBar(string file)
    {
        var shot = _run.Shot(file);
        var cell = PlayerLook.FirstListEntry(W);
        float exit = _run.Saved(PlaybackRunFixture.FirstVideo)!.Value.ExitTime;

        // The gold badge at the entry's bottom left, on the dark strip.
        int gold = shot.Find((int)cell.X, (int)(cell.YMax - cell.Height / 4), (int)(cell.Width / 3), (int)(cell.Height / 4), c => Screenshot.IsColor(c, PlayerLook.FavouriteMark, 12)).Count;
        Assert.True(gold > 200, $"{file}: {gold} gold pixels where the favourite badge belongs");

        // The red bar along the bottom edge, as long as the stored position.
        int row = (int)(cell.YMax - 3);
        var red = shot.Find((int)cell.X, row, (int)cell.Width, 1, c => Screenshot.IsColor(c, PlayerLook.ScrubFill, 16));
        Assert.NotEmpty(red);
        float length = (red.Max(p => p.X) - cell.X) / cell.Width;
        Assert.Equal(exit, length, 0.03f);
    }

    private static float FillFraction(Screenshot shot)
    {
        var (left, right, y) = PlayerLook.ScrubTrack(W, H);
        var red = shot.Find((int)left, (int)y, (int)(right - left), 1, c => Screenshot.IsColor(c, PlayerLook.ScrubFill, 16));
        return red.Count == 0 ? 0f : (red.Max(p => p.X) - left) / (right - left);
    }

    private static double MeanDifference(Screenshot a, Screenshot b, Rect area)
    {
        var pixels = a.Find((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height, _ => true);
        double sum = 0;
        foreach (var (x, y) in pixels)
        {
            var p = a[x, y];
            var q = b[x, y];
            sum += (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B)) / 3.0;
        }

        return sum / Math.Max(1, pixels.Count);
    }

    private static int Brightness((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B));

    private static Rect Inset(Rect r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);
}
