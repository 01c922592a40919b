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

    /// <summary>
    /// Starts a server on a free loopback port. Without <paramref name="proofs"/> its rows may be made-up scores sent
    /// without replays (the page's tests); with it, a best counts only once its replay is played again, as in production.
    /// </summary>
    public static async Task<LoopbackServer> StartAsync(StoreFixture store, bool proofs = false, IReadOnlyDictionary<string, string?>? overrides = null)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Store:Redis"] = store.ConnectionString,
            ["Store:KeyPrefix"] = ServerFactory.NewPrefix(),
            ["Leaderboard:CoalesceMilliseconds"] = "20",
            ["Replays:RequireReplay"] = proofs ? "true" : "false",
        };
        foreach (var (key, value) in overrides ?? new Dictionary<string, string?>())
        {
            settings[key] = value;
        }
        var (app, address) = await ServerExtensions.StartOnLoopbackAsync("Testing", settings);
        return new LoopbackServer(app, address);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
