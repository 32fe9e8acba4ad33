/*
 * Pins down how MainThreadRunner.Run drives an async entry: the calling thread stays in Run until
 * the entry ends, running what follows each await, and then returns its result or throws its
 * exception. That hold on continuations ends once the entry clears the synchronization context.
 */
namespace VideoLibrary.Desktop.Tests;

public sealed class MainThreadRunnerTests
{
    [Fact]
    public void Run_EntryAwaitsWorkOnOtherThreads_ContinuesOnTheCallingThreadAndGivesItsResult()
    {
        int caller = Environment.CurrentManagedThreadId;
        var seen = new List<int>();

        int result = MainThreadRunner.Run(async () =>
        {
            seen.Add(Environment.CurrentManagedThreadId);
            int worker = await Task.Run(() => Environment.CurrentManagedThreadId);
            seen.Add(Environment.CurrentManagedThreadId);
            await Task.Yield();
            seen.Add(Environment.CurrentManagedThreadId);
            // Returning 7 also proves the awaited work ran on another thread; otherwise the
            // matching ids would show nothing.
            return worker == caller ? -1 : 7;
        });

        Assert.Equal(7, result);
        Assert.All(seen, id => Assert.Equal(caller, id));
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Run_EntryThrowsAfterAnAwait_ThrowsTheSameException()
    {
        // Assert.Throws wants the exact type, so an AggregateException around the error would
        // fail.
        var error = Assert.Throws<InvalidOperationException>(() => MainThreadRunner.Run(async () =>
        {
            await Task.Run(() => { });
            throw new InvalidOperationException("no window");
        }));

        Assert.Equal("no window", error.Message);
    }

    [Fact]
    public void Run_ContextClearedBeforeALongSynchronousPart_LaterAwaitsDoNotWaitForIt()
    {
        int caller = Environment.CurrentManagedThreadId;
        // Starts as the caller's id, so the last check fails if the assignment is never reached.
        int after = caller;

        MainThreadRunner.Run(async () =>
        {
            await Task.Yield();
            // As the start does before its frame loop: work awaited from here on resumes on the pool.
            SynchronizationContext.SetSynchronizationContext(null);
            await Task.Run(() => { });
            after = Environment.CurrentManagedThreadId;
            return 0;
        });

        Assert.NotEqual(caller, after);
    }
}
