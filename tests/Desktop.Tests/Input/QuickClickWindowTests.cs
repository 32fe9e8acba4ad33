using System.Diagnostics;

namespace VideoLibrary.Desktop.Tests.Input;

/// <summary>
/// A real X click on the app's window whose press and release arrive together, within one poll of the
/// window's events: the app must still click. The app runs a script that only waits and checks, so the
/// window's own input stays on, and xdotool presses and releases the button in one call. The run has an
/// X server of its own, so no other test's window can lie over the app's and take the click.
/// </summary>
public sealed class QuickClickWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // Generous: a busy machine can take tens of seconds to start the app and fetch the catalogue, and
    // minutes when it is very busy. The waits for the app's signs poll until they show or the app has
    // exited, within this one bound for the whole run, so none gives up early and leaves the app waiting
    // for a click that never comes.
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(6);

    // Xvfb reports its display number once it accepts connections.
    private static readonly TimeSpan ServerLimit = TimeSpan.FromMinutes(2);

    // How often the test looks for the app's signs; the app's pace does not depend on it.
    private static readonly TimeSpan PollPeriod = TimeSpan.FromMilliseconds(200);

    private const string Script = """
        wait until UI/Menu/Card/Loader inactive
        wait 1
        screenshot ready.png
        wait until UI/ListView active
        expect UI/ListView/Panel/Header/Title text "New"
        quit
        """;

    [Fact]
    public async Task XClick_PressAndReleaseInOnePoll_OpensTheNewList()
    {
        await using var display = await OwnDisplay.StartAsync(Width, Height);
        using var directory = new TempDirectory("video-library-quick-click-");
        var scriptPath = Path.Combine(directory.Path, "watch.script");
        await File.WriteAllTextAsync(scriptPath, Script);
        var ready = Path.Combine(directory.Path, "ready.png");
        var button = StartSceneLook.New(Width, Height).Center;

        var run = await AppProcess.RunAsync(
            ["--fixed-step", "--width", Width.ToString(), "--height", Height.ToString(), "--data-dir", Path.Combine(directory.Path, "data"), "--script", scriptPath],
            env =>
            {
                AppProcess.WithoutAccount(env);
                env["DISPLAY"] = display.Name;
                if (Environment.GetEnvironmentVariable("VIDEO_LIBRARY_SAMPLE_DIR") is { Length: > 0 } sample) env["VIDEO_LIBRARY_SAMPLE_DIR"] = sample;
            },
            during: async process =>
            {
                while (!File.Exists(ready) && !process.HasExited) await Task.Delay(PollPeriod);
                if (!File.Exists(ready)) return;
                string? window = await FindWindowAsync(process, display.Name);
                if (window is null) return;
                var (code, clicked) = await XdotoolAsync(display.Name, "mousemove", "--window", window, ((int)button.X).ToString(), ((int)button.Y).ToString(), "mousedown", "1", "mouseup", "1");
                if (code != 0) throw new InvalidOperationException($"xdotool could not click (exit code {code}): {clicked}");
            },
            hangLimit: RunLimit);

        string output = run.StandardOutput + run.StandardError;
        Assert.True(File.Exists(ready), $"the menu never got ready; exit code {run.ExitCode}:\n{output}");
        Assert.True(run.ExitCode == 0, $"the click did not open the list; exit code {run.ExitCode}:\n{output}");
        Assert.Contains("window: mouse buttons are read from the window system's reports", output);
    }

    // The app's window, or null once the app has exited without one being found.
    private static async Task<string?> FindWindowAsync(Process app, string display)
    {
        while (!app.HasExited)
        {
            var (code, output) = await XdotoolAsync(display, "search", "--all", "--pid", app.Id.ToString(), "--name", "^Video Library$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && id is not null) return id;
            await Task.Delay(PollPeriod);
        }

        return null;
    }

    private static async Task<(int Code, string Output)> XdotoolAsync(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (var arg in args) start.ArgumentList.Add(arg);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is not installed; ./test.sh installs it with the other set-up packages", e);
        }

        using (process)
        {
            if (process is null) throw new InvalidOperationException("xdotool did not start");
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            return (process.ExitCode, await output + await error);
        }
    }

    /// <summary>A virtual X server of the test's own; it picks a free display number itself and reports it.</summary>
    private sealed class OwnDisplay : IAsyncDisposable
    {
        private readonly Process _server;

        private OwnDisplay(Process server, string name)
        {
            _server = server;
            Name = name;
        }

        /// <summary>The DISPLAY value, such as ":12".</summary>
        public string Name { get; }

        public static async Task<OwnDisplay> StartAsync(int width, int height)
        {
            // -displayfd 1: the number goes to standard output once the server accepts connections.
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(arg);
            Process server;
            try
            {
                server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("Xvfb is not installed; ./test.sh installs it with the other set-up packages", e);
            }

            _ = server.StandardError.ReadToEndAsync();
            using var bound = new CancellationTokenSource(ServerLimit);
            string? line;
            try
            {
                line = await server.StandardOutput.ReadLineAsync(bound.Token);
            }
            catch (OperationCanceledException)
            {
                line = null;
            }

            if (line is null || !int.TryParse(line.Trim(), out int number))
            {
                server.Kill();
                server.Dispose();
                throw new InvalidOperationException($"Xvfb reported no display number (got '{line}')");
            }

            return new OwnDisplay(server, $":{number}");
        }

        public async ValueTask DisposeAsync()
        {
            if (!_server.HasExited) _server.Kill();
            await _server.WaitForExitAsync();
            _server.Dispose();
        }
    }
}
