using VideoLibrary.App.Platform;

namespace VideoLibrary.App.Tests.Qr.Support;

/// <summary>A worker dispatcher that holds the work until the test runs it, on the test's own thread.</summary>
internal sealed class QueuedWorkers : IWorkerDispatcher
{
    private readonly Queue<Action> _queue = new();

    public int Dispatched { get; private set; }

    public int Waiting => _queue.Count;

    public void Dispatch(Action work)
    {
        Dispatched++;
        _queue.Enqueue(work);
    }

    /// <summary>Runs every waiting worker, oldest first.</summary>
    public void RunAll()
    {
        while (_queue.Count > 0) _queue.Dequeue()();
    }

    /// <summary>Runs the waiting workers newest first (the later picture finishes first).</summary>
    public void RunNewestFirst()
    {
        var all = _queue.ToArray();
        _queue.Clear();
        for (int i = all.Length - 1; i >= 0; i--) all[i]();
    }
}
