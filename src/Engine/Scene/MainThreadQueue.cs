using System.Collections.Concurrent;

namespace VideoLibrary.Engine.Scene;

/// <summary>
/// Work posted from other threads (network answers, decoded images, player events), run on the main
/// thread at the start of the next frame. A frame loop that waits between frames can run it sooner:
/// it waits with <see cref="WaitForPost"/>, which wakes as soon as something is posted, and runs it with
/// <see cref="DrainBetweenFrames"/>. To the frames that is the next frame's start come early: the work
/// runs in posting order, before the next frame, and what it posts itself waits for that frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly object _gate = new();
    private bool _posted;
    private bool _frameWanted;
    // The main thread's id while it drains between frames, else 0; only that thread writes it.
    private int _drainingBetweenFrames;
    // Main-thread work between frames posted more: everything waits for the next frame's start, in order.
    private bool _heldForFrame;

    /// <summary>Items waiting for the next frame.</summary>
    public int Count => _queue.Count;

    /// <summary>Posts work for the main thread. Safe from any thread.</summary>
    public void Post(Action work)
    {
        _queue.Enqueue(work);
        if (Environment.CurrentManagedThreadId == _drainingBetweenFrames) _heldForFrame = true;
        lock (_gate)
        {
            _posted = true;
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>
    /// Posts work only the next frame needs (a report the frame reads anyway, such as a player's state):
    /// it runs in posting order with the rest, but a frame loop waiting between frames is not woken for
    /// it, since waking a sleeping thread for every such report costs more than running it early gains.
    /// Safe from any thread.
    /// </summary>
    public void PostForNextFrame(Action work)
    {
        _queue.Enqueue(work);
        if (Environment.CurrentManagedThreadId == _drainingBetweenFrames) _heldForFrame = true;
    }

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    /// <returns>The number of items run.</returns>
    public int Drain(Logging.DebugLog log)
    {
        _heldForFrame = false;
        return Run(log);
    }

    /// <summary>
    /// Between two frames, on the main thread: runs what was posted before this call, as the next
    /// frame's start would. Work those items post waits for that frame, and so does everything after
    /// it; until then this runs nothing.
    /// </summary>
    /// <returns>The number of items run.</returns>
    public int DrainBetweenFrames(Logging.DebugLog log)
    {
        if (_heldForFrame) return 0;
        _drainingBetweenFrames = Environment.CurrentManagedThreadId;
        try
        {
            return Run(log);
        }
        finally
        {
            _drainingBetweenFrames = 0;
        }
    }

    /// <summary>
    /// Asks a frame loop that waits between frames to start the next frame now rather than at its due
    /// time: there is something new to show (a video's first picture). Safe from any thread.
    /// </summary>
    public void RequestFrame()
    {
        lock (_gate)
        {
            _frameWanted = true;
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Whether a frame was asked for (<see cref="RequestFrame"/>) since the last call; the request is used up.</summary>
    public bool TakeFrameRequest()
    {
        lock (_gate)
        {
            bool wanted = _frameWanted;
            _frameWanted = false;
            return wanted;
        }
    }

    /// <summary>
    /// Waits up to <paramref name="milliseconds"/> for a post since the last wait returned, or a frame
    /// request (either made before this call counts at once). True when there was one; the caller then
    /// drains and takes the request.
    /// </summary>
    public bool WaitForPost(int milliseconds)
    {
        lock (_gate)
        {
            if (!_posted && !_frameWanted && milliseconds > 0) Monitor.Wait(_gate, milliseconds);
            bool woken = _posted || _frameWanted;
            _posted = false;
            return woken;
        }
    }

    private int Run(Logging.DebugLog log)
    {
        int count = _queue.Count;
        int ran = 0;
        for (int i = 0; i < count && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                log.Error($"main-thread work failed: {ex}");
            }

            ran++;
        }

        return ran;
    }
}
