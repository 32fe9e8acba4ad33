using System.Diagnostics;
using System.Globalization;
using VideoLibrary.Desktop;
using VideoLibrary.Engine.Logging;
using VideoLibrary.LocalService.Library;

// A benchmark driver measures the wall clock and waits for the child by design.
#pragma warning disable RS0030

namespace VideoLibrary.Bench.SceneFrames;

/// <summary>
/// What the lagoon behind the menus costs the app: the real app as its own process in a 1280 x 720
/// window under Xvfb, driven by one input script through the menu at rest, a list scrolled up and down
/// and a video playing, with its frame-time report (--stats), once on the shipped content and once on
/// a copy of it with the lagoon's objects switched off (<see cref="LagoonRoots"/>, `active: false`),
/// which is the app as it was before the scene: the menus over the camera's background. Runs
/// alternate. Then the same two contents on a headless host stepped at 1/60 s: the main-thread time
/// of a host frame, whose difference is what the scene's components cost.
/// </summary>
internal static class SceneFramesDriver
{
    /// <summary>The objects of the start scene that make the lagoon world; the rest is the app's menus, lists and player.</summary>
    internal static readonly string[] LagoonRoots = ["Lagoon", "Merged Props", "Water Volume", "Splashes", "Dolphin Body", "Dolphins", "Post", "Scenes"];

    private const string Entry = "UI/ListView/Panel/Scroll/Viewport/Content/ListEntry/Target";

    // The phases by app time (the run steps 1/60 s a frame): the script below holds to these.
    private static readonly Phase[] Phases =
    [
        new("menu", 4, 9),
        new("list scrolled", 12.2, 17.6),
        new("player", 26.5, 31.5),
    ];

    // Fixed waits rather than "wait until", so each phase runs over the same app times in every run;
    // the expectations fail the run if a view was not where the phase needs it.
    private static readonly string Script = string.Join('\n',
    [
        "wait 9",
        "expect UI/Menu active",
        "click UI/Menu/Card/Choices/New",
        "wait 3",
        "expect UI/ListView active",
        "expect UI/ListView/Panel/Scroll/Viewport/Content/ListEntry active",
        .. Enumerable.Range(0, 5).SelectMany(_ => new[] { "drag 640 600 640 220 0.5", "wait 0.05", "drag 640 220 640 600 0.5", "wait 0.05" }),
        // The list glides on after a drag, and a press on a gliding list only stops it.
        "wait 2",
        "expect UI/ListView active",
        "screenshot list.png",
        // The player on a video longer than its phase: "Build a kite" (19 s), the only one tagged "diy".
        "click UI/ListView/Panel/Header/Back",
        "wait 1.5",
        "click UI/Menu/Card/Choices/TagScroll/Viewport/Tags/diy",
        "wait 3",
        $"click {Entry}",
        "wait 7",
        "expect Player View active",
        "screenshot player.png",
        "key Escape",
        "wait 1",
        "quit",
    ]);

