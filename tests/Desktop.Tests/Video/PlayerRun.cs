using VideoLibrary.App.Platform;
using VideoLibrary.Desktop.Video;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Tests.Video;

/// <summary>
/// A headless host with the real libvlc player, run frame by frame the way the app runs it, recording
/// every event the player delivers together with the player's state at that moment.
/// </summary>
public sealed class PlayerRun : IAsyncDisposable
{
    /// <summary>How long a wait may take before it fails the test: far longer than any step needs, also on a machine busy with other builds.</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    // The frame loop's pace (about 100 frames a second), not a wait for anything to happen.
    private static readonly TimeSpan FramePeriod = TimeSpan.FromMilliseconds(10);

    private readonly string _dataDirectory;
    private readonly List<Delivered> _events = new();

    private PlayerRun(LibVlcVideoPlayerOptions options)
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "vl-player-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDirectory);
        Log = new MemoryLogSink();
        var log = new DebugLog();
        log.AddSink(Log);
        // The player's derivations run on the host's real-time clock, so this host runs on real time.
        Host = new EngineHost(new HostOptions { TimeSource = new SystemTimeSource(), DataDirectory = _dataDirectory, Log = log });
        Player = LibVlcVideoPlayer.Create(Host, options);
        Player.Events += (player, type, error) =>
        {
            Assert.Same(Player, player);
            _events.Add(new Delivered(
                (NativeVideoEvent)type,
                (NativeVideoError)error,
                Host.Clock.FrameCount,
                Player.IsPlaying,
                Player.IsPaused,
                Player.DurationMs,
                Player.CurrentTimeMs));
        };
    }

    public EngineHost Host { get; }

    public LibVlcVideoPlayer Player { get; }

    public MemoryLogSink Log { get; }

    public IReadOnlyList<Delivered> Events => _events;

    public static PlayerRun Start(LibVlcVideoPlayerOptions? options = null) =>
        new(options ?? new LibVlcVideoPlayerOptions { AudioOutput = LibVlcRuntime.SilentOutput });

    /// <summary>The delivered event codes, in order, without <paramref name="except"/>.</summary>
    public NativeVideoEvent[] Codes(params NativeVideoEvent[] except) => _events.Select(e => e.Event).Where(e => !except.Contains(e)).ToArray();

    public Delivered First(NativeVideoEvent e) => _events.First(d => d.Event == e);

    /// <summary>Runs frames until <paramref name="e"/> has been delivered (counting from <paramref name="after"/> events on).</summary>
    public async Task<Delivered> WaitForAsync(NativeVideoEvent e, int after = 0)
    {
        await RunUntilAsync(() => _events.Skip(after).Any(d => d.Event == e), $"event {e}");
        return _events.Skip(after).First(d => d.Event == e);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test if it does not within <see cref="Bound"/>.</summary>
    public async Task RunUntilAsync(Func<bool> condition, string what)
    {
        using var bound = new CancellationTokenSource(Bound);
        while (!condition())
        {
            if (bound.IsCancellationRequested)
            {
                Assert.Fail($"{what} did not happen within {Bound.TotalSeconds} s; events so far: {string.Join(", ", Codes())}; log: {string.Join(" | ", Log.Messages)}");
            }

            Host.RunFrame();
            await Task.Delay(FramePeriod);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public async Task RunFramesAsync(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
            await Task.Delay(FramePeriod);
        }
    }

    public async ValueTask DisposeAsync()
    {
        var disposed = Player.DisposeAsync().AsTask();
        await disposed.WaitAsync(Bound);
        try
        {
            Directory.Delete(_dataDirectory, true);
        }
        catch (IOException)
        {
            // The host's log file may still be closing; the temporary directory is cleaned up later.
        }
    }

    /// <summary>One delivered event and the player's state when it arrived.</summary>
    public sealed record Delivered(NativeVideoEvent Event, NativeVideoError Error, int Frame, bool IsPlaying, bool IsPaused, double DurationMs, double TimeMs);
}
