/*
 * Loads ServiceSettings from a temporary data directory, a parsed command line and a dictionary in
 * place of the process environment, then checks the values and the log. A test writes its settings
 * or token file first, because Load reads the settings file when called. Bad entries in the
 * settings file end as warnings with defaults, whereas an unusable token or a missing path ends as
 * a ServiceSettingsException from ResolveToken or CheckUsable. Messages reach the assertions
 * through a memory sink attached in the constructor.
 */
using VideoLibrary.Desktop.Configuration;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Desktop.Tests.Configuration;

/// <summary>Where the app's service settings come from: file, then environment, then command line; the token never from a plain setting.</summary>
public sealed class ServiceSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row starts with
    /// an empty directory and an empty log.
    /// </summary>
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("service-settings-").FullName;
    private readonly MemoryLogSink _sink = new();
    private readonly DebugLog _log = new();

    /// <summary>
    /// The sink has to be attached before Load runs, or the warnings the tests look for would not
    /// be captured.
    /// </summary>
    public ServiceSettingsTests() => _log.AddSink(_sink);

    /// <summary>
    /// Recursive, because tests leave files in the directory, and one leaves a subdirectory or a
    /// named pipe.
    /// </summary>
    public void Dispose() => Directory.Delete(_dataDirectory, recursive: true);

    /// <summary>
    /// The new directory holds no settings file, so this also shows that a missing file is no
    /// error.
    /// </summary>
    [Fact]
    public void Load_NothingConfigured_UsesTheEmbeddedService()
    {
        var settings = Load([], new Dictionary<string, string>());

        Assert.True(settings.UseEmbeddedService);
        Assert.Null(settings.ResolveToken());
    }

    /// <summary>
    /// The file's address is present in each row, and the rows add the environment and then the
    /// command line on top, so the expected address shows which source won.
    /// </summary>
    [Theory]
    [InlineData(false, false, "https://file.example/")]
    [InlineData(true, false, "https://env.example/")]
    [InlineData(true, true, "https://cli.example/")]
    public void Load_ApiBaseInSeveralPlaces_CommandLineBeatsEnvironmentBeatsFile(bool inEnvironment, bool onCommandLine, string expected)
    {
        File.WriteAllText(Path.Combine(_dataDirectory, ServiceSettings.FileName), """{"apiBase": "https://file.example/", "folder": "From file"}""");
        var environment = new Dictionary<string, string>();
        if (inEnvironment) environment["VIDEO_LIBRARY_API_BASE"] = "https://env.example/";
        string[] args = onCommandLine ? ["--api-base", "https://cli.example/"] : [];

        var settings = Load(args, environment);

        Assert.Equal(new Uri(expected), settings.ApiBase);
        // Sources are merged setting by setting: an address from elsewhere replaces only the
        // file's address, and the folder from the file remains in force.
        Assert.Equal("From file", settings.Folder);
        Assert.False(settings.UseEmbeddedService);
    }

    /// <summary>
    /// A token in settings.json is dropped and not treated as a fatal error: loading goes on, and
    /// the token resolves to null as if none were given.
    /// </summary>
    [Fact]
    public void Load_TokenInTheSettingsFile_IsRefusedAndNeverUsed()
    {
        File.WriteAllText(Path.Combine(_dataDirectory, ServiceSettings.FileName), """{"token": "s3cret-value"}""");

        var settings = Load([], new Dictionary<string, string>());

        Assert.True(settings.UseEmbeddedService);
        Assert.Null(settings.ResolveToken());
        // The warning has to name the key, in quotes, so the user can find the entry, but must not
        // repeat the value beside it.
        Assert.Contains(_sink.Messages, m => m.Contains("\"token\"", StringComparison.Ordinal));
        Assert.DoesNotContain(_sink.Messages, m => m.Contains("s3cret-value", StringComparison.Ordinal));
    }

    [Fact]
    public void ResolveToken_FromTokenFileOrEnvironment_EnvironmentWinsAndTheTokenIsNotLogged()
    {
        var tokenFile = Path.Combine(_dataDirectory, "token");
        // The spaces and the newline around the token must be gone from the result; a line break
        // left in would not fit into a request header.
        File.WriteAllText(tokenFile, "  from-file-token\n");

        var fromFile = Load(["--token-file", tokenFile], new Dictionary<string, string>());
        // The token file is given here as well, so only the precedence of the environment can
        // explain a different result.
        var fromEnvironment = Load(["--token-file", tokenFile], new Dictionary<string, string> { ["VIDEO_LIBRARY_TOKEN"] = "env-token" });

        Assert.Equal("from-file-token", fromFile.ResolveToken());
        Assert.Equal("env-token", fromEnvironment.ResolveToken());
        // Checked after both ResolveToken calls, so messages from loading and from reading the
        // token file are covered alike.
        Assert.DoesNotContain(_sink.Messages, m => m.Contains("token", StringComparison.Ordinal) && m.Contains("from-file-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// One row is a well-formed address with the wrong scheme, the other no address at all. Both
    /// leave ApiBase null, which brings back the embedded service instead of stopping the start.
    /// </summary>
    [Theory]
    [InlineData("ftp://files.example/")]
    [InlineData("not an address")]
    public void Load_ApiBaseNotHttp_IsIgnoredWithAWarning(string value)
    {
        var settings = Load([], new Dictionary<string, string> { ["VIDEO_LIBRARY_API_BASE"] = value });

        Assert.Null(settings.ApiBase);
        Assert.True(settings.UseEmbeddedService);
        Assert.Contains(_sink.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The first column is raw JSON, so "\"20\"" is a text and is refused even though it spells a
    /// number. Zero and negative numbers fall back to the default of 20, while positive ones
    /// outside the limits move to the nearest limit: 0.2 becomes 1 and 1e7 becomes 300.
    /// </summary>
    public static TheoryData<string, double, string?> TimeoutValues => new()
    {
        // the file's timeoutSeconds, the time-out used, what the warning says (null: no warning)
        { "45", 45, null },
        { "2.5", 2.5, null },
        { "\"20\"", 20, "\"timeoutSeconds\" must be a number of seconds, not a text; the default 20 s is used" },
        { "true", 20, "\"timeoutSeconds\" must be a number of seconds, not true/false; the default 20 s is used" },
        { "null", 20, "\"timeoutSeconds\" must be a number of seconds, not null; the default 20 s is used" },
        { "-5", 20, "\"timeoutSeconds\" must be a positive number of seconds, not -5; the default 20 s is used" },
        { "0", 20, "\"timeoutSeconds\" must be a positive number of seconds, not 0; the default 20 s is used" },
        { "0.2", 1, "\"timeoutSeconds\" of 0.2 s is outside 1 s to 300 s; 1 s is used" },
        { "1e7", 300, "\"timeoutSeconds\" of 10000000 s is outside 1 s to 300 s; 300 s is used" },
        { "1e300", 300, "\"timeoutSeconds\" of 1E+300 s is outside 1 s to 300 s; 300 s is used" },
    };

    [Theory]
    [MemberData(nameof(TimeoutValues))]
    public void Load_TimeoutInTheFile_IsCheckedAndKeptWithinLimits(string json, double expected, string? warning)
    {
        // The value is spliced in without quotes, so the row "null" writes a JSON null and the row
        // "true" a JSON boolean.
        File.WriteAllText(SettingsFile, "{\"timeoutSeconds\": " + json + "}");

        var settings = Load([], new Dictionary<string, string>());

        Assert.Equal(expected, settings.TimeoutSeconds);
        // Whatever the file says, the connection's time-out can be handed to a timer.
        _ = TimeSpan.FromSeconds(settings.TimeoutSeconds);
        var warnings = _sink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();
        // A valid value must produce no warning at all. For the others only the end of the message
        // is compared, which leaves room for a prefix before the quoted name.
        if (warning is null) Assert.Empty(warnings);
        else Assert.Contains(warnings, m => m.EndsWith(warning, StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover wrong types, a wrong scheme, an unknown key, text that does not parse (the
    /// trailing comma) and valid JSON whose root is a list.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { """{"folder": 5}""", "\"folder\" must be a text, not a number; the default (the folder the content names) is used" },
        { """{"ownFolder": ["a"]}""", "\"ownFolder\" must be a text, not a list; the default (no folder of your own) is used" },
        { """{"apiBase": "ftp://x.example/"}""", "'ftp://x.example/' is not an http or https address; ignored, the default" },
        { """{"timeout": 30}""", "\"timeout\" is not a setting this app knows; ignored" },
        { """{"folder": "Rough cuts",}""", "is not readable JSON" },
        { "[1]", "is not a JSON object; built-in settings are used" },
    };

    /// <summary>
    /// The same four defaults must hold after each row. In the trailing-comma row "folder" itself
    /// is a proper text, yet Folder stays null: a file that does not parse contributes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Load_BadSettingInTheFile_IsWarnedAboutByNameAndTheRestKept(string json, string warning)
    {
        File.WriteAllText(SettingsFile, json);

        var settings = Load([], new Dictionary<string, string>());

        Assert.Contains(_sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(warning, StringComparison.Ordinal));
        Assert.Null(settings.Folder);
        Assert.Null(settings.OwnFolder);
        Assert.Null(settings.ApiBase);
        Assert.Equal(ServiceSettings.DefaultTimeoutSeconds, settings.TimeoutSeconds);
    }

    /// <summary>
    /// Load is synchronous, so it runs on a pool thread to make a time limit possible. WaitAsync
    /// stops only the waiting, with a TimeoutException; it cannot end a blocked read.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Load_SettingsFileIsADirectoryOrAPipe_IsNotReadAndSaysSo(bool pipe)
    {
        if (pipe) SpecialFiles.MakeNamedPipe(SettingsFile);
        else Directory.CreateDirectory(SettingsFile);

        // Reading a pipe would wait for a writer for ever; the guard only turns such a hang into a failure.
        var settings = await Task.Run(() => Load([], new Dictionary<string, string>())).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.True(settings.UseEmbeddedService);
        Assert.Contains(_sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(pipe ? "not a regular file" : "a directory", StringComparison.Ordinal));
        // Path.Exists is true for directories too, where File.Exists would be false, so one check
        // serves both cases.
        Assert.True(Path.Exists(SettingsFile), "the app never writes settings.json, so it leaves it in place");
    }

    /// <summary>
    /// Only the first line counts, and spaces around it are trimmed, so "abc123\nX-Injected: yes"
    /// yields abc123. A space inside, a control character or a letter outside ASCII makes the token
    /// unusable. A blank first line is refused even if the next line holds a token.
    /// </summary>
    public static TheoryData<string, string?> TokenFiles => new()
    {
        // the token file's text, the token sent (null: refused)
        { "abc123\n", "abc123" },
        { "  abc123  \r\n", "abc123" },
        { "abc123\nX-Injected: yes\n", "abc123" },
        { "abc123\r\nsecond line", "abc123" },
        { "abc 123\n", null },
        { "abc\u0001123", null },
        { "abcé123", null },
        { "\nabc123\n", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(TokenFiles))]
    public void ResolveToken_TokenFile_FirstLineOnlyAndAnUnusableTokenRefusedWithoutShowingIt(string text, string? expected)
    {
        var tokenFile = Path.Combine(_dataDirectory, "token");
        File.WriteAllText(tokenFile, text);
        // Loading succeeds with an unusable token file as well; the refusal comes only when the
        // token is resolved or checked.
        var settings = Load(["--token-file", tokenFile], new Dictionary<string, string>());

        if (expected is not null)
        {
            Assert.Equal(expected, settings.ResolveToken());
            return;
        }

        var refused = Assert.Throws<ServiceSettingsException>(settings.ResolveToken);
        // The message points to the file by its path, so the user knows what to mend without
        // seeing the token's text.
        Assert.Contains(tokenFile, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("123", refused.Message, StringComparison.Ordinal);
        // CheckUsable refuses what ResolveToken refuses, so a caller can find a bad token before
        // any request needs it.
        Assert.Throws<ServiceSettingsException>(settings.CheckUsable);
    }

    /// <summary>
    /// Load accepts a path that leads nowhere, and CheckUsable reports it. The message must carry
    /// the path and the reason without a line break, so that it can be shown as a single line.
    /// </summary>
    [Theory]
    [InlineData("--token-file", "does not exist")]
    [InlineData("--own-folder", "does not exist")]
    public void CheckUsable_MissingTokenFileOrOwnFolder_SaysWhichInOneLine(string option, string reason)
    {
        var missing = Path.Combine(_dataDirectory, "missing");
        var settings = Load([option, missing], new Dictionary<string, string>());

        var refused = Assert.Throws<ServiceSettingsException>(settings.CheckUsable);

        Assert.Contains(missing, refused.Message, StringComparison.Ordinal);
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
    }

    /// <summary>
    /// Stricter than for a token file: there the text after the first line is ignored, here a line
    /// break inside the value refuses the whole token. The message names the variable and keeps its
    /// content out.
    /// </summary>
    [Fact]
    public void ResolveToken_EnvironmentTokenWithALineBreakInside_IsRefused()
    {
        var settings = Load([], new Dictionary<string, string> { ["VIDEO_LIBRARY_TOKEN"] = "abc\nX-Injected: yes" });

        var refused = Assert.Throws<ServiceSettingsException>(settings.ResolveToken);
        Assert.Contains("VIDEO_LIBRARY_TOKEN", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Injected", refused.Message, StringComparison.Ordinal);
    }

    private string SettingsFile => Path.Combine(_dataDirectory, ServiceSettings.FileName);

    /// <summary>
    /// Arguments go through the real parser first, so a misspelt option in a test fails with a
    /// CommandLineException before any settings are read. A name missing from the dictionary gives
    /// null, which stands for an unset variable.
    /// </summary>
    private ServiceSettings Load(string[] args, Dictionary<string, string> environment) =>
        ServiceSettings.Load(_dataDirectory, CommandLineOptions.Parse(args), name => environment.GetValueOrDefault(name), _log);
}
