using System.Diagnostics;
using System.Globalization;

namespace VideoLibrary.Bench.FrameLoop;

/// <summary>
/// Steps each frame-loop scene frame by frame and reports time per frame (mean, median, 99th
/// percentile) and bytes allocated per frame after a warm-up. Exit code 1 when a steady-state frame
/// allocates, so a run can guard the goal of no allocation per frame.
/// </summary>
internal static class FrameLoopDriver
{
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 3_000;

    /// <summary>Runs the driver; "--frames N" changes the number of measured frames.</summary>
    public static int Run(string[] args)
    {
        int frames = MeasuredFrames;
        if (args.Length == 2 && args[0] == "--frames") frames = int.Parse(args[1], CultureInfo.InvariantCulture);

        var scenes = new (string Name, FrameLoopScene Scene)[]
        {
            ("empty host", new FrameLoopScene(0, 0, 0)),
            ("10,000 components", new FrameLoopScene(10_000, 0, 0)),
            ("+ 1,000 routines", new FrameLoopScene(10_000, 1_000, 0)),
            ("+ channel, 100 listeners", new FrameLoopScene(10_000, 1_000, 100)),
        };

        // Warm every scene before measuring any, so no scene is timed while the JIT is still tiering up.
        foreach (var (_, scene) in scenes)
        {
            for (int i = 0; i < WarmupFrames; i++) scene.Step();
        }

        Console.WriteLine($"{frames} frames after {WarmupFrames} warm-up frames, 60 frames per second on a manual clock");
        Console.WriteLine($"{"scene",-26} {"routines",8} {"mean µs",9} {"median µs",10} {"p99 µs",8} {"median ratio",13} {"bytes",8} {"bytes/frame",12} {"gen0",5}");
        bool allocates = false;
        var results = scenes.Select(s => Measure(s.Scene, frames)).ToArray();
        double baseline = results[1].MedianMicroseconds;
        for (int i = 0; i < scenes.Length; i++)
        {
            var (name, scene) = scenes[i];
            var result = results[i];
            allocates |= result.Bytes > 0;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{name,-26} {scene.RoutineCount,8} {result.MeanMicroseconds,9:F1} {result.MedianMicroseconds,10:F1} {result.P99Microseconds,8:F1} {result.MedianMicroseconds / baseline,13:F2} {result.Bytes,8} {(double)result.Bytes / frames,12:F3} {result.Gen0,5}"));
            scene.Dispose();
        }

        Console.WriteLine(allocates ? "steady-state frames allocate" : "steady-state frames allocate nothing");
        return allocates ? 1 : 0;
    }

    private static Result Measure(FrameLoopScene scene, int frames)
    {
        var times = new double[frames];
        long work = scene.Work;
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
#pragma warning disable RS0030 // a benchmark driver measures the wall clock by design
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            scene.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
#pragma warning restore RS0030
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (scene.Work == work && scene.Host.ComponentCount > 0) throw new InvalidOperationException("the scene did no work");
        Array.Sort(times);
        return new Result(times.Average(), times[frames / 2], times[(int)(frames * 0.99)], allocated, GC.CollectionCount(0) - gen0);
    }

    // Bytes counts the measuring thread only, so the JIT's and the runtime's own threads do not blur it.
    private readonly record struct Result(double MeanMicroseconds, double MedianMicroseconds, double P99Microseconds, long Bytes, int Gen0);
}
