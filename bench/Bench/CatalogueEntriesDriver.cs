using System.Globalization;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.Bench;

/// <summary>
/// What the catalogue's entries cost the runtime's young collections: the real fetcher on a headless host
/// fetches a synthetic folder (100,000 videos by default) from the embedded service, and after every
/// 2,500 new entries the driver runs a young (gen1) collection itself and reads its pause and the bytes
/// it copied (promoted). While a big fetch runs in the window, the entries added since the last young
/// collection are nearly all that such a collection finds alive, so these figures follow the entries'
/// objects. Each such collection copies the entries added since the last one (into the middle
/// generation) and the batch before them (on to the oldest), so the bytes copied per entry are about
/// the bytes copied over two batches. The bare baseline in the same run is the bare HttpClient + JsonDocument loop of
/// <c>catalogue-fetch</c>, which keeps one tuple a video in one list (its id, date and duration inline,
/// an array of its tag names and its thumbnail address; no title): about the least a catalogue can hold.
/// Rounds alternate.
/// </summary>
internal static class CatalogueEntriesDriver
{
    private const string FolderName = "Catalogue";
    private const int Batch = 2_500;

    /// <summary>Runs the driver: "--videos N" (default 100,000), "--rounds R" (default 3, after a warm-up round of each).</summary>
    public static int Run(string[] args)
    {
        int videos = SyntheticLibrary.MaxCount, rounds = 3;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--videos": videos = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        // The driver's entry point is synchronous; this is the one place that waits for the whole run.
        return RunAsync(videos, rounds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int videos, int rounds)
    {
        await using var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions
        {
            Library = MediaLibrary.FromManifest(SyntheticLibrary.CreateManifest(videos, folderName: FolderName)),
        });
        var app = new List<Result>();
        var bare = new List<Result>();
        for (int round = 0; round <= rounds; round++)
        {
            var a = await Measure(count => CatalogueFetchDriver.FetchWithTheApp(service, FolderName, videos, count));
            var b = await Measure(count => CatalogueFetchDriver.FetchBare(service, FolderName, count));
            if (round == 0) continue;
            app.Add(a);
            bare.Add(b);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{videos:N0} videos, a young (gen1) collection after every {Batch:N0} new entries, {rounds} rounds each after a warm-up round, load average {BenchStats.LoadAverage()}"));
        Console.WriteLine($"{"variant",-32} {"copied KB/collection",21} {"B/entry",8} {"pause ms: median",17} {"p90",7} {"max",7}");
        Print("the app's catalogue (VideoList)", app);
        Print("bare tuples (JsonDocument loop)", bare);
        double Ratio(Func<Result, double> of) => BenchStats.Median(app.Select(of)) / BenchStats.Median(bare.Select(of));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratios app / bare (medians): copied per collection {Ratio(r => r.CopiedKb):F2}, median pause {Ratio(r => r.PauseMedian):F2}"));
        return 0;
    }

    private static void Print(string name, List<Result> results) => Console.WriteLine(string.Create(
        CultureInfo.InvariantCulture,
        $"{name,-32} {BenchStats.Median(results.Select(r => r.CopiedKb)),21:F0} {BenchStats.Median(results.Select(r => r.CopiedKb)) * 1024 / (2 * Batch),8:F0} {BenchStats.Median(results.Select(r => r.PauseMedian)),17:F2} {BenchStats.Median(results.Select(r => r.PauseP90)),7:F2} {results.Max(r => r.PauseMax),7:F2}"));

    private static async Task<Result> Measure(Func<Action<int>, Task<CatalogueFetchDriver.FetchRun>> fetch)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var pauses = new List<double>();
        var copied = new List<double>();
        int next = Batch;
        var run = await fetch(count =>
        {
            if (count < next) return;
            next += Batch;
            var paused = GC.GetTotalPauseDuration();
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            pauses.Add((GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
            copied.Add(GC.GetGCMemoryInfo(GCKind.Ephemeral).PromotedBytes / 1024.0);
        });
        GC.KeepAlive(run.Keep);
        pauses.Sort();
        return new Result(
            BenchStats.Median(copied),
            pauses[pauses.Count / 2],
            pauses[(int)Math.Ceiling(0.9 * pauses.Count) - 1],
            pauses[^1]);
    }

    private readonly record struct Result(double CopiedKb, double PauseMedian, double PauseP90, double PauseMax);
}
