using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Engine.Persistence;

/// <summary>
/// Preferences kept in one JSON file: {"key": {"int": 1}}. Every set writes the file (atomically,
/// through a temporary file), so a crash loses nothing. A missing or unreadable file starts empty.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    /// <summary>The largest preferences file that is read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly DebugLog _log;

    /// <summary>Opens the store at <paramref name="path"/>.</summary>
    public JsonFilePreferences(string path, DebugLog log)
    {
        _path = path;
        _log = log;
        Read();
    }

    /// <summary>Where the store lives.</summary>
    public string FilePath => _path;

    /// <inheritdoc />
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <inheritdoc />
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    /// <inheritdoc />
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, ""));

    /// <inheritdoc />
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    /// <inheritdoc />
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, ""));

    /// <inheritdoc />
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;

    /// <inheritdoc />
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    /// <inheritdoc />
    public void Save()
    {
        var root = new JsonObject();
        foreach (var (key, e) in _values)
        {
            root[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.Int },
                // JSON has no NaN or infinity (a silent level in decibels is -infinity), so those go as text.
                Kind.Float => new JsonObject { ["float"] = float.IsFinite(e.Float) ? JsonValue.Create(e.Float) : JsonValue.Create(e.Float.ToString(CultureInfo.InvariantCulture)) },
                _ => new JsonObject { ["string"] = e.Text },
            };
        }

        try
        {
            AtomicFile.WriteAllText(_path, root.ToJsonString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"preferences could not be saved to {_path}: {ex.Message}");
        }
    }

    private void Set(string key, Entry entry)
    {
        _values[key] = entry;
        Save();
    }

    private void Read()
    {
        if (!File.Exists(_path) && !Directory.Exists(_path)) return;
        try
        {
            // Only a regular file of a sane size is read: a pipe in its place would hang the start.
            var root = JsonNode.Parse(StoredFile.ReadAllText(_path, MaxFileBytes)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o) continue;
                if (o["int"] is JsonValue i && i.TryGetValue<int>(out var iv)) _values[key] = new Entry(Kind.Int, iv, 0, "");
                else if (o["float"] is JsonValue f && TryReadFloat(f, out var fv)) _values[key] = new Entry(Kind.Float, 0, fv, "");
                else if (o["string"] is JsonValue s && s.TryGetValue<string>(out var sv)) _values[key] = new Entry(Kind.String, 0, 0, sv);
            }
        }
        // ArgumentException: a key written twice; UnauthorizedAccessException: a file we may not read.
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            _values.Clear();
            _log.Warning(string.Create(CultureInfo.InvariantCulture, $"preferences file {_path} is unreadable ({ex.Message}); starting with empty preferences"));
        }
    }

    private static bool TryReadFloat(JsonValue node, out float value)
    {
        if (node.TryGetValue(out value)) return true;
        return node.TryGetValue<string>(out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string Text);
}
