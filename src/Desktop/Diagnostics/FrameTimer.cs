using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Diagnostics;

/// <summary>
/// Times the window's frames phase by phase into a <see cref="FrameStats"/>: the loop marks the end
/// of each phase, the upload meter says how much of the drawing was uploads, the pass meter where the
/// 3D scene and the post pass ended, and the runtime's counters give the collections, their pauses and
/// the frame thread's allocation; the system's, the page faults the process took meanwhile.
/// </summary>
public sealed class FrameTimer
{
    private readonly ITimeSource _clock;
    private readonly UploadMeter _uploads;
    private readonly DrawPassMeter _passes;
    private double _start, _updated, _drawn, _captured, _swapped, _uploadsAtDraw, _uploadsAfterDraw, _sceneEnd, _postEnd, _postedAtStart;
    private TimeSpan _pausedAtStart;
    private int _gen0, _gen1, _gen2;
    private long _allocated;
    private long _faultsAtStart;
    private int _number;

    /// <summary>
    /// Times frames on <paramref name="clock"/>; the meters are given the clock so uploads and the
    /// draw's passes are timed too (without a pass meter the draw is not split).
    /// </summary>
    public FrameTimer(ITimeSource clock, UploadMeter uploads, DrawPassMeter? passes = null)
    {
        _clock = clock;
        _uploads = uploads;
        _passes = passes ?? new DrawPassMeter();
        uploads.Clock = clock;
        _passes.Clock = clock;
    }

    /// <summary>The frames timed so far.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>
    /// Seconds of posted main-thread work run between frames so far (the frame pacer's count), or null
    /// when the loop runs none there; a frame's share is what it grew by during the frame.
    /// </summary>
    public Func<double>? PostedWorkSeconds { get; set; }

    /// <summary>The runtime's total pause time for collections so far; replaceable for tests.</summary>
    public Func<TimeSpan> PauseDuration { get; init; } = GC.GetTotalPauseDuration;

    /// <summary>The process's minor page faults so far; replaceable for tests.</summary>
    public Func<long> PageFaultCount { get; init; } = PageFaults.Minor;

    /// <summary>A frame starts: before the app's update.</summary>
    public void Begin()
    {
        _start = _clock.Seconds;
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
        _allocated = GC.GetAllocatedBytesForCurrentThread();
        _pausedAtStart = PauseDuration();
        _faultsAtStart = PageFaultCount();
        _postedAtStart = PostedWorkSeconds?.Invoke() ?? 0;
    }

    /// <summary>The app's update is done; drawing starts.</summary>
    public void Updated()
    {
        _updated = _clock.Seconds;
        _uploadsAtDraw = _uploads.Seconds;
        _passes.Start(_updated);
    }

    /// <summary>Drawing (and the uploads in it) is done.</summary>
    public void Drawn()
    {
        _drawn = _clock.Seconds;
        _uploadsAfterDraw = _uploads.Seconds;
        _sceneEnd = _passes.SceneEnd;
        _postEnd = _passes.PostEnd;
    }

    /// <summary>The frame's screenshots are written.</summary>
    public void Captured() => _captured = _swapped = _clock.Seconds;

    /// <summary>The buffers are swapped: the rest of the present is the window's events and the wait for the frame rate.</summary>
    public void Swapped() => _swapped = _clock.Seconds;

    /// <summary>The frame is shown; records it with the app clock's time.</summary>
    public void End(double appSeconds)
    {
        double end = _clock.Seconds;
        double upload = _uploadsAfterDraw - _uploadsAtDraw;
        double draw = Math.Max(0, _drawn - _updated - upload);
        double posted = (PostedWorkSeconds?.Invoke() ?? 0) - _postedAtStart;
        Stats.Add(new FrameStats.Frame(
            ++_number,
            appSeconds,
            Milliseconds(_updated - _start),
            Milliseconds(draw),
            Milliseconds(upload),
            Milliseconds(_captured - _drawn),
            Milliseconds(end - _captured),
            GC.CollectionCount(0) - _gen0,
            GC.CollectionCount(1) - _gen1,
            GC.CollectionCount(2) - _gen2,
            GC.GetAllocatedBytesForCurrentThread() - _allocated,
            Scene: Milliseconds(_sceneEnd - _updated),
            Post: Milliseconds(_postEnd - _sceneEnd),
            Ui: Milliseconds(_drawn - _postEnd),
            Swap: Milliseconds(_swapped - _captured),
            Posted: Milliseconds(posted),
            GcPause: (PauseDuration() - _pausedAtStart).TotalMilliseconds,
            PageFaults: PageFaultCount() - _faultsAtStart));
    }

    private static double Milliseconds(double seconds) => seconds * 1000.0;
}
