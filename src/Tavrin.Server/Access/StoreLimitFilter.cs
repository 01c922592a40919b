using System.Globalization;
using Tavrin.Server.Store;

namespace Tavrin.Server.Access;

/// <summary>
/// A limit counted in the store (<see cref="LimitStore"/>), so it holds across every instance: for what guards the
/// store's own resources, which a caller spreading requests over many instances must not multiply. Over it, the answer
/// is 429 with Retry-After until the window ends.
/// </summary>
public abstract class StoreLimitFilter : IEndpointFilter
{
    private readonly LimitStore limits;
    private readonly string name;
    private readonly int permits;
    private readonly TimeSpan window;
    private readonly string refusal;

    protected StoreLimitFilter(LimitStore limits, string name, int permits, TimeSpan window, string refusal)
    {
        this.limits = limits;
        this.name = name;
        this.permits = permits;
        this.window = window;
        this.refusal = refusal;
    }

    /// <summary>Whom the request counts against.</summary>
    protected abstract string Caller(HttpContext context);

    /// <summary>Called for each request turned away.</summary>
    protected virtual void Refused()
    {
    }

    /// <summary>The caller's address: the player's own behind a configured proxy; the in-process test host has none.</summary>
    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "none";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (await limits.TakeAsync(name, Caller(http), permits, window) is { } wait)
        {
            Refused();
            http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return TypedResults.Problem(refusal, statusCode: StatusCodes.Status429TooManyRequests);
        }
        return await next(context);
    }
}
