using System.Globalization;
using System.Text;

namespace VideoLibrary.Desktop.Diagnostics;

/// <summary>
/// The frame-time report of <c>--stats FILE</c>: every frame's time split into its phases, the
/// collections and allocation it saw, and, at the end of the run, a summary with the longest frames
/// and the phase each one spent most of its time in.
/// </summary>
public sealed class FrameStats
{
    /// <summary>A frame longer than this is counted as a long frame (two frames at 60 Hz).</summary>
    public const double LongFrameMilliseconds = 33.0;

    /// <summary>How many of the longest frames the summary lists.</summary>
    public const int LongestListed = 20;

    /// <summary>The phases a frame is split into, in the order they run.</summary>
    public enum Phase
    {
        /// <summary>The app's own frame: input, the engine's components, routines and posted work.</summary>
        Update,

        /// <summary>Drawing the scene and the UI, without the uploads.</summary>
        Draw,

        /// <summary>Sending textures and meshes to the GPU.</summary>
        Upload,

        /// <summary>Writing the screenshots asked for this frame.</summary>
        Capture,

        /// <summary>Showing the frame: the buffer swap, the window's events and the wait for the frame rate.</summary>
        Present,
    }

    /// <summary>
    /// One frame's figures, in milliseconds. The draw's split (<paramref name="Scene"/>,
    /// <paramref name="Post"/>, <paramref name="Ui"/>) holds the uploads made in each part, so it adds
    /// up to draw and upload together; <paramref name="Swap"/> is the part of the present spent in the
    /// buffer swap, <paramref name="Posted"/> the posted main-thread work run in the wait after it, and
    /// <paramref name="GcPause"/> the time the runtime held its threads for collections during the frame,
    /// and <paramref name="PageFaults"/> the pages the whole process faulted in meanwhile without a disk read.
    /// </summary>
    public readonly record struct Frame(
        int Number,
        double AppSeconds,
        double Update,
        double Draw,
        double Upload,
        double Capture,
        double Present,
        int Gen0,
        int Gen1,
        int Gen2,
        long AllocatedBytes,
        double Scene = 0,
        double Post = 0,
        double Ui = 0,
        double Swap = 0,
        double Posted = 0,
        double GcPause = 0,
        long PageFaults = 0)
    {
        /// <summary>The whole frame, from the start of its update to the end of its present.</summary>
        public double Total => Update + Draw + Upload + Capture + Present;

        /// <summary>The phase this frame spent the most time in.</summary>
        public Phase Longest
        {
            get
            {
                var phase = Phase.Update;
                double longest = Update;
                if (Draw > longest) (phase, longest) = (Phase.Draw, Draw);
                if (Upload > longest) (phase, longest) = (Phase.Upload, Upload);
                if (Capture > longest) (phase, longest) = (Phase.Capture, Capture);
                if (Present > longest) phase = Phase.Present;
                return phase;
            }
        }
    }

    private readonly List<Frame> _frames = new(4096);

    /// <summary>The frames recorded so far.</summary>
    public IReadOnlyList<Frame> Frames => _frames;

    /// <summary>Adds one frame.</summary>
    public void Add(in Frame frame) => _frames.Add(frame);

    /// <summary>The <paramref name="count"/> longest frames, longest first (the earlier of two equal ones first).</summary>
    public IReadOnlyList<Frame> Longest(int count) =>
        _frames.OrderByDescending(f => f.Total).ThenBy(f => f.Number).Take(count).ToList();

    /// <summary>The frame time below which <paramref name="fraction"/> of the frames lie (nearest rank), or 0 with no frames.</summary>
    public double Percentile(double fraction)
    {
        if (_frames.Count == 0) return 0;
        var totals = _frames.Select(f => f.Total).Order().ToArray();
        int rank = (int)Math.Ceiling(fraction * totals.Length);
        return totals[Math.Clamp(rank - 1, 0, totals.Length - 1)];
    }

    private static double GenerationMb(GCMemoryInfo heap, int generation) =>
        generation < heap.GenerationInfo.Length ? heap.GenerationInfo[generation].SizeAfterBytes / 1048576.0 : 0;

