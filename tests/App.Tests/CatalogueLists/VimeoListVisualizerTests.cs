/*
 * Exercises the list visualizer through ListRig, which supplies a catalogue, an entry template, a
 * scripted downloader and a clock that moves only when stepped. Build fills the container at once
 * with entries or a placeholder, while missing thumbnails are requested one by one in later frames
 * and stored in the catalogue for the next build. Replaced children are destroyed at the end of
 * the frame, and entry heights are set there too. Tests therefore assert right after Build for
 * what is immediate and after a Step for the rest.
 */
using VideoLibrary.App.Core;
using VideoLibrary.App.Tests.Catalogue;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.CatalogueLists;

public class VimeoListVisualizerTests
{
    /// <summary>
    /// Absorbs the rounding of summed frame times, in seconds; it is far smaller than a frame, so
    /// it cannot hide a request made one frame early.
    /// </summary>
    private const double Tolerance = 1e-6;

    [Fact]
    public void VisualizeVideosByTag_ThreeUncachedVideos_EntriesAtOnceAndThumbnailsAQuarterSecondApart()
    {
        using var rig = new ListRig();
        var videos = rig.AddVideos(3);
        videos[1].userData.Favorited = true;
        videos[2].userData.NormalizedExitTime = 0.5f;
        // The scripted download succeeds inside the request, so any delay measured below comes
        // from the visualizer's own pacing.
        rig.Downloader.AnswerAtOnce = (640, 360);

        double built = rig.Now;
        rig.Build("nature");

        // Entries, ids, titles, marks, lengths and the tap come with the build itself, before any frame:
        // only the picture waits for its download.
        var entries = rig.Entries;
        Assert.Equal(videos.Select(v => v.video.id), entries.Select(e => e.VideoId));
        Assert.Equal(videos.Select(v => v.name), entries.Select(e => e.Title));
        Assert.Equal([false, true, false], entries.Select(e => e.Favorite));
        Assert.Equal([false, false, true], entries.Select(e => e.ExitShown));
        Assert.All(entries, e => Assert.True(e.Loading && e.Tappable && e.Thumbnail is null && e.Duration == "02:05" && e.NoPicture is null));

        // Null until the entry first shows its thumbnail; ??= below keeps that first time and
        // ignores later frames.
        var arrived = new double?[3];
        for (int frame = 0; frame < 20; frame++)
        {
            rig.Step();
            for (int k = 0; k < 3; k++)
            {
                var e = entries[k];
                // The loading mark goes in the same frame as the thumbnail comes, never apart.
                bool shown = e.Thumbnail is not null;
                Assert.Equal(shown, !e.Loading);
                if (shown) arrived[k] ??= rig.Now;
            }
        }

        Assert.Equal(videos.Select(v => v.imgUrl), rig.Downloader.Requests.Select(r => r.Download.Url));
        for (int k = 0; k < 3; k++)
        {
            // Counted from the build: entry 0 is due at once, entry 1 after 0.25 s and entry 2
            // after 0.5 s.
            double due = built + (k * 0.25);
            double requested = rig.Downloader.Requests[k].Time;
            // A request can go out only when a frame runs, so it may be up to one frame late but
            // never early.
            Assert.InRange(requested, due - Tolerance, due + ListRig.Frame + Tolerance);
            Assert.True(arrived[k] >= due - Tolerance, $"entry {k} showed its thumbnail at {arrived[k] - built} s after the build");
            Assert.Same(videos[k].texture, entries[k].Thumbnail);
        }

        Assert.Equal(new Engine.Rendering.Color(1, 1, 1, 1), entries[0].ThumbnailColor);
        // 400 wide at 640:360.
        Assert.Equal(225f, entries[0].Height, 0.01f);
    }

