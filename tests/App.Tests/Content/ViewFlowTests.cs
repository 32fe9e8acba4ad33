/*
 * Drives the menu, the lists, the player and the scanner by clicks and key presses, then checks
 * the current view, what is active and where the keyboard selection stands. Each test has its own
 * rig and waits for the catalogue before it sends any input. Input is off while views fade, so a
 * test normally awaits Settled after a view change; a few act during the fade on purpose.
 * AllEntries counts the list's entries even when the scroll optimizer has parked them, while
 * Entries can be shorter. Buttons inside entries are found by child position, entries by their
 * video id.
 */
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.App.Shell;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Content;

/// <summary>
/// The views of the real start scene, driven through the real input dispatcher against the embedded
/// service: the menu opens the lists, the lists fill with thumbnails, back returns to the menu.
/// </summary>
public sealed class ViewFlowTests : IAsyncLifetime
{
    private AppContentRig _rig = null!;

    public async Task InitializeAsync() => _rig = await AppContentRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public async Task Loader_WhileTheCatalogueIsFetched_ShowsUntilTheLastPage()
    {
        // Has to come before CatalogueReady, which steps the scene until the fetch is over.
        Assert.True(_rig.Object("UI/Menu/Card/Loader").ActiveInHierarchy, "no loader before the fetch has ended");

        Assert.True(await _rig.CatalogueReady(), "the catalogue did not arrive");

        // The catalogue holds one folder's videos only. Equal counts show that the last page is in
        // and that nothing from other folders slipped through.
        Assert.Equal(AppContentRig.SampleManifest.Videos.Count(v => v.Folder == 1001), _rig.Catalogue.Entries.Count);
        Assert.False(_rig.Object("UI/Menu/Card/Loader").ActiveInHierarchy);
    }

