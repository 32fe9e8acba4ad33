using System.Diagnostics;
using System.Globalization;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.Bench;

/// <summary>
/// What the embedded service spends writing a page of 100 videos: bytes allocated process-wide and
/// time per request for the fetcher's page (its six fields), for a whole-video page, and for a bare
/// baseline in the same run, a one-video page of "uri" alone on the same route, whose cost is the
/// request's own (routing, the token check, the client's reading). The client reads every body into
/// one reused buffer, so what grows with the page is the service's writing.
/// </summary>
internal static class PageWritingDriver
{
    private const int Videos = 10_000;
    private const int Pages = 100;

    /// <summary>Runs the driver; "--rounds N" changes the number of measured rounds (default 5).</summary>
    public static int Run(string[] args)
    {
        int rounds = 5;
        if (args.Length == 2 && args[0] == "--rounds") rounds = int.Parse(args[1], CultureInfo.InvariantCulture);
        return RunAsync(rounds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int rounds)
    {
        await using var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions
        {
            Library = MediaLibrary.FromManifest(SyntheticLibrary.CreateManifest(Videos)),
        });
        using var client = service.CreateApiClient();
        int folder = service.Library.Folders[0].Id;
        string Page(string fields, int perPage, int page) => string.Create(
            CultureInfo.InvariantCulture, $"/me/folders/{folder}/videos?fields={fields}&per_page={perPage}&page={page}&sort=date&direction=desc");
        var variants = new (string Name, Func<int, string> Path)[]
        {
            ("bare: 1 video, uri only", p => Page("uri", 1, p)),
            ("fetcher's page: 100 videos, 6 fields", p => Page("name,uri,tags,pictures,duration,created_time", 100, p)),
            ("whole page: 100 videos, every member", p => string.Create(CultureInfo.InvariantCulture, $"/me/folders/{folder}/videos?per_page=100&page={p}")),
        };
        var buffer = new byte[4 << 20];
        var results = variants.Select(_ => new List<(double Ms, double Bytes, long Body)>()).ToArray();
        // The first round warms up the JIT, the sorted views and the connection.
        for (int round = 0; round <= rounds; round++)
        {
            for (int v = 0; v < variants.Length; v++)
            {
                var measured = await Measure(client, variants[v].Path, buffer);
                if (round > 0) results[v].Add(measured);
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Videos:N0} videos, {Pages} requests a variant and round, {rounds} rounds after a warm-up; load average {BenchStats.LoadAverage()}"));
        Console.WriteLine($"{"variant",-40} {"KB a request",14} {"ms a request",14} {"body KB",10} {"KB over bare",14} {"time / bare",12}");
        double bareKb = BenchStats.Median(results[0].Select(r => r.Bytes)) / 1024, bareMs = BenchStats.Median(results[0].Select(r => r.Ms));
        for (int v = 0; v < variants.Length; v++)
        {
            double kb = BenchStats.Median(results[v].Select(r => r.Bytes)) / 1024, ms = BenchStats.Median(results[v].Select(r => r.Ms));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{variants[v].Name,-40} {kb,14:F1} {ms,14:F3} {results[v][0].Body / 1024.0,10:F0} {kb - bareKb,14:F1} {ms / bareMs,12:F2}"));
        }

        return 0;
    }

    private static async Task<(double Ms, double Bytes, long Body)> Measure(HttpClient client, Func<int, string> path, byte[] buffer)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long body = 0;
        long before = GC.GetTotalAllocatedBytes(precise: true);
#pragma warning disable RS0030 // a benchmark driver measures the wall clock by design
        long start = Stopwatch.GetTimestamp();
        for (int page = 1; page <= Pages; page++)
        {
            using var response = await client.GetAsync(path(page), HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            await using var stream = await response.Content.ReadAsStreamAsync();
            int read, length = 0;
            while ((read = await stream.ReadAsync(buffer.AsMemory(length))) > 0) length += read;
            body = length;
        }

        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
#pragma warning restore RS0030
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        return (ms / Pages, allocated / (double)Pages, body);
    }
}
