/*
 * Keeps a fake current time and a list of armed timers, which one lock guards. A test normally
 * awaits WaitForTimersAsync so that the code under test has made its timer, then calls Advance,
 * which moves the time and runs the due callbacks on the calling thread before it returns.
 */
namespace VideoLibrary.TestKit;

/// <summary>A clock that moves only when a test advances it; its timers fire during <see cref="Advance"/>.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly Lock _gate = new();
    private readonly List<ManualTimer> _timers = [];
    private readonly List<(int Count, TaskCompletionSource Done)> _timerWaiters = [];
    private DateTimeOffset _now = new(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Counts timers ever made and never drops on dispose, so waiters compare against a running
    /// total: after two timers, the next one is awaited with 3.
    /// </summary>
    private int _created;

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
        {
            return _now;
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        // Arms the timer before it is counted, so a woken waiter can advance at once and find it
        // in the list.
        timer.Change(dueTime, period);
        List<TaskCompletionSource> ready;
        lock (_gate)
        {
            _created++;
            ready = _timerWaiters.Where(w => w.Count <= _created).Select(w => w.Done).ToList();
            _timerWaiters.RemoveAll(w => w.Count <= _created);
        }

        ready.ForEach(r => r.TrySetResult());
        return timer;
    }

    /// <summary>Completes once <paramref name="count"/> timers have been made, e.g. by a pending Task.Delay.</summary>
    public Task WaitForTimersAsync(int count)
    {
        lock (_gate)
        {
            if (_created >= count)
            {
                return Task.CompletedTask;
            }

            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _timerWaiters.Add((count, done));
            return done.Task;
        }
    }

    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (_gate)
        {
            _now += by;
            // Copied because Fire edits the list; callbacks then run in list order, not by due
            // time, and outside the lock.
            due = _timers.Where(t => t.Due <= _now).ToList();
        }

        foreach (var timer in due)
        {
            timer.Fire();
        }
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due { get; private set; } = DateTimeOffset.MaxValue;

        private TimeSpan _period = Timeout.InfiniteTimeSpan;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._gate)
            {
                _period = period;
                // Removing first keeps a timer listed at most once; an infinite due time leaves it
                // disarmed, and zero waits for the next Advance.
                owner._timers.Remove(this);
                if (dueTime != Timeout.InfiniteTimeSpan)
                {
                    Due = owner._now + dueTime;
                    owner._timers.Add(this);
                }
            }

            return true;
        }

        public void Fire()
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
                if (_period != Timeout.InfiniteTimeSpan && _period > TimeSpan.Zero)
                {
                    // Steps from the old due time, not from now: due at 10 s with a 10 s period,
                    // an advance to 25 s fires once and leaves 20 s, which the next Advance fires.
                    Due += _period;
                    owner._timers.Add(this);
                }
            }

            callback(state);
        }

        public void Dispose()
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
