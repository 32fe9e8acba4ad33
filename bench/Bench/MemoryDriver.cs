using System.Diagnostics;
using System.Globalization;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

// A benchmark driver measures the wall clock and polls the child's files by design.
#pragma warning disable RS0030

namespace VideoLibrary.Bench;

/// <summary>
/// Peak resident memory of the app against bare programs, in one run: the app on its menu (scene
/// loaded, a few seconds of frames) against the bare Raylib-cs window drawing as many frames; the app
/// playing the 1080-line file of "Build a kite" in its player against the bare window with libvlc
/// decoding the same file into memory and drawing it. The app runs as its own process in a 1280 x 720
/// window, driven by an input script; the peak is the kernel's high-water mark of the child's resident
/// set (VmHWM), read until it ends. Needs a display (run under xvfb-run) and the generated sample library.
/// </summary>
internal static class MemoryDriver
{
    private const string VideoTag = "diy";
    private const int VideoId = 700014;
    private const string Entry = "UI/ListView/Panel/Scroll/Viewport/Content/ListEntry/Target";

    /// <summary>
    /// Runs the driver: "--rounds N" (default 3); "--app-env NAME=VALUE" (repeatable) sets a variable for
    /// the app's runs only, over the runtime settings run.sh starts it with, to try a setting
    /// (DOTNET_GCgen0size=...) against the same bare programs; "--app-env NAME" leaves one of run.sh's out;
    /// "--app NAME=DLL" (repeatable) adds another build of the app (an earlier commit's, say) on the menu
    /// and in the player, taking turns with the others.
    /// </summary>
    public static int Run(string[] args)
    {
        int rounds = 3;
        var environmentOptions = new List<string>();
        var extra = new List<(string Name, string Dll)>();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--app-env": environmentOptions.Add(args[i + 1]); break;
                case "--app":
                    var build = args[i + 1].Split('=', 2);
                    if (build.Length < 2 || !File.Exists(build[1]))
                    {
                        Console.Error.WriteLine($"--app needs NAME=DLL with an existing DLL, not '{args[i + 1]}'");
                        return 2;
                    }

                    extra.Add((build[0], Path.GetFullPath(build[1])));
                    break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("memory runs the app in a window: run it under xvfb-run -a -s '-screen 0 1280x720x24'");
            return 1;
        }

        string? library = SampleLibrary.FindContentDirectory(AppContext.BaseDirectory) is { } source ? SampleLibrary.Locate(source) : null;
        string? video = library is null ? null : Path.Combine(library, "media", VideoId.ToString(CultureInfo.InvariantCulture), "1080p.mp4");
        if (video is null || !File.Exists(video))
        {
            Console.Error.WriteLine("the sample library has not been generated: run ./run.sh --help once (it makes it)");
            return 1;
        }

