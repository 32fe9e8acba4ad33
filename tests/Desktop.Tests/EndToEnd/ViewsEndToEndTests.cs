using VideoLibrary.Engine.UI;

namespace VideoLibrary.Desktop.Tests.EndToEnd;

/// <summary>
/// The real app in a real window against its embedded service, driven by a script through the menu,
/// the newest list, a tag list and the empty favourites; the screenshots must show what a person
/// would see: thumbnails in the entries' cells with their durations, titles, the placeholder.
/// </summary>
public sealed class ViewsEndToEndTests : IClassFixture<ViewsRunFixture>
{
    private const int W = ViewsRunFixture.Width;
    private const int H = ViewsRunFixture.Height;

    private readonly ViewsRunFixture _run;

    public ViewsEndToEndTests(ViewsRunFixture run) => _run = run;

    [Fact]
    public void ScriptedRun_MenuListsAndBack_EveryExpectationHoldsAndTheAppExitsWith0()
    {
        Assert.True(_run.Run.ExitCode == 0, $"exit code {_run.Run.ExitCode}; stderr:\n{_run.Run.StandardError}");
        var log = File.ReadAllText(Path.Combine(_run.DataDirectory, "log.txt"));
        Assert.Contains("20 Videos Fetched", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("new.png")]
    [InlineData("nature.png")]
    public void ListScreenshot_FirstTwoRows_ShowAThumbnailAndItsDurationInEveryCell(string file)
    {
        // Both lists have more than six videos; at 720 lines two rows of three fit in the list's window.
        var shot = _run.Shot(file);

        for (int k = 0; k < 6; k++)
        {
            var cell = ViewsLook.Entry(k, W);
            Assert.True(cell.YMax <= ViewsLook.ViewportBottom(W, H), $"entry {k} at {cell} is not wholly inside the list's window");
            var inner = Inset(cell, 12);
            var pixels = shot.Find((int)inner.X, (int)inner.Y, (int)inner.Width, (int)(inner.Height * 0.6f), _ => true);

            // A picture, not the placeholder's flat colour nor the panel behind.
            int flat = pixels.Count(p => Screenshot.IsColor(shot[p.X, p.Y], ViewsLook.EntryPlaceholder, 10) || Screenshot.IsColor(shot[p.X, p.Y], ViewsLook.ListPanel, 10));
            Assert.True(flat < pixels.Count / 4, $"{file}: entry {k} is mostly flat colour ({flat} of {pixels.Count} pixels): no thumbnail");
            int shades = pixels.Select(p => shot[p.X, p.Y]).Select(c => (c.R / 16, c.G / 16, c.B / 16)).Distinct().Count();
            Assert.True(shades >= 12, $"{file}: entry {k} shows only {shades} shades: no picture");

            // The duration's white digits over the dark strip; the strip keeps the picture below about half brightness.
            var duration = ViewsLook.Duration(cell, W);
            int white = shot.Find((int)duration.X, (int)duration.Y, (int)duration.Width, (int)duration.Height, c => c.R > 200 && c.G > 200 && c.B > 200).Count;
            Assert.True(white > 40, $"{file}: entry {k} has {white} white pixels where its duration belongs");

            // The title in light letters on the panel below the picture.
            var title = ViewsLook.EntryTitle(cell, W);
            if (title.YMax > ViewsLook.ViewportBottom(W, H)) continue;
            int letters = shot.Find((int)title.X, (int)title.Y, (int)title.Width, (int)title.Height, c => c.R > 170 && c.G > 170 && c.B > 170).Count;
            Assert.True(letters > 60, $"{file}: entry {k} has {letters} light pixels where its title belongs");
        }
    }

    [Fact]
    public void ListScreenshot_Gaps_AreNotPartOfAnyThumbnail()
    {
        // Between the first two cells of a row: the panel, so the entries are apart and in place.
        var shot = _run.Shot("new.png");
        var first = ViewsLook.Entry(0, W);
        var second = ViewsLook.Entry(1, W);
        int gapLeft = (int)MathF.Ceiling(first.XMax) + 3, gapWidth = (int)(second.X - first.XMax) - 6;

        var gap = shot.Find(gapLeft, (int)first.Y + 20, gapWidth, (int)first.Height - 40, _ => true);
        int panel = gap.Count(p => Screenshot.IsColor(shot[p.X, p.Y], ViewsLook.ListPanel, 14));

        Assert.True(panel > gap.Count * 9 / 10, $"only {panel} of {gap.Count} pixels between the first two entries are the panel");
    }

    [Theory]
    [InlineData("new.png")]
    [InlineData("nature.png")]
    [InlineData("favourites.png")]
    public void ListScreenshot_Title_IsWrittenRightOfTheBackButton(string file)
    {
        var shot = _run.Shot(file);
        var title = ViewsLook.ListTitle(W);

        int text = shot.Find((int)title.X, (int)title.Y, (int)title.Width, (int)title.Height, c => c.R > 200 && c.G > 200 && c.B > 200).Count;

        Assert.True(text > 150, $"{file}: {text} light pixels where the list's title belongs");
    }

    [Fact]
    public void FavouritesScreenshot_NoFavourites_ShowsTheMessageAndNoThumbnails()
    {
        var shot = _run.Shot("favourites.png");
        var message = ViewsLook.EmptyMessage(W);

        int text = shot.Find((int)message.X, (int)message.Y, (int)message.Width, (int)message.Height, c => c.R > 200 && c.G > 200 && c.B > 200).Count;
        Assert.True(text > 300, $"{text} light pixels in the empty favourites message");

        // Below the message, where a second row of entries would be, only the panel.
        var below = ViewsLook.Entry(3, W);
        var area = shot.Find((int)below.X, (int)below.Y + 40, (int)below.Width * 3, (int)below.Height - 80, _ => true);
        int panel = area.Count(p => Screenshot.IsColor(shot[p.X, p.Y], ViewsLook.ListPanel, 14));
        Assert.True(panel > area.Count * 9 / 10, $"only {panel} of {area.Count} pixels below the message are the panel");
    }

    [Fact]
    public void KeysScreenshot_TwoArrowsRight_FrameTheSecondEntryOnly()
    {
        var shot = _run.Shot("keys.png");

        int around = FrameCount(shot, ViewsLook.Entry(1, W));
        int aroundFirst = FrameCount(shot, ViewsLook.Entry(0, W));

        Assert.True(around > 600, $"{around} highlight pixels around the second entry");
        Assert.True(aroundFirst < 100, $"{aroundFirst} highlight pixels around the first entry, which is no longer selected");
    }

    // Highlight-coloured pixels in the band just outside an entry, where the keyboard's frame is drawn.
    private static int FrameCount(Screenshot shot, Rect entry)
    {
        var frame = ViewsLook.HighlightFrame(entry, W);
        int all = shot.Find((int)frame.X, (int)frame.Y, (int)frame.Width + 1, (int)frame.Height + 1, p => Screenshot.IsColor(p, ViewsLook.Highlight, 24)).Count;
        int inside = shot.Find((int)entry.X + 1, (int)entry.Y + 1, (int)entry.Width - 2, (int)entry.Height - 2, p => Screenshot.IsColor(p, ViewsLook.Highlight, 24)).Count;
        return all - inside;
    }

    private static Rect Inset(Rect r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);
}