    [Fact]
    public async Task NewButton_Clicked_ShowsTheTenNewestWithThumbnailsAndDurations()
    {
        Assert.True(await _rig.CatalogueReady());

        await _rig.Click("UI/Menu/Card/Choices/New");
        // The count check is needed because All is true for an empty list, which would end the
        // wait before the first entry exists.
        Assert.True(await _rig.StepUntil(() => _rig.AllEntries.Count > 0 && _rig.AllEntries.All(e => !Loading(e))), "the thumbnails did not all arrive");
        await _rig.Settled();

        Assert.Equal("new", _rig.CurrentView);
        Assert.False(_rig.Object("UI/Menu").ActiveInHierarchy);
        Assert.True(_rig.Object("UI/ListView").ActiveInHierarchy);
        // The fade must have run to its end: an active view could still be half transparent.
        Assert.Equal(1f, _rig.Component<CanvasGroup>("UI/ListView").Alpha);
        Assert.Equal("New", _rig.Component<Text>("UI/ListView/Panel/Header/Title").Content);
        var newest = _rig.Catalogue.Entries.Take(VimeoListVisualizer.NewestCount).Select(e => e.video.id).ToList();
        // Compares the ids in order, so the list has to show the entries in the catalogue's own
        // order. AllEntries is used because rows below the viewport may be parked.
        Assert.Equal(newest, _rig.AllEntries.Select(e => e.VideoID));
        foreach (var entry in _rig.AllEntries)
        {
            // An entry's first child carries both the picture and the button that plays the video.
            var target = entry.Transform.GetChild(0).SceneObject;
            Assert.NotNull(target.GetComponent<RawImage>()!.Texture);
            Assert.True(target.GetComponent<Button>()!.Interactable);
            // Minutes and seconds both take two digits, so three minutes and five seconds must
            // read "03:05", not "3:05".
            Assert.Matches(@"^\d\d:\d\d$", target.Transform.Find("Info/Duration")!.SceneObject.GetComponent<Text>()!.Content);
        }

        // Three a row inside the viewport's width, each picture with its thumbnail's proportions, its title under it.
        var cells = _rig.Entries.Select(e => e.SceneObject.GetComponent<RectTransform>()!.ScreenRect).ToList();
        var viewport = _rig.Component<RectTransform>("UI/ListView/Panel/Scroll/Viewport").ScreenRect;
        // Cells whose centres are less than a pixel apart in height count as one row, and the
        // first row must have exactly three.
        Assert.Equal(3, cells.Count(c => MathF.Abs(c.Center.Y - cells[0].Center.Y) < 1f));
        Assert.All(cells, c => Assert.True(c.XMin >= viewport.XMin - 0.5f && c.XMax <= viewport.XMax + 0.5f, $"{c} sticks out of {viewport}"));
        foreach (var entry in _rig.Entries)
        {
            var texture = entry.Transform.GetChild(0).SceneObject.GetComponent<RawImage>()!.Texture!;
            var box = entry.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            // Width over height must match, not the size itself: a 640 x 360 thumbnail needs a box
            // with a ratio of 1.778, give or take 0.02.
            Assert.Equal((float)texture.Width / texture.Height, box.Width / box.Height, 0.02f);
            var video = _rig.Catalogue.Entries.First(v => v.video.id == entry.VideoID);
            Assert.False(string.IsNullOrEmpty(video.name));
            Assert.Equal(video.name, entry.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Content);
            // Screen Y grows upwards, so a title under the picture has its top edge at or below
            // the picture's YMin. The half pixel allows for rounding.
            Assert.True(entry.Transform.Find("Title")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect.YMax <= box.YMin + 0.5f, "the title is not under the picture");
        }
        Assert.DoesNotContain(_rig.LogSink.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public async Task BackButton_FromATagList_ReturnsToTheMenu()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Click("UI/Menu/Card/Choices/TagScroll/Viewport/Tags/music");
        await _rig.Settled();
        Assert.Equal("music", _rig.CurrentView);
        Assert.Equal(AppContentRig.SampleCount("music"), _rig.Entries.Count);
        // The view is named by the tag as it stands, "music", while the heading shows it with a
        // capital.
        Assert.Equal("Music", _rig.Component<Text>("UI/ListView/Panel/Header/Title").Content);

        await _rig.Click("UI/ListView/Panel/Header/Back");
        await _rig.Settled();

        Assert.Equal("menu", _rig.CurrentView);
        Assert.True(_rig.Object("UI/Menu").ActiveInHierarchy);
        // The menu was faded out when the list opened, so being active again is not enough; its
        // alpha must be back at 1.
        Assert.Equal(1f, _rig.Component<CanvasGroup>("UI/Menu").Alpha);
        Assert.False(_rig.Object("UI/ListView").ActiveInHierarchy);
    }

    [Fact]
    public async Task FavouritesButton_NoFavourites_ShowsTheFavouritesPlaceholder()
    {
        Assert.True(await _rig.CatalogueReady());

        await _rig.Click("UI/Menu/Card/Choices/Favourites");
        await _rig.Settled();

        Assert.Equal("favourites", _rig.CurrentView);
        Assert.Empty(_rig.Entries);
        // Entries holds video items only and would not show the placeholder, so the content's
        // children are read directly. Single also fails if anything is left beside it.
        var children = Enumerable.Range(0, _rig.ListContent.ChildCount).Select(i => _rig.ListContent.GetChild(i).SceneObject).ToList();
        var placeholder = Assert.Single(children);
        Assert.Equal("FavouritesEmpty", placeholder.Name);
        // Placed in the list's first cell by the grid, not left where the copy landed.
        var message = placeholder.Transform.Find("Message")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var viewport = _rig.Component<RectTransform>("UI/ListView/Panel/Scroll/Viewport").ScreenRect;
        // The top edges are compared through YMax, since Y grows upwards. The message may sit up
        // to 10 pixels from the viewport's top but must line up with its left edge.
        Assert.True(MathF.Abs(message.YMax - viewport.YMax) < 10f && MathF.Abs(message.XMin - viewport.XMin) < 1f, $"the message is at {message}, the viewport at {viewport}");
    }

    [Fact]
    public async Task FavouritesList_AVideoMarked_ShowsItWithItsMarks()
    {
        Assert.True(await _rig.CatalogueReady());
        var favourite = _rig.Catalogue.Entries[3];
        // The marks are set before the list is opened, so that it is built with them.
        favourite.userData.Favorited = true;
        favourite.userData.NormalizedExitTime = 0.4f;

        await _rig.Click("UI/Menu/Card/Choices/Favourites");
        await _rig.Settled();

        var entry = Assert.Single(_rig.Entries);
        Assert.Equal(favourite.video.id, entry.VideoID);
        Assert.True(entry.Transform.Find("Target/Favorite")!.SceneObject.ActiveInHierarchy);
        Assert.True(entry.Transform.Find("Target/ExitTime")!.SceneObject.ActiveInHierarchy);
        var bar = entry.Transform.Find("Target/ExitTime/Bar")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var track = entry.Transform.Find("Target/ExitTime")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // The bar's share of the track is the exit time itself: on a track 200 pixels wide, 0.4
        // gives a bar of 80, and the tolerance allows 2 either way.
        Assert.Equal(0.4f, bar.Width / track.Width, 0.01f);
    }

    [Fact]
    public async Task EntryTapped_ListShown_RaisesPlayVideoWithItsId()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Click("UI/Menu/Card/Choices/TagScroll/Viewport/Tags/kids");
        Assert.True(await _rig.StepUntil(() => _rig.Entries.Count > 0 && _rig.Entries.All(e => !Loading(e))));
        await _rig.Settled();
        var played = new List<int>();
        var listener = _rig.Object("Lists").GetComponent<GameEventListenerInt>()!;
        // Adds the test's own handler to the scene's listener, so it records the ids that the
        // event really delivers there.
        listener.Response.AddListener(played.Add);
        var second = _rig.Entries[1];

        await _rig.ClickAt(second.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);

        // The whole list is compared, so a tap that raises the event twice fails as well as one
        // with the wrong id.
        Assert.Equal([second.VideoID], played);
        Assert.Equal([second.VideoID.ToString(System.Globalization.CultureInfo.InvariantCulture)], _rig.Analytics.Events);
    }

