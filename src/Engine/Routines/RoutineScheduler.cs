using System.Collections;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Engine.Routines;

/// <summary>Runs the host's routines: one step when started, then one resume per due frame.</summary>
public sealed class RoutineScheduler
{
    // The clock sums doubles while waits are authored floats, so one instant can differ in its last
    // bits; a microsecond is far below any frame and keeps "time >= start + s" exact for authored values.
    private const double TimeTolerance = 1e-6;

    private readonly List<RoutineHandle> _routines = new();
    private readonly HostClock _clock;
    private readonly Logging.DebugLog _log;
    private bool _inEndOfFrame;

    internal RoutineScheduler(HostClock clock, Logging.DebugLog log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>The routines that have not finished yet.</summary>
    public int RunningCount => _routines.Count(static r => !r.IsDone);

    /// <summary>Handles still held by the scheduler, finished ones included until they are dropped.</summary>
    internal int ScheduledCount => _routines.Count;

    /// <summary>Starts a routine, running its first step inside this call.</summary>
    public RoutineHandle Start(IEnumerator body, Component? owner)
    {
        var handle = new RoutineHandle(body, owner);
        _routines.Add(handle);
        Advance(handle);
        return handle;
    }

    /// <summary>Stops every routine owned by <paramref name="owner"/>.</summary>
    public void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Owner == owner && !r.IsDone) Finish(r);
        }
    }

    /// <summary>Resumes every routine that is due on this frame (the step after the frame ticks).</summary>
    internal void RunFrameStep()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Wait == RoutineHandle.WaitKind.EndOfFrame || r.ResumeFrame > _clock.FrameCount) continue;
            bool due;
            try
            {
                due = IsDue(r);
            }
            catch (Exception ex)
            {
                // A wait condition is part of its routine: it fails alone like a step does.
                Fail(r, ex);
                continue;
            }

            if (due) Advance(r);
        }
    }

    /// <summary>Resumes the routines that wait for the end of this frame.</summary>
    internal void RunEndOfFrameStep()
    {
        _inEndOfFrame = true;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Wait == RoutineHandle.WaitKind.EndOfFrame && r.ResumeFrame <= _clock.FrameCount) Advance(r);
        }

        _inEndOfFrame = false;
        Compact();
    }

    private bool IsDue(RoutineHandle r) => r.Wait switch
    {
        RoutineHandle.WaitKind.NextFrame => true,
        RoutineHandle.WaitKind.ScaledSeconds => _clock.TimeAsDouble >= r.ResumeTime - TimeTolerance,
        RoutineHandle.WaitKind.RealSeconds => _clock.RealTimeSinceStartup >= r.ResumeTime - TimeTolerance,
        RoutineHandle.WaitKind.Condition => r.Condition!(),
        RoutineHandle.WaitKind.Routine => r.Awaited!.IsDone,
        RoutineHandle.WaitKind.Operation => r.Operation!.IsDone,
        _ => false,
    };

    private void Advance(RoutineHandle r)
    {
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(r, ex);
                return;
            }

            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Finish(r);
                    ResumeWaiters(r);
                    return;
                }

                continue; // the outer routine goes on in the same step
            }

            if (top.Current is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue; // a nested routine's first step runs at once
            }

            SetWait(r, top.Current);
            return;
        }
    }

    private void SetWait(RoutineHandle r, object? yielded)
    {
        r.ResumeFrame = _clock.FrameCount + 1;
        r.Condition = null;
        r.Awaited = null;
        r.Operation = null;
        switch (yielded)
        {
            case WaitForSeconds w:
                r.Wait = RoutineHandle.WaitKind.ScaledSeconds;
                r.ResumeTime = _clock.TimeAsDouble + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.Wait = RoutineHandle.WaitKind.RealSeconds;
                r.ResumeTime = _clock.RealTimeSinceStartup + w.Seconds;
                break;
            case WaitForEndOfFrame:
                r.Wait = RoutineHandle.WaitKind.EndOfFrame;
                // Yielded while the end-of-frame step runs: wait for the next frame's end.
                r.ResumeFrame = _inEndOfFrame ? _clock.FrameCount + 1 : _clock.FrameCount;
                break;
            case WaitUntil w:
                r.Wait = RoutineHandle.WaitKind.Condition;
                r.Condition = w.Condition;
                break;
            case RoutineHandle h:
                r.Wait = RoutineHandle.WaitKind.Routine;
                r.Awaited = h;
                if (!h.IsDone) (h.Waiters ??= new()).Add(r);
                break;
            case AsyncOperation op:
                r.Wait = RoutineHandle.WaitKind.Operation;
                r.Operation = op;
                break;
            default:
                r.Wait = RoutineHandle.WaitKind.NextFrame;
                break;
        }
    }

    private static void Finish(RoutineHandle r) => r.Stop();

    private void Fail(RoutineHandle r, Exception ex)
    {
        // A failing routine ends alone; the frame and the other routines go on.
        var owner = r.Owner?.SceneObject.ToString() ?? "host";
        _log.Error($"routine on '{owner}' failed: {ex}");
        Finish(r);
        ResumeWaiters(r);
    }

    private void ResumeWaiters(RoutineHandle finished)
    {
        // Waiters go on in the step the awaited routine ends, wherever they sit in the list; otherwise
        // a waiter listed before the routine it waits for would lose a frame.
        var waiters = finished.Waiters;
        if (waiters is null) return;
        finished.Waiters = null;
        foreach (var w in waiters)
        {
            if (!w.IsDone && w.Wait == RoutineHandle.WaitKind.Routine && w.Awaited == finished) Advance(w);
        }
    }

    private void Compact()
    {
        // Handles end in many ways (their end, a failure, Stop from anywhere), so count them here. Drop
        // them only when many have piled up, so steady frames allocate nothing and stay short.
        int done = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].IsDone) done++;
        }

        if (done < 64 && done * 2 < _routines.Count) return;
        _routines.RemoveAll(static r => r.IsDone);
    }
}
