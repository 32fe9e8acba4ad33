namespace VideoLibrary.LocalService.Faults;

/// <summary>
/// The faults a running service injects, changeable at any time from any thread. Rules are tried in
/// the order they were added; the first that matches a request decides its fault.
/// </summary>
public sealed class FaultInjector
{
    private readonly Lock _gate = new();
    private readonly List<Slot> _rules = [];
    private TaskCompletionSource _release = NewRelease();
    private int _held;

    /// <summary>The rules in force (retired rules excluded).</summary>
    public IReadOnlyList<FaultRule> Rules
    {
        get
        {
            lock (_gate)
            {
                return _rules.Select(s => s.Rule).ToArray();
            }
        }
    }

    /// <summary>How many requests are waiting in a <see cref="FaultKind.Hold"/> right now.</summary>
    public int HeldCount => Volatile.Read(ref _held);

    /// <summary>Adds a rule.</summary>
    public FaultRule Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (rule.Times is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(rule), "A rule must hit at least one request.");
        }

        lock (_gate)
        {
            _rules.Add(new Slot(rule, rule.Times));
        }

        return rule;
    }

    /// <summary>Requests to <paramref name="path"/> (and <paramref name="page"/>) answer <paramref name="statusCode"/> with error JSON.</summary>
    public FaultRule FailWith(string path, int statusCode, int? page = null, string? message = null, int? times = null) =>
        Add(new FaultRule
        {
            Path = path,
            Page = page,
            StatusCode = statusCode,
            Message = message ?? DefaultMessage(statusCode),
            Times = times,
        });

    /// <summary>Requests to <paramref name="path"/> wait <paramref name="delay"/> of the service's clock before their answer.</summary>
    public FaultRule Delay(string path, TimeSpan delay, int? page = null, int? times = null) =>
        Add(new FaultRule { Path = path, Page = page, Kind = FaultKind.Delay, Delay = delay, Times = times });

    /// <summary>Requests to <paramref name="path"/> wait until <see cref="ReleaseHeld"/>; lets a test act while a request is outstanding.</summary>
    public FaultRule Hold(string path, int? page = null, int? times = null) =>
        Add(new FaultRule { Path = path, Page = page, Kind = FaultKind.Hold, Times = times });

    /// <summary>Requests to <paramref name="path"/> lose their connection without an answer.</summary>
    public FaultRule Abort(string path, int? page = null, int? times = null) =>
        Add(new FaultRule { Path = path, Page = page, Kind = FaultKind.Abort, Times = times });

    /// <summary>Requests to <paramref name="path"/> get a 200 answer whose body is not JSON.</summary>
    public FaultRule NotJson(string path, int? page = null, int? times = null) =>
        Add(new FaultRule { Path = path, Page = page, Kind = FaultKind.NotJson, Times = times });

    /// <summary>Removes one rule; false if it was not in force.</summary>
    public bool Remove(FaultRule rule)
    {
        lock (_gate)
        {
            return _rules.RemoveAll(s => ReferenceEquals(s.Rule, rule)) > 0;
        }
    }

    /// <summary>Removes every rule and lets held requests go.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _rules.Clear();
        }

        ReleaseHeld();
    }

    /// <summary>Lets every request waiting in a hold continue; later matching requests are held again.</summary>
    public void ReleaseHeld()
    {
        TaskCompletionSource release;
        lock (_gate)
        {
            release = _release;
            _release = NewRelease();
        }

        release.TrySetResult();
    }

    /// <summary>
    /// The rule that hits this request, counting the hit; null when none does. A hold takes its
    /// release here, before the request is recorded, so that a test which sees the request in the
    /// log and then calls <see cref="ReleaseHeld"/> always releases it.
    /// </summary>
    internal FaultRule? Take(string path, int page, out Task? holdRelease)
    {
        holdRelease = null;
        lock (_gate)
        {
            for (var i = 0; i < _rules.Count; i++)
            {
                var slot = _rules[i];
                if (!slot.Rule.Matches(path, page))
                {
                    continue;
                }

                if (slot.Remaining is { } remaining)
                {
                    if (remaining <= 1)
                    {
                        _rules.RemoveAt(i);
                    }
                    else
                    {
                        _rules[i] = slot with { Remaining = remaining - 1 };
                    }
                }

                if (slot.Rule.Kind == FaultKind.Hold)
                {
                    holdRelease = _release.Task;
                }

                return slot.Rule;
            }
        }

        return null;
    }

    /// <summary>Waits until <paramref name="release"/> (from <see cref="Take"/>) completes or the request is abandoned.</summary>
    internal async Task WaitWhileHeldAsync(Task release, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _held);
        try
        {
            await release.WaitAsync(cancellationToken);
        }
        finally
        {
            Interlocked.Decrement(ref _held);
        }
    }

    private static TaskCompletionSource NewRelease() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static string DefaultMessage(int statusCode) => statusCode switch
    {
        400 => "The parameters passed to this API endpoint did not pass the validation.",
        401 => "You must provide a valid authenticated access token.",
        403 => "You don't have permission to access this resource.",
        404 => "The requested page couldn't be found.",
        429 => "Too many API requests. Please wait and try again.",
        503 => "The service is temporarily unavailable.",
        _ => "Something strange occurred. Please try again.",
    };

    private sealed record Slot(FaultRule Rule, int? Remaining);
}