    [Fact]
    public void VisualizeVideosByTag_SameListWithCachedThumbnails_ShowsThemInTheBuildWithoutADownload()
    {
        using var rig = new ListRig();
        var videos = rig.AddVideos(3);
        // Pictures of 2:1, so an entry 400 wide ends up 200 high.
        rig.Downloader.AnswerAtOnce = (320, 160);
        rig.Build("nature");
        // Enough frames for the three paced downloads to arrive, which leaves a texture on each
        // video for the second build to find.
        rig.Steps(20);
        int downloads = rig.Downloader.Requests.Count;
        rig.ScrollTo(900);
        float scrolled = rig.Scroll.VerticalNormalizedPosition;

        rig.Build("nature");

        Assert.Equal(downloads, rig.Downloader.Requests.Count);
        var entries = rig.Entries;
        Assert.Equal(3, entries.Count);
        for (int k = 0; k < 3; k++)
        {
            Assert.Same(videos[k].texture, entries[k].Thumbnail);
            Assert.Equal("02:05", entries[k].Duration);
            Assert.True(entries[k].Tappable);
            Assert.False(entries[k].Loading);
        }

        Assert.Equal(scrolled, rig.Scroll.VerticalNormalizedPosition);
        // The height follows the thumbnail at the end of the frame, after layout.
        Assert.Equal(100f, entries[0].Height);
        rig.Step();
        Assert.Equal(200f, entries[0].Height, 0.01f);
        // The three entries of the first build are gone after the frame, leaving just the new
        // three.
        Assert.Equal(3, rig.Content.Transform.ChildCount);
        Assert.Equal(downloads, rig.Downloader.Requests.Count);
    }

    [Fact]
    public void VisualizeVideosByTag_AnotherTag_ScrollsToTheTopAndTheSameTagDoesNot()
    {
        using var rig = new ListRig();
        rig.AddVideos(3, ["nature"]);
        rig.AddVideos(3, ["city"]);
        rig.Build("nature");

        rig.ScrollTo(900);
        rig.Build("nature");
        Assert.Equal(900f, rig.Content.AnchoredPosition.Y, 0.01f);

        rig.Build("city");
        // A normalized position of 1 is the top of the list.
        Assert.Equal(1f, rig.Scroll.VerticalNormalizedPosition, 0.001f);

        rig.ScrollTo(900);
        // Only the last tag is remembered, so coming back to "nature" after "city" counts as a
        // change and starts at the top again.
        rig.Build("nature");
        Assert.Equal(1f, rig.Scroll.VerticalNormalizedPosition, 0.001f);
        Assert.Equal("nature", rig.Visualizer.LastListTag);
    }

    /// <summary>
    /// The catalogue is in order from newest to oldest, so the ten newest are its first ten; a
    /// shorter catalogue is shown whole.
    /// </summary>
    [Theory]
    [InlineData(25, 10)]
    [InlineData(4, 4)]
    public void VisualizeVideosByTag_NewestTag_ShowsAtMostTheTenNewest(int inCatalogue, int shown)
    {
        using var rig = new ListRig();
        var videos = rig.AddVideos(inCatalogue);

        rig.Build(ListRig.NewTag);

        Assert.Equal(videos.Take(shown).Select(v => v.video.id), rig.Entries.Select(e => e.VideoId));
    }

    /// <summary>
    /// The limit itself is excluded: 0.05 shows no bar and leaves its end at 0, while 0.06 shows it
    /// with the end at the fraction.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false, 0f)]
    [InlineData(0.06f, true, 0.06f)]
    [InlineData(1f, true, 1f)]
    public void VisualizeVideosByTag_ExitFraction_ShowsTheBarOnlyPastFivePercent(float exit, bool shown, float barEnd)
    {
        using var rig = new ListRig();
        rig.AddVideos(1)[0].userData.NormalizedExitTime = exit;

        rig.Build("nature");

        var entry = Assert.Single(rig.Entries);
        Assert.Equal(shown, entry.ExitShown);
        Assert.Equal(barEnd, entry.ExitBarEnd);
    }

    [Theory]
    [InlineData(ListRig.FavoritesTag, "FavoritesEmpty")]
    [InlineData(ListRig.NewTag, "NewEmpty")]
    [InlineData("no such tag", "GenericEmpty")]
    public void VisualizeVideosByTag_NothingMatches_ShowsThatListsPlaceholder(string tag, string placeholder)
    {
        using var rig = new ListRig();
        // Any video would appear in the newest list, so that case needs an empty catalogue. The
        // other two get videos that do not match, to show that the placeholder depends on the list
        // and not on the catalogue.
        if (tag != ListRig.NewTag) rig.AddVideos(2);

        rig.Build(tag);

        var shown = Assert.Single(rig.Shown);
        Assert.Equal(placeholder, shown.Name);
        Assert.Equal(System.Numerics.Vector3.One, shown.Transform.LocalScale);
    }

