using System.Collections.Concurrent;

namespace VideoLibrary.Engine.Scene;

/// <summary>Work posted from other threads (network answers, decoded images, player events), run at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Items waiting for the next frame.</summary>
    public int Count => _queue.Count;

    /// <summary>Posts work for the main thread. Safe from any thread.</summary>
    public void Post(Action work) => _queue.Enqueue(work);

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    /// <returns>The number of items run.</returns>
    public int Drain(Logging.DebugLog log)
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
