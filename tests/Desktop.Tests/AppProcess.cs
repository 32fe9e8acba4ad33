using System.Diagnostics;

namespace VideoLibrary.Desktop.Tests;

/// <summary>Runs the built desktop app (copied next to this test assembly by the project reference) as its own process.</summary>
internal static class AppProcess
{
    /// <summary>Only a guard against a hung window: a healthy run takes seconds, tens of them on a busy machine.</summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(3);

    // Each run opens a window with its own GL context and often a libvlc player; the fixtures start
    // theirs together, so a bound on how many run at once keeps a loaded machine from starving them all.
    private static readonly SemaphoreSlim Running = new(2);

    /// <summary>
    /// Runs the app with <paramref name="args"/> until it exits. <paramref name="during"/>, when given, runs
    /// beside it with the live process (to signal it, say); the run waits for both. A run still going
    /// after <paramref name="hangLimit"/> (default <see cref="HangLimit"/>) is ended and fails the test,
    /// as does a <paramref name="during"/> that fails, after ending the app.
    /// </summary>
    public static async Task<Result> RunAsync(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, Func<Process, Task>? during = null, TimeSpan? hangLimit = null)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "VideoLibrary.dll");
        Assert.True(File.Exists(app), $"the app is not built next to the tests: {app} is missing");

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(app);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        environment?.Invoke(start.Environment);

        await Running.WaitAsync();
        try
        {
            return await RunStartedAsync(start, during, hangLimit ?? HangLimit);
        }
        finally
        {
            Running.Release();
        }
    }

    private static async Task<Result> RunStartedAsync(ProcessStartInfo start, Func<Process, Task>? during, TimeSpan hangLimit)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var hang = new CancellationTokenSource(hangLimit);
        try
        {
            if (during is not null) await during(process).WaitAsync(hang.Token);
            await process.WaitForExitAsync(hang.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the app did not exit within {hangLimit.TotalMinutes} minutes; stderr so far:\n{await stderr}");
        }
        catch
        {
            // What ran beside the app failed: the app would otherwise run on, waiting for it, to its own limit.
            process.Kill(entireProcessTree: true);
            throw;
        }

        return new Result(process.ExitCode, await stdout, await stderr);
    }

    // The test host runs under the same dotnet that the app needs; the SDK names it for child processes.
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>Fails the fixture with a message saying how to run it, when the run has no display.</summary>
    public static void RequireDisplay(string run)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException($"{run}: no display, DISPLAY is not set; run ./test.sh, or run the tests under scripts/with-display.sh");
        }
    }

    /// <summary>
    /// The app's environment without the account of the person running the tests, so it starts its
    /// embedded service with the sample library.
    /// </summary>
    public static void WithoutAccount(IDictionary<string, string?> env)
    {
        foreach (var name in new[] { "VIDEO_LIBRARY_TOKEN", "VIDEO_LIBRARY_TOKEN_FILE", "VIDEO_LIBRARY_API_BASE", "VIDEO_LIBRARY_FOLDER", "VIDEO_LIBRARY_OWN_FOLDER" })
        {
            env.Remove(name);
        }
    }

    public sealed record Result(int ExitCode, string StandardOutput, string StandardError);
}
