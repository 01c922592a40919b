/*
 * Checks the in-memory rank index against counts taken from the store's sorted set. The first test
 * seeds the table directly, loads the first instance's index, then keeps writers running through
 * both instances while the second starts and both indexes load again. Only when the writers have
 * stopped does it count the rows above a set of probe scores in the store and compare each index,
 * and then the ranks players are given. The second test loads an index over a large tie and checks
 * the counts around it.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;
using Tavrin.Server.Store;

namespace Tavrin.Server.Tests;

/// <summary>
/// Two instances on one table of 150,000 rows, players writing and removing through both while one instance starts
/// and both fill their rank indexes again: every rank either gives afterwards is the store's own count.
/// </summary>
[Collection(StoreCollection.Name)]
public sealed class ConcurrentRankTests
{
    /// <summary>
    /// A multiple of the 10,000 rows added per batch, so the seeding loop ends exactly on it.
    /// </summary>
    private const int Rows = 150_000;
    private const int Writers = 24;

    private readonly StoreFixture store;

    public ConcurrentRankTests(StoreFixture store) => this.store = store;

    [Fact]
    public async Task RanksAreExactOnBothInstancesWhenAnIndexFillsDuringWrites()
    {
        var prefix = ServerFactory.NewPrefix();
        using var first = new ServerFactory(store, prefix);
        // Creating a client starts the server, which must be up before its store connection is
        // used to seed the table.
        first.CreateClient().Dispose();
        var connection = first.Services.GetRequiredService<StoreConnection>();
        var db = connection.Database;
        // A fixed seed gives the same table on every run, with scores from 0 to 999,999.
        var random = new Random(11);
        for (var start = 0; start < Rows; start += 10_000)
        {
            var rows = Enumerable.Range(start, 10_000).Select(i => new SortedSetEntry("u-seed" + i.ToString(CultureInfo.InvariantCulture), random.Next(1_000_000))).ToArray();
            await db.SortedSetAddAsync(connection.Keys.Ranking, rows);
        }
        var firstIndex = first.Services.GetRequiredService<RankIndex>();
        // The rows went straight into the sorted set and not through the server, so the index is
        // loaded from the store here.
        await firstIndex.LoadAsync(CancellationToken.None);
        var players = await Task.WhenAll(Enumerable.Range(0, Writers).Select(_ => Player.SignInAsync(first.CreateClient())));

        using var second = new ServerFactory(store, prefix);
        using var writing = new CancellationTokenSource();
        var secondUp = new TaskCompletionSource();
        var writers = players.Select((player, p) => Task.Run(async () =>
        {
            // Each writer has its own generator, seeded by its number, because a Random must not
            // be shared between threads.
            var own = new Random(p);
            var score = 0;
            HttpClient? viaSecond = null;
            // A writer goes on until it is cancelled, but makes at least 20 writes even if the
            // fills finish sooner.
            for (var write = 0; !writing.IsCancellationRequested || write < 20; write++)
            {
                if (viaSecond is null && secondUp.Task.IsCompleted)
                {
                    viaSecond = second.CreateClient();
                    // The player's token is reused on the second instance, so both write the same
                    // row.
                    viaSecond.DefaultRequestHeaders.Authorization = player.Http.DefaultRequestHeaders.Authorization;
                }
                var http = write % 2 == 1 && viaSecond is not null ? viaSecond : player.Http;
                if (own.Next(8) == 0)
                {
                    // Gone, then back from the bottom: the row crosses every band on its way up again.
                    await http.DeleteAsync($"/v1/scores/{player.Id}");
                    score = 0;
                }
                // The score only grows between removals, so each write beats the one before it and
                // moves the row up.
                score += own.Next(1, 120_000);
                await http.PutAsync($"/v1/scores/{player.Id}", new StringContent($"{{\"name\":\"Racer\",\"score\":{score}}}", System.Text.Encoding.UTF8, "application/json"));
            }
        })).ToArray();
        // The second instance starts (and fills its index) while the writes go on, then both fill theirs again.
        second.CreateClient().Dispose();
        // Set only once the second instance is up, so no writer makes a client on it before then.
        secondUp.SetResult();
        var secondIndex = second.Services.GetRequiredService<RankIndex>();
        for (var fill = 0; fill < 3; fill++)
        {
            await Task.WhenAll(firstIndex.LoadAsync(CancellationToken.None), secondIndex.LoadAsync(CancellationToken.None));
        }
        writing.Cancel();
        // The store must be still before it is counted: a write landing between the counts would
        // make them disagree with one another.
        await Task.WhenAll(writers);

        var scores = await Task.WhenAll(players.Select(p => db.SortedSetScoreAsync(connection.Keys.Ranking, p.Id)));
        // Beside the players' own scores, -1 has every row above it and 999,999 is the highest
        // score a seeded row can have.
        var probes = scores.Where(s => s is not null).Select(s => s!.Value).Concat(new[] { -1.0, 0, 250_000, 999_999 }).ToArray();
        // Excluding the start counts the rows strictly above the probe, so rows tied with it are
        // left out.
        var truth = await Task.WhenAll(probes.Select(p => db.SortedSetLengthAsync(connection.Keys.Ranking, p, double.PositiveInfinity, Exclude.Start)));
        var total = await db.SortedSetLengthAsync(connection.Keys.Ranking);
        foreach (var (index, name) in new[] { (firstIndex, "first"), (secondIndex, "second") })
        {
            // All counts and the total are joined into one string, so they have to match the store
            // together and not one at a time.
            var counts = await Settle.UntilAsync(() => Task.FromResult(string.Join(",", probes.Select(index.CountAbove).Append(index.Count))),
                string.Join(",", truth.Append(total)));
            Assert.True(counts == string.Join(",", truth.Append(total)), $"The {name} instance's index is off: {counts} against the store's {string.Join(",", truth.Append(total))}");
        }
        // What the players are told, through either instance.
        for (var p = 0; p < players.Length; p++)
        {
            if (scores[p] is null)
            {
                continue;
            }
            // A rank is one more than the number of rows strictly above, so players with equal
            // scores find the same probe and the same rank.
            Assert.Equal(truth[Array.IndexOf(probes, scores[p]!.Value)] + 1, (await players[p].LeaderboardAsync()).Own!.Rank);
        }
    }

    [Fact]
    public async Task AFillCountsAScoreSharedByMoreRowsThanABandHolds()
    {
        using var server = new ServerFactory(store);
        server.CreateClient().Dispose();
        var connection = server.Services.GetRequiredService<StoreConnection>();
        var db = connection.Database;
        // 70,000 rows on one score, between a few above and a few below it.
        for (var start = 0; start < 70_000; start += 10_000)
        {
            await db.SortedSetAddAsync(connection.Keys.Ranking, Enumerable.Range(start, 10_000).Select(i => new SortedSetEntry("u-tied" + i.ToString(CultureInfo.InvariantCulture), 500)).ToArray());
        }
        // The first ten rows score 900 to 909, above the tie; the other twenty score 10 to 29,
        // below it.
        await db.SortedSetAddAsync(connection.Keys.Ranking, Enumerable.Range(0, 30).Select(i => new SortedSetEntry("u-other" + i.ToString(CultureInfo.InvariantCulture), i < 10 ? 900 + i : i)).ToArray());
        var index = server.Services.GetRequiredService<RankIndex>();

        await index.LoadAsync(CancellationToken.None);

        Assert.Equal(70_030, index.Count);
        // Above 500 are the 10 high rows; above 10 are those, the 70,000 tied and the 19 scoring
        // 11 to 29; above 0 is every row; above 499 are the 10 and the tie.
        Assert.Equal(new long[] { 10, 70_029, 70_030, 70_010 }, new[] { 500.0, 10, 0, 499 }.Select(index.CountAbove));
    }
}
