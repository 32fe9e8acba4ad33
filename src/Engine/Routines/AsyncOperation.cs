namespace VideoLibrary.Engine.Routines;

/// <summary>Work that finishes on a later frame (a scene load, a download); yield it to wait for it.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    /// <summary>True once the work is done.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Progress from 0 to 1.</summary>
    public float Progress { get; set; }

    /// <summary>Runs when the work is done (at once if it already is). Main thread only.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }

        remove => _completed -= value;
    }

    /// <summary>Marks the work done and runs the completion handlers. Main thread only.</summary>
    public void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
