/*
 * Builds the list view in code and gives tests short ways to fill, build, scroll and read it. The
 * constructor works in order of dependence: services, then the data assets, the scroll view, the
 * templates and finally the visualiser, which refers to all of these, followed by one frame. A
 * test typically adds videos, calls Build with a tag, steps the host if it needs frames to pass,
 * and reads the result through Shown or Entries. The nested Entry looks parts up by the names and
 * positions BuildTemplate gives them, so the two must change together.
 */
using System.Globalization;
using System.Numerics;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Tests.Catalogue;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.CatalogueLists;

/// <summary>
/// The list view as the app wires it, on the kit's headless host: a canvas with a scroll
/// view (viewport 400 × 500, content 400 × 3000 with its top at the viewport's top), the run-time video
/// list, the favourites and newest tag variables, the entry template and the three placeholders under an
/// inactive holder, and the visualiser. Thumbnails come from a scripted downloader unless a test
/// registers another.
/// <para>The entry template: root "Entry" (rect 400 × 100, <see cref="VideoItem"/>) → child 0 "Target"
/// (raw image, button not interactable, its click raising the item's play event) with the children
/// "Shade", "Loading", "Info" → "Duration" (text), "Favorite" (inactive), "ExitTime" (inactive) →
/// "Bar" (rect, anchors x 0 to 0) and "NoPicture" (inactive) → "Label" (text); and the root's "Title" (text).
/// Videos are named "Video " and their id.</para>
/// </summary>
internal sealed class ListRig : HeadlessHost
{
    /// <summary>
    /// This and NewTag become the initial values of the two tag variables handed to the visualiser,
    /// so a test can build those special lists without repeating the text.
    /// </summary>
    public const string FavoritesTag = "Favorites";
    public const string NewTag = "New";
    public const double Frame = 0.05;
    public const int FirstId = 100;

    /// <summary>
    /// Inactive, so the templates beneath it are not active in the scene themselves, although most
    /// keep their own active flag set.
    /// </summary>
    private readonly SceneObject _templates;

    /// <summary>
    /// Takes the names of template parts to leave out, so a test can check how the list copes with
    /// an incomplete template. The template is built once, here, and cannot be varied afterwards.
    /// </summary>
    public ListRig(params string[] omitFromTemplate)
        : base("list-tests-", Frame)
    {
        Host.Services.Register<IScreen>(new ScreenInfo(1000, 800));
        Downloader = new ScriptedImageDownloader(Host);
        Host.Services.Register<IImageDownloader>(Downloader);
        Host.Services.Register<IAnalytics>(Analytics);

        // The assets are created in code and not by a content loader, so each one is given its
        // name and loaded into the host by hand before anything uses it.
        List = new VideoList { Name = "RuntimeVideoList" };
        List.Load(Host);
        FavoritesVariable = Variable("FavoritesListTag", FavoritesTag);
        NewVariable = Variable("NewListTag", NewTag);
        PlayEvent = new GameEventInt { Name = "PlayVideo" };
        PlayEvent.Load(Host);

        Canvas = Host.CreateObject("Canvas").AddComponent<Canvas>();
        // Stays inactive until the scroll component has its content and viewport.
        var viewObject = Host.CreateInactiveObject("ScrollView", Canvas.Transform);
        var view = Box(viewObject, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(400, 500));
        // Has to come after Box, which resets the position to zero.
        view.AnchoredPosition = new Vector2(100, 100);
        Viewport = Stretch(Host.CreateObject("Viewport", viewObject.Transform));
        Content = Box(Host.CreateObject("Content", Viewport.Transform), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 3000));
        Scroll = viewObject.AddComponent<BetterScrollRect>();
        Scroll.Content = Content;
        Scroll.Viewport = Viewport;
        Scroll.Horizontal = false;
        // Without inertia the content does not glide on between frames, so a position set by
        // ScrollTo is not carried further by leftover velocity.
        Scroll.Inertia = false;
        viewObject.SetActive(true);

        _templates = Host.CreateInactiveObject("[Templates]");
        Template = BuildTemplate(omitFromTemplate);
        FavoritesEmpty = Host.CreateObject("FavoritesEmpty", _templates.Transform);
        NewEmpty = Host.CreateObject("NewEmpty", _templates.Transform);
        GenericEmpty = Host.CreateObject("GenericEmpty", _templates.Transform);

