/*
 * Asserts that a JSON body has the service's error shape, for tests that provoke failures.
 */
using System.Text.Json;

namespace VideoLibrary.LocalService.Tests;

/// <summary>Checks the service's error JSON.</summary>
internal static class ErrorShape
{
    /// <summary>
    /// GetProperty throws on an absent member, so "link" must be present and null. Without an
    /// errorCode any number passes.
    /// </summary>
    public static void AssertError(JsonElement body, int? errorCode = null)
    {
        Assert.Equal(JsonValueKind.String, body.GetProperty("error").ValueKind);
        Assert.NotEmpty(body.GetProperty("error").GetString()!);
        Assert.Equal(JsonValueKind.Null, body.GetProperty("link").ValueKind);
        Assert.Equal(JsonValueKind.String, body.GetProperty("developer_message").ValueKind);
        Assert.Equal(JsonValueKind.Number, body.GetProperty("error_code").ValueKind);
        if (errorCode is not null)
        {
            Assert.Equal(errorCode, body.GetProperty("error_code").GetInt32());
        }
    }
}
