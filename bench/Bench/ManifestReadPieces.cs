using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text.Json;
using VideoLibrary.LocalService.Library;
using VideoLibrary.TestKit;

// A benchmark driver measures the wall clock by design.
#pragma warning disable RS0030

namespace VideoLibrary.Bench;

/// <summary>
/// The embedded service's read of the sample library's manifest on its own, each reader in fresh
/// processes of its own: the library's token loop, the serializer's reader built by reflection over
/// the same records (how the manifest was read before), and a bare parse into a document (no records)
/// as the floor. Cold is the first read in the process, its compiling included; warm the median of
/// five reads after it; methods are those the runtime compiled for the cold read.
/// </summary>
internal static class ManifestReadPieces
{
    private static readonly string[] Kinds = ["own reader", "reflection", "document"];

    private static string ManifestPath => Path.Combine(RepositoryContent.Folder, "library", LibraryManifest.FileName);

    /// <summary>The child: reads the manifest with one reader, prints "cold ms methods" and "warm ms".</summary>
    public static int Child(string kind)
    {
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        Func<Task> read = kind switch
        {
            "own reader" => () => LibraryManifest.LoadAsync(ManifestPath),
            "reflection" => async () =>
            {
                await using var file = File.OpenRead(ManifestPath);
                _ = await JsonSerializer.DeserializeAsync<LibraryManifest>(file, options);
            },
            "document" => async () =>
            {
                await using var file = File.OpenRead(ManifestPath);
                using var document = await JsonDocument.ParseAsync(file);
            },
            _ => throw new ArgumentException($"no reader {kind}", nameof(kind)),
        };

        // The file is in the page cache for every kind alike.
        _ = File.ReadAllBytes(ManifestPath);
        long methods = JitInfo.GetCompiledMethodCount();
        long start = Stopwatch.GetTimestamp();
        read().GetAwaiter().GetResult();
        double cold = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        methods = JitInfo.GetCompiledMethodCount() - methods;
        var warm = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            start = Stopwatch.GetTimestamp();
            read().GetAwaiter().GetResult();
            warm.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cold:F2}\t{methods}\t{BenchStats.Median(warm):F3}"));
        return 0;
    }

    /// <summary>Runs each reader in <paramref name="runs"/> fresh processes, in turn, and prints their figures.</summary>
    public static async Task Print(int runs)
    {
        var figures = Kinds.ToDictionary(k => k, _ => (Cold: new List<double>(), Methods: new List<double>(), Warm: new List<double>()));
        for (int i = 0; i < runs; i++)
        {
            foreach (var kind in Kinds)
            {
                var start = ChildProcesses.StartInfo([Path.Combine(AppContext.BaseDirectory, "VideoLibrary.Bench.dll"), "startup", "--manifest-child", kind]);
                using var process = Process.Start(start) ?? throw new InvalidOperationException("the manifest child did not start");
                var errors = process.StandardError.ReadToEndAsync();
                string output = await process.StandardOutput.ReadToEndAsync();
                await process.WaitForExitAsync();
                if (process.ExitCode != 0) throw new InvalidOperationException($"the manifest child failed:\n{output}\n{await errors}");
                var parts = output.Trim().Split('\t');
                figures[kind].Cold.Add(double.Parse(parts[0], CultureInfo.InvariantCulture));
                figures[kind].Methods.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                figures[kind].Warm.Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
            }
        }

        long bytes = new FileInfo(ManifestPath).Length;
        Console.WriteLine();
        Console.WriteLine($"the library's manifest ({bytes / 1024} KB) read on its own, {runs} fresh processes per reader (ms; methods compiled for the cold read)");
        Console.WriteLine($"{"reader",-44} {"cold min",9} {"median",7} {"max",7} {"warm",7} {"methods",8}");
        foreach (var kind in Kinds)
        {
            var (cold, methods, warm) = figures[kind];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind,-44} {cold.Min(),9:F1} {BenchStats.Median(cold),7:F1} {cold.Max(),7:F1} {BenchStats.Median(warm),7:F2} {BenchStats.Median(methods),8:F0}"));
        }

        double own = BenchStats.Median(figures["own reader"].Cold), reflection = BenchStats.Median(figures["reflection"].Cold), document = BenchStats.Median(figures["document"].Cold);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold read, own reader / reflection (medians): {own / reflection:F2}; own reader / document: {own / document:F2}"));
    }
}
