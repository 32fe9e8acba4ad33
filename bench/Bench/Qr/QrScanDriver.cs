using System.Diagnostics;
using System.Globalization;
using QRCoder;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Qr;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;
using VideoLibrary.TestKit;
using ZXing;

namespace VideoLibrary.Bench.Qr;

/// <summary>
/// The scanner's figures, in one run: (1) the time from the first 640 x 360 camera picture that shows a
/// code to the play event, through the real decoder, worker threads, reader and parser on a host running
/// 60 frames a second on the real clock, median over 20, against bare ZXing decoding the same square;
/// (2) the main thread's time per decode tick (the square read, converted and handed to a worker) and its
/// allocations per tick in steady state, against a frame of the same host whose camera is off.
/// </summary>
internal static class QrScanDriver
{
    private const int Width = 640;
    private const int Height = 360;
    private const int Trials = 20;
    private const int TickWarmup = 2_000;
    private const int Ticks = 10_000;

    /// <summary>Runs the driver; exit code 1 when a steady-state decode tick allocates.</summary>
    public static int Run(string[] args)
    {
        var codes = Enumerable.Range(0, Trials).Select(i => Picture($"https://vimeo.com/{700001 + i}")).ToArray();
        var empty = Blank();

        var (scanMs, bareMs) = ScanToPlay(codes, empty);
        Console.WriteLine($"code shown -> play event, {Trials} codes, 640 x 360 feed, 60 frames a second on the real clock");
        Console.WriteLine($"{"variant",-44} {"median ms",10} {"min ms",8} {"max ms",8}");
        Print("app: first picture with a code to play event", scanMs);
        Print("bare ZXing decoding the same 240 x 240 square", bareMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"ratio app / bare (medians)",-44} {BenchStats.Median(scanMs) / BenchStats.Median(bareMs),10:F1}"));
        Console.WriteLine();

        var (tick, idle, bytes) = TickCost(codes[0]);
        Console.WriteLine($"main thread per decode tick, {Ticks} ticks after {TickWarmup}, workers on real threads");
        Console.WriteLine($"{"variant",-44} {"median µs",10} {"p99 µs",8} {"bytes/tick",11}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"frame with a decode tick",-44} {BenchStats.Median(tick),10:F1} {P99(tick),8:F1} {(double)bytes / Ticks,11:F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"frame with the camera off (baseline)",-44} {BenchStats.Median(idle),10:F1} {P99(idle),8:F1} {"",11}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"the decode tick itself (difference)",-44} {BenchStats.Median(tick) - BenchStats.Median(idle),10:F1} {"",8} {"",11}"));
        Console.WriteLine(bytes > 0 ? "steady-state decode ticks allocate" : "steady-state decode ticks allocate nothing");
        return bytes > 0 ? 1 : 0;
    }

    private static (double[] Scan, double[] Bare) ScanToPlay(byte[][] codes, byte[] empty)
    {
        using var rig = new Rig(new SystemTimeSource(), new QrReader.Factory());
        var scan = new double[codes.Length];
        var bare = new double[codes.Length];
#pragma warning disable RS0030 // a benchmark driver measures the wall clock by design
        for (int i = 0; i < codes.Length; i++)
        {
            rig.Camera.StartWork();
            rig.Feed.Show(empty, Width, Height);
            // Past the camera's start delay, with captures of the empty picture going on.
            int captures = rig.Decoder.Captures;
            while (rig.Decoder.Captures < captures + 3) rig.Frame();
            // The code appears at any point of the decoder's tenth of a second.
            for (int f = 0; f < i % 7; f++) rig.Frame();

            int played = rig.Played;
            rig.Feed.Show(codes[i], Width, Height);
            long start = Stopwatch.GetTimestamp();
            while (rig.Played == played) rig.Frame();
            scan[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            rig.Decoder.Reset();

            var square = Square(codes[i]);
            var reader = new BarcodeReaderGeneric { AutoRotate = true };
            reader.Options.TryInverted = true;
            long bareStart = Stopwatch.GetTimestamp();
            var result = reader.Decode(square, 240, 240, RGBLuminanceSource.BitmapFormat.RGBA32);
            bare[i] = Stopwatch.GetElapsedTime(bareStart).TotalMilliseconds;
            if (result is null) throw new InvalidOperationException("bare ZXing found no code in the square");
        }
#pragma warning restore RS0030

        return (scan, bare);
    }

    private static (double[] Tick, double[] Idle, long Bytes) TickCost(byte[] code)
    {
        // A reader that finds nothing at once: every frame is a decode tick with no pending result.
        using var rig = new Rig(new ManualTimeSource(), new NothingFound());
        rig.Camera.StartWork();
        rig.Feed.Show(code, Width, Height);
        // Frames of 0.11 s: each one is past the 0.1 s interval, so each one captures.
        for (int i = 0; i < TickWarmup; i++) Settled(rig).Host.Step(0.11);
        var tick = new double[Ticks];
        int capturesBefore = rig.Decoder.Captures;
        long before = GC.GetAllocatedBytesForCurrentThread();
#pragma warning disable RS0030 // a benchmark driver measures the wall clock by design
        for (int i = 0; i < Ticks; i++)
        {
            // As in the app, where ticks are a tenth of a second apart, the last worker has finished.
            Settled(rig);
            long start = Stopwatch.GetTimestamp();
            rig.Host.Step(0.11);
            tick[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (rig.Decoder.Captures - capturesBefore != Ticks) throw new InvalidOperationException($"{rig.Decoder.Captures - capturesBefore} captures in {Ticks} frames");

        rig.Camera.StopWork();
        for (int i = 0; i < TickWarmup; i++) rig.Host.Step(0.11);
        var idle = new double[Ticks];
        for (int i = 0; i < Ticks; i++)
        {
            long start = Stopwatch.GetTimestamp();
            rig.Host.Step(0.11);
            idle[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
#pragma warning restore RS0030

        return (tick, idle, bytes);
    }

    private static Rig Settled(Rig rig)
    {
        while (rig.Decoder.BusyWorkers != 0) Thread.SpinWait(50);
        return rig;
    }

    private static void Print(string name, double[] ms) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-44} {BenchStats.Median(ms),10:F2} {ms.Min(),8:F2} {ms.Max(),8:F2}"));

    private static double P99(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)(sorted.Length * 0.99)];
    }

    // The code drawn in the middle of a grey 640 x 360 picture, RGBA top row first, 5 pixels a module.
    private static byte[] Picture(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        int n = data.ModuleMatrix.Count, module = 5, left = (Width - (n * module)) / 2, top = (Height - (n * module)) / 2;
        var pixels = Blank();
        for (int y = 0; y < n * module; y++)
        {
            for (int x = 0; x < n * module; x++)
            {
                byte v = data.ModuleMatrix[y / module][x / module] ? (byte)25 : (byte)235;
                int i = (((top + y) * Width) + left + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2]) = (v, v, v);
            }
        }

        return pixels;
    }

    private static byte[] Blank()
    {
        var pixels = new byte[Width * Height * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (120, 110, 100, 255);
        return pixels;
    }

    // The decoder's square (240 x 240 at (200, 60) from the bottom) as RGBA, top row first.
    private static byte[] Square(byte[] picture)
    {
        var square = new byte[240 * 240 * 4];
        for (int y = 0; y < 240; y++) Array.Copy(picture, (((60 + y) * Width) + 200) * 4, square, y * 240 * 4, 240 * 4);
        return square;
    }

    private sealed class NothingFound : IQrReaderFactory
    {
        public IQrReader Create() => new Reader();

        private sealed class Reader : IQrReader
        {
            public bool AutoRotate { get; set; }

            public bool TryInverted { get; set; }

            public string? Decode(ReadOnlySpan<Color32> pixels, int width, int height) => null;
        }
    }

    /// <summary>A host with the scanner's three components, a scripted camera and real worker threads.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly string _dataDirectory = Directory.CreateTempSubdirectory("vl-bench-qr-").FullName;
        private readonly ScriptedCameraCapture _cameras = new();

        public Rig(ITimeSource time, IQrReaderFactory readers)
        {
            Host = new EngineHost(new HostOptions { TimeSource = time, DataDirectory = _dataDirectory, Log = new DebugLog() });
            Host.Services.Register<ICameraCapture>(_cameras);
            Host.Services.Register<ICameraPermission>(new HeadlessCameraPermission());
            Host.Services.Register<IWorkerDispatcher>(new WorkerDispatcher());
            Host.Services.Register(readers);
            var play = new GameEventInt { Name = "PlayVideo" };
            play.Load(Host);
            var listener = Host.CreateInactiveObject("play").AddComponent<GameEventListenerInt>();
            listener.Event = play;
            listener.Response.AddListener(_ => Played++);
            listener.SceneObject.SetActive(true);

            var scanner = Host.CreateInactiveObject("Scanner");
            Camera = scanner.AddComponent<QRDeviceCamera>();
            Decoder = scanner.AddComponent<QRDecoder>();
            var parser = scanner.AddComponent<QRParser>();
            typeof(QRDecoder).GetField("e_DeviceController", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(Decoder, Camera);
            typeof(QRParser).GetField("_OnPlayVideoEvent", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(parser, play);
            scanner.SetActive(true);
            Decoder.BeginDecoding();
            Host.RunFrame();
        }

        public EngineHost Host { get; }

        public QRDeviceCamera Camera { get; }

        public QRDecoder Decoder { get; }

        public ScriptedCameraFeed Feed => _cameras.Latest!;

        public int Played { get; private set; }

        /// <summary>One frame, then the rest of a 60th of a second.</summary>
        public void Frame()
        {
#pragma warning disable RS0030 // a benchmark driver paces its frames on the wall clock by design
            long start = Stopwatch.GetTimestamp();
            Host.RunFrame();
            var rest = TimeSpan.FromSeconds(1.0 / 60) - Stopwatch.GetElapsedTime(start);
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
#pragma warning restore RS0030
        }

        public void Dispose() => Directory.Delete(_dataDirectory, recursive: true);
    }
}