    [Fact]
    public async Task MenuClick_DuringTheTransition_IsIgnored()
    {
        Assert.True(await _rig.CatalogueReady());
        // Both positions are taken while the menu stands still, so the second click can go to the
        // nature button's place during the fade.
        var newButton = _rig.Component<RectTransform>("UI/Menu/Card/Choices/New").ScreenRect.Center;
        var natureButton = _rig.Component<RectTransform>("UI/Menu/Card/Choices/TagScroll/Viewport/Tags/nature").ScreenRect.Center;

        await _rig.ClickAt(newButton);
        // Still fading out: the menu is on screen, but input is off until the views have settled.
        Assert.True(_rig.Object("UI/Menu").ActiveInHierarchy);
        await _rig.ClickAt(natureButton);
        await _rig.Settled();

        // Had the second click counted, the view would be "nature".
        Assert.Equal("new", _rig.CurrentView);
        Assert.Equal("New", _rig.Component<Text>("UI/ListView/Panel/Header/Title").Content);
    }

    [Fact]
    public async Task Escape_InAList_GoesBackToTheMenuAndDoesNothingThere()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Click("UI/Menu/Card/Choices/TagScroll/Viewport/Tags/city");
        await _rig.Settled();

        await _rig.Press(Key.Escape);
        await _rig.Settled();
        Assert.Equal("menu", _rig.CurrentView);
        // Pressed with the menu already showing, where there is no view to go back to; the view
        // must stay as it is.
        await _rig.Press(Key.Escape);
        await _rig.Settled();

