using Microsoft.AspNetCore.Builder;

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

    /// <summary>The running server's services, for a test that lays out rows the page then shows.</summary>
    public IServiceProvider Services => app.Services;

    public static async Task<LoopbackServer> StartAsync(StoreFixture store)
    {
        var (app, address) = await ServerExtensions.StartOnLoopbackAsync("Testing", new Dictionary<string, string?>
        {
            ["Store:Redis"] = store.ConnectionString,
            ["Store:KeyPrefix"] = ServerFactory.NewPrefix(),
            ["Leaderboard:CoalesceMilliseconds"] = "20",
            // The page's rows are made-up scores, sent without replays.
            ["Replays:RequireReplay"] = "false",
        });
        return new LoopbackServer(app, address);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