    /// <summary>
    /// Runs the driver: "--rounds R" (default 3), "--frames F" headless frames (default 1200), "--keep DIR" to keep
    /// every run's report and screenshots, "--app-env NAME=VALUE" (repeatable) to set a variable for every run of
    /// the app in the window, over the runtime settings run.sh starts it with, to try a setting
    /// (DOTNET_GCgen0size=...) in a run of its own; "--app-env NAME" leaves one of run.sh's settings out.
    /// </summary>
    public static int Run(string[] args)
    {
        int rounds = 3, headlessFrames = 1200;
        string? keep = null;
        var environmentOptions = new List<string>();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--frames": headlessFrames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--keep": keep = Directory.CreateDirectory(args[i + 1]).FullName; break;
                case "--app-env": environmentOptions.Add(args[i + 1]); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        // The app as run.sh starts it, with the options' changes over that.
        var appEnvironment = ChildProcesses.AppEnvironment(environmentOptions);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("scene-frames runs the app in a window: run it under xvfb-run -a -s '-screen 0 1280x720x24'");
            return 1;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(AppStartup.ModelsDirectoryVariable)))
        {
            Console.Error.WriteLine($"scene-frames needs the generated models: {AppStartup.ModelsDirectoryVariable} names their folder (scripts/setup.sh's vl_generate_models sets it)");
            return 1;
        }

        string? sample = SampleLibrary.FindContentDirectory(AppContext.BaseDirectory) is { } source ? SampleLibrary.Locate(source) : null;
        if (sample is null)
        {
            Console.Error.WriteLine("the sample library has not been generated: run ./run.sh --help once (it makes it)");
            return 1;
        }

        var folder = Directory.CreateTempSubdirectory("bench-scene-frames-").FullName;
        try
        {
            string full = AppStartup.DefaultContentDirectory;
            string bare = WithoutLagoon(full, Path.Combine(folder, "no-lagoon"));
            var withScene = new List<Dictionary<string, Summary>>();
            var without = new List<Dictionary<string, Summary>>();
            for (int round = 0; round < rounds; round++)
            {
                withScene.Add(RunApp(full, sample, folder, Kept(keep, "lagoon", round), appEnvironment));
                without.Add(RunApp(bare, sample, folder, Kept(keep, "no-lagoon", round), appEnvironment));
                Console.WriteLine($"round {round + 1} done (load {BenchStats.LoadAverage()}), the app with {ChildProcesses.Describe(appEnvironment)}");
                foreach (var phase in Phases)
                {
                    Console.WriteLine($"  {phase.Name,-14} lagoon {withScene[^1][phase.Name]}; without {without[^1][phase.Name]}");
                }
            }

            Console.WriteLine();
            Console.WriteLine("| phase | lagoon: median / p95 frame ms | median work ms | without: median / p95 frame ms | median work ms | ratio of median frames | ratio of mean frames |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            foreach (var phase in Phases)
            {
                var a = withScene.Select(r => r[phase.Name]).ToList();
                var b = without.Select(r => r[phase.Name]).ToList();
                double am = BenchStats.Median(a.Select(s => s.Median)), bm = BenchStats.Median(b.Select(s => s.Median));
                double amean = BenchStats.Median(a.Select(s => s.Mean)), bmean = BenchStats.Median(b.Select(s => s.Mean));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {phase.Name} | {am:0.0} / {BenchStats.Median(a.Select(s => s.P95)):0.0} | {BenchStats.Median(a.Select(s => s.Work)):0.0} | {bm:0.0} / {BenchStats.Median(b.Select(s => s.P95)):0.0} | {BenchStats.Median(b.Select(s => s.Work)):0.0} | **{am / bm:0.00}** | {amean / bmean:0.00} |"));
            }

            Console.WriteLine();
            var (lagoonFrame, plainFrame) = (HeadlessFrame(full, Path.Combine(folder, "headless-lagoon"), headlessFrames), HeadlessFrame(bare, Path.Combine(folder, "headless-plain"), headlessFrames));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Main thread, headless host at 1/60 s, {headlessFrames} frames after 300: a host frame with the lagoon {lagoonFrame.Median:0.000} ms median ({lagoonFrame.Mean:0.000} mean), without {plainFrame.Median:0.000} ms ({plainFrame.Mean:0.000}); the scene's components {lagoonFrame.Mean - plainFrame.Mean:0.000} ms a frame; allocated by the frame thread {lagoonFrame.BytesPerFrame:0} against {plainFrame.BytesPerFrame:0} bytes a frame (load {BenchStats.LoadAverage()})"));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    /// <summary>A copy of <paramref name="content"/> in <paramref name="target"/> whose start scene has the lagoon's objects switched off.</summary>
    internal static string WithoutLagoon(string content, string target)
    {
        CopyFolder(content, target);
        string scenePath = Path.Combine(target, "scenes", "Main.yaml");
        var lines = File.ReadAllLines(scenePath).ToList();
        var missing = new List<string>();
        foreach (var root in LagoonRoots)
        {
            // A root object first (two columns in), else the first object of that name at any depth.
            int at = lines.FindIndex(l => l == "  - name: " + root);
            if (at < 0) at = lines.FindIndex(l => l.TrimStart() == "- name: " + root);
            if (at < 0)
            {
                missing.Add(root);
                continue;
            }

            // The object's keys sit two columns right of its "- ".
            int indent = lines[at].IndexOf('-', StringComparison.Ordinal) + 2;
            int next = at + 1;
            if (next < lines.Count && lines[next].TrimStart().StartsWith("active:", StringComparison.Ordinal)) lines.RemoveAt(next);
            lines.Insert(next, new string(' ', indent) + "active: false");
        }

        if (missing.Count > 0) throw new InvalidOperationException($"the start scene has no object named {string.Join(", ", missing)}: update {nameof(SceneFramesDriver)}.{nameof(LagoonRoots)}");
        File.WriteAllLines(scenePath, lines);
        return target;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static string? Kept(string? keep, string variant, int round) =>
        keep is null ? null : Path.Combine(keep, string.Create(CultureInfo.InvariantCulture, $"{variant}-{round + 1}"));

    private static Dictionary<string, Summary> RunApp(string content, string sample, string folder, string? keepIn, IReadOnlyDictionary<string, string?> environment)
    {
        string run = Directory.CreateDirectory(Path.Combine(folder, "run-" + Guid.NewGuid().ToString("N"))).FullName;
        string script = Path.Combine(run, "scene.script");
        File.WriteAllText(script, Script + "\n");
        string stats = Path.Combine(run, "frames.tsv");
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "VideoLibrary.dll"), "--fixed-step", "--width", "1280", "--height", "720",
            "--data-dir", Path.Combine(run, "data"), "--content", content, "--library", sample, "--script", script, "--stats", stats, "--no-sound-device"])
        {
            start.ArgumentList.Add(arg);
        }

        ChildProcesses.Apply(start, environment);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        output.GetAwaiter().GetResult();
        string log = errors.GetAwaiter().GetResult();
        if (keepIn is not null) CopyFolder(run, keepIn);
        if (process.ExitCode != 0) throw new InvalidOperationException($"the run on {content} failed ({process.ExitCode}):\n{log}");
        var rows = ReadRows(File.ReadAllLines(stats));
        return Phases.ToDictionary(p => p.Name, p => Summarise(rows.Where(r => r.AppSeconds >= p.From && r.AppSeconds < p.To).ToArray(), p));
    }

    private static Row[] ReadRows(string[] lines)
    {
        int header = Array.FindIndex(lines, l => l.StartsWith("frame\t", StringComparison.Ordinal));
        return lines[(header + 1)..].Where(l => l.Length > 0).Select(l => l.Split('\t')).Select(r => new Row(
            D(r[1]), D(r[2]), D(r[3]) + D(r[4]) + D(r[5]))).ToArray();
    }

    private static Summary Summarise(Row[] rows, Phase phase)
    {
        if (rows.Length == 0) throw new InvalidOperationException($"the report has no frames in the {phase.Name} phase ({phase.From}-{phase.To} s)");
        var total = rows.Select(r => r.Total).Order().ToArray();
        var work = rows.Select(r => r.Work).Order().ToArray();
        return new Summary(rows.Length, total[total.Length / 2], total[(int)Math.Ceiling(0.95 * total.Length) - 1], total.Average(), work[work.Length / 2]);
    }

    private static (double Median, double Mean, double BytesPerFrame) HeadlessFrame(string content, string data, int frames)
    {
        var host = AppStartup.CreateHost(data, new DebugLog(), 1f / 60f, content);
        for (int i = 0; i < 300; i++) host.RunFrame();
        var times = new double[frames];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times);
        return (times[frames / 2], times.Average(), (double)bytes / frames);
    }

    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private sealed record Phase(string Name, double From, double To);

    private readonly record struct Row(double AppSeconds, double Total, double Work);

    private readonly record struct Summary(int Frames, double Median, double P95, double Mean, double Work)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Frames} frames, median {Median:0.0} ms, p95 {P95:0.0}, mean {Mean:0.0}, work {Work:0.0}");
    }
}
