namespace VideoLibrary.LocalService;

/// <summary>
/// The requests a running service received, in arrival order; safe to read from any thread. It
/// keeps the latest <see cref="Capacity"/> requests so that a long desktop session does not grow
/// it without end.
/// </summary>
public sealed class RequestLog
{
    /// <summary>How many requests a log keeps unless told otherwise.</summary>
    public const int DefaultCapacity = 10_000;

    private readonly Lock _gate = new();
    private readonly List<RecordedRequest> _requests = [];
    private readonly List<Waiter> _waiters = [];
    private long _sequence;

    /// <summary>Makes a log that keeps the latest <paramref name="capacity"/> requests.</summary>
    public RequestLog(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    /// <summary>The most requests kept; the oldest go first.</summary>
    public int Capacity { get; }

    /// <summary>How many requests are recorded.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _requests.Count;
            }
        }
    }

    /// <summary>A copy of the recorded requests.</summary>
    public IReadOnlyList<RecordedRequest> Snapshot()
    {
        lock (_gate)
        {
            return [.. _requests];
        }
    }

    /// <summary>The recorded requests whose path starts with <paramref name="pathPrefix"/>, e.g. "/me/" for the API calls.</summary>
    public IReadOnlyList<RecordedRequest> WithPathPrefix(string pathPrefix) =>
        Snapshot().Where(r => r.Path.StartsWith(pathPrefix, StringComparison.Ordinal)).ToArray();

    /// <summary>Forgets the recorded requests (numbering goes on).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _requests.Clear();
        }
    }

    /// <summary>
    /// Completes with the first recorded request (already recorded or still to come) that satisfies
    /// <paramref name="match"/>; lets a test wait for a client's request without polling.
    /// </summary>
    public Task<RecordedRequest> WaitForAsync(Func<RecordedRequest, bool> match, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(match);
        Waiter waiter;
        lock (_gate)
        {
            var found = _requests.FirstOrDefault(match);
            if (found is not null)
            {
                return Task.FromResult(found);
            }

            waiter = new Waiter(match, new TaskCompletionSource<RecordedRequest>(TaskCreationOptions.RunContinuationsAsynchronously));
            _waiters.Add(waiter);
        }

        return waiter.Completion.Task.WaitAsync(cancellationToken);
    }

    internal RecordedRequest Record(string method, string path, string queryString, IReadOnlyDictionary<string, string> headers)
    {
        List<Waiter> satisfied;
        RecordedRequest request;
        lock (_gate)
        {
            request = new RecordedRequest(++_sequence, method, path, queryString, headers);
            _requests.Add(request);
            if (_requests.Count > Capacity)
            {
                _requests.RemoveRange(0, _requests.Count - Capacity);
            }
            satisfied = _waiters.Where(w => w.Match(request)).ToList();
            _waiters.RemoveAll(satisfied.Contains);
        }

        foreach (var waiter in satisfied)
        {
            waiter.Completion.TrySetResult(request);
        }

        return request;
    }

    private sealed record Waiter(Func<RecordedRequest, bool> Match, TaskCompletionSource<RecordedRequest> Completion);
}
