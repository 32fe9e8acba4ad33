/*
 * Checks how one frame's time is split into phases and how a run of frames is summarised as text.
 * The timer tests move a ManualTimeSource by hand between Begin, Updated, Drawn, Captured and End,
 * called in that order, so each gap belongs to a known phase. UploadMeter and DrawPassMeter are
 * shared with the timer: the test marks work on them during the draw, and the timer uses the marks
 * to divide it. End adds the finished frame to timer.Stats, where the assertions read it. The
 * summary tests skip the timer and fill a FrameStats directly.
 */
using VideoLibrary.Desktop.Diagnostics;
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Tests.Diagnostics;

public sealed class FrameStatsTests
{
    /// <summary>
    /// Each row gives update, draw, upload, capture and present in milliseconds, then the phase
    /// that must be named.
    /// </summary>
    public static TheoryData<double, double, double, double, double, FrameStats.Phase> PhaseCases => new()
    {
        { 40, 2, 1, 0, 10, FrameStats.Phase.Update },
        { 1, 30, 2, 0, 3, FrameStats.Phase.Draw },
        { 1, 2, 25, 0, 3, FrameStats.Phase.Upload },
        { 1, 2, 0, 50, 3, FrameStats.Phase.Capture },
        { 0.5, 1, 0, 0, 15, FrameStats.Phase.Present },
        // A tie goes to the earlier phase, so a frame split evenly is blamed on its first part.
        { 10, 10, 0, 0, 10, FrameStats.Phase.Update },
    };

    [Theory]
    [MemberData(nameof(PhaseCases))]
    public void Longest_OnePhaseDominates_NamesThatPhase(double update, double draw, double upload, double capture, double present, FrameStats.Phase expected)
    {
        // After the frame number, the app time and the five phases come four counts: collections
        // of gen0, gen1 and gen2, and allocated bytes.
        var frame = new FrameStats.Frame(1, 0, update, draw, upload, capture, present, 0, 0, 0, 0);

        Assert.Equal(expected, frame.Longest);
        // Compared to nine decimals, because summing doubles in another order may change the last
        // bits.
        Assert.Equal(update + draw + upload + capture + present, frame.Total, 9);
    }

    [Fact]
    public void FrameTimer_PhasesOnAManualClock_SplitsTheFrameAndTakesUploadsOutOfDrawing()
    {
        var clock = new ManualTimeSource();
        var uploads = new UploadMeter();
        var timer = new FrameTimer(clock, uploads);

        timer.Begin();
        clock.Advance(0.004);
        timer.Updated();
        clock.Advance(0.001);
        // The upload runs inside the draw: 1 + 30 + 2 = 33 ms pass between Updated and Drawn, and
        // taking out the metered 30 leaves 3 for Draw.
        double start = uploads.Begin();
        clock.Advance(0.030);
        uploads.End(start);
        clock.Advance(0.002);
        timer.Drawn();
        clock.Advance(0.0005);
        timer.Captured();
        // Swapped is not called here, and the time from Captured to End still counts as Present.
        clock.Advance(0.010);
        timer.End(appSeconds: 1.5);

        var frame = Assert.Single(timer.Stats.Frames);
        Assert.Equal(1, frame.Number);
        Assert.Equal(1.5, frame.AppSeconds);
        Assert.Equal(4.0, frame.Update, 6);
        Assert.Equal(3.0, frame.Draw, 6);
        Assert.Equal(30.0, frame.Upload, 6);
        Assert.Equal(0.5, frame.Capture, 6);
        Assert.Equal(10.0, frame.Present, 6);
        Assert.Equal(FrameStats.Phase.Upload, frame.Longest);
        Assert.Equal(1, uploads.Count);
    }

    public static TheoryData<bool, bool, double, double, double> DrawSplitCases => new()
    {
        // scene marked, post marked -> scene, post, ui (ms); the draw starts at 5 ms, the scene's calls
        // end at 12, the post pass at 20, the UI at 23.
        { true, true, 7, 8, 3 },
        // No post pass this frame: what follows the scene is the UI.
        { true, false, 7, 0, 11 },
        // The scene covered by the overlay: nothing but the UI is drawn.
        { false, false, 0, 0, 18 },
    };

    /// <summary>
    /// The clock moves by the same steps whether or not a mark is made, so the draw lasts 7 + 8 + 3
    /// = 18 ms in each case. Without the post mark its 8 ms go to the UI: 8 + 3 = 11.
    /// </summary>
    [Theory]
    [MemberData(nameof(DrawSplitCases))]
    public void FrameTimer_DrawPassesMarked_SplitsTheDrawAtTheMarks(bool scene, bool post, double sceneMs, double postMs, double uiMs)
    {
        var clock = new ManualTimeSource();
        var passes = new DrawPassMeter();
        var timer = new FrameTimer(clock, new UploadMeter(), passes);

        timer.Begin();
        clock.Advance(0.005);
        timer.Updated();
        clock.Advance(0.007);
        if (scene) passes.SceneDone();
        clock.Advance(0.008);
        if (post) passes.PostDone();
        clock.Advance(0.003);
        timer.Drawn();
        timer.Captured();
        clock.Advance(0.001);
        timer.End(0);

        var frame = Assert.Single(timer.Stats.Frames);
        Assert.Equal(sceneMs, frame.Scene, 6);
        Assert.Equal(postMs, frame.Post, 6);
        Assert.Equal(uiMs, frame.Ui, 6);
        Assert.Equal(18.0, frame.Scene + frame.Post + frame.Ui, 6);
    }

