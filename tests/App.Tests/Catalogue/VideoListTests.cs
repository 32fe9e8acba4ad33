/*
 * Tests how VideoList keeps a catalogue in memory and the user's state for its videos in a JSON
 * file. The constructor loads the list on a host whose data directory is temporary; most tests
 * then call Fill, which runs Init and adds entries by id, and save through SetVideoUserData. A
 * second Fill on the same list plays the part of a restart, because the entries are dropped and
 * the stored records read again. Tests of stored content must put their file in place before Fill.
 * The remaining tests cover the queries by newest, tag, favourite and time, and what happens when
 * the file is damaged, odd, blocked or left half saved.
 */
using System.Text;
using System.Text.Json;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.App.Tests.Catalogue;

public sealed class VideoListTests : IDisposable
{
    /// <summary>
    /// Serves both as the exact output of a save and as a stored file to read. The positions 0.5
    /// and 0.25 have exact binary forms, so their text is short and certain.
    /// </summary>
    private const string TwoEntryExample =
        """{"NewestVideoID":102,"Items":[{"VideoID":102,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}},{"VideoID":101,"UserData":{"Favorited":false,"NormalizedExitTime":0.25}}]}""";

    private readonly TempDirectory _data = new();
    private readonly MemoryLogSink _log = new();
    private readonly EngineHost _host;
    private readonly VideoList _list = new() { Name = "RuntimeVideoList" };

