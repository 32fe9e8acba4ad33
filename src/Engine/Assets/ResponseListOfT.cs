namespace VideoLibrary.Engine.Assets;

/// <summary>A response list that takes one <typeparamref name="T"/>; each call gets the payload or its authored constant.</summary>
public sealed class ResponseList<T> : ResponseListBase
{
    private readonly List<Action<T>> _listeners = new();

    /// <inheritdoc />
    public override Type? PayloadType => typeof(T);

    /// <summary>Adds a plain delegate that takes the payload, run after the authored calls.</summary>
    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    /// <summary>Removes a delegate added with <see cref="AddListener"/>.</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    /// <summary>Runs every call with the payload (or its constant), then every added delegate.</summary>
    public void Invoke(T payload)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (call.Mode == ArgumentMode.Payload) ((Action<T>)call.Invoker)(payload);
            else ((Action)call.Invoker)();
        }

        for (int i = 0; i < _listeners.Count; i++) _listeners[i](payload);
    }

    private protected override ResponseListBase CreateEmpty() => new ResponseList<T>();

    private protected override void CopyListenersTo(ResponseListBase copy) => ((ResponseList<T>)copy)._listeners.AddRange(_listeners);
}
