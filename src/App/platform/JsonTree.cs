using System.Text.Json;

namespace VideoLibrary.App.Platform;

/// <summary>
/// A read-only JSON node that never throws on a missing path: a missing key, a missing array or an
/// index out of range reads as an empty node, whose <see cref="Count"/> is 0 and whose text is "".
/// Nodes own their data (no pooled buffers), so they need no disposal.
/// </summary>
public readonly struct JsonTree
{
    private readonly JsonElement _element;
    private readonly bool _exists;

    private JsonTree(JsonElement element)
    {
        _element = element;
        _exists = true;
    }

    /// <summary>False for the empty node that stands for a missing key or index.</summary>
    public bool Exists => _exists;

    /// <summary>The node's JSON kind; <see cref="JsonValueKind.Undefined"/> for the empty node.</summary>
    public JsonValueKind Kind => _exists ? _element.ValueKind : JsonValueKind.Undefined;

    /// <summary>Elements of an array or members of an object; 0 for anything else.</summary>
    public int Count => Kind switch
    {
        JsonValueKind.Array => _element.GetArrayLength(),
        JsonValueKind.Object => _element.GetPropertyCount(),
        _ => 0,
    };

    /// <summary>The member named <paramref name="key"/> (exact case), or the empty node.</summary>
    public JsonTree this[string key] =>
        Kind == JsonValueKind.Object && _element.TryGetProperty(key, out var member) ? new JsonTree(member) : default;

    /// <summary>The array element at <paramref name="index"/>, or the empty node.</summary>
    public JsonTree this[int index] =>
        Kind == JsonValueKind.Array && index >= 0 && index < _element.GetArrayLength() ? new JsonTree(_element[index]) : default;

    /// <summary>A string node's text (unescaped); for other nodes their JSON text; "" for null and the empty node.</summary>
    public string Value => Kind switch
    {
        JsonValueKind.String => _element.GetString()!,
        JsonValueKind.Undefined or JsonValueKind.Null => "",
        _ => _element.GetRawText(),
    };

    /// <summary>Parses <paramref name="json"/>; false (and the empty node) when it is not one JSON document.</summary>
    public static bool TryParse(string json, out JsonTree root)
    {
        try
        {
            // The element is deserialised into memory it owns, so no document has to be kept and disposed.
            root = new JsonTree(JsonSerializer.Deserialize<JsonElement>(json));
            return true;
        }
        catch (JsonException)
        {
            root = default;
            return false;
        }
    }

    /// <summary>The node written as JSON text (a number without quotes, a string with them); "" for the empty node.</summary>
    public override string ToString() => _exists ? _element.GetRawText() : "";
}
