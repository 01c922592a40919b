/*
 * Checks who the server turns away and with which status: writers over their own limit, addresses
 * sending too much, plain HTTP from outside, and callers lacking the app key. Every test starts
 * its own server over the shared store with the one or two settings it needs overridden, so limits
 * are small enough to hit within a few requests. The requests go out one after another, since the
 * limits depend on how fast they arrive.
 */
using System.Net;

namespace Tavrin.Server.Tests;

/// <summary>Rate limits per player and per address, and the game's key.</summary>
[Collection(StoreCollection.Name)]
public sealed class AccessLimitTests
{
    /// <summary>
    /// Comes from the test collection, whose classes xUnit does not run in parallel with one
    /// another.
    /// </summary>
    private readonly StoreFixture store;

    public AccessLimitTests(StoreFixture store) => this.store = store;

    [Fact]
    public async Task APlayerWritingTooFastIsToldToWait()
    {
        // A burst of 3 refilled at one a second cannot cover six writes in quick succession, so
        // some are refused.
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Limits:UserBurst"] = "3", ["Limits:UserPerSecond"] = "1" });
        var flooder = await Player.SignInAsync(server.CreateClient());
        var other = await Player.SignInAsync(server.CreateClient());

        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? refused = null;
        for (var i = 0; i < 6; i++)
        {
            var response = await flooder.PutAsync("Flood", i);
            statuses.Add(response.StatusCode);
            // Keeps the first refusal and ignores later ones, so that its headers can be looked at
            // afterwards.
            refused ??= response.StatusCode == HttpStatusCode.TooManyRequests ? response : null;
        }

        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        // A missing Retry-After header fails too, because comparing null with a time span gives
        // false.
        Assert.True(refused!.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        // The limit is the flooder's own: another player still writes.
        Assert.Equal(HttpStatusCode.OK, (await other.PutAsync("Calm", 1)).StatusCode);
    }

    [Fact]
    public async Task OneAddressSendingTooMuchIsToldToWait()
    {
        // The reads below carry no sign-in, so only the address can be what is counted.
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Limits:AddressBurst"] = "5", ["Limits:AddressPerSecond"] = "1" });
        var http = server.CreateClient();

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 10; i++)
        {
            statuses.Add((await http.GetAsync("/leaderboard")).StatusCode);
        }

        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
    }

    [Fact]
    public async Task SignInsFromOneAddressAreLimited()
    {
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Limits:SignInsPerMinute"] = "2" });
        var http = server.CreateClient();

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            statuses.Add((await http.PostAsync("/v1/auth/anonymous", null)).StatusCode);
        }

        // With two sign-ins a minute the order is exact: the first two pass and the next two are
        // refused.
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, statuses);
    }

    /// <summary>
    /// The first two rows use the same outside address and differ only in the setting; the last two
    /// are loopback in IPv4 and IPv6, which needs no setting.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", null, HttpStatusCode.Forbidden)]
    [InlineData("203.0.113.7", "true", HttpStatusCode.OK)]
    [InlineData("127.0.0.1", null, HttpStatusCode.OK)]
    [InlineData("::1", null, HttpStatusCode.OK)]
    public async Task PlainHttpIsTakenFromLoopbackOrWhenASettingAllowsIt(string from, string? allow, HttpStatusCode expected)
    {
        // A null in the row becomes an explicit "false", so the outcome does not hang on the
        // server's default.
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Access:AllowPlainHttp"] = allow ?? "false" })
        {
            // Sets the address the server sees as the caller's, which the in-process client would
            // not otherwise supply.
            RemoteAddress = System.Net.IPAddress.Parse(from),
        };

        var response = await server.CreateClient().PostAsync("/v1/auth/anonymous", null);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task WithAnAppKeySetOnlyGamesThatSendItGetIn()
    {
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Access:AppKey"] = "game-key" });
        var stranger = server.CreateClient();
        var game = server.CreateClient();
        game.DefaultRequestHeaders.Add("X-Tavrin-Key", "game-key");

        // The two clients send the same request and differ only in the key header.
        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.PostAsync("/v1/auth/anonymous", null)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await game.PostAsync("/v1/auth/anonymous", null)).StatusCode);
        // Health and the public page stay open.
        Assert.Equal(HttpStatusCode.OK, (await stranger.GetAsync("/health")).StatusCode);
    }
}
