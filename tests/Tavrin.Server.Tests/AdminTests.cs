/*
 * Checks the admin routes and the analytics counts against a running server. Each test gets its
 * own server from the constructor, acts as a player or an anonymous client, and calls Admin for
 * the requests that need the key. Answers are often collected first and asserted afterwards, so
 * the order of the requests, not of the asserts, is what tells the story: a block, for instance,
 * has to fall before the write it should stop.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Tavrin.Server.Tests;

/// <summary>The admin key removes rows and blocks ids; nothing else can, and a blocked id can do nothing.</summary>
[Collection(StoreCollection.Name)]
public sealed class AdminTests : IDisposable
{
    private readonly StoreFixture store;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a server,
    /// though they share the store.
    /// </summary>
    private readonly ServerFactory server;

    public AdminTests(StoreFixture store)
    {
        this.store = store;
        server = new ServerFactory(store);
    }

    /// <summary>
    /// Runs after each test and ends only the server; the store fixture belongs to the collection
    /// and outlives it.
    /// </summary>
    public void Dispose() => server.Dispose();

    /// <summary>
    /// Carries the right key unless another is given. The client is new each time, so the key never
    /// ends up on a player's client.
    /// </summary>
    private HttpClient Admin(string key = ServerFactory.AdminKey)
    {
        var http = server.CreateClient();
        http.DefaultRequestHeaders.Add("X-Admin-Key", key);
        return http;
    }

    [Fact]
    public async Task ABlockedIdCanNeitherWriteNorSignInUntilUnblocked()
    {
        var cheat = await Player.SignInAsync(server.CreateClient());

        Assert.Equal(HttpStatusCode.NoContent, (await Admin().PutAsync($"/v1/admin/blocked/{cheat.Id}", null)).StatusCode);
        var write = await cheat.PutAsync("Cheat", 999999);
        // Goes through the player's own client, which sends the token of the blocked id; that is
        // how the server can tell who is signing in.
        var signIn = await cheat.Http.PostAsync("/v1/auth/anonymous", null);
        await Admin().DeleteAsync($"/v1/admin/blocked/{cheat.Id}");
        // Uses the token from before the block, so unblocking is enough and no new sign-in is
        // needed. It also proves that the delete above worked, as its answer is not checked.
        var afterUnblock = await cheat.PutAsync("Reformed", 3);

        Assert.Equal(HttpStatusCode.Forbidden, write.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, signIn.StatusCode);
        Assert.Equal(HttpStatusCode.OK, afterUnblock.StatusCode);
    }

    [Fact]
    public async Task TheAdminRemovesAnyRow()
    {
        var player = await Player.SignInAsync(server.CreateClient());
        await player.PutAsync("Rude Name", 12);

        var response = await Admin().DeleteAsync($"/v1/admin/scores/{player.Id}");

        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        // The player's own leaderboard entry is null once the row is gone.
        Assert.Null((await player.LeaderboardAsync()).Own);
    }

    [Fact]
    public async Task AdministrationWithoutTheRightKeyIsRefused()
    {
        var player = await Player.SignInAsync(server.CreateClient());
        await player.PutAsync("Safe", 12);

        var wrongKey = await Admin("guess").DeleteAsync($"/v1/admin/scores/{player.Id}");
        // A valid player token without the admin key, aimed at the player's own id, must be
        // refused like a wrong key.
        var noKey = await player.Http.PutAsync($"/v1/admin/blocked/{player.Id}", null);

        Assert.Equal(HttpStatusCode.Unauthorized, wrongKey.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, noKey.StatusCode);
        // Had the refused block taken effect, this write would be forbidden.
        Assert.Equal(HttpStatusCode.OK, (await player.PutAsync("Safe", 13)).StatusCode);
        Assert.NotNull((await player.LeaderboardAsync()).Own);
    }

    [Fact]
    public async Task AnalyticsEventsAreCountedPerDayAndBadNamesRefused()
    {
        var game = server.CreateClient();
        // The repeated name tells counting from mere listing: it must come back as 2, and "login"
        // as 1.
        foreach (var name in new[] { "level_start", "level_start", "login" })
        {
            Assert.Equal(HttpStatusCode.Accepted, (await game.PostAsJsonAsync("/v1/analytics/events", new { name })).StatusCode);
        }
        var bad = await game.PostAsJsonAsync("/v1/analytics/events", new { name = "1; DROP" });

        // Days are counted in UTC, and the invariant culture keeps the date in this form whatever
        // the machine's settings.
        var day = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var counts = await Admin().GetFromJsonAsync<Dictionary<string, long>>($"/v1/admin/analytics/{day}", JsonSerializerOptions.Web);

        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal(2, counts!["level_start"]);
        Assert.Equal(1, counts["login"]);
        // Two names in all shows that the refused one left no count behind.
        Assert.Equal(2, counts.Count);
    }

    [Fact]
    public async Task MadeUpEventNamesCannotShutOutTheGamesOwnAndAreToldWhenTheCapReopens()
    {
        // Half a minute before midnight UTC, when the next day's allowance of names begins; the 30
        // seconds expected in Retry-After below come from this.
        var clock = new Tavrin.Engine.Timing.SettableClock(new DateTimeOffset(2026, 12, 24, 23, 59, 30, TimeSpan.Zero));
        using var capped = new ServerFactory(store, clock: clock);
        var stranger = capped.CreateClient();
        // Fills the day's cap exactly, with a different name each time, so the next unknown name
        // is the first over it.
        for (var i = 0; i < Tavrin.Server.Store.AnalyticsStore.MaxNamesPerDay; i++)
        {
            Assert.Equal(HttpStatusCode.Accepted, (await stranger.PostAsJsonAsync("/v1/analytics/events", new { name = $"made_up_{i}" })).StatusCode);
        }

        var over = await stranger.PostAsJsonAsync("/v1/analytics/events", new { name = "one_more" });
        // This name already has its place among the day's names, so counting it again needs no new
        // one and is accepted at the full cap.
        var again = await stranger.PostAsJsonAsync("/v1/analytics/events", new { name = "made_up_7" });
        var games = new List<HttpStatusCode>();
        // The game's own event names are accepted even though made-up ones have filled the cap.
        foreach (var name in new[] { "level_start", "level_end", "login", "spend_virtual_currency", "completed_mission" })
        {
            games.Add((await capped.CreateClient().PostAsJsonAsync("/v1/analytics/events", new { name })).StatusCode);
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(30), over.Headers.RetryAfter?.Delta);
        Assert.Equal(HttpStatusCode.Accepted, again.StatusCode);
        Assert.All(games, status => Assert.Equal(HttpStatusCode.Accepted, status));
    }
}
