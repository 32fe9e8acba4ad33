using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Core;

/// <summary>
/// A typed publish/subscribe point shared as a data asset. <see cref="Raise"/> delivers a payload
/// synchronously to every registered listener, the most recently registered first, then runs
/// <see cref="AfterRaise"/>. Only the typed channels are authored.
/// </summary>
/// <typeparam name="T">The payload type.</typeparam>
public abstract class GameEvent<T> : DataAsset
{
    // Run-time only: private and rebuilt for copies, so it is neither authored nor shared.
    private List<GameEventListener<T>?> eventListeners = new();

    // A listener that leaves while a raise walks the list leaves a hole instead of shifting the
    // positions still to be visited; the holes are closed once the outermost raise has finished.
    private int _raiseDepth;
    private bool _hasHoles;

    /// <summary>Delivers <paramref name="t"/> to every registered listener, newest first, then calls <see cref="AfterRaise"/>.</summary>
    public void Raise(T t)
    {
        int n = eventListeners.Count;
        _raiseDepth++;
        try
        {
            for (int i = n - 1; i >= 0; i--)
            {
                eventListeners[i]?.OnEventRaised(t);
            }
        }
        finally
        {
            _raiseDepth--;
            if (_raiseDepth == 0 && _hasHoles) CloseHoles();
        }

        AfterRaise(t);
    }

    /// <summary>Appends <paramref name="listener"/> unless it is registered already.</summary>
    public void RegisterListener(GameEventListener<T> listener)
    {
        if (eventListeners.Contains(listener)) return;
        eventListeners.Add(listener);
    }

    /// <summary>Removes <paramref name="listener"/> if it is registered.</summary>
    public void UnregisterListener(GameEventListener<T> listener)
    {
        int index = eventListeners.IndexOf(listener);
        if (index < 0) return;
        if (_raiseDepth > 0)
        {
            eventListeners[index] = null;
            _hasHoles = true;
        }
        else
        {
            eventListeners.RemoveAt(index);
        }
    }

    /// <summary>Runs after every listener has had the payload; does nothing here.</summary>
    public virtual void AfterRaise(T t)
    {
    }

    /// <inheritdoc />
    protected override void OnCopied()
    {
        // A copy is a channel of its own: the original's listeners did not register with it.
        eventListeners = new();
        _raiseDepth = 0;
        _hasHoles = false;
    }

    private void CloseHoles()
    {
        eventListeners.RemoveAll(static l => l is null);
        _hasHoles = false;
    }
}
