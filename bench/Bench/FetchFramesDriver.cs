using System.Diagnostics;
using System.Globalization;
using VideoLibrary.LocalService.Library;

// A benchmark driver measures the wall clock and polls the child by design.
#pragma warning disable RS0030

namespace VideoLibrary.Bench;

/// <summary>
/// Frame times while the app fetches a big catalogue: the real app in a 1280 x 720 window, started on
/// a synthetic library of many videos served by its embedded service, writing its frame-time report
/// (--stats). The baseline in the same run is the same app on a library of 100 videos (one page), so
/// the frames it shows are the window's and the machine's own; rounds alternate. Needs a display (run
/// under xvfb-run) and the generated sample library, whose media the synthetic videos share.
/// </summary>
internal static class FetchFramesDriver
{
    private const int BaselineVideos = 100;

    // The first frames load the scene and upload its meshes and the UI's textures in both runs alike.
    private const int StartFrames = 5;

    // The fetch's first frames, in which the runtime compiles the service's and the client's code
    // and the first pages arrive, are counted on their own too.
    private const int FirstFetchFrames = 75;

    /// <summary>
    /// Runs the driver: "--videos N" (default 100,000), "--rounds R" (default 3), "--frames F" per run
    /// (default: the fetch's pages plus 300), "--keep DIR" to keep each run's frame-time report there,
    /// "--service-apart" to run the video service as its own process (the app then talks to it with
    /// --api-base and --token-file), so the app's memory is measured without the service's;
    /// "--rasteriser-threads N" starts both variants with the software rasteriser on N threads
    /// (LP_NUM_THREADS, read when the window's context is made) instead of its default of one a core;
    /// "--app-env NAME=VALUE" (repeatable) sets a variable for both variants' runs of the app, over the
    /// runtime settings run.sh starts it with, to try a setting (DOTNET_GCgen0size=...) in a run of its own;
    /// "--app-env NAME" leaves one of run.sh's settings out. The app is the copy run.sh publishes with
    /// ready-to-run code when it is there and up to date, else the plain build beside the bench; "--app DLL"
    /// starts another build (an earlier commit's, say).
    /// </summary>
    public static int Run(string[] args)
    {
        int videos = SyntheticLibrary.MaxCount, rounds = 3;
        int? frames = null;
        string? keep = null;
        string? rasteriserThreads = null;
        var environmentOptions = new List<string>();
        string? app = null;
        bool apart = args.Contains("--service-apart");
        args = args.Where(a => a != "--service-apart").ToArray();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--videos": videos = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--keep": keep = Directory.CreateDirectory(args[i + 1]).FullName; break;
                case "--rasteriser-threads": rasteriserThreads = int.Parse(args[i + 1], CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture); break;
                case "--app-env": environmentOptions.Add(args[i + 1]); break;
                case "--app": app = Path.GetFullPath(args[i + 1]); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        // The app as run.sh starts it (its ready-to-run copy when run.sh has published this build), with the options' changes over that.
        var appEnvironment = ChildProcesses.AppEnvironment(environmentOptions);
        app ??= ChildProcesses.ReadyToRunAppDll ?? ChildProcesses.AppDll;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the fetch runs the app in a window: run it under xvfb-run -a -s '-screen 0 1280x720x24'");
            return 1;
        }

        string? sample = SampleLibrary.FindContentDirectory(AppContext.BaseDirectory) is { } source ? SampleLibrary.Locate(source) : null;
        if (sample is null || !File.Exists(Path.Combine(sample, ".complete")))
        {
            Console.Error.WriteLine("the sample library has not been generated: run ./run.sh --help once (it makes it)");
            return 1;
        }

        // One page a frame: the fetch needs a frame for each page of 100, and one more for the empty last page.
        int runFrames = frames ?? (videos / 100) + 300;

