/*
 * Sends requests to servers built by ServerFactory and checks who is let in and how often.
 * Overrides set the limits so low that a handful of requests goes past them. Servers given the
 * same store and prefix act as instances of one service and share their counts. RemoteAddress sets
 * where a connection seems to come from, which decides whether the forwarding headers added by
 * SignInAsync are believed.
 */
using System.Net;

namespace Tavrin.Server.Tests;

/// <summary>Rate limits per player and per address, and the game's key.</summary>
[Collection(StoreCollection.Name)]
public sealed class AccessLimitTests
{
    /// <summary>
    /// Comes from the test collection; xUnit does not run the tests of one collection in parallel
    /// with each other.
    /// </summary>
    private readonly StoreFixture store;

    public AccessLimitTests(StoreFixture store) => this.store = store;

    [Fact]
    public async Task APlayerWritingTooFastIsToldToWait()
    {
        // Three writes at once and one more each second, so six writes in quick succession overrun
        // the allowance.
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Limits:UserBurst"] = "3", ["Limits:UserPerSecond"] = "1" });
        var flooder = await Player.SignInAsync(server.CreateClient());
        var other = await Player.SignInAsync(server.CreateClient());

        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? refused = null;
        for (var i = 0; i < 6; i++)
        {
            var response = await flooder.PutAsync("Flood", i);
            statuses.Add(response.StatusCode);
            // Keeps the first refusal only: other answers leave the variable null, and once it is
            // set the right side is no longer evaluated.
            refused ??= response.StatusCode == HttpStatusCode.TooManyRequests ? response : null;
        }

        // Asks for at least one refusal, not a fixed number, because slow requests give the
        // allowance time to refill.
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        // A missing Retry-After header makes this comparison false, so the line checks its
        // presence as well as its size.
        Assert.True(refused!.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        // The limit is the flooder's own: another player still writes.
        Assert.Equal(HttpStatusCode.OK, (await other.PutAsync("Calm", 1)).StatusCode);
    }

    [Fact]
    public async Task APlayersWritesAreLimitedAcrossInstances()
    {
        var prefix = ServerFactory.NewPrefix();
        var settings = new Dictionary<string, string?> { ["Limits:UserBurst"] = "3", ["Limits:UserPerSecond"] = "1" };
        using var a = new ServerFactory(store, prefix, settings);
        using var b = new ServerFactory(store, prefix, settings);
        using var c = new ServerFactory(store, prefix, settings);
        var player = await Player.SignInAsync(a.CreateClient());
        var clients = new[] { a, b, c }.Select(server =>
        {
            var http = server.CreateClient();
            // The player signs in at the first instance only and shows the same token to all
            // three, so the writes count against one id.
            http.DefaultRequestHeaders.Authorization = player.Http.DefaultRequestHeaders.Authorization;
            return http;
        }).ToArray();

        var kept = 0;
        for (var i = 0; i < 12; i++)
        {
            // The remainder sends the writes round in turn, four to each instance. With separate
            // counts of three, nine would get through, which is above the limit of six asserted
            // below.
            var response = await clients[i % 3].PutAsync($"/v1/scores/{player.Id}", new StringContent($"{{\"name\":\"Spread\",\"score\":{i}}}", System.Text.Encoding.UTF8, "application/json"));
            kept += response.StatusCode == HttpStatusCode.OK ? 1 : 0;
        }

        // Three a window of three seconds, however many instances share them (six if the writes straddle two windows);
        // each instance alone would let three through.
        Assert.InRange(kept, 3, 6);
    }

    [Fact]
    public async Task OneAddressSendingTooMuchIsToldToWait()
    {
        // Reading the leaderboard needs no sign-in, so these requests have only their address to
        // be counted by.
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
    public async Task SignInsFromOneAddressAreLimitedAcrossInstances()
    {
        var prefix = ServerFactory.NewPrefix();
        var settings = new Dictionary<string, string?> { ["Limits:SignInsPerMinute"] = "2" };
        using var first = new ServerFactory(store, prefix, settings);
        using var second = new ServerFactory(store, prefix, settings);
        var clients = new[] { first.CreateClient(), second.CreateClient() };

        var answers = new List<HttpResponseMessage>();
        for (var i = 0; i < 4; i++)
        {
            // The requests alternate, so each instance sees just two, which its own count would
            // allow. The refusal of the third and fourth can only come from a shared count.
            answers.Add(await clients[i % 2].PostAsync("/v1/auth/anonymous", null));
        }

        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, answers.Select(a => a.StatusCode));
        // The limit is per minute, so the wait told is at most one minute and at least one second.
        Assert.InRange(answers[3].Headers.RetryAfter!.Delta!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
    }

    [Fact]
    public async Task PlayersBehindATrustedProxyHaveTheirOwnAddresses()
    {
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?>
        {
            ["Limits:SignInsPerMinute"] = "2",
            ["Access:TrustedProxies:0"] = "10.0.0.0/24",
        })
        {
            RemoteAddress = IPAddress.Parse("10.0.0.5"),
        };
        var http = server.CreateClient();

        // Forty players behind one proxy that ends TLS: each signs in on an allowance of their own.
        var players = await Task.WhenAll(Enumerable.Range(1, 40).Select(i => SignInAsync(http, "198.51.100." + i, "https")));
        // The second sign-in from an address already among the forty, which uses up its allowance
        // of two. The third, below, is refused.
        var again = await SignInAsync(http, "198.51.100.7", "https");

        Assert.All(players, status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.Equal(HttpStatusCode.OK, again);
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignInAsync(http, "198.51.100.7", "https"));
        // A chain of proxies: the first hop that is not one of them is the client.
        Assert.Equal(HttpStatusCode.OK, await SignInAsync(http, "198.51.100.7, 198.51.100.99, 10.0.0.9", "https"));
        // Here the rightmost entry is no proxy, so it is the client and is over its limit;
        // whatever stands to its left changes nothing.
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignInAsync(http, "198.51.100.66, 198.51.100.7", "https"));
    }

