using System.Globalization;
using Microsoft.Extensions.Options;
using Tavrin.Server.Options;
using Tavrin.Server.Store;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Access;

/// <summary>
/// Sign-ins and new accounts per address and minute (<see cref="LimitOptions.SignInsPerMinute"/>), counted in the store
/// so the limit holds across every instance: accounts are the store's, whichever instance makes them. The address is
/// the player's own behind a configured proxy.
/// </summary>
public sealed class SignInLimit : IEndpointFilter
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly LimitStore limits;
    private readonly int perMinute;
    private readonly ServerMetrics metrics;

    public SignInLimit(LimitStore limits, IOptions<LimitOptions> options, ServerMetrics metrics)
    {
        this.limits = limits;
        perMinute = options.Value.SignInsPerMinute;
        this.metrics = metrics;
    }

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (await limits.TakeAsync("signin", http.Connection.RemoteIpAddress?.ToString() ?? "none", perMinute, Window) is { } wait)
        {
            metrics.SignIn("limited");
            http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return TypedResults.Problem("Too many sign-ins from this address; try again shortly.", statusCode: StatusCodes.Status429TooManyRequests);
        }
        return await next(context);
    }
}
