namespace VideoLibrary.Desktop.Tests;

/// <summary>Runs the app once in a real window for the smoke tests and keeps its screenshot.</summary>
public sealed class SmokeRunFixture : IAsyncLifetime
{
    // Not the default size, so the run also shows that --width and --height are honoured.
    public const int Width = 960;
    public const int Height = 540;

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "video-library-smoke-" + Guid.NewGuid().ToString("N"));

    public string ScreenshotPath => Path.Combine(DataDirectory, "shots", "shot.png");

    public string StatsPath => Path.Combine(DataDirectory, "runs", "frames.tsv");

    internal AppProcess.Result Run { get; private set; } = new(-1, "", "");

    internal Screenshot Shot => _shot ?? throw new InvalidOperationException($"the smoke run wrote no screenshot; exit code {Run.ExitCode}, stderr:\n{Run.StandardError}");

    private Screenshot? _shot;

    public async Task InitializeAsync()
    {
        AppProcess.RequireDisplay("the window smoke test");

        Run = await AppProcess.RunAsync(
        [
            "--frames", "60", "--fixed-step", "--width", Width.ToString(), "--height", Height.ToString(),
            "--screenshot", ScreenshotPath, "--data-dir", DataDirectory, "--stats", StatsPath,
        ]);
        if (File.Exists(ScreenshotPath)) _shot = Screenshot.Load(ScreenshotPath);
    }

    public Task DisposeAsync()
    {
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }

        return Task.CompletedTask;
    }
}
