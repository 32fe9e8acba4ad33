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

    public static IResult Ok(JsonNode body, string kind) =>
        Results.Text(body.ToJsonString(SerializerOptions), $"application/vnd.vimeo.{kind}+json", statusCode: StatusCodes.Status200OK);
}
