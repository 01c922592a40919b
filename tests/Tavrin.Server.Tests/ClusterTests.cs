/*
 * Runs two server instances against one Redis Cluster and checks that what is written through
 * either can be read through the other. Both share the cluster, a key prefix and a settable clock,
 * so they work on the same boards on the same day. Four players, split between the instances, each
 * send an all-time and a daily score with a matching replay through Put. A fifth player then reads
 * the boards, ranks and replays through the second instance. Last, an admin on the first instance
 * removes one player's rows and blocks another, and the boards are read again.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrin.Engine.Timing;
using Tavrin.Game;
using Tavrin.Server.Model;

namespace Tavrin.Server.Tests;

/// <summary>
/// Two instances of the server on one Redis Cluster of three nodes, each with its checker draining the one proof queue:
/// every write and read the game makes.
/// </summary>
public sealed class ClusterTests
{
    /// <summary>
    /// The same date as the clock set in the test, so this day's board is open when the runs are
    /// sent.
    /// </summary>
    private static readonly DateOnly Day = new(2026, 12, 24);

    [ClusterFact]
    public async Task TwoInstancesWriteAndReadEveryBoardOnAThreeNodeCluster()
    {
        using var cluster = new RedisCluster();
        var clock = new SettableClock(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        var prefix = ServerFactory.NewPrefix();
        var settings = new Dictionary<string, string?> { ["Replays:RequireReplay"] = "true" };
        using var first = new ServerFactory(cluster.ConnectionString, prefix, settings, clock);
        using var second = new ServerFactory(cluster.ConnectionString, prefix, settings, clock);
        var players = new List<Player>();
        for (var i = 0; i < 4; i++)
        {
            // Even players talk to the first instance and odd ones to the second, so both
            // instances write to each board.
            players.Add(await Player.SignInAsync((i % 2 == 0 ? first : second).CreateClient()));
        }

        for (var i = 0; i < players.Count; i++)
        {
            // Player i claims 10 * (i + 1) on the all-time table and 5 + i on the day's, each with
            // a run made for that very score and board; a null day makes an ordinary run.
            var player = players[i];
            (await Outcome.Of(player.Http, await Put(player, $"/v1/scores/{player.Id}", 10 * (i + 1), MadeUpRun.For(player, null, 10 * (i + 1))))).AssertKept();
            (await Outcome.Of(player.Http, await Put(player, $"/v1/daily/{DailyRun.Key(Day)}/{player.Id}", 5 + i, MadeUpRun.For(player, Day, 5 + i)))).AssertKept();
        }
        var reader = await Player.SignInAsync(second.CreateClient());
        var board = (await reader.Http.GetFromJsonAsync<LeaderboardResult>("/v1/scores/", JsonSerializerOptions.Web))!;
        Assert.Equal(new long[] { 40, 30, 20, 10 }, board.Rows.Select(r => r.Score));
        // The reader has signed in but sent no score, so the total counts the four writers alone.
        Assert.Equal(4, board.Total);
        var day = (await reader.Http.GetFromJsonAsync<LeaderboardResult>($"/v1/daily/{DailyRun.Key(Day)}", JsonSerializerOptions.Web))!;
        Assert.Equal(new long[] { 8, 7, 6, 5 }, day.Rows.Select(r => r.Score));
        // Own rows with their ranks, from both instances; the replays of the bests as sent.
        foreach (var (player, i) in players.Select((p, i) => (p, i)))
        {
            // Player 0 has the lowest score and is fourth (4 - 0), player 3 the highest and is
            // first (4 - 3).
            Assert.Equal(4 - i, await Settle.UntilAsync(async () => (await player.LeaderboardAsync()).Own!.Rank, 4 - i));
            Assert.Equal((5 + i, 4L - i), await Settle.UntilAsync(async () =>
            {
                var own = (await player.Http.GetFromJsonAsync<LeaderboardResult>($"/v1/daily/{DailyRun.Key(Day)}", JsonSerializerOptions.Web))!.Own!;
                return (own.Score, own.Rank);
            }, (5 + i, 4L - i)));
            Assert.Equal(MadeUpRun.For(player, null, 10 * (i + 1)).Length, (await reader.Http.GetByteArrayAsync($"/v1/scores/{player.Id}/replay")).Length);
            Assert.Equal(HttpStatusCode.OK, (await reader.Http.GetAsync($"/v1/daily/{DailyRun.Key(Day)}/{player.Id}/replay")).StatusCode);
        }

        // A row removed on one instance is gone with its replay on the other; a block takes an id off every board.
        var admin = first.CreateClient();
        admin.DefaultRequestHeaders.Add("X-Admin-Key", ServerFactory.AdminKey);
        Assert.Equal(HttpStatusCode.NoContent, (await admin.DeleteAsync($"/v1/admin/scores/{players[3].Id}")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await admin.DeleteAsync($"/v1/admin/daily/{DailyRun.Key(Day)}/{players[3].Id}")).StatusCode);
        // Player 3 held the top rows (40 and 8) and player 0 the bottom ones (10 and 5), so 30 and
        // 20 must remain of all time, and 7 and 6 of the day.
        Assert.Equal(HttpStatusCode.NoContent, (await admin.PutAsync($"/v1/admin/blocked/{players[0].Id}", null)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await reader.Http.GetAsync($"/v1/scores/{players[3].Id}/replay")).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await players[0].Http.PostAsync("/v1/auth/anonymous", null)).StatusCode);
        Assert.Equal(new long[] { 30, 20 }, (await reader.LeaderboardAsync()).Rows.Select(r => r.Score));
        // Player 2, with 30, was second until the 40 above it was removed.
        Assert.Equal(1, await Settle.UntilAsync(async () => (await players[2].LeaderboardAsync()).Own!.Rank, 1));
        day = (await reader.Http.GetFromJsonAsync<LeaderboardResult>($"/v1/daily/{DailyRun.Key(Day)}", JsonSerializerOptions.Web))!;
        Assert.Equal(new long[] { 7, 6 }, day.Rows.Select(r => r.Score));
    }

    private static Task<HttpResponseMessage> Put(Player player, string path, int score, byte[] replay)
    {
        var body = new JsonObject { ["name"] = "Pilot", ["score"] = score, ["replay"] = Convert.ToBase64String(replay) };
        return player.Http.PutAsync(path, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
    }
}
