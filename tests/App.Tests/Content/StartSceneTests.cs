using System.Numerics;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.App.Tests.Content;

/// <summary>The app's real authored content loads with the app's types and is wired as the app expects.</summary>
public sealed class StartSceneTests : IDisposable
{
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("start-scene-").FullName;
    private readonly MemoryLogSink _log = new();
    private readonly EngineHost _host;

    public StartSceneTests()
    {
        var log = new DebugLog();
        log.AddSink(_log);
        _host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = _dataDirectory, Log = log });
    }

    public void Dispose() => Directory.Delete(_dataDirectory, recursive: true);

    [Fact]
    public void StartScene_FromContentFolder_LoadsWithCameraBoxAndCatalogue()
    {
        var manager = SceneManager.Open(_host, new FileContentSource(FindContentFolder()), new TypeRegistry(typeof(Utility).Assembly));

        var start = manager.LoadStartScene();

        Assert.Equal("scenes/Main.yaml", manager.BuildList[0]);
        Assert.Equal(start.Find("Main Camera")!.GetComponent<Camera>(), Camera.Main(_host));
        var box = start.Find("Box")!.GetComponent<MeshRenderer>()!;
        Assert.NotEmpty(box.Mesh!.Indices);
        var camera = Camera.Main(_host)!.Transform;
        var toBox = Vector3.Normalize(box.Transform.Position - camera.Position);
        Assert.True(Vector3.Dot(camera.Forward, toBox) > MathF.Cos(25f * MathF.PI / 180f), "the camera does not look at the box");
        Assert.NotNull(start.Find("Catalogue")!.GetComponent<VimeoListPopulator>());
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    private static string FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.yaml"))) return candidate;
        }

        throw new InvalidOperationException("no content folder above the test output");
    }
}
