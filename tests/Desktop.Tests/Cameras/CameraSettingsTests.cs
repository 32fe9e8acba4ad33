/*
 * Checks how the camera settings are put together from settings.json, the VIDEO_LIBRARY_CAMERA
 * variable and the command line, with the later source winning. Each test has its own temp data
 * directory and collects log messages in memory. The environment is passed in as a function, so
 * the variables of the machine running the tests play no part.
 */
using VideoLibrary.Desktop.Cameras;
using VideoLibrary.Desktop.Configuration;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Desktop.Tests.Cameras;

public sealed class CameraSettingsTests : IDisposable
{
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("vl-camera-settings-").FullName;
    private readonly MemoryLogSink _log = new();

    public void Dispose() => Directory.Delete(_dataDirectory, recursive: true);

    public static TheoryData<string?, string?, string[], string?, bool> Sources => new()
    {
        // settings.json, environment, command line, the stand-in used, mirrored
        { null, null, [], null, false },
        { """{"camera": "/feeds/a.mp4", "cameraMirrored": true}""", null, [], "/feeds/a.mp4", true },
        { """{"camera": "/feeds/a.mp4"}""", "/feeds/b.png", [], "/feeds/b.png", false },
        { """{"camera": "/feeds/a.mp4"}""", "/feeds/b.png", ["--camera", "v4l2:///dev/video2"], "v4l2:///dev/video2", false },
        { """{"camera": 3, "cameraMirrored": "yes"}""", null, [], null, false },
        { null, null, ["--camera=/feeds/c.mp4"], "/feeds/c.mp4", false },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Load_FileEnvironmentCommandLine_EachOverridesTheOneBefore(string? file, string? environment, string[] args, string? standIn, bool mirrored)
    {
        // A null row writes no file, which covers a data directory without settings.json.
        if (file is not null) File.WriteAllText(Path.Combine(_dataDirectory, "settings.json"), file);
        var log = new DebugLog();
        log.AddSink(_log);

        var settings = CameraSettings.Load(_dataDirectory, CommandLineOptions.Parse(args), name => name == "VIDEO_LIBRARY_CAMERA" ? environment : null, log);

        Assert.Equal(standIn, settings.StandIn);
        Assert.Equal(mirrored, settings.VerticallyMirrored);
    }

    [Fact]
    public void Parse_RelativeCameraFile_BecomesAFullPathAndAnAddressStaysAsGiven()
    {
        // The full path is built from the current directory at parse time, whereas text with a
        // scheme must not be treated as a path.
        Assert.Equal(Path.GetFullPath("feed.mp4"), CommandLineOptions.Parse(["--camera", "feed.mp4"]).Camera);
        Assert.Equal("v4l2:///dev/video1", CommandLineOptions.Parse(["--camera", "v4l2:///dev/video1"]).Camera);
    }

    [Fact]
    public void Load_BadValues_AreLoggedAndTheServiceSettingsDoNotCallTheKeysUnknown()
    {
        File.WriteAllText(Path.Combine(_dataDirectory, "settings.json"), """{"camera": 3, "cameraMirrored": true}""");
        var log = new DebugLog();
        log.AddSink(_log);

        _ = CameraSettings.Load(_dataDirectory, CommandLineOptions.Parse([]), _ => null, log);
        // Both loaders read the same settings.json and log to the same sink, so a camera key that
        // the service settings did not recognize would show up in the second assertion.
        _ = VideoLibrary.Desktop.Configuration.ServiceSettings.Load(_dataDirectory, CommandLineOptions.Parse([]), _ => null, log);

        Assert.Contains(_log.Messages, m => m.Contains("\"camera\" must be a file or an address", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Messages, m => m.Contains("not a setting this app knows", StringComparison.Ordinal));
    }
}
