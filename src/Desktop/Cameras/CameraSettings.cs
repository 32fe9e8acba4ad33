using System.Text.Json;
using VideoLibrary.Desktop.Configuration;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Persistence;

namespace VideoLibrary.Desktop.Cameras;

/// <summary>
/// Which camera the scanner uses: the first video-capture device, or a stand-in source (a video file, a
/// picture or any libvlc address) played in a loop as if it were one; and whether the camera's pictures
/// arrive upside down. From "settings.json" ("camera", "cameraMirrored"), then VIDEO_LIBRARY_CAMERA, then
/// --camera, each overriding the one before.
/// </summary>
public sealed class CameraSettings
{
    /// <summary>The settings file's keys read here.</summary>
    public static readonly IReadOnlySet<string> FileKeys = new HashSet<string>(StringComparer.Ordinal) { "camera", "cameraMirrored" };

    /// <summary>The stand-in source, or null for the machine's own camera.</summary>
    public string? StandIn { get; private set; }

    /// <summary>The camera's pictures arrive upside down, so the scanner shows them flipped.</summary>
    public bool VerticallyMirrored { get; private set; }

    /// <summary>The folder whose video* devices are the machine's cameras: /dev, or VIDEO_LIBRARY_CAMERA_DEVICES (for tests).</summary>
    public string DeviceDirectory { get; private set; } = "/dev";

    /// <summary>Settings with <paramref name="standIn"/> as the camera (null: the machine's own).</summary>
    public static CameraSettings With(string? standIn, bool verticallyMirrored = false) =>
        new() { StandIn = standIn is null ? null : Normalise(standIn), VerticallyMirrored = verticallyMirrored };

    /// <summary>Reads the settings in rising priority; bad values are logged and skipped.</summary>
    public static CameraSettings Load(string dataDirectory, CommandLineOptions options, Func<string, string?> environment, DebugLog log)
    {
        var settings = new CameraSettings();
        settings.ReadFile(Path.Combine(dataDirectory, "settings.json"), log);
        var fromEnvironment = environment("VIDEO_LIBRARY_CAMERA");
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) settings.StandIn = Normalise(fromEnvironment.Trim());
        if (options.Camera is not null) settings.StandIn = options.Camera;
        var devices = environment("VIDEO_LIBRARY_CAMERA_DEVICES");
        if (!string.IsNullOrWhiteSpace(devices)) settings.DeviceDirectory = devices;
        return settings;
    }

    /// <summary>A source as given, with a relative path made absolute; addresses ("scheme://...") are kept as they are.</summary>
    public static string Normalise(string source) => IsAddress(source) ? source : Path.GetFullPath(source);

    /// <summary>Whether <paramref name="source"/> is a libvlc address rather than a file path.</summary>
    public static bool IsAddress(string source)
    {
        int colon = source.IndexOf("://", StringComparison.Ordinal);
        if (colon <= 0) return false;
        foreach (char c in source.AsSpan(0, colon))
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return false;
        }

        return char.IsAsciiLetter(source[0]);
    }

    private void ReadFile(string path, DebugLog log)
    {
        string text;
        try
        {
            text = StoredFile.ReadAllText(path, 1024 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing or unreadable: the service settings report it; the camera keeps its defaults.
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "camera" when property.Value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(property.Value.GetString()):
                        StandIn = Normalise(property.Value.GetString()!.Trim());
                        break;
                    case "camera":
                        log.Warning($"{path}: \"camera\" must be a file or an address, not {property.Value.ValueKind}; the machine's camera is used");
                        break;
                    case "cameraMirrored" when property.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        VerticallyMirrored = property.Value.GetBoolean();
                        break;
                    case "cameraMirrored":
                        log.Warning($"{path}: \"cameraMirrored\" must be true or false; false is used");
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // Reported by the service settings, which read the same file.
        }
    }
}
