/*
 * Checks how work handed to the host's queue reaches the main thread. Posted items run either at
 * the start of a Step or when DrainBetweenFrames is called by hand, in posting order in both
 * cases. An item posted by a running item is held for the next frame, and later posts queue up
 * behind it. WaitForPost lets a thread sleep until Post signals new work, while PostForNextFrame
 * adds work without that signal.
 */
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Scene;

/// <summary>Work posted from other threads runs on the main thread, at the start of the next frame.</summary>
public sealed class MainThreadQueueTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Post_FromSeveralThreads_RunsEveryItemOnceOnTheMainThreadInEachPostersOrder()
    {
        const int threads = 4, perThread = 500;
        // The test's own thread calls Step, so it is the one the items must report.
        int mainThread = Environment.CurrentManagedThreadId;
        // Only the main thread touches this list: the items run there.
        var ran = new List<(int Poster, int Index, int RunningThread)>();
        var posters = Enumerable.Range(0, threads).Select(p => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // A for loop has one variable for all its rounds, so a lambda capturing i would
                // read whatever value it had reached by the time the item ran, such as 500. The
                // copy fixes the number for this post.
                int index = i;
                _t.Host.MainThread.Post(() => ran.Add((p, index, Environment.CurrentManagedThreadId)));
            }
        })).ToList();

        posters.ForEach(p => p.Start());
        posters.ForEach(p => p.Join());
        // With the posters joined, all 2000 items are queued, yet none has run: Post does not
        // execute work on the calling thread.
        Assert.Empty(ran);
        _t.Step();

        Assert.Equal(threads * perThread, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.RunningThread));
        for (int p = 0; p < threads; p++)
        {
            // Order is promised per poster only; items of different threads may interleave in any
            // way.
            Assert.Equal(Enumerable.Range(0, perThread), ran.Where(r => r.Poster == p).Select(r => r.Index));
        }
    }

    [Fact]
    public void Drain_ItemPostsAnother_TheNewOneWaitsForTheNextFrame()
    {
        var ran = new List<string>();
        _t.Host.MainThread.Post(() =>
        {
            ran.Add($"first@{_t.Frame}");
            // The frame number is read when the item runs, not when it is posted. A drain that
            // also took new arrivals would give "second@1".
            _t.Host.MainThread.Post(() => ran.Add($"second@{_t.Frame}"));
        });

        _t.Steps(2);

        Assert.Equal(["first@1", "second@2"], ran);
        Assert.Equal(0, _t.Host.MainThread.Count);
    }

    [Fact]
    public void Drain_ItemThrows_IsLoggedAndTheOthersStillRun()
    {
        var ran = new List<int>();
        _t.Host.MainThread.Post(() => ran.Add(1));
        // The exception must not escape from Step or stop the drain: item 3 still runs, and the
        // message ends up in the log as an error.
        _t.Host.MainThread.Post(() => throw new InvalidOperationException("answer lost"));
        _t.Host.MainThread.Post(() => ran.Add(3));

        _t.Step();

        Assert.Equal([1, 3], ran);
        Assert.Contains(_t.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("answer lost", StringComparison.Ordinal));
    }

    [Fact]
    public void DrainBetweenFrames_PostedItems_RunNowInPostingOrder()
    {
        var ran = new List<string>();
        var queue = _t.Host.MainThread;
        queue.Post(() => ran.Add($"answer@{_t.Frame}"));
        queue.Post(() => ran.Add($"image@{_t.Frame}"));

        // No step has been taken, so the items see frame 0. The return value counts the items run.
        int count = queue.DrainBetweenFrames(_t.Host.Log);

        Assert.Equal(2, count);
        Assert.Equal(["answer@0", "image@0"], ran);
        _t.Step();
        // The early drain removed the items, so the step does not run them again.
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void DrainBetweenFrames_ItemPostsAnother_ItAndEverythingAfterItWaitForTheFrame()
    {
        var ran = new List<string>();
        var queue = _t.Host.MainThread;
        queue.Post(() =>
        {
            ran.Add("answer");
            queue.Post(() => ran.Add($"follow-up@{_t.Frame}"));
        });
        queue.DrainBetweenFrames(_t.Host.Log);
        // Posted from another thread after the follow-up: it must not overtake it.
        var poster = new Thread(() => queue.Post(() => ran.Add($"late@{_t.Frame}")));
        poster.Start();
        poster.Join();

        // Two items are waiting here, but the held follow-up blocks the queue, so nothing runs and
        // the count is 0.
        int second = queue.DrainBetweenFrames(_t.Host.Log);
        Assert.Equal(0, second);
        Assert.Equal(["answer"], ran);

        _t.Step();
        Assert.Equal(["answer", "follow-up@1", "late@1"], ran);
        // The frame's start lifted the hold: between the next two frames work runs early again.
        queue.Post(() => ran.Add("next"));
        Assert.Equal(1, queue.DrainBetweenFrames(_t.Host.Log));
    }

    [Fact]
    public void WaitForPost_PostFromAnotherThread_WakesAndIsNotCountedTwice()
    {
        var queue = _t.Host.MainThread;
        // A time-out of zero only looks for a signal, and nothing has been posted yet.
        Assert.False(queue.WaitForPost(0));
        var poster = new Thread(() => queue.Post(() => { }));

        poster.Start();
        // Whether the post lands before or during the wait, it ends the wait; the time-out is only a guard.
        bool woke = queue.WaitForPost(60_000);
        poster.Join();

        Assert.True(woke);
        // The first wait used up the signal, while the item itself stays queued for the drain
        // below.
        Assert.False(queue.WaitForPost(0));
        Assert.Equal(1, queue.DrainBetweenFrames(_t.Host.Log));
    }

    [Fact]
    public void PostForNextFrame_FromAnotherThread_WakesNobodyButRunsInOrderWithTheRest()
    {
        var ran = new List<string>();
        var queue = _t.Host.MainThread;
        var poster = new Thread(() => queue.PostForNextFrame(() => ran.Add("report")));
        poster.Start();
        poster.Join();

        // The item is in the queue, yet no wake-up was signalled for it.
        Assert.False(queue.WaitForPost(0));
        queue.Post(() => ran.Add("answer"));
        Assert.True(queue.WaitForPost(0));
        // One drain runs both: work from PostForNextFrame is not held back, and it keeps its place
        // ahead of the later answer.
        queue.DrainBetweenFrames(_t.Host.Log);

        Assert.Equal(["report", "answer"], ran);
    }
}
