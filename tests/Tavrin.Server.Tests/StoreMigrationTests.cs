/*
 * Writes rows straight into the store in the older key layout, then starts a server on the same
 * prefix and reads everything back through its HTTP routes. At the end it looks into the store
 * itself, to see that the replays moved from the one hash to separate keys and that the day board
 * still expires. The rows must be complete before the server starts, since it is the start on
 * existing data that is under test.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;
using Tavrin.Game;
using Tavrin.Server.Model;
using Tavrin.Server.Store;
using Tavrin.Engine.Timing;

namespace Tavrin.Server.Tests;

/// <summary>A store written by an older server: its table, day board and replays read on as before once a server starts on it.</summary>
[Collection(StoreCollection.Name)]
public sealed class StoreMigrationTests
{
    /// <summary>
    /// The server's clock is set to this same date below, so the seeded day board is the current
    /// one for the server.
    /// </summary>
    private static readonly DateOnly Day = new(2026, 12, 24);
    private readonly StoreFixture store;

    public StoreMigrationTests(StoreFixture store) => this.store = store;

    [Fact]
    public async Task AStoreOfTheOlderLayoutReadsOnAndItsReplaysBecomeKeysOfTheirOwn()
    {
        // The prefix is made here and handed to the server later, so that both the raw writes and
        // the server work on the same keys.
        var prefix = ServerFactory.NewPrefix();
        var day = DailyRun.Key(Day);
        using (var redis = await ConnectionMultiplexer.ConnectAsync(store.ConnectionString))
        {
            // The older layout, as a deployed store holds it: every key under the plain prefix, all replays in one hash.
            var db = redis.GetDatabase();
            await db.SortedSetAddAsync(prefix + "scores:rank", new[] { new SortedSetEntry("u-ace", 90), new SortedSetEntry("u-two", 40), new SortedSetEntry("u-gone", 10) });
            await db.HashSetAsync(prefix + "scores:names", new[] { new HashEntry("u-ace", "Ace"), new HashEntry("u-two", "Two") });
            await db.HashSetAsync(prefix + "scores:replays", new[] { new HashEntry("u-ace", "ace's run"u8.ToArray()), new HashEntry("u-two", "two's run"u8.ToArray()) });
            // Taking u-ace and u-two as the whole table leaves u-gone with a replay but no rank or
            // name: an orphan that the server must not serve or carry over.
            await db.SortedSetRemoveAsync(prefix + "scores:rank", "u-gone");
            await db.HashSetAsync(prefix + "scores:replays", "u-gone", "a replay whose row was removed"u8.ToArray());
            await db.SortedSetAddAsync(prefix + "daily:" + day + ":rank", "u-ace", 7);
            await db.HashSetAsync(prefix + "daily:" + day + ":names", "u-ace", "Ace");
            await db.StringSetAsync(prefix + "daily:" + day + ":replay:u-ace", "ace's day"u8.ToArray());
            // Only the ranking gets an expiry here; the last assertion reads it back to see that
            // it survived.
            await db.KeyExpireAsync(prefix + "daily:" + day + ":rank", TimeSpan.FromDays(3));
        }

        // The settable clock steers the server's idea of today, while key expiry runs on the
        // store's own time.
        using var server = new ServerFactory(store, prefix, clock: new SettableClock(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero)));
        var http = server.CreateClient();

        var top = (await http.GetFromJsonAsync<LeaderboardResult>("/leaderboard", JsonSerializerOptions.Web))!;
        // Ranks count from 1 by falling score: 90 is first and 40 second, and the removed 10
        // leaves no third row.
        Assert.Equal(new[] { ("Ace", 90L, 1L), ("Two", 40L, 2L) }, top.Rows.Select(r => (r.Name, r.Score, r.Rank)));
        Assert.Equal("ace's run"u8.ToArray(), await http.GetByteArrayAsync("/players/u-ace/replay"));
        Assert.Equal("two's run"u8.ToArray(), await http.GetByteArrayAsync("/players/u-two/replay"));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/players/u-gone/replay")).StatusCode);
        var player = await Player.SignInAsync(server.CreateClient());
        var board = (await player.Http.GetFromJsonAsync<LeaderboardResult>($"/v1/daily/{day}", JsonSerializerOptions.Web))!;
        Assert.Equal(new[] { ("Ace", 7L) }, board.Rows.Select(r => (r.Name, r.Score)));
        Assert.Equal("ace's day"u8.ToArray(), await player.Http.GetByteArrayAsync($"/v1/daily/{day}/u-ace/replay"));

        // No hash holds the replays any more; the day board kept its expiry.
        var keys = server.Services.GetRequiredService<StoreConnection>().Keys;
        var kept = server.Services.GetRequiredService<StoreConnection>().Database;
        // The old hash is named by hand because it belongs to the former layout, while the new
        // keys come from the server's own key builder.
        Assert.False(await kept.KeyExistsAsync(prefix + "scores:replays"));
        Assert.Equal("ace's run"u8.ToArray(), (byte[]?)await kept.StringGetAsync(keys.Replay("u-ace")));
        Assert.False(await kept.KeyExistsAsync(keys.Replay("u-gone")));
        // A key without an expiry gives null, so Value throws and the test fails. The range allows
        // for time spent since three days were set, yet catches an expiry that was set anew to
        // something longer.
        Assert.InRange((await kept.KeyTimeToLiveAsync(keys.DailyRanking(day)))!.Value, TimeSpan.FromDays(2), TimeSpan.FromDays(3));
    }
}
