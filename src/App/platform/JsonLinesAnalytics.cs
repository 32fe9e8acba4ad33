using System.Text;
using System.Text.Json;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.App.Platform;

/// <summary>
/// Analytics that appends each custom event as one JSON line, <c>{"name":"7"}</c>, to
/// "analytics.jsonl" in the data directory. The file is only ever appended to; a line is written whole
/// in one call, so a crash loses at most the event being written. A failed write is logged once and the
/// event is dropped: analytics must never disturb the app.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "analytics.jsonl";

    private readonly DebugLog? _log;
    private bool _reportedFailure;

    /// <summary>Writes to <see cref="FileName"/> in <paramref name="dataDirectory"/>; failures go to <paramref name="log"/>.</summary>
    public JsonLinesAnalytics(string dataDirectory, DebugLog? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        FilePath = Path.Combine(dataDirectory, FileName);
        _log = log;
    }

    /// <summary>The file the events go to.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public void CustomEvent(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        try
        {
            File.AppendAllText(FilePath, Line(eventName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_reportedFailure) return;
            _reportedFailure = true;
            _log?.Warning($"{FileName} could not be written ({ex.Message}); analytics events are dropped");
        }
    }

    /// <summary>The JSON line for one event, line feed included.</summary>
    internal static string Line(string eventName)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("name", eventName);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }
}
