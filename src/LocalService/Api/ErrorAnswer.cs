/*
 * Builds the API's error answers as JSON text with their own content type. The named helpers fix
 * the status, error text and code, then go through Result, which serializes what Body assembles.
 * Callers of those helpers supply the developer message and, for a bad parameter, the field.
 */
using System.Text.Json.Nodes;

namespace VideoLibrary.LocalService.Api;

/// <summary>The service's error JSON: {"error", "link", "developer_message", "error_code"}.</summary>
internal static class ErrorAnswer
{
    public const string ContentType = "application/vnd.vimeo.error+json";

    public static JsonObject Body(string error, string developerMessage, int errorCode, string? invalidField = null)
    {
        var body = new JsonObject
        {
            ["error"] = error,
            ["link"] = null,
            ["developer_message"] = developerMessage,
            ["error_code"] = errorCode,
        };
        // Added only for an error tied to a field. The single entry repeats the outer code and
        // texts, so BadParameter("page", ...) gives 2204 both at the top level and beside "page".
        if (invalidField is not null)
        {
            body["invalid_parameters"] = new JsonArray(new JsonObject
            {
                ["field"] = invalidField,
                ["error_code"] = errorCode,
                ["error"] = error,
                ["developer_message"] = developerMessage,
            });
        }

        return body;
    }

    /// <summary>
    /// Uses JsonAnswer's options so that text is escaped by the same encoder as AnswerShape's
    /// member names.
    /// </summary>
    public static IResult Result(int statusCode, string error, string developerMessage, int errorCode, string? invalidField = null) =>
        Results.Text(Body(error, developerMessage, errorCode, invalidField).ToJsonString(JsonAnswer.SerializerOptions), ContentType, statusCode: statusCode);

    public static IResult NotFound(string developerMessage) =>
        Result(StatusCodes.Status404NotFound, "The requested page couldn't be found.", developerMessage, 5000);

    public static IResult BadParameter(string field, string developerMessage) =>
        Result(
            StatusCodes.Status400BadRequest,
            "The parameters passed to this API endpoint did not pass the validation.",
            developerMessage,
            2204,
            field);

    public static IResult Unauthorized(string developerMessage) =>
        Result(StatusCodes.Status401Unauthorized, "You must provide a valid authenticated access token.", developerMessage, 8003);
}