    /// <summary>Writes the report: a summary in lines starting with '#', then one tab-separated line a frame under a header line.</summary>
    public void Write(TextWriter writer)
    {
        var c = CultureInfo.InvariantCulture;
        int longFrames = _frames.Count(f => f.Total > LongFrameMilliseconds);
        double max = _frames.Count == 0 ? 0 : _frames.Max(f => f.Total);
        writer.WriteLine(string.Create(c, $"# frames {_frames.Count}; frame ms median {Percentile(0.5):0.00}, p99 {Percentile(0.99):0.00}, max {max:0.00}; over {LongFrameMilliseconds:0} ms: {longFrames}"));
        writer.WriteLine(string.Create(c, $"# collections gen0 {_frames.Sum(f => f.Gen0)}, gen1 {_frames.Sum(f => f.Gen1)}, gen2 {_frames.Sum(f => f.Gen2)}; paused for them {_frames.Sum(f => f.GcPause):0.0} ms; allocated on the frame thread {_frames.Sum(f => f.AllocatedBytes) / 1048576.0:0.0} MB"));
        var heap = GC.GetGCMemoryInfo();
        writer.WriteLine(string.Create(c, $"# managed heap at the end (as of the last collection): {heap.HeapSizeBytes / 1048576.0:0.0} MB in use, {heap.TotalCommittedBytes / 1048576.0:0.0} MB committed, {heap.FragmentedBytes / 1048576.0:0.0} MB free in it; large objects {GenerationMb(heap, 3):0.0} MB, pinned {GenerationMb(heap, 4):0.0} MB, gen2 {GenerationMb(heap, 2):0.0} MB; live now {GC.GetTotalMemory(false) / 1048576.0:0.0} MB"));
        var faults = _frames.Skip(1).Select(f => f.PageFaults).Order().ToArray();
        writer.WriteLine(string.Create(c, $"# page faults (whole process) {_frames.Sum(f => f.PageFaults)}; after the first frame median {(faults.Length == 0 ? 0 : faults[(faults.Length - 1) / 2])} a frame, most {(faults.Length == 0 ? 0 : faults[^1])}"));
        writer.WriteLine("# longest frames:");
        foreach (var f in Longest(LongestListed))
        {
            writer.WriteLine(string.Create(c, $"#   frame {f.Number} at {f.AppSeconds:0.000} s: {f.Total:0.00} ms, mostly {Name(f.Longest)} (update {f.Update:0.00}, draw {f.Draw:0.00}, upload {f.Upload:0.00}, capture {f.Capture:0.00}, present {f.Present:0.00}; draw split scene {f.Scene:0.00}, post {f.Post:0.00}, ui {f.Ui:0.00}; swap {f.Swap:0.00}, posted work {f.Posted:0.00}; collections {f.Gen0}/{f.Gen1}/{f.Gen2}, paused {f.GcPause:0.00}; {f.AllocatedBytes / 1024.0:0} KB allocated; {f.PageFaults} page faults)"));
        }

        writer.WriteLine("frame\tapp_s\ttotal_ms\tupdate_ms\tdraw_ms\tupload_ms\tcapture_ms\tpresent_ms\tgen0\tgen1\tgen2\talloc_kb\tscene_ms\tpost_ms\tui_ms\tswap_ms\tposted_ms\tgc_pause_ms\tpage_faults\tphase");
        var line = new StringBuilder();
        foreach (var f in _frames)
        {
            line.Clear();
            line.Append(c, $"{f.Number}\t{f.AppSeconds:0.0000}\t{f.Total:0.000}\t{f.Update:0.000}\t{f.Draw:0.000}\t{f.Upload:0.000}\t{f.Capture:0.000}\t{f.Present:0.000}\t{f.Gen0}\t{f.Gen1}\t{f.Gen2}\t{f.AllocatedBytes / 1024.0:0.0}\t{f.Scene:0.000}\t{f.Post:0.000}\t{f.Ui:0.000}\t{f.Swap:0.000}\t{f.Posted:0.000}\t{f.GcPause:0.000}\t{f.PageFaults}\t{Name(f.Longest)}");
            writer.WriteLine(line);
        }
    }

    /// <summary>Writes the report to <paramref name="path"/>, making missing folders.</summary>
    public void Save(string path)
    {
        if (Path.GetDirectoryName(path) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        using var writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
        Write(writer);
    }

    /// <summary>The phase's name as the report writes it.</summary>
    public static string Name(Phase phase) => phase switch
    {
        Phase.Update => "update",
        Phase.Draw => "draw",
        Phase.Upload => "upload",
        Phase.Capture => "capture",
        _ => "present",
    };
}
