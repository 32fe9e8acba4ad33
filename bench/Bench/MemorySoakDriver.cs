using System.Diagnostics;
using System.Globalization;
using VideoLibrary.LocalService.Library;

// A benchmark driver measures the wall clock and polls the child's files by design.
#pragma warning disable RS0030

namespace VideoLibrary.Bench;

/// <summary>
/// Memory over long use: the real app in a window, driven by an input script through many
/// play-and-back cycles (open the list, play the video for a few seconds, seek back, Escape to the
/// list), with its resident memory read after every cycle, when the script's screenshot of the list
/// appears. The baseline in the same run is the same app going through as many list-and-back
/// cycles without playing, so what playing adds stands apart from what the views and the frame
/// loop take. Needs a display (run under xvfb-run) and the generated sample library.
/// </summary>
internal static class MemorySoakDriver
{
    // "Build a kite", 19 s, the only video tagged "diy": the list's first entry.
    private const string VideoTag = "diy";
    private const string Entry = "UI/ListView/Panel/Scroll/Viewport/Content/ListEntry/Target";

    /// <summary>
    /// Runs the driver: "--cycles N" (default 50), "--play S" seconds of playing per cycle (default 3),
    /// "--library DIR" a generated sample library other than the repository's.
    /// </summary>
    public static int Run(string[] args)
    {
        int cycles = 50;
        double play = 3;
        string? library = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--cycles": cycles = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--play": play = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--library": library = Path.GetFullPath(args[i + 1]); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the soak runs the app in a window: run it under xvfb-run -a -s '-screen 0 1280x720x24'");
            return 1;
        }

        if (library is null && SampleLibrary.FindContentDirectory(AppContext.BaseDirectory) is { } sampleSource)
        {
            library = SampleLibrary.Locate(sampleSource);
        }

        if (library is null || !File.Exists(Path.Combine(library, ".complete")))
        {
            Console.Error.WriteLine("the sample library has not been generated: run ./run.sh --help once (it makes it)");
            return 1;
        }

        // The driver's entry point is synchronous; this is the one place that waits for the whole run.
        var playing = SoakAsync(library, cycles, play, withVideo: true).GetAwaiter().GetResult();
        var listOnly = SoakAsync(library, cycles, play, withVideo: false).GetAwaiter().GetResult();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resident memory of the app in a 1280 x 720 window, {cycles} cycles of {play:0.#} s each (MB)"));
        int[] marks = [0, 1, 2, 5, 10, 25, cycles];
        Console.WriteLine($"{"variant",-34} " + string.Join(" ", marks.Distinct().Where(m => m <= cycles).Select(m => (m == 0 ? "start" : "after " + m.ToString(CultureInfo.InvariantCulture)).PadLeft(9))) + $" {"last / first",13}");
        Print("play and back (player view)", playing, marks, cycles);
        Print("list and back (no video)", listOnly, marks, cycles);
        double playGrowth = playing[cycles] / playing[1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"after {cycles} plays / after the first: {playGrowth:F3} (goal: at most 1.15)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"what playing keeps after {cycles} cycles, over the list-only run: {playing[cycles] - listOnly[cycles]:F0} MB"));
        return playGrowth <= 1.15 ? 0 : 1;
    }

    private static void Print(string name, double[] megabytes, int[] marks, int cycles) =>
        Console.WriteLine($"{name,-34} " + string.Join(" ", marks.Distinct().Where(m => m <= cycles).Select(m => megabytes[m].ToString("F0", CultureInfo.InvariantCulture).PadLeft(9)))
            + (megabytes[cycles] / megabytes[1]).ToString("F3", CultureInfo.InvariantCulture).PadLeft(14));

    /// <summary>The child's resident memory in MB at the start (index 0) and after each cycle.</summary>
    private static async Task<double[]> SoakAsync(string library, int cycles, double play, bool withVideo)
    {
        string run = Directory.CreateTempSubdirectory("memory-soak-").FullName;
        try
        {
            var script = new List<string> { "wait 3", $"click UI/Menu/Card/Choices/TagScroll/Viewport/Tags/{VideoTag}", "wait 2", "screenshot c0.png" };
            for (int i = 1; i <= cycles; i++)
            {
                if (withVideo)
                {
                    // Left seeks back 10 s, so every play resumes near the start and none runs to the end.
                    script.AddRange([$"click {Entry}", string.Create(CultureInfo.InvariantCulture, $"wait {play}"), "key Left", "wait 0.5", "key Escape", "wait 2"]);
                }
                else
                {
                    script.AddRange(["key Escape", string.Create(CultureInfo.InvariantCulture, $"wait {play / 2}"), $"click UI/Menu/Card/Choices/TagScroll/Viewport/Tags/{VideoTag}", string.Create(CultureInfo.InvariantCulture, $"wait {(play / 2) + 2.5}")]);
                }

                script.Add(string.Create(CultureInfo.InvariantCulture, $"screenshot c{i}.png"));
            }

            script.Add("quit");
            string scriptPath = Path.Combine(run, "soak.script");
            await File.WriteAllLinesAsync(scriptPath, script);

            var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "VideoLibrary.dll"), "--library", library, "--width", "1280", "--height", "720", "--data-dir", Path.Combine(run, "data"), "--script", scriptPath])
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            var resident = new double[cycles + 1];
            for (int i = 0; i <= cycles; i++)
            {
                try
                {
                    resident[i] = await ResidentWhenWritten(process, Path.Combine(run, string.Create(CultureInfo.InvariantCulture, $"c{i}.png")));
                }
                catch (InvalidOperationException e)
                {
                    if (!process.HasExited) process.Kill(entireProcessTree: true);
                    throw new InvalidOperationException($"{e.Message}; its log:\n{await errors}", e);
                }
            }

            await process.WaitForExitAsync();
            await output;
            string log = await errors;
            if (process.ExitCode != 0) throw new InvalidOperationException($"the soak run failed ({process.ExitCode}):\n{log}");
            return resident;
        }
        finally
        {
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

    private static async Task<double> ResidentWhenWritten(Process process, string file)
    {
        long start = Stopwatch.GetTimestamp();
        while (!File.Exists(file))
        {
            if (process.HasExited) throw new InvalidOperationException($"the app ended before it wrote {Path.GetFileName(file)}");
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 120) throw new InvalidOperationException($"the app wrote no {Path.GetFileName(file)}");
            await Task.Delay(10);
        }

        process.Refresh();
        return process.WorkingSet64 / (1024.0 * 1024.0);
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