        var visualizerObject = Host.CreateInactiveObject("ListVisualizer");
        // Fields are set by their names as strings, so renaming one in the visualiser is not
        // caught by the compiler and shows up only when the tests run.
        Visualizer = visualizerObject.AddComponent<VimeoListVisualizer>()
            .Set("m_RuntimeVideoList", List)
            .Set("m_VideoItemTemplate", Template)
            .Set("m_VideoItemContainer", Content.Transform)
            .Set("m_ScrollRect", Scroll)
            .Set("_FavoritesListTag", FavoritesVariable)
            .Set("_NewListTag", NewVariable)
            .Set("_FavoritesListEmptyTemplate", FavoritesEmpty)
            .Set("_NewListEmptyTemplate", NewEmpty)
            .Set("_GenericListEmptyTemplate", GenericEmpty);
        // Activated only now, with its fields filled, and then given one frame, so tests start
        // with a visualiser that has already been through its first step.
        visualizerObject.SetActive(true);
        Step();
    }

    public ScriptedImageDownloader Downloader { get; }

    public CapturedAnalytics Analytics { get; } = new();

    public VideoList List { get; }

    public StringVariable FavoritesVariable { get; }

    public StringVariable NewVariable { get; }

    public GameEventInt PlayEvent { get; }

    public Canvas Canvas { get; }

    public RectTransform Viewport { get; }

    public RectTransform Content { get; }

    public BetterScrollRect Scroll { get; }

    public VideoItem Template { get; }

    public SceneObject FavoritesEmpty { get; }

    public SceneObject NewEmpty { get; }

    public SceneObject GenericEmpty { get; }

    public VimeoListVisualizer Visualizer { get; }

    public double Now => Host.Clock.TimeAsDouble;

    /// <summary>The container's children that survive this frame's destruction: the list as it will be shown.</summary>
    public List<SceneObject> Shown
    {
        // Makes a new list on each read, in child order. If a rebuild marks three old entries for
        // destruction and adds two new ones, the container can hold five children within that
        // frame while this returns two.
        get
        {
            var shown = new List<SceneObject>();
            for (int i = 0; i < Content.Transform.ChildCount; i++)
            {
                var child = Content.Transform.GetChild(i).SceneObject;
                if (!child.IsDestroyPending && !child.IsDestroyed) shown.Add(child);
            }

            return shown;
        }
    }

    /// <summary>
    /// Wraps each shown child without checking it. A child that has no VideoItem is wrapped too,
    /// and only reading a property such as VideoId fails.
    /// </summary>
    public List<Entry> Entries => Shown.Select(o => new Entry(o)).ToList();

    /// <summary>
    /// A lazy query, as is Errors: the filter runs when the result is enumerated, not when the
    /// property is read.
    /// </summary>
    public IEnumerable<string> Warnings => LogSink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public IEnumerable<string> Errors => LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>
    /// The address AddVideos gives a video, so a test can work out from an id which download to
    /// expect.
    /// </summary>
    public static string Url(int id) => "https://pictures.test/" + id.ToString(CultureInfo.InvariantCulture) + ".jpg";

    /// <summary>Adds <paramref name="count"/> videos with ids from <see cref="FirstId"/> up, in that catalogue order.</summary>
    public List<VideoList.VideoData> AddVideos(int count, string[]? tags = null, int duration = 125)
    {
        // Ids continue from the number of entries already in the list. On a fresh rig,
        // AddVideos(3) creates 100 to 102, and a following AddVideos(2) creates 103 and 104 and
        // returns only those two.
        int first = List.Entries.Count;
        for (int i = 0; i < count; i++)
        {
            int id = FirstId + first + i;
            string idText = id.ToString(CultureInfo.InvariantCulture);
            // Null tags become "nature", while an empty array is passed on as it is and gives a
            // video without tags.
            List.Add(new ServiceVideo { id = id, uri = "/videos/" + idText, name = "Video " + idText }, tags ?? ["nature"], Url(id), duration);
        }

        return List.Entries.Skip(first).ToList();
    }

    /// <summary>
    /// Calls the visualiser directly, with no event channel between, and does not step, so a test
    /// can look at the list within the same frame.
    /// </summary>
    public void Build(string? tag) => Visualizer.VisualizeVideosByTag(tag);


    /// <summary>Scrolls the content so its top is <paramref name="a"/> above the viewport's top.</summary>
    public void ScrollTo(float a) => Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, a);

    /// <summary>
    /// Reuses a RectTransform the object already has and adds one otherwise. The position is reset
    /// to zero each time, so callers that need an offset set it afterwards.
    /// </summary>
    private static RectTransform Box(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var rect = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// Anchors at the parent's corners with a zero size delta give the object its parent's size.
    /// </summary>
    private static RectTransform Stretch(SceneObject obj) => Box(obj, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);

    /// <summary>
    /// The initial value is set before Load, so it is in place by the time the variable is loaded.
    /// </summary>
    private StringVariable Variable(string name, string value)
    {
        var variable = new StringVariable { Name = name };
        variable.Set("InitialValue", value);
        variable.Load(Host);
        return variable;
    }

    /// <summary>
    /// Leaving out a part also leaves out what hangs below it: without "Info" there is no
    /// "Duration", and without "ExitTime" no "Bar". "Shade" and "Label" cannot be omitted by name,
    /// and a name that matches no part has no effect.
    /// </summary>
    private VideoItem BuildTemplate(string[] omit)
    {
        bool Has(string name) => !omit.Contains(name);
        var root = Host.CreateObject("Entry", _templates.Transform);
        Box(root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(400, 100));
        var item = root.AddComponent<VideoItem>().Set("m_OnPlayVideoEvent", PlayEvent);
        // Leaves a bare root that carries only its rect and VideoItem; even "Title" is missing,
        // since it is added further down.
        if (!Has("Target")) return item;

        // Must be the root's first child, because Entry.Target reads child 0. "Title" is therefore
        // added last.
        var target = Host.CreateObject("Target", root.Transform);
        Stretch(target);
        // A known dark grey, so ThumbnailColor can show whether building an entry changed the
        // colour.
        target.AddComponent<RawImage>().Color = new Engine.Rendering.Color(0.2f, 0.2f, 0.2f);
        var button = target.AddComponent<Button>();
        // Starts off, so a test that finds an entry Tappable knows the flag was switched on after
        // the template was made.
        button.Interactable = false;
        button.onClick.AddCall(item, nameof(VideoItem.RaisePlayEvent), ArgumentMode.None);

        Stretch(Host.CreateObject("Shade", target.Transform));
        if (Has("Loading")) Stretch(Host.CreateObject("Loading", target.Transform)).SceneObject.AddComponent<Image>();
        if (Has("Info"))
        {
            var info = Stretch(Host.CreateObject("Info", target.Transform));
            if (Has("Duration")) Stretch(Host.CreateObject("Duration", info.Transform)).SceneObject.AddComponent<Text>();
        }

        if (Has("Favorite"))
        {
            var favorite = Host.CreateObject("Favorite", target.Transform);
            Stretch(favorite).SceneObject.AddComponent<Image>();
            favorite.SetActive(false);
        }

        if (Has("ExitTime"))
        {
            var exitTime = Host.CreateObject("ExitTime", target.Transform);
            Stretch(exitTime);
            // Both horizontal anchors are 0, so the bar has no width at first. Its right anchor is
            // the fraction of the parent it covers: 0.3 would fill 30 percent.
            if (Has("Bar")) Box(Host.CreateObject("Bar", exitTime.Transform), new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(0, 0));
            exitTime.SetActive(false);
        }

        if (Has("NoPicture"))
        {
            var tile = Host.CreateObject("NoPicture", target.Transform);
            // The tile and its label lie over the button's picture, so they are kept from taking
            // pointer hits meant for the button; "Title" is treated the same way.
            Stretch(tile).SceneObject.AddComponent<Image>().RaycastTarget = false;
            Stretch(Host.CreateObject("Label", tile.Transform)).SceneObject.AddComponent<Text>().RaycastTarget = false;
            tile.SetActive(false);
        }

        if (Has("Title")) Stretch(Host.CreateObject("Title", root.Transform)).SceneObject.AddComponent<Text>().RaycastTarget = false;

        return item;
    }

    /// <summary>One built list entry, read through the template's structure.</summary>
    internal sealed class Entry(SceneObject root)
    {
        public SceneObject Root { get; } = root;

        public SceneObject Target => Root.Transform.GetChild(0).SceneObject;

        public int VideoId => Root.GetComponent<VideoItem>()!.VideoID;

        public Texture? Thumbnail => Target.GetComponent<RawImage>()!.Texture;

        public Engine.Rendering.Color ThumbnailColor => Target.GetComponent<RawImage>()!.Color;

        public bool Tappable => Target.GetComponent<Button>()!.Interactable;

        /// <summary>
        /// Expects the part to exist, as do Favorite, ExitShown and ExitBarEnd. With a rig that
        /// omits the part, reading the property throws.
        /// </summary>
        public bool Loading => Target.Transform.Find("Loading")!.SceneObject.ActiveSelf;

        /// <summary>
        /// Tolerates a missing part and returns an empty string, as Title does, so an empty result
        /// does not tell a missing text from a blank one.
        /// </summary>
        public string Duration => Target.Transform.Find("Info/Duration")?.SceneObject.GetComponent<Text>()!.Content ?? "";

        public bool Favorite => Target.Transform.Find("Favorite")!.SceneObject.ActiveSelf;

        public bool ExitShown => Target.Transform.Find("ExitTime")!.SceneObject.ActiveSelf;

        public float ExitBarEnd => Target.Transform.Find("ExitTime/Bar")!.SceneObject.GetComponent<RectTransform>()!.AnchorMax.X;

        /// <summary>
        /// Read from the computed rect and not from the size delta, so it is the height after
        /// layout.
        /// </summary>
        public float Height => Root.GetComponent<RectTransform>()!.Rect.Height;

        public string Title => Root.Transform.Find("Title")?.SceneObject.GetComponent<Text>()!.Content ?? "";

        /// <summary>The plain tile's text while it shows, null while it is hidden.</summary>
        public string? NoPicture => Target.Transform.Find("NoPicture") is { } tile && tile.SceneObject.ActiveSelf
            ? tile.Find("Label")!.SceneObject.GetComponent<Text>()!.Content
            : null;
    }
}
