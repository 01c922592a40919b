using System.Net;
using Microsoft.Extensions.Options;
using Tavrin.Server.Options;

namespace Tavrin.Server.Access;

/// <summary>
/// Refuses plain HTTP from other machines unless a setting allows it (a proxy in front ends TLS): tokens must not
/// cross a network in the clear. Loopback, and the in-process test host with no address, may use plain HTTP.
/// </summary>
public sealed class TransportGuard : IMiddleware
{
    private readonly bool allowPlain;

    public TransportGuard(IOptions<AccessOptions> options) => allowPlain = options.Value.AllowPlainHttp;

    public Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var remote = context.Connection.RemoteIpAddress;
        if (context.Request.IsHttps || allowPlain || remote is null || IPAddress.IsLoopback(remote))
        {
            return next(context);
        }
        context.Response.StatusCode = StatusCodes.Status403Forbidden;
        return context.Response.WriteAsJsonAsync(new { title = "This server takes HTTPS only.", status = 403 });
    }
}
