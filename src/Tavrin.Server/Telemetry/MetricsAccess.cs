using System.Net;
using Microsoft.Extensions.Options;
using Tavrin.Server.Access;
using Tavrin.Server.Options;

namespace Tavrin.Server.Telemetry;

/// <summary>
/// Stands in front of "/metrics": a caller on this machine may read it, anyone else only with the metrics key. A
/// request that names a forwarded client came through a proxy, and the proxy's loopback address says nothing of who
/// sent it, so such a request needs the key too. Without a key set, other callers are told there is nothing here.
/// </summary>
public sealed class MetricsAccess : IMiddleware
{
    private static readonly string[] forwardingHeaders = ["Forwarded", "X-Forwarded-For", "X-Real-IP"];

    private readonly string? key;

    public MetricsAccess(IOptions<MetricsOptions> options) => key = options.Value.Key;

    public Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (IsLocal(context) || HasKey(context.Request))
        {
            return next(context);
        }
        if (string.IsNullOrEmpty(key))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        context.Response.StatusCode = StatusCodes.Status401Unauthorized;
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Task.CompletedTask;
    }

    private static bool IsLocal(HttpContext context)
    {
        var remote = context.Connection.RemoteIpAddress;
        // The in-process test host has no address; it is this machine.
        return (remote is null || IPAddress.IsLoopback(remote)) && !forwardingHeaders.Any(h => context.Request.Headers.ContainsKey(h));
    }

    private bool HasKey(HttpRequest request) =>
        !string.IsNullOrEmpty(key) && TokenAuthentication.BearerToken(request) is { } sent && KeyCheck.Matches(sent, key);
}