    /// <summary>
    /// Both meters live longer than a frame, so marks left from the first must not be taken for the
    /// second's.
    /// </summary>
    [Fact]
    public void FrameTimer_MarksOfAnEarlierFrame_DoNotSplitAFrameDrawnWithoutThem()
    {
        var clock = new ManualTimeSource();
        var passes = new DrawPassMeter();
        var timer = new FrameTimer(clock, new UploadMeter(), passes);
        timer.Begin();
        timer.Updated();
        clock.Advance(0.010);
        passes.SceneDone();
        passes.PostDone();
        timer.Drawn();
        timer.Captured();
        timer.End(0);

        // The next frame's scene is covered: no marks, all of its 4 ms draw is the UI's.
        timer.Begin();
        clock.Advance(0.001);
        timer.Updated();
        clock.Advance(0.004);
        timer.Drawn();
        timer.Captured();
        timer.End(0);

        var second = timer.Stats.Frames[1];
        // Tuples compare exactly, without a tolerance, so the values are rounded first.
        Assert.Equal((0.0, 0.0, 4.0), (Math.Round(second.Scene, 6), Math.Round(second.Post, 6), Math.Round(second.Ui, 6)));
    }

    [Fact]
    public void FrameTimer_SwapPostedWorkPausesAndFaults_AreTheFramesOwnShares()
    {
        // The three counters start well above zero, as running totals do: a frame that reported
        // the total instead of the growth since its start would fail. The timer reads them through
        // lambdas over these locals, so later changes reach it.
        var clock = new ManualTimeSource();
        double posted = 0.250;
        var paused = TimeSpan.FromMilliseconds(40);
        long faults = 120_000;
        var timer = new FrameTimer(clock, new UploadMeter()) { PauseDuration = () => paused, PostedWorkSeconds = () => posted, PageFaultCount = () => faults };

        timer.Begin();
        timer.Updated();
        // The rasteriser takes 37 fresh pages while the frame draws.
        faults += 37;
        timer.Drawn();
        clock.Advance(0.001);
        timer.Captured();
        clock.Advance(0.006);
        timer.Swapped();
        // The wait: a page's answer runs for 2 ms and a collection pauses the process for 1.5 ms.
        posted += 0.002;
        paused += TimeSpan.FromMilliseconds(1.5);
        clock.Advance(0.009);
        timer.End(0);

        var frame = Assert.Single(timer.Stats.Frames);
        // Present covers the 6 ms up to Swapped and the 9 ms after it. Swap, posted work and the
        // pause are shares within that time and are not taken off it.
        Assert.Equal(15.0, frame.Present, 6);
        Assert.Equal(6.0, frame.Swap, 6);
        Assert.Equal(2.0, frame.Posted, 6);
        Assert.Equal(1.5, frame.GcPause, 6);
        Assert.Equal(37, frame.PageFaults);
    }

    [Fact]
    public void FrameTimer_UploadsOfAnEarlierFrame_AreNotCountedAgain()
    {
        var clock = new ManualTimeSource();
        var uploads = new UploadMeter();
        var timer = new FrameTimer(clock, uploads);
        RunFrame(clock, timer, uploads, uploadSeconds: 0.020);

        RunFrame(clock, timer, uploads, uploadSeconds: 0);

        // The second frame also calls the meter, with an upload of 0 s, so any of the first
        // frame's 20 ms carried over would show.
        Assert.Equal([20.0, 0.0], timer.Stats.Frames.Select(f => Math.Round(f.Upload, 6)));
    }

    [Fact]
    public void UploadMeter_WithoutAClock_AddsNothing()
    {
        // No timer is built around this meter, so nothing gives it a clock; Begin must still
        // return a value that End accepts.
        var meter = new UploadMeter();

        meter.End(meter.Begin());

        Assert.Equal(0, meter.Count);
        Assert.Equal(0, meter.Seconds);
    }