    /// <summary>
    /// The memory sink is attached before Load, so whatever the list logs from then on can be
    /// checked. The manual time source moves the host's clock when a test steps it, not with real
    /// time.
    /// </summary>
    public VideoListTests()
    {
        _host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = _data.Path, Log = new DebugLog() });
        _host.Log.AddSink(_log);
        _list.Load(_host);
    }

    private string UserDataFile => _data.File("VideoUserData.txt");

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so a file stored
    /// by one case can't reach the next.
    /// </summary>
    public void Dispose() => _data.Dispose();

    [Fact]
    public void UserDataPath_IsTheDataDirectoryAndTheFileName() =>
        Assert.Equal(_data.Path + Path.DirectorySeparatorChar + "VideoUserData.txt", _list.UserDataPath);

    [Fact]
    public void SetVideoUserData_TwoEntries_WritesTheFileByteForByte()
    {
        Fill(102, 101);

        _list.SetVideoUserData(102, new VideoList.VideoUserData { Favorited = true, NormalizedExitTime = 0.5f });
        _list.SetVideoUserData(101, new VideoList.VideoUserData { NormalizedExitTime = 0.25f });

        // Bytes are compared because ReadAllText would swallow a byte order mark. The second save
        // rewrites the file with both entries, so the first save's content doesn't matter here.
        Assert.Equal(Encoding.UTF8.GetBytes(TwoEntryExample), File.ReadAllBytes(UserDataFile));
    }

    [Fact]
    public void SetVideoUserData_EmptyCatalogue_WritesAnEmptyItemList()
    {
        _list.Init();

        // No entry has id 5, so the record given is dropped, yet the file is still written. With
        // no entries the newest id is 0.
        _list.SetVideoUserData(5, new VideoList.VideoUserData { Favorited = true });

        Assert.Equal("""{"NewestVideoID":0,"Items":[]}""", File.ReadAllText(UserDataFile));
    }

    [Fact]
    public void Add_NoFile_NewRecordsAndTheFirstSaveWritesEveryEntry()
    {
        Fill(30, 20, 10);

        Assert.All(_list.Entries, e => Assert.Equal((false, 0f), (e.userData.Favorited, e.userData.NormalizedExitTime)));
        // Id 99 belongs to no entry, so this call triggers a save without changing any record.
        // Other tests use the same trick.
        _list.SetVideoUserData(99, new VideoList.VideoUserData());
        Assert.Equal(
            """{"NewestVideoID":30,"Items":[{"VideoID":30,"UserData":{"Favorited":false,"NormalizedExitTime":0}},{"VideoID":20,"UserData":{"Favorited":false,"NormalizedExitTime":0}},{"VideoID":10,"UserData":{"Favorited":false,"NormalizedExitTime":0}}]}""",
            File.ReadAllText(UserDataFile));
    }

    /// <summary>
    /// Each row holds the stored text and the state expected for video 102. Missing parts count as
    /// false and 0, unknown members are skipped, and key names must match in case, so "items" and
    /// "videoID" find nothing. Of two records for one video the first wins: 0.1, not 0.9.
    /// 0.30000001192092896 is the float 0.3 written out as a double, so it reads back as 0.3f.
    /// </summary>
    public static TheoryData<string, bool, float> StoredFiles => new()
    {
        { TwoEntryExample, true, 0.5f },
        { """{"Items":[{"VideoID":102}]}""", false, 0f },
        { """{"Items":[{"VideoID":102,"UserData":{"NormalizedExitTime":0.75}}]}""", false, 0.75f },
        { """{"Items":[{"VideoID":102,"UserData":{"Favorited":true}}]}""", true, 0f },
        { """{"Extra":[1,2],"Items":[{"Note":"x","VideoID":102,"UserData":{"Seen":3,"Favorited":true,"NormalizedExitTime":0.5}}],"More":{}}""", true, 0.5f },
        { """{"items":[{"VideoID":102,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}}]}""", false, 0f },
        { """{"Items":[{"videoID":102,"UserData":{"Favorited":true}}]}""", false, 0f },
        { """{"Items":[{"VideoID":102,"UserData":{"Favorited":true,"NormalizedExitTime":2.5E-1}}]}""", true, 0.25f },
        { """{"Items":[{"VideoID":102,"UserData":{"Favorited":true,"NormalizedExitTime":1}}]}""", true, 1f },
        { """{"Items":[{"VideoID":102,"UserData":{"Favorited":true,"NormalizedExitTime":0.30000001192092896}}]}""", true, 0.3f },
        { """{"Items":[{"VideoID":102,"UserData":{"Favorited":true,"NormalizedExitTime":0.1}},{"VideoID":102,"UserData":{"Favorited":false,"NormalizedExitTime":0.9}}]}""", true, 0.1f },
        { """{"Items":[{"VideoID":101,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}}]}""", false, 0f },
        { """{"NewestVideoID":102}""", false, 0f },
        { "null", false, 0f },
    };

    [Theory]
    [MemberData(nameof(StoredFiles))]
    public void Init_StoredFile_EntryGetsTheStoredStateByExactKeys(string file, bool favorited, float exitTime)
    {
        File.WriteAllText(UserDataFile, file);

        Fill(102);

        var userData = _list.GetVideoUserData(102)!;
        Assert.Equal((favorited, exitTime), (userData.Favorited, userData.NormalizedExitTime));
        // A file judged unreadable would have been moved away, so its presence shows that even the
        // text null is accepted as a file without records.
        Assert.True(File.Exists(UserDataFile));
    }

    /// <summary>
    /// These values are hard to carry through text: the largest float below 1, the smallest normal
    /// and the smallest subnormal one, a negative zero, and values that need eight or nine digits
    /// to be told from their neighbours.
    /// </summary>
    public static TheoryData<float> ExitTimes => new() { 0.1f, 0.33333334f, 0.7f, 0.99999994f, 1.17549435E-38f, float.Epsilon, 123456.79f, -0f, 1e-7f };

    [Theory]
    [MemberData(nameof(ExitTimes))]
    public void SetVideoUserData_ThenInit_ExitTimeReadsBackAsTheSame32BitValue(float exitTime)
    {
        Fill(7);
        _list.SetVideoUserData(7, new VideoList.VideoUserData { NormalizedExitTime = exitTime });

        Fill(7);

        // The bits are compared because -0f equals 0f in an ordinary comparison, which would hide
        // a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(exitTime), BitConverter.SingleToInt32Bits(_list.GetVideoUserData(7)!.NormalizedExitTime));
    }

    [Fact]
    public void SetVideoUserData_ExitTimeNotANumber_FileStaysJsonWithExitZero()
    {
        Fill(7);

        // JSON has no number for NaN, so writing it as it is would spoil the whole file. The
        // position is saved as 0 and the favourite mark survives.
        _list.SetVideoUserData(7, new VideoList.VideoUserData { Favorited = true, NormalizedExitTime = float.NaN });

        // Parse throws when the text isn't JSON, and that is the check; the document isn't used
        // further.
        using var written = JsonDocument.Parse(File.ReadAllText(UserDataFile));
        Fill(7);
        Assert.Equal((true, 0f), (_list.GetVideoUserData(7)!.Favorited, _list.GetVideoUserData(7)!.NormalizedExitTime));
    }

    [Fact]
    public void SetVideoUserData_IdNotInTheCatalogue_ChangesNoEntryAndRewritesTheFileFromTheCatalogueAndTheKeptRecords()
    {
        File.WriteAllText(UserDataFile, """{"NewestVideoID":999,"Items":[{"VideoID":999,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}},{"VideoID":1,"UserData":{"Favorited":true,"NormalizedExitTime":0.125}}]}""");
        Fill(1, 2);

        _list.SetVideoUserData(77, new VideoList.VideoUserData { Favorited = true });

        Assert.Null(_list.GetVideoUserData(77));
        // The catalogue's entries come first in their own order, then the stored record of 999,
        // which no entry claims. NewestVideoID is taken from the first entry: 1, neither the
        // highest id in the catalogue, 2, nor the 999 that the file held.
        Assert.Equal(
            """{"NewestVideoID":1,"Items":[{"VideoID":1,"UserData":{"Favorited":true,"NormalizedExitTime":0.125}},{"VideoID":2,"UserData":{"Favorited":false,"NormalizedExitTime":0}},{"VideoID":999,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}}]}""",
            File.ReadAllText(UserDataFile));
    }

    [Fact]
    public void SetVideoUserData_ReplacesTheReference_TheLoadedRecordKeepsItsValues()
    {
        File.WriteAllText(UserDataFile, """{"NewestVideoID":5,"Items":[{"VideoID":5,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}}]}""");
        Fill(5, 5);
        var loaded = _list.Entries[0].userData;
        // Two entries of the same video share the one record that was loaded for it.
        Assert.Same(loaded, _list.Entries[1].userData);
        var given = new VideoList.VideoUserData { NormalizedExitTime = 0.9f };

        _list.SetVideoUserData(5, given);
        // This entry is added after the replacement and still gets the record loaded by Init, not
        // the one just given.
        _list.Add(new ServiceVideo { id = 5 }, [], "", 0);

        Assert.Same(given, _list.Entries[0].userData);
        // Setting the state swaps the reference in the first entry with that id. The loaded record
        // isn't written to, so whoever holds it sees its old values.
        Assert.Same(loaded, _list.Entries[1].userData);
        Assert.Same(loaded, _list.Entries[2].userData);
        Assert.Equal((true, 0.5f), (loaded.Favorited, loaded.NormalizedExitTime));
        Fill(5);
        // After the reread the given record counts, because its entry stands first and the first
        // record of a video wins.
        Assert.Equal((false, 0.9f), (_list.Entries[0].userData.Favorited, _list.Entries[0].userData.NormalizedExitTime));
    }

    /// <summary>
    /// The cases are a text cut off in the middle, an empty file, plain words, a root that is a
    /// list, and two documents in a row. The root null isn't among them, since it is read as a file
    /// without records.
    /// </summary>
    [Theory]
    [InlineData("""{"NewestVideoID":5,"Items":[{"VideoID":5,"UserData":{"Favor""")]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"Items":[{"VideoID":5}]}{"Items":[]}""")]
    public void Init_UnreadableFile_KeptAsideLoggedAndEntriesStartNew(string content)
    {
        File.WriteAllText(UserDataFile, content);

        Fill(5);

        Assert.Equal((false, 0f), (_list.Entries[0].userData.Favorited, _list.Entries[0].userData.NormalizedExitTime));
        Assert.False(File.Exists(UserDataFile));
        // The content is moved aside unchanged, so the user's data can still be looked at or
        // rescued by hand.
        Assert.Equal(content, File.ReadAllText(_data.File("VideoUserData.unreadable-1.txt")));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("VideoUserData.unreadable-1.txt", StringComparison.Ordinal));

        File.WriteAllText(UserDataFile, content);
        Fill(5);
        // The name with 1 is already taken, so the second damaged file gets 2 and the first one
        // isn't overwritten.
        Assert.Equal(content, File.ReadAllText(_data.File("VideoUserData.unreadable-2.txt")));

        // With the damaged file out of the way, saving and reading work as usual again.
        _list.SetVideoUserData(5, new VideoList.VideoUserData { Favorited = true });
        Fill(5);
        Assert.True(_list.Entries[0].userData.Favorited);
    }

    [Fact]
    public void SetVideoUserData_ReplacesTheFileWhole_AReaderOfTheEarlierFileSeesItIntact()
    {
        Fill(3, 2, 1);
        _list.SetVideoUserData(3, new VideoList.VideoUserData { Favorited = true });
        string earlier = File.ReadAllText(UserDataFile);
        // Sharing for delete matters on Windows, where a file opened without it can't be replaced,
        // and the save under test would fail for that reason alone.
        using var reader = new FileStream(UserDataFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        Fill(9);
        _list.SetVideoUserData(9, new VideoList.VideoUserData { NormalizedExitTime = 0.5f });

        // An in-place rewrite would have cut the earlier text under the open reader.
        using (var text = new StreamReader(reader)) Assert.Equal(earlier, text.ReadToEnd());
        // Videos 3, 2 and 1 are no longer in the catalogue, so their records follow entry 9 in the
        // order they had in the earlier file.
        Assert.Equal("""{"NewestVideoID":9,"Items":[{"VideoID":9,"UserData":{"Favorited":false,"NormalizedExitTime":0.5}},{"VideoID":3,"UserData":{"Favorited":true,"NormalizedExitTime":0}},{"VideoID":2,"UserData":{"Favorited":false,"NormalizedExitTime":0}},{"VideoID":1,"UserData":{"Favorited":false,"NormalizedExitTime":0}}]}""", File.ReadAllText(UserDataFile));
        // A temporary file left behind by the save would show up in this listing.
        Assert.Equal(["VideoUserData.txt"], Directory.GetFiles(_data.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void SetVideoUserData_WriteFails_LogsAnErrorAndKeepsTheStateAsSet()
    {
        Fill(1);
        // A directory with the file's name makes the write fail. It has to be created after Fill,
        // because Init would set it aside and the save would then succeed.
        Directory.CreateDirectory(UserDataFile);
        var given = new VideoList.VideoUserData { Favorited = true, NormalizedExitTime = 0.5f };

        _list.SetVideoUserData(1, given);

        // A failed write doesn't undo the change: the list goes on with the new state in memory,
        // and the failure is reported in the log.
        Assert.Same(given, _list.GetVideoUserData(1));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("VideoUserData.txt could not be written", StringComparison.Ordinal));
        // GetFiles doesn't list directories, so the blocking one isn't counted. What is checked is
        // that the failed save leaves no temporary file.
        Assert.Empty(Directory.GetFiles(_data.Path));
    }

    /// <summary>
    /// The constructor has called Load but not Init, so the queries must cope with a list that has
    /// no catalogue yet.
    /// </summary>
    [Fact]
    public void Queries_BeforeTheFirstInit_AnswerEmpty()
    {
        Assert.Empty(_list.GetVideosByNewest(10));
        Assert.Empty(_list.GetVideosByFavorite());
        Assert.Empty(_list.GetVideosByTag("a"));
        Assert.Empty(_list.GetVideosByTime(-1000));
        Assert.Null(_list.GetVideoUserData(1));
    }

    /// <summary>
    /// An amount above the number of entries returns them all, and zero or a negative amount
    /// returns none instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 3, 2, 1 })]
    [InlineData(2, new[] { 3, 2 })]
    [InlineData(0, new int[0])]
    [InlineData(-4, new int[0])]
    public void GetVideosByNewest_Amount_FirstEntriesInOrder(int amount, int[] expected)
    {
        Fill(3, 2, 1);

        Assert.Equal(expected, _list.GetVideosByNewest(amount).Select(e => e.video.id));
    }

    [Fact]
    public void GetVideosByTagAndFavorite_MatchExactlyAndShareTheEntries()
    {
        _list.Init();
        _list.Add(new ServiceVideo { id = 1 }, ["Nature", "kids"], "", 0);
        _list.Add(new ServiceVideo { id = 2 }, ["nature"], "", 0);
        _list.Add(new ServiceVideo { id = 3 }, [], "", 0);
        // The record is changed directly, without a save, and the favourite query must see it, so
        // it has to read the live records.
        _list.Entries[2].userData.Favorited = true;

        Assert.Equal([2], _list.GetVideosByTag("nature").Select(e => e.video.id));
        Assert.Empty(_list.GetVideosByTag("natur"));
        // Queries hand out the list's own entries, not copies, so a change made through a result
        // reaches the catalogue.
        Assert.Same(_list.Entries[0], Assert.Single(_list.GetVideosByTag("kids")));
        Assert.Equal([3], _list.GetVideosByFavorite().Select(e => e.video.id));
        // Two equal queries give separate result objects, so callers don't share one collection.
        Assert.NotSame(_list.GetVideosByNewest(3), _list.GetVideosByNewest(3));
    }

    [Fact]
    public void TagCounts_CountEntriesPerExactTagAndStartAgainOnInit()
    {
        _list.Init();
        _list.Add(new ServiceVideo { id = 1 }, ["Nature", "kids"], "", 0);
        _list.Add(new ServiceVideo { id = 2 }, ["nature", "kids"], "", 0);
        // The id 2 is repeated on purpose: counts go by entry, not by video, which makes three for
        // "kids".
        _list.Add(new ServiceVideo { id = 2 }, ["kids"], "", 0);

        Assert.Equal(
            new Dictionary<string, int> { ["Nature"] = 1, ["nature"] = 1, ["kids"] = 3 },
            _list.TagCounts.ToDictionary(p => p.Key, p => p.Value));

        // Without a fresh start here, tags of the earlier catalogue would stay in the counts next
        // to "sea".
        _list.Init();
        _list.Add(new ServiceVideo { id = 3 }, ["sea"], "", 0);

        Assert.Equal(["sea"], _list.TagCounts.Keys);
    }

    [Fact]
    public void Add_TagsOfSeparatePages_EveryEntryKeepsItsNamesInOrderAndEqualNamesAreOneString()
    {
        // Each page's reader makes its own strings; the names are compared by value, never by reference.
        string[][] given = [["Nature", "kids"], ["kids", "Nature", "kids"], ["nature"], [], [null!, "kids", ""], ["", "kids"]];
        // Equal literals are already one string object in .NET, which would make the checks for
        // shared strings pass by themselves. Copying through a span gives each non-empty name its
        // own object, as separate pages would, and null stays null.
        string[][] arrays = given.Select(tags => tags.Select(t => t is null ? null! : new string(t.AsSpan())).ToArray()).ToArray();
        _list.Init();
        for (int i = 0; i < arrays.Length; i++) _list.Add(new ServiceVideo { id = i + 1 }, arrays[i], "", 0);

        Assert.Equal(given, _list.Entries.Select(e => e.tags));
        // The entry keeps the very array it was given. Since equal names also end up as one
        // string, Add must replace elements inside the caller's array, so the caller shouldn't
        // count on its own string objects staying there.
        Assert.All(arrays.Zip(_list.Entries), pair => Assert.Same(pair.First, pair.Second.tags));
        var kids = _list.Entries.SelectMany(e => e.tags).Where(t => t == "kids").ToArray();
        // One comes from the first entry, two from the second, and one each from the fifth and
        // sixth.
        Assert.Equal(5, kids.Length);
        Assert.All(kids, k => Assert.Same(kids[0], k));
        Assert.Same(_list.Entries[0].tags[0], _list.Entries[1].tags[1]);
        Assert.Same(_list.Entries[4].tags[2], _list.Entries[5].tags[0]);
        // The second entry names "kids" twice but appears once in the result.
        Assert.Equal([1, 2, 5, 6], _list.GetVideosByTag("kids").Select(e => e.video.id));
        Assert.Equal([3], _list.GetVideosByTag("nature").Select(e => e.video.id));
        // Repeats within an entry are counted: "kids" is 5 although four entries have it. The
        // empty name is counted like the others, while null is left out.
        Assert.Equal(
            new Dictionary<string, int> { ["Nature"] = 2, ["kids"] = 5, ["nature"] = 1, [""] = 2 },
            _list.TagCounts.ToDictionary(p => p.Key, p => p.Value));
    }

    [Fact]
    public void Add_NoStoredRecord_EachEntryGetsItsOwnRecordOnceAndKeepsWhatIsSetInIt()
    {
        Fill(3, 2, 1);

        // Saved before any entry's state was read: every entry is written as a new record.
        _list.SetVideoUserData(99, new VideoList.VideoUserData());
        // The strings that use this start with three dollar signs, so just the triple braces are
        // filled in and the braces of the JSON stay as text.
        string fresh = """{"Favorited":false,"NormalizedExitTime":0}""";
        Assert.Equal(
            $$$"""{"NewestVideoID":3,"Items":[{"VideoID":3,"UserData":{{{fresh}}}},{"VideoID":2,"UserData":{{{fresh}}}},{"VideoID":1,"UserData":{{{fresh}}}}]}""",
            File.ReadAllText(UserDataFile));
        Assert.Empty(_list.GetVideosByFavorite());

        var first = _list.Entries[0].userData;
        Assert.Same(first, _list.Entries[0].userData);
        Assert.Same(first, _list.GetVideoUserData(3));
        // A new record shared between entries would make a favourite set on one video show up on
        // the others, so each needs its own.
        Assert.NotSame(first, _list.Entries[1].userData);
        Assert.NotSame(first, _list.Entries[2].userData);
        first.Favorited = true;
        first.NormalizedExitTime = 0.5f;
        // The save has nothing to change for id 99, but it writes the values that the records hold
        // now, including those set directly in the first one.
        _list.SetVideoUserData(99, new VideoList.VideoUserData());

        Assert.Equal([3], _list.GetVideosByFavorite().Select(e => e.video.id));
        Assert.Equal((false, 0f), (_list.Entries[1].userData.Favorited, _list.Entries[1].userData.NormalizedExitTime));
        Assert.Equal(
            $$$"""{"NewestVideoID":3,"Items":[{"VideoID":3,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}},{"VideoID":2,"UserData":{{{fresh}}}},{"VideoID":1,"UserData":{{{fresh}}}}]}""",
            File.ReadAllText(UserDataFile));
        // The entries are added in another order, so the state can come back to video 3 only by
        // its id, not by its position.
        Fill(1, 3, 2);
        Assert.Equal([3], _list.GetVideosByFavorite().Select(e => e.video.id));
        Assert.Equal(0.5f, _list.GetVideoUserData(3)!.NormalizedExitTime);
    }

    [Fact]
    public void Add_FileWithTwoRecordsOfAVideo_EveryEntryOfItGetsTheFirstRecord()
    {
        // The list also holds a null, which is skipped, and a record of video 8 without state,
        // which is treated like a new one.
        File.WriteAllText(
            UserDataFile,
            """{"NewestVideoID":7,"Items":[null,{"VideoID":7,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}},{"VideoID":7,"UserData":{"Favorited":false,"NormalizedExitTime":0.25}},{"VideoID":8}]}""");

        Fill(7, 8, 7, 9);

        Assert.True(_list.Entries[0].userData.Favorited);
        Assert.Same(_list.Entries[0].userData, _list.Entries[2].userData);
        Assert.False(_list.Entries[1].userData.Favorited);
        // Video 8 has an empty record in the file and video 9 has none; both start fresh, but not
        // with the same object.
        Assert.NotSame(_list.Entries[1].userData, _list.Entries[3].userData);
    }

    /// <summary>
    /// The entries lie 2.5 and 0.5 days before now and 1 day after it. With -0.5 the limit falls
    /// exactly on the second and with 1.0 on the third, and both are left out because the
    /// comparison is strict. A limit of 1e12 days either way lies beyond what DateTime can hold,
    /// and must give no entries or all three instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(-3.0, new[] { 1, 2, 3 })]
    [InlineData(-2.0, new[] { 2, 3 })]
    [InlineData(-0.75, new[] { 2, 3 })]
    [InlineData(-0.5, new[] { 3 })]
    [InlineData(0.5, new[] { 3 })]
    [InlineData(1.0, new int[0])]
    [InlineData(-1e12, new[] { 1, 2, 3 })]
    [InlineData(1e12, new int[0])]
    public void GetVideosByTime_Days_EntriesStrictlyLaterThanNowPlusDays(double days, int[] expected)
    {
        var now = new DateTime(2025, 6, 1, 12, 0, 0);
        // The list was already loaded in the constructor, so it has to look the provider up later
        // than Load for this to take effect.
        _host.Services.Register<TimeProvider>(new FixedTime(now));
        _list.Init();
        _list.Add(new ServiceVideo { id = 1, date = now.AddDays(-2.5) }, [], "", 0);
        _list.Add(new ServiceVideo { id = 2, date = now.AddDays(-0.5) }, [], "", 0);
        _list.Add(new ServiceVideo { id = 3, date = now.AddDays(1) }, [], "", 0);

        Assert.Equal(expected, _list.GetVideosByTime(days).Select(e => e.video.id));
    }

    /// <summary>
    /// The entries lie one day before the start, one hour after it and two days after it. After one
    /// day on the clock the second has passed, and after 2.5 days the third has too.
    /// </summary>
    [Theory]
    [InlineData(0.0, new[] { 2, 3 })]
    [InlineData(1.0, new[] { 3 })]
    [InlineData(2.5, new int[0])]
    public void GetVideosByTime_NoProviderRegistered_NowIsTheHostsStartMovedOnByItsClock(double daysLater, int[] expected)
    {
        var start = new DateTimeOffset(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);
        // The start and the time zone are options given when a host is built, so this test makes
        // its own. With UTC as the zone, local now equals the UTC dates given to the entries.
        var host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = _data.Path, CalendarStart = start, TimeZone = TimeZoneInfo.Utc });
        var list = new VideoList { Name = "OnTheHostsClock" };
        list.Load(host);
        list.Init();
        list.Add(new ServiceVideo { id = 1, date = start.UtcDateTime.AddDays(-1) }, [], "", 0);
        list.Add(new ServiceVideo { id = 2, date = start.UtcDateTime.AddHours(1) }, [], "", 0);
        list.Add(new ServiceVideo { id = 3, date = start.UtcDateTime.AddDays(2) }, [], "", 0);

        // Step takes seconds, and a day has 86400 of them.
        host.Step(daysLater * 86400);

        Assert.Equal(expected, list.GetVideosByTime(0).Select(e => e.video.id));
    }

    [Fact]
    public void FetchComplete_LogsTheCount()
    {
        Fill(4, 3, 2);

        _list.FetchComplete();

        // The whole log is compared, so this also shows that Init and Add write nothing when no
        // file is stored.
        Assert.Equal(["3 Videos Fetched"], _log.Messages);
    }

    [Fact]
    public void SetVideoUserData_RecordsOfAnotherFolder_AreKeptAfterTheCatalogueAndReadBackThere()
    {
        // A run on another folder stored these; this folder's catalogue holds neither video.
        File.WriteAllText(UserDataFile, """{"NewestVideoID":502,"Items":[{"VideoID":502,"UserData":{"Favorited":true,"NormalizedExitTime":0.75}},{"VideoID":1,"UserData":{"Favorited":false,"NormalizedExitTime":0.5}},{"VideoID":501,"UserData":{"Favorited":false,"NormalizedExitTime":0.25}},{"VideoID":502,"UserData":{"Favorited":false,"NormalizedExitTime":0}}]}""");
        Fill(2, 1);

        _list.SetVideoUserData(2, new VideoList.VideoUserData { Favorited = true });

        // The record of video 1 moves up into the catalogue's part. Videos 502 and 501 follow in
        // file order, and the second record of 502 is dropped because the first one counts.
        Assert.Equal(
            """{"NewestVideoID":2,"Items":[{"VideoID":2,"UserData":{"Favorited":true,"NormalizedExitTime":0}},{"VideoID":1,"UserData":{"Favorited":false,"NormalizedExitTime":0.5}},{"VideoID":502,"UserData":{"Favorited":true,"NormalizedExitTime":0.75}},{"VideoID":501,"UserData":{"Favorited":false,"NormalizedExitTime":0.25}}]}""",
            File.ReadAllText(UserDataFile));

        // Back on the other folder: its favourite and positions are still there.
        Fill(502, 501);
        Assert.Equal((true, 0.75f), (_list.GetVideoUserData(502)!.Favorited, _list.GetVideoUserData(502)!.NormalizedExitTime));
        Assert.Equal(0.25f, _list.GetVideoUserData(501)!.NormalizedExitTime);
        // This save runs with the roles turned round: now 2 and 1 are outside the catalogue and
        // must be carried along.
        _list.SetVideoUserData(501, new VideoList.VideoUserData { NormalizedExitTime = 0.5f });
        Fill(2, 1);
        Assert.True(_list.GetVideoUserData(2)!.Favorited);
        Assert.Equal(0.5f, _list.GetVideoUserData(1)!.NormalizedExitTime);
    }

    /// <summary>
    /// The second value is a piece of the expected warning, with places counted from 0. The id
    /// 4294967303 is 2^32 + 7, so cutting it to 32 bits would wrongly give video 7 and its position
    /// 0.25. In the row with 7.5, the first record with the id 7 has a text as its position: that
    /// falls to 0, but its favourite mark still beats the later record's false.
    /// </summary>
    public static TheoryData<string, string> OddButValidFiles => new()
    {
        { """{"Items":[{"VideoID":102,"UserData":{"Favorited":true,"NormalizedExitTime":null}},{"VideoID":7,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}}]}""", "Items[0].UserData.NormalizedExitTime is null" },
        { """{"Items":[{"VideoID":102.0,"UserData":{"Favorited":"yes","NormalizedExitTime":0.5}},{"VideoID":7,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}}]}""", "Items[0].UserData.Favorited is a text" },
        { """{"NewestVideoID":4294967296,"Items":[{"VideoID":4294967303,"UserData":{"Favorited":true,"NormalizedExitTime":0.25}},{"VideoID":7,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}}]}""", "Items[0].VideoID is the number 4294967303" },
        { """{"Items":[{"VideoID":"7","UserData":{"Favorited":true}},17,{"VideoID":7,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}}]}""", "Items[1] is the number 17, not a record" },
        { """{"Items":[{"VideoID":7.5,"UserData":{"Favorited":true}},{"VideoID":7,"UserData":{"Favorited":true,"NormalizedExitTime":"0.9"}},{"VideoID":7,"UserData":{"Favorited":false}}]}""", "Items[1].UserData.NormalizedExitTime is a text" },
        { """{"Items":[{"VideoID":102,"UserData":[true]},{"VideoID":7,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}}]}""", "Items[0].UserData is a list" },
    };

    [Theory]
    [MemberData(nameof(OddButValidFiles))]
    public void Init_OddValueInValidJson_SkipsThatValueKeepsTheRestAndTheFile(string file, string named)
    {
        File.WriteAllText(UserDataFile, file);

        Fill(7, 102);

        var seven = _list.GetVideoUserData(7)!;
        Assert.True(seven.Favorited);
        // Zero fits the row whose position is a text; the others give 0.5. A 0.25 would mean that
        // the record with the oversized id had been taken for this video.
        Assert.True(seven.NormalizedExitTime is 0.5f or 0f, $"position {seven.NormalizedExitTime}");
        // Reading leaves the file alone, so the odd values stay in it until the next save.
        Assert.Equal(file, File.ReadAllText(UserDataFile));
        Assert.Empty(Directory.GetFiles(_data.Path, "VideoUserData.unreadable-*"));
        // One warning stands for the whole file, even where two values are odd, as in the row with
        // the ids 7.5 and 7.
        var warning = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(named, warning.Message, StringComparison.Ordinal);
        Assert.Contains("the rest of the file is kept", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Init_IdWrittenWithAZeroFraction_IsThatVideosRecord()
    {
        // 102.0 is a whole number, so it counts as the id 102, unlike 7.5. The null position of
        // video 7 falls back to 0.
        File.WriteAllText(UserDataFile, """{"Items":[{"VideoID":102.0,"UserData":{"Favorited":true,"NormalizedExitTime":0.5}},{"VideoID":7,"UserData":{"NormalizedExitTime":null}}]}""");

        Fill(102, 7);

        Assert.Equal((true, 0.5f), (_list.GetVideoUserData(102)!.Favorited, _list.GetVideoUserData(102)!.NormalizedExitTime));
        Assert.Equal((false, 0f), (_list.GetVideoUserData(7)!.Favorited, _list.GetVideoUserData(7)!.NormalizedExitTime));
    }

    /// <summary>
    /// Has to be public because it is a parameter type of a public test method.
    /// </summary>
    public enum Occupant
    {
        /// <summary>
        /// The test makes this file 2 GiB long, 32 times the 64 MiB named in the expected warning.
        /// </summary>
        LargerThanAnyLibrary,
        NamedPipe,
        Directory,
    }

    [Theory]
    [InlineData(Occupant.LargerThanAnyLibrary, "more than the 64 MiB")]
    [InlineData(Occupant.NamedPipe, "not a regular file")]
    [InlineData(Occupant.Directory, "a directory")]
    public async Task Init_SomethingOtherThanAUsableFile_IsNeverReadButSetAsideAndTheNextSaveWritesAFreshFile(Occupant occupant, string reason)
    {
        switch (occupant)
        {
            case Occupant.LargerThanAnyLibrary:
                // Sparse: two gigabytes long without taking the disk space.
                using (var huge = new FileStream(UserDataFile, FileMode.CreateNew)) huge.SetLength(2L * 1024 * 1024 * 1024);
                break;
            case Occupant.NamedPipe:
                SpecialFiles.MakeNamedPipe(UserDataFile);
                break;
            default:
                Directory.CreateDirectory(UserDataFile);
                break;
        }

        // Reading a pipe would wait for a writer for ever; the guard only turns such a hang into a failure.
        await Task.Run(() => Fill(5)).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Equal((false, 0f), (_list.Entries[0].userData.Favorited, _list.Entries[0].userData.NormalizedExitTime));
        // Path.Exists also answers true for a directory, where File.Exists would say false.
        Assert.True(Path.Exists(_data.File("VideoUserData.unreadable-1.txt")), "the occupant was not set aside");
        Assert.False(Path.Exists(UserDataFile));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(reason, StringComparison.Ordinal) && l.Message.Contains("VideoUserData.unreadable-1.txt", StringComparison.Ordinal));

        _list.SetVideoUserData(5, new VideoList.VideoUserData { Favorited = true });
        Fill(5);
        Assert.True(_list.Entries[0].userData.Favorited);
    }

    /// <summary>
    /// With the file present, its own state counts. An older temporary file is then removed, whole
    /// or cut off, while one that is 60 seconds newer stays. With the file missing, a whole
    /// temporary file takes its place and gives 0.9; a cut one is left where it is and the entry
    /// starts new.
    /// </summary>
    public static TheoryData<bool, string, int, bool, string> InterruptedSaves => new()
    {
        // file present?, temporary file's text, its age against the file in seconds, kept?, what the entry reads
        { true, """{"NewestVideoID":5,"Items":[{"VideoID":5,"UserData":{"Favorited":false,"NormalizedExitTime":0.9}}]}""", -60, false, "file" },
        { true, """{"NewestVideoID":5,"Items":[{"VideoID":5,"UserDa""", -60, false, "file" },
        { true, """{"NewestVideoID":5,"Items":[{"VideoID":5,"UserData":{"Favorited":false,"NormalizedExitTime":0.9}}]}""", 60, true, "file" },
        { false, """{"NewestVideoID":5,"Items":[{"VideoID":5,"UserData":{"Favorited":true,"NormalizedExitTime":0.9}}]}""", -60, false, "temporary" },
        { false, """{"NewestVideoID":5,"Items":[{"VideoID":5,"UserDa""", -60, true, "new" },
    };

    [Theory]
    [MemberData(nameof(InterruptedSaves))]
    public void Init_TemporaryFileOfAKilledSave_RemovedWhenOlderRecoveredWhenTheFileIsMissing(bool filePresent, string temporaryText, int ageSeconds, bool temporaryKept, string source)
    {
        var fileTime = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        if (filePresent)
        {
            File.WriteAllText(UserDataFile, """{"NewestVideoID":5,"Items":[{"VideoID":5,"UserData":{"Favorited":true,"NormalizedExitTime":0.25}}]}""");
            // The time is set after the text because writing would change it again. Fixed times
            // keep the comparison of ages free of the machine's clock.
            File.SetLastWriteTimeUtc(UserDataFile, fileTime);
        }

        string temporary = _data.File(".VideoUserData.txt.0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(temporary, temporaryText);
        File.SetLastWriteTimeUtc(temporary, fileTime.AddSeconds(ageSeconds));

        Fill(5);

        Assert.Equal(temporaryKept, File.Exists(temporary));
        var userData = _list.GetVideoUserData(5)!;
        var expected = source switch
        {
            "file" => (true, 0.25f),
            "temporary" => (true, 0.9f),
            _ => (false, 0f),
        };
        Assert.Equal(expected, (userData.Favorited, userData.NormalizedExitTime));
        if (source == "temporary")
        {
            // The temporary text becomes the stored file as it was, without being written anew
            // from the catalogue.
            Assert.Equal(temporaryText, File.ReadAllText(UserDataFile));
            Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("recovered", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Starts a new catalogue with the ids in the order given, so the first one counts as the
    /// newest. Init comes first because it drops the old entries and reads the stored records that
    /// Add then matches by id.
    /// </summary>
    private void Fill(params int[] ids)
    {
        _list.Init();
        foreach (int id in ids) _list.Add(new ServiceVideo { id = id }, [], "", 0);
    }

    /// <summary>
    /// Makes local now equal the given time on whichever machine runs the test, since the local
    /// zone is set to UTC.
    /// </summary>
    private sealed class FixedTime(DateTime localNow) : TimeProvider
    {
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        /// <summary>
        /// A DateTime of unspecified kind would be taken as the machine's local time by
        /// DateTimeOffset and shifted by its offset; marking it as UTC prevents that.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(localNow, DateTimeKind.Utc));
    }
}
