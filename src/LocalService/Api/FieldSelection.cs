using System.Text.Json;
using System.Text.Json.Nodes;

namespace VideoLibrary.LocalService.Api;

/// <summary>
/// The "fields" query parameter: a comma-separated list of paths ("name,pictures.sizes.link") that
/// trims an answer to those members. A dotted path keeps only the named members of the object it
/// reaches; through an array it applies to every element.
/// </summary>
internal sealed class FieldSelection
{
    // A null child means "keep this member whole".
    private readonly Dictionary<string, FieldSelection?> _children = new(StringComparer.Ordinal);

    private FieldSelection()
    {
    }

    /// <summary>The selection for a "fields" value, or null when it selects everything (absent or blank).</summary>
    public static FieldSelection? Parse(string? fields)
    {
        if (string.IsNullOrWhiteSpace(fields))
        {
            return null;
        }

        var root = new FieldSelection();
        foreach (var raw in fields.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            root.AddPath(raw.Split('.', StringSplitOptions.TrimEntries));
        }

        return root;
    }

    /// <summary>A trimmed deep copy of <paramref name="node"/>.</summary>
    public JsonNode? Apply(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                var trimmed = new JsonObject();
                foreach (var (name, child) in _children)
                {
                    if (obj.TryGetPropertyValue(name, out var value))
                    {
                        trimmed[name] = child is null ? value?.DeepClone() : child.Apply(value);
                    }
                }

                return trimmed;
            case JsonArray array:
                return new JsonArray(array.Select(Apply).ToArray());
            default:
                // A path that goes deeper than a plain value keeps the value: nothing to trim there.
                return node?.DeepClone();
        }
    }

    /// <summary>The members the selection keeps, in the order they were first named, each with its own selection (null: whole).</summary>
    public Dictionary<string, FieldSelection?>.Enumerator GetEnumerator() => _children.GetEnumerator();

    /// <summary>Whether the selection keeps the member <paramref name="name"/> of the object it applies to (whole or in part).</summary>
    public bool Keeps(string name) => _children.ContainsKey(name);

    /// <summary>Writes what <see cref="Apply"/> would return, without copying <paramref name="node"/>.</summary>
    public void Write(Utf8JsonWriter writer, JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                writer.WriteStartObject();
                foreach (var (name, child) in _children)
                {
                    if (obj.TryGetPropertyValue(name, out var value))
                    {
                        writer.WritePropertyName(name);
                        if (child is null)
                        {
                            WriteWhole(writer, value);
                        }
                        else
                        {
                            child.Write(writer, value);
                        }
                    }
                }

                writer.WriteEndObject();
                break;
            case JsonArray array:
                writer.WriteStartArray();
                foreach (var element in array)
                {
                    Write(writer, element);
                }

                writer.WriteEndArray();
                break;
            default:
                WriteWhole(writer, node);
                break;
        }
    }

    /// <summary>Writes <paramref name="node"/> whole, or as trimmed by <paramref name="fields"/> when there is a selection.</summary>
    public static void Write(Utf8JsonWriter writer, JsonNode? node, FieldSelection? fields)
    {
        if (fields is null)
        {
            WriteWhole(writer, node);
        }
        else
        {
            fields.Write(writer, node);
        }
    }

    private static void WriteWhole(Utf8JsonWriter writer, JsonNode? node)
    {
        if (node is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            node.WriteTo(writer);
        }
    }

    private void AddPath(ReadOnlySpan<string> segments)
    {
        if (segments.Length == 0 || segments[0].Length == 0)
        {
            return;
        }

        var name = segments[0];
        if (segments.Length == 1)
        {
            _children[name] = null;
            return;
        }

        if (_children.TryGetValue(name, out var existing))
        {
            // The whole member was already asked for; a deeper path cannot narrow it.
            existing?.AddPath(segments[1..]);
            return;
        }

        var child = new FieldSelection();
        child.AddPath(segments[1..]);
        _children[name] = child;
    }
}
