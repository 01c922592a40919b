/*
 * Runs in-process servers against a shared store and checks what a client with an open leaderboard
 * stream receives after other players write scores. The usual path is to sign players in, open an
 * EventStream, read the first table, write through another client, then wait for a table that
 * meets a condition. That first read matters: it separates what was there on opening from what
 * came as a change. Exact ranks and totals hold only while each server's keys are written by no
 * other test, so servers share a prefix only where a test passes one.
 */
namespace Tavrin.Server.Tests;

/// <summary>Open leaderboards hear about changes, whichever server instance took the write.</summary>
[Collection(StoreCollection.Name)]
public sealed class LiveStreamTests
{
    private readonly StoreFixture store;

    public LiveStreamTests(StoreFixture store) => this.store = store;

    [Fact]
    public async Task AListenerHearsTheCurrentTableThenEachChange()
    {
        using var server = new ServerFactory(store);
        var listener = await Player.SignInAsync(server.CreateClient());
        var writer = await Player.SignInAsync(server.CreateClient());
        await listener.PutAsync("Listener", 5);
        await using var stream = await EventStream.OpenAsync(listener.Http, "/v1/scores/stream");

        // Read before the writer sends anything, so the listener's 5 is alone and ranks 1. The 9
        // that follows goes above it and makes the same row rank 2.
        var first = await stream.NextAsync();
        await writer.PutAsync("Writer", 9);
        var second = await stream.NextAsync(r => r.Rows.Any(row => row.Key == writer.Id));

        Assert.Equal(1, first.Own!.Rank);
        Assert.Equal(2, second.Own!.Rank);
        Assert.Equal(new[] { "Writer", "Listener" }, second.Rows.Select(r => r.Name));
    }

    [Fact]
    public async Task AWriteThroughOneInstanceReachesAListenerOnAnother()
    {
        // Both servers get the same key prefix and so work on the same table. With separate
        // prefixes the write of 77 would never concern the listener's server.
        var prefix = ServerFactory.NewPrefix();
        using var first = new ServerFactory(store, prefix);
        using var second = new ServerFactory(store, prefix);
        var listener = await Player.SignInAsync(second.CreateClient());
        await using var stream = await EventStream.OpenAsync(listener.Http, "/v1/scores/stream");
        // Signing in creates no row, so the table starts empty. This proves that the row seen
        // later came through the open stream.
        Assert.Empty((await stream.NextAsync()).Rows);

        // The account is made on one instance and used on the other: both read one store.
        var writer = await Player.SignInAsync(first.CreateClient());
        await writer.PutAsync("Elsewhere", 77);
        var seen = await stream.NextAsync(r => r.Rows.Count > 0);

        Assert.Equal(("Elsewhere", 77L), (seen.Rows[0].Name, seen.Rows[0].Score));
    }

    [Fact]
    public async Task TheOwnRankFollowsOthersPassingIt()
    {
        // With one row in the top, the listener drops out of the rows as soon as it is passed, so
        // its rank can only be followed through Own.
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Leaderboard:TopCount"] = "1" });
        var listener = await Player.SignInAsync(server.CreateClient());
        await listener.PutAsync("Me", 10);
        await using var stream = await EventStream.OpenAsync(listener.Http, "/v1/scores/stream");
        await stream.NextAsync(r => r.Own?.Rank == 1);

        // Each rival is a new account, so three rows are added, with 20, 21 and 22, all above the
        // listener's 10. Its rank ends at 1 + 3 = 4; the wait names only that end, since ranks 2
        // and 3 need not arrive as separate events.
        for (var i = 0; i < 3; i++)
        {
            var rival = await Player.SignInAsync(server.CreateClient());
            await rival.PutAsync("Rival", 20 + i);
        }
        var passed = await stream.NextAsync(r => r.Own?.Rank == 4);

        // Only the best rival, with 22, fits in the top, while Total still counts all four rows of
        // the board.
        Assert.Equal(22, Assert.Single(passed.Rows).Score);
        Assert.Equal(4, passed.Total);
    }

