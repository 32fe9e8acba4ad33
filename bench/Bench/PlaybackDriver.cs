using System.Diagnostics;
using System.Globalization;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Playback;
using VideoLibrary.Desktop;
using VideoLibrary.Desktop.Platform;
using VideoLibrary.Desktop.Playback;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;
using VideoLibrary.Engine.UI;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;
using VideoLibrary.TestKit;

// A benchmark driver measures the wall clock by design.
#pragma warning disable RS0030

namespace VideoLibrary.Bench;

/// <summary>
/// The player against bare libvlc, in one process against one embedded service on loopback:
/// <list type="bullet">
/// <item>tap to first picture: the app's content on a headless host paced at 60 frames a second (the
/// play-video channel raised as a list entry raises it, until the frame in which the video surface has a
/// picture to upload), against bare libvlc opening the same 1080-line file into memory, to its first
/// picture; alternately, <c>--plays</c> times each;</item>
/// <item>CPU while playing that file: the process's CPU time over <c>--seconds</c> of playback, the app
/// (frame loop, libvlc player, the surface copying every picture into its texture) against bare libvlc
/// decoding into memory, with the app idle on its menu as a third row;</item>
/// <item>the same in a window (when there is a display): the real app as a child process driven by an
/// input script, its CPU read between two screenshots the script takes, so the renderer's upload and
/// drawing are counted too, against bare libvlc in this process in the same run.</item>
/// </list>
/// Needs the generated sample library (./run.sh or ./test.sh makes it) and the system libvlc.
/// </summary>
internal static class PlaybackDriver
{
    // "Build a kite", 19 s: the only video tagged "diy", so the windowed run reaches it as its list's first entry.
    private const int VideoId = 700014;
    private const string VideoTag = "diy";
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>
    /// Runs the driver: "--plays N" (default 20), "--seconds S" of playback per CPU round (default 8),
    /// "--rounds R" CPU rounds (default 3), "--content DIR" another content folder than the repository's.
    /// </summary>
    public static int Run(string[] args)
    {
        int plays = 20, rounds = 3;
        double seconds = 8;
        string? content = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--plays": plays = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--content": content = Path.GetFullPath(args[i + 1]); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        // The driver's entry point is synchronous; this is the one place that waits for the whole run.
        return RunAsync(plays, seconds, rounds, content).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int plays, double seconds, int rounds, string? contentOverride)
    {
        string? sampleSource = SampleLibrary.FindContentDirectory(AppContext.BaseDirectory);
        string? libraryDirectory = sampleSource is null ? null : SampleLibrary.Locate(sampleSource);
        string? content = contentOverride ?? (sampleSource is null ? null : Path.GetDirectoryName(sampleSource));
        if (content is null || libraryDirectory is null || !File.Exists(Path.Combine(libraryDirectory, ".complete")))
        {
            Console.Error.WriteLine("the sample library has not been generated: run ./run.sh --help once (it makes it)");
            return 1;
        }

        await using var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions { Library = await MediaLibrary.LoadAsync(libraryDirectory) });
        var link = await StreamLinkAsync(service, VideoId, VimeoVCR.HighResolution);
        string data = Directory.CreateTempSubdirectory("playback-bench-").FullName;
        var logSink = new MemoryLogSink();
        var log = new DebugLog { MinimumLevel = LogLevel.Debug };
        log.AddSink(logSink);
        var app = new AppUnderTest(data, content, service, log, logSink);
        using var bare = new LibVlcDecodeBaseline(1920, 1080, Stopwatch.GetTimestamp);
        try
        {
            if (!app.WaitForCatalogue()) throw new InvalidOperationException("the catalogue did not arrive");

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"video {VideoId}, {link.Height}-line file ({Path.GetFileName(new Uri(link.Link).AbsolutePath)}), libvlc audio output {Desktop.Video.LibVlcRuntime.ChooseAudioOutput()}"));
            Console.WriteLine();

            // One untimed play of each warms up the JIT, libvlc's plugins and the connection.
            app.TapToFirstPicture(VideoId);
            app.RunsPostedWorkBetweenFrames = false;
            app.TapToFirstPicture(VideoId);
            BareToFirstPicture(bare, link.Link);
            app.Timelines.Clear();
            var appTimes = new List<double>();
            var frameStartTimes = new List<double>();
            var bareTimes = new List<double>();
            var frameStartTimelines = new List<TapTimeline>();
            for (int i = 0; i < plays; i++)
            {
                app.RunsPostedWorkBetweenFrames = true;
                appTimes.Add(app.TapToFirstPicture(VideoId));
                app.RunsPostedWorkBetweenFrames = false;
                frameStartTimes.Add(app.TapToFirstPicture(VideoId));
                frameStartTimelines.Add(app.Timelines[^1]);
                app.Timelines.RemoveAt(app.Timelines.Count - 1);
                bareTimes.Add(BareToFirstPicture(bare, link.Link));
            }

            app.RunsPostedWorkBetweenFrames = true;
            Console.WriteLine($"tap to first picture, {plays} plays each, in turn");
            Console.WriteLine($"{"variant",-44} {"median ms",10} {"p90 ms",8} {"min ms",8} {"max ms",8}");
            PrintTimes("app (service request, player, frame loop)", appTimes);
            PrintTimes("app, posted work only at a frame's start", frameStartTimes);
            PrintTimes("bare libvlc (open to first picture)", bareTimes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio app / bare (medians): {BenchStats.Median(appTimes) / BenchStats.Median(bareTimes):F2}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio app with posted work only at a frame's start / bare (medians): {BenchStats.Median(frameStartTimes) / BenchStats.Median(bareTimes):F2}"));
            PrintTimeline("the app", app.Timelines);
            PrintTimeline("the app with posted work only at a frame's start", frameStartTimelines);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load average at the end: {BenchStats.LoadAverage()}"));
            Console.WriteLine();
            if (rounds == 0) return 0;

            var appCpu = new List<CpuRun>();
            var appOldPacingCpu = new List<CpuRun>();
            var bareCpu = new List<CpuRun>();
            var idleCpu = new List<CpuRun>();
            var idleOldPacingCpu = new List<CpuRun>();
            // Untimed, so the first timed round does not carry the first long play's start-up.
            app.PlayFor(VideoId, 1);
            app.IdleFor(1);
            for (int round = 0; round < rounds; round++)
            {
                // The two pacings take turns at going first, so neither always follows the same thing.
                foreach (bool paced in round % 2 == 0 ? [true, false] : (bool[])[false, true])
                {
                    app.RunsPostedWorkBetweenFrames = paced;
                    (paced ? appCpu : appOldPacingCpu).Add(app.PlayFor(VideoId, seconds));
                }

                app.RunsPostedWorkBetweenFrames = true;
                bareCpu.Add(BarePlayFor(bare, link.Link, seconds));
                foreach (bool paced in round % 2 == 0 ? [true, false] : (bool[])[false, true])
                {
                    app.RunsPostedWorkBetweenFrames = paced;
                    (paced ? idleCpu : idleOldPacingCpu).Add(app.IdleFor(seconds));
                }

                app.RunsPostedWorkBetweenFrames = true;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CPU while playing the {link.Height}-line file, {rounds} rounds of {seconds:0.#} s each, alternately (100 % = one core)"));
            Console.WriteLine($"{"variant",-44} {"median CPU %",13} {"pictures/s",11} {"frames/s",9}");
            PrintCpu("app playing (player view open)", appCpu);
            PrintCpu("app playing, sleeping to the next frame", appOldPacingCpu);
            PrintCpu("bare libvlc decoding into memory", bareCpu);
            PrintCpu("app idle (menu, no video)", idleCpu);
            PrintCpu("app idle, sleeping to the next frame", idleOldPacingCpu);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio app playing / bare (medians): {BenchStats.Median(appCpu.Select(c => c.Percent)) / BenchStats.Median(bareCpu.Select(c => c.Percent)):F2}"));
            Console.WriteLine();
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Console.WriteLine("no display: the windowed rows are skipped (run under xvfb-run -a -s '-screen 0 1280x720x24')");
            }
            else
            {
                var windowPlaying = new List<CpuRun>();
                var windowIdle = new List<CpuRun>();
                var windowBare = new List<CpuRun>();
                for (int round = 0; round < rounds; round++)
                {
                    windowPlaying.Add(await WindowedRunAsync(data, seconds, play: true));
                    windowBare.Add(BarePlayFor(bare, link.Link, seconds));
                    windowIdle.Add(await WindowedRunAsync(data, seconds, play: false));
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the same in a 1280 x 720 window (the app as its own process; drawing included), {rounds} rounds of {seconds:0.#} s"));
                Console.WriteLine($"{"variant",-44} {"median CPU %",13}");
                PrintCpu("app in a window, playing", windowPlaying, countsToo: false);
                PrintCpu("bare libvlc decoding into memory", windowBare, countsToo: false);
                PrintCpu("app in a window, idle on the menu", windowIdle, countsToo: false);
                // Under a software GL (Xvfb's llvmpipe) drawing the scene costs most of it; what playing adds is the difference.
                double added = BenchStats.Median(windowPlaying.Select(c => c.Percent)) - BenchStats.Median(windowIdle.Select(c => c.Percent));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"added by playing (playing - idle)",-44} {added,13:F1}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio added by playing / bare (medians): {added / BenchStats.Median(windowBare.Select(c => c.Percent)):F2}"));
            }

            var errors = logSink.Lines.Where(l => l.Level >= LogLevel.Error).ToList();
            foreach (var line in errors) Console.WriteLine($"app error: {line.Message}");
            return errors.Count == 0 ? 0 : 1;
        }
        finally
        {
            await app.DisposeAsync();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    private static async Task<ServicePlayer.StreamFile> StreamLinkAsync(LocalVideoService service, int id, int resolution)
    {
        using var client = service.CreateApiClient();
        string body = await client.GetStringAsync(new Uri(service.BaseAddress, ServicePlayer.VideoPath(id).TrimStart('/')));
        if (!JsonTree.TryParse(body, out var answer)) throw new InvalidOperationException("the service's answer is not JSON");
        return ServicePlayer.ChooseStream(answer, resolution) ?? throw new InvalidOperationException($"video {id} has no stream");
    }

    private static double BareToFirstPicture(LibVlcDecodeBaseline bare, string link)
    {
        long start = Stopwatch.GetTimestamp();
        bare.Play(new Uri(link));
        while (bare.FirstPictureAt == 0)
        {
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 20) throw new InvalidOperationException("bare libvlc showed no picture");
            Thread.Sleep(1);
        }

        double ms = Stopwatch.GetElapsedTime(start, bare.FirstPictureAt).TotalMilliseconds;
        bare.Stop();
        return ms;
    }

    private static CpuRun BarePlayFor(LibVlcDecodeBaseline bare, string link, double seconds)
    {
        bare.Play(new Uri(link));
        long start = Stopwatch.GetTimestamp();
        while (bare.FirstPictureAt == 0 || Stopwatch.GetElapsedTime(bare.FirstPictureAt).TotalSeconds < 1)
        {
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 20) throw new InvalidOperationException("bare libvlc showed no picture");
            Thread.Sleep(5);
        }

        var cpu = CpuMark.Now(bare.Pictures, 0);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var run = cpu.Until(CpuMark.Now(bare.Pictures, 0));
        if (!bare.IsPlaying) throw new InvalidOperationException("the bare decode ended before the measurement did: use fewer --seconds");
        bare.Stop();
        return run;
    }

    // Where a tap's time goes, step by step; each step's milliseconds are from the step before.
    private static void PrintTimeline(string variant, List<TapTimeline> timelines)
    {
        if (timelines.Count == 0) return;
        Console.WriteLine($"timeline of a tap in {variant}, ms from the step before (min / median / max over {timelines.Count} plays)");
        (string Name, Func<TapTimeline, double> Step)[] steps =
        [
            ("the service has the /videos/ request", t => t.RequestAtService),
            ("its answer handled on the main thread", t => t.AnswerHandled - t.RequestAtService),
            ("the player asked to open the stream", t => t.OpenAsked - t.AnswerHandled),
            ("libvlc's first picture", t => t.FirstPicture - t.OpenAsked),
            ("the end of the frame that shows it", t => t.Shown - t.FirstPicture),
            ("tap to first picture", t => t.Shown),
        ];
        foreach (var (name, step) in steps)
        {
            var v = timelines.Select(step).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-42} {v[0],7:F1} {v[v.Length / 2],7:F1} {v[^1],7:F1}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frames run from the tap to the picture (median): {BenchStats.Median(timelines.Select(t => (double)t.Frames)):F0}"));
    }

    private static void PrintTimes(string name, List<double> times)
    {
        var sorted = times.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-44} {BenchStats.Median(times),10:F0} {sorted[(int)Math.Ceiling(sorted.Length * 0.9) - 1],8:F0} {sorted[0],8:F0} {sorted[^1],8:F0}"));
    }

    private static void PrintCpu(string name, List<CpuRun> runs, bool countsToo = true) =>
        Console.WriteLine(countsToo
            ? string.Create(CultureInfo.InvariantCulture, $"{name,-44} {BenchStats.Median(runs.Select(r => r.Percent)),13:F1} {BenchStats.Median(runs.Select(r => r.PicturesPerSecond)),11:F1} {BenchStats.Median(runs.Select(r => r.FramesPerSecond)),9:F1}")
            : string.Create(CultureInfo.InvariantCulture, $"{name,-44} {BenchStats.Median(runs.Select(r => r.Percent)),13:F1}"));

    /// <summary>
    /// Runs the real app in a window with a script that opens the video (or stays on the menu) and takes two
    /// screenshots <paramref name="seconds"/> apart; the child's CPU time is read as each file appears.
    /// </summary>
    private static async Task<CpuRun> WindowedRunAsync(string workDirectory, double seconds, bool play)
    {
        string run = Directory.CreateTempSubdirectory("window-run-").FullName;
        try
        {
            string script = Path.Combine(run, "run.script");
            string opening = play
                ? $"wait 3\nclick UI/Menu/Card/Choices/TagScroll/Viewport/Tags/{VideoTag}\nwait 3\nclick UI/ListView/Panel/Scroll/Viewport/Content/ListEntry/Target\nwait 3\nexpect Player View/Display active\n"
                : "wait 6\n";
            await File.WriteAllTextAsync(script, opening + string.Create(CultureInfo.InvariantCulture, $"screenshot a.png\nwait {seconds}\nscreenshot b.png\nquit\n"));
            var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "VideoLibrary.dll"), "--width", "1280", "--height", "720", "--data-dir", Path.Combine(run, "data"), "--script", script])
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            var a = await MarkWhenWritten(process, Path.Combine(run, "a.png"));
            var b = await MarkWhenWritten(process, Path.Combine(run, "b.png"));
            await process.WaitForExitAsync();
            await output;
            string log = await errors;
            if (process.ExitCode != 0) throw new InvalidOperationException($"the windowed app failed ({process.ExitCode}):\n{log}");
            return a.Until(b);
        }
        finally
        {
            try
            {
                Directory.Delete(run, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    private static async Task<CpuMark> MarkWhenWritten(Process process, string file)
    {
        long start = Stopwatch.GetTimestamp();
        while (!File.Exists(file))
        {
            if (process.HasExited) throw new InvalidOperationException($"the windowed app ended before it wrote {Path.GetFileName(file)}");
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 60) throw new InvalidOperationException($"the windowed app wrote no {Path.GetFileName(file)}");
            await Task.Delay(10);
        }

        process.Refresh();
        return new CpuMark(process.TotalProcessorTime, Stopwatch.GetTimestamp(), 0, 0);
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The process's CPU time, the wall clock and two counters at one moment.</summary>
    private readonly record struct CpuMark(TimeSpan Cpu, long Wall, long Pictures, long Frames)
    {
        public static CpuMark Now(long pictures, long frames)
        {
            using var process = Process.GetCurrentProcess();
            return new CpuMark(process.TotalProcessorTime, Stopwatch.GetTimestamp(), pictures, frames);
        }

        public CpuRun Until(CpuMark end)
        {
            double wall = Stopwatch.GetElapsedTime(Wall, end.Wall).TotalSeconds;
            return new CpuRun((end.Cpu - Cpu).TotalSeconds / wall * 100, (end.Pictures - Pictures) / wall, (end.Frames - Frames) / wall);
        }
    }

    private readonly record struct CpuRun(double Percent, double PicturesPerSecond, double FramesPerSecond);

    /// <summary>One tap's steps, in milliseconds from the tap.</summary>
    private readonly record struct TapTimeline(double RequestAtService, double AnswerHandled, double OpenAsked, double FirstPicture, double Shown, int Frames);

    /// <summary>A log sink that notes when the player is asked to open a stream.</summary>
    private sealed class OpenStamp : ILogSink
    {
        public long At { get; set; }

        public void Write(LogLevel level, string message)
        {
            if (At == 0 && message.StartsWith("playing video ", StringComparison.Ordinal)) At = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>The app's content with the desktop's playback pieces on a headless host that runs on the wall clock, paced at 60 frames a second.</summary>
    private sealed class AppUnderTest : IAsyncDisposable
    {
        private readonly EngineHost _host;
        private readonly DesktopPlayback _playback;
        private readonly GameEventInt _playVideo;
        private readonly VideoList _catalogue;
        private long _frames;
        private long _nextFrameAt = Stopwatch.GetTimestamp();
        private readonly FramePacer _pacer;

        private readonly MemoryLogSink _logSink;
        private readonly LocalVideoService _service;
        private readonly OpenStamp _openStamp = new();
        private long _answerAt;

        public AppUnderTest(string dataDirectory, string contentDirectory, LocalVideoService service, DebugLog log, MemoryLogSink logSink)
        {
            _logSink = logSink;
            _service = service;
            log.AddSink(_openStamp);
            DesktopPlayback? playback = null;
            _host = AppStartup.CreateHost(dataDirectory, log, null, contentDirectory, engine =>
            {
                engine.Services.Register(new ServiceConnection { BaseAddress = service.BaseAddress, AccessToken = service.Token });
                engine.Services.Register<IImageDownloader>(new HttpImageDownloader(engine.MainThread, HttpTransport.Of(engine)));
                engine.Services.Register<IAnalytics>(new CapturedAnalytics());
                playback = DesktopPlayback.Register(engine);
            });
            _playback = playback!;
            var loader = _host.Services.Require<ContentLoader>();
            _playVideo = loader.LoadAsset<GameEventInt>("assets/events/PlayVideo.yaml");
            _catalogue = loader.LoadAsset<VideoList>("assets/catalogue/VideoList.yaml");
            // Attached before the player attaches its own for a request, so it runs first, as the answer is handled.
            var client = _host.FindObject("Player")?.GetComponent<ServiceApiClient>() ?? throw new InvalidOperationException("the content has no player with a service client");
            client.RequestComplete += _ => _answerAt = _answerAt == 0 ? Stopwatch.GetTimestamp() : _answerAt;
            _pacer = new FramePacer(new SystemTimeSource(), _host.MainThread, log);
        }

        /// <summary>
        /// Whether the frames are paced as the window paces them, running posted work between frames as it
        /// arrives; off, they sleep to the next frame and the work waits for its start (as the window did).
        /// </summary>
        public bool RunsPostedWorkBetweenFrames { get; set; } = true;

        /// <summary>The steps of every timed tap.</summary>
        public List<TapTimeline> Timelines { get; } = new();

        private INativeVideoPlayer Player => _playback.Player ?? throw new InvalidOperationException("libvlc could not be loaded");

        private VideoSurface Surface => _host.FindObject("Player View/Display/Video")?.GetComponent<VideoSurface>() ?? throw new InvalidOperationException("the content has no video surface");

        private Button Back => _host.FindObject("Player View/TopBar/Back")?.GetComponent<Button>() ?? throw new InvalidOperationException("the content has no player back button");

        private string State => string.Create(CultureInfo.InvariantCulture, $"link {Player.MediaLink ?? "none"}, paused {Player.Control?.IsPaused}, at {Player.Control?.CurrentTimeMs:0} of {Player.Info?.DurationMs:0} ms; log:\n{string.Join("\n", _logSink.Lines.TakeLast(15).Select(l => l.Message))}");

        public bool WaitForCatalogue()
        {
            for (int i = 0; i < 60 * 20; i++)
            {
                Frame();
                if (_catalogue.Entries.Count > 0) break;
            }

            // Let the thumbnails and the first transitions settle.
            for (int i = 0; i < 60; i++) Frame();
            return _catalogue.Entries.Count > 0;
        }

        public double TapToFirstPicture(int id)
        {
            FromTheStart(id);
            var surface = Player.Surface;
            long before = surface.FrameCount;
            long requestAt = 0, pictureAt = 0;
            _answerAt = 0;
            _openStamp.At = 0;
            int requestsBefore = _service.Requests.Count;
            // The service's request and libvlc's picture land on other threads; a watcher notes when, to the millisecond.
            using var watching = new CancellationTokenSource();
            var watcher = Task.Run(() =>
            {
                while (!watching.IsCancellationRequested && surface.FrameCount == before)
                {
                    if (requestAt == 0 && _service.Requests.Count > requestsBefore) requestAt = Stopwatch.GetTimestamp();
                    Thread.Sleep(1);
                }

                pictureAt = Stopwatch.GetTimestamp();
            });
            long start = Stopwatch.GetTimestamp();
            _playVideo.Raise(id);
            int frames = 0;
            for (int i = 0; surface.FrameCount == before; i++)
            {
                if (i > 60 * 20) throw new InvalidOperationException("the app showed no picture");
                Frame();
                frames++;
            }

            long shown = Stopwatch.GetTimestamp();
            double ms = Stopwatch.GetElapsedTime(start, shown).TotalMilliseconds;
            watching.Cancel();
            watcher.Wait();
            double At(long stamp) => stamp == 0 ? double.NaN : Stopwatch.GetElapsedTime(start, stamp).TotalMilliseconds;
            Timelines.Add(new TapTimeline(At(requestAt), At(_answerAt), At(_openStamp.At), Math.Min(At(pictureAt), ms), ms, frames));
            StopAndSettle();
            return ms;
        }

        public CpuRun PlayFor(int id, double seconds)
        {
            FromTheStart(id);
            long before = Player.Surface.FrameCount;
            _playVideo.Raise(id);
            for (int i = 0; Player.Surface.FrameCount == before; i++)
            {
                if (i > 60 * 20) throw new InvalidOperationException("the app showed no picture");
                Frame();
            }

            for (int i = 0; i < 60; i++) Frame();
            if (_playback.Player?.Control is not { IsPlaying: true }) throw new InvalidOperationException($"the app is not playing: {State}");
            var surface = Surface;
            var start = CpuMark.Now(surface.CopiedFrames, _frames);
            long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end) Frame();
            var run = start.Until(CpuMark.Now(surface.CopiedFrames, _frames));
            if (Player.Control is not { IsPlaying: true }) throw new InvalidOperationException("the video ended before the measurement did: use fewer --seconds");
            StopAndSettle();
            return run;
        }

        public CpuRun IdleFor(double seconds)
        {
            var start = CpuMark.Now(0, _frames);
            long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end) Frame();
            return start.Until(CpuMark.Now(0, _frames));
        }

        public async ValueTask DisposeAsync()
        {
            _playback.StopOpenPlayback();
            await _playback.DisposeAsync();
        }

        // Every play starts at 0 as bare libvlc's does, not where the last one was stopped.
        private void FromTheStart(int id) => _catalogue.SetVideoUserData(id, new VideoList.VideoUserData());

        private void StopAndSettle()
        {
            Back.onClick.Invoke();
            // libvlc stops on its command thread; the list is rebuilt and shown again meanwhile.
            for (int i = 0; i < 30; i++) Frame();
        }

        private void Frame()
        {
            if (RunsPostedWorkBetweenFrames)
            {
                // Paced as the window's loop is, with the window's own pacer.
                _pacer.WaitForNextFrame(60);
                _nextFrameAt = Stopwatch.GetTimestamp();
            }
            else
            {
                // A frame every 1/60 s, never two at once to catch up, with nothing run in between.
                long now = Stopwatch.GetTimestamp();
                if (now < _nextFrameAt) Thread.Sleep(Stopwatch.GetElapsedTime(now, _nextFrameAt));
                _nextFrameAt = Math.Max(_nextFrameAt + (long)(FrameSeconds * Stopwatch.Frequency), Stopwatch.GetTimestamp());
            }

            _host.RunFrame();
            _frames++;
        }
    }
}
