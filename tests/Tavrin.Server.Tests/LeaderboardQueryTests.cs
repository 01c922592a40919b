/*
 * Sends scores to a test server whose board is cut to three rows and checks what the answers
 * contain. xUnit builds the class anew for each test and disposes it afterwards, so a server
 * serves one test only.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Tavrin.Server.Model;

namespace Tavrin.Server.Tests;

/// <summary>A leaderboard answer is the top N plus the caller's own row and rank, never the whole table.</summary>
[Collection(StoreCollection.Name)]
public sealed class LeaderboardQueryTests : IDisposable
{
    private readonly ServerFactory server;

    public LeaderboardQueryTests(StoreFixture store) =>
        server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Leaderboard:TopCount"] = "3" });

    public void Dispose() => server.Dispose();

    [Fact]
    public async Task TheAnswerHoldsTheTopRowsAndTheCallersRankBeyondThem()
    {
        var players = new List<Player>();
        foreach (var score in new[] { 30, 10, 60, 20, 50, 40 })
        {
            var player = await Player.SignInAsync(server.CreateClient());
            await player.PutAsync("P" + score, score);
            players.Add(player);
        }
        // Index 1 is the player who sent 10, the lowest of the six scores. Rank 6 lies outside the
        // three top rows, so it can only come from the own row.
        var lowest = players[1];

        var board = await lowest.LeaderboardAsync();

        Assert.Equal(6, board.Total);
        Assert.Equal(new[] { (60L, 1L), (50L, 2L), (40L, 3L) }, board.Rows.Select(r => (r.Score, r.Rank)));
        Assert.Equal((lowest.Id, 10L, 6L), (board.Own!.Key, board.Own.Score, board.Own.Rank));
    }

    [Fact]
    public async Task ThePublicTableHasTheTopRowsAndNoOwnRow()
    {
        var player = await Player.SignInAsync(server.CreateClient());
        await player.PutAsync("Solo", 5);

        // This new client never signed in, so the answer has no own row although a player exists.
        var board = await server.CreateClient().GetFromJsonAsync<LeaderboardResult>("/leaderboard", JsonSerializerOptions.Web);

        Assert.Equal("Solo", Assert.Single(board!.Rows).Name);
        Assert.Null(board.Own);
    }
}
