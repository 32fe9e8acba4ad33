namespace VideoLibrary.App.Platform;

/// <summary>
/// Runs each dispatched action on a thread of its own. A thread that has finished its action waits for
/// the next dispatch instead of ending, so steady dispatching starts no threads and allocates nothing;
/// when every thread is busy a new one is started. Idle threads are background threads and never keep
/// the process alive.
/// </summary>
public sealed class WorkerDispatcher : IWorkerDispatcher
{
    private readonly object _gate = new();
    private readonly Stack<Worker> _idle = new();
    private readonly Action<Exception>? _onError;
    private int _started;

    /// <summary>Creates a dispatcher; <paramref name="onError"/> hears of an action that threw (from the worker thread).</summary>
    public WorkerDispatcher(Action<Exception>? onError = null) => _onError = onError;

    /// <summary>How many worker threads were started so far.</summary>
    public int ThreadsStarted => Volatile.Read(ref _started);

    /// <inheritdoc />
    public void Dispatch(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Worker? worker;
        lock (_gate)
        {
            _idle.TryPop(out worker);
        }

        if (worker is null)
        {
            worker = new Worker(this);
            Interlocked.Increment(ref _started);
            worker.Start(work);
            return;
        }

        worker.Hand(work);
    }

    private void BackToIdle(Worker worker)
    {
        lock (_gate) _idle.Push(worker);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A worker lives as long as the app; a semaphore that no one asked for a wait handle holds nothing to release.")]
    private sealed class Worker
    {
        private readonly WorkerDispatcher _owner;
        private readonly SemaphoreSlim _wake = new(0);
        private Action? _work;

        public Worker(WorkerDispatcher owner) => _owner = owner;

        public void Start(Action work)
        {
            _work = work;
            var thread = new Thread(Run) { IsBackground = true, Name = "worker", Priority = ThreadPriority.Normal };
            thread.Start();
        }

        public void Hand(Action work)
        {
            Volatile.Write(ref _work, work);
            _wake.Release();
        }

        private void Run()
        {
            while (true)
            {
                var work = Volatile.Read(ref _work);
                _work = null;
                try
                {
                    work?.Invoke();
                }
                catch (Exception e)
                {
                    _owner._onError?.Invoke(e);
                }

                _owner.BackToIdle(this);
                _wake.Wait();
            }
        }
    }
}
