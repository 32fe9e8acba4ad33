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

    [Theory]
    [InlineData("models/Tall.glb", "generated")]
    [InlineData("models/Own.glb", "content")]
    [InlineData("models/../secret.glb", null)]
    [InlineData("other/Tall.glb", null)]
    [InlineData("modelsX/Tall.glb", null)]
    public void FileSource_MappedFolder_StandsInForThatTopFolderOnly(string path, string? expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "content-source-" + Guid.NewGuid().ToString("N"));
        var inner = Path.Combine(root, "content");
        var generated = Path.Combine(root, "generated");
        Directory.CreateDirectory(Path.Combine(inner, "models"));
        Directory.CreateDirectory(generated);
        try
        {
            File.WriteAllText(Path.Combine(inner, "models", "Own.glb"), "content");
            File.WriteAllText(Path.Combine(generated, "Own.glb"), "generated");
            File.WriteAllText(Path.Combine(generated, "Tall.glb"), "generated");
            File.WriteAllText(Path.Combine(root, "secret.glb"), "secret");
            var source = new FileContentSource(inner);
            source.MapFolder("models", generated);

            bool found = source.TryReadText(path, out var text);
            Assert.Equal(expected is not null, found);
            if (expected is not null) Assert.Equal(expected, text);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
