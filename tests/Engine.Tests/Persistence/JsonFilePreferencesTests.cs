/*
 * These tests pin how JsonFilePreferences stores typed values and recovers from bad files. Most of
 * them write through one instance, or plant a file by hand, then call Open to build another
 * instance on the same path and read the result from disk. No test flushes or closes the first
 * instance, so a setter must have written the file by the time it returns. xUnit builds the class
 * anew for each test case, so each has its own temporary directory, log and sink.
 */
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Persistence;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Persistence;

/// <summary>The JSON preferences file: values survive a reopen, a corrupt file is never fatal, writes leave no debris.</summary>
public sealed class JsonFilePreferencesTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("prefs-tests-").FullName;
    private readonly MemoryLogSink _sink = new();
    private readonly DebugLog _log = new();

    public JsonFilePreferencesTests() => _log.AddSink(_sink);

    private string FilePath => Path.Combine(_directory, "preferences.json");

    /// <summary>
    /// The delete has to be recursive because tests leave files, a pipe or a subdirectory behind,
    /// and a plain delete throws on a directory that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Reopen_ValuesOfEachKind_AreReadBackWithTheirKind()
    {
        var first = Open();
        first.SetInt("VideoQuality", 1);
        first.SetInt("Min", int.MinValue);
        first.SetFloat("Volume", 0.1f);
        first.SetFloat("Whole", 2f);
        first.SetString("Name", "Zoë \"quoted\" \\ ünïcode");
        first.SetString("Empty", "");

        var reopened = Open();

        Assert.Equal(1, reopened.GetInt("VideoQuality"));
        Assert.Equal(int.MinValue, reopened.GetInt("Min"));
        Assert.Equal(0.1f, reopened.GetFloat("Volume"));
        Assert.Equal(2f, reopened.GetFloat("Whole"));
        // Whole was saved as the float 2, which could pass for an integer in JSON. Getting -1 back
        // shows that the kind is stored with the number.
        Assert.Equal(-1, reopened.GetInt("Whole", -1));
        Assert.Equal("Zoë \"quoted\" \\ ünïcode", reopened.GetString("Name"));
        Assert.True(reopened.HasKey("Empty"));
        // The first Open found no file at all, so a missing file must count as a normal start and
        // log nothing.
        Assert.Empty(_sink.Lines);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    public void Reopen_EdgeFloat_IsReadBackAndOtherKeysStillSave(float value)
    {
        // A level in decibels of a silent slider is -infinity; it must not stop the file from being written.
        var first = Open();
        // JSON has no number literal for NaN or the infinities, so these values need a special
        // form in the file.
        first.SetFloat("MusicVolume", value);
        first.SetInt("AnnounceIndex", 3);

        var reopened = Open();

        // Assert.Equal goes by Equals, under which NaN matches NaN; a comparison with == would
        // fail that row.
        Assert.Equal(value, reopened.GetFloat("MusicVolume"));
        Assert.Equal(3, reopened.GetInt("AnnounceIndex"));
    }

    [Fact]
    public void Reopen_DeletedKey_IsGone()
    {
        var first = Open();
        first.SetInt("Kept", 1);
        first.SetInt("Dropped", 2);
        first.DeleteKey("Dropped");

        var reopened = Open();

        Assert.True(reopened.HasKey("Kept"));
        Assert.False(reopened.HasKey("Dropped"));
    }

    [Fact]
    public void Get_MissingKeyOrOtherKind_ReturnsTheDefault()
    {
        var prefs = Open();
        prefs.SetString("Text", "5");

        // The text "5" is not parsed into a number: a key of another kind acts like a missing one.
        Assert.Equal(7, prefs.GetInt("Text", 7));
        Assert.Equal(1.5f, prefs.GetFloat("Missing", 1.5f));
        Assert.Equal("fallback", prefs.GetString("Missing", "fallback"));
        Assert.False(prefs.HasKey("Missing"));
    }

    /// <summary>
    /// The first string of each row only labels the case. The cut-off row holds a complete
    /// VideoQuality entry before the break, and the duplicate row offers two values for A; the test
    /// expects neither key, so a file that fails as a whole yields nothing.
    /// </summary>
    public static TheoryData<string, string> CorruptContents => new()
    {
        { "empty", "" },
        { "cut off", "{\"VideoQuality\":{\"int\":1}," },
        { "not JSON", "VideoQuality=1" },
        { "an array", "[1, 2]" },
        { "null", "null" },
        { "a duplicate key", "{\"A\":{\"int\":1},\"A\":{\"int\":2}}" },
        { "binary", "\0\u0001\u00ff\ufffd" },
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void Open_CorruptFile_StartsEmptyLogsAndTheNextWriteReplacesIt(string name, string contents)
    {
        // The discard counts as a use of the parameter, which is there to name the case in the
        // test results.
        _ = name;
        File.WriteAllText(FilePath, contents);

        var prefs = Open();

        Assert.False(prefs.HasKey("VideoQuality"));
        Assert.False(prefs.HasKey("A"));
        Assert.Contains(_sink.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains("preferences", StringComparison.Ordinal));

        prefs.SetInt("VideoQuality", 0);
        // The default of -1 tells a stored 0 from a key that was not saved.
        Assert.Equal(0, Open().GetInt("VideoQuality", -1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Open_PipeOrDirectoryInPlaceOfTheFile_StartsEmptyWithoutReadingIt(bool pipe)
    {
        if (pipe)
        {
            // This row needs a system with the mkfifo command. The exit code is checked so that a
            // pipe that was not created fails here, instead of passing for a missing file.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [FilePath]);
            await mkfifo.WaitForExitAsync();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else
        {
            Directory.CreateDirectory(FilePath);
        }

        // Reading a pipe would wait for a writer for ever; the guard only turns such a hang into a failure.
        var prefs = await Task.Run(Open).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.False(prefs.HasKey("VideoQuality"));
        Assert.Contains(_sink.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains(pipe ? "not a regular file" : "a directory", StringComparison.Ordinal));
    }

    [Fact]
    public void Open_OneEntryOfAnUnknownShape_KeepsTheOthers()
    {
        // The file is valid JSON, so only single entries are dropped: Odd has text under the int
        // kind, and Bare is a number with no kind around it.
        File.WriteAllText(FilePath, "{\"Odd\":{\"int\":\"x\"},\"Bare\":3,\"Good\":{\"int\":4}}");

        var prefs = Open();

        Assert.Equal(4, prefs.GetInt("Good"));
        Assert.False(prefs.HasKey("Odd"));
        Assert.False(prefs.HasKey("Bare"));
    }

    [Fact]
    public void Set_FileCannotBeWritten_LogsAndKeepsTheValueInMemory()
    {
        // A regular file where the directory should be makes every write fail.
        var blocker = Path.Combine(_directory, "blocker");
        File.WriteAllText(blocker, "");
        // The parent of this path is a file, so the directory can neither be found nor created.
        // SetInt must log the failure without throwing.
        var prefs = new JsonFilePreferences(Path.Combine(blocker, "preferences.json"), _log);

        prefs.SetInt("VideoQuality", 1);

        Assert.Equal(1, prefs.GetInt("VideoQuality"));
        Assert.Contains(_sink.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Set_ManyWrites_LeavesOnlyTheFileBehind()
    {
        var prefs = Open();

        for (int i = 0; i < 20; i++) prefs.SetInt("Counter", i);

        // A temporary file left by any of the 20 writes would show up as a second entry in this
        // list.
        Assert.Equal([FilePath], Directory.GetFiles(_directory));
        Assert.Equal(19, Open().GetInt("Counter"));
    }

    [Fact]
    public void HostPreferences_NewHostOnTheSameDataDirectory_ReadsTheValues()
    {
        using var first = new TestHost();
        first.Host.Preferences.SetInt("AnnounceIndex", 4);

        // The first host is still undisposed here, so the value must reach the data directory
        // without a shutdown.
        var restarted = new EngineHost(new HostOptions { DataDirectory = first.DataDirectory });

        Assert.Equal(4, restarted.Preferences.GetInt("AnnounceIndex"));
    }

    /// <summary>
    /// Each call reads the file afresh, and since all instances share _log, the sink gathers the
    /// lines of every one.
    /// </summary>
    private JsonFilePreferences Open() => new(FilePath, _log);
}
