using VideoLibrary.Desktop.Tests.Cameras;
using VideoLibrary.Desktop.Tests.Playback;

namespace VideoLibrary.Desktop.Tests.Scanner;

/// <summary>
/// Runs the real app three times in a 1280 x 720 window against its embedded service: with the generated
/// test feed's video as the camera (the QR button opens the scanner, the first code read plays its video,
/// which is marked a favourite and left with back), with a still of a code that is no video link (the
/// scanner says so, goes on, and Escape closes it), and with no camera at all (the permission panel
/// explains, Retry looks again). The screenshots and data directories are kept for the tests (and, with
/// VL_KEEP_SCANNER_RUN set, for a person).
/// </summary>
public sealed class ScannerRunFixture : IAsyncLifetime
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>The reason the panel gives on a machine without cameras.</summary>
    public const string NoCameraReason = "No camera was found: this computer has no video capture device (/dev/video*).";

    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "video-library-scanner-" + Guid.NewGuid().ToString("N"));

    public string FeedData => Path.Combine(Directory, "feed-data");

    internal AppProcess.Result Feed { get; private set; } = new(-1, "", "");

    internal AppProcess.Result NotALink { get; private set; } = new(-1, "", "");

    internal AppProcess.Result NoCamera { get; private set; } = new(-1, "", "");

    public async Task InitializeAsync()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("the scanner runs need a display and DISPLAY is not set: run ./test.sh, or run the tests under xvfb-run");
        }

        System.IO.Directory.CreateDirectory(Directory);
        var feed = QrTestFeed.Instance;

        // The feed starts on an empty desk; the decoder looks first 1.1 s after the start, so the picture
        // shows before anything is read. Every code in the feed is of a video longer than the script. The
        // camera and the video run on real time, so this run does too (no --fixed-step): on a slow machine
        // fixed steps would let the video run far ahead of the script.
        Feed = await Run("feed", ["--camera", feed.Video], $"""
            wait 3
            expect UI/Menu/Card/Loader inactive
            click UI/Menu/QR
            expect Scanner View active
            expect UI/Menu/QR active
            wait 1
            screenshot scanner.png
            wait 4
            expect Player View active
            expect Player View/Display active
            expect Scanner View inactive
            screenshot player.png
            click Player View/TopBar/Favorite
            wait 0.5
            click Player View/TopBar/Back
            wait 1.5
            expect Player View inactive
            expect UI/Menu active
            expect UI/ListView inactive
            screenshot back.png
            quit
            """);

        NotALink = await Run("not-a-link", ["--camera", feed.Still("other-domain")], """
            wait 2
            click UI/Menu/QR
            wait 2.5
            expect Scanner View/Note active
            expect Scanner View/Viewfinder/Picture active
            expect Player View inactive
            screenshot note.png
            wait 2.5
            expect Scanner View/Note inactive
            expect Scanner View active
            key Escape
            wait 1
            expect Scanner View inactive
            expect UI/Menu active
            quit
            """, fixedStep: true);

        NoCamera = await Run("no-camera", [], $"""
            wait 2
            click UI/Menu/QR
            wait 1
            expect Scanner View/Permission active
            expect Scanner View/Permission/Reason text "{NoCameraReason}"
            expect Scanner View/Viewfinder/Picture inactive
            screenshot no-camera.png
            click Scanner View/Permission/Retry
            wait 0.5
            expect Scanner View/Permission active
            click Scanner View/TopBar/Close
            wait 1
            expect Scanner View inactive
            expect UI/Menu active
            quit
            """, env => env["VIDEO_LIBRARY_CAMERA_DEVICES"] = Path.Combine(Directory, "no-devices"), fixedStep: true);
    }

    /// <summary>A screenshot a run took, by its file name.</summary>
    internal Screenshot Shot(string name)
    {
        var path = Path.Combine(Directory, name);
        Assert.True(File.Exists(path), $"the runs wrote no {name}; stderr:\n{Feed.StandardError}\n{NotALink.StandardError}\n{NoCamera.StandardError}");
        return Screenshot.Load(path);
    }

    internal string Log(string run) => File.ReadAllText(Path.Combine(Directory, run + "-data", "log.txt"));

    public Task DisposeAsync()
    {
        if (Environment.GetEnvironmentVariable("VL_KEEP_SCANNER_RUN") is { Length: > 0 }) return Task.CompletedTask;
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

    private async Task<AppProcess.Result> Run(string name, string[] camera, string script, Action<IDictionary<string, string?>>? environment = null, bool fixedStep = false)
    {
        var path = Path.Combine(Directory, name + ".script");
        await File.WriteAllTextAsync(path, script);
        string[] args = [.. fixedStep ? ["--fixed-step"] : Array.Empty<string>(), "--width", Width.ToString(), "--height", Height.ToString(), "--data-dir", Path.Combine(Directory, name + "-data"), "--script", path, .. camera];
        return await AppProcess.RunAsync(args, env =>
        {
            PlaybackRunFixture.Embedded(env);
            env.Remove("VIDEO_LIBRARY_CAMERA");
            environment?.Invoke(env);
        });
    }
}
