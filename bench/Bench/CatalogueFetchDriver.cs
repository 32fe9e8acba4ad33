using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Reflection;
using System.Text.Json;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Scene;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.Bench;

/// <summary>
/// The full catalogue fetch of a 10,000-video folder (one folder request, then 100 pages of 100) from the
/// embedded service: the real fetcher and client on a headless host, stepped frame by frame, against a
/// bare HttpClient + JsonDocument loop over the same 102 requests (the folder list, 100 full pages and the empty 101st that ends the fetch) that reads the same fields. Both run
/// alternately in one process against one service, so the ratio compares like with like.
/// </summary>
internal static class CatalogueFetchDriver
{
    private const string FolderName = "Catalogue";
    private const int Videos = 10_000;

    /// <summary>Runs the driver; "--rounds N" changes the number of measured rounds of each variant.</summary>
    public static int Run(string[] args)
    {
        int rounds = 5;
        if (args.Length == 2 && args[0] == "--rounds") rounds = int.Parse(args[1], CultureInfo.InvariantCulture);
        // The driver's entry point is synchronous; this is the one place that waits for the whole run.
        return RunAsync(rounds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int rounds)
    {
        await using var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions
        {
            Library = MediaLibrary.FromManifest(SyntheticLibrary.CreateManifest(Videos, folderName: FolderName)),
        });
        var fetcher = new List<Result>();
        var bare = new List<Result>();
        // The first round of each warms up the JIT, the service's sorted views and the connection pool.
        for (int round = 0; round <= rounds; round++)
        {
            var a = await Measure(() => FetchWithTheApp(service));
            var b = await Measure(() => FetchBare(service));
            if (round == 0) continue;
            fetcher.Add(a);
            bare.Add(b);
        }

        double fetcherMs = BenchStats.Median(fetcher.Select(r => r.Milliseconds));
        double bareMs = BenchStats.Median(bare.Select(r => r.Milliseconds));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Videos} videos, 102 requests per fetch, {rounds} rounds each after a warm-up round"));
        // Allocation and heap figures are process-wide: the in-process service's share is in both rows.
        Console.WriteLine($"{"variant",-34} {"median ms",10} {"MB allocated",13} {"peak heap MB",13} {"gen0/gen1/gen2",16}");
        Print("fetcher (VimeoListPopulator)", fetcherMs, fetcher);
        Print("bare HttpClient + JsonDocument", bareMs, bare);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio fetcher / bare: {fetcherMs / bareMs:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"process peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:F0} MB (service included)"));
        return 0;
    }

    private static void Print(string name, double medianMs, List<Result> results) =>
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{name,-34} {medianMs,10:F0} {BenchStats.Median(results.Select(r => r.AllocatedBytes / 1e6)),13:F0} {results.Max(r => r.PeakHeapBytes) / 1e6,13:F0} {Collections(results),16}"));

    // The median number of collections of each generation in a fetch (a gen1 counts in gen0 too).
    private static string Collections(List<Result> results) => string.Join(
        "/",
        Enumerable.Range(0, 3).Select(g => BenchStats.Median(results.Select(r => (double)r.Collections[g])).ToString("F0", CultureInfo.InvariantCulture)));

    private static async Task<Result> Measure(Func<Task<FetchRun>> fetch)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        int[] collectionsBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
#pragma warning disable RS0030 // a benchmark driver measures the wall clock by design
        long start = Stopwatch.GetTimestamp();
        var run = await fetch();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
