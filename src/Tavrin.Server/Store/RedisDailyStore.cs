using StackExchange.Redis;
using Tavrin.Server.Model;
using Tavrin.Server.Scores;

namespace Tavrin.Server.Store;

/// <summary>
/// The day boards in Redis: per day a sorted set of bests, a hash of names, a change count and one string per player
/// holding the replay of that best, all in the day's hash slot and expiring together a week after their day. A best
/// and its replay are written in one transaction, which raises the count; a <see cref="DayChange"/> follows on the day
/// boards' channel. Replays that stores older than the hash tags kept under their old names are read until they expire.
/// </summary>
public sealed class RedisDailyStore : IDailyStore
{
    private readonly StoreConnection store;
    private readonly DayRanks ranks;

    public RedisDailyStore(StoreConnection store, DayRanks ranks)
    {
        this.store = store;
        this.ranks = ranks;
    }

    private StoreKeys Keys => store.Keys;

    public async Task<ScoreRow> KeepBestAsync(string day, string userId, string name, long score, byte[] replay, TimeSpan keepFor)
    {
        var db = store.Database;
        var ranking = Keys.DailyRanking(day);
        var names = Keys.DailyNames(day);
        var sequence = Keys.DailySequence(day);
        while (true)
        {
            var kept = await db.SortedSetScoreAsync(ranking, userId);
            var raised = kept is null || score > kept.Value;
            // One transaction, taken only if the kept best is still the one read: the score and the replay of the
            // run that set it are written together, and no other write of the player's comes between.
            var write = db.CreateTransaction();
            write.AddCondition(kept is { } before ? Condition.SortedSetEqual(ranking, userId, before) : Condition.SortedSetNotContains(ranking, userId));
            _ = write.HashSetAsync(names, userId, name);
            _ = write.KeyExpireAsync(names, keepFor);
            if (raised)
            {
                _ = write.StringSetAsync(Keys.DailyReplay(day, userId), replay, keepFor);
                _ = write.SortedSetAddAsync(ranking, userId, score);
            }
            _ = write.KeyExpireAsync(ranking, keepFor);
            var counted = write.StringIncrementAsync(sequence);
            _ = write.KeyExpireAsync(sequence, keepFor);
            if (await write.ExecuteAsync())
            {
                await Notify(day, new ScoreChange(userId, kept, raised ? score : kept, await counted));
                return new ScoreRow(name, raised ? score : (long)kept!.Value);
            }
        }
    }

    public async Task<bool> RemoveAsync(string day, string userId)
    {
        var db = store.Database;
        var ranking = Keys.DailyRanking(day);
        var write = db.CreateTransaction();
        var before = write.SortedSetScoreAsync(ranking, userId);
        var remove = write.SortedSetRemoveAsync(ranking, userId);
        var forget = write.HashDeleteAsync(Keys.DailyNames(day), userId);
        _ = write.KeyDeleteAsync(Keys.DailyReplay(day, userId));
        var counted = write.StringIncrementAsync(Keys.DailySequence(day));
        await write.ExecuteAsync();
        await db.KeyDeleteAsync(Keys.LegacyDailyReplay(day, userId));
        if (await remove || await forget)
        {
            await Notify(day, new ScoreChange(userId, await before, null, await counted));
            return true;
        }
        return false;
    }

    public Task<(IReadOnlyList<RankedRow> Rows, long Total)> TopAsync(string day, int top) =>
        RankedTable.TopAsync(store.Database, Keys.DailyRanking(day), Keys.DailyNames(day), top);

    /// <summary>The player's row of the day, ranked by the day's index once it is filled (a count in the store can cost time in proportion to the board).</summary>
    public async Task<RankedRow?> OwnAsync(string day, string userId)
    {
        if (ranks.Ready(day) is not { } index)
        {
            return (await RankedTable.OwnManyAsync(store.Database, Keys.DailyRanking(day), Keys.DailyNames(day), new[] { userId }))[0];
        }
        var (score, name) = (await RankedTable.RowsManyAsync(store.Database, Keys.DailyRanking(day), Keys.DailyNames(day), new[] { userId }))[0];
        return score is { } best ? new RankedRow(userId, name, (long)best, index.RankOf(best)) : null;
    }

    public async Task<byte[]?> ReplayAsync(string day, string userId)
    {
        var db = store.Database;
        var value = await db.StringGetAsync(Keys.DailyReplay(day, userId));
        if (value.IsNull)
        {
            value = await db.StringGetAsync(Keys.LegacyDailyReplay(day, userId));
        }
        return value.IsNull ? null : (byte[]?)value;
    }

    public Task<long> CountAsync(string day) => store.Database.SortedSetLengthAsync(Keys.DailyRanking(day));

    public async Task<IReadOnlyList<ScoreBucket>> DistributionAsync(string day, int most)
    {
        var db = store.Database;
        var ranking = Keys.DailyRanking(day);
        var lowest = db.SortedSetRangeByRankWithScoresAsync(ranking, 0, 0);
        var highest = db.SortedSetRangeByRankWithScoresAsync(ranking, -1, -1);
        await Task.WhenAll(lowest, highest);
        if (lowest.Result.Length == 0 || highest.Result.Length == 0)
        {
            return Array.Empty<ScoreBucket>();
        }
        var bars = ScoreBuckets.Cover((long)lowest.Result[0].Score, (long)highest.Result[0].Score, most);
        // One count per bar, all in one pipeline; each is a lookup in the sorted set, whatever its size.
        var counts = bars.Select(bar => db.SortedSetLengthAsync(ranking, bar.From, bar.To)).ToArray();
        await Task.WhenAll(counts);
        return bars.Select((bar, i) => new ScoreBucket(bar.From, bar.To, counts[i].Result)).ToArray();
    }

    private Task Notify(string day, ScoreChange change) =>
        store.Subscriber.PublishAsync(RedisChannel.Literal(Keys.DailyChanges), new DayChange(day, change).Encode());
}
