/*
 * Loads a complete list scene from in-memory YAML and follows one tag from its event channel to
 * the analytics service. Raising the string event runs the visualiser through a listener authored
 * in the scene, and the visualiser fills the scroll content with one entry per video. Invoking an
 * entry's button then raises the integer play event, whose own listener calls the analytics
 * handler. Scene, template and test share object paths, asset paths and sizes, so a change to one
 * usually needs a matching change in the others.
 */
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.CatalogueLists;

/// <summary>The list view as authored data: every editor-set field of these components must be fillable by the loader.</summary>
public class AuthoredListViewTests
{
    /// <summary>
    /// Object references are paths from a root object, so renaming or moving a node means changing
    /// the paths that name it, here and in the test. The viewport stretches over ListView and
    /// therefore has its 500 height, which together with the content's 3000 gives the knob size
    /// checked at the end. The two event listeners at the bottom are the only links from the tag
    /// channel to the visualiser and from the play channel to the analytics handler.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Canvas
            components:
              - type: Canvas
            children:
              - name: ListView
                components:
                  - type: RectTransform
                    SizeDelta: [400, 500]
                  - type: BetterScrollRect
                    Content: {object: "Canvas/ListView/Viewport/Content"}
                    Viewport: {object: "Canvas/ListView/Viewport"}
                    Horizontal: false
                    VerticalScrollbar: {object: "Canvas/ListView/Scrollbar"}
                  - type: ScrollListOptimizer
                children:
                  - name: Viewport
                    components:
                      - type: RectTransform
                        AnchorMin: [0, 0]
                        AnchorMax: [1, 1]
                        SizeDelta: [0, 0]
                    children:
                      - name: Content
                        components:
                          - type: RectTransform
                            AnchorMin: [0, 1]
                            AnchorMax: [1, 1]
                            Pivot: [0.5, 1]
                            SizeDelta: [0, 3000]
                  - name: Scrollbar
                    components:
                      - type: RectTransform
                        SizeDelta: [20, 500]
                      - type: BetterScrollbar
                        HandleRect: {object: "Canvas/ListView/Scrollbar/Knob"}
                        _ScrollKnob: {object: "Canvas/ListView/Scrollbar/Knob"}
                        Direction: BottomToTop
                    children:
                      - name: Knob
                        components:
                          - type: RectTransform
                            SizeDelta: [0, 40]
          - name: Lists
            components:
              - type: VimeoListVisualizer
                m_RuntimeVideoList: assets/RuntimeVideoList.yaml
                m_VideoItemTemplate: {template: templates/ListEntry.yaml}
                m_VideoItemContainer: {object: "Canvas/ListView/Viewport/Content"}
                m_ScrollRect: {object: "Canvas/ListView"}
                _GenericListEmptyTemplate: {template: templates/Empty.yaml}
                _FavoritesListTag: assets/FavoritesTag.yaml
                _NewListTag: assets/NewTag.yaml
                _ListTitle:
                  TopLine: {object: "Lists/Title/Top"}
                  Text: {object: "Lists/Title/Label"}
                  BottomLine: {object: "Lists/Title/Bottom"}
              - type: VimeoListReenabler
                _VimeoListVisualizer: {object: Lists}
                _ListReenableEvent: assets/ListReenable.yaml
                _ListDisableEvents: [assets/Disable.yaml]
              - type: VimeoRefresher
              - type: AnalyticsHandler
              - type: GameEventListenerString
                Event: assets/ViewTag.yaml
                Response:
                  - {object: Lists, component: VimeoListVisualizer, method: VisualizeVideosByTag}
              - type: GameEventListenerInt
                Event: assets/PlayVideo.yaml
                Response:
                  - {object: Lists, component: AnalyticsHandler, method: TrackViewCount}
            children:
              - name: Title
                children:
                  - name: Top
                    components: [{type: RectTransform}]
                  - name: Label
                    components: [{type: Text}]
                  - name: Bottom
                    components: [{type: RectTransform}]
        """;

    /// <summary>
    /// Several values start out different from what the test expects, so the checks can pass only
    /// if building an entry changed them: Favorite is inactive, the bar's right anchor is 0 and the
    /// entry is 100 high. The onClick call finds its target by the template's root name, ListEntry,
    /// so the two must stay equal.
    /// </summary>
    private const string Entry = """
        name: ListEntry
        components:
          - type: RectTransform
            AnchorMin: [0.5, 1]
            AnchorMax: [0.5, 1]
            SizeDelta: [400, 100]
          - type: VideoItem
            m_OnPlayVideoEvent: assets/PlayVideo.yaml
        children:
          - name: Target
            components:
              - type: RectTransform
                AnchorMin: [0, 0]
                AnchorMax: [1, 1]
                SizeDelta: [0, 0]
              - type: RawImage
              - type: Button
                Interactable: false
                onClick:
                  - {object: ListEntry, component: VideoItem, method: RaisePlayEvent}
            children:
              - name: Shade
                components: [{type: Image}]
              - name: Loading
                components: [{type: Image}]
              - name: Info
                components: [{type: RectTransform}]
                children:
                  - name: Duration
                    components: [{type: Text}]
              - name: Favorite
                active: false
                components: [{type: Image}]
              - name: ExitTime
                active: false
                components: [{type: RectTransform}]
                children:
                  - name: Bar
                    components:
                      - type: RectTransform
                        AnchorMin: [0, 0]
                        AnchorMax: [0, 1]
        """;

    /// <summary>
    /// Covers both directions in one run: data going into the view when a tag is raised, and a
    /// click coming back out as an analytics event. No component is wired in code here, so a field
    /// the loader failed to fill would show up as a missing entry, a wrong value or a missing
    /// event.
    /// </summary>
    [Fact]
    public void AuthoredListView_TagRaisedOnItsChannel_BuildsTheEntriesAndATapReachesAnalytics()
    {
        using var test = new CoreTestHost();
        var content = new MemoryContentSource()
            .Add("scenes/Lists.yaml", Scene)
            .Add("templates/ListEntry.yaml", Entry)
            .Add("templates/Empty.yaml", "name: Empty\n")
            .Add("assets/RuntimeVideoList.yaml", "type: VideoList\n")
            .Add("assets/FavoritesTag.yaml", "type: StringVariable\nInitialValue: favourites\n")
            .Add("assets/NewTag.yaml", "type: StringVariable\nInitialValue: new\n")
            .Add("assets/ViewTag.yaml", "type: GameEventString\n")
            .Add("assets/ListReenable.yaml", "type: GameEventString\n")
            .Add("assets/Disable.yaml", "type: GameEventString\n")
            .Add("assets/PlayVideo.yaml", "type: GameEventInt\n");
        var loader = new ContentLoader(test.Host, content, new TypeRegistry(typeof(VimeoListVisualizer).Assembly));
        var analytics = new CapturedAnalytics();
        // Both services are registered before the scene loads, so components created by the load
        // can already find them on the host.
        test.Host.Services.Register<IAnalytics>(analytics);
        test.Host.Services.Register<IImageDownloader>(new ScriptedImageDownloader(test.Host));
        loader.LoadScene("scenes/Lists.yaml");
        // The path is the one the scene gives the visualiser as m_RuntimeVideoList. The test
        // depends on both being the same list object, or the videos added below would not reach
        // the view.
        var list = loader.LoadAsset<VideoList>("assets/RuntimeVideoList.yaml");
        list.Add(new ServiceVideo { id = 41 }, ["nature"], "https://pictures.test/41.jpg", 90);
        list.Add(new ServiceVideo { id = 42 }, ["nature"], "https://pictures.test/42.jpg", 125);
        // Only the second video gets a picture and user data, so the detailed checks below all
        // read that entry. A picture of 800 × 400 is twice as wide as it is high, which at the
        // entry's width of 400 corresponds to a height of 200.
        list.Entries[1].texture = new Texture(800, 400);
        list.Entries[1].userData.Favorited = true;
        list.Entries[1].userData.NormalizedExitTime = 0.3f;
        var contentNode = test.Host.FindObject("Canvas/ListView/Viewport/Content")!.Transform;

        // Nothing calls the visualiser directly. The string travels through the authored listener
        // and arrives as the argument of VisualizeVideosByTag, and both videos carry this tag.
        loader.LoadAsset<GameEventString>("assets/ViewTag.yaml").Raise("nature");
        test.Step(0.05);

        Assert.Equal(2, contentNode.ChildCount);
        // Entries stand in the order the videos were added, so index 1 is video 42.
        var second = contentNode.GetChild(1);
        Assert.Equal(42, second.SceneObject.GetComponent<VideoItem>()!.VideoID);
        // The duration of 125 seconds is 2 × 60 + 5, shown with two digits on each side of the
        // colon.
        Assert.Equal("02:05", second.Find("Target/Info/Duration")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.True(second.Find("Target/Favorite")!.SceneObject.ActiveSelf);
        Assert.Equal(0.3f, second.Find("Target/ExitTime/Bar")!.SceneObject.GetComponent<RectTransform>()!.AnchorMax.X);
        Assert.Equal(200f, second.SceneObject.GetComponent<RectTransform>()!.Rect.Height, 0.01f);
        // The knob shows the visible share: a 500-high window on 3000 of content.
        Assert.Equal(500f / 3000f, test.Host.FindObject("Canvas/ListView/Scrollbar")!.GetComponent<BetterScrollbar>()!.Size, 0.001f);

        // Invokes the click event itself instead of sending a pointer press, so this step does not
        // depend on the button's Interactable flag, which the template sets to false.
        second.Find("Target")!.SceneObject.GetComponent<Button>()!.onClick.Invoke();

        // Comparing the whole event list also proves that building the two entries reported
        // nothing and that one click reports exactly once, with the video's id as text.
        Assert.Equal(["42"], analytics.Events);
    }
}
