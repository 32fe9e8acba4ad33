/*
 * Times main-thread work on an engine host without a window, in two parts that Run starts in
 * order: building a list, then scrolling one. RunBuilds drives a single ListScene, alternating the
 * app's own build with bare template copies and checking at the end that the work really happened.
 * RunScrolling drives four ScrollScene instances and reports each against the first one's median.
 * Both go through Time for wall-clock milliseconds and read the thread's allocation counter around
 * the work. Each scene owns a host and a temporary data directory, and a frame runs only when the
 * driver calls Step.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Bench;

/// <summary>
/// The list view's main-thread costs on a headless host:
/// <list type="bullet">
/// <item>one <c>VisualizeVideosByTag</c> building a 1,000-entry list whose thumbnails are all cached, against the
/// floor of that work, 1,000 bare copies of the same entry template under the same container; and the frame
/// after the build (the end-of-frame height pass of every entry and the destruction of the previous list);</item>
/// <item>the frame cost of scrolling with the <see cref="ScrollListOptimizer"/> on, a 10,000-entry list against a
/// 10-entry list, both scrolled over the same 900 units so the same six or seven items are visible; and the
/// 10,000-entry list without the optimiser for contrast.</item>
/// </list>
/// </summary>
internal static class ListBuildDriver
{
    /// <summary>
    /// Sizes the scene, the bare copies, the final check and the per-entry column alike, so both
    /// variants are divided by the same count.
    /// </summary>
    private const int BuildEntries = 1_000;
    /// <summary>
    /// At 12 units a frame one sweep over 900 units takes 75 frames, so 600 frames are four full
    /// trips there and back.
    /// </summary>
    private const int WarmupFrames = 600;
    private const double Frame = 1.0 / 60;

    /// <summary>Runs the driver; "--rounds N" changes the number of measured builds, "--frames N" the scrolled frames.</summary>
    public static int Run(string[] args)
    {
        int rounds = 30, frames = 3_000;
        // Options are read as name and value pairs: a name that matches neither is skipped
        // together with its value, and a last name without a value is ignored.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }

        RunBuilds(rounds);
        Console.WriteLine();
        RunScrolling(frames);
        return 0;
    }

    /// <summary>
    /// Figures are collected per round as build, following frame and bare copies; times are
    /// reported as medians, allocations as means over the measured rounds.
    /// </summary>
    private static void RunBuilds(int rounds)
    {
        using var list = new ListScene(BuildEntries);
        var build = new List<double>();
        var after = new List<double>();
        var bare = new List<double>();
        long buildBytes = 0, bareBytes = 0;
        // Three warm-up rounds of each; then the two alternate so drift touches both alike.
        for (int round = -3; round < rounds; round++)
        {
            // The counter covers this thread only, and it is read right before and after each
            // piece of work, so the frame at the next step does not count towards the build's
            // bytes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            double b = Time(() => list.Visualizer.VisualizeVideosByTag("nature"));
            long mid = GC.GetAllocatedBytesForCurrentThread();
            // Timed apart from the build because the build leaves work for the end of the frame;
            // without this step the previous list would still be there when the next round starts.
            double f = Time(list.Step);
            long beforeBare = GC.GetAllocatedBytesForCurrentThread();
            double c = Time(list.BareCopies);
            long afterBare = GC.GetAllocatedBytesForCurrentThread();
            // Untimed: it finishes the removal of the previous bare copies, so that the next
            // round's build does not pay for it.
            list.Step();
            // Rounds -3, -2 and -1 do all the work but record nothing, so the default of 30 gives
            // 33 passes and 30 samples.
            if (round < 0) continue;
            build.Add(b);
            after.Add(f);
            bare.Add(c);
            buildBytes += mid - before;
            bareBytes += afterBare - beforeBare;
        }

        // Guards the figures: exactly one list's worth of children shows that the last build ran
        // and the one before it was removed, and zero downloads shows that no thumbnail was
        // requested. Otherwise the run fails instead of printing numbers for different work.
        if (list.Content.Transform.ChildCount != BuildEntries || list.Downloads != 0) throw new InvalidOperationException("the builds did not run as measured");
        double buildMs = BenchStats.Median(build), bareMs = BenchStats.Median(bare);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"list build: {BuildEntries} entries, thumbnails cached, {rounds} rounds after 3 warm-up rounds"));
        Console.WriteLine($"{"variant",-50} {"median ms",10} {"µs/entry",9} {"KB/build",9}");
        Row("VisualizeVideosByTag (one call)", buildMs, buildBytes / rounds);
        // The -1 marks that no bytes were measured for this row; Row prints a blank cell for it.
        Row("  the frame after it (heights, previous list gone)", BenchStats.Median(after), -1);
        Row("bare Instantiate of the template ×1,000", bareMs, bareBytes / rounds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio build / bare copies: {buildMs / bareMs:F2}"));
    }

    /// <summary>
    /// The four scenes are all built and warmed up before the first is measured, so they share the
    /// same process state. The order of the array matters, since the first scene supplies the
    /// baseline for the ratio column.
    /// </summary>
    private static void RunScrolling(int frames)
    {
        var scenes = new (string Name, ScrollScene Scene)[]
        {
            ("10 entries, optimiser on", new ScrollScene(10, optimized: true)),
            ("10,000 entries, optimiser on", new ScrollScene(10_000, optimized: true)),
            ("10,000 entries, no optimiser", new ScrollScene(10_000, optimized: false)),
            ("10,000 entries, optimiser, at rest", new ScrollScene(10_000, optimized: true, still: true)),
        };
        foreach (var (_, scene) in scenes)
        {
            for (int i = 0; i < WarmupFrames; i++) scene.ScrollFrame();
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scrolling: {frames} frames after {WarmupFrames} warm-up frames, 60 frames per second, 12 units a frame"));
        Console.WriteLine($"{"scene",-36} {"median µs",10} {"p99 µs",8} {"median ratio",13} {"bytes/frame",12}");
        double baseline = 0;
        foreach (var (name, scene) in scenes)
        {
            var times = new double[frames];
            // The delegate and the array of times are created before the counter is read, so the
            // bytes per frame hold the scene's allocations and not the loop's own.
            Action frame = scene.ScrollFrame;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) times[i] = Time(frame) * 1000;
            // Taken before sorting and printing, whose allocations would otherwise be charged to
            // the frames.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            // With the default 3,000 frames the sorted array gives the median at index 1,500 and
            // the 99th percentile at index 2,970, which leaves 29 slower frames above it.
            double median = times[frames / 2];
            // Zero means not yet set, so only the first scene fills it and its own ratio prints as
            // 1.0.
            if (baseline == 0) baseline = median;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-36} {median,10:F1} {times[(int)(frames * 0.99)],8:F1} {median / baseline,13:F1} {(double)bytes / frames,12:F1}"));
            scene.Dispose();
        }
    }

    /// <summary>
    /// Converts milliseconds per build to microseconds per entry: 5 ms over 1,000 entries prints
    /// 5.00. Bytes are cut down to whole KB, and a negative count leaves the cell empty.
    /// </summary>
    private static void Row(string name, double ms, long bytes) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-50} {ms,10:F2} {ms * 1000 / BuildEntries,9:F2} {(bytes < 0 ? "" : (bytes / 1024).ToString(CultureInfo.InvariantCulture)),9}"));

    private static double Time(Action work)
    {
#pragma warning disable RS0030 // a benchmark driver measures the wall clock by design
        long start = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
#pragma warning restore RS0030
    }

    /// <summary>
    /// Returns the target so that calls can be nested to fill several fields in one expression. A
    /// name found nowhere in the hierarchy throws, so a renamed field stops the benchmark during
    /// setup.
    /// </summary>
    private static T Set<T>(T target, string field, object? value)
        where T : class
    {
        // Editor-set fields, filled by name as the authored-data loader fills them.
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            // Each type is searched for its own declarations only, and the loop climbs to the
            // base, because reflection does not return a base class's private fields when asked
            // through a derived type.
            var f = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is null) continue;
            f.SetValue(target, value);
            return target;
        }

        throw new MissingFieldException(target.GetType().Name, field);
    }

    private static EngineHost NewHost(string dataDirectory) =>
        new(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = dataDirectory, Log = new DebugLog() });

    /// <summary>
    /// Reuses the object's RectTransform if it has one. The position is reset to zero, so a caller
    /// that wants another must set it after this call.
    /// </summary>
    private static RectTransform Rect(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var rect = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>A host with the app's list view: canvas, scroll view, entry template and a catalogue of cached entries.</summary>
    private sealed class ListScene : IDisposable
    {
        private readonly string _data = Directory.CreateTempSubdirectory("list-build-bench-").FullName;
        private readonly EngineHost _host;
        private readonly SceneObject _template;
        private readonly CountingDownloader _downloader = new();
        private readonly RectTransform _bareContainer;

        public ListScene(int entries)
        {
            _host = NewHost(_data);
            // Registered before the catalogue is loaded and the visualizer exists, so that image
            // requests made through this service reach the counter.
            _host.Services.Register<IImageDownloader>(_downloader);
            var catalogue = new VideoList { Name = "RuntimeVideoList" };
            catalogue.Load(_host);
            var thumbnail = new Texture(640, 360);
            for (int i = 0; i < entries; i++)
            {
                // Every entry carries the tag that RunBuilds asks for, so one build covers the
                // whole catalogue.
                catalogue.Add(new ServiceVideo { id = 1000 + i }, ["nature"], "https://pictures.test/" + i.ToString(CultureInfo.InvariantCulture) + ".jpg", 60 + i);
                // All entries share one texture, which makes each thumbnail count as cached;
                // indexing by i relies on Add appending in order.
                catalogue.Entries[i].texture = thumbnail;
                // Mixes the entry states: 334 of 1,000 entries are favourites, and the exit times
                // cycle through 0, 0.1 up to 0.9.
                catalogue.Entries[i].userData.Favorited = i % 3 == 0;
                catalogue.Entries[i].userData.NormalizedExitTime = (i % 10) / 10f;
            }

            var canvas = _host.CreateObject("Canvas").AddComponent<Canvas>();
            // Created inactive and switched on only after the scroll component has its content and
            // viewport, so that it never becomes active half wired.
            var view = _host.CreateInactiveObject("ScrollView", canvas.Transform);
            Rect(view, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 1000));
            var viewport = Rect(_host.CreateObject("Viewport", view.Transform), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
            Content = Rect(_host.CreateObject("Content", viewport.Transform), new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 3000));
            // A sibling of the list's content with the same anchors and size, so the bare copies
            // are parented under like conditions without mixing with the list's children.
            _bareContainer = Rect(_host.CreateObject("BareCopies", viewport.Transform), new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 3000));
            var scroll = view.AddComponent<BetterScrollRect>();
            scroll.Content = Content;
            scroll.Viewport = viewport;
            view.SetActive(true);

            // The inactive holder keeps the template itself out of the running scene; only copies
            // placed under an active container take part in frames.
            var holder = _host.CreateInactiveObject("[Templates]");
            _template = ListEntry(holder.Transform);
            var visualizerObject = _host.CreateInactiveObject("ListVisualizer");
            // The visualizer's fields are filled by name while its object is still inactive, so
            // the references are in place when it is activated below.
            Visualizer = Set(Set(Set(Set(visualizerObject.AddComponent<VimeoListVisualizer>(),
                "m_RuntimeVideoList", catalogue),
                "m_VideoItemTemplate", _template.GetComponent<VideoItem>()),
                "m_VideoItemContainer", Content.Transform),
                "m_ScrollRect", scroll);
            visualizerObject.SetActive(true);
            Step();
        }

        public VimeoListVisualizer Visualizer { get; }

        public RectTransform Content { get; }

        public int Downloads => _downloader.Count;

        public void Step() => _host.Step(Frame);

        /// <summary>The floor of a build: the previous copies removed and as many template copies made, under a container like the list's.</summary>
        public void BareCopies()
        {
            var container = _bareContainer.Transform;
            // Counting upwards is right only because Destroy leaves the child in place until the
            // frame ends; removal on the spot would shift the indices and skip every other copy.
            for (int i = 0; i < container.ChildCount; i++) _host.Destroy(container.GetChild(i).SceneObject);
            for (int i = 0; i < BuildEntries; i++) _host.Instantiate(_template, container).Transform.LocalScale = Vector3.One;
        }

        public void Dispose() => Directory.Delete(_data, recursive: true);

        /// <summary>
        /// Builds the entry by hand, with the favourite mark and exit-time bar switched off in the
        /// template. Both the visualizer and BareCopies copy this same object, which is what makes
        /// their ratio meaningful.
        /// </summary>
        private SceneObject ListEntry(Transform parent)
        {
            var root = _host.CreateObject("Entry", parent);
            Rect(root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(400, 100));
            root.AddComponent<VideoItem>();
            var target = _host.CreateObject("Target", root.Transform);
            Rect(target, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
            target.AddComponent<RawImage>();
            target.AddComponent<Button>().Interactable = false;
            _host.CreateObject("Shade", target.Transform).AddComponent<Image>();
            _host.CreateObject("Loading", target.Transform).AddComponent<Image>();
            var info = _host.CreateObject("Info", target.Transform);
            info.AddComponent<RectTransform>();
            _host.CreateObject("Duration", info.Transform).AddComponent<Text>();
            var favorite = _host.CreateObject("Favorite", target.Transform);
            favorite.AddComponent<Image>();
            favorite.SetActive(false);
            var exitTime = _host.CreateObject("ExitTime", target.Transform);
            exitTime.AddComponent<RectTransform>();
            Rect(_host.CreateObject("Bar", exitTime.Transform), Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero).SceneObject.AddComponent<Image>();
            exitTime.SetActive(false);
            return root;
        }
    }

    /// <summary>A scroll view with <c>n</c> items 200 high placed by their centres, scrolled back and forth over 900 units.</summary>
    private sealed class ScrollScene : IDisposable
    {
        private readonly string _data = Directory.CreateTempSubdirectory("list-scroll-bench-").FullName;
        private readonly EngineHost _host;
        private readonly RectTransform _content;
        /// <summary>
        /// Units per frame, with the sign as direction; it is only ever 12, -12 or 0, so the exact
        /// comparison with zero is reliable.
        /// </summary>
        private float _step;

        public ScrollScene(int items, bool optimized, bool still = false)
        {
            _step = still ? 0f : 12f;
            _host = NewHost(_data);
            var canvas = _host.CreateObject("Canvas").AddComponent<Canvas>();
            var view = _host.CreateInactiveObject("ScrollView", canvas.Transform);
            Rect(view, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 1000));
            var viewport = Rect(_host.CreateObject("Viewport", view.Transform), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
            // Ten items give a height of 2,000 against a view of 1,000, so even the shortest list
            // has room for the 900 units scrolled.
            _content = Rect(_host.CreateObject("Content", viewport.Transform), new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 200 * items));
            for (int i = 0; i < items; i++)
            {
                var item = _host.CreateObject("Item", _content.Transform);
                var rect = Rect(item, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(400, 200));
                // Item 0 has its centre at -100 and covers 0 to -200, item 1 has it at -300, so
                // the items touch without gaps.
                rect.AnchoredPosition = new Vector2(0, -100 - (200 * i));
                item.AddComponent<RawImage>();
                _host.CreateObject("Duration", item.Transform).AddComponent<Text>();
            }

            var scroll = view.AddComponent<BetterScrollRect>();
            scroll.Content = _content;
            scroll.Viewport = viewport;
            scroll.Horizontal = false;
            // Without inertia the scroll component adds no glide of its own to the positions that
            // ScrollFrame sets.
            scroll.Inertia = false;
            if (optimized) view.AddComponent<ScrollListOptimizer>();
            view.SetActive(true);
            _host.Step(Frame);
        }

        /// <summary>Moves the content by 12 units (turning at 0 and 900), unless the scene stands still, and runs one frame.</summary>
        public void ScrollFrame()
        {
            if (_step == 0f)
            {
                _host.Step(Frame);
                return;
            }

            float y = _content.AnchoredPosition.Y + _step;
            // The turn takes effect on the next frame: from 888 the content reaches 900 and the
            // step becomes -12, then it returns to 888. At 0 the step turns positive again.
            if (y >= 900f || y <= 0f) _step = -_step;
            _content.AnchoredPosition = new Vector2(0, Math.Clamp(y, 0f, 900f));
            _host.Step(Frame);
        }

        public void Dispose() => Directory.Delete(_data, recursive: true);
    }

    /// <summary>Counts requests; a build with cached thumbnails must make none.</summary>
    private sealed class CountingDownloader : IImageDownloader
    {
        public int Count { get; private set; }

        public ImageDownload Download(string url)
        {
            // Only the count matters to the benchmark; RunBuilds reads it once, after all rounds,
            // warm-up included.
            Count++;
            return new ImageDownload(url);
        }
    }
}