    [Fact]
    public async Task WhileTheTopStaysOnlyTheOwnRowIsSent()
    {
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Leaderboard:TopCount"] = "1" });
        await (await Player.SignInAsync(server.CreateClient())).PutAsync("Leader", 100);
        var listener = await Player.SignInAsync(server.CreateClient());
        await listener.PutAsync("Me", 10);
        await using var stream = await EventStream.OpenAsync(listener.Http, "/v1/scores/stream");
        await stream.NextAsync(r => r.Own?.Rank == 2);
        // The opening event carries the whole table and has its own type, which sets it apart from
        // the edit expected below.
        Assert.Equal("leaderboard", stream.LastType);

        // A score of 20 falls between the leader's 100 and the listener's 10: the top row stays as
        // it was and only the listener's rank moves, from 2 to 3.
        await (await Player.SignInAsync(server.CreateClient())).PutAsync("Rival", 20);
        var passed = await stream.NextAsync(r => r.Own?.Rank == 3);

        Assert.Equal("edit", stream.LastType);
        // The raw event must not name the leader, yet the table read from the stream still holds
        // that row, because an edit is applied to the table already received.
        Assert.DoesNotContain("Leader", stream.LastData);
        Assert.Equal("Leader", Assert.Single(passed.Rows).Name);
        Assert.Equal(3, passed.Total);
    }

    [Fact]
    public async Task AnEditOfTheTopCarriesOnlyTheRowsThatMoved()
    {
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Leaderboard:TopCount"] = "6" });
        var players = new List<Player>();
        // Scores run 100, 90, 80 down to 40. Six rows fit in the top, so the seventh pilot is on
        // the board but outside what the watcher sees.
        for (var i = 0; i < 7; i++)
        {
            var player = await Player.SignInAsync(server.CreateClient());
            await player.PutAsync("Pilot" + i, 100 - i * 10);
            players.Add(player);
        }
        // The watcher never sends a score, so it has no rank of its own whose change could cause
        // an event.
        var watcher = await Player.SignInAsync(server.CreateClient());
        await using var stream = await EventStream.OpenAsync(watcher.Http, "/v1/scores/stream");
        await stream.NextAsync(r => r.Rows.Count == 6);

        // The fifth climbs to a tie for second: the rows it passed move down a place, but only it is sent.
        await players[4].PutAsync("Pilot4", 90);
        var moved = await stream.NextAsync(r => r.Rows.Any(row => row.Key == players[4].Id && row.Rank == 2));

        Assert.Equal("edit", stream.LastType);
        using var edit = System.Text.Json.JsonDocument.Parse(stream.LastData!);
        // A moved row is both dropped by its key and put again with its new values. The rows it
        // passed get new ranks without being sent, so the receiving side has to work those out.
        Assert.Equal(new[] { players[4].Id }, edit.RootElement.GetProperty("drop").EnumerateArray().Select(k => k.GetString()));
        Assert.Equal(new[] { players[4].Id }, edit.RootElement.GetProperty("put").EnumerateArray().Select(r => r.GetProperty("key").GetString()));
        // What the edits built is what a query answers now, ranks and order included.
        var asked = await watcher.LeaderboardAsync();
        Assert.Equal(asked.Rows, moved.Rows);
        // The scores are now 100, 90, 90, 80, 70 and 50: the tie shares rank 2 and the next row
        // takes 4, not 3.
        Assert.Equal(new long[] { 1, 2, 2, 4, 5, 6 }, moved.Rows.Select(r => r.Rank));

        // A new row below the top that passes no one the watcher sees sends it nothing; the next change does.
        await (await Player.SignInAsync(server.CreateClient())).PutAsync("Low", 1);
        // Time for the server to take the first change by itself, so that its event, were one sent, would come first.
        await Task.Delay(300);
        await (await Player.SignInAsync(server.CreateClient())).PutAsync("High", 1000);
        // No condition is given on purpose: an event sent for the low score would be read here,
        // and its first row would not be "High".
        var next = await stream.NextAsync();
        Assert.Equal("High", next.Rows[0].Name);
        Assert.Equal((await watcher.LeaderboardAsync()).Rows, next.Rows);
        // Seven pilots, "Low" and "High" make 9, so the total catches up with the low score that
        // was not announced by itself.
        Assert.Equal(9, next.Total);
    }

