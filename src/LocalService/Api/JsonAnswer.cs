using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VideoLibrary.LocalService.Api;

/// <summary>Writes JSON answers the way the hosted service does: plain UTF-8, '&amp;' and '/' unescaped.</summary>
internal static class JsonAnswer
{
    public static readonly JsonSerializerOptions SerializerOptions = new()
    {
        // Links carry '&' and '+'; the default encoder would turn them into \u0026, which a
        // strict client handles but a hand-made one may not. These answers never reach a browser.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = SerializerOptions.Encoder };

    /// <summary>A 200 answer with <paramref name="body"/>, trimmed to <paramref name="fields"/> when there is a selection.</summary>
    public static IResult Ok(JsonNode body, string kind, FieldSelection? fields = null) =>
        Ok(writer => FieldSelection.Write(writer, body, fields), kind);

    /// <summary>
    /// A 200 answer whose body <paramref name="write"/> writes, straight into a pooled UTF-8 buffer:
    /// a page of 100 videos is a few hundred kilobytes, and neither a copy of the tree nor a string
    /// of it is made on the way.
    /// </summary>
    public static IResult Ok(Action<Utf8JsonWriter> write, string kind)
    {
        var answer = new PooledAnswer($"application/vnd.vimeo.{kind}+json");
        using (var writer = new Utf8JsonWriter(answer, WriterOptions))
        {
            write(writer);
        }

        return answer;
    }
}
