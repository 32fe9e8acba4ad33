using VideoLibrary.Engine.UI;

namespace VideoLibrary.Desktop.Tests;

/// <summary>The built app in a real window for a second: the menu over the lit backdrop, where the content puts them.</summary>
public class WindowSmokeTests : IClassFixture<SmokeRunFixture>
{
    private const int W = SmokeRunFixture.Width;
    private const int H = SmokeRunFixture.Height;

    private readonly SmokeRunFixture _run;

    public WindowSmokeTests(SmokeRunFixture run) => _run = run;

    [Fact]
    public void SmokeRun_SixtyFrames_ExitsCleanlyWithAScreenshotOfTheWindowSize()
    {
        Assert.True(_run.Run.ExitCode == 0, $"exit code {_run.Run.ExitCode}; stderr:\n{_run.Run.StandardError}");
        Assert.Equal(W, _run.Shot.Width);
        Assert.Equal(H, _run.Shot.Height);
    }

    [Fact]
    public void Screenshot_MenuCard_ShowsTheFavouritesAndNewButtonsInTheirColours()
    {
        var shot = _run.Shot;

        AssertMostly(shot, StartSceneLook.Favourites(W, H), StartSceneLook.FavouritesColor, "the Favourites button");
        AssertMostly(shot, StartSceneLook.New(W, H), StartSceneLook.NewColor, "the New button");
    }

    [Fact]
    public void Screenshot_TagGrid_ShowsEveryTagButtonWithItsLabel()
    {
        var shot = _run.Shot;
        for (int i = 0; i < StartSceneLook.TagCount; i++)
        {
            var tag = StartSceneLook.Tag(i, W, H);
            AssertMostly(shot, tag, StartSceneLook.TagColor, $"tag button {i}", share: 0.6f);
            int label = Count(shot, tag, p => p.R > 150 && p.G > 150 && p.B > 150);
            Assert.True(label > 12, $"tag button {i} at {tag} has {label} label pixels");
        }

        // No sixth column: right of the grid's last column lies the card, not a button.
        var beyond = StartSceneLook.Tag(5, W, H);
        var right = new Rect(StartSceneLook.Tag(4, W, H).XMax + 4, beyond.Y, 40, beyond.Height);
        Assert.Equal(0, Count(shot, right, p => Screenshot.IsColor(p, StartSceneLook.TagColor, 3)));
    }

