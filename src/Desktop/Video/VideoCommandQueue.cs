using System.Collections.Concurrent;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Desktop.Video;

/// <summary>
/// Runs the player's calls into libvlc one after another on a thread of their own, so a stop that waits
/// for libvlc's threads never blocks the main thread, and a play, a seek or a pause issued after it runs
/// after it.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The queue lives as long as its player; Complete ends the thread that consumes it.")]
public sealed class VideoCommandQueue
{
    private readonly BlockingCollection<Action> _commands = new();
    private readonly DebugLog _log;
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Starts the thread.</summary>
    public VideoCommandQueue(DebugLog log, string threadName)
    {
        _log = log;
        var thread = new Thread(Run) { IsBackground = true, Name = threadName };
        thread.Start();
    }

    /// <summary>Completes when the thread has run its last command after <see cref="Complete"/>.</summary>
    public Task Finished => _finished.Task;

    /// <summary>Queues <paramref name="command"/>; after <see cref="Complete"/> it is dropped.</summary>
    public void Enqueue(Action command)
    {
        try
        {
            _commands.Add(command);
        }
        catch (InvalidOperationException)
        {
            // Completed: the player is being disposed and its last command already ends everything.
        }
    }

    /// <summary>Runs <paramref name="last"/> after the queued commands and ends the thread.</summary>
    public void Complete(Action last)
    {
        Enqueue(last);
        _commands.CompleteAdding();
    }

    private void Run()
    {
        try
        {
            foreach (var command in _commands.GetConsumingEnumerable())
            {
                try
                {
                    command();
                }
                catch (Exception e)
                {
                    _log.Error($"video player: a libvlc call failed: {e}");
                }
            }
        }
        finally
        {
            _finished.TrySetResult();
        }
    }
}
