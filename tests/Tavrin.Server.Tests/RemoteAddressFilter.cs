using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

namespace Tavrin.Server.Tests;

/// <summary>Makes every request to the in-process server seem to come from <see cref="Address"/>, before anything else sees it.</summary>
public sealed class RemoteAddressFilter : IStartupFilter
{
    public RemoteAddressFilter(IPAddress address) => Address = address;

    public IPAddress Address { get; }

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use((context, further) =>
        {
            context.Connection.RemoteIpAddress = Address;
            return further(context);
        });
        next(app);
    };
}
