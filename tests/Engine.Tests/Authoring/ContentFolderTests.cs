/*
 * Checks which files a FileContentSource serves from real folders in the temp directory, and which
 * it refuses. Each test builds a small tree with bait files outside the permitted folders, reads
 * through the source, and deletes the tree in a finally block, so a failed assertion leaves
 * nothing behind.
 */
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
            // The file really exists beside the content folder, so a false result below shows that
            // the path was refused and not merely that nothing was found.
            File.WriteAllText(Path.Combine(root, "secret.yaml"), "type: ProbeVariable");
            File.WriteAllText(Path.Combine(inner, "scenes", "A.yaml"), "objects: []");
            var source = new FileContentSource(inner);

            Assert.True(source.TryReadText("scenes/A.yaml", out var text));
            Assert.Equal("objects: []", text);
            Assert.False(source.TryReadText("../secret.yaml", out _));
            // Path.Combine on the temp root gives an absolute path, which is the other way out of
            // the content folder besides "..".
            Assert.False(source.TryReadText(Path.Combine(root, "secret.yaml"), out _));
            Assert.False(source.TryReadText("scenes/Missing.yaml", out _));
            Assert.Equal("content/scenes/A.yaml", source.DisplayPath("scenes/A.yaml"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Girl.glb exists only in the mounted folder, while Own.glb exists in both and must come from
    /// the content folder. Joined plainly to the mount, "models/../secret.glb" would reach
    /// cache/secret.glb, which exists, so null there means the climb was stopped. "other/Girl.glb"
    /// shows that the mount answers only for its own prefix.
    /// </summary>
    [Theory]
    [InlineData("models/Girl.glb", "generated")]
    [InlineData("models/Own.glb", "own")]
    [InlineData("models/../secret.glb", null)]
    [InlineData("other/Girl.glb", null)]
    [InlineData("models/Missing.glb", null)]
    public void FileSource_MountedFolder_ServesItsPrefixAfterTheContentFolder(string path, string? expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "content-mount-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        var generated = Path.Combine(root, "cache", "models");
        Directory.CreateDirectory(Path.Combine(content, "models"));
        Directory.CreateDirectory(generated);
        try
        {
            File.WriteAllText(Path.Combine(generated, "Girl.glb"), "generated");
            File.WriteAllText(Path.Combine(generated, "Own.glb"), "generated");
            File.WriteAllText(Path.Combine(content, "models", "Own.glb"), "own");
            File.WriteAllText(Path.Combine(root, "cache", "secret.glb"), "secret");
            var source = new FileContentSource(content).Mount("models", generated);

            bool found = source.TryReadBytes(path, out var bytes);

            Assert.Equal(expected is not null, found);
            if (expected is not null) Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(bytes));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