    [Fact]
    public void Write_ARun_SummarisesAndListsTheLongestFramesLongestFirst()
    {
        var stats = new FrameStats();
        double[] totals = [16, 70, 17, 35, 16, 16];
        // The first frame's faults (its uploads) are left out of the median a frame.
        long[] faults = [900, 4000, 2, 3, 1, 5];
        // Frames 2 and 4 spell out their phases, which add up to their entries in totals: 65 + 2 +
        // 1 + 2 = 70 and 1 + 2 + 30 + 2 = 35. The others put whatever 1 ms of update and 1 ms of
        // draw leave into present.
        for (int i = 0; i < totals.Length; i++)
        {
            // The two long frames are long in different phases.
            var frame = i == 1
                ? new FrameStats.Frame(i + 1, i / 60.0, 65, 2, 1, 0, 2, 1, 0, 0, 4096)
                : i == 3
                    ? new FrameStats.Frame(i + 1, i / 60.0, 1, 2, 30, 0, 2, 0, 0, 0, 0)
                    : new FrameStats.Frame(i + 1, i / 60.0, 1, 1, 0, 0, totals[i] - 2, 0, 0, 0, 0);
            stats.Add(frame with { PageFaults = faults[i] });
        }

        var writer = new StringWriter();
        stats.Write(writer);
        var lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

        // Sorted, the totals are 16, 16, 16, 17, 35, 70: the median is the third of six, not the
        // mean of the middle two.
        Assert.Equal("# frames 6; frame ms median 16.00, p99 70.00, max 70.00; over 33 ms: 2", lines[0]);
        Assert.StartsWith("# collections gen0 1, gen1 0, gen2 0;", lines[1], StringComparison.Ordinal);
        // The sum takes in all six frames. Without the first, the sorted counts are 1, 2, 3, 5,
        // 4000, whose middle is 3.
        Assert.Contains("# page faults (whole process) 4911; after the first frame median 3 a frame, most 4000", lines);
        var longest = lines.Where(l => l.StartsWith("#   frame ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(6, longest.Length);
        Assert.StartsWith("#   frame 2 at 0.017 s: 70.00 ms, mostly update", longest[0], StringComparison.Ordinal);
        Assert.StartsWith("#   frame 4 at 0.050 s: 35.00 ms, mostly upload", longest[1], StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, and 0 would mean that no summary precedes the
        // table.
        int header = Array.IndexOf(lines, "frame\tapp_s\ttotal_ms\tupdate_ms\tdraw_ms\tupload_ms\tcapture_ms\tpresent_ms\tgen0\tgen1\tgen2\talloc_kb\tscene_ms\tpost_ms\tui_ms\tswap_ms\tposted_ms\tgc_pause_ms\tpage_faults\tphase");
        Assert.True(header > 0, "the table's header line is missing");
        var rows = lines[(header + 1)..].Select(l => l.Split('\t')).ToArray();
        Assert.Equal(6, rows.Length);
        Assert.All(rows, r => Assert.Equal(20, r.Length));
        // The table keeps the order in which frames were added, so rows[1] is frame 2; its 4096
        // bytes print as 4.0 KB.
        Assert.Equal(["2", "0.0167", "70.000", "65.000", "2.000", "1.000", "0.000", "2.000", "1", "0", "0", "4.0", "0.000", "0.000", "0.000", "0.000", "0.000", "0.000", "4000", "update"], rows[1]);
    }

    /// <summary>
    /// With the values 1 to 10 the rank equals the value: 0.99 of ten is 9.9, rounded up to rank
    /// 10, while 0.0 still gives the lowest rank, 1.
    /// </summary>
    [Theory]
    [InlineData(0.5, 5)]
    [InlineData(0.9, 9)]
    [InlineData(0.99, 10)]
    [InlineData(1.0, 10)]
    [InlineData(0.0, 1)]
    public void Percentile_TenFrames_IsTheNearestRank(double fraction, double expected)
    {
        var stats = new FrameStats();
        // Out of order, so the percentile has to sort.
        foreach (int ms in new[] { 7, 3, 10, 1, 9, 2, 8, 4, 6, 5 }) stats.Add(new FrameStats.Frame(ms, 0, ms, 0, 0, 0, 0, 0, 0, 0, 0));

        Assert.Equal(expected, stats.Percentile(fraction));
    }

    /// <summary>
    /// With nothing to rank, the figures must come out as 0 instead of failing, and the text must
    /// end right after the header's last column.
    /// </summary>
    [Fact]
    public void Write_NoFrames_WritesTheSummaryAndAnEmptyTable()
    {
        var writer = new StringWriter();

        new FrameStats().Write(writer);

        Assert.StartsWith("# frames 0; frame ms median 0.00, p99 0.00, max 0.00; over 33 ms: 0", writer.ToString(), StringComparison.Ordinal);
        Assert.EndsWith("phase" + Environment.NewLine, writer.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs one frame with 1 ms of update, a draw made up only of the upload, and 10 ms of present.
    /// The upload must lie between Updated and Drawn to count as part of the draw.
    /// </summary>
    private static void RunFrame(ManualTimeSource clock, FrameTimer timer, UploadMeter uploads, double uploadSeconds)
    {
        timer.Begin();
        clock.Advance(0.001);
        timer.Updated();
        double start = uploads.Begin();
        clock.Advance(uploadSeconds);
        uploads.End(start);
        timer.Drawn();
        timer.Captured();
        clock.Advance(0.010);
        timer.End(0);
    }
}
