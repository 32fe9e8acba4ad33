/*
 * Checks the manifest's JSON form, the in-memory library built from it and the generator of large
 * synthetic libraries. The manifest tests write a manifest and read it back, or feed in
 * hand-written and malformed text. The library tests start from small manifests with known ids,
 * change the library through its add and remove methods, and compare the ids each folder then
 * lists, newest first. The last tests generate up to 100,000 videos and page through them over
 * HTTP.
 */
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Tests;

public sealed class LibraryTests
{
    [Fact]
    public void Manifest_JsonRoundTrip_KeepsEveryField()
    {
        var manifest = TestLibraries.Manifest(2, 1);
        // The optional members are filled in, so that they take part in the round trip as well.
        var video = manifest.Videos[0] with { Spatial = new() { Projection = "equirectangular", StereoFormat = "mono" }, MediaDir = "media/shared" };
        manifest = manifest with { Videos = [video, .. manifest.Videos.Skip(1)] };

        var json = manifest.ToJson();
        var read = LibraryManifest.Parse(json);

        Assert.Contains("\"created_time\"", json, StringComparison.Ordinal);
        Assert.Contains("\"media_dir\"", json, StringComparison.Ordinal);
        Assert.Equal(manifest.Folders, read.Folders);
        Assert.Equal(video.Spatial, read.Videos[0].Spatial);
        Assert.Equal(video.Tags, read.Videos[0].Tags);
        Assert.Equal(video.Files, read.Videos[0].Files);
        // A record's equality compares its list members by reference, and the lists read back are
        // new objects. Tags and Files are therefore compared by content above, then swapped in
        // here, so that this line compares all the remaining members by value.
        Assert.Equal(video with { Tags = read.Videos[0].Tags, Files = read.Videos[0].Files }, read.Videos[0]);
    }

    [Fact]
    public void Manifest_HandWrittenWithMembersLeftOut_TakesTheirDefaults()
    {
        // The comment and the trailing commas are part of the test: a manifest written by hand may
        // hold both.
        const string json = """
            {
              // a library written by hand
              "folders": [{"id": 4, "name": "Trips", "created_time": "2024-01-02T03:04:05+00:00"}],
              "videos": [
                {"id": 9, "folder": 4, "name": "Coast", "duration": 12, "files": [{"width": 640, "height": 360},],},
              ],
            }
            """;

        var read = LibraryManifest.Parse(json);

        Assert.Equal(152184, read.UserId);
        var video = Assert.Single(read.Videos);
        Assert.Equal(("Coast", "", 12), (video.Name, video.Description, video.Duration));
        Assert.Empty(video.Tags);
        Assert.Null(video.ModifiedTime);
        Assert.Null(video.Spatial);
        var file = Assert.Single(video.Files);
        Assert.Equal(("sd", 24d, "video/mp4", 640, 360), (file.Quality, file.Fps, file.Type, file.Width, file.Height));
        var written = read.ToJson();
        Assert.Contains("\n  \"user_id\": 152184,", written, StringComparison.Ordinal);
        // Members without a value, such as the absent modified_time and spatial, are left out of
        // the written text instead of being written as null.
        Assert.DoesNotContain("null", written, StringComparison.Ordinal);
        Assert.DoesNotContain("modified_time", written, StringComparison.Ordinal);
    }