    [Fact]
    public void Screenshot_Title_IsWrittenAtTheTopLeftAndNowhereRightOfIt()
    {
        var shot = _run.Shot;
        var title = StartSceneLook.Title(W);
        bool IsText((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;

        int inTitle = Count(shot, title, IsText);
        int background = Count(shot, title, StartSceneLook.IsSky);
        var card = StartSceneLook.Card(W, H);
        int between = Count(shot, new Rect(title.XMax + 10, title.Y, card.XMax - title.XMax - 10, title.Height), IsText);

        Assert.True(inTitle > 300, $"only {inTitle} text pixels where the title is drawn");
        Assert.True(background > inTitle, "the title area is a solid block, not glyphs");
        Assert.Equal(0, between);
    }

    [Fact]
    public void Screenshot_Lagoon_ShowsTheIslandRightOfTheCardAndWaterLeftOfIt()
    {
        var shot = _run.Shot;
        var card = StartSceneLook.Card(W, H);
        var leftStrip = new Rect(0, card.Y, card.X - 2, card.Height);
        var rightStrip = new Rect(card.XMax + 2, card.Y, W - card.XMax - 2, card.Height);

        // The island sits right of the menu; the camera is left of its centre looking along +z, so a
        // mirrored conversion would put it left.
        Assert.True(Count(shot, rightStrip, StartSceneLook.IsSand) > 2000, "no island right of the card");
        Assert.True(Count(shot, leftStrip, StartSceneLook.IsSand) < 200, "sand left of the card");
        Assert.True(Count(shot, leftStrip, StartSceneLook.IsWater) > leftStrip.Width * leftStrip.Height / 2, "no water left of the card");
    }

    [Fact]
    public void Screenshot_TopCorners_AreTheSky()
    {
        // Above the horizon the sky shows (the camera's background, graded by the post effect).
        var shot = _run.Shot;
        foreach (var (x, y) in new[] { (2, 2), (W - 3, 2) })
        {
            Assert.True(StartSceneLook.IsSky(shot[x, y]), $"pixel ({x}, {y}) is {shot[x, y]}, not the sky");
        }
    }

    [Fact]
    public void SmokeRun_LogFile_IsInTheDataDirectory()
    {
        var log = Path.Combine(_run.DataDirectory, "log.txt");

        Assert.True(File.Exists(log), "no log.txt in the data directory");
        Assert.Contains($"screenshot saved to {_run.ScreenshotPath}", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [Fact]
    public void SmokeRun_Stats_WritesOneRowForEveryFrameWithItsPhases()
    {
        Assert.True(File.Exists(_run.StatsPath), $"no frame-time report; stderr:\n{_run.Run.StandardError}");
        var lines = File.ReadAllLines(_run.StatsPath);
        int header = Array.FindIndex(lines, l => l.StartsWith("frame\tapp_s\t", StringComparison.Ordinal));

        Assert.StartsWith("# frames 60;", lines[0], StringComparison.Ordinal);
        var rows = lines[(header + 1)..].Select(l => l.Split('\t')).ToArray();
        Assert.Equal(Enumerable.Range(1, 60).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), rows.Select(r => r[0]));
        // With a fixed step the app clock says exactly which frame each row is.
        Assert.Equal("1.0000", rows[^1][1]);
        var columns = lines[header].Split('\t');
        double Ms(string[] row, string column) => double.Parse(row[Array.IndexOf(columns, column)], System.Globalization.CultureInfo.InvariantCulture);
        Assert.All(rows, r => Assert.Contains(r[^1], new[] { "update", "draw", "upload", "capture", "present" }));
        // The first frame uploads the scene's meshes and the UI's textures.
        Assert.True(Ms(rows[0], "upload_ms") > 0, "the first frame shows no upload time");
        // The draw's split covers the draw with its uploads, the 3D pass is drawn, and the swap is part of the present.
        Assert.All(rows, r => Assert.Equal(Ms(r, "draw_ms") + Ms(r, "upload_ms"), Ms(r, "scene_ms") + Ms(r, "post_ms") + Ms(r, "ui_ms"), 0.01));
        Assert.All(rows, r => Assert.InRange(Ms(r, "swap_ms"), 0, Ms(r, "present_ms") + 0.001));
        Assert.Contains(rows, r => Ms(r, "scene_ms") > 0);
    }

    [Fact]
    public void SmokeRun_FramesAfterTheFirst_ReuseTheirMemoryInsteadOfFaultingItIn()
    {
        // The rasteriser allocates and frees megabytes a frame. Handed back to the system at each frame's
        // end, they came back as some 500 to 3,500 fresh pages a frame, depending on what ran before the
        // first one; kept, a frame takes next to none.
        Assert.True(File.Exists(_run.StatsPath), $"no frame-time report; stderr:\n{_run.Run.StandardError}");
        var lines = File.ReadAllLines(_run.StatsPath);
        int header = Array.FindIndex(lines, l => l.StartsWith("frame\tapp_s\t", StringComparison.Ordinal));
        int column = Array.IndexOf(lines[header].Split('\t'), "page_faults");
        var faults = lines[(header + 2)..].Select(l => long.Parse(l.Split('\t')[column], System.Globalization.CultureInfo.InvariantCulture)).Order().ToArray();

        Assert.True(faults[faults.Length / 2] < 200, $"the frames after the first took a median of {faults[faults.Length / 2]} page faults each");
    }

    private static void AssertMostly(Screenshot shot, Rect area, Engine.Rendering.Color color, string what, float share = 0.7f)
    {
        int total = (int)area.Width * (int)area.Height;
        int matching = Count(shot, area, p => Screenshot.IsColor(p, color, 6));
        Assert.True(matching > total * share, $"{what} at {area}: only {matching} of {total} pixels are its colour");
    }

    private static int Count(Screenshot shot, Rect area, Func<(byte R, byte G, byte B), bool> predicate) => Pixels(shot, area, predicate).Count;

    private static List<(int X, int Y)> Pixels(Screenshot shot, Rect area, Func<(byte R, byte G, byte B), bool> predicate) =>
        shot.Find((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height, predicate);
}
