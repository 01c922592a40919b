/*
 * Checks the rules of the daily boards through the HTTP API: which runs prove a score, when a day
 * is open, how long it is kept, who may change a row, and how ranks and streams follow. Each test
 * starts at noon on 24 December 2026 and moves the shared clock to open, close or expire days. Put
 * sends a score with a made-up replay and reads its outcome, Send gives the bare response, and
 * Board reads a day as one player sees it. Two tests start a server of their own with other
 * settings, and the last goes straight to the store.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrin.Engine.Timing;
using Tavrin.Game;
using Microsoft.Extensions.DependencyInjection;
using Tavrin.Server.Model;

namespace Tavrin.Server.Tests;

/// <summary>What the day boards take, and from whom: a day's score only with that day's run behind it, only while the day is open.</summary>
[Collection(StoreCollection.Name)]
public sealed class DailyBoardRulesTests : IDisposable
{
    private static readonly DateOnly Eve = new(2026, 12, 24);
    /// <summary>
    /// The server reads its time from this object, so setting Now moves its day without a restart.
    /// xUnit makes a new instance of the class for each test, so a moved clock does not carry over.
    /// </summary>
    private readonly SettableClock clock = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
    private readonly StoreFixture store;
    private readonly ServerFactory server;

    public DailyBoardRulesTests(StoreFixture store)
    {
        this.store = store;
        // Replays are not played again on this server, which is why made-up runs can be kept here
        // as long as their contents agree with the claim.
        server = new ServerFactory(store, clock: clock);
    }

    public void Dispose() => server.Dispose();

    /// <summary>
    /// For scores expected to be judged: the response is turned into an Outcome that tells whether
    /// the score was kept or why it was refused. Tests that need only the status call Send.
    /// </summary>
    private static async Task<Outcome> Put(Player player, DateOnly board, int score, byte[]? replay, string? rowId = null) =>
        await Outcome.Of(player.Http, await Send(player, board, score, replay, rowId));

    private static Task<HttpResponseMessage> Send(Player player, DateOnly board, int score, byte[]? replay, string? rowId = null)
    {
        var body = new JsonObject { ["name"] = "Pilot", ["score"] = score };
        if (replay is not null)
        {
            // Without a replay the property is left out altogether, not sent as null.
            body["replay"] = Convert.ToBase64String(replay);
        }
        // The row defaults to the player's own; passing rowId lets a test try to write on someone
        // else's.
        return player.Http.PutAsync($"/v1/daily/{DailyRun.Key(board)}/{rowId ?? player.Id}", new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
    }

    /// <summary>
    /// Own in the result is the row of the player whose client asks, so the same board reads
    /// differently for each.
    /// </summary>
    private static async Task<LeaderboardResult> Board(Player player, DateOnly day) =>
        (await player.Http.GetFromJsonAsync<LeaderboardResult>($"/v1/daily/{DailyRun.Key(day)}", JsonSerializerOptions.Web))!;

    /// <summary>
    /// The day boards refuse a run with 400, where the all-time table answers 422.
    /// </summary>
    private static string Refusal(Outcome outcome) => outcome.Refusal(HttpStatusCode.BadRequest);

    [Fact]
    public async Task ADayBoardStreamsItsChangesAsTheAllTimeTableDoes()
    {
        // With a top of one row, the changes at second and third place happen outside the rows
        // sent, so only Own can show them.
        using var narrow = new ServerFactory(store, clock: clock, overrides: new Dictionary<string, string?> { ["Leaderboard:TopCount"] = "1" });
        var leader = await Player.SignInAsync(narrow.CreateClient());
        var me = await Player.SignInAsync(narrow.CreateClient());
        var rival = await Player.SignInAsync(narrow.CreateClient());
        await Put(leader, Eve, 50, MadeUpRun.For(leader, Eve, 50));
        await Put(me, Eve, 10, MadeUpRun.For(me, Eve, 10));
        await Put(rival, Eve, 5, MadeUpRun.For(rival, Eve, 5));
        await using var stream = await EventStream.OpenAsync(me.Http, "/v1/daily/2026-12-24/stream");
        // With 50, 10 and 5 on the board, my 10 is second.
        Assert.Equal(2, (await stream.NextAsync()).Own!.Rank);

        // Another player's best crossing mine moves me down, though neither row is in the top sent.
        (await Put(rival, Eve, 20, MadeUpRun.For(rival, Eve, 20))).AssertKept();
        // The rival's 20 makes the order 50, 20, 10. Waiting on a condition passes over any event
        // sent before the change is in.
        var passed = await stream.NextAsync(r => r.Own?.Rank == 3);
        // The one row sent is still the leader's, untouched by the change below it.
        Assert.Equal(("Pilot", 50L), (passed.Rows[0].Name, passed.Rows[0].Score));

        // A new leader comes into the top; the row it put out is gone.
        (await Put(rival, Eve, 70, MadeUpRun.For(rival, Eve, 70))).AssertKept();
        var led = await stream.NextAsync(r => r.Rows[0].Key == rival.Id);
        // The order is now 70, 50, 10: the rival only passed the leader, so my rank stays at
        // three.
        Assert.Equal(3, led.Own!.Rank);

        // A row removed moves me up again, and what the stream built is what the board answers.
        Assert.Equal(HttpStatusCode.NoContent, (await leader.Http.DeleteAsync($"/v1/daily/2026-12-24/{leader.Id}")).StatusCode);
        var after = await stream.NextAsync(r => r.Own?.Rank == 2);
        // A fresh answer for the same player is the measure for what the stream's events add up
        // to, in the rows as well as in the own row.
        var asked = await Board(me, Eve);
        Assert.Equal(asked.Rows, after.Rows);
        Assert.Equal(asked.Own, after.Own);
        // The total counts all rows of the day, the rival's 70 and my 10, though only one is sent.
        Assert.Equal(2, after.Total);

        // A day no board keeps has no stream.
        Assert.Equal(HttpStatusCode.NotFound, (await me.Http.GetAsync("/v1/daily/2026-11-01/stream")).StatusCode);
    }

    [Fact]
    public async Task ADailyScoreCannotLandOnAnotherDaysBoard()
    {
        var player = await Player.SignInAsync(server.CreateClient());
        var before = Eve.AddDays(-1);
        var after = Eve.AddDays(1);

        // Noon on the 24th: only the 24th is open.
        Assert.Contains("takes no scores now", Refusal(await Put(player, before, 5, MadeUpRun.For(player, before, 5))));
        Assert.Contains("takes no scores now", Refusal(await Put(player, after, 5, MadeUpRun.For(player, after, 5))));
        (await Put(player, Eve, 5, MadeUpRun.For(player, Eve, 5))).AssertKept();

        // Just after midnight the 24th still takes a run begun on it, but a run of the 25th goes to the 25th alone.
        clock.Now = new DateTimeOffset(2026, 12, 25, 0, 30, 0, TimeSpan.Zero);
        // At half past midnight both days are open, so these are refused for the day recorded in
        // the run. Their 9 is higher than what is kept afterwards, so one let through would show
        // in the scores at the end.
        Assert.Contains("daily run of 2026-12-25, not of 2026-12-24", Refusal(await Put(player, Eve, 9, MadeUpRun.For(player, after, 9))));
        Assert.Contains("daily run of 2026-12-24, not of 2026-12-25", Refusal(await Put(player, after, 9, MadeUpRun.For(player, Eve, 9))));
        (await Put(player, Eve, 7, MadeUpRun.For(player, Eve, 7))).AssertKept();
        (await Put(player, after, 2, MadeUpRun.For(player, after, 2))).AssertKept();

        // Three hours on, the 24th is closed.
        clock.Now = new DateTimeOffset(2026, 12, 25, 3, 30, 0, TimeSpan.Zero);
        // This 11 would beat the 7 already kept, so the closing of the day alone keeps it out.
        Assert.Contains("takes no scores now", Refusal(await Put(player, Eve, 11, MadeUpRun.For(player, Eve, 11))));

        Assert.Equal(7L, (await Board(player, Eve)).Own!.Score);
        Assert.Equal(2L, (await Board(player, after)).Own!.Score);
    }

    /// <summary>
    /// Each case names one fault and a part of the reason the server must give for it, so a run
    /// refused on other grounds fails the test.
    /// </summary>
    [Theory]
    [InlineData("ordinary", "not of a daily run")]
    [InlineData("seed", "not played on the day's seed")]
    [InlineData("score", "destroyed 5, not the 6 claimed")]
    [InlineData("unfinished", "did not end")]
    [InlineData("none", "comes with its run's replay")]
    [InlineData("damaged", "altered or damaged")]
    [InlineData("garbage", "not a Tavrin replay")]
    public async Task AScoreIsTakenOnlyWithTheRunThatMadeIt(string fault, string reason)
    {
        var player = await Player.SignInAsync(server.CreateClient());
        // Every case claims a score of 6 and differs from a valid run in one respect: the seed is
        // one off, say, or the run itself ends on 5. The damaged case starts as a valid run and is
        // changed below.
        var replay = fault switch
        {
            "ordinary" => MadeUpRun.For(player, null, 6),
            "seed" => MadeUpRun.For(player, Eve, 6, seed: DailyRun.Seed(Eve) + 1),
            "score" => MadeUpRun.For(player, Eve, 5),
            "unfinished" => MadeUpRun.For(player, Eve, 6, ending: ReplayEnding.Quit),
            "none" => null,
            "damaged" => MadeUpRun.For(player, Eve, 6),
            _ => "not a replay at all"u8.ToArray(),
        };
        if (fault == "damaged")
        {
            // XOR with a value other than zero is sure to change the byte, here the fortieth from
            // the end.
            replay![^40] ^= 0x5A;
        }

        Assert.Contains(reason, Refusal(await Put(player, Eve, 6, replay)));
        // A refused score must leave no row behind, not even one without a replay.
        Assert.Null((await Board(player, Eve)).Own);
    }

    [Fact]
    public async Task AMadeUpRunThatAgreesWithItselfIsRefusedWhenItIsPlayedAgain()
    {
        // This server plays replays again. Runs made the same way are kept elsewhere in these
        // tests, so it is the playing that finds this one out.
        using var playing = new ServerFactory(store, clock: clock, playReplays: true);
        var player = await Player.SignInAsync(playing.CreateClient());
        Assert.Contains("does not hold up when played again", Refusal(await Put(player, Eve, 6, MadeUpRun.For(player, Eve, 6))));
        Assert.Null((await Board(player, Eve)).Own);
    }

    [Fact]
    public async Task EachPlayersBestOfTheDayCountsWithTheRunBehindIt()
    {
        var one = await Player.SignInAsync(server.CreateClient());
        var two = await Player.SignInAsync(server.CreateClient());
        // Held on to so that the replay given back can be compared with the bytes that were sent.
        var better = MadeUpRun.For(one, Eve, 12);
        (await Put(one, Eve, 12, better)).AssertKept();
        (await Put(one, Eve, 4, MadeUpRun.For(one, Eve, 4))).AssertKept();
        (await Put(two, Eve, 8, MadeUpRun.For(two, Eve, 8))).AssertKept();
        // The run is the sender's own and only the row is another's. The refusal comes with the
        // response itself, so Send is enough.
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(two, Eve, 99, MadeUpRun.For(two, Eve, 99), rowId: one.Id)).StatusCode);

        var board = await Board(two, Eve);
        // The later 4 did not lower the first player's 12, and the refused 99 is nowhere on the
        // board.
        Assert.Equal(new[] { (one.Id, 12L, 1L), (two.Id, 8L, 2L) }, board.Rows.Select(r => (r.Key, r.Score, r.Rank)));
        Assert.Equal(2L, board.Own!.Rank);
        // The replay kept is the one of the best, not of the later, lower run.
        Assert.Equal(better, await two.Http.GetByteArrayAsync($"/v1/daily/2026-12-24/{one.Id}/replay"));
        // An id with no row on the board, made by adding a letter to a real one.
        Assert.Equal(HttpStatusCode.NotFound, (await two.Http.GetAsync($"/v1/daily/2026-12-24/{two.Id}x/replay")).StatusCode);
        // The all-time table knows nothing of it.
        Assert.Empty((await one.LeaderboardAsync()).Rows);

        // A player takes their own row away (a wipe of their progress), with its replay; no one else's.
        Assert.Equal(HttpStatusCode.Forbidden, (await two.Http.DeleteAsync($"/v1/daily/2026-12-24/{one.Id}")).StatusCode);
        // The owner's removal works where the other player's was forbidden, and the replay must be
        // gone as well, as the last check shows.
        Assert.Equal(HttpStatusCode.NoContent, (await one.Http.DeleteAsync($"/v1/daily/2026-12-24/{one.Id}")).StatusCode);
        Assert.Equal(new[] { two.Id }, (await Board(two, Eve)).Rows.Select(r => r.Key));
        Assert.Equal(HttpStatusCode.NotFound, (await two.Http.GetAsync($"/v1/daily/2026-12-24/{one.Id}/replay")).StatusCode);
    }

    [Fact]
    public async Task ADailyRunThatProvedOnePlayersBestProvesNoOneElsesOnEitherBoard()
    {
        var one = await Player.SignInAsync(server.CreateClient());
        var two = await Player.SignInAsync(server.CreateClient());
        var run = MadeUpRun.For(one, Eve, 6);
        (await Put(one, Eve, 6, run)).AssertKept();
        // The same play sealed again as the other player's: the day's enemies are everyone's, so only its play tells.
        var copy = ReplayEdit.Sealed(Replay.Decode(run), player: two.Id);
        // The copy names the second player and is sealed for them, so the owner check cannot stop
        // it; it is refused because its play is already tied to the first player.
        Assert.Contains("already proved a best for another player", Refusal(await Put(two, Eve, 6, copy)));
        // The same copy goes to the all-time table, which must know of the play proved on the
        // day's board.
        var allTime = await Outcome.Of(two.Http, await two.PutRawAsync(two.Id, new JsonObject { ["name"] = "Two", ["score"] = 6, ["replay"] = Convert.ToBase64String(copy) }.ToJsonString()));
        Assert.Contains("already proved a best for another player", allTime.Refusal(HttpStatusCode.UnprocessableEntity));
        // Its owner may send it to the all-time table too.
        (await Outcome.Of(one.Http, await one.PutRawAsync(one.Id, new JsonObject { ["name"] = "One", ["score"] = 6, ["replay"] = Convert.ToBase64String(run) }.ToJsonString()))).AssertKept();

        // A week on, the day's board and its prints are gone, and with them what a daily run of that day can prove.
        clock.Now = new DateTimeOffset(2026, 12, 31, 12, 0, 0, TimeSpan.Zero);
        // With the day's prints expired, nothing could tell the copy from the first player's run,
        // so the all-time table refuses the run for its age instead.
        var late = await two.PutRawAsync(two.Id, new JsonObject { ["name"] = "Two", ["score"] = 6, ["replay"] = Convert.ToBase64String(copy) }.ToJsonString());
        Assert.Contains("older than its board", await late.Content.ReadAsStringAsync());
        Assert.Null((await two.LeaderboardAsync()).Own);
    }

    [Fact]
    public async Task BoardsAreKeptForAWeekAndNamedByDay()
    {
        var player = await Player.SignInAsync(server.CreateClient());
        (await Put(player, Eve, 3, MadeUpRun.For(player, Eve, 3))).AssertKept();
        // The 30th is the last of the seven days from the 24th on which the board can be read; one
        // second into the 31st it is gone.
        clock.Now = new DateTimeOffset(2026, 12, 30, 23, 0, 0, TimeSpan.Zero);
        Assert.Equal(3L, (await Board(player, Eve)).Own!.Score);
        clock.Now = new DateTimeOffset(2026, 12, 31, 0, 0, 1, TimeSpan.Zero);
        Assert.Equal(HttpStatusCode.NotFound, (await player.Http.GetAsync("/v1/daily/2026-12-24")).StatusCode);
        // The first four are not valid dates in the form year-month-day with two-digit parts. The
        // last is well formed but lies a day ahead of the clock.
        foreach (var bad in new[] { "2026-1-24", "24-12-2026", "2026-12-32", "today", "2027-01-01" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await player.Http.GetAsync("/v1/daily/" + bad)).StatusCode);
        }
    }

    [Fact]
    public async Task TheAdminRemovesAnyDayRowAndABlockTakesTheIdOffEveryBoard()
    {
        var admin = server.CreateClient();
        admin.DefaultRequestHeaders.Add("X-Admin-Key", ServerFactory.AdminKey);
        var rude = await Player.SignInAsync(server.CreateClient());
        var cheat = await Player.SignInAsync(server.CreateClient());
        var honest = await Player.SignInAsync(server.CreateClient());
        // Each its own run: one play proves one player's best.
        var score = 4;
        // The scores come out as 4 for rude, 5 for cheat and 6 for honest.
        foreach (var player in new[] { rude, cheat, honest })
        {
            (await Put(player, Eve, score, MadeUpRun.For(player, Eve, score))).AssertKept();
            score++;
        }
        // Puts the cheat on the all-time table too, so that the block has a row to remove there.
        Assert.Equal(HttpStatusCode.OK, (await cheat.PutAsync("Cheat", 99)).StatusCode);
        // The cheat's row of the day before is on a board still kept.
        clock.Now = new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);
        (await Put(cheat, Eve.AddDays(1), 9, MadeUpRun.For(cheat, Eve.AddDays(1), 9))).AssertKept();

        // The same request without the admin key is turned away first, and the row is still there
        // for the admin to remove.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.CreateClient().DeleteAsync($"/v1/admin/daily/2026-12-24/{rude.Id}")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await admin.DeleteAsync($"/v1/admin/daily/2026-12-24/{rude.Id}")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await admin.PutAsync($"/v1/admin/blocked/{cheat.Id}", null)).StatusCode);

        // One row went by its own removal and one by the block, so only the honest player's is
        // left.
        Assert.Equal(new[] { honest.Id }, (await Board(honest, Eve)).Rows.Select(r => r.Key));
        // The block was a single request naming no day, yet it clears the cheat's row from the
        // 25th as well.
        Assert.Empty((await Board(honest, Eve.AddDays(1))).Rows);
        Assert.Equal(HttpStatusCode.NotFound, (await honest.Http.GetAsync($"/v1/daily/2026-12-24/{cheat.Id}/replay")).StatusCode);
        // The honest player never sent an all-time score, so the table is empty once the cheat's
        // 99 is gone.
        Assert.Empty((await honest.LeaderboardAsync()).Rows);
    }

    [Fact]
    public async Task PlayersWithEqualScoresShareTheirRankOnTheirOwnRowsAsOnTheBoard()
    {
        var best = await Player.SignInAsync(server.CreateClient());
        (await Put(best, Eve, 9, MadeUpRun.For(best, Eve, 9))).AssertKept();
        var tied = new List<Player>();
        for (var i = 0; i < 3; i++)
        {
            var player = await Player.SignInAsync(server.CreateClient());
            // Three runs that end alike in score but are each their own play.
            (await Put(player, Eve, 5, MadeUpRun.For(player, Eve, 5, positions: 100 + (ulong)i))).AssertKept();
            tied.Add(player);
        }

        var board = await Board(best, Eve);
        // A rank is one more than the number of higher scores: the 9 is first, and each of the
        // three 5s has one score above it.
        Assert.Equal(new long[] { 1, 2, 2, 2 }, board.Rows.Select(r => r.Rank));
        foreach (var player in tied)
        {
            // The own rank is checked separately from the ranks in the board's rows, and both must
            // treat a tie alike.
            Assert.Equal(2L, (await Board(player, Eve)).Own!.Rank);
        }
    }

    [Fact]
    public async Task OwnRanksFromTheDaysIndexFollowWritesAndRemovals()
    {
        var players = new List<Player>();
        // The players score 10 to 14 in order, so the last one leads; a different positions value
        // makes each run its own play.
        for (var i = 0; i < 5; i++)
        {
            var player = await Player.SignInAsync(server.CreateClient());
            (await Put(player, Eve, 10 + i, MadeUpRun.For(player, Eve, 10 + i, positions: 7 + (ulong)i))).AssertKept();
            players.Add(player);
        }
        // The first own row asked starts the day's index; from then on ranks come from it.
        await Board(players[0], Eve);
        var ranks = server.Services.GetRequiredService<Tavrin.Server.Store.DayRanks>();
        // Ready gives null until the day's index can be used. Waiting here makes sure that the
        // writes below reach an index already in use, not one still to be filled.
        Assert.True(await Settle.UntilAsync(() => Task.FromResult(ranks.Ready(DailyRun.Key(Eve)) is not null), true));

        // The lowest climbs to a tie with the best, and the best but one leaves.
        (await Put(players[0], Eve, 14, MadeUpRun.For(players[0], Eve, 14, positions: 99))).AssertKept();
        // Player 3 held 13, so the scores left are 14 for players 0 and 4, 12 for player 2 and 11
        // for player 1.
        Assert.Equal(HttpStatusCode.NoContent, (await players[3].Http.DeleteAsync($"/v1/daily/{DailyRun.Key(Eve)}/{players[3].Id}")).StatusCode);

        // In player order: the two 14s share first place, the 12 has two scores above it and is
        // third, the 11 is fourth, and the removed player has no rank.
        var expected = new long?[] { 1, 4, 3, null, 1 };
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i];
            // Asked until it matches, since the index may take up a change a little after the
            // write is answered; Own is null for the player who left.
            Assert.Equal(expected[i], await Settle.UntilAsync(async () => (await Board(player, Eve)).Own?.Rank, expected[i]));
        }
    }

    [Fact]
    public async Task ABestAndItsReplayAreKeptTogetherHoweverAPlayersWritesInterleave()
    {
        // Calls the store directly, so that the writes race each other there without requests or
        // replay checks spacing them out.
        var boards = server.Services.GetRequiredService<Tavrin.Server.Store.IDailyStore>();
        var keepFor = TimeSpan.FromDays(1);
        for (var round = 0; round < 10; round++)
        {
            // A new id each round, so every race starts with no row and no replay.
            var userId = "u-race" + round;
            // Sixteen writes of one player at once, each replay naming its own score.
            await Task.WhenAll(Enumerable.Range(1, 16).Select(score =>
                Task.Run(() => boards.KeepBestAsync("2026-12-24", userId, "Racer", score, BitConverter.GetBytes(score), keepFor))));

            var own = await boards.OwnAsync("2026-12-24", userId);
            Assert.Equal(16L, own!.Score);
            // Whatever order the sixteen writes landed in, the highest score must stand with its
            // own bytes. Any other replay would mean that a score and a replay from two different
            // writes were kept side by side.
            Assert.Equal(BitConverter.GetBytes(16), await boards.ReplayAsync("2026-12-24", userId));
        }
    }
}