        // The frames the fetch takes at one page a frame, the same in the baseline's run for comparison.
        int fetchEnd = StartFrames + (videos / 100) + 1;
        var big = new List<Summary>();
        var small = new List<Summary>();
        for (int round = 0; round < rounds; round++)
        {
            big.Add(RunAsync(sample, videos, runFrames, fetchEnd, Kept(keep, videos, round), apart, rasteriserThreads, appEnvironment, app).GetAwaiter().GetResult());
            small.Add(RunAsync(sample, BaselineVideos, runFrames, fetchEnd, Kept(keep, BaselineVideos, round), apart, rasteriserThreads, appEnvironment, app).GetAwaiter().GetResult());
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames of the app in a 1280 x 720 window: {runFrames} frames a run (the first {StartFrames} left out), {rounds} rounds of each, load average {BenchStats.LoadAverage()}{(apart ? "; the service in its own process" : "")}{(rasteriserThreads is null ? "" : $"; the rasteriser on {rasteriserThreads} threads")}; the app ({Path.GetFileName(Path.GetDirectoryName(app))}) with {ChildProcesses.Describe(appEnvironment)}"));
        Console.WriteLine($"{"variant",-26} {"work max ms",14} {"work p99",14} {"update max",14} {"frame max",14} {"frames >33 ms",16} {"work >33 ms",14} {"gen2",8} {"peak MB",14}");
        Print($"{videos:N0} videos", big);
        Print($"{BaselineVideos} videos (baseline)", small);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"while fetching (frames {StartFrames + 1} to {fetchEnd}), work > 33 ms, each round: {string.Join(", ", big.Select(s => s.WorkOver33InFetch))} against {string.Join(", ", small.Select(s => s.WorkOver33InFetch))} in the baseline's same frames; mean draw {string.Join(", ", big.Select(s => s.DrawMeanInFetch.ToString("F1", CultureInfo.InvariantCulture)))} against {string.Join(", ", small.Select(s => s.DrawMeanInFetch.ToString("F1", CultureInfo.InvariantCulture)))} ms"));
        // Against the same run's frames after the fetch (the loader hidden, nothing arriving), and without the
        // frames that had a collection, so what the fetch's other threads cost the draw shows apart from the
        // machine's drift between runs and from the collections.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mean draw while fetching in frames without a collection / after the fetch, each round: {string.Join(", ", big.Select(s => $"{s.DrawMeanInFetchNoCollection:F1}/{s.DrawMeanAfter:F1}"))} against {string.Join(", ", small.Select(s => $"{s.DrawMeanInFetchNoCollection:F1}/{s.DrawMeanAfter:F1}"))} in the baseline ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio of the longest work, big / baseline (median): {BenchStats.Median(big.Select(s => s.WorkMax)) / BenchStats.Median(small.Select(s => s.WorkMax)):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak resident memory, big over baseline (medians): {BenchStats.Median(big.Select(s => s.PeakResidentMb)) - BenchStats.Median(small.Select(s => s.PeakResidentMb)):F0} MB"));
        if (apart)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the service's own peak resident memory (medians): {BenchStats.Median(big.Select(s => s.ServicePeakMb)):F0} MB for {videos:N0} videos, {BenchStats.Median(small.Select(s => s.ServicePeakMb)):F0} MB for {BaselineVideos}"));
        }

        // Each part's mean in the fetch's frames without a collection against the same run's frames after the fetch.
        Console.WriteLine("the frame's parts while fetching (frames without a collection) / after the fetch, mean ms:");
        foreach (var (name, runs) in new[] { ($"{videos:N0} videos", big), ($"{BaselineVideos} videos", small) })
        {
            for (int i = 0; i < runs.Count; i++)
            {
                Console.WriteLine($"  {name}, round {i + 1}: {runs[i].Split}");
                Console.WriteLine($"    {runs[i].FetchWork}");
                Console.WriteLine($"    {runs[i].FirstSecond}");
            }
        }

        foreach (var (name, runs) in new[] { ($"{videos:N0} videos", big), ($"{BaselineVideos} videos", small) })
        {
            Console.WriteLine($"{name}, last round: {runs[^1].Collections}");
            Console.WriteLine($"  {runs[^1].Heap}");
        }

        Console.WriteLine("longest frames of the big fetch's last round:");
        foreach (var line in big[^1].Longest) Console.WriteLine("  " + line);
        bool met = big.All(s => s.WorkOver33InFetch == 0);
        Console.WriteLine(met ? "goal met: no frame's own work over 33 ms while fetching" : "goal not met: a frame's own work went over 33 ms while fetching");
        return met ? 0 : 1;
    }

    private static void Print(string name, List<Summary> runs)
    {
        static string Spread(IEnumerable<double> values, string format)
        {
            var v = values.Order().ToArray();
            return string.Join("/", new[] { v[0], v[v.Length / 2], v[^1] }.Select(x => x.ToString(format, CultureInfo.InvariantCulture)));
        }

        Console.WriteLine($"{name,-26} {Spread(runs.Select(r => r.WorkMax), "F0"),14} {Spread(runs.Select(r => r.WorkP99), "F0"),14} {Spread(runs.Select(r => r.UpdateMax), "F0"),14} {Spread(runs.Select(r => r.FrameMax), "F0"),14} {Spread(runs.Select(r => (double)r.FramesOver33), "F0"),16} {Spread(runs.Select(r => (double)r.WorkOver33), "F0"),14} {Spread(runs.Select(r => (double)r.Gen2), "F0"),8} {Spread(runs.Select(r => r.PeakResidentMb), "F0"),14}");
    }

    private static string? Kept(string? keep, int videos, int round) =>
        keep is null ? null : Path.Combine(keep, string.Create(CultureInfo.InvariantCulture, $"frames-{videos}-{round + 1}.tsv"));

    private static async Task<Summary> RunAsync(string sample, int videos, int frames, int fetchEnd, string? keepAs, bool apart, string? rasteriserThreads, IReadOnlyDictionary<string, string?> environment, string app)
    {
        string run = Directory.CreateTempSubdirectory("fetch-frames-").FullName;
        Process? service = null;
        try
        {
            // The synthetic videos share the sample library's media, which the library finds under its own folder.
            string library = Path.Combine(run, "library");
            Directory.CreateDirectory(library);
            var template = await LibraryManifest.LoadAsync(Path.Combine(sample, LibraryManifest.FileName));
            var manifest = SyntheticLibrary.CreateManifest(videos, template);
            await manifest.SaveAsync(Path.Combine(library, LibraryManifest.FileName));
            Directory.CreateSymbolicLink(Path.Combine(library, "media"), Path.Combine(sample, "media"));
            foreach (var file in Directory.GetFiles(sample).Where(f => Path.GetFileName(f) != LibraryManifest.FileName))
            {
                File.Copy(file, Path.Combine(library, Path.GetFileName(file)));
            }

            string[] source = ["--library", library];
            if (apart)
            {
                (service, source) = await StartServiceAsync(run, library);
            }

            string stats = Path.Combine(run, "frames.tsv");
            var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in (string[])[app, .. source, "--width", "1280", "--height", "720",
                "--data-dir", Path.Combine(run, "data"), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--stats", stats, "--no-sound-device"])
            {
                start.ArgumentList.Add(arg);
            }

            if (rasteriserThreads is not null) start.Environment["LP_NUM_THREADS"] = rasteriserThreads;
            ChildProcesses.Apply(start, environment);
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            // The kernel keeps the peak resident size; it is read until the app ends.
            double peakMb = 0;
            while (!process.HasExited)
            {
                peakMb = Math.Max(peakMb, PeakResidentMb(process.Id));
                await Task.Delay(100);
            }

            await process.WaitForExitAsync();
            await output;
            string log = await errors;
            if (process.ExitCode != 0) throw new InvalidOperationException($"the run failed ({process.ExitCode}):\n{log}");
            string fetched = string.Create(CultureInfo.InvariantCulture, $"{videos} Videos Fetched");
            if (!log.Contains(fetched, StringComparison.Ordinal)) throw new InvalidOperationException($"the app did not finish fetching {videos} videos in {frames} frames:\n{log}");
            if (keepAs is not null) File.Copy(stats, keepAs, overwrite: true);
            double servicePeakMb = service is null ? 0 : PeakResidentMb(service.Id);
            return Summarise(await File.ReadAllLinesAsync(stats), fetchEnd) with { PeakResidentMb = peakMb, ServicePeakMb = servicePeakMb };
        }
        finally
        {
            if (service is not null)
            {
                if (!service.HasExited) service.Kill();
                await service.WaitForExitAsync();
                service.Dispose();
            }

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

    /// <summary>Starts the service alone on <paramref name="library"/>; the app's options to reach it come back with it.</summary>
    private static async Task<(Process Service, string[] Options)> StartServiceAsync(string run, string library)
    {
        string tokenFile = Path.Combine(run, "token"), addressFile = Path.Combine(run, "address");
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "VideoLibrary.LocalService.dll"), "--library", library, "--token-file", tokenFile, "--address-file", addressFile, "--quiet"])
        {
            start.ArgumentList.Add(arg);
        }

        var service = Process.Start(start) ?? throw new InvalidOperationException("the service did not start");
        _ = service.StandardOutput.ReadToEndAsync();
        _ = service.StandardError.ReadToEndAsync();
        // Loading 100,000 videos takes a few seconds; on a busy machine much longer.
        var due = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        while (!File.Exists(addressFile) || new FileInfo(addressFile).Length == 0)
        {
            if (service.HasExited) throw new InvalidOperationException($"the service ended ({service.ExitCode}) before it listened");
            if (DateTime.UtcNow > due) throw new InvalidOperationException("the service did not listen within 120 s");
            await Task.Delay(100);
        }

        string address = (await File.ReadAllTextAsync(addressFile)).Trim();
        return (service, ["--api-base", address, "--token-file", tokenFile]);
    }

    private static Summary Summarise(string[] lines, int fetchEnd)
    {
        int header = Array.FindIndex(lines, l => l.StartsWith("frame\t", StringComparison.Ordinal));
        var names = lines[header].Split('\t');
        int Column(string name) => Array.IndexOf(names, name);
        int update = Column("update_ms"), draw = Column("draw_ms"), upload = Column("upload_ms"), capture = Column("capture_ms"), total = Column("total_ms");
        int gen0 = Column("gen0"), gen1 = Column("gen1"), gen2 = Column("gen2");
        // The draw's split and the present's parts; a report from before they were written has none.
        string[] parts = ["scene_ms", "post_ms", "ui_ms", "swap_ms", "present_ms", "posted_ms", "gc_pause_ms", "update_ms"];
        int[] partColumns = parts.Select(Column).ToArray();
        var rows = lines[(header + 1)..].Select(l => l.Split('\t')).Select(r => new Row(
            int.Parse(r[0], CultureInfo.InvariantCulture),
            D(r[total]), D(r[update]), D(r[draw]), D(r[draw]) + D(r[upload]) + D(r[capture]) + D(r[update]), int.Parse(r[gen2], CultureInfo.InvariantCulture),
            int.Parse(r[gen0], CultureInfo.InvariantCulture) + int.Parse(r[gen1], CultureInfo.InvariantCulture) + int.Parse(r[gen2], CultureInfo.InvariantCulture),
            partColumns.Select(c => c < 0 ? 0 : D(r[c])).ToArray(),
            string.Join(" ", r))).Where(r => r.Number > StartFrames).ToArray();
        var fetching = rows.Where(r => r.Number <= fetchEnd).ToArray();
        var quiet = fetching.Where(r => r.Collections == 0).ToArray();
        var after = rows.Where(r => r.Number > fetchEnd).ToArray();
        var work = rows.Select(r => r.Work).Order().ToArray();
        var longest = rows.OrderByDescending(r => r.Work).Take(5)
            .Select(r => string.Create(CultureInfo.InvariantCulture, $"frame {r.Number}: work {r.Work:F1} ms (update {r.Update:F1}), frame {r.Total:F1} ms, gen2 {r.Gen2}; {string.Join(", ", parts.Select((p, i) => $"{p[..^3]} {r.Parts[i]:F1}"))}"))
            .ToArray();
        static double Mean(Row[] among, int part) => among.Length == 0 ? 0 : among.Average(r => r.Parts[part]);
        var split = string.Join(", ", parts.Select((p, i) => string.Create(CultureInfo.InvariantCulture, $"{p[..^3]} {Mean(quiet, i):F2}/{Mean(after, i):F2}")));
        int posted = Array.IndexOf(parts, "posted_ms"), paused = Array.IndexOf(parts, "gc_pause_ms");
        var fetchWork = string.Create(
            CultureInfo.InvariantCulture,
            $"posted work between frames while fetching: mean {Mean(fetching, posted):F2} ms a frame, p99 {Nearest(fetching.Select(r => r.Parts[posted]), 0.99):F2}, max {(fetching.Length == 0 ? 0 : fetching.Max(r => r.Parts[posted])):F2}; collections {fetching.Sum(r => r.Collections)} in {fetching.Count(r => r.Collections > 0)} frames, paused {fetching.Sum(r => r.Parts[paused]):F0} ms in all, longest pause in a frame {(fetching.Length == 0 ? 0 : fetching.Max(r => r.Parts[paused])):F2} ms");
        var first = fetching.Take(FirstFetchFrames).ToArray();
        int scene = Array.IndexOf(parts, "scene_ms");
        var firstSecond = string.Create(
            CultureInfo.InvariantCulture,
            $"the fetch's first {first.Length} frames: work > 33 ms in {first.Count(r => r.Work > 33)}, longest work {(first.Length == 0 ? 0 : first.Max(r => r.Work)):F1} ms, mean work {(first.Length == 0 ? 0 : first.Average(r => r.Work)):F1} ms, mean scene {Mean(first, scene):F1} ms, collections {first.Sum(r => r.Collections)}, paused {first.Sum(r => r.Parts[paused]):F0} ms; the rest of the fetch: work > 33 ms in {fetching.Skip(FirstFetchFrames).Count(r => r.Work > 33)}");
        return new Summary(
            work[^1],
            work[(int)Math.Ceiling(0.99 * work.Length) - 1],
            rows.Max(r => r.Update),
            rows.Max(r => r.Total),
            rows.Count(r => r.Total > 33),
            rows.Count(r => r.Work > 33),
            rows.Sum(r => r.Gen2),
            longest,
            lines.FirstOrDefault(l => l.StartsWith("# collections", StringComparison.Ordinal))?[2..] ?? "",
            lines.FirstOrDefault(l => l.StartsWith("# managed heap", StringComparison.Ordinal))?[2..] ?? "",
            fetching.Count(r => r.Work > 33),
            fetching.Length == 0 ? 0 : fetching.Average(r => r.Draw),
            quiet.Length == 0 ? 0 : quiet.Average(r => r.Draw),
            after.Length == 0 ? 0 : after.Average(r => r.Draw),
            split,
            fetchWork,
            firstSecond);
    }

    private static double Nearest(IEnumerable<double> values, double fraction)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static double PeakResidentMb(int pid)
    {
        try
        {
            string? line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? 0 : double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
            // The app ended between the check and the read.
            return 0;
        }
    }

    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private readonly record struct Row(int Number, double Total, double Update, double Draw, double Work, int Gen2, int Collections, double[] Parts, string Source);

    private readonly record struct Summary(double WorkMax, double WorkP99, double UpdateMax, double FrameMax, int FramesOver33, int WorkOver33, int Gen2, string[] Longest, string Collections, string Heap, int WorkOver33InFetch, double DrawMeanInFetch, double DrawMeanInFetchNoCollection, double DrawMeanAfter, string Split, string FetchWork, string FirstSecond, double PeakResidentMb = 0, double ServicePeakMb = 0);
}
