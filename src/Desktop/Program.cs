using VideoLibrary.App.Platform;
using VideoLibrary.App.Shell;
using VideoLibrary.Desktop.Cameras;
using VideoLibrary.Desktop.Audio;
using VideoLibrary.Desktop.Configuration;
using VideoLibrary.Desktop.Diagnostics;
using VideoLibrary.Desktop.Playback;
using VideoLibrary.Desktop.Input;
using VideoLibrary.Desktop.Platform;
using VideoLibrary.Desktop.Ui;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.UI;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Persistence;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Automation;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop;

internal static class Program
{
    /// <summary>Exit code for a command line or an environment the app cannot run with.</summary>
    private const int UsageError = 2;

    /// <summary>The log's file name in the data directory.</summary>
    private const string LogFileName = "log.txt";

    // The start runs on this thread and its awaits come back to it, so the window opened here is drawn from here.
    private static int Main(string[] args) => MainThreadRunner.Run(() => MainAsync(args));

    private static async Task<int> MainAsync(string[] args)
    {
        // Started first, so the start's steps count from here (and from the process's own start in the log).
        var timeline = new StartupTimeline(new SystemTimeSource());
        // Before any native library allocates: the frames' drawing memory stays with the process between frames.
        bool heapKept = NativeHeap.KeepFrameMemory();
        // A full blocking collection of a heap holding a big catalogue stops the frame loop for hundreds
        // of milliseconds; the window's frames matter more than the last megabytes, so full collections
        // run in the background unless memory runs short.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        CommandLineOptions options;
        try
        {
            options = CommandLineOptions.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"error: {e.Message} (see --help)");
            return UsageError;
        }

        if (options.ShowHelp)
        {
            Console.Out.Write(CommandLineOptions.Usage);
            Console.Out.WriteLine();
            return 0;
        }

