namespace VideoLibrary.Engine.Assets;

/// <summary>A response list without a payload; invoking it runs each call in order and allocates nothing.</summary>
public sealed class ResponseList : ResponseListBase
{
    private readonly List<Action> _listeners = new();

    /// <inheritdoc />
    public override Type? PayloadType => null;

    /// <summary>Adds a plain delegate, run after the authored calls.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes a delegate added with <see cref="AddListener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Runs every call, then every added delegate.</summary>
    public void Invoke()
    {
        for (int i = 0; i < _calls.Count; i++) ((Action)_calls[i].Invoker)();
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    private protected override ResponseListBase CreateEmpty() => new ResponseList();

    private protected override void CopyListenersTo(ResponseListBase copy) => ((ResponseList)copy)._listeners.AddRange(_listeners);
}
