using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Tavrin.Server.Tests;

/// <summary>The server on a real loopback socket (a free port), for clients that cannot use the in-process host, such as a browser.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private LoopbackServer(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<LoopbackServer> StartAsync(StoreFixture store)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { EnvironmentName = "Testing" });
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Store:Redis"] = store.ConnectionString,
            ["Store:KeyPrefix"] = ServerFactory.NewPrefix(),
            ["Leaderboard:CoalesceMilliseconds"] = "20",
            // The page's rows are made-up scores, sent without replays.
            ["Replays:RequireReplay"] = "false",
        });
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.AddTavrinServices();
        var app = builder.Build();
        app.MapTavrinApi();
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackServer(app, new Uri(bound.EndsWith('/') ? bound : bound + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
