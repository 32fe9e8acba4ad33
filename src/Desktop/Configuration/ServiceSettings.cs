using System.Globalization;
using System.Text.Json;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Persistence;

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

    /// <summary>The request time-out when none is configured, in seconds.</summary>
    public const double DefaultTimeoutSeconds = 20;

    /// <summary>The shortest request time-out accepted, in seconds.</summary>
    public const double MinTimeoutSeconds = 1;

    /// <summary>The longest request time-out accepted, in seconds.</summary>
    public const double MaxTimeoutSeconds = 300;

    /// <summary>The largest settings file that is read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The request time-out in seconds, from <see cref="MinTimeoutSeconds"/> to <see cref="MaxTimeoutSeconds"/>.</summary>
    public double TimeoutSeconds { get; private set; } = DefaultTimeoutSeconds;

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
        if (!string.IsNullOrWhiteSpace(token)) settings.Token = token.Trim(' ', '\t', '\r', '\n');

        settings.Apply("--api-base", options.ApiBase, log);
        settings.Apply("--token-file", options.TokenFile, log);
        settings.Apply("--folder", options.Folder, log);
        settings.Apply("--library", options.LibraryDirectory, log);
        settings.Apply("--own-folder", options.OwnFolder, log);
        return settings;
    }

    /// <summary>
    /// The access token: the one from the environment, else the first line of <see cref="TokenFile"/>;
    /// null when neither is configured. The token is never part of a message.
    /// </summary>
    /// <exception cref="ServiceSettingsException">The token file is missing, unreadable or empty, or the token holds a space or a control character.</exception>
    public string? ResolveToken()
    {
        if (Token is not null)
        {
            return IsUsableToken(Token)
                ? Token
                : throw new ServiceSettingsException("the token in VIDEO_LIBRARY_TOKEN holds a space or a control character; a token is one word of visible characters");
        }

        if (TokenFile is null) return null;
        string text;
        try
        {
            text = StoredFile.ReadAllText(TokenFile, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            throw new ServiceSettingsException($"the token file {TokenFile} does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServiceSettingsException($"the token file {TokenFile} cannot be read: {e.Message}");
        }

        // Only the first line is the token; whatever follows it is never sent.
        int end = text.IndexOfAny(['\r', '\n']);
        string token = (end < 0 ? text : text[..end]).Trim(' ', '\t');
        if (token.Length == 0) throw new ServiceSettingsException($"the first line of the token file {TokenFile} is empty");
        if (!IsUsableToken(token)) throw new ServiceSettingsException($"the token in {TokenFile} holds a space or a control character; a token is one word of visible characters");
        return token;
    }

    /// <summary>Checks what the app cannot start without: a readable token when one is configured, an own folder that exists.</summary>
    /// <exception cref="ServiceSettingsException">Says what is wrong, in one line.</exception>
    public void CheckUsable()
    {
        _ = ResolveToken();
        if (UseEmbeddedService && OwnFolder is { } own && !Directory.Exists(own))
        {
            throw new ServiceSettingsException($"the folder of your own videos {own} does not exist");
        }
    }

    /// <summary>A token is one word of visible ASCII characters, so it cannot break the header it travels in.</summary>
    public static bool IsUsableToken(string token)
    {
        if (token.Length == 0) return false;
        foreach (char c in token)
        {
            if (c <= ' ' || c > '~') return false;
        }

        return true;
    }

    private void ReadFile(string path, DebugLog log)
    {
        string text;
        try
        {
            text = StoredFile.ReadAllText(path, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The app never writes this file, so it is left where it is, for its owner to mend.
            log.Warning($"{path} is not read ({e.Message}); built-in settings are used");
            return;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            log.Warning($"{path} is not readable JSON ({e.Message}); built-in settings are used");
            return;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{path} is not a JSON object; built-in settings are used");
                return;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                ReadSetting(path, property, log);
            }
        }
    }

    private void ReadSetting(string path, JsonProperty property, DebugLog log)
    {
        string key = property.Name;
        var value = property.Value;
        string source = $"{path}: \"{key}\"";
        if (key == "token")
        {
            // A token in a plain settings file would sit in the clear; it is refused, not used.
            log.Warning($"{path} holds a \"token\": it is ignored; put the token in a file named by \"tokenFile\" or in VIDEO_LIBRARY_TOKEN");
            return;
        }

        if (key == "timeoutSeconds")
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double seconds))
            {
                ApplyTimeout(source, seconds, log);
            }
            else
            {
                log.Warning($"{source} must be a number of seconds, not {Describe(value)}; the default {Seconds(DefaultTimeoutSeconds)} is used");
            }

            return;
        }

        // The scanner's camera keys are read with the camera's settings.
        if (Cameras.CameraSettings.FileKeys.Contains(key)) return;

        if (!IsKnownFileKey(key))
        {
            log.Warning($"{source} is not a setting this app knows; ignored");
            return;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            log.Warning($"{source} must be a text, not {Describe(value)}; the default ({DefaultOf(key)}) is used");
            return;
        }

        Apply(source, value.GetString(), log, key);
    }

    private void ApplyTimeout(string source, double seconds, DebugLog log)
    {
        if (!double.IsFinite(seconds) || seconds <= 0)
        {
            log.Warning($"{source} must be a positive number of seconds, not {seconds.ToString(CultureInfo.InvariantCulture)}; the default {Seconds(DefaultTimeoutSeconds)} is used");
            TimeoutSeconds = DefaultTimeoutSeconds;
            return;
        }

        double limited = Math.Clamp(seconds, MinTimeoutSeconds, MaxTimeoutSeconds);
        if (limited != seconds)
        {
            log.Warning($"{source} of {seconds.ToString(CultureInfo.InvariantCulture)} s is outside {Seconds(MinTimeoutSeconds)} to {Seconds(MaxTimeoutSeconds)}; {Seconds(limited)} is used");
        }

        TimeoutSeconds = limited;
    }

    private static bool IsKnownFileKey(string key) => key is "apiBase" or "tokenFile" or "folder" or "sampleLibrary" or "ownFolder";

    private static string DefaultOf(string key) => key switch
    {
        "apiBase" => "no address: the embedded service without a token, the hosted service with one",
        "tokenFile" => "no token file",
        "folder" => "the folder the content names",
        "sampleLibrary" => "the generated sample library",
        _ => "no folder of your own",
    };

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    private static string Seconds(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";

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
                    log.Warning($"{source}: '{value}' is not an http or https address; ignored, the default ({DefaultOf("apiBase")}) is used");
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
                log.Warning($"{source} is not a setting this app knows; ignored");
                break;
        }
    }

    private static string ExpandHome(string path) =>
        path.StartsWith("~/", StringComparison.Ordinal)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..])
            : path;
}

/// <summary>A setting the app cannot start with; the message says which and why, without the token.</summary>
public sealed class ServiceSettingsException(string message) : Exception(message);