        Assert.Equal("menu", _rig.CurrentView);
        Assert.True(_rig.Object("UI/Menu").ActiveInHierarchy);
    }

    [Fact]
    public async Task Escape_InThePlayer_ReturnsToTheListItCameFromOnly()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Click("UI/Menu/Card/Choices/TagScroll/Viewport/Tags/kids");
        // Waits until the entries exist and their thumbnails are in before one is clicked. The
        // count check keeps an empty list from passing.
        Assert.True(await _rig.StepUntil(() => _rig.Entries.Count > 0 && _rig.Entries.All(e => !Loading(e))));
        await _rig.Settled();
        await _rig.ClickAt(_rig.Entries[0].Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        await _rig.Settled();
        Assert.Equal("player", _rig.CurrentView);

        // The player's keys take this Escape; the list's back button comes back in the same frame and must not take it too.
        await _rig.Press(Key.Escape);
        await _rig.Settled();

        // One Escape may go back one step only. If the list's back button took it as well, the
        // view would be "menu".
        Assert.Equal("kids", _rig.CurrentView);
        Assert.True(_rig.Object("UI/ListView").ActiveInHierarchy);
        Assert.False(_rig.Object("UI/Menu").ActiveInHierarchy);
    }

    [Fact]
    public async Task Escape_BackFromTheListAndFromThePlayer_PutsTheHighlightWhereTheUserCameFrom()
    {
        Assert.True(await _rig.CatalogueReady());
        var keys = _rig.Component<KeyboardShortcuts>("EventSystem");
        // Down selects Favourites, Right moves to New and Down again goes to the tag button below
        // it.
        await _rig.Press(Key.Down);
        await _rig.Press(Key.Right);
        await _rig.Press(Key.Down);
        var tagButton = keys.Selected!;
        await _rig.Press(Key.Enter);
        await _rig.Settled();

        // Into the player from the second entry, and back with Escape: the same video's entry of the rebuilt list.
        await _rig.Press(Key.Right);
        await _rig.Press(Key.Right);
        // The id is kept, not the button, because the list is rebuilt on the way back and its
        // buttons are then new objects.
        int video = keys.Selected!.SceneObject.GetComponentInParent<VideoItem>()!.VideoID;
        await _rig.Press(Key.Enter);
        await _rig.Settled();
        Assert.Equal("player", _rig.CurrentView);
        await _rig.Press(Key.Escape);
        await _rig.Settled();
        Assert.NotNull(keys.Selected);
        Assert.Equal(video, keys.Selected!.SceneObject.GetComponentInParent<VideoItem>()!.VideoID);
        // An old entry waiting to be destroyed can carry the same video id, so the id alone does
        // not prove that the selection is on the new list.
        Assert.False(keys.Selected.SceneObject.IsDestroyPending);

        // Back to the menu with Escape: the tag button the list was opened from.
        await _rig.Press(Key.Escape);
        await _rig.Settled();
        Assert.Equal("menu", _rig.CurrentView);
        // The menu is not rebuilt, so here the very same button must be selected again.
        Assert.Same(tagButton, keys.Selected);
        // The highlight follows the selection in the next frame, so one is stepped before it is
        // checked.
        await _rig.Frames(1);
        Assert.True(_rig.Object("UI/Highlight").ActiveSelf);
    }

    [Fact]
    public async Task ArrowKeys_InThePlayer_LeaveTheListBehindItAlone()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Click("UI/Menu/Card/Choices/New");
        await _rig.Settled();
        var keys = _rig.Component<KeyboardShortcuts>("EventSystem");
        var scroll = _rig.Component<BetterScrollRect>("UI/ListView/Panel/Scroll");
        await _rig.Press(Key.Right);
        await _rig.Press(Key.Right);
        // The first Right selects the first entry and the second moves on from it. Its id and the
        // scroll position are what the keys in the player must leave unchanged.
        int video = keys.Selected!.SceneObject.GetComponentInParent<VideoItem>()!.VideoID;
        float listAt = scroll.VerticalNormalizedPosition;

        // At once, while the list still fades out behind the player, and again once it is gone. Down would
        // scroll the list to its last rows; Enter would open the highlighted entry's video.
        await _rig.Press(Key.Enter);
        Assert.Equal("player", _rig.CurrentView);
        Assert.True(_rig.Object("UI/ListView").ActiveInHierarchy, "the list is gone before the keys could reach it");
        // Kept so that a later Enter that opened another video would show as a changed link, even
        // though the view would still be "player".
        string? playing = _rig.Player.MediaLink;
        foreach (var key in new[] { Key.Left, Key.Right, Key.Up, Key.Down, Key.Down, Key.Down, Key.Enter })
        {
            await _rig.Press(key);
            // While the player is open there may be no selection at all, and the fallback to the
            // same id accepts that. A selection on another video fails.
            Assert.Equal(video, keys.Selected?.SceneObject.GetComponentInParent<VideoItem>()?.VideoID ?? video);
        }

        await _rig.Settled();
        // The same keys once more, now that the list has faded out completely.
        foreach (var key in new[] { Key.Down, Key.Down, Key.Enter }) await _rig.Press(key);
        await _rig.Settled();
        Assert.Equal("player", _rig.CurrentView);
        Assert.Equal(playing, _rig.Player.MediaLink);

        await _rig.Press(Key.Escape);
        await _rig.Settled();
        Assert.Equal("new", _rig.CurrentView);
        // No fallback this time: back in the list, the entry must really be selected.
        Assert.Equal(video, keys.Selected?.SceneObject.GetComponentInParent<VideoItem>()?.VideoID);
        Assert.Equal(listAt, scroll.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public async Task ArrowKeys_InTheScanner_LeaveTheMenuBehindItAlone()
    {
        Assert.True(await _rig.CatalogueReady());
        var keys = _rig.Component<KeyboardShortcuts>("EventSystem");
        await _rig.Press(Key.Down);
        var cameFrom = keys.Selected!;
        // The scanner is switched on directly, without a view event, so the current view stays
        // "menu" and the keys have an active menu behind the scanner that they could reach.
        _rig.Object("Scanner View").SetActive(true);
        foreach (var key in new[] { Key.Down, Key.Right, Key.Down, Key.Enter })
        {
            await _rig.Press(key);
            // Checked after each key, because a move that a later key undoes would not show at the
            // end.
            Assert.Same(cameFrom, keys.Selected);
        }

        // Enter on the selected button would have opened its list, so an unchanged view shows that
        // the key did not reach it.
        Assert.Equal("menu", _rig.CurrentView);
    }

    [Fact]
    public async Task ArrowsAndEnter_FromTheMenu_OpenAListAndMoveOverItsGrid()
    {
        Assert.True(await _rig.CatalogueReady());
        var keys = _rig.Component<KeyboardShortcuts>("EventSystem");

        // Nothing is selected yet, so the first Down only picks a starting button, Favourites,
        // instead of moving from one.
        await _rig.Press(Key.Down);
        Assert.Equal("Favourites", keys.Selected!.SceneObject.Name);
        await _rig.Press(Key.Right);
        Assert.Equal("New", keys.Selected!.SceneObject.Name);
        await _rig.Press(Key.Down);
        Assert.Equal("Tags", keys.Selected!.Transform.Parent!.SceneObject.Name);
        await _rig.Frames(1);
        Assert.True(_rig.Object("UI/Highlight").ActiveSelf);
        var highlighted = keys.Selected!;
        await _rig.Press(Key.Enter);
        await _rig.Settled();
        // The expected tag is read from the button itself, since which tag lies below New depends
        // on the sample's tags.
        var tag = highlighted.SceneObject.GetComponent<GameEventTriggerString>()!.Events[0].Content!.RuntimeValue;
        Assert.Equal(tag, _rig.CurrentView);

        // In a newly opened list the first arrow key selects the first entry; only the next one
        // moves, to the second.
        await _rig.Press(Key.Right);
        var first = keys.Selected;
        Assert.Same(_rig.Entries[0].Transform.GetChild(0).SceneObject.GetComponent<Button>(), first);
        await _rig.Press(Key.Right);
        Assert.Same(_rig.Entries[1].Transform.GetChild(0).SceneObject.GetComponent<Button>(), keys.Selected);
        await _rig.Press(Key.Left);
        Assert.Same(first, keys.Selected);
    }

    [Fact]
    public async Task ArrowDown_PastTheVisibleRows_ScrollsTheSelectionIntoView()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Click("UI/Menu/Card/Choices/New");
        await _rig.Settled();
        var keys = _rig.Component<KeyboardShortcuts>("EventSystem");
        var scroll = _rig.Component<BetterScrollRect>("UI/ListView/Panel/Scroll");

        // Ten entries at three a row make rows of 3, 3, 3 and 1. The first press selects in the
        // top row and the next three go down a row each, ending on the tenth entry, index 9.
        for (int i = 0; i < 4; i++) await _rig.Press(Key.Down);
        // Gives the scrolling half a second to come to rest before positions are measured.
        await _rig.Frames(30);

        var last = _rig.Entries[9].Transform.GetChild(0).SceneObject.GetComponent<Button>();
        Assert.Same(last, keys.Selected);
        var viewport = _rig.Component<RectTransform>("UI/ListView/Panel/Scroll/Viewport").ScreenRect;
        var selected = last!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(selected.YMin >= viewport.YMin && selected.YMax <= viewport.YMax, $"the selection at {selected} is outside the viewport {viewport}");
        // The normalized position is 1 at the list's top and 0 at its end.
        Assert.True(scroll.VerticalNormalizedPosition < 0.01f, $"the list stands at {scroll.VerticalNormalizedPosition}, not at its end");
    }

    [Fact]
    public async Task ScrollListOptimizer_ListScrolledToItsEnd_ParksTheTopRowAndGivesItBackAtTheTop()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Click("UI/Menu/Card/Choices/New");
        // Waits for exactly ten entries, all with their thumbnails, because the counts below
        // depend on the full list.
        Assert.True(await _rig.StepUntil(() => _rig.AllEntries.Count == 10 && _rig.AllEntries.All(e => !Loading(e))));
        await _rig.Settled();
        var scroll = _rig.Component<BetterScrollRect>("UI/ListView/Panel/Scroll");
        Assert.True(_rig.Component<ScrollListOptimizer>("UI/ListView/Panel/Scroll").Enabled);
        // The grid must be off once it has placed the entries. If it still ran, it could lay out
        // the remaining ones afresh when others are parked, and the positions compared below would
        // not hold.
        Assert.False(_rig.Component<GridLayoutGroup>("UI/ListView/Panel/Scroll/Viewport/Content").Enabled);
        // The third row starts below the viewport, parked.
        Assert.Equal(6, _rig.Entries.Count);
        // Positions of the two visible rows, three entries each, kept for comparison after the
        // trip to the end and back.
        var placed = _rig.Entries.Select(e => e.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition).ToList();

        scroll.VerticalNormalizedPosition = 0f;
        await _rig.Frames(2);
        // At the end the third row's three entries and the single tenth one are left, 3 + 1, and
        // the upper rows are parked.
        Assert.Equal(4, _rig.Entries.Count);

        scroll.VerticalNormalizedPosition = 1f;
        await _rig.Frames(2);
        // Compares positions in order, so the same entries must be back in the same cells, with
        // none missing or added.
        Assert.Equal(placed, _rig.Entries.Select(e => e.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition));
    }

    /// <summary>
    /// An entry is loading while the second child of its picture is active. The lookup goes by
    /// child order, so it depends on how the entry's children are arranged.
    /// </summary>
    private static bool Loading(VideoItem entry) => entry.Transform.GetChild(0).GetChild(1).SceneObject.ActiveSelf;
}
