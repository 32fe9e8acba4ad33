using VideoLibrary.Desktop.Configuration;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Desktop.Tests.Configuration;

/// <summary>Where the app's service settings come from: file, then environment, then command line; the token never from a plain setting.</summary>
public sealed class ServiceSettingsTests : IDisposable
{
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("service-settings-").FullName;
    private readonly MemoryLogSink _sink = new();
    private readonly DebugLog _log = new();

    public ServiceSettingsTests() => _log.AddSink(_sink);

    public void Dispose() => Directory.Delete(_dataDirectory, recursive: true);

    [Fact]
    public void Load_NothingConfigured_UsesTheEmbeddedService()
    {
        var settings = Load([], new Dictionary<string, string>());

        Assert.True(settings.UseEmbeddedService);
        Assert.Null(settings.ResolveToken(_log));
    }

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
        Assert.Equal("From file", settings.Folder);
        Assert.False(settings.UseEmbeddedService);
    }

    [Fact]
    public void Load_TokenInTheSettingsFile_IsRefusedAndNeverUsed()
    {
        File.WriteAllText(Path.Combine(_dataDirectory, ServiceSettings.FileName), """{"token": "s3cret-value"}""");

        var settings = Load([], new Dictionary<string, string>());

        Assert.True(settings.UseEmbeddedService);
        Assert.Null(settings.ResolveToken(_log));
        Assert.Contains(_sink.Messages, m => m.Contains("\"token\"", StringComparison.Ordinal));
        Assert.DoesNotContain(_sink.Messages, m => m.Contains("s3cret-value", StringComparison.Ordinal));
    }

    [Fact]
    public void ResolveToken_FromTokenFileOrEnvironment_EnvironmentWinsAndTheTokenIsNotLogged()
    {
        var tokenFile = Path.Combine(_dataDirectory, "token");
        File.WriteAllText(tokenFile, "  from-file-token\n");

        var fromFile = Load(["--token-file", tokenFile], new Dictionary<string, string>());
        var fromEnvironment = Load(["--token-file", tokenFile], new Dictionary<string, string> { ["VIDEO_LIBRARY_TOKEN"] = "env-token" });

        Assert.Equal("from-file-token", fromFile.ResolveToken(_log));
        Assert.Equal("env-token", fromEnvironment.ResolveToken(_log));
        Assert.DoesNotContain(_sink.Messages, m => m.Contains("token", StringComparison.Ordinal) && m.Contains("from-file-token", StringComparison.Ordinal));
    }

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

    private ServiceSettings Load(string[] args, Dictionary<string, string> environment) =>
        ServiceSettings.Load(_dataDirectory, CommandLineOptions.Parse(args), name => environment.GetValueOrDefault(name), _log);
}
