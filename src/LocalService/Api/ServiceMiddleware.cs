using System.Globalization;
using VideoLibrary.LocalService.Faults;

namespace VideoLibrary.LocalService.Api;

/// <summary>
/// First in the pipeline: records each request, applies an injected fault if one matches, adds
/// the rate-limit headers the hosted service sends, and logs one line per request without the token.
/// </summary>
internal sealed class ServiceMiddleware(RequestDelegate next, ServiceState state)
{
    private const int RateLimit = 2500;

    public async Task InvokeAsync(HttpContext context)
    {
        var (rawPath, rawQuery) = ServiceEndpoints.RawTarget(context);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in context.Request.Headers)
        {
            headers[name] = value.ToString();
        }

        var path = context.Request.Path.Value ?? "/";
        var rule = state.Faults.Take(path, ListQuery.PageOf(rawQuery), out var holdRelease);
        state.RequestLog.Record(context.Request.Method, rawPath, rawQuery, headers);
        var authorised = headers.ContainsKey("Authorization");
        var isApi = path.StartsWith("/me/", StringComparison.Ordinal) || path == "/me" || path.StartsWith("/videos/", StringComparison.Ordinal);

        if (rule is not null && !await ApplyFaultAsync(context, rule, holdRelease, isApi))
        {
            Log(context, rawPath, rawQuery, authorised, "fault " + rule.Kind);
            return;
        }

        if (isApi)
        {
            SetRateLimitHeaders(context, RateLimit - 1);
        }

        IgnoreUnknownRangeUnit(context.Request);
        await next(context);
        Log(context, rawPath, rawQuery, authorised, null);
    }

    /// <summary>Applies the fault; true when the request should then be answered normally.</summary>
    private async Task<bool> ApplyFaultAsync(HttpContext context, FaultRule rule, Task? holdRelease, bool isApi)
    {
        try
        {
            switch (rule.Kind)
            {
                case FaultKind.Delay:
                    await Task.Delay(rule.Delay, state.TimeProvider, context.RequestAborted);
                    return true;
                case FaultKind.Hold:
                    await state.Faults.WaitWhileHeldAsync(holdRelease ?? Task.CompletedTask, context.RequestAborted);
                    return true;
                case FaultKind.Abort:
                    context.Abort();
                    return false;
                case FaultKind.NotJson:
                    context.Response.StatusCode = StatusCodes.Status200OK;
                    context.Response.ContentType = "text/html; charset=utf-8";
                    await context.Response.WriteAsync("<!DOCTYPE html><html><body><h1>Down for maintenance</h1></body></html>", context.RequestAborted);
                    return false;
                default:
                    if (rule.StatusCode == StatusCodes.Status429TooManyRequests || isApi)
                    {
                        SetRateLimitHeaders(context, rule.StatusCode == StatusCodes.Status429TooManyRequests ? 0 : RateLimit - 1);
                    }

                    var answer = ErrorAnswer.Result(rule.StatusCode, rule.Message, $"An injected fault answers {rule.StatusCode} here.", rule.ErrorCode);
                    await answer.ExecuteAsync(context);
                    return false;
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client gave up while the request waited; there is nobody to answer.
            return false;
        }
    }

    /// <summary>
    /// A range in any unit but bytes ("items=0-1") is one this service does not understand, and such
    /// a range is ignored: the whole resource is answered, as if none had been asked for.
    /// </summary>
    private static void IgnoreUnknownRangeUnit(HttpRequest request)
    {
        var range = request.Headers.Range.ToString();
        if (range.Length == 0)
        {
            return;
        }

        var equals = range.IndexOf('=', StringComparison.Ordinal);
        var unit = (equals < 0 ? range : range[..equals]).Trim();
        if (!unit.Equals("bytes", StringComparison.OrdinalIgnoreCase))
        {
            request.Headers.Remove("Range");
            request.Headers.Remove("If-Range");
        }
    }

    private void SetRateLimitHeaders(HttpContext context, int remaining)
    {
        var reset = state.TimeProvider.GetUtcNow().AddMinutes(1);
        context.Response.Headers["X-RateLimit-Limit"] = RateLimit.ToString(CultureInfo.InvariantCulture);
        context.Response.Headers["X-RateLimit-Remaining"] = remaining.ToString(CultureInfo.InvariantCulture);
        context.Response.Headers["X-RateLimit-Reset"] = AnswerBuilder.FormatTime(reset);
    }

    private void Log(HttpContext context, string rawPath, string rawQuery, bool authorised, string? fault)
    {
        if (!state.Logger.IsEnabled(LogLevel.Information))
        {
            return;
        }

        // No header value is ever written; every query parameter whose name can carry a credential
        // (token, access_token, api_key, signature, ...) is written with its value hidden.
        state.Logger.LogInformation(
            "{Method} {Path}{Query} -> {Status} (authorization {Authorization}){Fault}",
            context.Request.Method,
            rawPath,
            Credentials.MaskQuery(rawQuery),
            context.Response.StatusCode,
            authorised ? "present" : "absent",
            fault is null ? "" : " [" + fault + "]");
    }
}