    /// <summary>
    /// Text cut short, a list at the root and a value of the wrong type must all surface as the
    /// same exception. Assert.Throws wants that exact type, so a JsonException getting through
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("{\"videos\": [{\"id\": \"seven\"}]}")]
    public void Manifest_Malformed_IsRefusedWithInvalidData(string json) =>
        Assert.Throws<InvalidDataException>(() => LibraryManifest.Parse(json));

    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-8 with its mark")]
    [InlineData("utf-16")]
    [InlineData("utf-16 big-endian")]
    [InlineData("utf-32")]
    public async Task Manifest_LoadAsync_ReadsTheFileInAnyMarkedEncoding(string encoding)
    {
        var manifest = TestLibraries.Manifest(3, 1);
        string json = manifest.ToJson();
        // Each encoding but the first puts its byte order mark in front, as the mark is what tells
        // the reader which one it has. The last arm stands for utf-32.
        byte[] bytes = encoding switch
        {
            "utf-8" => System.Text.Encoding.UTF8.GetBytes(json),
            "utf-8 with its mark" => [.. System.Text.Encoding.UTF8.Preamble, .. System.Text.Encoding.UTF8.GetBytes(json)],
            "utf-16" => [.. System.Text.Encoding.Unicode.Preamble, .. System.Text.Encoding.Unicode.GetBytes(json)],
            "utf-16 big-endian" => [.. System.Text.Encoding.BigEndianUnicode.Preamble, .. System.Text.Encoding.BigEndianUnicode.GetBytes(json)],
            _ => [.. System.Text.Encoding.UTF32.Preamble, .. System.Text.Encoding.UTF32.GetBytes(json)],
        };
        string path = Path.Combine(Path.GetTempPath(), "manifest-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            await File.WriteAllBytesAsync(path, bytes);

            var read = await LibraryManifest.LoadAsync(path);

            // Comparing the rewritten JSON covers every written member at once and avoids the
            // reference comparison of lists.
            Assert.Equal(json, read.ToJson());
        }
        finally
        {
            // File.Delete does not throw when the file is absent, so a failed write above still
            // shows its own error.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Loading from a file must refuse malformed text just as Parse does. An empty file and a bare
    /// null count as malformed too, though the second is valid JSON.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{\"videos\": [{\"id\": \"seven\"}]}")]
    public async Task Manifest_LoadAsyncMalformed_IsRefusedWithInvalidData(string json)
    {
        string path = Path.Combine(Path.GetTempPath(), "manifest-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            await File.WriteAllTextAsync(path, json);

            await Assert.ThrowsAsync<InvalidDataException>(() => LibraryManifest.LoadAsync(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Library_DuplicateVideoId_IsRefused()
    {
        // The two videos sit in different folders, so this shows that ids must be unique across
        // the whole library, not just within a folder.
        var manifest = TestLibraries.Manifest(1) with { Videos = [TestLibraries.Video(7, TestLibraries.MainFolder, 0), TestLibraries.Video(7, TestLibraries.SecondFolder, 1)] };

        Assert.Throws<InvalidDataException>(() => MediaLibrary.FromManifest(manifest));
    }

    [Fact]
    public void Library_VideoInUnknownFolder_IsRefused()
    {
        // The manifest keeps its folders but has no other videos, so the unknown folder 99 is the
        // only reason to refuse it.
        var manifest = TestLibraries.Manifest(0, 0) with { Videos = [TestLibraries.Video(7, 99, 0)] };

        Assert.Throws<InvalidDataException>(() => MediaLibrary.FromManifest(manifest));
    }

    [Fact]
    public void AddVideo_TakenId_IsRefusedAndLeavesTheLibraryAsItWas()
    {
        var library = TestLibraries.InMemory(2);
        var version = library.Version;

        Assert.Throws<ArgumentException>(() => library.AddVideo(TestLibraries.Video(1001, TestLibraries.MainFolder, 9)));
        // A refused add must leave both the version and the count alone, so the id has to be
        // checked before anything is changed.
        Assert.Equal(version, library.Version);
        Assert.Equal(5, library.VideoCount);
    }

    [Fact]
    public void AddUpload_EmptyFolder_GetsANewIdAndPlaceholderMedia()
    {
        var library = TestLibraries.InMemory(2);

        var upload = library.AddUpload(TestLibraries.EmptyFolder, "First", TestLibraries.Start);

        // The id does not depend on how many videos the main folder holds: the upload case further
        // down starts with three there instead of two and also expects 5004.
        Assert.Equal(5004, upload.Id);
        Assert.Equal([upload.Id], library.VideosOf(TestLibraries.EmptyFolder)!.Select(v => v.Id));
    }

    [Fact]
    public void RemoveVideo_Known_DropsItFromItsFolder()
    {
        var library = TestLibraries.InMemory(3);

        Assert.True(library.RemoveVideo(1002));
        // Removing the same id again answers false instead of throwing.
        Assert.False(library.RemoveVideo(1002));
        Assert.Equal([1003, 1001], library.VideosOf(TestLibraries.MainFolder)!.Select(v => v.Id));
    }

    // The newest-first views are sorted when the library is built; a change after that must still show.
    public static TheoryData<string, int[]> ChangesAfterSorting => new()
    {
        { "upload", [5004, 1003, 1002, 1001] },
        { "remove", [1003, 1001] },
        { "older video", [1003, 1002, 1001, 999] },
    };

    [Theory]
    [MemberData(nameof(ChangesAfterSorting))]
    public void VideosOf_ChangeAfterTheViewWasSorted_ShowsTheChange(string change, int[] newestFirst)
    {
        var library = TestLibraries.InMemory(3);
        // Reading the order first makes sure the sorted view exists before the change, which is
        // the situation under test.
        Assert.Equal([1003, 1002, 1001], library.VideosOf(TestLibraries.MainFolder)!.Select(v => v.Id));

        switch (change)
        {
            // Thirty days after the start is later than the videos already there, so the upload
            // must come first.
            case "upload": library.AddUpload(TestLibraries.MainFolder, "New", TestLibraries.Start.AddDays(30)); break;
            case "remove": library.RemoveVideo(1002); break;
            // Position -1 dates the video before the one at position 0, so it must come last,
            // after 1001.
            default: library.AddVideo(TestLibraries.Video(999, TestLibraries.MainFolder, -1)); break;
        }

        Assert.Equal(newestFirst, library.VideosOf(TestLibraries.MainFolder)!.Select(v => v.Id));
        Assert.Equal(newestFirst, library.VideosOf(TestLibraries.MainFolder, VideoSort.Default)!.Select(v => v.Id));
        // Ascending order must be the exact reverse of the descending one.
        Assert.Equal(newestFirst.Reverse(), library.VideosOf(TestLibraries.MainFolder, VideoSort.Date, descending: false)!.Select(v => v.Id));
    }

    /// <summary>
    /// Sixteen reads on up to eight threads hit a library that was only just built. The step 7919
    /// shares no factor with 20,000, so k * 7919 % 20,000 takes each value from 0 to 19,999 once,
    /// in scattered order, and halving it puts two videos on each moment. For example, k = 1 gives
    /// 7919 / 2 = 3959 and k = 3 gives 3757 / 2 = 1878.
    /// </summary>
    [Fact]
    public void VideosOf_ManyAtOnceWhileTheLibraryIsNew_EveryoneGetsTheWholeOrder()
    {
        // Videos two at a time share a moment, so ties (broken by id) are part of the order.
        var manifest = TestLibraries.Manifest(0, 0) with
        {
            Videos = [.. Enumerable.Range(0, 20_000).Select(k => TestLibraries.Video(1001 + k, TestLibraries.MainFolder, (k * 7919 % 20_000) / 2))],
        };
        // The expected order is worked out from the manifest alone: newest first and, at the same
        // moment, the higher id first.
        var expected = manifest.Videos.OrderByDescending(v => v.CreatedTime).ThenByDescending(v => v.Id).Select(v => v.Id).ToArray();

        var library = MediaLibrary.FromManifest(manifest);
        // Each iteration writes only its own slot, so the results need no lock. Even slots ask for
        // the date order and odd ones for the default order, which must agree.
        var seen = new int[16][];
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            seen[i] = library.VideosOf(TestLibraries.MainFolder, i % 2 == 0 ? VideoSort.Date : VideoSort.Default)!.Select(v => v.Id).ToArray());

        Assert.All(seen, ids => Assert.Equal(expected, ids));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100_000)]
    public void SyntheticLibrary_OfN_HasNDistinctVideosInTheMainFolder(int count)
    {
        var library = MediaLibrary.FromManifest(SyntheticLibrary.CreateManifest(count));

        var videos = library.VideosOf(library.Folders[0].Id)!;
        Assert.Equal(count, videos.Count);
        Assert.Equal(SampleLibrary.MainFolderName, library.Folders[0].Name);
        if (count > 0)
        {
            // The newest video has the highest id: with a count of 100,000 that is FirstId +
            // 99,999. An empty library has no first video to check.
            Assert.Equal(SyntheticLibrary.FirstId + count - 1, videos[0].Id);
        }
    }

    [Fact]
    public void SyntheticLibrary_FromATemplate_SharesItsMedia()
    {
        var template = TestLibraries.Manifest(2, 0) with
        {
            Videos = [TestLibraries.Video(1, TestLibraries.MainFolder, 0) with { MediaDir = "media/a" }, TestLibraries.Video(2, TestLibraries.MainFolder, 1)],
        };

        // Five videos from a template of two take its media in turn: first, second, first, second,
        // first.
        var manifest = SyntheticLibrary.CreateManifest(5, template);

        Assert.Equal(["media/a", "media/2", "media/a", "media/2", "media/a"], manifest.Videos.Select(v => v.MediaDir));
    }

    /// <summary>
    /// The two values lie just outside the accepted range, which runs from 0 to MaxCount.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(SyntheticLibrary.MaxCount + 1)]
    public void SyntheticLibrary_CountOutOfRange_IsRefused(int count) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SyntheticLibrary.CreateManifest(count));

    [Fact]
    public async Task ScaleLibrary_LastPageOf100000_IsServed()
    {
        await using var running = await RunningService.StartAsync(MediaLibrary.FromManifest(SyntheticLibrary.CreateManifest(100_000)));

        // At 100 videos a page, 100,000 videos fill exactly 1,000 pages. In descending order the
        // last entry of the last page, index 99, is then the oldest video, FirstId, and there is
        // no next page.
        var body = await running.GetJsonAsync("/me/folders/1/videos?fields=uri&per_page=100&page=1000&sort=date&direction=desc");

        Assert.Equal(100_000, body.GetProperty("total").GetInt32());
        Assert.Equal($"/videos/{SyntheticLibrary.FirstId}", body.GetProperty("data")[99].GetProperty("uri").GetString());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, body.GetProperty("paging").GetProperty("next").ValueKind);
    }
}
