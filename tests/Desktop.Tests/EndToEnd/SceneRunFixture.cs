namespace VideoLibrary.Desktop.Tests.EndToEnd;

/// <summary>
/// Runs the real app once in a window with --fixed-step and --audio-out, on a fresh data directory
/// (so the announcer's first-run line is due), scripted through a tap on a group, the newest list and
/// a drag across the island, and keeps the screenshots, the mixed sound and the log.
/// </summary>
public sealed class SceneRunFixture : IAsyncLifetime
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>The screenshot of the leap is taken this long after the dolphin shows.</summary>
    public const double LeapShotDelay = 0.9;

    // Waits are app time, which the fixed step advances by 1/60 s a frame however busy the machine is;
    // what comes from outside the frames (the catalogue) is waited for with "wait until".
    public const string Script = """
        # The lagoon at start: the menu over it, the island and its characters right of the menu.
        wait 0.5
        screenshot start.png

        # The dolphin's first leap comes 1 to 10 s after the start; a moment later it is out of the water.
        wait until "Camera Pivot/Dolphins/Start/Dolphin" active
        wait 0.9
        screenshot leap.png
        wait until UI/Menu/Card/Loader inactive

        # Tapping the group right of the menu glides the camera to face it, left of the menu card. The
        # announcer's first line (from 2 s) holds reactions back until it ends; then the group greets.
        click Lagoon/Island/GroupSpot3
        wait 0.4
        screenshot mid-move.png
        wait 7
        screenshot group.png
        wait 3

        # The newest videos: the camera glides to the second group, which greets it behind the list.
        click UI/Menu/Card/Choices/New
        wait until UI/ListView active
        wait 9
        key Escape
        wait 2.5
        expect UI/Menu active

        # A sideways drag across the island spins it and opens nothing.
        drag 1180 420 980 420 0.5
        wait 2
        expect UI/Menu active
        expect UI/ListView inactive
        screenshot dragged.png
        quit
        """;

    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "video-library-scene-" + Guid.NewGuid().ToString("N"));

    public string DataDirectory => Path.Combine(Directory, "data");

    public string Wav => Path.Combine(Directory, "scene.wav");

    internal AppProcess.Result Run { get; private set; } = new(-1, "", "");

    /// <summary>The app's log lines of the run.</summary>
    public string[] Log { get; private set; } = [];

    public async Task InitializeAsync()
    {
        AppProcess.RequireDisplay("the scene run");

        System.IO.Directory.CreateDirectory(Directory);
        var script = Path.Combine(Directory, "scene.script");
        await File.WriteAllTextAsync(script, Script);
        Run = await AppProcess.RunAsync(
            ["--fixed-step", "--width", Width.ToString(), "--height", Height.ToString(), "--data-dir", DataDirectory, "--script", script, "--audio-out", Wav],
            env =>
            {
                AppProcess.WithoutAccount(env);
                if (Environment.GetEnvironmentVariable("VIDEO_LIBRARY_SAMPLE_DIR") is { Length: > 0 } sample) env["VIDEO_LIBRARY_SAMPLE_DIR"] = sample;
            });
        Log = Run.StandardError.Split('\n');
    }

    /// <summary>A screenshot the script took, by its file name.</summary>
    internal Screenshot Shot(string name)
    {
        var path = Path.Combine(Directory, name);
        Assert.True(File.Exists(path), $"the run wrote no {name}; exit code {Run.ExitCode}, stderr:\n{Run.StandardError}");
        return Screenshot.Load(path);
    }

    public Task DisposeAsync()
    {
        // Kept for a person to look at when asked to (the screenshots and the sound of the last run).
        if (Environment.GetEnvironmentVariable("VL_KEEP_SCENE_RUN") is { Length: > 0 }) return Task.CompletedTask;
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }

        return Task.CompletedTask;
    }
}
