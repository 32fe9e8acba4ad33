/*
 * Exercises the store of prepared models that spares a repeated glTF import: ModelCache, its entry
 * format ModelCacheFile, and the loader that uses them. The usual path is to import through one
 * cache, which writes an entry below a temporary folder, then to open another on the same folder
 * and see whether the entry is read, refused or replaced. ModelAssert compares the outcome with a
 * direct import. Helpers at the end find an entry, damage it in a named way, or build a model by
 * hand. EntryOf must run before the damage, since it imports and would mend the entry.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Models;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Tests.Authoring;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Tests.Models;

public sealed class ModelCacheTests : IDisposable
{
    private readonly TempDirectory _folder = new("model-cache-");
    private readonly MemoryLogSink _lines = new();
    private readonly DebugLog _log = new();

    public ModelCacheTests() => _log.AddSink(_lines);

    public void Dispose() => _folder.Dispose();

    private string Entries => _folder.File("imported-models");

    /// <summary>
    /// A new object over the same folder plays the part of the next program start. Passing a Guid
    /// makes the cache act for another importer, whose entries the caches made without one must
    /// refuse.
    /// </summary>
    private ModelCache NewCache(Guid? importer = null) => importer is { } other ? new ModelCache(Entries, other, _log) : new ModelCache(Entries, _log);

    public static TheoryData<string> GeneratedFiles => ["Tall.glb", "Round.glb", "Small.glb", "LongEared.glb", "Dolphin.glb", "Lagoon.glb", "Splash.glb"];

    [Theory]
    [MemberData(nameof(GeneratedFiles))]
    public void Import_GeneratedModelAtASecondStart_ReadsTheEntryEqualToAFreshImport(string file)
    {
        var glb = File.ReadAllBytes(Path.Combine(RepositoryContent.ModelsFolder, file));
        var name = Path.GetFileNameWithoutExtension(file);
        var fresh = GltfImporter.Import(glb, name);

        var first = NewCache().Import(glb, name);
        var read = NewCache().TryReadEntry(glb, name);

        ModelAssert.Same(fresh, first);
        Assert.NotNull(read);
        ModelAssert.Same(fresh, read);
        // Read back, the model is built from the entry's arrays, not handed the import's.
        Assert.NotSame(first.Nodes.First(n => n.Mesh is not null).Mesh, read.Nodes.First(n => n.Mesh is not null).Mesh);
    }

    [Fact]
    public void Write_ModelUsingEveryMember_ReadsBackTheSame()
    {
        var model = EveryMember();
        var source = new ModelCacheFile.Source(Guid.NewGuid(), 42, 1234);

        var read = ModelCacheFile.TryRead(ModelCacheFile.Write(model, source), source, model.Name, out var problem);

        Assert.True(read is not null, problem);
        ModelAssert.Same(model, read);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("cut to its header")]
    [InlineData("one byte short")]
    [InlineData("a payload byte changed")]
    [InlineData("a header byte changed")]
    [InlineData("of the next format")]
    [InlineData("not a prepared model")]
    [InlineData("written by another importer")]
    [InlineData("made from another file")]
    public void Import_SpoiledEntry_ImportsTheFileAndWritesItAnew(string spoiled)
    {
        var glb = FixtureModel.Character();
        // Writes a sound entry and takes its path now; asking again after Spoil would import once
        // more and mend the file.
        var path = EntryOf(glb);
        Spoil(path, spoiled);

        var model = NewCache().Import(glb, "Girl");

        ModelAssert.Same(GltfImporter.Import(glb, "Girl"), model);
        Assert.True(NewCache().TryReadEntry(glb, "Girl") is not null, $"an entry {spoiled} was not written anew");
        Assert.Contains(_lines.Messages, m => m.Contains("is not used", StringComparison.Ordinal));
    }

    [Fact]
    public void TryRead_AnyWordOfThePayloadChangedButTheChecksumMended_NeverThrows()
    {
        // A checksum that happens to match must still not let a bad count or index through to an
        // allocation, a constructor or the renderer: every word is set to a huge, a negative and a zero value.
        var glb = FixtureModel.Character();
        var source = new ModelCacheFile.Source(Guid.NewGuid(), 7, glb.Length);
        var good = ModelCacheFile.Write(GltfImporter.Import(glb, "Girl"), source);
        foreach (int value in new[] { int.MaxValue, -1, 0 })
        {
            // Moves on by one byte, not four, so values that straddle two fields are tried as
            // well. The last position is the one that still leaves four bytes.
            for (int at = ModelCacheFile.HeaderLength; at + 4 <= good.Length; at++)
            {
                var file = (byte[])good.Clone();
                BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at), value);
                // Must follow the change above: the hash covers everything after the header, and
                // with the old one the reader would refuse the file at its checksum without
                // reaching the altered count or index.
                BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(ModelCacheFile.ChecksumOffset), XxHash3.HashToUInt64(file.AsSpan(ModelCacheFile.HeaderLength)));

                // Refusing the file and returning some model are both accepted here; only an
                // exception fails.
                var exception = Record.Exception(() => ModelCacheFile.TryRead(file, source, "Girl", out _));

                Assert.True(exception is null, $"{value} at byte {at}: {exception}");
            }
        }
    }

    [Fact]
    public void Import_FolderCannotBeMade_ImportsEachTimeAndSaysSoOnce()
    {
        // A folder cannot be created beneath a path that is a plain file, so keeping an entry
        // fails whatever rights the test runs with.
        var blocker = _folder.File("a-file");
        File.WriteAllText(blocker, "in the way");
        var cache = new ModelCache(Path.Combine(blocker, "imported-models"), _log);
        var glb = FixtureModel.Character();

        var first = cache.Import(glb, "Girl");
        var second = cache.Import(glb, "Girl");

        ModelAssert.Same(GltfImporter.Import(glb, "Girl"), first);
        ModelAssert.Same(first, second);
        Assert.Single(_lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be kept", StringComparison.Ordinal));
    }

    [Fact]
    public void Import_ManyAppsAtOnce_EachGetsTheModelAndOneWholeEntryRemains()
    {
        var glb = FixtureModel.Creature();
        var fresh = GltfImporter.Import(glb, "Creature");

        var models = new ModelAsset[8];
        Parallel.For(0, models.Length, new ParallelOptions { MaxDegreeOfParallelism = models.Length }, i => models[i] = NewCache().Import(glb, "Creature"));

        foreach (var model in models) ModelAssert.Same(fresh, model);
        // The listing must hold the entry and nothing else, so a temporary file left behind by one
        // of the eight fails here too.
        Assert.Equal([Path.GetFileName(EntryOf(glb))], Directory.GetFiles(Entries).Select(Path.GetFileName));
        ModelAssert.Same(fresh, NewCache().TryReadEntry(glb, "Creature")!);
    }

    [Fact]
    public void Import_FolderFull_RemovesTheOldestEntriesAndLeftoverTemporaryFiles()
    {
        Directory.CreateDirectory(Entries);
        var start = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var old = new List<string>();
        for (int i = 0; i < ModelCache.MaxEntries + 5; i++)
        {
            // Every tenth file gets a temporary's name: 0, 10, 20, 30 and 40. Number 0 is among
            // the six oldest and goes, while 10 stays, which shows that age decides and not the
            // kind of file.
            var name = Path.Combine(Entries, i % 10 == 0 ? $".entry{i}.model.cut.tmp" : $"entry{i}.model");
            File.WriteAllBytes(name, [1, 2, 3]);
            // Set after the write, which would otherwise leave the current time. At one minute
            // apart a lower i is older, and the entry imported later is the newest.
            File.SetLastWriteTimeUtc(name, start.AddMinutes(i));
            old.Add(name);
        }

        // Must be neither removed nor counted: if it counted, a seventh old file would have to go
        // and the check on the rest would fail.
        var unrelated = Path.Combine(Entries, "notes.txt");
        File.WriteAllText(unrelated, "kept");
        var glb = FixtureModel.Character();

        NewCache().Import(glb, "Girl");

        // 45 old ones and the new one: the six oldest go, temporary or not.
        Assert.All(old.Take(6), f => Assert.False(File.Exists(f), $"{f} was kept"));
        Assert.All(old.Skip(6), f => Assert.True(File.Exists(f), $"{f} was removed"));
        Assert.True(File.Exists(EntryOf(glb)));
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public void LoadModel_LoaderWithACache_WritesTheEntryAndTheNextLoaderReadsIt()
    {
        var glb = FixtureModel.Character();
        using (var first = new AuthoringHarness())
        {
            first.Content.AddBytes("models/Girl.glb", glb);
            first.Loader.ModelCache = NewCache();
            ModelAssert.Same(GltfImporter.Import(glb, "Girl"), first.Loader.LoadModel("models/Girl.glb"));
        }

        Assert.NotNull(NewCache().TryReadEntry(glb, "Girl"));
        // Spoiled after the write, the entry is read no more: the next loader imports the file again.
        Change(EntryOf(glb), b => b[^1] ^= 0xFF);
        using var second = new AuthoringHarness();
        second.Content.AddBytes("models/Girl.glb", glb);
        second.Loader.ModelCache = NewCache();

        ModelAssert.Same(GltfImporter.Import(glb, "Girl"), second.Loader.LoadModel("models/Girl.glb"));
        // The log line shows that the second loader did look at the entry; the model alone would
        // be equal without any cache.
        Assert.Contains(_lines.Messages, m => m.Contains("is not used", StringComparison.Ordinal));
    }

    /// <summary>
    /// A folder counts only when its path is absolute: relative/cache is passed over for .cache
    /// under HOME, and when HOME is relative too, the result is null.
    /// </summary>
    [Theory]
    [InlineData("/cache", "/home/u", "/cache/video-library/imported-models")]
    [InlineData(null, "/home/u", "/home/u/.cache/video-library/imported-models")]
    [InlineData("relative/cache", "/home/u", "/home/u/.cache/video-library/imported-models")]
    [InlineData("", "", null)]
    [InlineData(null, "relative", null)]
    public void DefaultDirectory_Environment_GivesTheUsersCacheFolder(string? cacheHome, string? home, string? expected)
    {
        var variables = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cacheHome, ["HOME"] = home };

        Assert.Equal(expected, ModelCache.DefaultDirectory(n => variables.GetValueOrDefault(n)));
    }

    // The entry this test's cache writes for glb (the file is written, so it exists).
    private string EntryOf(byte[] glb)
    {
        // EntryPathOf takes only the bytes, so the name given to Import plays no part in where the
        // entry lies.
        var cache = NewCache();
        cache.Import(glb, "Model");
        return cache.EntryPathOf(glb);
    }

    // An entry for the character written by a build whose importer is named importer, moved out of the way.
    private string EntryWrittenBy(Guid importer)
    {
        var glb = FixtureModel.Character();
        var cache = NewCache(importer);
        cache.Import(glb, "Girl");
        var moved = _folder.File("other-importer.model");
        File.Move(cache.EntryPathOf(glb), moved, overwrite: true);
        return moved;
    }

    private void Spoil(string path, string how)
    {
        switch (how)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "cut to its header": Truncate(path, ModelCacheFile.HeaderLength); break;
            case "one byte short": Truncate(path, new FileInfo(path).Length - 1); break;
            // Flipping a bit with XOR changes the byte whatever it held, which writing a fixed
            // value would not ensure.
            case "a payload byte changed": Change(path, b => b[b.Length / 2] ^= 0x10); break;
            case "a header byte changed": Change(path, b => b[40] ^= 0x01); break;
            // The version sits at byte 8 as a little-endian int; one above the current stands for
            // an entry from a newer build.
            case "of the next format": Change(path, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), ModelCacheFile.FormatVersion + 1)); break;
            case "not a prepared model": File.WriteAllText(path, new string('x', 4096)); break;
            case "written by another importer": File.Copy(EntryWrittenBy(Guid.NewGuid()), path, overwrite: true); break;
            // This is a whole entry with a matching checksum, so only what it says of its source
            // can give it away.
            case "made from another file": File.Copy(EntryOf(FixtureModel.Face()), path, overwrite: true); break;
            // The texts are also the rows of the theory, so a misspelt one stops the test instead
            // of leaving the entry sound.
            default: throw new ArgumentException(how, nameof(how));
        }
    }

    private static void Truncate(string path, long length)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
        stream.SetLength(length);
    }

    private static void Change(string path, Action<byte[]> change)
    {
        var bytes = File.ReadAllBytes(path);
        change(bytes);
        File.WriteAllBytes(path, bytes);
    }

    // A model that sets what the generated ones leave at their defaults: a texture two nodes share,
    // a mesh without colours or skin, a shape without normal offsets, cubic and step keys, a clip that does not loop.
    private static ModelAsset EveryMember()
    {
        // Two pixels of four bytes each. Sign and Body below hold this one object, which is what
        // the sharing check in ModelAssert looks at.
        var texture = new Texture(2, 1, [1, 2, 3, 4, 5, 6, 7, 8], "checker");
        var plain = new Mesh("plain", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 2, 1], [Vector2.Zero, Vector2.UnitX, Vector2.One]);
        plain.AddBlendShape("Lift", [1], [new Vector3(0, 0.5f, 0)]);
        // Bone numbers in the weights count within BindPoses and the node's Joints, so both lists
        // have two entries. The second vertex hangs on bones 0 and 1 at 0.25 and 0.75.
        var skinned = new Mesh("skinned", [Vector3.Zero, Vector3.UnitY, -Vector3.Zero], [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX], [0, 1, 2])
        {
            Colors = [new Color(1, 0, 0), new Color(0, 1, 0, 0.5f), Color.White],
            BoneWeights = [BoneWeight.OneBone(0), new BoneWeight(0, 1, 0, 0, 0.25f, 0.75f, 0, 0), BoneWeight.OneBone(1)],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
        };
        skinned.AddBlendShape("Bend", [0, 2], [Vector3.UnitX, Vector3.UnitZ], [Vector3.UnitY, -Vector3.UnitY]);
        // The third argument is the parent's index in this list, -1 for the root, and parents come
        // before their children. DefaultWeights has one value per blend shape of the node's mesh.
        var nodes = new List<ModelAsset.Node>
        {
            new("Root", "Root", -1) { LocalPosition = new Vector3(1, 2, 3), LocalRotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f), LocalScale = new Vector3(2, 2, 2) },
            new("Bone", "Root/Bone", 0) { LocalPosition = Vector3.UnitY },
            new("Sign", "Root/Sign", 0) { Mesh = plain, Texture = texture, Color = new Color(0.5f, 0.25f, 1f, 0.75f), DefaultWeights = [30f] },
            new("Body", "Root/Body", 0) { Mesh = skinned, Texture = texture, Joints = [0, 1], DefaultWeights = [0f] },
        };
        var cubic = new AnimationClip.Vector3Keys([0f, 1f], [Vector3.Zero, Vector3.One], KeyInterpolation.CubicSpline, [Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, -Vector3.UnitX]);
        var turns = new AnimationClip.QuaternionKeys([0f, 0.5f], [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)], KeyInterpolation.CubicSpline, [Quaternion.Identity, Quaternion.Identity], [Quaternion.Zero, Quaternion.Identity]);
        var steps = new AnimationClip.Vector3Keys([0f, 2f], [Vector3.One, new Vector3(3, 3, 3)], KeyInterpolation.Step);
        // The cubic weight channel takes three values per key and shape, the value and its two
        // tangents: 2 keys x 1 shape x 3 = 6. Null marks a part of a node that is not keyed, and
        // Still has no channels at all.
        var clips = new List<AnimationClip>
        {
            new("Wobble", [new("Root/Bone", cubic, turns, steps), new("Root", null, null, steps)], [new AnimationClip.WeightChannel("Root/Sign", 1, [0f, 1f], [0f, 1f, 2f, 3f, 4f, 5f], KeyInterpolation.CubicSpline)]) { Loop = false },
            new("Still", [], []),
        };
        return new ModelAsset("Everything", nodes, clips);
    }
}
