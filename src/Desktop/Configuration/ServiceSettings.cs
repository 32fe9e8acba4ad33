using System.Text.Json;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Desktop.Configuration;

/// <summary>
/// Where the app finds its video service: built-in defaults, then "settings.json" in the data
/// directory, then environment variables, then the command line, each overriding the one before.
/// The access token itself is never a setting: it comes from VIDEO_LIBRARY_TOKEN or a token file,
/// so it never sits in a settings file or a process list.
/// </summary>
public sealed class ServiceSettings
{
    /// <summary>The settings file's name in the data directory.</summary>
    public const string FileName = "settings.json";

    /// <summary>The REST API's base address; null when none was configured.</summary>
    public Uri? ApiBase { get; private set; }

    /// <summary>A file holding the access token; null when none was configured.</summary>
    public string? TokenFile { get; private set; }

    /// <summary>The access token from the environment; never logged or written.</summary>
    public string? Token { get; private set; }

    /// <summary>The service folder whose videos are shown; null keeps the authored default.</summary>
    public string? Folder { get; private set; }

    /// <summary>The generated sample library the embedded service serves; null to look it up.</summary>
    public string? SampleLibrary { get; private set; }

    /// <summary>A folder of the user's own video files for the embedded service to serve instead.</summary>
    public string? OwnFolder { get; private set; }

    /// <summary>The request time-out in seconds.</summary>
    public double TimeoutSeconds { get; private set; } = 20;

    /// <summary>True when neither a token nor a service address is configured: the app serves itself.</summary>
    public bool UseEmbeddedService => ApiBase is null && Token is null && TokenFile is null;

    /// <summary>Reads the settings in rising priority. Bad values are logged and skipped, never fatal.</summary>
    public static ServiceSettings Load(string dataDirectory, CommandLineOptions options, Func<string, string?> environment, DebugLog log)
    {
        var settings = new ServiceSettings();
        settings.ReadFile(Path.Combine(dataDirectory, FileName), log);

        settings.Apply("VIDEO_LIBRARY_API_BASE", environment("VIDEO_LIBRARY_API_BASE"), log);
        settings.Apply("VIDEO_LIBRARY_TOKEN_FILE", environment("VIDEO_LIBRARY_TOKEN_FILE"), log);
        settings.Apply("VIDEO_LIBRARY_FOLDER", environment("VIDEO_LIBRARY_FOLDER"), log);
        settings.Apply("VIDEO_LIBRARY_SAMPLE_DIR", environment("VIDEO_LIBRARY_SAMPLE_DIR"), log);
        settings.Apply("VIDEO_LIBRARY_OWN_FOLDER", environment("VIDEO_LIBRARY_OWN_FOLDER"), log);
        var token = environment("VIDEO_LIBRARY_TOKEN");
        if (!string.IsNullOrWhiteSpace(token)) settings.Token = token.Trim();

        settings.Apply("--api-base", options.ApiBase, log);
        settings.Apply("--token-file", options.TokenFile, log);
        settings.Apply("--folder", options.Folder, log);
        settings.Apply("--library", options.LibraryDirectory, log);
        settings.Apply("--own-folder", options.OwnFolder, log);
        return settings;
    }

    /// <summary>Reads the token from <see cref="TokenFile"/> when no token came from the environment.</summary>
    /// <returns>The token, or null (the reason is logged without the token).</returns>
    public string? ResolveToken(DebugLog log)
    {
        if (Token is not null) return Token;
        if (TokenFile is null) return null;
        try
        {
            var text = File.ReadAllText(TokenFile).Trim();
            if (text.Length > 0) return text;
            log.Error($"the token file {TokenFile} is empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the token file {TokenFile} cannot be read: {e.Message}");
        }

        return null;
    }

    private void ReadFile(string path, DebugLog log)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{path} is not a JSON object; its settings are ignored");
                return;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.NameEquals("token"))
                {
                    // A token in a plain settings file would sit in the clear; it is refused, not used.
                    log.Warning($"{path} holds a \"token\": it is ignored; put the token in a file named by \"tokenFile\" or in VIDEO_LIBRARY_TOKEN");
                    continue;
                }

                if (property.Name == "timeoutSeconds" && property.Value.TryGetDouble(out var seconds) && seconds > 0)
                {
                    TimeoutSeconds = seconds;
                    continue;
                }

                Apply(path + ": " + property.Name, property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : null, log, property.Name);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path} cannot be read ({e.Message}); built-in settings are used");
        }
    }

    private void Apply(string source, string? value, DebugLog log, string? key = null)
    {
        if (string.IsNullOrWhiteSpace(value)) return;
        key ??= source;
        switch (key)
        {
            case "apiBase" or "VIDEO_LIBRARY_API_BASE" or "--api-base":
                if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
                {
                    ApiBase = uri;
                }
                else
                {
                    log.Warning($"{source}: '{value}' is not an http or https address; ignored");
                }

                break;
            case "tokenFile" or "VIDEO_LIBRARY_TOKEN_FILE" or "--token-file":
                TokenFile = Path.GetFullPath(ExpandHome(value));
                break;
            case "folder" or "VIDEO_LIBRARY_FOLDER" or "--folder":
                Folder = value;
                break;
            case "sampleLibrary" or "VIDEO_LIBRARY_SAMPLE_DIR" or "--library":
                SampleLibrary = Path.GetFullPath(ExpandHome(value));
                break;
            case "ownFolder" or "VIDEO_LIBRARY_OWN_FOLDER" or "--own-folder":
                OwnFolder = Path.GetFullPath(ExpandHome(value));
                break;
            default:
                log.Warning($"{source}: unknown setting; ignored");
                break;
        }
    }

    private static string ExpandHome(string path) =>
        path.StartsWith("~/", StringComparison.Ordinal)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..])
            : path;
}
