/*
 * Checks the Authorization header in order: present, bearer scheme, token accepted by
 * ServiceState. The first failure answers 401 through Reject, so the endpoint behind the filter
 * runs only after all three pass.
 */
namespace VideoLibrary.LocalService.Api;

/// <summary>Lets an API request through only with "Authorization: bearer &lt;the service's token&gt;".</summary>
internal sealed class BearerTokenFilter(ServiceState state) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var header = context.HttpContext.Request.Headers.Authorization.ToString().Trim();
        if (header.Length == 0)
        {
            return Reject(context.HttpContext, "The request carries no Authorization header.");
        }

        // The first space ends the scheme: "BEARER abc" splits at 6 and passes, while a lone
        // "bearer" gives -1 and is rejected.
        var space = header.IndexOf(' ', StringComparison.Ordinal);
        if (space < 0 || !header.AsSpan(0, space).Equals("bearer", StringComparison.OrdinalIgnoreCase))
        {
            return Reject(context.HttpContext, "The Authorization header must be \"bearer\" followed by an access token.");
        }

        if (!state.IsToken(header.AsSpan(space + 1).Trim()))
        {
            return Reject(context.HttpContext, "The access token is not valid for this service.");
        }

        return await next(context);
    }

    private static IResult Reject(HttpContext context, string developerMessage)
    {
        // Set here because ErrorAnswer supplies only status, content type and body.
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return ErrorAnswer.Unauthorized(developerMessage);
    }
}
