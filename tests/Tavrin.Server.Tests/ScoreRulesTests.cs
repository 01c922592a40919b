/*
 * Drives the score and sign-in endpoints over HTTP with well-formed and hostile requests, and
 * checks both the status returned and what the table holds afterwards. Players come from
 * Player.SignInAsync, each on a client of its own, and their rows are read back through the
 * leaderboard. The test of idle accounts also reaches into the store to shorten a token's life,
 * since it cannot wait for days to pass.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tavrin.Server.Model;
using Tavrin.Server.Store;

namespace Tavrin.Server.Tests;

/// <summary>What a hostile client tries against the high-score table, and what the server keeps.</summary>
[Collection(StoreCollection.Name)]
public sealed class ScoreRulesTests : IDisposable
{
    private readonly StoreFixture store;
    private readonly ServerFactory server;

    public ScoreRulesTests(StoreFixture store)
    {
        this.store = store;
        // xUnit makes a new instance of the class for each test case, and each ServerFactory takes
        // a fresh key prefix, so cases share the store but not their rows.
        server = new ServerFactory(store);
    }

    public void Dispose() => server.Dispose();

    [Fact]
    public async Task APlayerCannotWriteOrRemoveAnotherPlayersRow()
    {
        var victim = await Player.SignInAsync(server.CreateClient());
        var attacker = await Player.SignInAsync(server.CreateClient());
        Assert.Equal(HttpStatusCode.OK, (await victim.PutAsync("Victim", 50)).StatusCode);

        var write = await attacker.PutRawAsync(victim.Id, """{"name":"Pwned","score":1}""");
        var remove = await attacker.Http.DeleteAsync($"/v1/scores/{victim.Id}");

        Assert.Equal(HttpStatusCode.Forbidden, write.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, remove.StatusCode);
        // A 403 alone would not prove that the row was left as it was, so the victim reads it
        // back.
        var own = (await victim.LeaderboardAsync()).Own;
        Assert.Equal(("Victim", 50L), (own!.Name, own.Score));
    }

    [Fact]
    public async Task RequestsWithoutAValidTokenAreRefused()
    {
        // One client sends no Authorization header and the other a made-up bearer token; both must
        // get 401.
        var anonymous = server.CreateClient();
        var forged = server.CreateClient();
        forged.DefaultRequestHeaders.Authorization = new("Bearer", "not-a-token");

        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.PutAsync("/v1/scores/u-x", JsonContent.Create(new { name = "A", score = 1 }))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await forged.GetAsync("/v1/scores/")).StatusCode);
        // A forged token cannot sign in as anyone either.
        Assert.Equal(HttpStatusCode.Unauthorized, (await forged.PostAsync("/v1/auth/anonymous", null)).StatusCode);
    }

    [Fact]
    public async Task SigningInAgainWithTheTokenKeepsTheId()
    {
        var first = await Player.SignInAsync(server.CreateClient());

        // This goes out on the client that already holds the first token, so the server finds the
        // account instead of making one. The new client below has no token and gets a different
        // id.
        var again = await first.Http.PostAsync("/v1/auth/anonymous", null);
        var account = await again.Content.ReadFromJsonAsync<SignInResult>(JsonSerializerOptions.Web);

        Assert.Equal(first.Id, account!.UserId);
        var other = await Player.SignInAsync(server.CreateClient());
        Assert.NotEqual(first.Id, other.Id);
    }

    /// <summary>
    /// The bodies cover broken JSON, a root that is no object, missing, extra and mistyped fields,
    /// deep nesting, and scores that are negative, fractional or too large. 2147483648 is one more
    /// than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("""{"name":"A"}""")]
    [InlineData("""{"score":5}""")]
    [InlineData("""{"name":"A","score":5,"admin":true}""")]
    [InlineData("""{"name":7,"score":5}""")]
    [InlineData("""{"name":"A","score":"5"}""")]
    [InlineData("""{"name":"A","score":-1}""")]
    [InlineData("""{"name":"A","score":2.5}""")]
    [InlineData("""{"name":"A","score":1e30}""")]
    [InlineData("""{"name":"A","score":2147483648}""")]
    [InlineData("""{"name":{"first":"A"},"score":5}""")]
    [InlineData("""{"name":"A","score":5,"x":{"y":{"z":{"w":{"v":1}}}}}""")]
    public async Task RowsOfTheWrongShapeAreRefusedAndNothingIsKept(string body)
    {
        var player = await Player.SignInAsync(server.CreateClient());

        var response = await player.PutRawAsync(player.Id, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Null((await player.LeaderboardAsync()).Own);
    }

    [Fact]
    public async Task OversizeBodiesAndNamesAreRefused()
    {
        var player = await Player.SignInAsync(server.CreateClient());

        // The two lengths meet different limits: 5000 characters make the body itself too large
        // (413), while 200 pass that limit and are refused as a name (400). The doubled dollar
        // sign lets single braces stand as JSON.
        var huge = await player.PutRawAsync(player.Id, $$"""{"name":"{{new string('a', 5000)}}","score":5}""");
        var longName = await player.PutRawAsync(player.Id, $$"""{"name":"{{new string('a', 200)}}","score":5}""");

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, longName.StatusCode);
        Assert.Null((await player.LeaderboardAsync()).Own);
    }

    /// <summary>
    /// Control, zero-width and direction characters are removed, not replaced by spaces, while a
    /// space inside the name stays. The 26 letters are cut to the first 16, ending at P.
    /// </summary>
    [Theory]
    [InlineData("Ace\u0000\u0007Pilot", "AcePilot")]
    [InlineData("Line\nBreak\tTab", "LineBreakTab")]
    [InlineData("\u202Eevil\u202C name", "evil name")]
    [InlineData("zero\u200Bwidth\u200D\uFEFF", "zerowidth")]
    [InlineData("  spaced  ", "spaced")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOP")]
    // Names that draw blank are no names at all; blank-drawing characters at the ends go like spaces.
    [InlineData("\u3164\u3164\u3164", "")]
    [InlineData("\u2800\u2800", "")]
    [InlineData("\uFFA0\u115F\u1160\u3000", "")]
    [InlineData("\u3164Ace\u2800", "Ace")]
    public async Task NamesAreCleanedAsTheGameCleansThem(string sent, string kept)
    {
        var player = await Player.SignInAsync(server.CreateClient());

        var response = await player.PutAsync(sent, 10);
        var row = await response.Content.ReadFromJsonAsync<ScoreRow>(JsonSerializerOptions.Web);

        // The name is checked in the reply and again on the board, so cleaning only the reply
        // would fail.
        Assert.Equal(kept, row!.Name);
        Assert.Equal(kept, (await player.LeaderboardAsync()).Own!.Name);
    }

    [Fact]
    public async Task ALowerScoreNeverLowersTheBestButRenames()
    {
        var player = await Player.SignInAsync(server.CreateClient());
        await player.PutAsync("First", 40);

        var lower = await player.PutAsync("Second", 7);
        var row = await lower.Content.ReadFromJsonAsync<ScoreRow>(JsonSerializerOptions.Web);
        await player.PutAsync("Third", 41);

        // The row was read from the second reply, before the third was sent: 7 leaves the best at
        // 40 but the new name is taken. Then 41 beats 40 and changes both.
        Assert.Equal(("Second", 40L), (row!.Name, row.Score));
        var own = (await player.LeaderboardAsync()).Own!;
        Assert.Equal(("Third", 41L), (own.Name, own.Score));
    }

    [Fact]
    public async Task APlayerRemovesTheirOwnRow()
    {
        var player = await Player.SignInAsync(server.CreateClient());
        await player.PutAsync("Gone", 9);

        var response = await player.Http.DeleteAsync($"/v1/scores/{player.Id}");

        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        var board = await player.LeaderboardAsync();
        Assert.Null(board.Own);
        // A total of 0 can be expected because this server's key prefix holds no other player's
        // row.
        Assert.Equal(0, board.Total);
    }

    [Fact]
    public async Task AnUnusedAccountIsForgottenAfterItsIdleDaysAndEachUseRenewsThem()
    {
        // A second server is needed for the 30-day setting, and the keys below must come from its
        // services because its prefix differs from the shared server's.
        using var expiring = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Accounts:IdleDays"] = "30" });
        var player = await Player.SignInAsync(expiring.CreateClient());
        var connection = expiring.Services.GetRequiredService<StoreConnection>();
        // The store files an account under the hash of its token, so the test has to hash the
        // token the same way to find the key.
        var key = connection.Keys.Token(AccountStore.Hash(player.Account.Token));
        var month = TimeSpan.FromDays(30);

        var fresh = await connection.Database.KeyTimeToLiveAsync(key);
        // Days went by unused; then the player comes back.
        await connection.Database.KeyExpireAsync(key, TimeSpan.FromHours(1));
        // Any authorised request counts as use: this plain read must lift the remaining hour back
        // to 30 days.
        Assert.Equal(HttpStatusCode.OK, (await player.Http.GetAsync("/v1/scores/")).StatusCode);
        var renewed = await connection.Database.KeyTimeToLiveAsync(key);
        // Past its days unused, the token signs no one in.
        await connection.Database.KeyExpireAsync(key, TimeSpan.FromMilliseconds(1));
        // The wait outlasts the 1 ms expiry, so the key is gone before the token is tried.
        await Task.Delay(50);
        var forgotten = await player.Http.PostAsync("/v1/auth/anonymous", null);

        // The lower bound allows a minute for the time spent between setting the expiry and
        // reading it. A key without an expiry gives null and fails here too.
        Assert.InRange(fresh!.Value, month - TimeSpan.FromMinutes(1), month);
        Assert.InRange(renewed!.Value, month - TimeSpan.FromMinutes(1), month);
        Assert.Equal(HttpStatusCode.Unauthorized, forgotten.StatusCode);
    }
}