        string dataDirectory;
        FileLogSink logFile;
        try
        {
            // The log file is the first thing written there, so a directory the app may not write to stops it here.
            dataDirectory = AppDataDirectory.Resolve(options.DataDirectory);
            logFile = new FileLogSink(Path.Combine(dataDirectory, LogFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot use the data directory: {e.Message}");
            return 1;
        }

        using var logFileLifetime = logFile;
        var log = new DebugLog();
        log.AddSink(new ConsoleLogSink());
        log.AddSink(logFile);
        try
        {
            return await RunAsync(options, dataDirectory, log, timeline, heapKept);
        }
        catch (Exception e)
        {
            log.Error($"the app stopped on an unexpected error: {e}");
            return 1;
        }
    }

    private static async Task<int> RunAsync(CommandLineOptions options, string dataDirectory, DebugLog log, StartupTimeline timeline, bool heapKept)
    {
        log.Info($"Video Library starting; data directory {dataDirectory}");
        InputScript? script = null;
        if (options.ScriptPath is not null)
        {
            // A malformed script is refused before anything starts, like a bad command line.
            try
            {
                script = InputScript.Load(options.ScriptPath);
            }
            catch (InputScriptException e)
            {
                log.Error(e.Message);
                return UsageError;
            }
        }

        // Settings are checked before the display, so a bad one is reported the same way on any machine.
        var settings = ServiceSettings.Load(dataDirectory, options, Environment.GetEnvironmentVariable, log);
        var cameraSettings = CameraSettings.Load(dataDirectory, options, Environment.GetEnvironmentVariable, log);
        try
        {
            settings.CheckUsable();
        }
        catch (ServiceSettingsException e)
        {
            log.Error(e.Message);
            return UsageError;
        }

        var displayProblem = DisplayCheck.Problem();
        if (displayProblem is not null)
        {
            log.Error(displayProblem);
            return UsageError;
        }

        // The service (its library read, its listener started), the content's models (imported on workers)
        // and the start scene do not need the window's drawing, and the window needs none of them: they get
        // ready on workers while the window opens on this thread. The scene needs the models and the
        // service's address, which is known at once (its port is bound before the service starts). Even
        // binding the port and making the token is tens of milliseconds of first-time work, so a worker does
        // that too and the window is asked for at once; the host needs the connection only once it is open.
        var serviceStart = Task.Run(() => ServiceSetup.Start(settings, log, stepDone: timeline.Mark));
        var serviceReady = Task.Run(async () =>
        {
            await (await serviceStart).Ready;
            timeline.Mark("service ready");
        });
        // Models imported at an earlier start are read from the user's cache instead of their files.
        var content = StartupContent.Begin(options.ContentDirectory, log, StartupContent.UserModelCache(log));
        var modelsImported = Task.Run(async () =>
        {
            await content.Imported;
            timeline.Mark("models imported");
        });
        RaylibLogBridge.Install(log);
        float? fixedStep = options.FixedStep ? CommandLineOptions.FixedStepSeconds : null;
        var clock = new HeldTimeSource();
        var windowOpened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        DesktopPlayback? playback = null;
        LibVlcCameraCapture? cameras = null;
        ExitSignals? signals = null;
        DesktopSound? sound = null;
        var hostStart = Task.Run(async () =>
        {
            // The real font is read from its file and measured while the window opens, beside the scene's build.
            var fontRead = Task.Run(() => UiFont.FromFile(log));
            UiFont? font = null;
            var screen = new WindowScreen(options.Width, options.Height);
            ServiceSetup? service = null;
            // The start scene is built while the window opens: its objects made and filled, and the clips its
            // assets name decoded (they find their files through the one part registered at once). The platform
            // parts wait for the window: libvlc, the sound device and the built-in stand-in font are native
            // libraries set up beside the window's own, and none of them is set up while the window connects
            // to the display (a window that cannot connect takes the process down with it). Only then is the
            // scene activated, so its components' creation calls find every part.
            var host = await AppStartup.CreateHostAsync(dataDirectory, log, fixedStep, content, clock,
                registerEarly: engine => engine.Services.Register(GeneratedAudio.Files(Environment.GetEnvironmentVariable)),
                platformReady: async () =>
                {
                    await windowOpened.Task;
                    font = await fontRead ?? UiFont.BuiltIn(log);
                    service = await serviceStart;
                },
                registerPlatform: engine =>
                {
                    engine.Services.Register(service!.Connection);
                    engine.Services.Register<IFontMetrics>(font!);
                    engine.Services.Register<IScreen>(screen);
                    // One transport for the service client and the thumbnails: one pool, one place for its limits.
                    engine.Services.Register<IImageDownloader>(new HttpImageDownloader(engine.MainThread, HttpTransport.Of(engine)));
                    engine.Services.Register<IAnalytics>(new JsonLinesAnalytics(dataDirectory, log));
                    playback = DesktopPlayback.Register(engine);
                    cameras = LibVlcCameraCapture.Register(engine, cameraSettings);
                    DesktopPictureFiles.Register(engine);
                    var windowMode = new DesktopWindowMode(log);
                    engine.Services.Register<IWindowMode>(windowMode);
                    FullscreenKeys.Install(engine, windowMode);
                    engine.Services.Register<IWorkerDispatcher>(new WorkerDispatcher(e => engine.MainThread.Post(() => log.Error($"a worker failed: {e}"))));
                    signals = ExitSignals.Install(engine, log);
                    sound = DesktopSound.Start(engine, log, options.FixedStep, options.AudioOutPath, options.Mute, options.Volume, useDevice: !options.NoSoundDevice);
                    // The video's own sound (libvlc's output) follows the app's mute and master volume.
                    if (playback?.Player is { } videoPlayer)
                    {
                        sound.Changed += videoPlayer.SetAppSound;
                        sound.Announce();
                    }
                }, timeline);
            // The first frame's atlases are rasterised on workers now, while the main thread warms up its drawing.
            font!.RasteriseAhead(AppStartup.TextSizes(host));
            await modelsImported;
            return (Host: host, Font: font, Screen: screen);
        });

        var window = new AppWindow(options, log) { FirstFrameShown = () => log.Info(timeline.FirstFrameShown()) };
        try
        {
            bool opened = window.Open();
            DisplayCheck.ReleaseHeldDisplay();
            if (!opened) return 1;
            timeline.Mark("window open");
            windowOpened.SetResult();
            // The clock starts once the window is open, so opening it does not count as the first frame's time.
            clock.Start();
            // This thread would only wait for the scene: it compiles the renderer's shaders meanwhile.
            window.PrepareRenderer();
            timeline.Mark("renderer made");
            // The models are imported by now as a rule; their meshes are what the start scene draws most of.
            await modelsImported;
            // The post pass is run ahead only where it cannot change how the later frames' memory behaves.
            window.WarmUp(content.Models.Values.SelectMany(m => m.Nodes).Select(n => n.Mesh).OfType<Engine.Rendering.Mesh>().Distinct().ToList(), postPass: heapKept);
            timeline.Mark("drawing warmed up");
            var (host, font, screen) = await hostStart;
            // The frames start once the service answers (or failed to start, which stops the app as before).
            await serviceReady;

            // From here on this thread runs the frame loop: work the frames start must not queue behind it.
            SynchronizationContext.SetSynchronizationContext(null);
            // A run limit on the command line outlasts the script; without one the script's end is the app's.
            bool quitWhenScriptEnds = options.Frames is null && options.Seconds is null;
            return window.Run(renderer => new EngineFrameSource(host, new UiRenderer(font, log, renderer.Uploads), screen, new WindowInput(MouseButtonHook.TryInstall(log)), script, quitWhenScriptEnds));
        }
        catch (AuthoredDataException e)
        {
            window.Close();
            log.Error($"the app's content could not be loaded: {e.Message}");
            return 1;
        }
        catch
        {
            window.Close();
            throw;
        }
        finally
        {
            // A window that did not open stops the worker before it makes anything; whatever ended the start,
            // the host's parts made on the worker are let go of once it is done.
            windowOpened.TrySetCanceled();
            await Task.WhenAny(hostStart);
            sound?.Dispose();
            signals?.Dispose();
            if (playback is not null) await ShutDownPlaybackAsync(playback, log);
            if (cameras is not null) await cameras.DisposeAsync();
            // Last, as before: the service stops once nothing that talks to it is left.
            await Task.WhenAny(serviceStart);
            if (serviceStart.IsCompletedSuccessfully) await (await serviceStart).DisposeAsync();
        }
    }

    // However the window loop ended, a video still open is stored before the player is torn down.
    private static async Task ShutDownPlaybackAsync(DesktopPlayback playback, DebugLog log)
    {
        try
        {
            playback.StopOpenPlayback();
        }
        catch (Exception e)
        {
            log.Error($"the open video could not be stored on exit: {e}");
        }

        await playback.DisposeAsync();
    }
}