    [Fact]
    public async Task TheLiveOwnRankAgreesWithTheTableThroughBurstsOfChanges()
    {
        // Bursts land in one gathering window, so the listener's own move and others' moves are counted together.
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?>
        {
            ["Leaderboard:TopCount"] = "1",
            ["Leaderboard:CoalesceMilliseconds"] = "150",
        });
        var players = new List<Player>();
        // The test's own record of each player's best, from which the expected rank is worked out
        // independently of the server.
        var best = new Dictionary<Player, long>();
        // The fixed seed gives the same scores and bursts on each run, so a failure can be
        // repeated.
        var random = new Random(5);
        for (var i = 0; i < 8; i++)
        {
            var player = await Player.SignInAsync(server.CreateClient());
            // The first player starts at 1005 or more and is left out of the bursts. The others
            // start below 60 and gain far too little in six rounds to reach it, so the single top
            // row stays put and the listener's rank must come from its own row.
            best[player] = (i == 0 ? 1000 : 0) + random.Next(5, 60);
            await player.PutAsync("P" + i, best[player]);
            players.Add(player);
        }
        var me = players[^1];
        await using var stream = await EventStream.OpenAsync(me.Http, "/v1/scores/stream");
        await stream.NextAsync();

        for (var round = 0; round < 6; round++)
        {
            var burst = new List<Task>();
            // Raised before the rivals draw their scores, so a deliberate tie is with the
            // listener's new best and not its old one.
            best[me] += random.Next(1, 25);
            burst.Add(me.PutAsync("Me", best[me]));
            // Leaves out the leader (first) and the listener (last); each of the six between them
            // joins a burst with an even chance.
            foreach (var player in players.Skip(1).SkipLast(1).Where(_ => random.Next(2) == 0))
            {
                // Now and then a tie with the listener on purpose.
                best[player] = Math.Max(best[player], random.Next(3) == 0 ? best[me] : best[player] + random.Next(1, 40));
                burst.Add(player.PutAsync("P", best[player]));
            }
            await Task.WhenAll(burst);
            // Equal scores share a rank: one more than the rows strictly above.
            var rank = 1 + best.Count(pair => pair.Key != me && pair.Value > best[me]);
            // The score is part of the condition because the rank alone could match a table from
            // before the listener's own write was counted.
            var live = await stream.UntilAsync(r => r.Own?.Score == best[me] && r.Own.Rank == rank);
            Assert.Equal(rank, live.Own!.Rank);
            Assert.Equal(rank, (await me.LeaderboardAsync()).Own!.Rank);
        }
    }

    [Fact]
    public async Task AStoppingServerLetsItsListenersGoAtOnce()
    {
        // Not held by a using, because disposing the server is the step under test.
        var server = new ServerFactory(store);
        var listener = await Player.SignInAsync(server.CreateClient());
        await using var stream = await EventStream.OpenAsync(listener.Http, "/v1/scores/stream");
        await stream.NextAsync();

        // Dispose blocks its caller, so it runs on another thread while the test goes on reading
        // the stream.
        var stopping = Task.Run(server.Dispose);

        // The stream ends (rather than running on until the shutdown gives up on it, which the wait would outlast).
        var ended = await Record.ExceptionAsync(() => stream.NextAsync());
        // The end may surface as any of these three kinds. A null, meaning that another table
        // arrived, fails, and so does a cancelled wait.
        Assert.True(ended is InvalidOperationException or IOException or HttpRequestException, $"The stream did not end: {ended}");
        // WhenAny returns the task that finishes first, so this holds only if the shutdown is over
        // before the patience runs out.
        Assert.True(await Task.WhenAny(stopping, Task.Delay(EventStream.Patience)) == stopping, "The server did not stop.");
    }

    [Fact]
    public async Task ThePublicStreamNeedsNoAccount()
    {
        using var server = new ServerFactory(store);
        // Opened with a client that never signed in; the account made below belongs only to the
        // writer.
        await using var stream = await EventStream.OpenAsync(server.CreateClient(), "/leaderboard/stream");
        await stream.NextAsync();
        var writer = await Player.SignInAsync(server.CreateClient());

        await writer.PutAsync("Public", 3);
        var seen = await stream.NextAsync(r => r.Rows.Count == 1);

        // Without an account there is no player whose row could be marked as the reader's own.
        Assert.Null(seen.Own);
        Assert.Equal("Public", seen.Rows[0].Name);
    }
}
