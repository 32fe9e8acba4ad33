using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Rendering;

namespace VideoLibrary.Engine.Tests.Authoring;

public class ContentFolderTests
{
    [Fact]
    public void StartScene_FromContentFolder_HasCameraAndDrawableBox()
    {
        using var h = new AuthoringHarness();
        var manager = SceneManager.Open(h.Host, new FileContentSource(FindContentFolder()), new TypeRegistry());

        var start = manager.LoadStartScene();

        Assert.Equal("scenes/Main.yaml", manager.BuildList[0]);
        Assert.Equal(start.Find("Main Camera")!.GetComponent<Camera>(), Camera.Main(h.Host));
        var box = start.Find("Box")!.GetComponent<MeshRenderer>()!;
        Assert.NotEmpty(box.Mesh!.Indices);
        // The camera sees the box: it lies ahead of it, inside the field of view.
        var camera = Camera.Main(h.Host)!.Transform;
        var toBox = System.Numerics.Vector3.Normalize(box.Transform.Position - camera.Position);
        Assert.True(System.Numerics.Vector3.Dot(camera.Forward, toBox) > MathF.Cos(30f * MathF.PI / 180f));
    }

    [Fact]
    public void FileSource_PathsOutsideRoot_AreNotRead()
    {
        var root = Path.Combine(Path.GetTempPath(), "content-source-" + Guid.NewGuid().ToString("N"));
        var inner = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(inner, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(root, "secret.yaml"), "type: ProbeVariable");
            File.WriteAllText(Path.Combine(inner, "scenes", "A.yaml"), "objects: []");
            var source = new FileContentSource(inner);

            Assert.True(source.TryReadText("scenes/A.yaml", out var text));
            Assert.Equal("objects: []", text);
            Assert.False(source.TryReadText("../secret.yaml", out _));
            Assert.False(source.TryReadText(Path.Combine(root, "secret.yaml"), out _));
            Assert.False(source.TryReadText("scenes/Missing.yaml", out _));
            Assert.Equal("content/scenes/A.yaml", source.DisplayPath("scenes/A.yaml"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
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
