using System.Globalization;
using System.Runtime;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Time;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.Desktop.Configuration;

/// <summary>
/// Decides which video service the app talks to: the configured account, or, with no token and no
/// address configured, the embedded service started here on loopback with a random token that is
/// never printed. The embedded service's port is bound and its token made at once, so the connection
/// is known before the service has read its library and started answering (<see cref="Ready"/>);
/// requests sent meanwhile wait in the socket's queue.
/// </summary>
public sealed class ServiceSetup : IAsyncDisposable
{
    private readonly LoopbackListener? _listener;
    private LocalVideoService? _embedded;

    private ServiceSetup(ServiceConnection connection, LoopbackListener? listener)
    {
        Connection = connection;
        _listener = listener;
    }

    /// <summary>What the service client uses.</summary>
    public ServiceConnection Connection { get; }

    /// <summary>True when the app serves its own library.</summary>
    public bool IsEmbedded => _listener is not null;

    /// <summary>
    /// Done once the service answers: at once for a configured account; for the embedded service once its
    /// library is read and it listens. Faults if the embedded service could not start.
    /// </summary>
    public Task Ready { get; private set; } = Task.CompletedTask;

    /// <summary>Sets up the service for <paramref name="settings"/> and waits until it answers.</summary>
    /// <exception cref="ServiceSettingsException">The token file or the own folder cannot be used.</exception>
    public static async Task<ServiceSetup> CreateAsync(ServiceSettings settings, DebugLog log, CancellationToken cancellationToken = default)
    {
        var setup = Start(settings, log, cancellationToken: cancellationToken);
        try
        {
            await setup.Ready;
            return setup;
        }
        catch
        {
            await setup.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Sets up the service for <paramref name="settings"/>: the connection is known on return; the
    /// embedded service reads its library and starts on a worker (<see cref="Ready"/>), telling
    /// <paramref name="stepDone"/> each step as it is done ("service port bound", then <see cref="LocalServiceOptions.StartStepDone"/>).
    /// </summary>
    /// <exception cref="ServiceSettingsException">The token file cannot be used.</exception>
    /// <exception cref="System.Net.Sockets.SocketException">No loopback port could be bound for the embedded service.</exception>
    public static ServiceSetup Start(ServiceSettings settings, DebugLog log, Action<string>? stepDone = null, CancellationToken cancellationToken = default)
    {
        var timeout = TimeSpan.FromSeconds(settings.TimeoutSeconds);
        if (!settings.UseEmbeddedService)
        {
            var connection = new ServiceConnection
            {
                BaseAddress = settings.ApiBase ?? ServiceConnection.DefaultBaseAddress,
                AccessToken = settings.ResolveToken(),
                Timeout = timeout,
                FolderName = settings.Folder,
            };
            log.Info($"video service: {connection}");
            return new ServiceSetup(connection, null);
        }

        var steps = new StartSteps(stepDone);
        // The library's read is the longest part of the start and needs neither the port nor the token (the
        // sockets' and the random numbers' first use alone take tens of milliseconds): it begins first, and
        // the service makes its host while it goes on.
        var library = OnItsOwnThread(() => LoadLibraryAsync(settings, log, cancellationToken), cancellationToken);
        LoopbackListener listener;
        string token;
        try
        {
            listener = LoopbackListener.Bind();
            token = LocalVideoService.NewToken();
        }
        catch
        {
            // Nobody waits for the library now: its fault, if any, is not left unobserved.
            _ = library.ContinueWith(static read => read.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            throw;
        }

        steps.Done("service port bound");
        var setup = new ServiceSetup(
            new ServiceConnection { BaseAddress = listener.BaseAddress, AccessToken = token, Timeout = timeout, FolderName = settings.Folder },
            listener);
        setup.Ready = OnItsOwnThread(() => setup.StartEmbeddedAsync(library, log, token, steps, cancellationToken), cancellationToken);
        return setup;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        try
        {
            await Ready;
        }
        catch
        {
            // The start's fault was reported to whoever waited for it; what remains is to let go of the port.
        }

        if (_embedded is not null) await _embedded.DisposeAsync();
        _listener?.Dispose();
    }

    private async Task StartEmbeddedAsync(Task<MediaLibrary> library, DebugLog log, string token, StartSteps steps, CancellationToken cancellationToken)
    {
        _embedded = await LocalVideoService.StartNewAsync(new LocalServiceOptions { LibraryLoading = library, Token = token, Listener = _listener, StartStepDone = steps.Done }, cancellationToken);
        log.Info($"embedded video service listening on {_embedded.BaseAddress}; its start: {steps}");
    }

    /// <summary>
    /// Runs <paramref name="work"/> up to its first wait on a thread of its own: at the start the workers'
    /// queues are full of the content's parses and imports, and the service's start would wait behind them.
    /// </summary>
    private static Task<T> OnItsOwnThread<T>(Func<Task<T>> work, CancellationToken cancellationToken) =>
        Task.Factory.StartNew(work, cancellationToken, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();

    private static Task OnItsOwnThread(Func<Task> work, CancellationToken cancellationToken) =>
        Task.Factory.StartNew(work, cancellationToken, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();

    /// <summary>
    /// The embedded service's start step by step: each step's time and the methods the runtime compiled
    /// meanwhile (counted over the whole process, so work beside the start counts too).
    /// </summary>
    private sealed class StartSteps(Action<string>? stepDone)
    {
        private readonly SystemTimeSource _clock = new();
        private readonly List<string> _steps = new();
        private double _last;
        private long _compiled = JitInfo.GetCompiledMethodCount();

        public void Done(string step)
        {
            double now = _clock.Seconds;
            long compiled = JitInfo.GetCompiledMethodCount();
            lock (_steps) _steps.Add(string.Create(CultureInfo.InvariantCulture, $"{step} {(now - _last) * 1000:F0} ms ({compiled - _compiled} methods compiled)"));
            _last = now;
            _compiled = compiled;
            stepDone?.Invoke(step);
        }

        public override string ToString()
        {
            lock (_steps) return string.Join(", ", _steps) + string.Create(CultureInfo.InvariantCulture, $"; {_last * 1000:F0} ms in all");
        }
    }

    private static async Task<MediaLibrary> LoadLibraryAsync(ServiceSettings settings, DebugLog log, CancellationToken cancellationToken)
    {
        if (settings.OwnFolder is { } own)
        {
            log.Info($"building a library from the videos in {own}");
            return await OwnFolderLibrary.BuildAsync(own, cancellationToken: cancellationToken);
        }

        var directory = settings.SampleLibrary;
        if (directory is null && SampleLibrary.FindContentDirectory(AppContext.BaseDirectory) is { } content)
        {
            directory = SampleLibrary.Locate(content);
        }

        if (directory is not null && File.Exists(Path.Combine(directory, LibraryManifest.FileName)))
        {
            log.Info($"serving the sample library in {directory}");
            return await MediaLibrary.LoadAsync(directory, cancellationToken);
        }

        log.Warning("the sample library has not been generated (run ./run.sh, which makes it); serving placeholder media");
        var manifestPath = SampleLibrary.FindContentDirectory(AppContext.BaseDirectory) is { } source
            ? Path.Combine(source, LibraryManifest.FileName)
            : null;
        var manifest = manifestPath is not null ? await LibraryManifest.LoadAsync(manifestPath, cancellationToken) : SyntheticLibrary.CreateManifest(24);
        return MediaLibrary.FromManifest(manifest);
    }
}