#pragma warning restore RS0030
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        int[] collections = [GC.CollectionCount(0) - collectionsBefore[0], GC.CollectionCount(1) - collectionsBefore[1], GC.CollectionCount(2) - collectionsBefore[2]];
        if (run.Entries != Videos) throw new InvalidOperationException($"a fetch ended with {run.Entries} videos");
        GC.KeepAlive(run.Keep);
        return new Result(ms, allocated, run.PeakHeapBytes, collections);
    }

    /// <summary>
    /// Fetches <paramref name="folderName"/> (<paramref name="videos"/> videos) with the real fetcher on a
    /// headless host, one page a frame; <paramref name="afterFrame"/> gets the catalogue's count after each frame.
    /// </summary>
    internal static async Task<FetchRun> FetchWithTheApp(LocalVideoService service, string folderName = FolderName, int videos = Videos, Action<int>? afterFrame = null)
    {
        string data = Path.Combine(Path.GetTempPath(), "catalogue-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = data, Log = new DebugLog() });
            host.Services.Register(new ServiceConnection { BaseAddress = service.BaseAddress, AccessToken = service.Token });
            var list = new VideoList { Name = "RuntimeVideoList" };
            list.Load(host);
            var initEvent = new GameEventBool { Name = "CatalogueInit" };
            initEvent.Load(host);
            bool complete = false;
            var listenerObject = host.CreateInactiveObject("InitListener");
            var listener = listenerObject.AddComponent<GameEventListenerBool>();
            listener.Event = initEvent;
            listener.Response.AddListener(done => complete |= done);
            listenerObject.SetActive(true);
            var camera = host.CreateObject("CameraPivot").AddComponent<CameraFocus>();

            var catalogue = host.CreateInactiveObject("Catalogue");
            var client = catalogue.AddComponent<ServiceApiClient>();
            var populator = catalogue.AddComponent<VimeoListPopulator>();
            SetAuthored(populator, "m_InitEvent", initEvent);
            SetAuthored(populator, "m_VimeoTargetFolder", folderName);
            SetAuthored(populator, "m_RuntimeVideoList", list);
            SetAuthored(populator, "_CameraFocus", camera);
            catalogue.SetActive(true);

            long peak = 0;
            for (int frame = 0; !complete; frame++)
            {
                if (frame > (videos / 100) + 100) throw new InvalidOperationException("the fetch did not complete");
                await client.WhenAnswered();
                host.Step(1.0 / 60.0);
                afterFrame?.Invoke(list.Entries.Count);
                peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: false));
            }

            host.DestroyNow(catalogue);
            return new FetchRun(list.Entries.Count, peak, list);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The bare loop over <paramref name="folderName"/>: one tuple a video in a list; <paramref name="afterPage"/>
    /// gets the count after each page.
    /// </summary>
    internal static async Task<FetchRun> FetchBare(LocalVideoService service, string folderName = FolderName, Action<int>? afterPage = null)
    {
        using var http = new HttpClient { BaseAddress = service.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("bearer", service.Token);
        http.DefaultRequestHeaders.TryAddWithoutValidation("Accept", ServiceApiClient.AcceptHeader);
        string folders = await http.GetStringAsync(new Uri("/me/folders?fields=name,uri", UriKind.Relative));
        string folderUri;
        using (var doc = JsonDocument.Parse(folders))
        {
            folderUri = doc.RootElement.GetProperty("data").EnumerateArray().First(f => f.GetProperty("name").GetString() == folderName).GetProperty("uri").GetString()!;
        }

        string folderId = folderUri[(folderUri.LastIndexOf('/') + 1)..];
        var entries = new List<(int Id, DateTime Date, string[] Tags, string Thumbnail, int Duration)>();
        long peak = 0;
        for (int page = 1; ; page++)
        {
            string path = $"/me/folders/{folderId}/videos?fields=name,uri,tags,pictures,duration,created_time&per_page=100&page={page.ToString(CultureInfo.InvariantCulture)}&sort=date&direction=desc";
            string body = await http.GetStringAsync(new Uri(path, UriKind.Relative));
            using var doc = JsonDocument.Parse(body);
            int count = 0;
            foreach (var video in doc.RootElement.GetProperty("data").EnumerateArray())
            {
                count++;
                string uri = video.GetProperty("uri").GetString()!;
                var tags = video.GetProperty("tags").EnumerateArray().Select(t => t.GetProperty("name").GetString()!).ToArray();
                string link = video.GetProperty("pictures").GetProperty("sizes")[3].GetProperty("link_with_play_button").GetString()!;
                int s = link.LastIndexOf("src0=", StringComparison.Ordinal) + 5;
                string thumbnail = link[s..link.LastIndexOf('&')].Replace("%3A", ":", StringComparison.Ordinal).Replace("%2F", "/", StringComparison.Ordinal);
                entries.Add((
                    int.Parse(uri.AsSpan(uri.LastIndexOf('/') + 1), CultureInfo.InvariantCulture),
                    DateTimeOffset.Parse(video.GetProperty("created_time").GetString()!, CultureInfo.InvariantCulture).LocalDateTime,
                    tags,
                    thumbnail,
                    video.GetProperty("duration").GetInt32()));
            }

            peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: false));
            afterPage?.Invoke(entries.Count);
            if (count < 100) break;
        }

        return new FetchRun(entries.Count, peak, entries);
    }

    private static void SetAuthored(object target, string field, object value) =>
        target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);

    internal readonly record struct FetchRun(int Entries, long PeakHeapBytes, object Keep);

    private readonly record struct Result(double Milliseconds, long AllocatedBytes, long PeakHeapBytes, int[] Collections);
}
