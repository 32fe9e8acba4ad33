using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Models;
using VideoLibrary.LocalService.Library;
using YamlDotNet.Core;

// A benchmark driver measures the wall clock by design.
#pragma warning disable RS0030

namespace VideoLibrary.Bench;

/// <summary>
/// Start-up: the built app spawned with "--frames 1" against the bare Raylib-cs program
/// (VideoLibrary.BareWindow: a 1280 x 720 window, one frame), alternating, each timed from the spawn to
/// its "first frame drawn" line. The app's own start-up line gives its steps (service, window, scene);
/// their medians are printed. Then, in fresh processes, the content the start loads is read piece by piece,
/// cold (the first time in a process, as the start meets it) and warm (a second time): the authored YAML
/// parsed, the models imported (and read back from the model cache), the music and voices decoded. The
/// app's runs keep their model cache in the run's own folder (the untimed first run writes it); one more
/// variant starts the ready-to-run app with a cache folder it cannot make, so it imports every model at
/// every start. The ready-to-run app runs with the runtime settings run.sh gives it (and once more
/// without them); the plain build, as the tests start it, without. Needs a display (run under xvfb-run).
/// </summary>
internal static partial class StartupDriver
{
    private const string FirstFrameLine = "first frame drawn";
    // The embedded service's own account of its start, in the app's log.
    private const string ServiceStartLine = "its start: ";

    /// <summary>
    /// Runs the driver: "--rounds N" (default 7); "--app NAME=DLL" (repeatable) adds another build of the
    /// app (an earlier commit's, say) as a variant named NAME; it must write the same first-frame line.
    /// "--young-generation HEX" adds the plain build started with that young-generation budget in bytes
    /// (DOTNET_GCgen0size, which the runtime reads only from the environment) as a variant taking turns with the others.
    /// "--manifest-only" times only the library manifest's readers (no window needed).
    /// "--content-child" and "--manifest-child READER" are the driver's own child modes.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args is ["--content-child"]) return ContentChild();
        if (args is ["--manifest-child", var reader]) return ManifestReadPieces.Child(reader);
        if (args is ["--manifest-only"])
        {
            ManifestReadPieces.Print(7).GetAwaiter().GetResult();
            return 0;
        }

        int rounds = 7;
        var extra = new List<(string Name, string Dll)>();
        string? youngGeneration = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--young-generation": youngGeneration = args[i + 1]; break;
                case "--app":
                    var pair = args[i + 1].Split('=', 2);
                    if (pair.Length < 2 || !File.Exists(pair[1]))
                    {
                        Console.Error.WriteLine($"--app needs NAME=DLL with an existing DLL, not '{args[i + 1]}'");
                        return 2;
                    }

