using System.Diagnostics;
using System.Globalization;

// A benchmark driver measures the wall clock by design.
#pragma warning disable RS0030

namespace VideoLibrary.Bench;

/// <summary>
/// The wall time and the CPU time of a stretch of frames: the calling (main) thread's own, and the
/// whole process's, which with Mesa's software rasteriser includes its drawing threads. On a shared
/// machine the CPU times move far less than the wall time, since they leave out the waits for a core.
/// </summary>
internal readonly record struct FrameCost(double WallMs, double MainMs, double ProcessMs)
{
    /// <summary>Starts a measurement on the calling thread.</summary>
    public static Mark Start() => new(Stopwatch.GetTimestamp(), MainThreadMs(), Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds);

    /// <summary>The costs per frame: each total divided by <paramref name="frames"/>.</summary>
    public FrameCost PerFrame(int frames) => new(WallMs / frames, MainMs / frames, ProcessMs / frames);

    /// <summary>"wall 15.2, main 6.1, all threads 48.3" in milliseconds.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"wall {WallMs:0.00}, main thread {MainMs:0.00}, all threads {ProcessMs:0.00}");

    /// <summary>The median of each column on its own.</summary>
    public static FrameCost Median(IReadOnlyCollection<FrameCost> costs)
    {
        return new FrameCost(BenchStats.Median(costs.Select(c => c.WallMs)), BenchStats.Median(costs.Select(c => c.MainMs)), BenchStats.Median(costs.Select(c => c.ProcessMs)));
    }

    /// <summary>The three ratios a / b as "wall 1.02, main 0.98, all 1.01".</summary>
    public static string Ratios(FrameCost a, FrameCost b) =>
        string.Create(CultureInfo.InvariantCulture, $"wall {a.WallMs / b.WallMs:0.00}, main thread {a.MainMs / b.MainMs:0.00}, all threads {a.ProcessMs / b.ProcessMs:0.00}");

    // The calling thread's time on a CPU, in nanoseconds from the kernel's scheduler statistics.
    private static double MainThreadMs()
    {
        try
        {
            var first = File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0];
            return long.Parse(first, CultureInfo.InvariantCulture) / 1e6;
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    /// <summary>A started measurement.</summary>
    internal readonly record struct Mark(long Timestamp, double MainMs, double ProcessMs)
    {
        /// <summary>What was spent since the mark.</summary>
        public FrameCost Elapsed() => new(
            Stopwatch.GetElapsedTime(Timestamp).TotalMilliseconds,
            MainThreadMs() - MainMs,
            Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds - ProcessMs);
    }
}
