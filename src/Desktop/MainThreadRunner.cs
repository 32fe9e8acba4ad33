using System.Runtime.ExceptionServices;

namespace VideoLibrary.Desktop;

/// <summary>
/// Runs the app's asynchronous start on the process's main thread: while <see cref="Run"/> waits, every
/// continuation of the start's awaits comes back to this thread. So the window can open here first and
/// the start can then await the service and the content, which start on workers beside it, and still
/// draw from the thread that owns the window's drawing context.
/// </summary>
public sealed class MainThreadRunner : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly object _gate = new();
    private bool _ended;

    private MainThreadRunner()
    {
    }

    /// <summary>
    /// Runs <paramref name="entry"/> on the calling thread, handling the continuations posted back to it
    /// until the entry's task ends, and gives its result (or throws its exception).
    /// </summary>
    public static int Run(Func<Task<int>> entry)
    {
        var previous = Current;
        var runner = new MainThreadRunner();
        SetSynchronizationContext(runner);
        try
        {
            int result = 0;
            ExceptionDispatchInfo? failure = null;
            async Task RunEntry()
            {
                try
                {
                    result = await entry();
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
                finally
                {
                    runner.End();
                }
            }

            _ = RunEntry();
            // Waiting here is the main thread's message loop while the start awaits; the frame loop itself
            // runs inside one of these callbacks and is never held up by it.
            while (runner.Next() is var (callback, state)) callback(state);
            failure?.Throw();
            return result;
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate)
        {
            if (!_ended)
            {
                _queue.Enqueue((d, state));
                Monitor.Pulse(_gate);
                return;
            }
        }

        // After the entry ended nothing waits on this thread any more: late work runs on the pool.
        ThreadPool.QueueUserWorkItem(_ => d(state));
    }

    // The next posted callback, waiting for one; null once the entry has ended and all are handled.
    private (SendOrPostCallback Callback, object? State)? Next()
    {
        lock (_gate)
        {
            while (_queue.Count == 0 && !_ended) Monitor.Wait(_gate);
            return _queue.Count > 0 ? _queue.Dequeue() : null;
        }
    }

    private void End()
    {
        lock (_gate)
        {
            _ended = true;
            Monitor.Pulse(_gate);
        }
    }

    /// <inheritdoc />
    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("the main thread takes posted work only");

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;
}