                    extra.Add((pair[0], Path.GetFullPath(pair[1])));
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup opens windows: run it under xvfb-run -a -s '-screen 0 1280x720x24'");
            return 1;
        }

        ChildProcesses.ProvideGeneratedContent();
        // A build given with --app may live outside this tree, where it would not find the generated
        // library by itself and would serve a synthetic one without reading a manifest: every app run
        // serves the same library.
        if (SampleLibrary.FindContentDirectory(AppContext.BaseDirectory) is { } source && SampleLibrary.Locate(source) is { } library)
        {
            Environment.SetEnvironmentVariable("VIDEO_LIBRARY_SAMPLE_DIR", library);
        }

        return RunAsync(rounds, extra, youngGeneration).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int rounds, List<(string Name, string Dll)> extra, string? youngGeneration)
    {
        string data = Directory.CreateTempSubdirectory("startup-").FullName;
        try
        {
            // The models' cache of the app's runs, and one in a folder that cannot be made (a file is in its way).
            var cached = new Dictionary<string, string> { [Desktop.AppStartup.ModelCacheDirectoryVariable] = Path.Combine(data, "models") };
            File.WriteAllText(Path.Combine(data, "not-a-folder"), "");
            var uncached = new Dictionary<string, string> { [Desktop.AppStartup.ModelCacheDirectoryVariable] = Path.Combine(data, "not-a-folder", "models") };
            // The app as run.sh starts it on x86-64 (published with ready-to-run code), when it has been, and the plain build.
            var variants = new List<(string Name, string[] Arguments, Dictionary<string, string> Environment)>();
            if (ChildProcesses.ReadyToRunAppDll is { } ready)
            {
                // With run.sh's runtime settings, as a user gets it; and without them, which shows what they cost the start.
                var asRunSh = new Dictionary<string, string>(cached);
                foreach (var (name, value) in ChildProcesses.RunShEnvironment) asRunSh[name] = value;
                variants.Add(("app, ready-to-run (as run.sh starts it)", [ready, "--data-dir", data, "--frames", "1"], asRunSh));
                if (ChildProcesses.RunShEnvironment.Count > 0)
                {
                    variants.Add(("app, ready-to-run, no runtime settings", [ready, "--data-dir", data, "--frames", "1"], cached));
                }

                var uncachedAsRunSh = new Dictionary<string, string>(uncached);
                foreach (var (name, value) in ChildProcesses.RunShEnvironment) uncachedAsRunSh[name] = value;
                variants.Add(("app, ready-to-run, models imported", [ready, "--data-dir", data, "--frames", "1"], uncachedAsRunSh));
            }

            variants.Add(("app, plain build", [ChildProcesses.AppDll, "--data-dir", data, "--frames", "1"], cached));
            if (youngGeneration is not null)
            {
                variants.Add(($"app, plain build, gen0size {youngGeneration}", [ChildProcesses.AppDll, "--data-dir", data, "--frames", "1"], new(cached) { ["DOTNET_GCgen0size"] = youngGeneration }));
            }

            foreach (var (name, dll) in extra) variants.Add((name, [dll, "--data-dir", data, "--frames", "1"], cached));
            variants.Add(("bare Raylib-cs window (one frame)", [ChildProcesses.BareDll, "--frames", "1"], cached));
            // One untimed run of each, so the files are in the page cache, the data directory exists and the models' cache is written.
            foreach (var (_, arguments, environment) in variants) await TimeToFirstFrame(arguments, environment);
            var times = variants.Select(_ => new List<double>()).ToArray();
            // The steps of each app variant (all but the bare program), from the app's own log line.
            var steps = variants.Select(_ => new Dictionary<string, List<double>>(StringComparer.Ordinal)).ToArray();
            var order = variants.Select(_ => new List<string>()).ToArray();
            // The embedded service's steps of each app variant that writes them: each step's ms and the methods compiled meanwhile.
            var serviceSteps = variants.Select(_ => new Dictionary<string, (List<double> Ms, List<double> Methods)>(StringComparer.Ordinal)).ToArray();
            var serviceOrder = variants.Select(_ => new List<string>()).ToArray();
            for (int round = 0; round < rounds; round++)
            {
                // Each round starts with the next variant, so none always meets the others' leftovers.
                for (int k = 0; k < variants.Count; k++)
                {
                    int v = (round + k) % variants.Count;
                    var (ms, line, serviceLine) = await TimeToFirstFrame(variants[v].Arguments, variants[v].Environment);
                    times[v].Add(ms);
                    if (v == variants.Count - 1) continue;
                    foreach (Match m in ServiceStepPattern().Matches(serviceLine))
                    {
                        string step = m.Groups[1].Value;
                        if (!serviceSteps[v].TryGetValue(step, out var lists))
                        {
                            serviceSteps[v][step] = lists = (new List<double>(), new List<double>());
                            serviceOrder[v].Add(step);
                        }

                        lists.Ms.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                        lists.Methods.Add(double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
                    }

                    foreach (Match m in StepPattern().Matches(line[(line.IndexOf('(') + 1)..]))
                    {
                        string step = m.Groups[1].Value;
                        if (!steps[v].TryGetValue(step, out var list))
                        {
                            steps[v][step] = list = new List<double>();
                            order[v].Add(step);
                        }

                        list.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                    }
                }

                Console.WriteLine($"round {round + 1}: " + string.Join(", ", variants.Select((variant, v) => string.Create(CultureInfo.InvariantCulture, $"{variant.Name} {times[v][^1]:F0} ms"))));
            }

            Console.WriteLine();
            Console.WriteLine($"spawn to first drawn frame, {rounds} rounds (ms)");
            Console.WriteLine($"{"variant",-44} {"min",7} {"median",7} {"max",7}");
            for (int v = 0; v < variants.Count; v++) PrintRow(variants[v].Name, times[v]);
            double bare = BenchStats.Median(times[^1]);
            for (int v = 0; v < variants.Count - 1; v++)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio {variants[v].Name} / bare (medians): {BenchStats.Median(times[v]) / bare:F2} (goal: at most 1.6)"));
            }

            for (int v = 0; v < variants.Count - 1; v++)
            {
                Console.WriteLine();
                Console.WriteLine($"the start of the {variants[v].Name}, by its own log line (ms after the process started)");
                foreach (var step in order[v]) PrintRow(step, steps[v][step]);
                if (serviceOrder[v].Count == 0) continue;
                Console.WriteLine();
                Console.WriteLine($"the embedded service's start in the {variants[v].Name}, each step on its own (ms; methods compiled meanwhile in the whole process)");
                Console.WriteLine($"{"step",-44} {"min",7} {"median",7} {"max",7} {"methods",8}");
                foreach (var step in serviceOrder[v])
                {
                    var (stepMs, methods) = serviceSteps[v][step];
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{step,-44} {stepMs.Min(),7:F0} {BenchStats.Median(stepMs),7:F0} {stepMs.Max(),7:F0} {BenchStats.Median(methods),8:F0}"));
                }
            }

            Console.WriteLine();
            await PrintContent(Math.Max(3, rounds / 2), cached[Desktop.AppStartup.ModelCacheDirectoryVariable]);
            await ManifestReadPieces.Print(Math.Max(3, rounds / 2));
            return 0;
        }
        finally
        {
            ChildProcesses.TryDelete(data);
        }
    }

    private static void PrintRow(string name, List<double> values) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-44} {values.Min(),7:F0} {BenchStats.Median(values),7:F0} {values.Max(),7:F0}"));

    /// <summary>Spawns the program and gives the milliseconds to its first-frame line, that line and the embedded service's account of its start (empty when none); it must end with code 0.</summary>
    private static async Task<(double Ms, string Line, string ServiceLine)> TimeToFirstFrame(string[] arguments, Dictionary<string, string> environment)
    {
        var start = ChildProcesses.StartInfo(arguments);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        long spawned = Stopwatch.GetTimestamp();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        double ms = 0;
        string line = "";
        string serviceLine = "";
        var log = new System.Text.StringBuilder();
        void Read(string? text)
        {
            if (text is null) return;
            lock (log)
            {
                log.AppendLine(text);
                if (ms == 0 && text.Contains(FirstFrameLine, StringComparison.Ordinal))
                {
                    ms = Stopwatch.GetElapsedTime(spawned).TotalMilliseconds;
                    line = text;
                }

                int service = text.IndexOf(ServiceStartLine, StringComparison.Ordinal);
                if (service >= 0) serviceLine = text[(service + ServiceStartLine.Length)..];
            }
        }

        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync(timeout.Token);
        process.WaitForExit();
        lock (log)
        {
            if (process.ExitCode != 0 || ms == 0) throw new InvalidOperationException($"{Path.GetFileName(arguments[0])} ended with {process.ExitCode} (first frame seen: {ms > 0}):\n{log}");
        }

        return (ms, line, serviceLine);
    }

    [GeneratedRegex(@"([a-z][a-z ]*?) (\d+) ms")]
    private static partial Regex StepPattern();

    [GeneratedRegex(@"([a-z][a-z ]*?) (\d+) ms \((\d+) methods compiled\)")]
    private static partial Regex ServiceStepPattern();

    private static async Task PrintContent(int runs, string cacheFolder)
    {
        var results = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        var order = new List<string>();
        for (int i = 0; i < runs; i++)
        {
            var start = ChildProcesses.StartInfo([Path.Combine(AppContext.BaseDirectory, "VideoLibrary.Bench.dll"), "startup", "--content-child"]);
            start.Environment[Desktop.AppStartup.ModelCacheDirectoryVariable] = cacheFolder;
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the content child did not start");
            var errors = process.StandardError.ReadToEndAsync();
            string output = await process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync();
            if (process.ExitCode != 0) throw new InvalidOperationException($"the content child failed:\n{output}\n{await errors}");
            foreach (var row in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = row.Split('\t');
                if (!results.TryGetValue(parts[0], out var list))
                {
                    results[parts[0]] = list = new List<double>();
                    order.Add(parts[0]);
                }

                list.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
            }
        }

        Console.WriteLine($"the start's content read piece by piece, {runs} fresh processes (ms)");
        Console.WriteLine($"{"piece",-44} {"min",7} {"median",7} {"max",7}");
        foreach (var piece in order) PrintRow(piece, results[piece]);
    }

    /// <summary>The child: each piece timed cold, then warm, one tab-separated line each.</summary>
    private static int ContentChild()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var yaml = Directory.GetFiles(content, "*.yaml", SearchOption.AllDirectories).Select(File.ReadAllText).ToArray();
        var models = Directory.GetFiles(ChildProcesses.ModelsDirectory, "*.glb").Select(f => (Name: Path.GetFileNameWithoutExtension(f), Bytes: File.ReadAllBytes(f))).ToArray();
        // The cache the app's runs wrote (the plain build's importer is this process's).
        var cache = new ModelCache(Environment.GetEnvironmentVariable(Desktop.AppStartup.ModelCacheDirectoryVariable) ?? throw new InvalidOperationException("no cache folder"));
        int entries = Directory.GetFiles(cache.Directory).Length;
        var audioDirectory = Environment.GetEnvironmentVariable(ChildProcesses.AudioVariable);
        var audio = string.IsNullOrEmpty(audioDirectory)
            ? []
            : Directory.GetFiles(audioDirectory, "*.*", SearchOption.AllDirectories).Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".ogg", StringComparison.Ordinal)).Select(File.ReadAllBytes).ToArray();
        foreach (var pass in (string[])["cold", "warm"])
        {
            Time($"YAML parsed, {yaml.Length} files ({pass})", () =>
            {
                foreach (var text in yaml)
                {
                    var parser = new Parser(new StringReader(text));
                    while (parser.MoveNext())
                    {
                    }
                }
            });
            Time($"models read from the cache, {models.Length} files ({pass})", () =>
            {
                foreach (var (name, bytes) in models) cache.Import(bytes, name);
            });
            Time($"models imported, {models.Length} files ({pass})", () =>
            {
                foreach (var (name, bytes) in models) GltfImporter.Import(bytes, name);
            });
            Time($"music, voices, effects decoded, {audio.Length} files ({pass})", () =>
            {
                foreach (var bytes in audio) AudioClip.FromStream(new MemoryStream(bytes), "clip");
            });
        }

        if (Directory.GetFiles(cache.Directory).Length != entries) Console.Error.WriteLine("the models were not all in the cache: its figures include their import");
        return 0;
    }

    private static void Time(string piece, Action work)
    {
        long start = Stopwatch.GetTimestamp();
        work();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{piece}\t{Stopwatch.GetElapsedTime(start).TotalMilliseconds:F1}"));
    }
}