    [Fact]
    public void VisualizeVideosByTag_EmptyListWithoutPlaceholder_LeavesTheContainerEmpty()
    {
        using var rig = new ListRig();
        rig.AddVideos(2);
        rig.Build("nature");
        // Removed after a first build, so the second has entries to clear away and nothing to put
        // in their place.
        rig.Visualizer.Set("_GenericListEmptyTemplate", null);

        rig.Build("no such tag");
        // The old entries stay children of the container until the frame ends.
        rig.Step();

        Assert.Equal(0, rig.Content.Transform.ChildCount);
    }

    [Fact]
    public void VisualizeVideosByTag_FavoritesTag_ListsTheFavouritesInCatalogueOrder()
    {
        using var rig = new ListRig();
        var videos = rig.AddVideos(5);
        // Flagged in the order 3, 1 so that listing by time of flagging would give a different
        // result from catalogue order.
        videos[3].userData.Favorited = true;
        videos[1].userData.Favorited = true;

        rig.Build(ListRig.FavoritesTag);

        Assert.Equal([videos[1].video.id, videos[3].video.id], rig.Entries.Select(e => e.VideoId));
        Assert.All(rig.Entries, e => Assert.True(e.Favorite));
    }

    [Fact]
    public void VisualizeVideosByTag_DuringPendingDownloads_TheyStillFillTheCacheAndArrivedOnesNeedNoDownload()
    {
        using var rig = new ListRig();
        var videos = rig.AddVideos(3);
        // AnswerAtOnce is not set, so downloads stay open until the test completes them by their
        // index in Requests.
        rig.Build("nature");
        rig.Step();
        rig.Downloader.Succeed(0);
        // At 0.25 s the second request goes out; the first thumbnail is on its entry by then.
        while (rig.Downloader.Requests.Count < 2) rig.Step();
        var firstBuild = rig.Entries;
        Assert.NotNull(firstBuild[0].Thumbnail);
        // Taken before the rebuild, because the components are checked after their entry has been
        // destroyed.
        var oldImage = firstBuild[1].Target.GetComponent<RawImage>()!;
        var oldLabel = firstBuild[1].Target.Transform.Find("Info/Duration")!.SceneObject.GetComponent<Text>()!;

        // Rebuilds while the second video's download is still open. The first video already has
        // its texture and shows it at once.
        rig.Build("nature");
        var secondBuild = rig.Entries;
        Assert.Same(videos[0].texture, secondBuild[0].Thumbnail);
        rig.Step();
        // Requests are kept oldest first, so index 1 is still the first build's request, whatever
        // the second build has asked for since.
        var late = rig.Downloader.Succeed(1);
        rig.Step();

        // The first build's download still landed in the catalogue; its entry was gone and stays untouched.
        Assert.Same(late, videos[1].texture);
        Assert.True(firstBuild[1].Root.IsDestroyed);
        Assert.Null(oldImage.Texture);
        Assert.Equal("02:05", oldLabel.Content);
        Assert.Empty(rig.Errors);
        // Only the first video was never asked for again: the second build's own downloads for the rest follow.
        rig.Steps(20);
        // Video 0 was cached before the rebuild, so it has one request. Videos 1 and 2 have one
        // from each build: replacing the entries does not stop the first build's remaining
        // downloads.
        Assert.Single(rig.Downloader.For(videos[0].imgUrl));
        Assert.Equal(2, rig.Downloader.For(videos[1].imgUrl).Count());
        Assert.Equal(2, rig.Downloader.For(videos[2].imgUrl).Count());
    }