        ChildProcesses.ProvideGeneratedContent();
        // A build given with --app may live outside this tree, where it would not find the generated
        // library by itself and would serve placeholders: every app run serves the same library.
        Environment.SetEnvironmentVariable("VIDEO_LIBRARY_SAMPLE_DIR", library);
        // The app as run.sh starts it, with the options' changes over that.
        return RunAsync(rounds, library!, video, ChildProcesses.AppEnvironment(environmentOptions), extra).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int rounds, string library, string video, Dictionary<string, string?> appEnvironment, List<(string Name, string Dll)> extra)
    {
        string app = ChildProcesses.ReadyToRunAppDll ?? ChildProcesses.AppDll;
        // The same library served from this process, for the run that shows the embedded service's share.
        await using var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions { Library = await MediaLibrary.LoadAsync(library) });
        string tokenFile = Path.Combine(Directory.CreateTempSubdirectory("memory-token-").FullName, "token");
        await File.WriteAllTextAsync(tokenFile, service.Token);
        var menuScript = new[] { "wait 4", "screenshot end.png", "wait 1", "quit" };
        var playerScript = new[] { "wait 3", $"click UI/Menu/Card/Choices/TagScroll/Viewport/Tags/{VideoTag}", "wait 2", $"click {Entry}", "wait 6", "screenshot end.png", "wait 1", "quit" };
        // 60 frames a second: as long as the app's runs, about.
        (string Name, Func<string, string[]> Arguments, bool IsApp)[] variants =
        [
            ("app on the menu", run => AppArguments(app, run, menuScript), true),
            ("app on the menu, service in another process", run => [.. AppArguments(app, run, menuScript), "--api-base", service.BaseAddress.ToString(), "--token-file", tokenFile], true),
            ("bare window", _ => [ChildProcesses.BareDll, "--frames", "300"], false),
            ("app playing the 1080-line file", run => AppArguments(app, run, playerScript), true),
            ("bare window + libvlc playing the same file", _ => [ChildProcesses.BareDll, "--frames", "480", "--video", video], false),
            .. extra.SelectMany(e => new (string, Func<string, string[]>, bool)[]
            {
                ($"{e.Name} on the menu", run => AppArguments(e.Dll, run, menuScript), true),
                ($"{e.Name} playing the 1080-line file", run => AppArguments(e.Dll, run, playerScript), true),
            }),
        ];
        var peaks = variants.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < rounds; round++)
        {
            for (int v = 0; v < variants.Length; v++)
            {
                string run = Directory.CreateTempSubdirectory("memory-").FullName;
                try
                {
                    peaks[v].Add(await PeakResident(variants[v].Arguments(run), variants[v].IsApp ? appEnvironment : []));
                }
                finally
                {
                    ChildProcesses.TryDelete(run);
                }
            }

            Console.WriteLine($"round {round + 1}: " + string.Join(", ", variants.Select((variant, v) => string.Create(CultureInfo.InvariantCulture, $"{variant.Name} {peaks[v][^1]:F0} MB"))));
        }

        Console.WriteLine();
        Console.WriteLine($"peak resident memory (VmHWM), {rounds} rounds (MB), app {Path.GetFileName(Path.GetDirectoryName(app))}"
            + ", app with " + ChildProcesses.Describe(appEnvironment));
        Console.WriteLine($"{"variant",-46} {"min",7} {"median",7} {"max",7}");
        for (int v = 0; v < variants.Length; v++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{variants[v].Name,-46} {peaks[v].Min(),7:F0} {BenchStats.Median(peaks[v]),7:F0} {peaks[v].Max(),7:F0}"));
        }

        double menu = BenchStats.Median(peaks[0]) / BenchStats.Median(peaks[2]);
        double player = BenchStats.Median(peaks[3]) / BenchStats.Median(peaks[4]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the embedded service's share on the menu (medians): {BenchStats.Median(peaks[0]) - BenchStats.Median(peaks[1]):F0} MB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio menu / bare window (medians): {menu:F2} (goal: at most 1.25)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio player / bare window + libvlc (medians): {player:F2} (goal: at most 1.5)"));
        ChildProcesses.TryDelete(Path.GetDirectoryName(tokenFile)!);
        return 0;
    }

    private static string[] AppArguments(string app, string run, string[] script)
    {
        string scriptPath = Path.Combine(run, "run.script");
        File.WriteAllLines(scriptPath, script);
        return [app, "--width", "1280", "--height", "720", "--data-dir", Path.Combine(run, "data"), "--script", scriptPath];
    }

    /// <summary>Runs the program to its end and gives the highest resident set the kernel saw for it, in MB.</summary>
    private static async Task<double> PeakResident(string[] arguments, IEnumerable<KeyValuePair<string, string?>> environment)
    {
        var start = ChildProcesses.StartInfo(arguments);
        ChildProcesses.Apply(start, environment);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        string status = $"/proc/{process.Id}/status";
        double peak = 0;
        long started = Stopwatch.GetTimestamp();
        while (!process.HasExited)
        {
            try
            {
                // The high-water mark only grows, so the last reading before the end is the peak, to 10 ms.
                foreach (var line in await File.ReadAllLinesAsync(status))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Math.Max(peak, double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0);
                }
            }
            catch (IOException)
            {
                // It ended between the check and the read.
            }

            if (Stopwatch.GetElapsedTime(started).TotalSeconds > 120)
            {
                process.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"{Path.GetFileName(arguments[0])} did not end within 120 s");
            }

            await Task.Delay(10);
        }

        await process.WaitForExitAsync();
        await output;
        string log = await errors;
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(arguments[0])} ended with {process.ExitCode}:\n{log}");
        return peak;
    }
}
