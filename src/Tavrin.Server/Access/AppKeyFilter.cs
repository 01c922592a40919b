using Microsoft.Extensions.Options;
using Tavrin.Server.Options;

namespace Tavrin.Server.Access;

/// <summary>Lets through only requests that carry the game's key in "X-Tavrin-Key", when the server has one set.</summary>
public sealed class AppKeyFilter : IEndpointFilter
{
    private readonly string? key;

    public AppKeyFilter(IOptions<AccessOptions> options) => key = options.Value.AppKey;

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        if (!string.IsNullOrEmpty(key) && !KeyCheck.Matches(context.HttpContext.Request.Headers[KeyCheck.AppKeyHeader].ToString(), key))
        {
            return TypedResults.Problem("The game's key is missing or wrong.", statusCode: StatusCodes.Status401Unauthorized);
        }
        return await next(context);
    }
}
