namespace VideoLibrary.App.Platform;

/// <summary>Runs work off the main thread.</summary>
public interface IWorkerDispatcher
{
    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread of its own (no other work runs on that thread
    /// meanwhile) at normal priority and returns at once. Any number may run at a time.
    /// </summary>
    void Dispatch(Action work);
}
