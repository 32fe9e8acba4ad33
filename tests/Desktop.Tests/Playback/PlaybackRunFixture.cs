using System.Text.Json;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;

namespace VideoLibrary.Desktop.Tests.Playback;

/// <summary>
/// Runs the real app twice in a window with real libvlc against its embedded service, both on one data
/// directory. The first run opens the travel list, plays its first video, marks it a favourite, pauses,
/// drags the scrub slider, resumes and goes back; the second opens the same list again. The screenshots
/// the scripts take are kept for the tests (and, with VL_KEEP_PLAYBACK_RUN set, for a person).
/// </summary>
public sealed class PlaybackRunFixture : IAsyncLifetime
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>The list the runs open; its first video is long enough (14 s) for the whole first script.</summary>
    public const string Tag = "travel";

    private const string Entry = "UI/ListView/Panel/Scroll/Viewport/Content/ListEntry";

    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "video-library-playback-" + Guid.NewGuid().ToString("N"));

    public string DataDirectory => Path.Combine(Directory, "data");

    /// <summary>The first video of the list: the newest of the main folder's videos with the tag.</summary>
    public static int FirstVideo { get; } = RepositoryContent.SampleVideos(Tag).First();

    internal AppProcess.Result First { get; private set; } = new(-1, "", "");

    internal AppProcess.Result Second { get; private set; } = new(-1, "", "");

    /// <summary>
    /// Where the first script drags the slider from and to, as fractions of its track: back towards the
    /// start, so the target lies behind the paused position however slowly the frames ran.
    /// </summary>
    public static (float From, float To) Scrub => (0.95f, 0.1f);

    /// <summary>
    /// The player's progress text at <paramref name="seconds"/> into the first video. The video plays in
    /// real time while a fixed-step run's frames keep app time, which a busy machine slows down, so the
    /// scripts wait for the video's own clock where the position matters.
    /// </summary>
    public static string ProgressAt(int seconds)
    {
        int duration = RepositoryContent.SampleManifest.Videos.Single(v => v.Id == FirstVideo).Duration;
        return Utility.GetPrettyTime(seconds * 1000f) + " / " + Utility.GetPrettyTime(duration * 1000f);
    }

    public async Task InitializeAsync()
    {
        await InitializeEmptyAsync();
        var (left, right, y) = PlayerLook.ScrubTrack(Width, Height);
        float from = left + (right - left) * Scrub.From, to = left + (right - left) * Scrub.To;
        // What comes from outside the frames (the catalogue, thumbnails, the first picture) is waited
        // for; the fixed waits are app time, which a busy machine stretches but never shortens.
        First = await RunScript("first.script", $"""
            wait until UI/Menu/Card/Loader inactive
            click UI/Menu/Card/Choices/TagScroll/Viewport/Tags/{Tag}
            wait until UI/ListView active
            wait until {Entry}/Target/Loading inactive
            wait 1
            expect {Entry}/Target/ExitTime inactive
            expect {Entry}/Target/Favorite inactive

            # The tap: the player opens and the video shows; it plays a few seconds before the pause.
            click {Entry}/Target
            wait until Player View/Display active
            wait until Player View/BottomBar/Progress text "{ProgressAt(4)}"
            expect Player View active
            expect UI/ListView inactive
            screenshot playing.png

            click Player View/TopBar/Favorite
            key Space
            wait until Player View/BottomBar/Pause/Label text "Play"
            wait 0.5
            screenshot paused.png

            # Scrubbed while paused: the picture and the slider move there. Paused, the waits only give
            # a busy machine room to seek and decode the picture at the new place.
            drag {from:0} {y:0} {to:0} {y:0} 0.5
            wait until Player View/BottomBar/Progress text "{ProgressAt(1)}"
            wait until Player View/Loader inactive
            wait 4
            screenshot scrubbed.png

            key Space
            expect Player View/BottomBar/Pause/Label text "Pause"
            wait until Player View/BottomBar/Progress text "{ProgressAt(2)}"

            # Back: the rebuilt list shows the marks just stored.
            click Player View/TopBar/Back
            wait until Player View inactive
            wait until UI/ListView active
            wait until {Entry}/Target/Loading inactive
            wait 1
            expect UI/ListView active
            expect {Entry}/Target/Favorite active
            expect {Entry}/Target/ExitTime active
            screenshot back.png
            quit
            """);

        Second = await RunScript("second.script", $"""
            wait until UI/Menu/Card/Loader inactive
            click UI/Menu/Card/Choices/TagScroll/Viewport/Tags/{Tag}
            wait until UI/ListView active
            wait until {Entry}/Target/Loading inactive
            wait 1
            expect {Entry}/Target/Favorite active
            expect {Entry}/Target/ExitTime active
            screenshot restarted.png
            quit
            """);
    }

    /// <summary>Checks for a display and makes the folder, without running anything (for other fixtures' runs).</summary>
    internal Task InitializeEmptyAsync()
    {
        AppProcess.RequireDisplay("the end-to-end run");

        System.IO.Directory.CreateDirectory(Directory);
        return Task.CompletedTask;
    }

    /// <summary>A screenshot a script took, by its file name.</summary>
    internal Screenshot Shot(string name)
    {
        var path = Path.Combine(Directory, name);
        Assert.True(File.Exists(path), $"the runs wrote no {name}; exit codes {First.ExitCode} and {Second.ExitCode}, stderr:\n{First.StandardError}\n{Second.StandardError}");
        return Screenshot.Load(path);
    }

    /// <summary>The user data the first run left: favourite and exit position of <paramref name="id"/>.</summary>
    internal (bool Favorited, float ExitTime)? Saved(int id) => SavedIn(DataDirectory, id);

    internal static (bool Favorited, float ExitTime)? SavedIn(string dataDirectory, int id)
    {
        var file = Path.Combine(dataDirectory, VideoList.FileName);
        if (!File.Exists(file)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        foreach (var item in doc.RootElement.GetProperty("Items").EnumerateArray())
        {
            if (item.GetProperty("VideoID").GetInt32() != id) continue;
            var data = item.GetProperty("UserData");
            return (data.GetProperty("Favorited").GetBoolean(), data.GetProperty("NormalizedExitTime").GetSingle());
        }

        return null;
    }

    /// <summary>Runs the app with <paramref name="script"/> on this fixture's data directory, against the embedded service.</summary>
    internal async Task<AppProcess.Result> RunScript(string name, string script, Func<System.Diagnostics.Process, Task>? during = null)
    {
        var path = Path.Combine(Directory, name);
        await File.WriteAllTextAsync(path, script);
        return await AppProcess.RunAsync(
            ["--fixed-step", "--width", Width.ToString(), "--height", Height.ToString(), "--data-dir", DataDirectory, "--script", path],
            Embedded,
            during);
    }

    public Task DisposeAsync()
    {
        if (Environment.GetEnvironmentVariable("VL_KEEP_PLAYBACK_RUN") is { Length: > 0 }) return Task.CompletedTask;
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

    // The embedded service with the sample library: no account of the person running the tests.
    internal static void Embedded(IDictionary<string, string?> env) => AppProcess.WithoutAccount(env);
}