    [Fact]
    public void ApplyFetchedTexture_FailedDownload_LogsTheErrorAndShowsATappableTileWithTheTitle()
    {
        using var rig = new ListRig();
        var videos = rig.AddVideos(2);
        rig.Build("nature");
        // Both requests must be out before they are answered by index; the second leaves only 0.25
        // s after the build.
        rig.Steps(6);
        rig.Downloader.Fail(0, "HTTP 404 Not Found for " + videos[0].imgUrl);
        rig.Downloader.Succeed(1);
        rig.Steps(2);

        var entries = rig.Entries;
        Assert.False(entries[0].Loading);
        Assert.Equal(videos[0].name, entries[0].NoPicture);
        Assert.Null(entries[0].Thumbnail);
        Assert.Equal("02:05", entries[0].Duration);
        // A failure stores nothing in the catalogue, which is why a later build asks for the
        // picture again.
        Assert.Null(videos[0].texture);
        Assert.Contains("HTTP 404 Not Found for " + videos[0].imgUrl, rig.Errors);
        Assert.Null(entries[1].NoPicture);

        // The entry without its picture still plays its video when tapped (pressed and let go between two frames).
        var played = new List<int>();
        var listenerObject = rig.Host.CreateInactiveObject("PlayListener");
        var listener = listenerObject.AddComponent<GameEventListenerInt>();
        listener.Event = rig.PlayEvent;
        listener.Response.AddListener(played.Add);
        listenerObject.SetActive(true);
        rig.Host.CreateObject("EventSystem").AddComponent<InputDispatcher>();
        // The rig's list has no layout: the other entry lies on top of this one.
        entries[1].Root.SetActive(false);
        rig.Step();
        var input = InputState.Of(rig.Host);
        input.PressPointer(entries[0].Target.GetComponent<RectTransform>()!.ScreenRect.Center);
        input.ReleasePointer();
        rig.Step();
        Assert.Equal([videos[0].video.id], played);

        // The next build of a list with that entry tries again.
        rig.Build("nature");
        rig.Step();
        Assert.Equal(2, rig.Downloader.For(videos[0].imgUrl).Count());
    }

    /// <summary>
    /// The first value is the template child to leave out, the second a piece of text that the
    /// warning must contain.
    /// </summary>
    [Theory]
    [InlineData("Favorite", "\"Favorite\"")]
    [InlineData("ExitTime", "\"ExitTime\"")]
    [InlineData("Bar", "exit bar")]
    [InlineData("Duration", "duration text")]
    [InlineData("Target", "target")]
    public void VisualizeVideosByTag_TemplateWithoutAChild_BuildsEveryEntryAndNamesTheChildOnce(string omitted, string named)
    {
        using var rig = new ListRig(omitted);
        var videos = rig.AddVideos(3);
        // Marks and progress are set on all three videos so that the build really needs the child
        // that was left out; a plain video might never touch it.
        foreach (var v in videos)
        {
            v.userData.Favorited = true;
            v.userData.NormalizedExitTime = 0.5f;
        }

        rig.Downloader.AnswerAtOnce = (640, 360);

        rig.Build("nature");
        rig.Steps(20);
        // A second build makes six entries in all, yet the warning below must still be the only
        // one.
        rig.Build("nature");
        rig.Steps(2);

        Assert.Equal(videos.Select(v => v.video.id), rig.Entries.Select(e => e.VideoId));
        var warning = Assert.Single(rig.Warnings);
        Assert.Contains(named, warning, StringComparison.Ordinal);
        Assert.Empty(rig.Errors);
        // The picture and the duration label hang on the target, so without it there is nothing
        // more to read on the entries.
        if (omitted == "Target") return;
        // Everything the template does have is still set on every entry.
        Assert.All(rig.Entries, e => Assert.True(e.Tappable && e.Thumbnail is not null));
        if (omitted != "Favorite") Assert.All(rig.Entries, e => Assert.True(e.Favorite));
        if (omitted != "Duration") Assert.All(rig.Entries, e => Assert.Equal("02:05", e.Duration));
    }

    [Fact]
    public void VisualizeVideosByTag_CleansEveryChildOfTheContainer_AtTheEndOfTheFrame()
    {
        using var rig = new ListRig();
        rig.AddVideos(2);
        // Not made by the visualizer: clearing goes by parent, not by kind of object.
        var stranger = rig.Host.CreateObject("NotAnEntry", rig.Content.Transform);
        rig.Build("nature");
        int afterBuild = rig.Content.Transform.ChildCount;

        rig.Build("nature");

        // The first build left the stranger and two entries, 3 children. The second adds 2 to make
        // 5, since those marked for destruction stay until the frame ends.
        Assert.Equal(afterBuild + 2, rig.Content.Transform.ChildCount);
        rig.Step();
        Assert.True(stranger.IsDestroyed);
        Assert.Equal(2, rig.Content.Transform.ChildCount);
    }

    [Fact]
    public void SetListTitle_AnyTitle_ChangesNothing()
    {
        using var rig = new ListRig();
        rig.AddVideos(1);
        rig.Build("nature");

        // The call has no visible effect: the entries, the last tag and the log stay as the build
        // left them.
        rig.Visualizer.SetListTitle("Anything");

        Assert.Single(rig.Entries);
        Assert.Equal("nature", rig.Visualizer.LastListTag);
        Assert.DoesNotContain(rig.LogSink.Lines, l => l.Level >= LogLevel.Warning);
    }
}
