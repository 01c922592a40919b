/*
 * Runs a server against a store that the test can stop and start, and checks its answers while the
 * store is away and after it comes back. One test takes the store from under a running server, the
 * other starts the server before there is a store at all. Both expect 503 with a retry time and no
 * logged exceptions, then start the store and poll with sign-ups until one is accepted. The shared
 * fixture only serves to build the server factory, whose store address is overridden.
 */
using System.Net;

namespace Tavrin.Server.Tests;

/// <summary>The store going away, or not there when the server starts: the server stays up, says 503 at once, and carries on when it is back.</summary>
[Collection(StoreCollection.Name)]
public sealed class StoreAwayTests
{
    /// <summary>
    /// The limit for one wait on the server's recovery; the loop usually ends much sooner, at the
    /// first accepted sign-up.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly StoreFixture store;

    public StoreAwayTests(StoreFixture store) => this.store = store;

    /// <summary>
    /// The override points the server at the stoppable store, so stopping it does not disturb the
    /// tests that use the shared one.
    /// </summary>
    private ServerFactory ServerOn(StoppableStore away) =>
        new(store, overrides: new Dictionary<string, string?> { ["Store:Redis"] = away.ConnectionString });

    /// <summary>Asks until the server answers a sign-up, as a game retrying would.</summary>
    private static async Task<Player> SignInWhenBackAsync(HttpClient http)
    {
        var give = DateTime.UtcNow + Patience;
        // The accepted answer is only a probe and is dropped; the player returned comes from a
        // further sign-in. The deadline is checked after a failed attempt, so at least one request
        // is made.
        while ((await http.PostAsync("/v1/auth/anonymous", null)).StatusCode != HttpStatusCode.OK)
        {
            Assert.True(DateTime.UtcNow < give, "The server did not take sign-ups again once the store was back.");
            await Task.Delay(250);
        }
        return await Player.SignInAsync(http);
    }

    private static void AssertAway(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        // A missing header, or one that gives a date and no delay, makes Delta null; the
        // comparison is then false and the assertion fails.
        Assert.True(response.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
    }

    [Fact]
    public async Task WithTheStoreAwayEveryRequestIsTold503AndTheServerCarriesOnWhenItIsBack()
    {
        using var redis = new StoppableStore();
        redis.Start();
        using var server = ServerOn(redis);
        var player = await Player.SignInAsync(server.CreateClient());
        Assert.Equal(HttpStatusCode.OK, (await player.PutAsync("Before", 5)).StatusCode);

        redis.Stop();

        AssertAway(await player.Http.GetAsync("/v1/scores/"));
        AssertAway(await player.PutAsync("During", 6));
        // A kept token is not refused as unknown while the store that knows it is away.
        AssertAway(await player.Http.PostAsync("/v1/auth/anonymous", null));
        AssertAway(await server.CreateClient().PostAsync("/v1/auth/anonymous", null));
        // Reading only the headers lets the call return even if the server opened an endless
        // stream, so a wrong status fails the test and does not hang it.
        AssertAway(await server.CreateClient().GetAsync("/leaderboard/stream", HttpCompletionOption.ResponseHeadersRead));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.CreateClient().GetAsync("/health")).StatusCode);
        Assert.Empty(server.Logs.WithExceptions);

        redis.Start();
        // The store keeps nothing across a stop, so a new player signs in here. The row "Before"
        // with 5 is gone too, which is why 7 ranks first on an otherwise empty table.
        var back = await SignInWhenBackAsync(server.CreateClient());
        Assert.Equal(HttpStatusCode.OK, (await back.PutAsync("After", 7)).StatusCode);
        Assert.Equal(1L, (await back.LeaderboardAsync()).Own!.Rank);
    }

    [Fact]
    public async Task AServerStartedWithTheStoreAwayStartsSaysNotReadyAndConnectsWhenItComes()
    {
        using var redis = new StoppableStore();
        // Constructing the store only picks a port; nothing listens there until Start, so this
        // server comes up with its store unreachable.
        using var server = ServerOn(redis);
        var http = server.CreateClient();

        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/health")).StatusCode);
        AssertAway(await http.PostAsync("/v1/auth/anonymous", null));
        Assert.Empty(server.Logs.WithExceptions);
        // One clear line says so, however long the store is awaited.
        await Task.Delay(TimeSpan.FromSeconds(2));
        // Only the server's own categories count, so warnings from the framework or libraries
        // cannot upset the check. Assert.Single then fails on no warning as well as on a repeated
        // one.
        var warnings = server.Logs.Entries
            .Where(e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning && e.Category.StartsWith("Tavrin.", StringComparison.Ordinal))
            .Select(e => e.Message).ToArray();
        Assert.Contains("does not answer", Assert.Single(warnings), StringComparison.Ordinal);

        redis.Start();
        var player = await SignInWhenBackAsync(http);
        Assert.Equal(HttpStatusCode.OK, (await player.PutAsync("First", 3)).StatusCode);
        var board = await player.LeaderboardAsync();
        Assert.Equal(("First", 3L, 1L), (board.Own!.Name, board.Own.Score, board.Own.Rank));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
    }
}
