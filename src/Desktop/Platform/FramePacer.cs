using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Platform;

/// <summary>
/// Holds the frame loop to its frame rate by waiting between frames until the next one is due, and
/// meanwhile runs the work other threads post to the main thread as it arrives (an answer of the
/// service, a finished download) instead of leaving it for the next frame's start. Frames are due one
/// period after the last was due, so a wait that ends a little late is made up by the next; a frame that
/// started more than a period late does not bring its successor forward, so the loop never runs two
/// frames at once to catch up. With vertical sync pacing the buffer swap, the frame is due by the time the
/// swap returns, and there is nothing left to wait for. When something new is to be shown (a video's first
/// picture, <see cref="MainThreadQueue.RequestFrame"/>) the wait ends at once and that frame starts early;
/// the one after it is due when it would have been anyway.
/// </summary>
public sealed class FramePacer
{
    private readonly ITimeSource _clock;
    private readonly MainThreadQueue _queue;
    private readonly DebugLog _log;
    private readonly Func<int, bool> _waitForPost;
    private double _due;
    private double _start;

    /// <summary>
    /// Paces frames on <paramref name="clock"/>, handling <paramref name="queue"/>'s work between them;
    /// <paramref name="waitForPost"/> (tests) replaces the queue's own wait for a post. The first frame is
    /// taken to start now.
    /// </summary>
    public FramePacer(ITimeSource clock, MainThreadQueue queue, DebugLog log, Func<int, bool>? waitForPost = null)
    {
        _clock = clock;
        _queue = queue;
        _log = log;
        _waitForPost = waitForPost ?? queue.WaitForPost;
        _start = _due = clock.Seconds;
    }

    /// <summary>Main-thread work run while waiting, over the whole run.</summary>
    public long RunBetweenFrames { get; private set; }

    /// <summary>Seconds spent running main-thread work while waiting, over the whole run.</summary>
    public double SecondsBetweenFrames { get; private set; }

    /// <summary>Frames started before their due time because one was asked for (<see cref="MainThreadQueue.RequestFrame"/>).</summary>
    public long EarlyFrames { get; private set; }

    /// <summary>
    /// When the frame after one that was due at <paramref name="due"/> and started at <paramref name="start"/>
    /// is due, at <paramref name="frameRate"/> frames a second.
    /// </summary>
    public static double NextDue(double due, double start, int frameRate)
    {
        double period = 1.0 / Math.Max(1, frameRate);
        double next = due + period;
        // More than a period late: the next frame keeps its distance rather than following at once.
        return next < start ? start + period : next;
    }

    /// <summary>
    /// After a frame: waits until the next one is due at <paramref name="frameRate"/> frames a second,
    /// running posted work whenever some arrives, and marks the next frame's start.
    /// </summary>
    public void WaitForNextFrame(int frameRate)
    {
        double due = NextDue(_due, _start, frameRate);
        while (true)
        {
            double left = due - _clock.Seconds;
            if (left <= 0) break;
            // Whole milliseconds, rounded up: waking a hair late is made up by the next frame, waking early would spin.
            if (!_waitForPost((int)Math.Ceiling(left * 1000.0))) continue;
            double drainStart = _clock.Seconds;
            RunBetweenFrames += _queue.DrainBetweenFrames(_log);
            SecondsBetweenFrames += _clock.Seconds - drainStart;
            // Something new to show: this frame starts now, and the next is due when it would have been.
            if (_queue.TakeFrameRequest())
            {
                EarlyFrames++;
                break;
            }
        }

        _due = due;
        _start = _clock.Seconds;
    }
}
