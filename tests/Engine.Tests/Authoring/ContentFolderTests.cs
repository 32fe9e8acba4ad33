using VideoLibrary.Engine.Authoring;

namespace VideoLibrary.Engine.Tests.Authoring;

public class ContentFolderTests
{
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
}
