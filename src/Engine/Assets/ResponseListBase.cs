namespace VideoLibrary.Engine.Assets;

/// <summary>The authored calls of a response list; typed lists add the payload.</summary>
public abstract class ResponseListBase
{
    private protected readonly List<ResponseCall> _calls = new();

    /// <summary>The authored calls, in order.</summary>
    public IReadOnlyList<ResponseCall> Calls => _calls;

    /// <summary>The payload type, or null for a list without one.</summary>
    public abstract Type? PayloadType { get; }

    /// <summary>Resolves and appends an authored call; throws <see cref="ArgumentException"/> if it does not fit.</summary>
    public void AddCall(object target, string methodName, ArgumentMode mode, object? constant = null)
    {
        if (mode == ArgumentMode.Payload && PayloadType is null) throw new ArgumentException("this list has no payload to pass");
        _calls.Add(ResponseResolver.Resolve(target, methodName, mode, constant, PayloadType));
    }

    /// <summary>A copy whose targets are mapped through <paramref name="remap"/> (for template copies).</summary>
    public ResponseListBase CloneRemapped(Func<object, object> remap)
    {
        var copy = CreateEmpty();
        foreach (var call in _calls) copy.AddCall(remap(call.Target), call.Method.IsSpecialName ? call.Method.Name[4..] : call.Method.Name, call.Mode, call.Constant);
        CopyListenersTo(copy);
        return copy;
    }

    private protected abstract ResponseListBase CreateEmpty();

    private protected abstract void CopyListenersTo(ResponseListBase copy);
}
