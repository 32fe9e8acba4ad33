using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Diagnostics;

/// <summary>
/// Times the window's frames phase by phase into a <see cref="FrameStats"/>: the loop marks the end
/// of each phase, the upload meter says how much of the drawing was uploads, and the runtime's
/// counters give the collections and the frame thread's allocation.
/// </summary>
public sealed class FrameTimer
{
    private readonly ITimeSource _clock;
    private readonly UploadMeter _uploads;
    private double _start, _updated, _drawn, _captured, _uploadsAtDraw, _uploadsAfterDraw;
    private int _gen0, _gen1, _gen2;
    private long _allocated;
    private int _number;

    /// <summary>Times frames on <paramref name="clock"/>; the meter is given the clock so uploads are timed too.</summary>
    public FrameTimer(ITimeSource clock, UploadMeter uploads)
    {
        _clock = clock;
        _uploads = uploads;
        uploads.Clock = clock;
    }

    /// <summary>The frames timed so far.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>A frame starts: before the app's update.</summary>
    public void Begin()
    {
        _start = _clock.Seconds;
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
        _allocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The app's update is done; drawing starts.</summary>
    public void Updated()
    {
        _updated = _clock.Seconds;
        _uploadsAtDraw = _uploads.Seconds;
    }

    /// <summary>Drawing (and the uploads in it) is done.</summary>
    public void Drawn()
    {
        _drawn = _clock.Seconds;
        _uploadsAfterDraw = _uploads.Seconds;
    }

    /// <summary>The frame's screenshots are written.</summary>
    public void Captured() => _captured = _clock.Seconds;

    /// <summary>The frame is shown; records it with the app clock's time.</summary>
    public void End(double appSeconds)
    {
        double end = _clock.Seconds;
        double upload = _uploadsAfterDraw - _uploadsAtDraw;
        double draw = Math.Max(0, _drawn - _updated - upload);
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
            GC.GetAllocatedBytesForCurrentThread() - _allocated));
    }

    private static double Milliseconds(double seconds) => seconds * 1000.0;
}