    [Fact]
    public async Task ForwardingHeadersFromAnyoneElseMeanNothing()
    {
        var spoofer = IPAddress.Parse("203.0.113.9");
        // No proxy is listed, so the claim of HTTPS is ignored too. Plain HTTP has to be allowed,
        // or each sign-in would be forbidden before the limit could show.
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Limits:SignInsPerMinute"] = "2", ["Access:AllowPlainHttp"] = "true" })
        {
            RemoteAddress = spoofer,
        };
        // Lists one proxy, but the connection comes from another address, and plain HTTP is not
        // allowed.
        using var strict = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Access:TrustedProxies:0"] = "10.0.0.5" }) { RemoteAddress = spoofer };

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            // Each request claims a different address, yet all four count against the one they
            // really come from, so the last two are refused.
            statuses.Add(await SignInAsync(server.CreateClient(), "198.51.100." + i, "https"));
        }

        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, statuses);
        // Nor does a claim of HTTPS from a machine that is not a proxy let plain HTTP through.
        Assert.Equal(HttpStatusCode.Forbidden, await SignInAsync(strict.CreateClient(), "198.51.100.1", "https"));
    }

    [Fact]
    public void AProxySettingThatIsNoAddressStopsTheStart()
    {
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Access:TrustedProxies:0"] = "proxy.example" });

        // The server starts when a client is first asked for, so the bad setting surfaces here and
        // not in the constructor.
        var refused = Assert.ThrowsAny<Exception>(() => server.CreateClient());

        // ToString includes inner exceptions, so the setting's name is found even when the
        // start-up error is wrapped.
        Assert.Contains("Access:TrustedProxies", refused.ToString());
    }

    /// <summary>
    /// Puts the forwarding headers on the single request rather than on the client, so one client
    /// can speak for many addresses. A chain of hops is given separated by commas, the nearest
    /// last.
    /// </summary>
    private static async Task<HttpStatusCode> SignInAsync(HttpClient http, string forwardedFor, string forwardedProto)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/auth/anonymous");
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        request.Headers.Add("X-Forwarded-Proto", forwardedProto);
        return (await http.SendAsync(request)).StatusCode;
    }

    /// <summary>
    /// An outside address gets in only with the setting on, while IPv4 and IPv6 loopback get in
    /// with it off. A null setting is passed to the server as "false".
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", null, HttpStatusCode.Forbidden)]
    [InlineData("203.0.113.7", "true", HttpStatusCode.OK)]
    [InlineData("127.0.0.1", null, HttpStatusCode.OK)]
    [InlineData("::1", null, HttpStatusCode.OK)]
    public async Task PlainHttpIsTakenFromLoopbackOrWhenASettingAllowsIt(string from, string? allow, HttpStatusCode expected)
    {
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Access:AllowPlainHttp"] = allow ?? "false" })
        {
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
        // A default header goes out with each request of this client; the stranger's client never
        // has it.
        game.DefaultRequestHeaders.Add("X-Tavrin-Key", "game-key");

        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.PostAsync("/v1/auth/anonymous", null)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await game.PostAsync("/v1/auth/anonymous", null)).StatusCode);
        // Health and the public page stay open.
        Assert.Equal(HttpStatusCode.OK, (await stranger.GetAsync("/health")).StatusCode);
    }
}
