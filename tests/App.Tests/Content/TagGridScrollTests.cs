using System.Numerics;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Shell;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.UI;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.App.Tests.Content;

/// <summary>
/// The menu's tag grid in the real start scene for a library with forty tags of its own: eight rows of
/// buttons in a view three rows high, which the wheel, a drag and the arrow keys scroll.
/// </summary>
public sealed class TagGridScrollTests : IAsyncLifetime
{
    private const string Scroll = "UI/Menu/Card/Choices/TagScroll";
    private const string Tags = Scroll + "/Viewport/Tags";
    private const int TagCount = 40;

    // A button's height and the gap under it, in canvas units.
    private const float RowPitch = 84f + 22f;

    private AppContentRig _rig = null!;

    public async Task InitializeAsync()
    {
        // Each of the main folder's videos carries two of "topic-00" to "topic-39", so every one is used.
        var sample = AppContentRig.SampleManifest;
        int main = sample.Folders.Single(f => f.Name == SampleLibrary.MainFolderName).Id;
        int k = 0;
        var videos = sample.Videos.Select(v => v.Folder != main ? v : v with
        {
            Tags = [$"topic-{2 * k % TagCount:00}", $"topic-{(2 * k++ + 1) % TagCount:00}"],
        }).ToArray();
        Assert.True(k * 2 >= TagCount, $"the sample's main folder has only {k} videos");
        _rig = await AppContentRig.StartAsync(sample with { Videos = videos });
        Assert.True(await _rig.CatalogueReady());
        await _rig.Settled();
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private List<Button> Shown()
    {
        var shown = new List<Button>();
        var tags = _rig.Object(Tags).Transform;
        for (int i = 0; i < tags.ChildCount; i++)
        {
            var child = tags.GetChild(i).SceneObject;
            if (child.ActiveSelf && !child.IsDestroyPending && child.GetComponent<Button>() is { } button) shown.Add(button);
        }

        return shown;
    }

    private Rect Viewport => _rig.Component<RectTransform>(Scroll + "/Viewport").ScreenRect;

    private static Rect ScreenRect(Button button) => button.SceneObject.GetComponent<RectTransform>()!.ScreenRect;

    private static bool Inside(Rect inner, Rect outer) =>
        inner.YMin >= outer.YMin - 1f && inner.YMax <= outer.YMax + 1f && inner.XMin >= outer.XMin - 1f && inner.XMax <= outer.XMax + 1f;

    [Fact]
    public void CatalogueIn_FortyTags_BuildsEveryButtonAndShowsTheBar()
    {
        var shown = Shown();

        Assert.Equal(TagCount, shown.Count);
        Assert.True(_rig.Object(Scroll + "/Scrollbar").ActiveSelf, "the bar is hidden though five rows are out of view");
        Assert.True(Inside(ScreenRect(shown[0]), Viewport));
        Assert.False(Inside(ScreenRect(shown[^1]), Viewport), "the last row is in view before any scrolling");
        // The grid keeps to its rectangle on the card: what is out of view is not drawn or pressed.
        var below = new Vector2(ScreenRect(shown[^1]).Center.X, ScreenRect(shown[^1]).Center.Y);
        var hit = InputDispatcher.Find(_rig.Host)!.Raycast(below);
        Assert.NotSame(shown[^1].SceneObject, hit.Target);
    }

    [Fact]
    public async Task ArrowDown_PastTheVisibleRows_ScrollsTheGridAndKeepsTheHighlightInView()
    {
        var keys = _rig.Component<KeyboardShortcuts>("EventSystem");
        var scroll = _rig.Component<BetterScrollRect>(Scroll);
        await _rig.Press(Key.Down);
        await _rig.Press(Key.Down);
        Assert.Equal(Tags, PathOfParent(keys.Selected!));

        var rows = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            await _rig.Press(Key.Down);
            await _rig.Frames(2);
            var selected = ScreenRect(keys.Selected!);
            Assert.True(Inside(selected, Viewport), $"after {i + 1} presses the selection at {selected} is outside the grid's view {Viewport}");
            rows.Add(keys.Selected!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.Y);
            // The view stops on a row: none is cut at its edges.
            float offset = _rig.Component<RectTransform>(Tags).AnchoredPosition.Y;
            Assert.True(MathF.Abs(offset - MathF.Round(offset / RowPitch) * RowPitch) < 0.5f, $"the grid stands {offset} units down, between two rows");
        }

        Assert.Equal(Shown()[^1].SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.Y, rows[^1]);
        Assert.True(scroll.VerticalNormalizedPosition < 0.01f, $"the grid stands at {scroll.VerticalNormalizedPosition}, not at its last row");

        // And back up to the first row, which scrolls the grid back to its top.
        for (int i = 0; i < 7; i++) await _rig.Press(Key.Up);
        await _rig.Frames(2);
        Assert.True(Inside(ScreenRect(keys.Selected!), Viewport));
        Assert.True(scroll.VerticalNormalizedPosition > 0.99f, $"the grid stands at {scroll.VerticalNormalizedPosition}, not at its top");
    }

    [Fact]
    public async Task ArrowDown_FromTheBigButtonsWithTheGridScrolled_LandsOnAVisibleRow()
    {
        var keys = _rig.Component<KeyboardShortcuts>("EventSystem");
        var scroll = _rig.Component<BetterScrollRect>(Scroll);
        scroll.VerticalNormalizedPosition = 0.5f;
        await _rig.Frames(2);
        float at = scroll.VerticalNormalizedPosition;

        await _rig.Press(Key.Down);
        Assert.Equal("Favourites", keys.Selected!.SceneObject.Name);
        await _rig.Press(Key.Down);

        Assert.Equal(Tags, PathOfParent(keys.Selected!));
        Assert.True(Inside(ScreenRect(keys.Selected!), Viewport), "Down from Favourites went to a row scrolled out of view");
        Assert.Equal(at, scroll.VerticalNormalizedPosition, 0.001f);
    }

    [Theory]
    [InlineData(-3f, true)]
    [InlineData(3f, false)]
    public async Task Wheel_OverTheGrid_ScrollsIt(float notches, bool moves)
    {
        var scroll = _rig.Component<BetterScrollRect>(Scroll);
        var point = Viewport.Center;

        _rig.Input.MovePointer(point);
        _rig.Input.AddScroll(new Vector2(0f, notches));
        await _rig.Frames(30);

        // Turned towards the user the grid shows later rows; away from the user it is already at its top.
        if (moves) Assert.True(scroll.VerticalNormalizedPosition < 0.9f, $"the grid stands at {scroll.VerticalNormalizedPosition} after the wheel");
        else Assert.True(scroll.VerticalNormalizedPosition > 0.99f, $"the grid stands at {scroll.VerticalNormalizedPosition} after the wheel");
    }

    private string PathOfParent(Button button)
    {
        var names = new List<string>();
        for (var t = button.Transform.Parent; t is not null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join('/', names);
    }
}
